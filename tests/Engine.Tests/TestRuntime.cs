/*
 * Builds a seeded runtime for one test and deletes its data folder on Dispose.
 */
using Pebblewood.Engine;

namespace Pebblewood.Engine.Tests;

/// <summary>A fresh runtime on a temporary data folder, with the headless host.</summary>
public sealed class TestRuntime : IDisposable
{
    public readonly Runtime Rt;
    public readonly HeadlessHost Host;
    public readonly LogCapture Logs = new();

    public TestRuntime(int seed = 1)
    {
        Rt = new Runtime(new RuntimeOptions { Seed = seed, Reachability = new FixedReachability(false) });
        Host = new HeadlessHost(Rt);
    }

    public void Dispose()
    {
        Logs.Dispose();
        // Read before the runtime is disposed and deleted afterwards; a failed delete is ignored.
        var dir = Rt.Data.Root;
        Rt.Dispose();
        try { Directory.Delete(dir, true); } catch { }
    }
}
