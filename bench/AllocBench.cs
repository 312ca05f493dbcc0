using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Pebblewood.Bench.Harness;
using Pebblewood.Engine;
using Pebblewood.Engine.Art;
using Pebblewood.Engine.Desktop;
using Pebblewood.Game.Framework;

namespace Pebblewood.Bench;

/// <summary>
/// Steady allocation per state: the frames walk (a seeded finger plays every state of the day) with only the
/// bytes allocated in the frames in which the state was shown and settled. Headless it runs the walk with several
/// seeds, each in a runtime of its own, and counts every thread of the process during the step and the render
/// list; in the window one seed, and every thread during the whole frame (draw, present and the art workers too).
/// A state's figure is the worst seed's. Exits 1 when a state is over the budget.
/// </summary>
public static class AllocBench
{
    /// <summary>Bytes a steady frame may allocate, in every state.</summary>
    public const double Goal = 256;

    const string Usage = "alloc [--window] [--game-thread] [--median] [--seeds N] [--seed S] [--seconds PER_STATE] [--days N] [--budget B] [--json FILE]";
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    /// <summary>Passes over the day before measuring: a fixed number rather than a wall time, so a seed walks the same way each run
    /// (and the hot code is compiled optimised by then).</summary>
    const int WarmupPasses = 4;

    sealed class SeedRun
    {
        public int Seed;
        public readonly Dictionary<StateGame, (double Steady, int Frames)> States = new();
        public string? Failure;
    }

    public static int Run(string[] argv)
    {
        var processStart = Process.GetCurrentProcess().StartTime;
        bool window = false, gameThread = false;
        median = false;
        int seeds = 3, seed = 7, days = 1;
        float seconds = 0;
        double budget = Goal;
        string? json = null;
        for (int i = 0; i < argv.Length; i++)
        {
            string a = argv[i];
            string? Next() => i + 1 < argv.Length ? argv[++i] : null;
            bool ok = a switch
            {
                "--window" => window = true,
                "--game-thread" => gameThread = true,
                "--median" => median = true,
                "--seeds" => int.TryParse(Next(), NumberStyles.Integer, Inv, out seeds) && seeds > 0,
                "--seed" => int.TryParse(Next(), NumberStyles.Integer, Inv, out seed) && seed >= 0,
                "--days" => int.TryParse(Next(), NumberStyles.Integer, Inv, out days) && days > 0,
                "--seconds" => float.TryParse(Next(), NumberStyles.Float, Inv, out seconds) && seconds > 0,
                "--budget" => double.TryParse(Next(), NumberStyles.Float, Inv, out budget) && budget >= 0,
                "--json" => (json = Next()) != null,
                _ => false,
            };
            if (!ok)
            {
                Console.Error.WriteLine($"alloc: bad option at '{a}'");
                Console.Error.WriteLine("usage: " + Usage);
                return 2;
            }
        }
        if (window && !Display.IsAvailable(out var why))
        {
            Console.Error.WriteLine($"alloc --window: a display is needed ({why}); run it under Xvfb, e.g. xvfb-run -s '-screen 0 1280x720x24'");
            return 1;
        }
        if (seconds <= 0) seconds = window ? 4 : 6;

        var runs = new List<SeedRun>();
        // a window is opened once a process: one seed there
        int count = window ? 1 : seeds;
        for (int k = 0; k < count; k++)
        {
            var o = new FrameBenchOptions { Seed = seed + k, Seconds = seconds, Days = days };
            // in the window the day is played at 60 Hz: the usual warm-up of two seconds
            if (!window) { o.WarmupWallSeconds = 0; o.WarmupPasses = WarmupPasses; }
            runs.Add(Walk(seed + k, o, window, gameThread, processStart));
        }

        Print(runs, window, gameThread, budget);
        int failures = 0;
        foreach (var r in runs)
            if (r.Failure != null) { Console.WriteLine($"FAILED: seed {r.Seed}: {r.Failure}"); failures++; }
        var over = Enum.GetValues<StateGame>().Where(s => Worst(runs, s) > budget).ToList();
        if (over.Count > 0) { Console.WriteLine($"FAILED: over {budget:0} B a steady frame: " + string.Join(", ", over.Select(s => $"{s} {Worst(runs, s):0}"))); failures++; }
        if (json != null) WriteJson(json, runs, window, gameThread, budget);
        return failures == 0 ? 0 : 1;
    }

    /// <summary>A state's figure is the median seed's rather than the worst's: one seed that wanders into a rarer path does not decide it.</summary>
    static bool median;

