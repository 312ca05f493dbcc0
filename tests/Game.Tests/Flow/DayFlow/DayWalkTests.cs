using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Tests.Flow.DayFlow;

/// <summary>The whole day, played headless by tapping the next and previous buttons and the sessions' own endings.</summary>
[Pebblewood.Tests.Shared.LongRun]
public class DayWalkTests
{
    const bool Home = true, Back = false;

    /// <summary>What a child sees at each stop: the session object and the previous button's icon.</summary>
    static readonly Dictionary<StateGame, (string Session, bool HomeIcon)> Seen = new()
    {
        [StateGame.Lobby] = ("Lobby", Back),
        [StateGame.Arrange] = ("Session2", Home),
        [StateGame.UnboxGift] = ("Session2", Back),
        [StateGame.Handmade] = ("Handmade", Home),
        [StateGame.PlayPuzzle] = ("Session2", Home),
        [StateGame.PlayTracing] = ("Session2", Back),
        [StateGame.PlayTracing2] = ("SessionTracing2", Home),
        [StateGame.PlayColoring] = ("SessionColoring", Home),
        [StateGame.HaveLunch] = ("Session3", Home),
        [StateGame.GoToBed] = ("Session4", Home),
        [StateGame.HideAndSeek] = ("Session5", Home),
        [StateGame.Run] = ("Session6", Back),
        [StateGame.GoHome] = ("Session7", Back),
        [StateGame.Coming] = ("Session1", Back),
    };

    /// <summary>
    /// Each stop of the day by the next button, in the table's order from the second state round to the first: the
    /// state, the session object a child sees, the previous button's icon (a room new to the day: as its row says).
    /// </summary>
    static readonly (StateGame State, string Session, bool HomeIcon)[] DayByNext = SessionCatalog.Day.Skip(1).Append(SessionCatalog.Day[0])
        .Select(s => Seen.TryGetValue(s, out var v) ? (s, v.Session, v.HomeIcon) : (s, SessionCatalog.ObjectName(s), SessionCatalog.PrevOf(s) == StateGame.Lobby))
        .ToArray();

    static void AssertStop(DayFlowRig r, StateGame state, string session, bool homeIcon)
    {
        var p = r.Panel;
        Assert.Equal(state, p.stateGame);
        var current = p.CurrentSession;
        Assert.NotNull(current);
        Assert.Equal(session, current!.Name);
        Assert.True(r.Shown(current), $"{state}: its session is not shown");
        Assert.Same(homeIcon ? p.iconHome : p.iconBack, r.PrevIcon);

        // one session at a time, except the lobby kept hidden between visits
        var live = r.LiveSessions();
        var others = live.Where(n => n != current).ToList();
        Assert.All(others, n => Assert.Same(p.RoomOf(StateGame.Lobby), n));
        Assert.All(others, n => Assert.False(n.ActiveSelf));
        // sessions are drawn below the panel's buttons
        Assert.True(current.SiblingIndex < p.buttonNextStep!.Node.SiblingIndex);
    }

    [Fact]
    public void Next_walks_the_whole_day_from_the_arrival_to_the_bus_home_and_round_to_the_arrival()
    {
        using var r = new DayFlowRig();
        AssertStop(r, StateGame.Coming, "Session1", Back);
        Assert.False(r.Shown(r.Panel._showButton)); // no tap area at the arrival
        int before = r.Steps().Length;
        Node? classroom = null;

        foreach (var (state, session, homeIcon) in DayByNext)
        {
            // the lobby has no next button: its first door is the way on
            if (r.Panel.stateGame == StateGame.Lobby)
            {
                Assert.False(r.Shown(r.Next));
                r.TapAndSettle("Door1");
            }
            else r.TapNext();
            AssertStop(r, state, session, homeIcon);
            if (state == StateGame.PlayPuzzle) classroom = r.Panel.RoomOf(StateGame.Arrange);
            if (state == StateGame.PlayTracing) Assert.Same(classroom, r.Panel.RoomOf(StateGame.Arrange)); // carried over
            if (state == StateGame.Handmade) Assert.Null(r.Panel.RoomOf(StateGame.Arrange));
            if (state == StateGame.Coming) Assert.Null(r.Panel.RoomOf(StateGame.Lobby)); // the day starts over with a new lobby
        }

        // the road game logs a step of its own as it opens
        var expected = DayByNext.SelectMany(s => s.State == StateGame.PlayTracing2 ? new[] { "PlayTracing2", "Tracing2" } : new[] { s.State.ToString() });
        Assert.Equal(expected, r.Steps().Skip(before));
        Assert.Empty(r.Errors);
    }

    public static TheoryData<StateGame, StateGame[]> BackWalks => new()
    {
        { StateGame.GoHome, new[] { StateGame.Run, StateGame.HideAndSeek, StateGame.Lobby } },
        { StateGame.PlayTracing, new[] { StateGame.PlayPuzzle, StateGame.Lobby } },
        { StateGame.UnboxGift, new[] { StateGame.Arrange, StateGame.Lobby } },
        { StateGame.Handmade, new[] { StateGame.Lobby } },
        { StateGame.PlayTracing2, new[] { StateGame.Lobby } },
        { StateGame.PlayColoring, new[] { StateGame.Lobby } },
        { StateGame.HaveLunch, new[] { StateGame.Lobby } },
        { StateGame.GoToBed, new[] { StateGame.Lobby } },
    };

