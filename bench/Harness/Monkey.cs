using System.Diagnostics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;

namespace Pebblewood.Bench.Harness;

public sealed class MonkeyOptions
{
    public int Seed = 1;
    public int Events = 20_000;
    /// <summary>Game seconds a state may go without a change before the harness tries to leave it itself.</summary>
    public float StuckSeconds = 90;
    /// <summary>Game seconds a fade to black or a change may last before it counts as hung.</summary>
    public float HungChangeSeconds = 10;
    /// <summary>Settled in the same state again, no count may be over its first visit's by more than this share plus <see cref="HardSlack"/>.</summary>
    public float HardShare = 1f;
    public Counts HardSlack = new(200, 100, 40, 60, 30, 16);
    /// <summary>Late visits of a state may not all be above its early visits by more than this.</summary>
    public Counts TrendSlack = new(8, 8, 2, 6, 4, 4);
    /// <summary>
    /// Back at the quiet arrival after the run, the counts may be over those at the same arrival half-way by at most
    /// this. Half-way, not at the start: singletons made on first use (the audio player on the first voice line) are
    /// there by then. Audio sources (components) are pooled and the pool grows to the most clips heard at once.
    /// </summary>
    public Counts QuietSlack = new(0, 8, 0, 0, 0, 8);
    /// <summary>Progress lines go here (a line every so many events); null is silent.</summary>
    public Action<string>? Progress;
    public int ProgressEvery = 50_000;
    public GestureMix Mix = GestureMix.Playing();
}

public sealed class MonkeyResult
{
    public int Seed, EventsAsked, EventsPlayed, Changes, Rescues;
    public long Frames;
    public double WallMs;
    public readonly List<string> Failures = new();
    public readonly Dictionary<StateGame, int> Visits = new();
    /// <summary>States the finger stayed in for the whole stuck time, which the harness then left itself.</summary>
    public readonly Dictionary<StateGame, int> Rescued = new();
    public Counts QuietStart, QuietMid, QuietEnd;
    public bool Ok => Failures.Count == 0;

    public string ReplayCommand => $"dotnet run -c Release --project bench -- monkey --seed {Seed} --events {EventsAsked}";

    public override string ToString()
    {
        var visits = string.Join(", ", Visits.OrderBy(v => v.Key).Select(v => $"{v.Key} {v.Value}"));
        var head = $"monkey seed {Seed}: {EventsPlayed} events, {Frames} frames ({Frames * GameDriver.Step:0} s of play) in {WallMs:0} ms, " +
                   $"{Changes} state changes, {Rescues} rescues of a state the finger did not leave";
        var rescued = Rescued.Count == 0 ? "" : " (" + string.Join(", ", Rescued.OrderBy(v => v.Key).Select(v => $"{v.Key} {v.Value}")) + ")";
        var body = $"{rescued}\n  visits: {visits}\n  quiet arrival at start: {QuietStart}\n  quiet arrival half-way: {QuietMid}\n  quiet arrival at end:   {QuietEnd}";
        return Ok ? head + body + "\n  OK"
                  : head + body + "\n  FAILED:\n    " + string.Join("\n    ", Failures) + $"\n  replay: {ReplayCommand}";
    }
}

