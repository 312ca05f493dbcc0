using Pebblewood.Engine;
using Pebblewood.Game.Tests.Flow;
using Tavi;
using Tavi.Audio;
using Tavi.Tutorial;

namespace Pebblewood.Game.Tests.Sessions.Afternoon;

/// <summary>
/// One of the afternoon's sessions made from its registered template on the headless host, with silent sound,
/// as the day flow makes it; the state changes it asks for are kept.
/// </summary>
public sealed class AfternoonRig : IDisposable
{
    public readonly GameTestRuntime T;
    public readonly SoundLog Sounds = new();
    public readonly List<EventKey.ActiveStateGame> StateRequests = new();
    public readonly List<bool> Finishes = new();
    public int NextPrevShown;

    public Runtime Rt => T.Rt;
    public HeadlessHost Host => T.Host;
    public Node Root { get; }

    public AfternoonRig(string templatePath, Action<ResourceRegistry> register, int seed = 1)
    {
        T = new GameTestRuntime(seed: seed);
        Rt.Resources.RegisterFactory(SoundManagerClips.AssetName, () => new SoundManagerClips
        {
            VoiceOver = new List<AudioClip?> { null }, VoiceOverBoy = new List<AudioClip?> { null }, VoiceOverGirl = new List<AudioClip?> { null },
        });
        Rt.Resources.RegisterTemplate(AudioPlayer.TemplateName, AudioPlayer.Build);
        Rt.Resources.RegisterFactory(AudioSetting.AssetName, () => new AudioSetting());
        EventDispatcher.Instance.RegisterListener<EventKey.ActiveStateGame>(StateRequests.Add);
        EventDispatcher.Instance.RegisterListener<EventKey.OnFinishS6>(OnFinish);
        EventDispatcher.Instance.RegisterListener<EventKey.ActiveButtonNextPrev>(OnNextPrev);
        _ = ResourcesData.Instance;
        TutorialManager.Instance.Preload();
        Host.Frame();
        register(Rt.Resources);
        Root = Rt.Resources.Load<Template>(templatePath)!.Instantiate(null)!;
    }

    void OnFinish(EventKey.OnFinishS6 e) => Finishes.Add(e.isBofliWin);
    void OnNextPrev() => NextPrevShown++;

    public T Get<T>() where T : Component => Root.GetComponent<T>()!;

    public void Dispose()
    {
        EventDispatcher.Instance.RemoveListener<EventKey.ActiveStateGame>(StateRequests.Add);
        EventDispatcher.Instance.RemoveListener<EventKey.OnFinishS6>(OnFinish);
        EventDispatcher.Instance.RemoveListener<EventKey.ActiveButtonNextPrev>(OnNextPrev);
        Sounds.Dispose();
        T.Dispose();
    }

    public void Seconds(float s) => Host.Seconds(s);

    public void Until(Func<bool> condition, string what, float maxSeconds = 30)
        => Assert.True(Host.Until(condition, maxSeconds), "never: " + what + " (" +
            string.Join(" | ", T.Logs.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).Take(6)) + ")");

    public void Tap(string node, int times = 1)
    {
        for (int i = 0; i < times; i++) Rt.Input.Script.Tap(node);
        Assert.True(Host.RunPointer(), "the pointer script did not finish");
    }

    public void Drag(string node, System.Numerics.Vector2 to, float seconds = 0.4f)
    {
        Rt.Input.Script.Drag(node, to, seconds);
        Assert.True(Host.RunPointer(), "the pointer script did not finish");
    }

    public IEnumerable<string> Errors => T.Lines(LogLevel.Error);
}
