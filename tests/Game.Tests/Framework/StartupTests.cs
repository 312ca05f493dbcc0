/*
 * Runs the start-up scene from its load to its end with a dependency check that can answer, fail,
 * throw or stay silent, then checks the persistent host that outlives it. Boot registers the
 * scenes, hooks recorders into the set-up and preload lists and loads the first scene; the test
 * then steps frames until the init object reports that it has finished. The recorders share the
 * steps list, so its content proves both what ran and in which order. The host tests cover its
 * making, its relaying of runtime signals and its silence once destroyed.
 */
using Pebblewood.Engine;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Tests.Framework;

public class StartupTests : IDisposable
{
    readonly GameTestRuntime t = new();
    public void Dispose() => t.Dispose();

    /// <summary>
    /// Two arguments give the behaviours: a status is answered from another thread, a null status
    /// leaves the task open for good, and throws fails the call itself before any task exists.
    /// </summary>
    sealed class FixedCheck(ServiceDependencyStatus? status, bool throws = false) : IServiceDependencyCheck
    {
        public int AppsMade;
        /// <summary>
        /// Boot reads this to lengthen the timeout only for checks that will answer; a silent check
        /// has to keep the normal timeout, as nothing else ends its wait.
        /// </summary>
        public bool Answers => status != null && !throws;
        public Task<ServiceDependencyStatus> CheckAndFixAsync()
        {
            if (throws) throw new InvalidOperationException("client broke");
            if (status == null) return new TaskCompletionSource<ServiceDependencyStatus>().Task; // never answers
            // answer from a worker thread, as a real client may; a thread of its own, so that the pool's queue (busy
            // with the other tests' work) cannot hold the answer past the check's timeout
            var answer = new TaskCompletionSource<ServiceDependencyStatus>();
            // A background thread does not keep the test process alive.
            new Thread(() => answer.SetResult(status.Value)) { IsBackground = true }.Start();
            return answer.Task;
        }
        public void CreateDefaultApp() => AppsMade++;
    }

    /// <summary>
    /// Filled by the configure callback that Boot passes on, so it is null until Boot has run.
    /// </summary>
    FirstSceneInit? init;
    readonly List<string> steps = new();

    void Boot(IServiceDependencyCheck check, string nextScene)
    {
        GameScenes.Register(t.Rt.Scenes, scene => steps.Add("game scene built"), configure: i =>
        {
            init = i;
            i.dependencyCheck = check;
            // a check that answers does so before any timeout, however busy the machine (the answer comes in real time,
            // the timeout counts game time, which the test steps as fast as it can)
            if (check is FixedCheck { Answers: true }) i.dependencyTimeout = 3600;
            i.nextScene = nextScene;
            // Records whether the host already exists when set-up runs. HasInstance is read
            // because Instance would make the host and spoil the answer.
            i.onSetup.Add(() => steps.Add("setup " + PersistentHost.HasInstance));
            i.servicePreloads.Add(() => steps.Add("analytics"));
            i.servicePreloads.Add(() => steps.Add("messaging"));
        });
        // Set to a value other than 60 before the load, so that the 60 found at the end must come
        // from start-up.
        t.Rt.Time.TargetFrameRate = 30;
        t.Rt.Scenes.Load(SceneNames.First);
    }

    public enum Answer { Available, Missing, Throws, Never }

