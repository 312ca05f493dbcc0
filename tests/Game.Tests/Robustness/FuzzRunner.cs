using System.Diagnostics;
using Xunit.Abstractions;

namespace Pebblewood.Game.Tests.Robustness;

/// <summary>A case's wrong result; the runner reports it with the case's seed.</summary>
public sealed class FuzzFailure(string message) : Exception(message);

/// <summary>
/// Runs seeded cases one after another, each under a watchdog. A case that throws or breaks a rule
/// is reported with its number and seed; a case that does not finish stops the run, since its
/// thread still holds the shared state. Environment: PEBBLEWOOD_FUZZ_CASES (how many),
/// PEBBLEWOOD_FUZZ_SEED (the run's seed), PEBBLEWOOD_FUZZ_REPLAY (run only the case of this seed).
/// </summary>
public static class FuzzRunner
{
    /// <summary>Far above what a load takes (milliseconds); only a hang reaches it.</summary>
    public static readonly TimeSpan Watchdog = TimeSpan.FromSeconds(10);

    public const int DefaultSeed = 20250611;

    public static int Env(string name, int fallback)
        => int.TryParse(Environment.GetEnvironmentVariable(name), out var v) ? v : fallback;

    /// <summary>The seed of one case: the run's seed and the case number, mixed so neighbours differ.</summary>
    public static int CaseSeed(int runSeed, int caseNo)
    {
        unchecked
        {
            uint h = (uint)runSeed * 0x9E3779B1u ^ (uint)caseNo * 0x85EBCA77u;
            h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12;
            return (int)(h & 0x7FFFFFFF);
        }
    }

    /// <summary>A folder on a memory file system when there is one: the cases write thousands of files.</summary>
    public static string ScratchFolder(string name)
    {
        var shm = "/dev/shm";
        var root = Directory.Exists(shm) ? shm : Path.GetTempPath();
        var dir = Path.Combine(root, "pebblewood-" + name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Runs <paramref name="defaultCases"/> cases (or the environment's count) and fails with every bad case found.</summary>
    public static void Run(string name, int defaultCases, ITestOutputHelper output, Action<int, int> body)
    {
        int runSeed = Env("PEBBLEWOOD_FUZZ_SEED", DefaultSeed);
        int cases = Env("PEBBLEWOOD_FUZZ_CASES", defaultCases);
        var replay = Environment.GetEnvironmentVariable("PEBBLEWOOD_FUZZ_REPLAY");

        var plan = int.TryParse(replay, out var only)
            ? new[] { (caseNo: -1, seed: only) }
            : Enumerable.Range(0, cases).Select(i => (caseNo: i, seed: CaseSeed(runSeed, i))).ToArray();

        var failures = new List<string>();
        var watch = Stopwatch.StartNew();
        int ran = 0;
        foreach (var (caseNo, seed) in plan)
        {
            ran++;
            var failure = Watched($"{name} case {caseNo}, seed {seed} (replay: PEBBLEWOOD_FUZZ_REPLAY={seed})", () => body(caseNo, seed), out bool hung);
            if (failure != null) failures.Add(failure);
            if (hung || failures.Count >= 20) break;
        }
        output.WriteLine($"{name}: {ran} cases in {watch.Elapsed.TotalSeconds:F1} s, run seed {runSeed}, {failures.Count} failing");
        if (failures.Count > 0) Assert.Fail(string.Join("\n\n", failures));
    }

    /// <summary>Runs one body under the watchdog and fails the test if it throws, breaks a rule or hangs.</summary>
    public static void Once(string name, Action body)
    {
        var failure = Watched(name, body, out _);
        if (failure != null) Assert.Fail(failure);
    }

    static string? Watched(string where, Action body, out bool hung)
    {
        var task = Task.Run(body);
        bool done;
        try { done = task.Wait(Watchdog); }
        catch (AggregateException) { done = true; }
        hung = !done;
        if (hung) return $"{where}: no answer after {Watchdog.TotalSeconds} s; the loader hangs";
        if (task.Exception?.InnerException is not { } e) return null;
        return e is FuzzFailure ? $"{where}: {e.Message}" : $"{where}: {e.GetType().Name} escaped: {e.Message}\n{e.StackTrace}";
    }
}
