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
    public readonly List<bool> Finishes = new();
    public Node Root { get; }

    public AfternoonRig(StateGame state, int seed = 1) : base(new GameTestRuntime(seed: seed))
    {
        SilentSound();
        RecordRequests();
        EventDispatcher.Instance.RegisterListener<EventKey.OnRaceFinished>(OnFinish);
        Root = Alone(state);
    }

    void OnFinish(EventKey.OnRaceFinished e) => Finishes.Add(e.isBofliWin);

    public TC Get<TC>() where TC : Component => Root.GetComponent<TC>()!;

    public override void Dispose()
    {
        EventDispatcher.Instance.RemoveListener<EventKey.OnRaceFinished>(OnFinish);
        base.Dispose();
    }

    /// <summary>
    /// Queues all the taps first and plays them in one pointer run, without a separate run for
    /// each.
    /// </summary>
    public void Tap(string node, int times)
    {
        for (int i = 0; i < times; i++) Rt.Input.Script.Tap(node);
        Assert.True(Host.RunPointer(), "the pointer script did not finish");
    }
}