    [Theory]
    [MemberData(nameof(BackWalks))]
    public void Previous_walks_back_to_the_lobby(StateGame start, StateGame[] path)
    {
        using var r = new DayFlowRig(start);
        var stops = DayByNext.ToDictionary(s => s.State);
        int before = r.Steps().Length;
        foreach (var state in path)
        {
            var classroom = r.Panel.RoomOf(StateGame.Arrange);
            var from = r.Panel.stateGame;
            r.TapPrev();
            AssertStop(r, state, stops[state].Session, stops[state].HomeIcon);
            if (from == StateGame.PlayTracing) Assert.Same(classroom, r.Panel.RoomOf(StateGame.Arrange));
            if (from == StateGame.UnboxGift) Assert.NotSame(classroom, r.Panel.RoomOf(StateGame.Arrange));
        }
        Assert.Equal(path.Select(s => s.ToString()), r.Steps().Skip(before));
        // in the lobby the previous button is away: the way back to the arrival is the doors and the day itself
        Assert.False(r.Shown(r.Prev));
        Assert.Empty(r.Errors);
    }

    [Fact]
    public void From_the_puzzle_previous_shows_home_and_goes_to_the_lobby_and_the_icon_changes_as_the_fade_begins()
    {
        using var r = new DayFlowRig(StateGame.Lobby);
        r.LobbyTo(1);
        r.TapAndSettle("Door3");
        Assert.Equal(StateGame.PlayPuzzle, r.Panel.stateGame);
        Assert.Same(r.Panel.iconHome, r.PrevIcon);
        r.Until(() => r.PrevIsIn, "previous pops in");
        r.Tap("buttonPrevStep");
        // the change has just begun: the screen is not black yet, and the lobby's icon is already set
        Assert.True(r.Panel.isChange);
        Assert.InRange(r.Panel.blackFade!.Color.A, 0f, 0.2f);
        Assert.Same(r.Panel.iconBack, r.PrevIcon);
        r.Settle();
        Assert.Equal(StateGame.Lobby, r.Panel.stateGame);
    }

    [Fact]
    public void The_whole_day_by_each_states_own_ending_and_the_lobby_doors()
    {
        using var r = new DayFlowRig();
        void Expect(StateGame s) { Assert.Equal(s, r.Panel.stateGame); Assert.True(r.Shown(r.Panel.CurrentSession), s + " shows nothing"); }

        r.PlayOwnEnding(); Expect(StateGame.Lobby);                          // the gifts are handed out
        r.TapAndSettle("Door1"); Expect(StateGame.Arrange);
        r.PlayOwnEnding(); Expect(StateGame.UnboxGift);                      // everything is in the lockers
        var classroom = r.Panel.RoomOf(StateGame.Arrange);
        r.PlayOwnEnding(); Expect(StateGame.Handmade);                       // the gift boxes are open
        Assert.Null(r.Panel.RoomOf(StateGame.Arrange));
        r.TapPrev(); Expect(StateGame.Lobby);
        r.LobbyTo(1);
        r.TapAndSettle("Door3"); Expect(StateGame.PlayPuzzle);
        r.TapNext(); Expect(StateGame.PlayTracing);                          // no door leads here
        r.TapNext(); Expect(StateGame.PlayTracing2);
        r.TapPrev(); Expect(StateGame.Lobby);
        Assert.Equal(1, r.Panel.RoomOf(StateGame.Lobby)!.GetComponent<Pebblewood.Game.Flow.Lobby>()!.curIndexLobby); // the child stands where they left
        r.LobbyTo(2);
        r.TapAndSettle("Door5"); Expect(StateGame.PlayColoring);
        r.TapPrev(); Expect(StateGame.Lobby);
        r.TapAndSettle("Door6"); Expect(StateGame.HaveLunch);
        r.PlayOwnEnding(); Expect(StateGame.GoToBed);                        // the table is cleared
        r.PlayOwnEnding(); Expect(StateGame.HideAndSeek);                    // lights out
        r.TapNext(); Expect(StateGame.Run);
        r.PlayOwnEnding(); Expect(StateGame.GoHome);                         // the race is won
        Assert.False(r.Shown(r.Panel.losePopup));
        r.PlayOwnEnding(); Expect(StateGame.Coming);                         // the bus has left
        Assert.Null(r.Panel.RoomOf(StateGame.Lobby));
        Assert.NotSame(classroom, r.Panel.RoomOf(StateGame.Arrange));
        Assert.Empty(r.Errors);
    }

    [Fact]
    public void The_race_is_lost_by_its_own_losing_way_and_the_popup_shows()
    {
        using var r = new DayFlowRig(StateGame.Run);
        r.PlayOwnEnding(Outcome.Lose);
        Assert.Equal(StateGame.Run, r.Panel.stateGame);
        Assert.True(r.Shown(r.Panel.losePopup));
    }

    public static TheoryData<int, StateGame> Doors => new()
    {
        { 1, StateGame.Arrange }, { 2, StateGame.Handmade }, { 3, StateGame.PlayPuzzle }, { 4, StateGame.PlayTracing2 },
        { 5, StateGame.PlayColoring }, { 6, StateGame.HaveLunch }, { 7, StateGame.GoToBed }, { 8, StateGame.HideAndSeek },
    };

    [Theory]
    [MemberData(nameof(Doors))]
    public void Each_door_opens_its_activity_from_its_screen(int door, StateGame state)
    {
        using var r = new DayFlowRig(StateGame.Lobby);
        r.LobbyTo((door - 1) / 2);
        r.TapAndSettle("Door" + door);
        Assert.Equal(state, r.Panel.stateGame);
        Assert.False(r.Panel.RoomOf(StateGame.Lobby)!.ActiveSelf);
    }
}