    static double Worst(List<SeedRun> runs, StateGame s)
    {
        var xs = runs.Select(r => r.States.TryGetValue(s, out var v) ? v.Steady : 0).OrderBy(x => x).ToList();
        if (xs.Count == 0) return 0;
        return median ? xs[(xs.Count - 1) / 2] : xs[^1];
    }

    static SeedRun Walk(int seed, FrameBenchOptions o, bool window, bool gameThread, DateTime processStart)
    {
        var run = new SeedRun { Seed = seed };
        Action<Log.Entry> sink = e => { if (e.Level != LogLevel.Info) Console.Error.WriteLine(Log.Format(e)); };
        Log.AddSink(sink);
        var rt = new Runtime(new RuntimeOptions { Seed = seed, Reachability = new FixedReachability(false) });
        var dir = rt.Data.Root;
        FrameBench? bench = null;
        try
        {
            using var game = new GameDriver(rt);
            if (window) ArtRasterizer.Shared.InstallAlphaMaker();
            game.Boot();
            bench = new FrameBench(game, o, processStart);
            if (window)
            {
                var host = HarnessCommands.WindowFor(rt, game, bench);
                int code = host.Run();
                if (code != 0) run.Failure = $"the window ended with code {code}";
            }
            else
            {
                while (!bench.Done)
                {
                    bench.BeforeFrame();
                    var (ms, bytes) = game.RunMeasuredFrame(allThreads: !gameThread);
                    bench.AfterFrame(ms, bytes);
                }
            }
            if (game.Errors > 0) run.Failure ??= $"{game.Errors} error lines logged; the first: {game.FirstError}";
        }
        finally
        {
            Log.RemoveSink(sink);
            rt.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        run.Failure ??= bench.Failure;
        foreach (var s in bench.Results)
            run.States[s.State] = (window && !gameThread ? s.SteadyFrameAllocPerFrame : s.SteadyAllocPerFrame, s.SteadyFrames);
        if (run.Failure == null && bench.Results.Count != Enum.GetValues<StateGame>().Length)
            run.Failure = $"measured {bench.Results.Count} states of {Enum.GetValues<StateGame>().Length}";
        return run;
    }

    static void Print(List<SeedRun> runs, bool window, bool gameThread, double budget)
    {
        string threads = gameThread ? "the game's thread, update and render list" : window
            ? "every thread, the whole frame (update, list, draw, present, art workers)" : "every thread, update and render list";
        string figure = runs.Count < 2 ? "" : median ? "; the median seed is the state's figure" : "; the worst seed is the state's figure";
        Console.WriteLine($"alloc: steady bytes a frame {(window ? "in the window" : "headless")}, {threads}{figure}");
        var head = $"{"state",-13} {"goal B",7} {"steady B/frame",14} {"ratio",6}";
        foreach (var r in runs) head += $" {"seed " + r.Seed,10}";
        head += $" {"steady frames",13}";
        Console.WriteLine(head);
        foreach (var s in Enum.GetValues<StateGame>())
        {
            double worst = Worst(runs, s);
            var line = $"{s,-13} {budget,7:0} {worst,14:0.0} {(budget > 0 ? worst / budget : 0),6:0.00}";
            foreach (var r in runs) line += $" {(r.States.TryGetValue(s, out var v) ? v.Steady : double.NaN),10:0.0}";
            line += $" {runs.Sum(r => r.States.TryGetValue(s, out var v) ? v.Frames : 0),13}";
            Console.WriteLine(line);
        }
    }

    static void WriteJson(string path, List<SeedRun> runs, bool window, bool gameThread, double budget)
    {
        var doc = new Dictionary<string, object?>
        {
            ["host"] = window ? "window" : "headless",
            ["threads"] = gameThread ? "game" : "all",
            ["figure"] = median ? "median seed" : "worst seed",
            ["goal_bytes_per_frame"] = budget,
            ["seeds"] = runs.Select(r => r.Seed).ToList(),
            ["states"] = Enum.GetValues<StateGame>().Select(s => new Dictionary<string, object?>
            {
                ["state"] = s.ToString(),
                ["steady_bytes_per_frame"] = Math.Round(Worst(runs, s), 1),
                ["per_seed"] = runs.Select(r => r.States.TryGetValue(s, out var v) ? Math.Round(v.Steady, 1) : (double?)null).ToList(),
            }).ToList(),
            ["failures"] = runs.Where(r => r.Failure != null).Select(r => $"seed {r.Seed}: {r.Failure}").ToList(),
        };
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(full, JsonSerializer.Serialize(doc, new JsonSerializerOptions { WriteIndented = true }));
        Console.WriteLine($"figures written to {full}");
    }
}