    /// <summary>
    /// A failed check must not hold up the game: it costs an error line and the default app, but
    /// the next scene is still loaded. Throwing and never answering are both reported as Failed.
    /// </summary>
    [Theory]
    [InlineData(Answer.Available, SceneNames.Game, SceneNames.Game, "Init Firebase: Available", null)]
    [InlineData(Answer.Available, "", SceneNames.First, "Init Firebase: Available", null)]
    [InlineData(Answer.Missing, SceneNames.Game, SceneNames.Game, "Init Firebase: Missing", "Could not resolve all Firebase dependencies: Missing")]
    [InlineData(Answer.Throws, SceneNames.Game, SceneNames.Game, "Init Firebase: Failed", "Could not resolve all Firebase dependencies: Failed")]
    [InlineData(Answer.Never, SceneNames.Game, SceneNames.Game, "Init Firebase: Failed", "Could not resolve all Firebase dependencies: Failed")]
    public void Start_up_always_reaches_its_end(Answer answer, string nextScene, string endScene, string info, string? error)
    {
        var check = answer switch
        {
            Answer.Available => new FixedCheck(ServiceDependencyStatus.Available),
            Answer.Missing => new FixedCheck(ServiceDependencyStatus.Missing),
            Answer.Throws => new FixedCheck(null, throws: true),
            _ => new FixedCheck(null),
        };
        Boot(check, nextScene);
        var i = init!;
        // Waits against real time, because the answer comes from a real thread and not from the
        // stepped game clock.
        Assert.True(t.UntilReal(() => i.Finished, 20));
        // One more frame is stepped after Finished before the active scene is read.
        t.Host.Frame();

        Assert.Equal(endScene, t.Rt.Scenes.ActiveName);
        Assert.Equal(60, t.Rt.Time.TargetFrameRate);
        Assert.Contains(info, t.Lines(LogLevel.Info));
        if (error != null) Assert.Contains(error, t.Lines(LogLevel.Error));
        else Assert.Empty(t.Logs.Errors);
        // The default app is made once after Available and not at all after the other answers.
        Assert.Equal(answer == Answer.Available ? 1 : 0, check.AppsMade);

        // Set-up comes before the preloads and the game scene last. The preloads are expected for
        // every answer, failed checks included.
        var expected = new List<string> { "setup True", "analytics", "messaging" };
        if (endScene == SceneNames.Game) expected.Add("game scene built");
        Assert.Equal(expected, steps);
        Assert.True(PersistentHost.HasInstance);
        // Exactly one result line, so a timeout or an exception is not reported a second time.
        Assert.Single(t.Lines(LogLevel.Info), l => l.StartsWith("Init Firebase"));
    }

    [Fact]
    public void The_desktop_check_reports_available_on_the_next_frame()
    {
        GameScenes.Register(t.Rt.Scenes);
        t.Rt.Scenes.Load(SceneNames.First);
        // Fetched before any frame is stepped, because the move to the game scene replaces the
        // active scene. The reference stays readable afterwards for IsDone.
        var i = t.Rt.Scenes.Active.Roots[0].GetComponent<FirstSceneInit>()!;
        Assert.Equal(SceneNames.Game, i.nextScene);
        t.Host.Frames(3);
        Assert.True(i.IsDone);
        Assert.Equal(SceneNames.Game, t.Rt.Scenes.ActiveName);
        Assert.Contains("Init Firebase: Available", t.Lines(LogLevel.Info));
    }

    [Fact]
    public void The_persistent_host_is_made_once_and_outlives_scene_loads()
    {
        t.Rt.Scenes.Register("A", _ => { });
        var h = PersistentHost.Instance;
        Assert.Same(h, PersistentHost.Instance);
        Assert.Equal("DDOL", h.Node.Name);
        Assert.True(h.Node.Persistent);
        t.Rt.Scenes.Load("A");
        Assert.False(h.IsDestroyed);
        Assert.Same(h, PersistentHost.Instance);
        // The node is listed among the persistent roots, apart from the active scene, so loading A
        // does not touch it.
        Assert.Single(t.Rt.Scenes.Persistent.Roots, r => r.Name == "DDOL");
    }

    [Fact]
    public void The_persistent_host_relays_pause_focus_quit_and_frames_to_every_subscriber()
    {
        var h = PersistentHost.Instance;
        var got = new List<string>();
        // Subscribed first on purpose: its exception must be logged once and must not keep the
        // next subscriber from getting the same pause.
        h.OnApplicationPauseE += p => throw new InvalidOperationException("first subscriber broke");
        h.OnApplicationPauseE += p => got.Add("pause " + p);
        h.OnApplicationFocusE += f => got.Add("focus " + f);
        h.OnApplicationQuitE += () => got.Add("quit");
        int frames = 0;
        h.OnUpdateE += () => frames++;

        t.Host.Frames(2);
        t.Host.Close();
        // Closing raises pause, loss of focus and quit in this order. It runs no further update,
        // so the frame count stays at 2.
        Assert.Equal(["pause True", "focus False", "quit"], got);
        Assert.Equal(2, frames);
        Assert.Single(t.Logs.Errors, e => e.Message.Contains("first subscriber broke"));
    }

    [Fact]
    public void A_destroyed_host_stops_listening_to_the_runtime()
    {
        var h = PersistentHost.Instance;
        int pauses = 0;
        h.OnApplicationPauseE += _ => pauses++;
        // Destroyed without waiting for a frame, so the pause signalled next already has to miss
        // it.
        h.Node.DestroyImmediate();
        t.Rt.SignalPause(true);
        Assert.Equal(0, pauses);
        Assert.NotSame(h, PersistentHost.Instance);
    }
}
