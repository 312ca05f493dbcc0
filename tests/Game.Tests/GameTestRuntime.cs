using Pebblewood.Engine;
using Tavi.Common;

namespace Pebblewood.Game.Tests;

/// <summary>
/// A fresh runtime on a temporary data folder, the headless host and a log capture. Every
/// singleton, the persistent host and the event bus are forgotten on creation and on disposal,
/// so no test meets an object of an earlier one.
/// </summary>
public sealed class GameTestRuntime : IDisposable
{
    public readonly Runtime Rt;
    public readonly HeadlessHost Host;
    public readonly LogCapture Logs;

    public GameTestRuntime(int seed = 1, IHttp? http = null, IReachability? reachability = null)
    {
        SingletonManager.ResetAll();
        Rt = new Runtime(new RuntimeOptions { Seed = seed, Http = http, Reachability = reachability ?? new FixedReachability(false) });
        Host = new HeadlessHost(Rt);
        Logs = new LogCapture();
    }

    /// <summary>A component on a new root node, to own routines and listeners in a test.</summary>
    public TestHost NewHost(string name = "TestHost") => new Node(name).AddComponent<TestHost>();

    /// <summary>
    /// Steps frames until the condition holds or the real-time limit passes; for work that
    /// finishes on another thread (HTTP), which game time alone cannot wait for.
    /// </summary>
    public bool UntilReal(Func<bool> condition, double seconds = 10)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Host.Frame();
            Thread.Sleep(1);
        }
        return condition();
    }

    public IEnumerable<string> Lines(LogLevel level) => Logs.Entries.Where(e => e.Level == level).Select(e => e.Message);

    public void Dispose()
    {
        Logs.Dispose();
        SingletonManager.ResetAll();
        var dir = Rt.Data.Root;
        Rt.Dispose();
        try { Directory.Delete(dir, true); } catch { }
    }
}

/// <summary>An empty component that hosts routines and listeners.</summary>
public sealed class TestHost : Component { }
