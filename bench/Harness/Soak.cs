using System.Diagnostics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;

namespace Pebblewood.Bench.Harness;

public sealed class SoakOptions
{
    public int Days = 1000;
    /// <summary>A sample every so many days (and after the first).</summary>
    public int SampleEvery = 100;
    /// <summary>State changes in one day before the walk counts as lost (a loop that never gets home).</summary>
    public int MaxChangesPerDay = 60;
    /// <summary>Growth allowed from the first sample after warm-up to the last one.</summary>
    public Counts Slack = new(0, 0, 0, 0, 0, 0);
    public double ManagedSlackMb = 8, ManagedShare = 0.15;
    public Action<string>? Progress;
    /// <summary>Each day's path ("Coming -next-> Lobby -door-> ...") goes here; null is silent.</summary>
    public Action<string>? Trace;
}

public readonly record struct SoakSample(int Day, double ManagedMb, double RssMb, Counts Counts, double WallSeconds)
{
    public override string ToString() => $"day {Day,5}: managed {ManagedMb,7:0.00} MB, RSS {RssMb,7:0.0} MB, {Counts} ({WallSeconds:0.0} s)";
}

public sealed class SoakResult
{
    public readonly List<SoakSample> Samples = new();
    public readonly List<string> Failures = new();
    public readonly Dictionary<string, int> Moves = new();
    public int Days, Changes;
    public long Frames;
    public double WallMs;
    public bool Ok => Failures.Count == 0;
}

/// <summary>
/// Walks the whole day again and again: each state is left by its next button or by its own ending (the
/// stand-ins' "done", the lobby's doors), taking turns from day to day; the lobby visits one more door each day
/// and comes back by previous; every fifth race is lost first and played again. A state that offers neither
/// next nor a known ending is left by any of its buttons. After the first day and every so many days the
/// memory and the counts are taken at the quiet arrival (<see cref="Monkey.Quiet"/>); they must not grow.
/// </summary>
public static class Soak
{
    public static SoakResult Run(GameDriver game, SoakOptions o)
    {
        var r = new SoakResult();
        var wall = Stopwatch.StartNew();
        var moves = new Moves(game);
        long frame0 = game.Frame;
        try
        {
            if (game.Panel == null) game.Boot();
            if (!game.Until(() => game.Panel != null && game.Settled, 30)) { r.Failures.Add("the game did not show its first state within 30 s"); return r; }
            if (game.State != StateGame.Coming && !Monkey.Go(game, StateGame.Coming)) { r.Failures.Add("cannot go to the arrival"); return r; }

            for (int day = 1; day <= o.Days; day++)
            {
                if (!Day(game, moves, day, o, r)) break;
                r.Days = day;
                if (game.Errors > 0) { r.Failures.Add($"day {day}: error logged: {game.FirstError}"); break; }
                if (day == 1 || day % o.SampleEvery == 0 || day == o.Days)
                {
                    var s = Sample(game, day, wall.Elapsed.TotalSeconds);
                    r.Samples.Add(s);
                    o.Progress?.Invoke(s.ToString());
                }
            }
            if (r.Ok) Growth(r, o);
        }
        catch (Exception e) { r.Failures.Add($"the harness met an exception on day {r.Days + 1}: {e}"); }
        finally
        {
            r.Frames = game.Frame - frame0;
            r.Changes = game.Changes;
            r.WallMs = wall.Elapsed.TotalMilliseconds;
        }
        return r;
    }

    static bool Day(GameDriver game, Moves moves, int day, SoakOptions o, SoakResult r)
    {
        int changes = 0;
        bool detourDone = false, raceLost = false;
        var path = o.Trace == null ? null : new System.Text.StringBuilder($"day {day}: ");
        StateGame? detourState = null;
        while (true)
        {
            if (!moves.WaitSettled()) { r.Failures.Add($"day {day}: the change to {game.State} does not end"); return false; }
            var state = game.State!.Value;
            path?.Append(state);
            if (changes > 0 && state == StateGame.Coming) { o.Trace?.Invoke(path!.ToString()); return true; }
            if (++changes > o.MaxChangesPerDay) { r.Failures.Add($"day {day}: {o.MaxChangesPerDay} changes and not home yet (now in {state})"); return false; }

            string how;
            bool moved;
            bool byEnding = (day + (int)state) % 2 == 0;
            if (state == StateGame.Lobby)
            {
                int door = 2 + day % 7;
                if (!detourDone && (moved = moves.Door(door))) { how = "door"; detourDone = true; detourState = game.State; }
                else { moved = moves.Door(1); how = "door"; }
            }
            else if (detourState == state && detourDone && state != StateGame.Arrange)
            {
                // back from the detour to the lobby
                detourState = null;
                moved = moves.Prev();
                how = "prev";
            }
            else if (state == StateGame.Run && day % 5 == 0 && !raceLost && Lose(game, moves))
            {
                raceLost = true;
                moved = moves.TapButton(game.Panel?.buttonReplay) || moves.TapButton(game.Panel?.buttonNextStepLose);
                how = "lose";
            }
            else
            {
                how = byEnding ? "ending" : "next";
                moved = byEnding ? moves.Ending() : moves.Next();
                if (!moved) { how = byEnding ? "next" : "ending"; moved = byEnding ? moves.Next() : moves.Ending(); }
            }
            if (!moved) { how = "any button"; moved = moves.AnyButton(); }
            if (!moved) { r.Failures.Add($"day {day}: {state} cannot be left by next, its ending or any of its buttons"); return false; }
            r.Moves[how] = r.Moves.GetValueOrDefault(how) + 1;
            path?.Append($" -{how}-> ");
        }
    }

    /// <summary>Loses the race by its own losing way, and waits for the lose popup.</summary>
    static bool Lose(GameDriver game, Moves moves) => moves.Ending(Outcome.Lose);

    static SoakSample Sample(GameDriver game, int day, double wallSeconds)
    {
        if (!Monkey.Quiet(game, out var counts)) throw new InvalidOperationException($"day {day}: cannot reach the quiet arrival to take the sample");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        double managed = GC.GetTotalMemory(true) / 1048576.0;
        return new SoakSample(day, managed, GameDriver.RssMb(), counts, wallSeconds);
    }

    static void Growth(SoakResult r, SoakOptions o)
    {
        // the first sample may be below the later ones (caches, pools and JIT fill on the first day)
        if (r.Samples.Count < 3) return;
        var first = r.Samples[1];
        var last = r.Samples[^1];
        var limit = new Counts(first.Counts.Nodes + o.Slack.Nodes, first.Counts.Components + o.Slack.Components,
            first.Counts.Listeners + o.Slack.Listeners, first.Counts.Tweens + o.Slack.Tweens,
            first.Counts.Routines + o.Slack.Routines, first.Counts.Sounds + o.Slack.Sounds);
        if (last.Counts.Over(limit) is { } over) r.Failures.Add($"counts grow from day {first.Day} to day {last.Day}: {over}");
        double allowed = first.ManagedMb * (1 + o.ManagedShare) + o.ManagedSlackMb;
        if (last.ManagedMb > allowed)
            r.Failures.Add($"managed memory grows from {first.ManagedMb:0.00} MB on day {first.Day} to {last.ManagedMb:0.00} MB on day {last.Day} (allowed {allowed:0.00} MB)");
    }
}
