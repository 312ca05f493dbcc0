using System.Runtime.CompilerServices;
using Pebblewood.Engine;
using Xunit;

namespace Pebblewood.Tests.Shared;

/// <summary>Before any test runs: each test's flow gets its own runtime, options and log lines, so tests run side by side.</summary>
static partial class TestProcess
{
    [ModuleInitializer]
    internal static void PerFlow()
    {
        AppContext.SetSwitch(Ambient<object>.PerFlowSwitch, true);
        // tests side by side block pool threads (watchdogs, child-process readers, servers); the services' answers
        // queued behind them must not wait for the pool to grow a thread a second
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 4 * Environment.ProcessorCount), io);
        // after the switch: a project's own settings may touch the engine's types
        ForThisProject();
    }

    static partial void ForThisProject();
}

/// <summary>
/// Tests that touch what the whole process shares (the console, environment variables, the app's start hook, the
/// memory of the process): they run one at a time, after the others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessCollection
{
    public const string Name = "Process";
}
