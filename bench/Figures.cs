using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Pebblewood.Engine.Desktop;

namespace Pebblewood.Bench;

/// <summary>
/// The window's figures beside their baselines, measured in one run (each part in a process of its own, so a memory
/// peak or a start is that part's alone): the game's own draw per frame with its masks, peak memory over N days
/// against the plain loop, the engine's CPU part against the plain loop at two sizes, the start against the tiny
/// program, and, when that command is there, allocation per state.
/// </summary>
public static partial class Figures
{
    const string Usage = "figures [--days N] [--app PATH] [--bench PATH] [--starts K] [--stress N,M]";
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    sealed record Row(string Figure, double Value, double? Baseline, string Unit, string Goal, Func<double, double?, bool>? Met);

    public static int Run(string[] args)
    {
        int days = 5, starts = 3;
        int[] stress = [2000, 8000];
        string? app = null, game = null;
        for (int i = 0; i < args.Length; i++)
        {
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--days" when int.TryParse(Next(), out var d) && d > 0: days = d; break;
                case "--starts" when int.TryParse(Next(), out var s) && s > 0: starts = s; break;
                case "--app": app = Next(); break;
                case "--bench": game = Next(); break;
                case "--stress":
                    var list = Next()?.Split(',').Select(x => int.TryParse(x, out var n) && n > 0 ? n : -1).ToArray();
                    if (list == null || list.Length == 0 || list.Any(n => n < 0)) return Bad("--stress takes sizes like 2000,8000");
                    stress = list; break;
                default: return Bad($"unexpected '{args[i]}'");
            }
        }
        if (!Display.IsAvailable(out var why)) { Console.Error.WriteLine($"figures: a display is needed ({why}); bench/figures.sh starts one"); return 1; }
        app ??= FindApp();
        if (app == null || !File.Exists(app)) return Bad("the app is not built: dotnet build -c Release src/App (or give --app PATH)");

