/*
 * Tests LoadSceneManager by loading two tiny scenes and recording what happens. The constructor
 * hooks the manager's static events into one list, and RecordingTransition writes its steps into
 * that same list, so a single comparison fixes the order of signals and animation. Tests start a
 * load, then advance frames until OnSceneReady for the scene is recorded or for a set time. The
 * cases also cover reuse of transitions, fallback when one cannot be made, and loads that must be
 * refused.
 */
using Pebblewood.Engine;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Tests.Framework;

/// <summary>A transition that writes each of its steps into a shared list.</summary>
public sealed class RecordingTransition : AnimLoadSceneBase
{
    /// <summary>
    /// Replaced by the test's event list when the template is built, which interleaves these steps
    /// with the manager's signals.
    /// </summary>
    public List<string> into = new();
    public readonly List<float> progress = new();
    /// <summary>
    /// Completes at once, so the load goes on without waiting for any animation.
    /// </summary>
    public override void BeforeLoad(string sceneName, Action onComplete) { into.Add("anim.before:" + sceneName); onComplete(); }
    public override void StartLoad(string sceneName) { into.Add("anim.start:" + sceneName); Node.SetActive(true); }
    public override void UpdateLoad(float p) => progress.Add(p);
    public override void EndLoad(string sceneName, Action onComplete) { into.Add("anim.end:" + sceneName); onComplete(); }
}

/// <summary>
/// Does nothing but complete; it exists to be a second transition class, since the manager shares
/// objects by class.
/// </summary>
public sealed class OtherTransition : AnimLoadSceneBase
{
    public override void StartLoad(string sceneName) { }
    public override void EndLoad(string sceneName, Action onComplete) => onComplete();
}

public class LoadSceneTests : IDisposable
{
    readonly GameTestRuntime t = new();
    readonly List<string> events = new();

    public LoadSceneTests()
    {
        FrameworkAssets.Register(t.Rt.Resources);
        t.Rt.Scenes.Register("A", _ => new Node("InA"));
        t.Rt.Scenes.Register("B", _ => new Node("InB"));
        // Scene A is loaded before the handlers are attached, so the event list starts empty and A
        // is the scene being left.
        t.Rt.Scenes.Load("A");
        LoadSceneManager.BeforeExitScene += () => events.Add("BeforeExitScene");
        LoadSceneManager.OnLoadingScene += () => events.Add("OnLoadingScene");
        LoadSceneManager.OnLoadSceneDone += s => events.Add("OnLoadSceneDone:" + s);
        LoadSceneManager.OnSceneReady += s => events.Add("OnSceneReady:" + s);
    }

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Each call gives a new Template, yet what they build is of the same class and writes to the
    /// same list.
    /// </summary>
    Template Recording(string name) => new(name, p =>
    {
        var n = new Node(name, p);
        n.AddComponent(new RecordingTransition { into = events });
        return n;
    });

    static Template Of<T>(string name) where T : Component, new() => new(name, p => { var n = new Node(name, p); n.AddComponent<T>(); return n; });
    /// <summary>
    /// Builds a node with no transition on it, for the fallback cases.
    /// </summary>
    static Template Empty(string name) => new(name, p => new Node(name, p));

    /// <summary>
    /// OnSceneReady is the last signal of an animated load, so waiting for it covers the whole
    /// sequence. Entries are not removed: once a scene has been ready, this stays true, and a
    /// second load of it has to be awaited by time instead.
    /// </summary>
    bool ReadyFor(string scene) => events.Contains("OnSceneReady:" + scene);

    [Fact]
    public void An_animated_load_runs_the_transition_and_the_signals_in_order()
    {
        var m = LoadSceneManager.Instance;
        m.LoadScene("B", Recording("Rec"), () => events.Add("onDone"));
        Assert.True(t.Host.Until(() => ReadyFor("B"), 5));
        // The caller's onDone runs after the scene is loaded but before the transition ends, so it
        // still happens under cover.
        Assert.Equal([
            "anim.before:B", "anim.start:B", "BeforeExitScene", "OnLoadingScene",
            "OnLoadSceneDone:B", "onDone", "anim.end:B", "OnSceneReady:B"], events);
        Assert.Equal("B", m.CurrentScene);
        Assert.Equal("A", LoadSceneManager.LastScene);
        var rec = m.listAnim.OfType<RecordingTransition>().Single();
        Assert.NotEmpty(rec.progress);
        // Comparing with a sorted copy shows that progress never goes backwards.
        Assert.Equal(rec.progress.OrderBy(p => p), rec.progress);
        Assert.Empty(t.Logs.Errors);
    }

