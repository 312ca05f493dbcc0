using Pebblewood.Engine;
using Tavi;
using Tavi.FirebaseLib;

namespace Pebblewood.Game.Tests.Data;

/// <summary>
/// A fresh runtime on its own temporary data folder with the data and service assets registered.
/// Dispose destroys the persistent objects (so singletons let go of them) and deletes the folder.
/// </summary>
public sealed class DataTestRuntime : IDisposable
{
    public readonly Runtime Rt;
    public readonly HeadlessHost Host;
    public readonly FixedReachability Reach;
    public readonly LogCapture Logs = new();

    public DataTestRuntime(bool online = true, string? dataDirectory = null, ServiceOptions? options = null)
    {
        ServiceClient.Options = options ?? new ServiceOptions();
        Reach = new FixedReachability(online);
        Rt = new Runtime(new RuntimeOptions { Seed = 1, Reachability = Reach, DataDirectory = dataDirectory });
        Host = new HeadlessHost(Rt);
        ServiceAssets.RegisterDefaults(Rt.Resources);
    }

    public DataFolder Data => Rt.Data;
    bool closed;

    /// <summary>
    /// Steps frames until the condition holds or <paramref name="realSeconds"/> of wall time pass; for
    /// work that finishes on other threads (sockets, the service's worker answers). True when it held.
    /// </summary>
    public bool Pump(Func<bool> condition, double realSeconds = 10)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > realSeconds) return false;
            Host.Frame();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Ends this runtime and starts another on the same data folder, as a restart of the app does.</summary>
    public DataTestRuntime Restart(ServiceOptions? options = null)
    {
        var dir = Rt.Data.Root;
        Close(deleteFolder: false);
        return new DataTestRuntime(Reach.IsReachable, dir, options);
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
        var dir = Rt.Data.Root;
        Rt.Dispose();
        ServiceClient.Options = new ServiceOptions();
        if (deleteFolder) { try { Directory.Delete(dir, true); } catch { } }
    }
}
