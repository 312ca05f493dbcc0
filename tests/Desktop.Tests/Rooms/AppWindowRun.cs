using System.Diagnostics;

namespace Pebblewood.Desktop.Tests.Rooms;

/// <summary>The built app run once in a window on a virtual screen, its output thrown away (it logs to a file).</summary>
public static class AppWindowRun
{
    /// <summary>The app's exit code, or null when it did not end within <paramref name="limit"/> (it is killed then).</summary>
    public static int? Run(IEnumerable<string> appArgs, string display, TimeSpan limit)
    {
        var psi = new ProcessStartInfo(DotnetHost()) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "pebblewood.dll"));
        foreach (var a in appArgs) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        // the references are drawn with this many software-rendering threads, as in CI
        psi.Environment["LP_NUM_THREADS"] = "4";
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(limit)) { p.Kill(true); return null; }
        p.WaitForExit();
        return p.ExitCode;
    }

    static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