    [Fact]
    public void OnLoadingScene_is_raised_once_however_long_the_progress_stays_past_half()
    {
        // Stretches the load over many frames, so that more than ten reports lie past the halfway
        // mark; raising the signal on each of them would give many entries instead of one.
        t.Rt.Scenes.AsyncFrames = 30;
        LoadSceneManager.Instance.LoadScene("B", Recording("Rec"));
        Assert.True(t.Host.Until(() => ReadyFor("B"), 5));
        var rec = LoadSceneManager.Instance.listAnim.OfType<RecordingTransition>().Single();
        Assert.True(rec.progress.Count(p => p > 0.5f) > 10);
        Assert.Single(events, "OnLoadingScene");
    }

    [Fact]
    public void OnLoadSceneDone_is_raised_for_loads_not_started_by_the_manager()
    {
        // Brings the manager up first, so that it is there to hear loads made directly on the
        // scene system.
        LoadSceneManager.Instance.Preload();
        t.Rt.Scenes.Load("B");
        var op = t.Rt.Scenes.LoadAsync("A");
        t.Host.Until(() => op!.IsDone, 2);
        Assert.Equal(["OnLoadSceneDone:B", "OnLoadSceneDone:A"], events);
    }

    [Fact]
    public void A_default_load_raises_BeforeExitScene_loads_at_once_and_never_calls_onDone()
    {
        var m = LoadSceneManager.Instance;
        m.LoadScene("B", Recording("Rec"), () => events.Add("onDone"), LoadType.Default);
        // Checked before any frame passes, since a default load changes scene within the call.
        Assert.Equal("B", m.CurrentScene);
        // Leaves time for a late onDone or OnSceneReady, neither of which may appear.
        t.Host.Seconds(3);
        Assert.Equal(["BeforeExitScene", "OnLoadSceneDone:B"], events);
        Assert.Empty(m.listAnim);
    }

    [Fact]
    public void Templates_of_one_transition_class_share_one_object()
    {
        var m = LoadSceneManager.Instance;
        var first = Recording("First");
        m.LoadScene("B", first);
        Assert.True(t.Host.Until(() => ReadyFor("B"), 5));
        var made = m.listAnim.Single();

        m.LoadScene("A", Recording("Second"));
        // Waiting matters, because a load asked for while another runs is ignored.
        Assert.True(t.Host.Until(() => ReadyFor("A"), 5));
        m.LoadScene("B", first);
        t.Host.Seconds(1);
        // Three loads through two templates of one class leave one object: the manager looks at
        // the class, not at the template or its name.
        Assert.Same(made, m.listAnim.Single());
        Assert.Single(m.Node.GetComponentsInChildren<RecordingTransition>(true), r => !r.Node.IsDying);

        m.LoadScene("A", Of<OtherTransition>("Other"));
        t.Host.Seconds(1);
        Assert.Equal(2, m.listAnim.Count);

        m.RemoveAllAnimObj();
        // Destruction takes effect with the next frame, so the check must come after one.
        t.Host.Frame();
        Assert.True(made.IsDestroyed);
        m.LoadScene("B", first);
        t.Host.Seconds(1);
        Assert.NotSame(made, m.listAnim.OfType<RecordingTransition>().Single());
    }

    [Theory]
    [InlineData("template without a transition", true)]
    [InlineData("template without a transition", false)]
    [InlineData("template that fails to build", true)]
    [InlineData("no template, default without a transition", false)]
    public void A_transition_that_cannot_be_made_gives_way_to_the_default_or_to_none(string situation, bool withDefault)
    {
        // The rows differ in what is left to fall back on: the demo transition when withDefault is
        // true, otherwise no default, or a default that is itself unusable. A name with no match
        // gives null, meaning that the caller passed no template.
        Template? given = situation switch
        {
            "template without a transition" => Empty("Plain"),
            "template that fails to build" => new Template("Broken", _ => throw new InvalidOperationException("no art")),
            _ => null,
        };
        var settings = new LoadSceneSettings
        {
            loadSceneAnimDefault = situation.StartsWith("no template") ? Empty("Plain default")
                : withDefault ? t.Rt.Resources.Load<Template>(AnimLoadSceneDemo.TemplatePath) : null,
        };
        // Registered before Instance is first used, because the manager reads its settings when it
        // is created.
        t.Rt.Resources.Register(LoadSceneSettings.AssetName, settings);
        var m = LoadSceneManager.Instance;
        bool done = false;
        m.LoadScene("B", given, () => done = true);
        if (withDefault)
        {
            var demo = (AnimLoadSceneDemo)m.AnimDefault!;
            t.Host.Frame();
            Assert.True(demo.Node.ActiveInHierarchy);               // the default covers the load
            Assert.Equal("B", demo.sceneText!.Text);
        }
        Assert.True(t.Host.Until(() => ReadyFor("B"), 5));
        Assert.True(done);
        Assert.Equal("B", m.CurrentScene);
        Assert.Contains("Cannot spawn anim ", t.Lines(LogLevel.Error));
        // Failed templates are not remembered, and the default transition is kept apart from this
        // list.
        Assert.Empty(m.listAnim);
        // A node spawned from a template without a transition must not stay under the manager;
        // children already being destroyed do not count.
        Assert.DoesNotContain(m.Node.Children, c => !c.IsDying && c.GetComponent<AnimLoadSceneBase>() == null);
    }

