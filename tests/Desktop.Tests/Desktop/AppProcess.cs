using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Pebblewood.Desktop.Tests.Desktop;

/// <summary>The built app run as its own process, as a user starts it, with its stderr lines collected.</summary>
public sealed class AppProcess : IDisposable
{
    readonly Process process;
    readonly List<string> lines = new();
    readonly Task reader;

    public AppProcess(string? display, params string[] args) : this(display, false, args) { }

    /// <param name="interruptible">Start it with SIGINT at its default, as an interactive shell does, even when this
    /// process was started with SIGINT ignored (a script's background job, `dotnet test &`), which a child inherits
    /// and keeps; see <see cref="CanStartInterruptible"/>.</param>
    public AppProcess(string? display, bool interruptible, params string[] args)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "pebblewood");
        bool wrap = interruptible && SigintIgnoredHere() && envResets.Value;
        var psi = new ProcessStartInfo(wrap ? Env : exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        if (wrap) { psi.ArgumentList.Add("--default-signal=INT"); psi.ArgumentList.Add(exe); }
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

    const string Env = "/usr/bin/env";

    /// <summary>Whether this process has SIGINT ignored, as a background job of a script starts with.</summary>
    public static bool SigintIgnoredHere()
    {
        const int SIGINT = 2;
        try
        {
            var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
            return line != null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & 1UL << (SIGINT - 1)) != 0;
        }
        catch (IOException) { return false; }
    }

    /// <summary>Whether a child can be started with SIGINT at its default from here; why not, otherwise.</summary>
    public static bool CanStartInterruptible(out string why)
    {
        why = "";
        if (!SigintIgnoredHere() || envResets.Value) return true;
        why = "this test process has SIGINT ignored (started as a background job) and this system's env cannot reset it for the game (--default-signal)";
        return false;
    }

    // coreutils' env resets a signal's disposition before it starts the program (8.31 and later)
    static readonly Lazy<bool> envResets = new(() =>
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(Env) { ArgumentList = { "--default-signal=INT", "true" }, UseShellExecute = false, RedirectStandardError = true })!;
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    });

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
