using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;
using Pebblewood.Game.Sessions;

namespace Pebblewood.Game.Tests.Sessions.Lunch;

/// <summary>
/// One of the day's routine rooms (lunch or bedtime) alone on the headless host with silent sound, made from the
/// template the day flow registers for its state, and driven by the scripted pointer as a child drives it.
/// </summary>
public sealed class RoomRig : SessionRig
{
    public readonly List<int> ServedFoods = new();
    readonly TestHost listener;
    public Node Root { get; }

    public RoomRig(StateGame state, int seed = 1, bool tutorial = true) : base(new GameTestRuntime(seed))
    {
        SilentSound();
        listener = T.NewHost("RoomTestListener");
        listener.Node.MarkPersistent();
        RecordRequests();
        EventDispatcher.Instance.RegisterListener<EventKey.DonePickFood>(OnServed);

        Root = Alone(state, () => ResourcesData.IsTut = tutorial);
        Host.Frame();
    }

    void OnServed(EventKey.DonePickFood e) => ServedFoods.AddRange(e.listFood);

    public override void Dispose()
    {
        EventDispatcher.Instance.RemoveListener<EventKey.DonePickFood>(OnServed);
        base.Dispose();
    }

    public T Get<T>() where T : class => Root.GetComponent<T>()!;

    public Node Node(string name) => Root.FindDeep(name) ?? throw new InvalidOperationException("no node " + name);

    /// <summary>Drags a node to a point and waits out the flight that follows.</summary>
    public void DragAndSettle(string node, Vector2 to, float settle = 0.25f)
    {
        Drag(node, to);
        Seconds(settle);
    }
}

/// <summary>Lunch's steps as a child plays them, for the tests to start each from where they need.</summary>
public static class LunchSteps
{
    public static readonly int[] SeatingOrder = { 2, 0, 4, 1, 3 };

    public static LunchSession S(this RoomRig r) => r.Get<LunchSession>();

    /// <summary>Sits the five children, tapping the chairs in <see cref="SeatingOrder"/> as each child waits.</summary>
    public static void SeatEveryone(this RoomRig r)
    {
        var s = r.S();
        foreach (var chair in SeatingOrder)
        {
            r.Until(() => s.isLineUp, "a child waits for a chair");
            r.Tap("Chair" + chair);
        }
        r.Until(() => s.step == LunchSession.Step.Bibs && s.bibs!.canDrag, "the first bib is up");
    }

    public static Vector2 BibTarget(this RoomRig r) => r.S().bibs!.targetPos!.WorldPosition;

    /// <summary>Puts the bib in play on its child and waits for the next one (or the table).</summary>
    public static void PutBib(this RoomRig r)
    {
        var s = r.S();
        int before = s.countBibs;
        r.Drag("DragBib", r.BibTarget());
        Assert.Equal(before + 1, s.countBibs);
        r.Until(() => s.step != LunchSession.Step.Bibs || (s.bibs!.canDrag && s.bibs.Node.ActiveSelf), "the next bib is up");
    }

    public static void PutAllBibs(this RoomRig r)
    {
        var s = r.S();
        while (s.step == LunchSession.Step.Bibs) r.PutBib();
        r.Until(() => s.step == LunchSession.Step.Counter, "the counter opens");
    }

    /// <summary>Taps the wished dish once the counter waits for it.</summary>
    public static int ServeOne(this RoomRig r)
    {
        var m = r.S().pickFoodManager!;
        r.Until(() => m.NextMove().What == ChildMove.Kind.Tap, "a wish waits for its dish");
        int wish = m.CurrentWish;
        r.Tap("Dish" + wish);
        return wish;
    }

    public static void ServeEveryone(this RoomRig r)
    {
        var s = r.S();
        var m = s.pickFoodManager!;
        for (int kid = 0; kid < 5; kid++)
        {
            int a = r.ServeOne();
            int b = r.ServeOne();
            Assert.NotEqual(a, b);
        }
        r.Until(() => s.step == LunchSession.Step.Eating, "the plates come");
    }

    public static LunchPlate CurrentPlate(this RoomRig r) => r.S().lunchPlates[r.S().countPlate]!;

    public static void WaitPlate(this RoomRig r)
    {
        var s = r.S();
        r.Until(() => s.step != LunchSession.Step.Eating || s.NextMove(StateGame.HaveLunch, Outcome.Win).What == ChildMove.Kind.Drag, "a plate is up");
    }

    public static void FeedEveryone(this RoomRig r)
    {
        var s = r.S();
        while (s.countPlate < 5)
        {
            r.WaitPlate();
            var plate = r.CurrentPlate();
            r.DragAndSettle("Plate" + s.countPlate, plate.targetPos!.WorldPosition);
        }
    }

    public static SessionCleaning Cleaning(this RoomRig r) => r.S().sessionCleaning!;

    public static void ToCleaning(this RoomRig r)
    {
        r.SeatEveryone();
        r.PutAllBibs();
        r.ServeEveryone();
        r.FeedEveryone();
        r.Until(() => r.Shown(r.Cleaning()), "the table is to be cleared");
        r.Seconds(0.1f);
    }
}
