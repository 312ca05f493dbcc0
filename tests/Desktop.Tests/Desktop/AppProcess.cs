using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Pebblewood.Desktop.Tests.Desktop;

/// <summary>The built app run as its own process, as a user starts it, with its stderr lines collected.</summary>
public sealed class AppProcess : IDisposable
{
    readonly Process process;
    readonly List<string> lines = new();
    readonly Task reader;

    public AppProcess(string? display, params string[] args)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "pebblewood");
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["LP_NUM_THREADS"] = "4";
        if (display != null) psi.Environment["DISPLAY"] = display;
        else psi.Environment.Remove("DISPLAY");
        process = Process.Start(psi)!;
        _ = process.StandardOutput.ReadToEndAsync();
        reader = Task.Run(() =>
        {
            string? line;
            while ((line = process.StandardError.ReadLine()) != null) lock (lines) lines.Add(line);
        });
    }

    public int Id => process.Id;

    public string[] Lines { get { lock (lines) return lines.ToArray(); } }
    public string Text => string.Join("\n", Lines);

    /// <summary>Waits until a stderr line holds the text; false when the process ended or the time ran out first.</summary>
    public bool WaitForLine(string text, double seconds = 60)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (Lines.Any(l => l.Contains(text))) return true;
            if (process.HasExited) { reader.Wait(5000); return Lines.Any(l => l.Contains(text)); }
            Thread.Sleep(20);
        }
        return false;
    }

    /// <summary>The exit code, or null when it is still running after that long (it is then killed).</summary>
    public int? WaitForExit(double seconds)
    {
        if (!process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            try { process.Kill(); process.WaitForExit(); } catch { }
            return null;
        }
        reader.Wait(5000);
        return process.ExitCode;
    }

    [DllImport("libc", SetLastError = true)] static extern int kill(int pid, int sig);

    public void Signal(int sig) => Assert.Equal(0, kill(process.Id, sig));

    public void Dispose()
    {
        try { if (!process.HasExited) { process.Kill(); process.WaitForExit(); } } catch { }
        process.Dispose();
    }
}
