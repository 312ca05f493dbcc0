using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Pebblewood.Bench.Harness;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Tests.Robustness;

/// <summary>A seeded random finger plays the whole game; the long runs are the bench's "monkey" command.</summary>
static class MonkeyPlay
{
    internal static MonkeyResult Play(int seed, int events, Action<GameTestRuntime>? before = null, MonkeyOptions? options = null)
    {
        using var t = new GameTestRuntime(seed);
        before?.Invoke(t);
        using var game = new GameDriver(t.Rt);
        var o = options ?? new MonkeyOptions();
        o.Seed = seed;
        o.Events = events;
        return Monkey.Run(game, o);
    }
}

// the long run, the replay and the faults are classes of their own, so that they run side by side

/// <summary>
/// The long run plays on the benchmarks' Release build, in a child process: the same harness, five times faster
/// than this build's unoptimised code. The project builds that Release build first (Game.Tests.csproj).
/// </summary>
[Pebblewood.Tests.Shared.LongRun]
public class MonkeyTests
{
    const int Seed = 11, Events = 20_000;

    [Fact]
    public void The_day_survives_a_random_finger()
    {
        var (code, output) = ReleaseBench.Run(TimeSpan.FromMinutes(5), "monkey", "--seed", $"{Seed}", "--events", $"{Events}");
        Assert.True(code == 0, $"the monkey exited with {code}:\n{output}");
        Assert.Contains($"monkey seed {Seed}: {Events} events", output);
        // the finger got around: most of the day was seen, not one room over and over
        var visits = Regex.Match(output, @"^\s*visits: (.*)$", RegexOptions.Multiline);
        Assert.True(visits.Success, output);
        Assert.True(visits.Groups[1].Value.Split(", ").Length >= 10, output);
    }
}

/// <summary>The benchmarks' Release build, built beside this project's build (see Game.Tests.csproj), run as a child process.</summary>
static class ReleaseBench
{
    public static string Dll()
    {
        var baseDir = AppContext.BaseDirectory;
        var project = new DirectoryInfo(baseDir);
        while (project != null && !File.Exists(Path.Combine(project.FullName, "Game.Tests.csproj"))) project = project.Parent;
        Assert.True(project?.Parent?.Parent != null, $"no Game.Tests project above {baseDir}");
        // bin/<configuration>/<framework>/<runtime>/ here; the same under the benchmarks, in Release
        var parts = Path.GetRelativePath(project!.FullName, baseDir).Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length > 1) parts[1] = "Release";
        var dll = Path.Combine([project.Parent!.Parent!.FullName, "bench", .. parts, "pebblewood-bench.dll"]);
        Assert.True(File.Exists(dll), $"the benchmarks' Release build is not there ({dll}); building this project makes it");
        return dll;
    }

    public static (int Code, string Output) Run(TimeSpan limit, params string[] args)
    {
        var psi = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Dll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            lock (output) return (-1, $"still running after {limit.TotalSeconds:0} s, stopped:\n{output}");
        }
        p.WaitForExit(); // the last lines of output
        lock (output) return (p.ExitCode, output.ToString());
    }

    /// <summary>The dotnet host these tests run on.</summary>
    static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }
}

public class MonkeyReplayTests
{
    [Fact]
    public void The_same_seed_plays_the_same_run()
    {
        var a = MonkeyPlay.Play(5, 2_000);
        var b = MonkeyPlay.Play(5, 2_000);
        Assert.True(a.Ok, a.ToString());
        Assert.Equal(a.Frames, b.Frames);
        Assert.Equal(a.Changes, b.Changes);
        Assert.Equal(a.Visits, b.Visits);
    }

}

[Pebblewood.Tests.Shared.LongRun]
public class MonkeyFaultTests
{
    [Theory]
    [InlineData(Fault.Throws, "error logged")]
    [InlineData(Fault.LeaksNode, "live nodes")]
    [InlineData(Fault.LeaksListener, "listeners")]
    [InlineData(Fault.LeaksRoutine, "routines")]
    [InlineData(Fault.Silent, "does not respond")]
    public void A_faulty_arrival_fails_the_run_and_gives_its_seed(Fault fault, string expected)
    {
        // the arrival is visited at the start and the end of every run, so its fault shows in a short one
        var r = MonkeyPlay.Play(3, 1_500, t => FaultySession.Install(t.Rt, DayFlowTemplates.PathOf(StateGame.Coming), fault),
            new MonkeyOptions { StuckSeconds = 20 });
        Assert.False(r.Ok, r.ToString());
        Assert.Contains(expected, string.Join("\n", r.Failures));
        Assert.Contains("--seed 3 --events 1500", r.ToString());
    }
}
