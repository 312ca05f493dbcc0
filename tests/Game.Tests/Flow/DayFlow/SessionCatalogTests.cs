using System.Reflection;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Tests.Flow.DayFlow;

/// <summary>The one list of sessions: what is built is what the day shows, and the stand-ins say what they are.</summary>
[Pebblewood.Tests.Shared.LongRun]
public class SessionCatalogTests
{
    /// <summary>Every state that a component of the game says it plays, with that component's class.</summary>
    public static TheoryData<StateGame, string> BuiltSessions()
    {
        // The class travels as its full name and the test looks it up again in the same assembly.
        // A class that names two states gives two cases.
        var data = new TheoryData<StateGame, string>();
        foreach (var t in typeof(IngamePanel).Assembly.GetTypes())
            if (t.GetCustomAttribute<SessionOfAttribute>() is { } a)
                foreach (var s in a.States) data.Add(s, t.FullName!);
        return data;
    }

    [Theory]
    [MemberData(nameof(BuiltSessions))]
    public void A_built_session_is_what_the_day_shows_in_its_state(StateGame state, string typeName)
    {
        // The name came from a type of this same assembly, so the lookup finds it.
        var type = typeof(IngamePanel).Assembly.GetType(typeName)!;
        using var r = new DayFlowRig(state);
        var shown = r.Panel.CurrentSession;
        Assert.NotNull(shown);
        // IsInstanceOfType also accepts a subclass of the marked class. One matching component is
        // enough, whatever else sits on the room.
        Assert.True(shown!.Components.Any(type.IsInstanceOfType),
            $"{state} shows {string.Join(", ", shown.Components.Select(c => c.GetType().Name))}, not {type.Name}: is it listed in {nameof(SessionCatalog)}?");
        Assert.Null(shown.GetComponent<PlaceholderSession>());
        // a state with an ending of its own is played to it by the harness and the day walks through this
        if (SessionEndings.EndingOf(state) != null) Assert.NotNull(SessionEndings.Of(shown));
    }

    [Fact]
    public void Every_state_has_a_template_and_the_list_plays_each_state_once()
    {
        // A registry of its own, filled only by RegisterAll, so no other registration can hide a
        // state without a template.
        var registry = new ResourceRegistry();
        SessionCatalog.RegisterAll(registry);
        foreach (var s in Enum.GetValues<StateGame>())
            Assert.True(registry.Contains(DayFlowTemplates.PathOf(s)), $"{s} has no template");
        // The rows' states in one flat list. A state played by two rows would make this list
        // longer than its distinct copy.
        var states = SessionCatalog.Sessions.SelectMany(e => e.States).ToList();
        Assert.Equal(states.Distinct().Count(), states.Count);
        // Row and path lookup must agree in both directions: the states of one row share that
        // row's path.
        foreach (var e in SessionCatalog.Sessions)
            Assert.All(e.States, s => Assert.Equal(e.Path, DayFlowTemplates.PathOf(s)));
    }

    [Fact]
    public void Every_row_is_complete()
    {
        Assert.Empty(SessionCatalog.Faults());
        foreach (var e in SessionCatalog.Sessions)
        {
            // A room can only be carried into a state its own row plays, as the "carried
            // elsewhere" case below shows for Run.
            Assert.NotNull(e.Build);
            Assert.All(e.CarriedInto, s => Assert.Contains(s, e.States));
        }
    }

    public static TheoryData<string> Rows() => new(SessionCatalog.Sessions.Select(e => e.Path));

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_row_builds_its_room_under_its_own_name_with_its_endings(string path)
    {
        // Single also fails when two rows share a path, which would leave it unclear which of them
        // builds the room.
        var row = SessionCatalog.Sessions.Single(e => e.Path == path);
        using var t = new GameTestRuntime(services: true);
        // The framework's assets go in before the row, and only this one row is registered, so the
        // room has to build without the other sessions.
        FrameworkAssets.Register(t.Rt.Resources);
        SessionCatalog.Register(t.Rt.Resources, row);
        var root = t.Rt.Resources.Load<Template>(row.Path)!.Instantiate(null);
        Assert.NotNull(root);
        Assert.Equal(row.ObjectName, root!.Name);
        // the harness and the day walks play a state with an ending of its own through the ending the room carries
        if (row.Plays.Any(p => p.Ending != null)) Assert.NotNull(SessionEndings.Of(root));
    }

    /// <summary>The day's rows but one, changed by <paramref name="change"/>.</summary>
    static SessionCatalog.Entry[] Changed(StateGame state, Func<SessionCatalog.Entry, SessionCatalog.Entry?> change)
        => SessionCatalog.Sessions.Select(e => e.States.Contains(state) ? change(e) : e).OfType<SessionCatalog.Entry>().ToArray();

