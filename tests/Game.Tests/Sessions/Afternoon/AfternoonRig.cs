using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;

namespace Pebblewood.Game.Tests.Sessions.Afternoon;

/// <summary>
/// One of the afternoon's sessions made from its registered template on the headless host, with silent sound,
/// as the day flow makes it; the state changes and race finishes it asks for are kept.
/// </summary>
public sealed class AfternoonRig : SessionRig
{
    public readonly List<EventKey.ActiveStateGame> StateRequests = new();
    public readonly List<bool> Finishes = new();
    public int NextPrevShown;
    public Node Root { get; }

    public AfternoonRig(StateGame state, int seed = 1) : base(new GameTestRuntime(seed: seed))
    {
        Rt.Resources.RegisterFactory(SoundManagerClips.AssetName, () => new SoundManagerClips
        {
            VoiceOver = new List<AudioClip?> { null }, VoiceOverBoy = new List<AudioClip?> { null }, VoiceOverGirl = new List<AudioClip?> { null },
        });
        Rt.Resources.RegisterTemplate(AudioPlayer.TemplateName, AudioPlayer.Build);
        Rt.Resources.RegisterFactory(AudioSetting.AssetName, () => new AudioSetting());
        EventDispatcher.Instance.RegisterListener<EventKey.ActiveStateGame>(StateRequests.Add);
        EventDispatcher.Instance.RegisterListener<EventKey.OnRaceFinished>(OnFinish);
        EventDispatcher.Instance.RegisterListener<EventKey.ActiveButtonNextPrev>(OnNextPrev);
        _ = ResourcesData.Instance;
        TutorialManager.Instance.Preload();
        Host.Frame();
        SessionCatalog.Register(Rt.Resources, state);
        Root = Rt.Resources.Load<Template>(DayFlowTemplates.PathOf(state))!.Instantiate(null)!;
    }

    void OnFinish(EventKey.OnRaceFinished e) => Finishes.Add(e.isBofliWin);
    void OnNextPrev() => NextPrevShown++;

    public TC Get<TC>() where TC : Component => Root.GetComponent<TC>()!;

    public override void Dispose()
    {
        EventDispatcher.Instance.RemoveListener<EventKey.ActiveStateGame>(StateRequests.Add);
        EventDispatcher.Instance.RemoveListener<EventKey.OnRaceFinished>(OnFinish);
        EventDispatcher.Instance.RemoveListener<EventKey.ActiveButtonNextPrev>(OnNextPrev);
        base.Dispose();
    }

    public void Tap(string node, int times)
    {
        for (int i = 0; i < times; i++) Rt.Input.Script.Tap(node);
        Assert.True(Host.RunPointer(), "the pointer script did not finish");
    }
}
