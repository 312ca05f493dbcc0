using Pebblewood.Engine;
using Pebblewood.Game.Activities;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Sessions;

namespace Pebblewood.Game.Flow;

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

/// <summary>Who brings the next and previous buttons in once a state's room is made.</summary>
public enum StepButtons
{
    /// <summary>The panel, as the room opens.</summary>
    Panel,
    /// <summary>The room itself, when the child may move on (it dispatches <see cref="EventKey.ActiveButtonNextPrev"/>).</summary>
    Room,
    /// <summary>Nobody: next and previous stay away and the lobby's arrows show; the doors lead on.</summary>
    LobbyArrows,
}

/// <summary>How a room lives on when its state is left.</summary>
public enum Keeping
{
    /// <summary>Destroyed at every change, made anew from its template.</summary>
    None,
    /// <summary>Hidden while the other states play and shown again as it was; made anew when the day starts over.</summary>
    Hidden,
    /// <summary>Carried from one of its own states into the next (see <see cref="SessionCatalog.Entry.CarriedInto"/>).</summary>
    Carried,
}

/// <summary>
/// The one table of the rooms the day is built of. A row is everything the day flow knows of a room: the states it
/// plays, where its template is registered and what builds it, the name of its object, where each state ends and
/// what comes before it, the stand-in's place, whether it is kept across states and who brings next and previous in.
/// A row without a builder shows a stand-in (<see cref="PlaceholderSession"/>).
/// </summary>
public static class SessionCatalog
{
    /// <summary>One state a room plays: the state before it (null for the first of the day) and where its own ending leads.</summary>
    public sealed record Play(StateGame State, StateGame? Prev, StateGame? Ending = null);

    /// <summary>The drawings the stand-in's place may have (first found wins) and the colour used without one.</summary>
    public sealed record Place(string Colour, params string[] Files);

    /// <summary>A room.</summary>
    public sealed record Entry(string Path, string ObjectName, Func<Node?, Node>? Build, Place StandIn, params Play[] Plays)
    {
        public StateGame[] States { get; } = Plays.Select(p => p.State).ToArray();
        public Keeping Keep { get; init; }
        /// <summary>With <see cref="Keeping.Carried"/>: the states entered with the live room as it is (the others make it anew).</summary>
        public StateGame[] CarriedInto { get; init; } = Array.Empty<StateGame>();
        public StepButtons Buttons { get; init; } = StepButtons.Panel;
        /// <summary>Tells the room which of its states it now plays, after it is made or carried in.</summary>
        public Action<Node, StateGame>? Enter { get; init; }

        public Play PlayOf(StateGame s) => Plays.First(p => p.State == s);
    }

    const StateGame Lobby = StateGame.Lobby;

