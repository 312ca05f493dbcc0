/*
 * Starts the game at a chosen state of the day and checks when the classroom is made anew, kept or
 * removed as the panel moves on. Start must come first, since it loads the scene and fills the
 * panel field that the other helpers use. A test then moves the day by the next button, a
 * dispatched event or the room's own timer, and calls Settle before it looks at the result. Two
 * listeners record state requests and session changes, which lets a test tell a move by the button
 * from one the timer asked for.
 */
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Services;
using Pebblewood.Game.Sessions;

namespace Pebblewood.Game.Tests.Sessions.Classroom;

/// <summary>The classroom inside the day, started as the app starts the game.</summary>
public sealed class DayFlowClassroomTests : IDisposable
{
    readonly GameTestRuntime t = new(reachability: new FixedReachability(true));
    readonly List<StateGame> requests = new();
    /// <summary>
    /// Counts ChangeSession events from the start of the game on, so a test notes the value first
    /// and compares against it.
    /// </summary>
    int changes;
    IngamePanel panel = null!;

    /// <summary>
    /// The listeners are in place before a scene loads, so events sent during Start are recorded
    /// too.
    /// </summary>
    public DayFlowClassroomTests()
    {
        ServiceClient.Options = new ServiceOptions();
        Pebblewood.Game.Presentation.AudioContent.Install(t.Rt.Resources);
        EventDispatcher.Instance.RegisterListener<EventKey.ActiveStateGame>(OnRequest);
        EventDispatcher.Instance.RegisterListener<EventKey.ChangeSession>(OnChange);
    }

    void OnRequest(EventKey.ActiveStateGame e) => requests.Add(e.stateGame);
    void OnChange() => changes++;

    /// <summary>
    /// The dispatcher and the service options are static and outlive the test, so the listeners are
    /// taken off and the options replaced before the runtime goes.
    /// </summary>
    public void Dispose()
    {
        EventDispatcher.Instance.RemoveListener<EventKey.ActiveStateGame>(OnRequest);
        EventDispatcher.Instance.RemoveListener<EventKey.ChangeSession>(OnChange);
        ServiceClient.Options = new ServiceOptions();
        t.Dispose();
    }

    /// <summary>
    /// The starting state is registered before the first scene loads. A session on show is not
    /// enough to go on: the opening change must settle as well.
    /// </summary>
    void Start(StateGame state)
    {
        DayFlowScene.Register(t.Rt.Scenes, state);
        t.Rt.Scenes.Load(SceneNames.First);
        panel = t.UntilGameScene();
        Assert.True(t.Host.Until(() => panel.CurrentSession != null, 5), "the first state never showed");
        Settle();
    }

    static IngamePanel? FindPanel() => Runtime.Current?.Scenes.Active.Find(nameof(IngamePanel))?.GetComponent<IngamePanel>();

    /// <summary>
    /// A change is over only when both flags are down, the change itself and the fade.
    /// </summary>
    void Settle() => Assert.True(t.Host.Until(() => !panel.isChange && !panel.IsFading, 5), "the change never settled");

    void Tap(string node)
    {
        t.Rt.Input.Script.Tap(node);
        Assert.True(t.Host.RunPointer());
    }

    /// <summary>
    /// Looked up on each use, because a change of state may replace the room. The Arrange key finds
    /// it in all four classroom states; once the room is gone, reading this throws.
    /// </summary>
    ClassroomSession Classroom => panel.RoomOf(StateGame.Arrange)!.GetComponent<ClassroomSession>()!;

    /// <summary>
    /// Returns when the fifth toy has arrived, with the timer to the workshop already running since
    /// the tap on the fifth box.
    /// </summary>
    void OpenAllGifts()
    {
        var s = Classroom;
        for (int kid = 0; kid < 5; kid++)
        {
            Assert.True(t.Host.Until(() => s.listBalloon.All(b => !b.Node.ActiveSelf), 10), "the balloons never flew off");
            Tap("Kid" + kid);
            Assert.True(s.IsGiftOpen, $"child {kid}'s gift did not open");
            t.Host.Seconds(0.3f);
            Tap("giftButton");
            Assert.True(t.Host.Until(() => !s.IsGiftOpen, 5), $"child {kid}'s toy never arrived");
        }
    }

