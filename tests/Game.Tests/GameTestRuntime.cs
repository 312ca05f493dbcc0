using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Services;

namespace Pebblewood.Game.Tests;

/// <summary>
/// A fresh runtime on a temporary (or given) data folder, the headless host and a log capture.
/// Every singleton, the persistent host and the event bus are forgotten on creation and on
/// disposal, and the scene roots are destroyed on disposal (so singletons let go of them), so no
/// test meets an object of an earlier one. With <c>services</c> the data and service assets are
/// registered and the service client takes <c>options</c>, as the app's start does.
/// </summary>
public class GameTestRuntime : IDisposable
{
    public readonly LogCapture Logs = new();
    public readonly Runtime Rt;
    public readonly HeadlessHost Host;
    public readonly IReachability Reachability;

    readonly int seed;
    readonly IHttp? http;
    readonly bool services;
    bool closed;

    /// <param name="reachability">The network's state; without it, a fixed one that is <paramref name="online"/>.</param>
    public GameTestRuntime(int seed = 1, IHttp? http = null, IReachability? reachability = null, bool online = false,
        string? dataDirectory = null, bool services = false, ServiceOptions? options = null)
    {
        this.seed = seed;
        this.http = http;
        this.services = services;
        SingletonManager.ResetAll();
        Pebblewood.Game.Monetization.AdsOptions.Current = new Pebblewood.Game.Monetization.AdsOptions();
        Reachability = reachability ?? new FixedReachability(online);
        if (services) ServiceClient.Options = options ?? new ServiceOptions();
        Rt = new Runtime(new RuntimeOptions { Seed = seed, Http = http, Reachability = Reachability, DataDirectory = dataDirectory });
        Host = new HeadlessHost(Rt);
        if (services) ServiceAssets.RegisterDefaults(Rt.Resources);
    }

    /// <summary>A runtime with the data and service assets registered; online unless told.</summary>
    public static GameTestRuntime WithServices(bool online = true, string? dataDirectory = null, ServiceOptions? options = null) =>
        new(online: online, dataDirectory: dataDirectory, services: true, options: options);

    public DataFolder Data => Rt.Data;

    /// <summary>The fixed reachability this runtime made, for tests that switch the network on and off.</summary>
    public FixedReachability Reach => Reachability as FixedReachability
        ?? throw new InvalidOperationException("this runtime was given a reachability of its own");

    /// <summary>A component on a new root node, to own routines and listeners in a test.</summary>
    public TestHost NewHost(string name = "TestHost") => new Node(name).AddComponent<TestHost>();

    /// <summary>
    /// Steps frames until the condition holds or the real-time limit passes; for work that
    /// finishes on another thread (HTTP, the service's worker answers), which game time alone
    /// cannot wait for. True when it held.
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

    /// <summary>
    /// Steps until the game scene's day-flow panel is there. A game scene that failed to build (a state the session
    /// table has no row for, say) fails at once, with the log's errors, instead of waiting out the time.
    /// </summary>
    public IngamePanel UntilGameScene(double seconds = 10)
    {
        IngamePanel? panel = null;
        bool broken = false;
        UntilReal(() => (panel = GamePanel()) != null
            || (broken = Logs.Entries.Any(e => e.Level == LogLevel.Error && e.Message.StartsWith("building scene", StringComparison.Ordinal))), seconds);
        if (panel != null) return panel;
        var errors = string.Join(" | ", Lines(LogLevel.Error).Take(6));
        Assert.Fail((broken ? "the game scene could not be built" : "the game scene never came") + (errors.Length > 0 ? " (" + errors + ")" : ""));
        return null!;
    }

    static IngamePanel? GamePanel() => Runtime.Current?.Scenes.Active.Find(nameof(IngamePanel))?.GetComponent<IngamePanel>();

    public IEnumerable<string> Lines(LogLevel level) => Logs.Entries.Where(e => e.Level == level).Select(e => e.Message);

    /// <summary>
    /// Ends this runtime and starts another on the same data folder, as a restart of the app does:
    /// the same seed, HTTP and network state; the service client takes <paramref name="options"/>.
    /// </summary>
    public GameTestRuntime Restart(ServiceOptions? options = null)
    {
        var dir = Rt.Data.Root;
        Close(deleteFolder: false);
        var reach = Reachability is FixedReachability f ? new FixedReachability(f.IsReachable) : Reachability;
        return new GameTestRuntime(seed, http, reach, dataDirectory: dir, services: services, options: options);
    }

    public void Dispose() => Close(deleteFolder: true);

    void Close(bool deleteFolder)
    {
        if (closed) return;
        closed = true;
        if (Runtime.Current == Rt)
        {
            foreach (var root in Rt.Scenes.Persistent.Roots.ToArray()) root.DestroyImmediate();
            foreach (var root in Rt.Scenes.Active.Roots.ToArray()) root.DestroyImmediate();
        }
        Logs.Dispose();
        SingletonManager.ResetAll();
        var dir = Rt.Data.Root;
        Rt.Dispose();
        ServiceClient.Options = new ServiceOptions();
        Pebblewood.Game.Monetization.AdsOptions.Current = new Pebblewood.Game.Monetization.AdsOptions();
        if (deleteFolder) { try { Directory.Delete(dir, true); } catch { } }
    }
}

/// <summary>An empty component that hosts routines and listeners.</summary>
public sealed class TestHost : Component { }