/// <summary>
/// A seeded random finger plays the whole game headless: it fails on any error line, on a change that hangs,
/// on a state nothing can leave, and on counts (nodes, components, listeners, tweens, routines, sounds) that
/// grow from visit to visit of the same state or from the quiet arrival at the start to the one at the end.
/// </summary>
public static class Monkey
{
    public static MonkeyResult Run(GameDriver game, MonkeyOptions o)
    {
        var r = new MonkeyResult { Seed = o.Seed, EventsAsked = o.Events };
        var wall = Stopwatch.StartNew();
        var moves = new Moves(game);
        var finger = new RandomFinger(game, o.Seed, o.Mix);
        var samples = new Dictionary<StateGame, List<Counts>>();
        long frame0 = game.Frame;
        try
        {
            if (game.Panel == null) game.Boot();
            if (!game.Until(() => game.Panel != null && game.Settled, 30)) { r.Failures.Add("the game did not show its first state within 30 s"); return r; }
            if (!Quiet(game, out r.QuietStart)) { r.Failures.Add("cannot go to the arrival at the start"); return r; }

            int changesSeen = game.Changes;
            long lastChange = game.Frame, fadingSince = -1, changingSince = -1;
            bool settledBefore = true;
            int stuckFrames = (int)(o.StuckSeconds / GameDriver.Step), hungFrames = (int)(o.HungChangeSeconds / GameDriver.Step);

            bool midTaken = false;
            while (r.EventsPlayed < o.Events)
            {
                if (!midTaken && r.EventsPlayed >= o.Events / 2 && game.Pointer.Idle)
                {
                    midTaken = true;
                    if (!Quiet(game, out r.QuietMid)) { r.Failures.Add($"cannot go to the arrival half-way, at event {r.EventsPlayed}"); break; }
                    changesSeen = game.Changes; lastChange = game.Frame; settledBefore = true;
                    if (game.Errors > 0) { r.Failures.Add($"error logged half-way: {game.FirstError}"); break; }
                }
                if (game.Pointer.Idle) { finger.PlanNext(); r.EventsPlayed++; if (o.Progress != null && r.EventsPlayed % o.ProgressEvery == 0) o.Progress($"  {r.EventsPlayed} events, {game.Frame - frame0} frames, {game.Changes} changes, state {game.State}, {game.Count()}"); }
                game.RunFrame();
                string where = $"event {r.EventsPlayed}, frame {game.Frame - frame0}, state {game.State}";

                if (game.Errors > 0) { r.Failures.Add($"error logged at {where}: {game.FirstError}"); break; }
                var p = game.Panel;
                if (p == null) { r.Failures.Add($"the day-flow panel is gone at {where}"); break; }

                if (game.Changes != changesSeen) { changesSeen = game.Changes; lastChange = game.Frame; }
                fadingSince = p.IsFading ? (fadingSince < 0 ? game.Frame : fadingSince) : -1;
                changingSince = p.isChange ? (changingSince < 0 ? game.Frame : changingSince) : -1;
                if (fadingSince >= 0 && game.Frame - fadingSince > hungFrames) { r.Failures.Add($"the black fade has stayed up for {o.HungChangeSeconds} s at {where}"); break; }
                if (changingSince >= 0 && game.Frame - changingSince > hungFrames) { r.Failures.Add($"a change has been under way for {o.HungChangeSeconds} s at {where}"); break; }

                bool settled = game.Settled;
                if (settled && !settledBefore && game.State is { } st)
                {
                    r.Visits[st] = r.Visits.GetValueOrDefault(st) + 1;
                    if (!samples.TryGetValue(st, out var list)) samples[st] = list = new List<Counts>();
                    var c = game.Count();
                    list.Add(c);
                    if (c.Over(list[0].Grown(o.HardShare, o.HardSlack)) is { } over)
                    { r.Failures.Add($"{st}: {over} (first visit: {list[0]}) at {where}"); break; }
                }
                settledBefore = settled;

                if (game.Frame - lastChange > stuckFrames)
                {
                    // the finger has not left the state for a long time: the harness tries every way out
                    var state = game.State;
                    moves.LiftFinger();
                    if (!moves.Leave()) { r.Failures.Add($"{state} does not respond: no change in {o.StuckSeconds} s of play, nor to next, its ending or any of its buttons, at {where}"); break; }
                    r.Rescues++;
                    if (state is { } rs) r.Rescued[rs] = r.Rescued.GetValueOrDefault(rs) + 1;
                    lastChange = game.Frame;
                    changesSeen = game.Changes;
                    if (game.Errors > 0) { r.Failures.Add($"error logged at {where}: {game.FirstError}"); break; }
                }
            }

            if (r.Ok)
            {
                Trend(samples, o.TrendSlack, r.Failures);
                if (!Quiet(game, out r.QuietEnd)) r.Failures.Add("cannot go back to the arrival at the end");
                else if (r.QuietEnd.Over(Add(r.QuietMid, o.QuietSlack)) is { } over)
                    r.Failures.Add($"quiet arrival after the run is over the one half-way: {over} (half-way: {r.QuietMid}; after: {r.QuietEnd})");
                if (game.Errors > 0) r.Failures.Add($"error logged at the end: {game.FirstError}");
            }
        }
        catch (Exception e) { r.Failures.Add($"the harness met an exception at event {r.EventsPlayed}: {e}"); }
        finally
        {
            r.Frames = game.Frame - frame0;
            r.Changes = game.Changes;
            r.WallMs = wall.Elapsed.TotalMilliseconds;
        }
        return r;
    }

    /// <summary>
    /// The quiet arrival, reached the same way every time so its counts compare: into the putting-away corner
    /// (where the panel brings next and previous in by itself), back to the lobby by previous (which ends every
    /// tween and delayed call, the next button's show cycle among them), then into the arrival as a session's
    /// ending enters it; the finger lifted and 3 s of quiet. Then it counts.
    /// </summary>
    public static bool Quiet(GameDriver game, out Counts counts)
    {
        var moves = new Moves(game);
        moves.LiftFinger();
        counts = default;
        if (!Go(game, StateGame.Arrange)) return false;
        if (!moves.Prev() || !moves.WaitSettled() || game.State != StateGame.Lobby) return false;
        if (!Go(game, StateGame.Coming)) return false;
        game.Frames(180);
        counts = game.Count();
        return true;
    }

    /// <summary>Goes to the state as a session's ending does and waits until it shows.</summary>
    public static bool Go(GameDriver game, StateGame state)
    {
        if (!game.Until(() => game.Settled, 10)) return false;
        EventDispatcher.Instance.Dispatch(new EventKey.ActiveStateGame(state, false));
        game.RunFrame();
        return game.Until(() => game.Settled && game.State == state, 10);
    }

    static Counts Add(Counts a, Counts b) => new(a.Nodes + b.Nodes, a.Components + b.Components, a.Listeners + b.Listeners,
        a.Tweens + b.Tweens, a.Routines + b.Routines, a.Sounds + b.Sounds);

    /// <summary>The quietest of the late visits of a state must not be above the quietest of its early ones.</summary>
    static void Trend(Dictionary<StateGame, List<Counts>> samples, Counts slack, List<string> failures)
    {
        foreach (var (state, list) in samples.OrderBy(s => s.Key))
        {
            if (list.Count < 8) continue;
            var early = list[0];
            for (int i = 1; i < list.Count / 2; i++) early = Counts.Min(early, list[i]);
            var late = list[list.Count * 3 / 4];
            for (int i = list.Count * 3 / 4 + 1; i < list.Count; i++) late = Counts.Min(late, list[i]);
            if (late.Over(Add(early, slack)) is { } over)
                failures.Add($"{state} grows from visit to visit ({list.Count} visits): {over}; the quietest early visit: {early}; the quietest late one: {late}");
        }
    }
}
