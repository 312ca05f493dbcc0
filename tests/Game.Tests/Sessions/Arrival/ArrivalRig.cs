using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;
using Pebblewood.Game.Services;
using Pebblewood.Game.Sessions;
using Pebblewood.Game.Tests.Flow;

namespace Pebblewood.Game.Tests.Sessions.Arrival;

/// <summary>
/// The arrival on the headless host with silent sound, driven by the scripted pointer as a child drives it.
/// Standalone, the session is made from its template under a root, as the day flow makes it; with
/// <see cref="InDayFlow"/> the whole game scene runs and the panel carries out the session's changes.
/// </summary>
public sealed class ArrivalRig : SessionRig
{
    public int DoneGiveGiftCount;
    public IngamePanel? Panel => DayPanel;
    readonly TestHost listener;

    public Node Root { get; private set; } = null!;
    public ArrivalSession Session { get; private set; } = null!;
    public GiftDrag Gift => Session.gift!;

    ArrivalRig(bool dayFlow, Action<ArrivalRig>? beforeSession) : base(new GameTestRuntime(reachability: new FixedReachability(dayFlow)))
    {
        SilentSound();
        // the stock voices, all silent: the thank-you lines ask for them
        Rt.Resources.RegisterFactory(AudioGlobal.AssetName, () => new AudioGlobal { characterSpeechs = new List<AudioClip?> { null, null, null, null } });

        listener = T.NewHost("ArrivalTestListener");
        listener.Node.MarkPersistent();
        RecordRequests();
        EventDispatcher.Instance.RegisterListener<EventKey.DoneGiveGift>(CountDone);

        if (dayFlow)
        {
            ServiceClient.Options = new ServiceOptions();
            var panel = BootDayFlow(StateGame.Coming);
            Assert.True(Host.Until(() => panel.RoomOf(StateGame.Coming) != null && !panel.IsFading, 5), "the arrival never showed");
            Root = panel.RoomOf(StateGame.Coming)!;
            Session = Root.GetComponent<ArrivalSession>()!;
            return;
        }

        Root = Alone(StateGame.Coming, () => beforeSession?.Invoke(this));
        Session = Root.GetComponent<ArrivalSession>()!;
    }

    void CountDone() => DoneGiveGiftCount++;

    /// <summary>The session alone, made from its registered template.</summary>
    public static ArrivalRig Standalone(Action<ArrivalRig>? beforeSession = null) => new(false, beforeSession);

    /// <summary>The whole game at the arrival, behind the day-flow panel.</summary>
    public static ArrivalRig InDayFlow() => new(true, null);

    public override void Dispose()
    {
        EventDispatcher.Instance.RemoveListener<EventKey.DoneGiveGift>(CountDone);
        ServiceClient.Options = new ServiceOptions();
        base.Dispose();
    }

    protected override string Where() => " at " + Session?.step;

    // ---------------- driving ----------------

    /// <summary>Until the intro is over and the play button waits for its tap.</summary>
    public void UntilPlayable() => Until(() => Session.anim!.CurrentState == ArrivalTemplate.HomeIdle, "the play button is in");

    /// <summary>Taps play and waits until the present game has begun (the children stand in line).</summary>
    public void ToPresents()
    {
        UntilPlayable();
        Tap("buttonPlay");
        Until(() => Session.step == ArrivalSession.Step.Presents, "the present game begins");
        Seconds(GiftDrag.HandsPopSeconds + 0.05f); // the first child's hands are out
    }

    public Image Present(int i) => Gift.gifts[i]!;
    public Image InHand(int i) => Gift.giftsInHandKid[i]!;
    public Vector2 HandsOf(int i) => InHand(i).Node.WorldPosition;

    /// <summary>Drags present <paramref name="i"/> from the pile and lets go at <paramref name="to"/>; waits for its flight.</summary>
    public void DragPresent(int i, Vector2 to)
    {
        Drag("Gift" + i, to);
        Seconds(GiftDrag.FlySeconds + 0.05f);
    }

    /// <summary>Hands present <paramref name="i"/> over, dropped right on its child's hands.</summary>
    public void Give(int i) => DragPresent(i, HandsOf(i));

    // ---------------- what is seen and heard ----------------

    public bool HandShown => Gift.handTutGift!.ActiveInHierarchy;
}
