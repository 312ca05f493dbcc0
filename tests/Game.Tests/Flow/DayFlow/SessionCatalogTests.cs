using System.Reflection;
using Pebblewood.Engine;
using Tavi;

namespace Pebblewood.Game.Tests.Flow.DayFlow;

/// <summary>The one list of sessions: what is built is what the day shows, and the stand-ins say what they are.</summary>
[Pebblewood.Tests.Shared.LongRun]
public class SessionCatalogTests
{
    /// <summary>Every state that a component of the game says it plays, with that component's class.</summary>
    public static TheoryData<StateGame, string> BuiltSessions()
    {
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
        var type = typeof(IngamePanel).Assembly.GetType(typeName)!;
        using var r = new DayFlowRig(state);
        var shown = r.Panel.CurrentSession;
        Assert.NotNull(shown);
        Assert.True(shown!.Components.Any(type.IsInstanceOfType),
            $"{state} shows {string.Join(", ", shown.Components.Select(c => c.GetType().Name))}, not {type.Name}: is it listed in {nameof(SessionCatalog)}?");
        Assert.Null(shown.GetComponent<PlaceholderSession>());
        // a state with an ending of its own is played to it by the harness and the day walks through this
        if (SessionEndings.EndingOf(state) != null) Assert.NotNull(SessionEndings.Of(shown));
    }

    [Fact]
    public void Every_state_has_a_template_and_the_list_plays_each_state_once()
    {
        var registry = new ResourceRegistry();
        SessionCatalog.RegisterAll(registry);
        foreach (var s in Enum.GetValues<StateGame>())
            Assert.True(registry.Contains(DayFlowTemplates.PathOf(s)), $"{s} has no template");
        var states = SessionCatalog.Sessions.SelectMany(e => e.States).ToList();
        Assert.Equal(states.Distinct().Count(), states.Count);
        foreach (var e in SessionCatalog.Sessions)
            Assert.All(e.States, s => Assert.Equal(e.Path, DayFlowTemplates.PathOf(s)));
    }

    public static TheoryData<StateGame> AllStates() => new(Enum.GetValues<StateGame>());

    [Theory]
    [MemberData(nameof(AllStates))]
    public void A_stand_in_shows_no_word_says_so_once_in_the_log_and_ends_as_its_session_will(StateGame state)
    {
        using var t = new GameTestRuntime();
        var root = PlaceholderSession.Build(null, state, DayFlowTemplates.ObjectName(state));
        t.Host.Frame();
        Assert.Empty(root.GetComponentsInChildren<Label>(includeInactive: true));
        Assert.Single(t.Lines(LogLevel.Info), l => l == "Stand-in: " + state);
        var ending = SessionEndings.Of(root)!;
        var move = ending.NextMove(state, Outcome.Win);
        // a stand-in offers its ending exactly where the state has one
        Assert.Equal(SessionEndings.EndingOf(state) != null, move.What == ChildMove.Kind.Tap);
        Assert.Equal(SessionEndings.CanLose(state), ending.NextMove(state, Outcome.Lose).What == ChildMove.Kind.Tap);
    }
}
