/*
 * Picks one benchmark from the first argument and returns the process exit code. Main first tries
 * the hand-written commands, most of which supply their own exit code, and then looks the name up
 * in Suites to run it through BenchmarkDotNet. The Commands list does not drive that dispatch: it
 * feeds Has and the usage text, so a new command needs both an entry there and a branch in Main.
 */
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Pebblewood.Bench;

/// <summary>dotnet run -c Release --project bench -- &lt;suite&gt; [BenchmarkDotNet options]</summary>
public static class Program
{
    /// <summary>
    /// Maps a suite name to its benchmark class; a new entry is runnable and shows up in the usage
    /// text without a change to Main.
    /// </summary>
    static readonly Dictionary<string, Type> Suites = new()
    {
        ["engine"] = typeof(EngineFrameBench),
    };

    /// <summary>The commands Main knows besides the BenchmarkDotNet suites; figures runs `alloc` when it is listed here.</summary>
    static readonly string[] Commands =
        ["ui", "audio-load", "video", "dayflow", "tracing", "paint", "frames", "plain", "monkey", "soak", "houseads", "alloc", "tiny", "figures"];

    /// <summary>
    /// Exact, case-sensitive match; suite names such as "engine" are not included.
    /// </summary>
    public static bool Has(string command) => Commands.Contains(command);

    /// <summary>
    /// Commands that take options receive args[1..], the words after their own name.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "ui") { UiBench.Run(); return 0; }
        if (args.Length > 0 && args[0] == "audio-load") return AudioLoadBench.Run();
        if (args.Length > 0 && args[0] == "video") return VideoBench.Run();
        if (args.Length > 0 && args[0] == "dayflow") return DayFlowBench.Run();
        if (args.Length > 0 && args[0] == "tracing") return TracingBench.Run();
        if (args.Length > 0 && args[0] == "paint") return PaintBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "frames") return HarnessCommands.Frames(args[1..]);
        if (args.Length > 0 && args[0] == "plain") return PlainRaylibBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "monkey") return HarnessCommands.Monkey(args[1..]);
        if (args.Length > 0 && args[0] == "soak") return HarnessCommands.Soak(args[1..]);
        if (args.Length > 0 && args[0] == "houseads") return HouseAdBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "alloc") return AllocBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "tiny") return TinyRaylib.Run(args[1..]);
        if (args.Length > 0 && args[0] == "figures") return Figures.Run(args[1..]);
        // No argument is a request for help and exits with 0; an unknown name prints the same text
        // but exits with 1.
        if (args.Length == 0 || !Suites.TryGetValue(args[0], out var suite))
        {
            Console.WriteLine("usage: pebblewood-bench <suite> [BenchmarkDotNet options]; suites: " + string.Join(", ", Commands) + ", " + string.Join(", ", Suites.Keys));
            return args.Length == 0 ? 0 : 1;
        }
        // in-process: the exe's name differs from its project's, which an out-of-process build cannot find
        var config = DefaultConfig.Instance
            .AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance))
            .WithArtifactsPath(Path.Combine(AppContext.BaseDirectory, "BenchmarkDotNet.Artifacts"));
        BenchmarkRunner.Run(suite, config, args[1..]);
        return 0;
    }
}