        var tmp = Directory.CreateTempSubdirectory("pebblewood-figures-").FullName;
        var rows = new List<Row>();
        int failures = 0;
        try
        {
            // the start: the tiny program and the app, taking turns, the median of each
            var tiny = new List<double>();
            var first = new List<double>();
            for (int k = 0; k < starts; k++)
            {
                // the virtual screen now and then refuses a connection under load: try again
                for (int attempt = 0; attempt < 3; attempt++)
                    if (Number(Child(Self, ["tiny"]), TinyFirst()) is { } t) { tiny.Add(t); break; }
                var log = Child(app, ["--frames", "30", "--mute", "--seed", "1", "--data-dir", Path.Combine(tmp, "start" + k), "--no-art-cache"]);
                if (Number(log, AppFirst()) is { } f) first.Add(f); else failures++;
            }

            // the day in the window: draw per frame with its masks, memory, the first interactive frame
            var json = Path.Combine(tmp, "frames.json");
            // with an art cache of its own, as the app keeps one: a room seen again reads its pictures back
            var framesOut = Child(game ?? Self, ["frames", "--window", "--days", days.ToString(Inv), "--json", json, "--art-cache", Path.Combine(tmp, "art")]);
            Console.WriteLine(string.Join('\n', framesOut.Split('\n').Where(l => !l.StartsWith("[warn]", StringComparison.Ordinal))));
            double plainPeak = 0;

            // the engine's CPU part against the plain loop, each size in turn, taking turns; the quickest run of each
            // counts, as what other work on the machine adds only ever makes a run slower
            var cpu = new List<(int N, double Engine, double Plain)>();
            foreach (int n in stress)
            {
                double engine = double.MaxValue, plain = double.MaxValue;
                for (int k = 0; k < starts; k++)
                {
                    var p = Child(Self, ["plain", "--stress", n.ToString(Inv), "--frames", "300"]);
                    var e = Child(app, ["--stress", n.ToString(Inv), "--frames", "300", "--max-fps", "0", "--mute", "--seed", "1", "--data-dir", Path.Combine(tmp, $"stress{n}-{k}"), "--no-art-cache"]);
                    var pm = PlainLine().Match(p);
                    var em = AppMeans().Match(e);
                    if (!pm.Success || !em.Success) { Console.WriteLine($"figures: no stress figures at {n}:\n{p}\n{e}"); continue; }
                    plainPeak = Math.Max(plainPeak, D(pm.Groups["peak"].Value));
                    plain = Math.Min(plain, D(pm.Groups["cpu"].Value));
                    engine = Math.Min(engine, D(em.Groups["step"].Value) + D(em.Groups["draw"].Value));
                }
                if (plain == double.MaxValue) failures++;
                else cpu.Add((n, engine, plain));
            }

            if (File.Exists(json))
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(json));
                var r = doc.RootElement;
                foreach (var s in r.GetProperty("states").EnumerateArray())
                {
                    // a frames command from before these figures has only the whole draw
                    bool ownKnown = s.TryGetProperty("own_draw_max_ms", out var ownProp);
                    double own = ownKnown ? ownProp.GetDouble() : s.GetProperty("draw_max_ms").GetDouble();
                    int masks = s.TryGetProperty("max_masks", out var m) ? m.GetInt32() : -1;
                    int at = s.TryGetProperty("masks_at_own_draw_max", out var mm) ? mm.GetInt32() : -1;
                    string what = ownKnown ? $"own draw max {s.GetProperty("state").GetString()} ({at} masks then, up to {masks})" : $"draw max {s.GetProperty("state").GetString()}";
                    rows.Add(new(what, own, null, "ms", "≤ 4 ms", (v, _) => v <= 4));
                    if (s.TryGetProperty("draw_p99_ms", out var p99))
                        rows.Add(new($"  draw p99 {s.GetProperty("state").GetString()}", p99.GetDouble(), null, "ms", "", null));
                }
                rows.Add(new($"peak memory over {days} days", r.GetProperty("peak_rss_mb").GetDouble(), plainPeak > 0 ? plainPeak : null, "MB", "≤ 250 MB", (v, _) => v <= 250));
                rows.Add(new("frames over 16.7 ms seen", r.GetProperty("frames_over_16_7_ms").GetInt32(), null, "", "", null));
                if (first.Count > 0 && tiny.Count > 0)
                    rows.Add(new("first frame after process start", Median(first), Median(tiny), "ms", "≤ 1.5 × tiny", (v, b) => v <= 1.5 * b));
                // the designed opening: 0.5 s of black and a 0.5 s fade, counted from the first frame
                double opening = 1000, ff = r.GetProperty("first_frame_ms").GetDouble();
                rows.Add(new("first interactive frame after the first frame", r.GetProperty("first_interactive_ms").GetDouble() - ff, opening, "ms",
                    "≤ opening + 150 ms", (v, b) => v <= b + 150));
            }
            else { Console.WriteLine("figures: the frames run wrote no figures"); failures++; }
            foreach (var (n, engine, plain) in cpu)
                rows.Add(new($"CPU part, stress {n}", engine, plain, "ms", "≤ 1.5 × plain", (v, b) => v <= 1.5 * b));

            // steady allocation per state, from its own command when the bench has one
            if (Program.Has("alloc"))
            {
                Console.WriteLine("== alloc");
                Console.WriteLine(Child(Self, ["alloc"]));
            }
        }
        finally
        {
            try { Directory.Delete(tmp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }

        Console.WriteLine();
        Console.WriteLine($"{"figure",-58} {"value",10} {"baseline",10} {"ratio",6}  goal");
        foreach (var row in rows)
        {
            string b = row.Baseline is { } x ? $"{x,10:0.00}" : $"{"",10}";
            string ratio = row.Baseline is { } y && y > 0 ? $"{row.Value / y,6:0.00}" : $"{"",6}";
            string met = row.Met == null ? "" : row.Met(row.Value, row.Baseline) ? "  met" : "  NOT met";
            Console.WriteLine($"{row.Figure,-58} {row.Value,10:0.00} {b} {ratio}  {row.Goal}{met} {row.Unit}");
        }
        return failures == 0 ? 0 : 1;
    }

    static int Bad(string why) { Console.Error.WriteLine("figures: " + why); Console.Error.WriteLine("usage: " + Usage); return 2; }

    static string Self => Environment.ProcessPath ?? throw new InvalidOperationException("no process path");

    static double D(string s) => double.Parse(s, NumberStyles.Float, Inv);

    static double Median(List<double> xs) { var s = xs.Order().ToArray(); return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2; }

    static double? Number(string text, Regex r) => r.Match(text) is { Success: true } m ? D(m.Groups[1].Value) : null;

    /// <summary>The app built beside this bench (Release, linux-x64), found by walking up to the repository.</summary>
    static string? FindApp()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "src", "App", "bin", "Release", "net10.0", "linux-x64", "pebblewood");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Runs a program with its arguments as a list and gives back what it printed (both streams).</summary>
    static string Child(string exe, string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {exe}");
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromMinutes(30))) { p.Kill(true); output += "\n(killed after 30 minutes)"; }
        return output + err.Result;
    }

    [GeneratedRegex(@"tiny: first frame (\d+) ms")] private static partial Regex TinyFirst();
    [GeneratedRegex(@"Desktop: first frame (\d+) ms after start")] private static partial Regex AppFirst();
    [GeneratedRegex(@"CPU part \(update and draw calls\) mean (?<cpu>[\d.]+) ms.*peak memory \(RSS\) (?<peak>[\d.]+) MB")] private static partial Regex PlainLine();
    [GeneratedRegex(@"Desktop: \d+ frames,.*mean step\+build (?<step>[\d.]+), draw calls (?<draw>[\d.]+)")] private static partial Regex AppMeans();
}
