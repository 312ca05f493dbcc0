/*
 * Starts the craft workshop on the headless host and gives the tests short moves to play it with.
 * The constructor registers its listeners before it makes the room, alone or through the day-flow
 * panel, so events sent while the room opens are counted as well. A test then chooses a craft and
 * either lets PlayUntil carry the build on or drops pieces itself after UntilAssembling. The
 * dispatcher and the service options are static and outlive the rig, so each rig has to be
 * disposed before the next is made.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Activities;
using Pebblewood.Game.Data;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;
using Pebblewood.Game.Services;
using Pebblewood.Game.Tests.Flow;

namespace Pebblewood.Game.Tests.Sessions.Craft;

/// <summary>
/// The craft workshop on the headless host with silent sound: alone from its registered template, or behind the
/// day-flow panel. Records the builds started and the choices dispatched, and plays builds as a child does.
/// </summary>
public sealed class CraftRig : SessionRig
{
    /// <summary>
    /// Ids in the order they were dispatched, so a craft chosen twice shows as a second entry.
    /// </summary>
    public readonly List<int> Choices = new();
    public int Starts, ColourPicks, Decoratings;
    readonly TestHost listener;
    Node? root;

    /// <summary>
    /// Looked up afresh in the day flow, because leaving the workshop and returning makes another
    /// room; the field is set only when the workshop stands alone.
    /// </summary>
    public Node Root => DayPanel?.RoomOf(StateGame.Handmade) ?? root!;
    public SessionMakeCraftManager Manager => SessionMakeCraftManager.Instance ?? throw new InvalidOperationException("no workshop");

    CraftRig(bool dayFlow) : base(new GameTestRuntime(reachability: new FixedReachability(dayFlow)))
    {
        SilentSound();
        // The lists hold null clips instead of being empty, so indexes 0 to 4 and 0 to 1 stay in
        // range while there is nothing to play.
        Rt.Resources.RegisterFactory(AudioGlobal.AssetName, () => new AudioGlobal
        {
            actionSounds = new List<AudioClip?> { null, null, null, null, null },
            cheeringVoices = new List<AudioClip?> { null, null },
        });
        listener = T.NewHost("CraftTestListener");
        listener.Node.MarkPersistent();
        EventDispatcher.Instance.RegisterListener<EventKey.OnPointerClick_ChoosingCrafts>(OnChoice);
        EventDispatcher.Instance.RegisterListener<EventKey.Start_MakeCraft>(OnStart);
        EventDispatcher.Instance.RegisterListener<EventKey.StartColourPick_MakeCraft>(OnColourPick);
        EventDispatcher.Instance.RegisterListener<EventKey.StartDecorating_MakeCraft>(OnDecorating);

        if (dayFlow)
        {
            ServiceClient.Options = new ServiceOptions();
            var panel = BootDayFlow(StateGame.Handmade);
            // The room can exist while the panel is still fading, so all three conditions must
            // hold together before a test may tap.
            Assert.True(Host.Until(() => panel.RoomOf(StateGame.Handmade) != null && !panel.IsFading && SessionMakeCraftManager.Instance != null, 5), "the workshop never showed");
            return;
        }
        root = Alone(StateGame.Handmade);
        Host.Frame();
    }

    public static CraftRig Standalone() => new(false);
    public static CraftRig InDayFlow() => new(true);

    void OnChoice(EventKey.OnPointerClick_ChoosingCrafts e) => Choices.Add(e.id);
    void OnStart() => Starts++;
    void OnColourPick() => ColourPicks++;
    void OnDecorating() => Decoratings++;

    /// <summary>
    /// Takes off the same four handlers the constructor put on; one left behind would keep this rig
    /// referenced by the shared dispatcher.
    /// </summary>
    public override void Dispose()
    {
        EventDispatcher.Instance.RemoveListener<EventKey.OnPointerClick_ChoosingCrafts>(OnChoice);
        EventDispatcher.Instance.RemoveListener<EventKey.Start_MakeCraft>(OnStart);
        EventDispatcher.Instance.RemoveListener<EventKey.StartColourPick_MakeCraft>(OnColourPick);
        EventDispatcher.Instance.RemoveListener<EventKey.StartDecorating_MakeCraft>(OnDecorating);
        ServiceClient.Options = new ServiceOptions();
        base.Dispose();
    }

    /// <summary>
    /// Reads Instance and not Manager, which throws: a wait can fail while there is no workshop,
    /// and its message must still be built.
    /// </summary>
    protected override string Where()
    {
        var m = SessionMakeCraftManager.Instance;
        return m == null ? " (no workshop)" : $" at {m.step} of build {m.round} ({m._decorPanel?.subStep})";
    }

    // ---------------- driving ----------------

    public void UntilBoard() => Until(() => Manager.step == SessionMakeCraftManager.Step.Choosing && !Rt.Tweens.IsTweening(Manager._board!)
                                           && Manager._btn.All(b => b.Tappable), "the board waits for a choice");

    /// <summary>
    /// The enum value indexes VehicleNames, so the two must keep the same order.
    /// </summary>
    public void Choose(Crafts craft)
    {
        UntilBoard();
        Tap("craft" + SessionMakeCraftSO.VehicleNames[(int)craft]);
        Seconds(0.7f);  // the button squashes before the board leaves
    }

    /// <summary>Plays the build on as a child would, move by move, until <paramref name="done"/>.</summary>
    public void PlayUntil(Func<bool> done, float maxSeconds = 120)
        => PlayEnding(() => SessionMakeCraftManager.Instance?.Node, StateGame.Handmade, done, Outcome.Win, maxSeconds);

    /// <summary>
    /// The count comes first because All is true for an empty list, which would end the wait before
    /// any piece is out.
    /// </summary>
    public void UntilAssembling() => Until(() => Manager.listPiece.Count == 5 && Manager.listPiece.All(p => !Rt.Tweens.IsTweening(p)), "the pieces are out", 5);

    public SessionMakeCraft_ItemController Piece(int i) => Manager.listPiece[i].GetComponent<SessionMakeCraft_ItemController>()!;
    public Node Outline(int i) => Manager._target!._targetPiecePoint[i].Node;

    /// <summary>Drags piece <paramref name="i"/> so that it is let go at <paramref name="at"/>, and waits for its jump or its way home.</summary>
    public void DropPiece(int i, Vector2 at)
    {
        var p = Piece(i).Node;
        // The press is on the piece's centre, so the piece itself ends at the given point and a
        // test can set its distance from an outline exactly.
        Rt.Input.Script.Press(p.WorldPosition).MoveTo(at, 0.3f).Release();
        Assert.True(Host.RunPointer(), "the drag did not finish");
        Seconds(0.5f);
    }
}