    public static readonly IReadOnlyList<Entry> Sessions = new Entry[]
    {
        new("Sessions/Session1", "Session1", p => ArrivalTemplate.Build(p), new("#4fb8f0", "school_front.svg"),
            new Play(StateGame.Coming, null, StateGame.Lobby)) { Buttons = StepButtons.Room },
        new("Sessions/Lobby", "Lobby", p => LobbyTemplate.Build(p), new("#fff3dc", "hallway_0.svg"),
            new Play(StateGame.Lobby, StateGame.Coming)) { Keep = Keeping.Hidden, Buttons = StepButtons.LobbyArrows },
        new("Sessions/Session2", "Session2", p => ClassroomTemplate.Build(p), new("#ffd23f", "classroom.svg"),
            new Play(StateGame.Arrange, Lobby, StateGame.UnboxGift),
            new Play(StateGame.UnboxGift, StateGame.Arrange, StateGame.Handmade),
            new Play(StateGame.PlayPuzzle, Lobby),
            new Play(StateGame.PlayTracing, StateGame.PlayPuzzle))
        {
            // the puzzle and the tracing corner go on in the classroom as the child left it
            Keep = Keeping.Carried,
            CarriedInto = new[] { StateGame.PlayPuzzle, StateGame.PlayTracing },
            Enter = (room, s) =>
            {
                var c = room.GetComponent<ClassroomSession>();
                if (s == StateGame.Arrange) c?.ActiveStateArrange();
                else if (s == StateGame.UnboxGift) c?.ActiveStateGiveGift();
                else if (s == StateGame.PlayPuzzle) c?.ActiveStatePuzzle();
                else c?.ActiveStateTracing();
            },
        },
        new("Sessions/Handmade", "Handmade", p => CraftTemplate.Build(p), new("#ff9f43", "craft_room.svg"),
            new Play(StateGame.Handmade, Lobby)),
        new("Sessions/Tracing2", "SessionTracing2", p => RoadTracingTemplate.Build(p), new("#6cc24a", "classroom.svg"),
            new Play(StateGame.PlayTracing2, Lobby)),
        new("Sessions/Coloring", "SessionColoring", p => ColoringTemplate.Build(p), new("#ff8fb1", "colouring_corner.svg"),
            new Play(StateGame.PlayColoring, Lobby)),
        new("Sessions/Session3", "Session3", p => LunchTemplate.Build(p), new("#ff6b6b", "lunch_room.svg"),
            new Play(StateGame.HaveLunch, Lobby, StateGame.GoToBed)),
        new("Sessions/Session4", "Session4", p => BedtimeTemplate.Build(p), new("#9c7cf4", "bedroom.svg"),
            new Play(StateGame.GoToBed, Lobby, StateGame.HideAndSeek)),
        new("Sessions/Session5", "Session5", p => HideSeekTemplate.Build(p), new("#2ec4b6", "garden.svg"),
            new Play(StateGame.HideAndSeek, Lobby)),
        new("Sessions/Session6", "Session6", p => RaceTemplate.Build(p), new("#4c7bd9", "race_track.svg"),
            new Play(StateGame.Run, StateGame.HideAndSeek, StateGame.GoHome)),
        // the bus brings next and previous in itself when the child may move on
        new("Sessions/Session7", "Session7", p => GoHomeTemplate.Build(p), new("#4fb8f0", "road_home.svg"),
            new Play(StateGame.GoHome, StateGame.Run, StateGame.Coming)) { Buttons = StepButtons.Room },
    };

    /// <summary>The state the day starts with, and starts over at after the bus home.</summary>
    public const StateGame FirstOfDay = StateGame.Coming;

    /// <summary>The row that plays <paramref name="state"/>, or null when none does.</summary>
    public static Entry? Of(StateGame state)
    {
        foreach (var e in Sessions)
            if (Array.IndexOf(e.States, state) >= 0) return e;
        return null;
    }

    /// <summary>The row that plays <paramref name="state"/>; a state without one is a fault of the table, said at once.</summary>
    public static Entry RowOf(StateGame state)
        => Of(state) ?? throw new InvalidOperationException($"{nameof(SessionCatalog)}: no row plays state {state}");

    /// <summary>The template path the day flow loads for <paramref name="state"/>.</summary>
    public static string PathOf(StateGame state) => RowOf(state).Path;

    /// <summary>The name of the room object of <paramref name="state"/> (a stand-in takes it too).</summary>
    public static string ObjectName(StateGame state) => RowOf(state).ObjectName;

    /// <summary>Where the previous button leads; null in the first state of the day, which has none before it (and for a state no row plays).</summary>
    public static StateGame? PrevOf(StateGame state) => Of(state)?.PlayOf(state).Prev;

    /// <summary>The state a room's own ending leads to, or null when it has none (the child uses next or previous).</summary>
    public static StateGame? EndingOf(StateGame state) => Of(state)?.PlayOf(state).Ending;

    /// <summary>The state after <paramref name="s"/>: the day starts over after its last state.</summary>
    public static StateGame NextOf(StateGame s) => s == Day[^1] ? FirstOfDay : s + 1;

    /// <summary>The day's states in the order next walks them, from the first.</summary>
    public static readonly IReadOnlyList<StateGame> Day = Enum.GetValues<StateGame>().OrderBy(s => s == FirstOfDay ? -1 : (int)s).ToArray();