    /// <summary>
    /// Fault, state whose row is changed, and the message expected. In the last case the two
    /// differ: the row of Arrange is changed, but the message names Run, the state wrongly carried
    /// into.
    /// </summary>
    public static TheoryData<string, StateGame, string> BrokenTables() => new()
    {
        { "no row", StateGame.HideAndSeek, "state HideAndSeek: no row plays it" },
        { "no path", StateGame.GoToBed, "state GoToBed: its row has no template path" },
        { "no name", StateGame.Run, "state Run: its row has no object name" },
        { "no place", StateGame.HaveLunch, "state HaveLunch: its row has no place for the stand-in" },
        { "no previous", StateGame.Handmade, "state Handmade: only the first state of the day has no previous" },
        { "carried elsewhere", StateGame.Arrange, "state Run: carried into by the row of Arrange/UnboxGift/PlayPuzzle/PlayTracing, which does not play it" },
    };

    [Theory]
    [MemberData(nameof(BrokenTables))]
    public void A_table_with_a_faulty_row_fails_at_once_naming_the_state(string fault, StateGame state, string said)
    {
        // A null drops the row from the table. "carried elsewhere" has no arm of its own and lands
        // in the last one.
        var rows = Changed(state, e => fault switch
        {
            "no row" => null,
            "no path" => e with { Path = "" },
            "no name" => e with { ObjectName = " " },
            "no place" => e with { StandIn = new SessionCatalog.Place("#ffffff") },
            "no previous" => e with { Plays = new[] { e.Plays[0] with { Prev = null } } },
            _ => e with { CarriedInto = new[] { StateGame.Run } },
        });
        // Faults lists the problems, while Check throws with them in its message. Both must name
        // the same state.
        Assert.Contains(said, SessionCatalog.Faults(rows));
        var error = Assert.Throws<InvalidOperationException>(() => SessionCatalog.Check(rows));
        Assert.Contains(said, error.Message);
        // The real table must not show this fault, which also proves that the message comes from
        // the changed copy.
        Assert.DoesNotContain(said, SessionCatalog.Faults());
    }

    [Fact]
    public void A_game_scene_that_cannot_be_built_fails_the_wait_at_once_with_the_logged_error()
    {
        using var t = GameTestRuntime.WithServices();
        // The scene's builder throws while the scene loads, because the table it checks has lost
        // the row of GoToBed.
        t.Rt.Scenes.Register(SceneNames.Game, _ => SessionCatalog.Check(Changed(StateGame.GoToBed, _ => null)));
        t.Rt.Scenes.Load(SceneNames.Game);
        var failed = Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => t.UntilGameScene());
        // stopped at the error rather than waiting the time out, and says it
        Assert.Contains("the game scene could not be built", failed.Message);
        // The cause has to reach the test's own failure message, not just the log.
        Assert.Contains("state GoToBed: no row plays it", failed.Message);
    }

    [Fact]
    public void A_state_no_row_plays_is_named_where_its_row_is_asked_for()
    {
        // 99 is cast to a state that no row lists, so the lookup must throw and give the number
        // instead of returning a path.
        var error = Assert.Throws<InvalidOperationException>(() => SessionCatalog.PathOf((StateGame)99));
        Assert.Contains("state 99", error.Message);
    }

    [Fact]
    public void The_day_runs_in_order_from_its_first_state_and_starts_over_after_its_last()
    {
        var day = SessionCatalog.Day;
        Assert.Equal(SessionCatalog.FirstOfDay, day[0]);
        // Both sides are sorted, so this compares content alone: a state missing from the day or
        // listed twice fails here.
        Assert.Equal(Enum.GetValues<StateGame>().Order(), day.Order());
        // The remainder closes the circle: for the last index, i + 1 equals Count and gives 0, the
        // first state.
        for (int i = 0; i < day.Count; i++)
            Assert.Equal(day[(i + 1) % day.Count], IngamePanel.NextOf(day[i]));
        // every way back ends in the first state of the day
        foreach (var s in day)
        {
            var at = s;
            // PrevOf gives null at the start of the day and ends the walk. A walk without a circle
            // takes fewer steps than the day has states, so the guard only trips on a loop.
            for (int guard = 0; SessionCatalog.PrevOf(at) is { } prev; guard++) { Assert.True(guard < day.Count, $"{s} walks back in a circle"); at = prev; }
            Assert.Equal(SessionCatalog.FirstOfDay, at);
        }
    }

    public static TheoryData<StateGame> AllStates() => new(Enum.GetValues<StateGame>());

    [Theory]
    [MemberData(nameof(AllStates))]
    public void A_stand_in_shows_no_word_says_so_once_in_the_log_and_ends_as_its_session_will(StateGame state)
    {
        using var t = new GameTestRuntime();
        var root = PlaceholderSession.Build(null, state, DayFlowTemplates.ObjectName(state));
        t.Host.Frame();
        // Inactive labels count too, so a word that is merely hidden would also fail.
        Assert.Empty(root.GetComponentsInChildren<Label>(includeInactive: true));
        Assert.Single(t.Lines(LogLevel.Info), l => l == "Stand-in: " + state);
        var ending = SessionEndings.Of(root)!;
        var move = ending.NextMove(state, Outcome.Win);
        // a stand-in offers its ending exactly where the state has one
        Assert.Equal(SessionEndings.EndingOf(state) != null, move.What == ChildMove.Kind.Tap);
        // The same question for a lost game: where the state cannot be lost, the answer must be
        // something other than a tap.
        Assert.Equal(SessionEndings.CanLose(state), ending.NextMove(state, Outcome.Lose).What == ChildMove.Kind.Tap);
    }
}
