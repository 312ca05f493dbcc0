using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Pebblewood.HouseAdServer.Tests;

/// <summary>
/// The server as its own process (as it runs for real), started from the build beside the tests, optionally as a
/// background job of a non-interactive shell (which hands SIGINT down ignored).
/// </summary>
public sealed partial class ServerProcess : IDisposable
{
    readonly Process process;
    public readonly ConcurrentQueue<string> Output = new();
    public int Pid { get; }
    public string BaseUrl { get; } = "";
    public string ApiBase => BaseUrl + "/api/v1";

    public ServerProcess(string db, bool inBackgroundJob = false, params string[] more)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Pebblewood.HouseAdServer.dll");
        var args = new List<string> { dll, "--port", "0", "--db", db, "--fold-after-days", "0" };
        args.AddRange(more);
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (inBackgroundJob)
        {
            start.FileName = "bash";
            foreach (var a in new[] { "-c", "\"$@\" & echo \"pid $!\"; wait $!", "bash", "dotnet" }) start.ArgumentList.Add(a);
        }
        else start.FileName = "dotnet";
        foreach (var a in args) start.ArgumentList.Add(a);
        var ready = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var pid = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) { ready.TrySetException(new InvalidOperationException("the server ended: " + string.Join("\n", Output))); return; }
            Output.Enqueue(e.Data);
            if (e.Data.StartsWith("pid ", StringComparison.Ordinal)) pid.TrySetResult(int.Parse(e.Data[4..], System.Globalization.CultureInfo.InvariantCulture));
            if (e.Data.StartsWith("House-ad server: http", StringComparison.Ordinal)) ready.TrySetResult(e.Data.Split(' ')[2]);
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) Output.Enqueue(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!ready.Task.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("the server did not start: " + string.Join("\n", Output));
        BaseUrl = ready.Task.Result[..^"/api/v1".Length];
        Pid = inBackgroundJob ? pid.Task.Result : process.Id;
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int SendSignal(int pid, int sig);

    public const int SIGINT = 2, SIGKILL = 9, SIGTERM = 15;

    public void Signal(int sig) => SendSignal(Pid, sig);

    /// <summary>Whether the server's own process ended within the time.</summary>
    public bool Ended(TimeSpan within)
    {
        var until = DateTime.UtcNow + within;
        while (DateTime.UtcNow < until)
        {
            if (!Alive(Pid)) { process.WaitForExit(5000); return true; }
            Thread.Sleep(50);
        }
        return false;
    }

    static bool Alive(int pid)
    {
        // a child that ended but was not reaped yet is a zombie: "State: Z"
        try { return !File.ReadAllText($"/proc/{pid}/status").Contains("State:\tZ", StringComparison.Ordinal); }
        catch (IOException) { return false; }
    }

    public void Dispose()
    {
        if (Alive(Pid)) SendSignal(Pid, SIGKILL);
        try { if (!process.HasExited) process.Kill(true); } catch (InvalidOperationException) { }
        process.WaitForExit(10_000);
        process.Dispose();
    }
}