    /// <summary>
    /// What is wrong with the table, one line for each fault: a state no row plays or two rows play, a row without
    /// its path, name or place, a previous or an ending that is no state of the day, a carried state not its own.
    /// </summary>
    public static IReadOnlyList<string> Faults() => Faults(Sessions);

    public static IReadOnlyList<string> Faults(IReadOnlyList<Entry> rows)
    {
        var faults = new List<string>();
        foreach (var s in Enum.GetValues<StateGame>())
        {
            int playing = rows.Count(e => Array.IndexOf(e.States, s) >= 0);
            if (playing == 0) faults.Add($"state {s}: no row plays it");
            else if (playing > 1) faults.Add($"state {s}: {playing} rows play it");
        }
        foreach (var e in rows)
        {
            string name = e.States.Length > 0 ? string.Join("/", e.States) : e.Path;
            if (e.States.Length == 0) faults.Add($"row {name}: plays no state");
            if (string.IsNullOrWhiteSpace(e.Path)) faults.Add($"state {name}: its row has no template path");
            if (string.IsNullOrWhiteSpace(e.ObjectName)) faults.Add($"state {name}: its row has no object name");
            if (e.StandIn == null || string.IsNullOrWhiteSpace(e.StandIn.Colour) || e.StandIn.Files.Length == 0)
                faults.Add($"state {name}: its row has no place for the stand-in");
            else
            {
                try { _ = Color.Hex(e.StandIn.Colour); }
                catch (Exception x) { faults.Add($"state {name}: its place's colour '{e.StandIn.Colour}' is no colour ({x.Message})"); }
            }
            foreach (var p in e.Plays)
            {
                if (p.Prev is { } prev && !Enum.IsDefined(prev)) faults.Add($"state {p.State}: its previous {(int)prev} is no state");
                if (p.Prev == null && p.State != FirstOfDay) faults.Add($"state {p.State}: only the first state of the day has no previous");
                if (p.Ending is { } end && !Enum.IsDefined(end)) faults.Add($"state {p.State}: its ending {(int)end} is no state");
            }
            foreach (var c in e.CarriedInto)
                if (Array.IndexOf(e.States, c) < 0) faults.Add($"state {c}: carried into by the row of {name}, which does not play it");
            if (e.Keep == Keeping.Carried && e.CarriedInto.Length == 0) faults.Add($"state {name}: carried, but into no state");
        }
        if (rows.Count(e => e.Buttons == StepButtons.LobbyArrows) > 1) faults.Add("the lobby's arrows belong to one room only");
        return faults;
    }

    /// <summary>Throws, naming every faulty state, when the table is not complete: the day cannot be played from it.</summary>
    public static void Check() => Check(Sessions);

    public static void Check(IReadOnlyList<Entry> rows)
    {
        var faults = Faults(rows);
        if (faults.Count > 0) throw new InvalidOperationException($"{nameof(SessionCatalog)}: " + string.Join("; ", faults));
    }

    /// <summary>
    /// Puts every room's template where the day flow looks, a stand-in where a row has no builder. A template
    /// already registered (a test's, say) keeps its place. A table that is not complete fails here, at once.
    /// </summary>
    public static void RegisterAll(ResourceRegistry r)
    {
        Check();
        foreach (var e in Sessions) Register(r, e);
    }

    /// <summary>Registers one row's template (or its stand-in), unless something is registered at its path already.</summary>
    public static void Register(ResourceRegistry r, Entry e)
    {
        if (r.Contains(e.Path)) return;
        if (e.Build is { } build) r.RegisterTemplate(e.Path, p => build(p));
        else r.RegisterTemplate(e.Path, p => PlaceholderSession.Build(p, Current(p) ?? e.States[0], e.ObjectName));
    }

    // a stand-in plays the state the panel above it is in
    static StateGame? Current(Node? parent) => parent?.GetComponent<IngamePanel>()?.stateGame;

    /// <summary>Registers the room that plays <paramref name="state"/> (for a test that makes one room alone).</summary>
    public static void Register(ResourceRegistry r, StateGame state)
    {
        var e = Of(state) ?? throw new ArgumentException($"no session plays {state}", nameof(state));
        Register(r, e);
    }
}