    [Fact]
    public void The_stock_transition_holds_a_second_then_fades_out_even_with_game_time_stopped()
    {
        var m = LoadSceneManager.Instance;
        var demo = (AnimLoadSceneDemo)m.AnimDefault!;
        Assert.False(demo.Node.ActiveInHierarchy);
        // With game time stopped, only a transition that runs on unscaled time can ever finish.
        t.Rt.Time.TimeScale = 0;
        m.LoadScene("B");
        Assert.True(t.Host.Until(() => m.CurrentScene == "B", 2));
        t.Host.Frame();
        double doneAt = t.Rt.Time.UnscaledTime;
        Assert.True(demo.Node.ActiveInHierarchy);
        Assert.Equal(1, demo.panelCanvas!.Alpha);
        t.Host.Seconds(1.2f);
        // One second of hold leaves 0.2 s of fading. If the fade is even and lasts about half a
        // second, alpha is near 0.6; the wide range allows for frame steps.
        Assert.InRange(demo.panelCanvas.Alpha, 0.2f, 0.9f);
        Assert.True(t.Host.Until(() => ReadyFor("B"), 2));
        // The hold of one second plus the fade come to about 1.5 s, measured from the frame after
        // the scene changed.
        Assert.InRange(t.Rt.Time.UnscaledTime - doneAt, 1.4, 1.6);
        Assert.False(demo.Node.ActiveInHierarchy);
    }

    [Fact]
    public void The_manager_lives_under_the_persistent_host_above_everything()
    {
        var m = LoadSceneManager.Instance;
        // Being a child of the persistent host is what lets the same manager outlive the scene
        // change tested below.
        Assert.Same(PersistentHost.Instance.Node, m.Node.Parent);
        Assert.Equal(new LoadSceneSettings().OrderInLayer, m.GetComponent<Canvas>()!.SortOrder);
        Assert.True(m.GetComponent<Canvas>()!.SortOrder > HUDSystem.CanvasSortOrder);
        m.LoadScene("B");
        t.Host.Until(() => ReadyFor("B"), 5);
        Assert.Same(m, LoadSceneManager.Instance);
        Assert.False(m.IsDestroyed);
    }

    [Fact]
    public void Unknown_scenes_and_loads_asked_for_during_a_load_change_nothing()
    {
        var m = LoadSceneManager.Instance;
        m.LoadScene("Nowhere");
        Assert.Single(t.Logs.Errors);
        // An unknown name is turned down before BeforeExitScene, so listeners do not clean up for
        // a scene that is not being left.
        Assert.Empty(events);

        m.LoadScene("B", Recording("Rec"));
        // Even a default load, which needs no transition, is ignored with a warning while the
        // first one runs.
        m.LoadScene("A", null, null, LoadType.Default);
        Assert.True(m.IsLoading);
        Assert.True(t.Host.Until(() => ReadyFor("B"), 5));
        Assert.Equal("B", m.CurrentScene);
        Assert.Single(events, "BeforeExitScene");
        Assert.Single(t.Lines(LogLevel.Warning));
        Assert.False(m.IsLoading);
    }

    [Fact]
    public void Without_its_canvas_template_and_settings_the_loader_still_loads()
    {
        t.Rt.Resources.Remove(ResourceNames.LoadSceneCanvas);
        t.Rt.Resources.Remove(LoadSceneSettings.AssetName);
        var m = LoadSceneManager.Instance;
        // Two resources are missing and two errors are logged as soon as the manager is created;
        // neither stops it from working.
        Assert.Equal(2, t.Logs.Errors.Count());
        bool done = false;
        m.LoadScene("B", null, () => done = true);
        Assert.True(t.Host.Until(() => ReadyFor("B"), 5));
        Assert.True(done);
    }
}