    [Fact]
    public void The_day_shows_the_real_classroom_in_each_of_its_four_states()
    {
        Start(StateGame.Arrange);
        var s = Classroom;
        Assert.True(s.sessionArrange!.ActiveInHierarchy);
        Assert.Null(panel.RoomOf(StateGame.Arrange)!.GetComponent<PlaceholderSession>());
        // next from the lockers makes a new classroom for the gifts
        Assert.True(t.Host.Until(() => panel.buttonNextStep!.Node.Scale.X > 0.7f, 5));
        // Called directly instead of tapped, so it does not matter where the button is in its
        // cycle.
        panel.OnNextStep();
        Settle();
        Assert.Equal(StateGame.UnboxGift, panel.stateGame);
        Assert.NotSame(s, Classroom);
        Assert.True(Classroom.sessionUnbox!.ActiveInHierarchy);
        Assert.False(Classroom.sessionArrange!.ActiveSelf);

        // a door to the puzzle makes the classroom anew, and the tracing after it keeps it
        EventDispatcher.Instance.Dispatch(new EventKey.ActiveStateGame(StateGame.PlayPuzzle, false));
        Settle();
        var puzzle = Classroom;
        Assert.True(puzzle.sessionPuzzle!.ActiveInHierarchy);
        Assert.False(puzzle.sessionUnbox!.ActiveSelf);
        Assert.True(t.Host.Until(() => panel.buttonNextStep!.Node.Scale.X > 0.7f, 5));
        panel.OnNextStep();
        Settle();
        Assert.Equal(StateGame.PlayTracing, panel.stateGame);
        Assert.Same(puzzle, Classroom);
        Assert.True(puzzle.sessionTracing!.ActiveInHierarchy);
        Assert.False(puzzle.sessionPuzzle.ActiveSelf);
        Assert.Empty(t.Lines(LogLevel.Error));
    }

    [Fact]
    public void Next_within_7_seconds_of_the_fifth_gift_goes_to_the_workshop_once_and_the_timer_dies()
    {
        Start(StateGame.UnboxGift);
        OpenAllGifts();
        // The timer must be running here, or its later silence would prove nothing.
        Assert.True(Classroom.tweenDelay.IsActive);
        int before = changes;

        // the next button may be away in its cycle: the tap area brings it in
        Tap("_showButton");
        // The button moves, so the tap waits until it is within half a unit of its resting height.
        Assert.True(t.Host.Until(() => MathF.Abs(panel.buttonNextStep!.Node.WorldPosition.Y - panel._btnPointIn!.WorldPosition.Y) < 0.5f, 2), "the next button never came in");
        Tap("buttonNextStep");
        Settle();
        Assert.Equal(StateGame.Handmade, panel.stateGame);
        Assert.Equal(before + 1, changes);

        // Waits two seconds longer than the whole delay, so a timer that survived the change would
        // have fired by now.
        t.Host.Seconds(ClassroomSession.ToWorkshop + 2);
        Assert.Equal(before + 1, changes);
        // The workshop came through the button; a Handmade request here would have come from the
        // timer.
        Assert.DoesNotContain(StateGame.Handmade, requests);
        Assert.Equal(StateGame.Handmade, panel.stateGame);
    }

    [Fact]
    public void Without_a_tap_the_fifth_gift_leads_to_the_workshop()
    {
        Start(StateGame.UnboxGift);
        OpenAllGifts();
        // The full delay is enough as a limit, because the timer began at the tap on the fifth
        // box, before its toy arrived.
        Assert.True(t.Host.Until(() => panel.stateGame == StateGame.Handmade, ClassroomSession.ToWorkshop), "the workshop never came");
        Settle();
        // Leaving for the workshop removes the classroom as well.
        Assert.Null(panel.RoomOf(StateGame.Arrange));
        Assert.Empty(t.Lines(LogLevel.Error));
    }
}
