/*
 * Runs three command-line checks of the game: frame timing, random input and a many-day walk. Each
 * command parses its options through Args, adds a console log sink, makes a Runtime and a
 * GameDriver on it, and hands the run to a harness class. It then prints the result, writes JSON
 * where asked, and disposes the game before the runtime, whose temporary folder is deleted. The
 * exit code is 0 when the run passes, 1 when it fails or cannot start for want of a display, and 2
 * for bad options. Only the frames command can open a window, built by WindowFor.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Pebblewood.Bench.Harness;
using Pebblewood.Engine;
using Pebblewood.Engine.Art;
using Pebblewood.Engine.Desktop;
using Pebblewood.Game.Framework;

namespace Pebblewood.Bench;

/// <summary>The quality harness: frames, monkey and soak (see bench/README.md). Each returns 0 when all is well.</summary>
public static class HarnessCommands
{
    /// <summary>
    /// Numbers on the command line are read the same on every machine: 1.5 is one and a half even
    /// where the locale writes a decimal comma.
    /// </summary>
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Collects options as name and value pairs. Nothing throws on bad input: the problem goes into
    /// Error, so a command must read its numbers first and test Error after, since Int and Float
    /// can set it too.
    /// </summary>
    sealed class Args
    {
        /// <summary>
        /// A flag is stored with a null value, so a key that is present with null means "given,
        /// without a value".
        /// </summary>
        readonly Dictionary<string, string?> values = new();
        /// <summary>
        /// Holds one message only. The constructor stops at its first problem, and the number
        /// readers set it with ??= so that the earliest message is the one shown.
        /// </summary>
        public string? Error;
        /// <summary>
        /// Takes the names in flags as options without a value; any other option consumes the
        /// argument after it. With --window as a flag, "--seed 7 --window" stores --seed as "7" and
        /// --window as null.
        /// </summary>
        public Args(string[] args, params string[] flags)
        {
            for (int i = 0; i < args.Length; i++)
            {
                var a = args[i];
                if (!a.StartsWith("--", StringComparison.Ordinal)) { Error = $"unexpected '{a}'"; return; }
                if (flags.Contains(a)) { values[a] = null; continue; }
                if (i + 1 >= args.Length) { Error = $"{a} needs a value"; return; }
                // The increment steps over the value, so the loop does not meet it again as an
                // option name. A repeated option keeps its last value.
                values[a] = args[++i];
            }
        }
        /// <summary>
        /// The way to ask for a flag: Text returns null both for a flag that was given and for an
        /// option that was not.
        /// </summary>
        public bool Has(string k) => values.ContainsKey(k);
        public string? Text(string k) => values.GetValueOrDefault(k);
        /// <summary>
        /// Returns the default when the option is absent. Zero is accepted and negative numbers are
        /// refused, so a caller that needs at least 1 has to see to that itself. On bad text the
        /// default is returned as well, and Error tells the two cases apart.
        /// </summary>
        public int Int(string k, int dflt)
        {
            if (!values.TryGetValue(k, out var v) || v == null) return dflt;
            if (int.TryParse(v, NumberStyles.Integer, Inv, out var n) && n >= 0) return n;
            Error ??= $"{k}: '{v}' is not a whole number";
            return dflt;
        }
        /// <summary>
        /// Works as Int does, but zero is refused too: a length of time must be above it.
        /// </summary>
        public float Float(string k, float dflt)
        {
            if (!values.TryGetValue(k, out var v) || v == null) return dflt;
            if (float.TryParse(v, NumberStyles.Float, Inv, out var n) && n > 0) return n;
            Error ??= $"{k}: '{v}' is not a positive number";
            return dflt;
        }
    }

    /// <summary>
    /// A window that plays the bench's frames: each frame's figures go to the bench, and the window closes when it is
    /// done. The first frame is begun here; the caller runs the host.
    /// </summary>
    internal static DesktopHost WindowFor(Runtime rt, GameDriver game, FrameBench bench, ArtDiskCache? artCache = null)
    {
        var host = new DesktopHost(rt, new DesktopOptions
        {
            TargetFps = 60,
            Mute = true,
            ArtCache = artCache,
            FrameDone = t =>
            {
                // The order matters here: the figures and EndFrame belong to the frame just shown,
                // which was opened by the previous call or, for the first one, just before
                // WindowFor returns. Only then may the next frame be opened, so that every
                // AfterFrame has its BeforeFrame.
                bench.AfterFrame(t.StepMs, t.StepBytes, t.DrawMs, t.PresentMs, t.FrameMs, t.FrameBytes, t.Masks, t.UploadMs, t.MasksKept);
                game.EndFrame();
                // Once the bench is done no new frame is opened; the quit request ends the host's
                // run.
                if (bench.Done) { rt.RequestQuit(); return; }
                bench.BeforeFrame();
                game.BeginFrame();
            },
        });
        // Opens the first frame, because FrameDone comes only at a frame's end and would otherwise
        // close one that was never begun.
        bench.BeforeFrame();
        game.BeginFrame();
        return host;
    }

    static int Usage(string cmd, string error, string usage)
    {
        Console.Error.WriteLine($"{cmd}: {error}");
        Console.Error.WriteLine("usage: " + usage);
        return 2;
    }

    /// <summary>A runtime as the app makes one, offline, on a temporary data folder.</summary>
    static Runtime NewRuntime(int seed) => new(new RuntimeOptions { Seed = seed, Reachability = new FixedReachability(false) });

    /// <summary>
    /// Adds up the files directly in the folder, not those in subfolders. A folder that is missing
    /// or cannot be read gives 0, so a summary line cannot bring down a finished run.
    /// </summary>
    static long FolderBytes(string dir)
    {
        try { return new DirectoryInfo(dir).EnumerateFiles().Sum(f => f.Length); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    /// <summary>
    /// Deletes the runtime's data folder with everything in it, so it must not be called for a
    /// folder the user chose. The path is read before Dispose, and the folder is deleted after it.
    /// A failed delete is ignored and does not change the command's result.
    /// </summary>
    static void Cleanup(Runtime rt)
    {
        var dir = rt.Data.Root;
        rt.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Warnings and errors on the console, as they happen; info lines stay quiet.</summary>
    static Action<Log.Entry> ConsoleSink() => e => { if (e.Level != LogLevel.Info) Console.Error.WriteLine(Log.Format(e)); };

    // ---------------- frames ----------------

    const string FramesUsage = "frames [--json FILE] [--window] [--seed S] [--seconds PER_STATE] [--days N] [--art-cache DIR]";

    public static int Frames(string[] argv)
    {
        // Taken from the process and not from a clock started here, so that the first-frame
        // figures include the time the .NET runtime needed to load.
        var processStart = Process.GetCurrentProcess().StartTime;
        var a = new Args(argv, "--window");
        bool window = a.Has("--window");
        // The default time per state is 4 s in the window and 6 s headless. --days 0 is raised to
        // 1.
        var o = new FrameBenchOptions { Seed = a.Int("--seed", 7), Seconds = a.Float("--seconds", window ? 4 : 6), Days = Math.Max(1, a.Int("--days", 1)) };
        if (a.Error != null) return Usage("frames", a.Error, FramesUsage);
        // Checked before the sink and the runtime exist, so this early return has nothing to undo.
        if (window && !Display.IsAvailable(out var why))
        {
            Console.Error.WriteLine($"frames --window: a display is needed ({why}); run it under Xvfb, e.g. xvfb-run -s '-screen 0 1280x720x24'");
            return 1;
        }

        // Kept in a local because the finally below must remove the same delegate that was added.
        var sink = ConsoleSink();
        Log.AddSink(sink);
        var rt = NewRuntime(o.Seed);
        using var game = new GameDriver(rt);
        FrameBench bench;
        DesktopHost? host = null;
        try
        {
            if (window) ArtRasterizer.Shared.InstallAlphaMaker();
            game.Boot();
            bench = new FrameBench(game, o, processStart);
            if (window)
            {
                // no cache unless asked: figures never depend on what an earlier run left behind
                var artCache = a.Text("--art-cache") is { } dir ? new ArtDiskCache(dir) : null;
                host = WindowFor(rt, game, bench, artCache);
                int code = host.Run();
                if (code != 0) Console.Error.WriteLine($"frames --window: the window ended with code {code}");
                Console.WriteLine("art: " + host.ArtSummary);
                Console.WriteLine("start: " + host.Stats.StartupSummary);
                if (artCache != null) Console.WriteLine(artCache.Summary() + $" ({FolderBytes(artCache.Folder) / 1048576.0:0.0} MB on disk)");
            }
            else
            {
                // The headless counterpart of FrameDone: the same pair of calls around each frame,
                // but without draw and present figures, as nothing is shown.
                while (!bench.Done)
                {
                    bench.BeforeFrame();
                    var (ms, bytes) = game.RunMeasuredFrame(allThreads: true);
                    bench.AfterFrame(ms, bytes);
                }
            }
        }
        finally { Log.RemoveSink(sink); }

        // Read before the report is built, so that the strings and the JSON do not count towards
        // the peak.
        double peak = GameDriver.PeakRssMb();
        PrintFrames(bench, window, peak);
        if (a.Text("--json") is { } json) WriteFramesJson(json, bench, window, peak);

        // The checks do not stop at the first failure, so one run prints all the reasons it
        // failed. The figures are already printed and written by now, also for a failed run.
        int failures = 0;
        if (bench.Failure != null) { Console.WriteLine("FAILED: " + bench.Failure); failures++; }
        // Catches a run that ended early: every value of StateGame needs its result, or a state
        // left out would pass unnoticed.
        if (bench.Results.Count != Enum.GetValues<StateGame>().Length) { Console.WriteLine($"FAILED: measured {bench.Results.Count} states of {Enum.GetValues<StateGame>().Length}"); failures++; }
        if (game.Errors > 0) { Console.WriteLine($"FAILED: {game.Errors} error lines logged; the first: {game.FirstError}"); failures++; }
        if (bench.SlowFrames > 0) { Console.WriteLine($"FAILED: {bench.SlowFrames} frames over {o.SlowFrameMs:0} ms; the first: {bench.FirstSlowFrame}"); failures++; }
        // Disposed by hand because Cleanup disposes the runtime under it, while the using would
        // act only at the return. The using still covers exceptions, so on this path Dispose is
        // called twice and must bear it.
        game.Dispose();
        Cleanup(rt);
        return failures == 0 ? 0 : 1;
    }

    static void PrintFrames(FrameBench b, bool window, double peakMb)
    {
        Console.WriteLine($"frames: {(window ? "in the window (Raylib), 60 Hz" : "headless, fixed 1/60 s steps")}; update + render list per frame, per state");
        // The widths here must match those of the row below, and likewise for the two window
        // parts; a column added to one needs its twin in the other.
        var head = $"{"state",-13} {"frames",6} {"median ms",9} {"p99 ms",8} {"max ms",8} {"switch ms",9} {"alloc B/frame",13} {"steady B/frame",14} {"re-entries",10}";
        if (window) head += $" {"draw med",8} {"draw p99",8} {"draw max",8} {"present med",11} {"frame p99",9} {"frame max",9} {"1st visit max",13} {"all B/frame",11} {"all steady B/frame",18} {"masks",5} {"kept %",6} {"own draw max",12} {"its masks",9}";
        Console.WriteLine(head);
        foreach (var s in b.Results)
        {
            var line = $"{s.State,-13} {s.Frames,6} {s.Median,9:0.000} {s.P99,8:0.000} {s.Max,8:0.000} {s.SwitchMs,9:0.000} {s.AllocPerFrame,13:0.0} {s.SteadyAllocPerFrame,14:0.0} {s.Reentries,10}";
            // Without masks the share is given as 0, since 0 / 0 would print as NaN.
            if (window) line += $" {s.DrawMedian,8:0.000} {s.DrawP99,8:0.000} {s.DrawMax,8:0.000} {s.PresentMedian,11:0.000} {s.FrameP99,9:0.000} {s.FrameMax,9:0.000} {s.FirstVisitMaxMs,13:0.000} {s.FrameAllocPerFrame,11:0.0} {s.SteadyFrameAllocPerFrame,18:0.0} {s.MaxMasks,5} {(s.Masks == 0 ? 0 : 100.0 * s.MasksKept / s.Masks),6:0.0} {s.OwnDrawMax,12:0.000} {s.MasksAtDrawMax,9}";
            Console.WriteLine(line);
        }
        Console.WriteLine($"first frame: {b.FirstFrameMs:0} ms after the process started ({b.FirstFrameSinceBootMs:0} ms after the game's start)");
        // The frame number times the fixed step gives game time: at 1/60 s, frame 90 is 1.50 s.
        Console.WriteLine($"first interactive frame: {b.FirstInteractiveMs:0} ms after the process started ({b.FirstInteractiveSinceBootMs:0} ms after the game's start, frame {b.FirstInteractiveFrame}, {b.FirstInteractiveFrame * GameDriver.Step:0.00} s of game time)");
        if (window)
        {
            // DefaultIfEmpty lets Max return 0 when the bench ended before it measured any state;
            // on an empty sequence Max would throw.
            Console.WriteLine($"slowest whole frame of the start (after the first): {b.StartMaxFrameMs:0.0} ms; " +
                              $"slowest of all measured: {b.Results.Select(s => s.FrameMax).DefaultIfEmpty(0).Max():0.0} ms; " +
                              $"of the first visits: {b.Results.Select(s => s.FirstVisitMaxMs).DefaultIfEmpty(0).Max():0.0} ms; " +
                              $"frames over {FrameBenchOptions.DefaultSlowFrameMs:0} ms: {b.SlowFrames} seen, {b.SlowFramesUnderBlack} under the black");
            Console.WriteLine($"frames over 16.7 ms (after the first): {b.OverFrameBudget} seen, {b.OverFrameBudgetUnderBlack} under the black");
            Console.WriteLine("slowest whole frames (collections gen0/gen1/gen2 during the frame):");
            foreach (var (ms, what) in b.Slowest) Console.WriteLine($"  {ms,7:0.0} ms  {what}");
        }
        // A collection of an older generation also counts for the younger ones, so 10/4/1 means
        // ten collections in all, not fifteen.
        Console.WriteLine($"peak memory (RSS): {peakMb:0.0} MB; managed heap at the end {GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0:0.0} MB " +
                          $"(peak committed {GC.GetGCMemoryInfo(GCKind.Any).TotalCommittedBytes / 1048576.0:0.0} MB), collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}");
    }

    static void WriteFramesJson(string path, FrameBench b, bool window, double peakMb)
    {
        // Rounds to four decimals, 1.23456 to 1.2346. The figures must be finite, as the
        // serializer refuses NaN and infinity by default.
        static double R(double x) => Math.Round(x, 4);
        var doc = new Dictionary<string, object?>
        {
            ["host"] = window ? "window" : "headless",
            ["states"] = b.Results.Select(s =>
            {
                var d = new Dictionary<string, object?>
                {
                    ["state"] = s.State.ToString(),
                    ["frames"] = s.Frames,
                    ["median_ms"] = R(s.Median),
                    ["p99_ms"] = R(s.P99),
                    ["max_ms"] = R(s.Max),
                    ["switch_ms"] = R(s.SwitchMs),
                    ["alloc_bytes_per_frame"] = R(s.AllocPerFrame),
                    ["steady_alloc_bytes_per_frame"] = R(s.SteadyAllocPerFrame),
                    ["reentries"] = s.Reentries,
                };
                // These keys are left out of a headless run altogether, so a reader can tell "not
                // measured" from a measured zero.
                if (window)
                {
                    d["draw_median_ms"] = R(s.DrawMedian);
                    d["draw_p99_ms"] = R(s.DrawP99);
                    d["draw_max_ms"] = R(s.DrawMax);
                    d["present_median_ms"] = R(s.PresentMedian);
                    d["frame_p99_ms"] = R(s.FrameP99);
                    d["frame_max_ms"] = R(s.FrameMax);
                    d["first_visit_frame_max_ms"] = R(s.FirstVisitMaxMs);
                    d["all_threads_alloc_bytes_per_frame"] = R(s.FrameAllocPerFrame);
                    d["all_threads_steady_alloc_bytes_per_frame"] = R(s.SteadyFrameAllocPerFrame);
                    d["max_masks"] = s.MaxMasks;
                    d["own_draw_max_ms"] = R(s.OwnDrawMax);
                    d["masks_at_own_draw_max"] = s.MasksAtDrawMax;
                }
                return d;
            }).ToList(),
            ["first_frame_ms"] = R(b.FirstFrameMs),
            ["first_interactive_ms"] = R(b.FirstInteractiveMs),
            ["first_frame_since_boot_ms"] = R(b.FirstFrameSinceBootMs),
            ["first_interactive_since_boot_ms"] = R(b.FirstInteractiveSinceBootMs),
            ["first_interactive_frame"] = b.FirstInteractiveFrame,
            ["peak_rss_mb"] = R(peakMb),
        };
        if (window)
        {
            doc["start_frame_max_ms"] = R(b.StartMaxFrameMs);
            doc["slow_frames"] = b.SlowFrames;
            doc["slow_frames_under_black"] = b.SlowFramesUnderBlack;
            doc["frames_over_16_7_ms"] = b.OverFrameBudget;
            doc["frames_over_16_7_ms_under_black"] = b.OverFrameBudgetUnderBlack;
        }
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        // Makes the missing folders on the way; existing ones are left as they are, and an older
        // file of that name is overwritten.
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(full, JsonSerializer.Serialize(doc, new JsonSerializerOptions { WriteIndented = true }));
        Console.WriteLine($"figures written to {full}");
    }

    // ---------------- monkey ----------------

    const string MonkeyUsage = "monkey --seed S --events N";

    public static int Monkey(string[] argv)
    {
        var a = new Args(argv);
        var o = new MonkeyOptions { Seed = a.Int("--seed", 1), Events = a.Int("--events", 20_000), Progress = Console.WriteLine };
        if (a.Error != null) return Usage("monkey", a.Error, MonkeyUsage);
        var sink = ConsoleSink();
        Log.AddSink(sink);
        var rt = NewRuntime(o.Seed);
        MonkeyResult r;
        using (var game = new GameDriver(rt))
        {
            // The class is written with its namespace because this method's own name hides it. The
            // sink goes before the game is disposed, so lines logged during disposal are not
            // printed.
            try { r = Harness.Monkey.Run(game, o); }
            finally { Log.RemoveSink(sink); }
        }
        Console.WriteLine(r);
        Console.WriteLine($"peak memory (RSS): {GameDriver.PeakRssMb():0.0} MB");
        Cleanup(rt);
        return r.Ok ? 0 : 1;
    }

    // ---------------- soak ----------------

    const string SoakUsage = "soak [--days N] [--every D] [--json FILE] [--trace] [--data-dir DIR]";

    public static int Soak(string[] argv)
    {
        var a = new Args(argv, "--trace");
        // SampleEvery is at least 1 because the walk takes the day modulo it. With --days 250 and
        // --every 100 the samples fall on days 1, 100, 200 and 250, and growth is judged from day
        // 100 to day 250. With fewer than three samples growth is not judged.
        var o = new SoakOptions { Days = a.Int("--days", 1000), SampleEvery = Math.Max(1, a.Int("--every", 100)), Progress = Console.WriteLine };
        if (a.Has("--trace")) o.Trace = Console.WriteLine;
        if (a.Error != null) return Usage("soak", a.Error, SoakUsage);
        // Int lets 0 through, and a walk of no days would meet no failure and report OK.
        if (o.Days < 1) return Usage("soak", "--days must be at least 1", SoakUsage);
        var sink = ConsoleSink();
        Log.AddSink(sink);
        // a data folder of one's own keeps what the days left behind (the journal, the pictures) to look at after
        var rt = a.Text("--data-dir") is { } keep
            ? new Runtime(new RuntimeOptions { Seed = 1, Reachability = new FixedReachability(false), DataDirectory = Path.GetFullPath(keep) })
            : NewRuntime(1);
        SoakResult r;
        Console.WriteLine($"soak: {o.Days} days, a sample after day 1 and every {o.SampleEvery} days (after a full collection, at the quiet arrival)");
        using (var game = new GameDriver(rt))
        {
            try { r = Harness.Soak.Run(game, o); }
            finally { Log.RemoveSink(sink); }
        }
        // Frames become hours of play through the step: at 1/60 s, 216,000 frames are one hour.
        // The moves are sorted by name so that the lines of two runs can be compared.
        Console.WriteLine($"soak: {r.Days} days, {r.Changes} state changes, {r.Frames} frames ({r.Frames * GameDriver.Step / 3600:0.0} h of play) in {r.WallMs / 1000:0.0} s; moves: " +
                          string.Join(", ", r.Moves.OrderBy(m => m.Key).Select(m => $"{m.Key} {m.Value}")));
        Console.WriteLine($"peak memory (RSS): {GameDriver.PeakRssMb():0.0} MB");
        // Written whether or not the run passed; the failures go in beside the samples.
        if (a.Text("--json") is { } json)
        {
            var full = Path.GetFullPath(json);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(full, JsonSerializer.Serialize(new
            {
                days = r.Days,
                samples = r.Samples.Select(s => new
                {
                    day = s.Day, managed_mb = Math.Round(s.ManagedMb, 3), rss_mb = Math.Round(s.RssMb, 1),
                    nodes = s.Counts.Nodes, components = s.Counts.Components, listeners = s.Counts.Listeners,
                    tweens = s.Counts.Tweens, routines = s.Counts.Routines, sounds = s.Counts.Sounds,
                }),
                failures = r.Failures,
            }, new JsonSerializerOptions { WriteIndented = true }));
            Console.WriteLine($"samples written to {full}");
        }
        if (r.Ok) Console.WriteLine("soak: OK");
        else Console.WriteLine("soak: FAILED:\n  " + string.Join("\n  ", r.Failures));
        // A folder named by the user is kept, so only the runtime is disposed; Cleanup would
        // delete the folder.
        if (a.Has("--data-dir")) rt.Dispose(); else Cleanup(rt);
        return r.Ok ? 0 : 1;
    }
}
