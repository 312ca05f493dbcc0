using Pebblewood.Engine;

namespace Tavi;

/// <summary>
/// Marks the component on a session's root that plays the given states. A test finds every class marked so and
/// checks that the day shows it there, so a session that was built but not listed in <see cref="SessionCatalog"/>
/// fails a test instead of quietly leaving its stand-in on screen.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class SessionOfAttribute : Attribute
{
    public StateGame[] States { get; }
    public SessionOfAttribute(params StateGame[] states) => States = states;
}

/// <summary>
/// The one list of the sessions the game is built of: where the day flow finds each template and what builds
/// it. A state whose session is not listed here shows a stand-in (<see cref="PlaceholderSession"/>).
/// </summary>
public static class SessionCatalog
{
    /// <summary>A session: its template path, the states it plays and the code that builds its tree.</summary>
    public sealed record Entry(string Path, StateGame[] States, Func<Node?, Node> Build);

    public static readonly IReadOnlyList<Entry> Sessions = new Entry[]
    {
        new(DayFlowTemplates.S1, new[] { StateGame.Coming }, p => Session1Template.Build(p)),
        new(DayFlowTemplates.Lobby, new[] { StateGame.Lobby }, p => LobbyTemplate.Build(p)),
        new(DayFlowTemplates.S2, new[] { StateGame.Arrange, StateGame.UnboxGift, StateGame.PlayPuzzle, StateGame.PlayTracing },
            p => ClassroomTemplate.Build(p)),
        new(DayFlowTemplates.Handmade, new[] { StateGame.Handmade }, p => CraftTemplate.Build(p)),
        new(DayFlowTemplates.S3, new[] { StateGame.HaveLunch }, p => LunchTemplate.Build(p)),
        new(DayFlowTemplates.S4, new[] { StateGame.GoToBed }, p => BedtimeTemplate.Build(p)),
        new(DayFlowTemplates.S5, new[] { StateGame.HideAndSeek }, p => Session5Template.Build(p)),
        new(DayFlowTemplates.S6, new[] { StateGame.Run }, p => Session6Template.Build(p)),
        new(DayFlowTemplates.S7, new[] { StateGame.GoHome }, p => Session7Template.Build(p)),
        new(DayFlowTemplates.Tracing2, new[] { StateGame.PlayTracing2 }, p => SessionTracing2Template.Build(p)),
        new(DayFlowTemplates.Coloring, new[] { StateGame.PlayColoring }, p => ColoringTemplate.Build(p)),
    };

    /// <summary>The listed session that plays <paramref name="state"/>, or null when it has only a stand-in.</summary>
    public static Entry? Of(StateGame state)
    {
        foreach (var e in Sessions)
            if (Array.IndexOf(e.States, state) >= 0) return e;
        return null;
    }

    /// <summary>
    /// Puts every session's template where the day flow looks, and a stand-in where no session is listed. A
    /// template already registered (a test's, say) keeps its place.
    /// </summary>
    public static void RegisterAll(ResourceRegistry r)
    {
        foreach (var e in Sessions) Register(r, e);
        foreach (var state in Enum.GetValues<StateGame>())
        {
            var path = DayFlowTemplates.PathOf(state);
            if (r.Contains(path)) continue;
            var s = state;
            r.RegisterTemplate(path, p => PlaceholderSession.Build(p, s, DayFlowTemplates.ObjectName(s)));
        }
    }

    /// <summary>Registers one listed session, unless something is registered at its path already.</summary>
    public static void Register(ResourceRegistry r, Entry e)
    {
        if (!r.Contains(e.Path)) r.RegisterTemplate(e.Path, p => e.Build(p));
    }

    /// <summary>Registers the session that plays <paramref name="state"/> (for a test that makes one session alone).</summary>
    public static void Register(ResourceRegistry r, StateGame state)
    {
        var e = Of(state) ?? throw new ArgumentException($"no session plays {state}", nameof(state));
        Register(r, e);
    }
}
