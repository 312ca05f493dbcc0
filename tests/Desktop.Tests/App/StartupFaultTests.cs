using System.Diagnostics;
using Pebblewood.App;
using Pebblewood.Desktop.Tests.Desktop;
using Xunit.Abstractions;

namespace Pebblewood.Desktop.Tests.App;

/// <summary>
/// The first moments of a run and the folders it is given: a signal while the game is still starting, a data
/// folder that cannot be written, a log path whose folder is missing, a folder name that is not UTF-8.
/// </summary>
[Collection(Pebblewood.Tests.Shared.ProcessCollection.Name)]
public sealed class StartupFaultTests(ITestOutputHelper output) : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "pw-start-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose() { try { Directory.Delete(dir, true); } catch { } }

#pragma warning disable xUnit1031 // the app's Main runs on its own task and is waited for with a limit
    static (int Code, string Err) RunMain(params string[] args)
    {
        var err = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        try
        {
            var run = Task.Run(() => Program.Main(args));
            Assert.True(run.Wait(TimeSpan.FromSeconds(60)), "the run is waiting:\n" + captured);
            return (run.Result, captured.ToString());
        }
        finally { Console.SetError(err); }
    }
#pragma warning restore xUnit1031

    /// <summary>
    /// The signal comes as soon as the game's own code starts (its engine library is loaded, before options, folder,
    /// lock or log): the run still ends as the window's close does, never by the signal's default action.
    /// </summary>
    [Theory]
    [InlineData(15, "SIGTERM")]
    [InlineData(1, "SIGHUP")]
    [InlineData(2, "SIGINT")]
    public void A_signal_in_the_first_moments_closes_cleanly(int signal, string name)
    {
        if (!OperatingSystem.IsLinux()) return;
        for (int run = 0; run < 3; run++)
        {
            var data = Path.Combine(dir, name + run);
            Directory.CreateDirectory(data);
            using var app = new AppProcess(null, "--headless", "--mute", "--data-dir", data, "--seed", "3");
            var maps = $"/proc/{app.Id}/maps";
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < 30)
            {
                string text;
                try { text = File.ReadAllText(maps); } catch (IOException) { break; }
                if (text.Contains("Pebblewood.Engine.dll", StringComparison.Ordinal)) break;
            }
            app.Signal(signal);
            var code = app.WaitForExit(60);
            output.WriteLine($"{name} at {watch.Elapsed.TotalMilliseconds:F0} ms: exit {code}");
            Assert.True(code == 0, $"{name} at {watch.Elapsed.TotalMilliseconds:F0} ms ended the run with {code}:\n{app.Text}");
            Assert.Contains($"Pebblewood: closed on {name}", app.Text);
        }
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_data_folder_that_cannot_be_written_says_so_and_where()
    {
        if (!OperatingSystem.IsLinux()) return;
        // as root every folder can be written, except on a file system that takes no new files
        string folder;
        if (Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root" || IsRoot()) folder = "/sys/kernel";
        else
        {
            folder = Path.Combine(dir, "readonly");
            Directory.CreateDirectory(folder);
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
        try
        {
            var (code, err) = RunMain("--headless", "--frames", "2", "--data-dir", folder);
            output.WriteLine(err);
            Assert.Equal(1, code);
            Assert.Contains($"the data folder {folder} cannot be written", err);
            Assert.DoesNotContain("other copy", err);
        }
        finally { if (folder != "/sys/kernel") File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); }
    }

    static bool IsRoot() => File.Exists("/proc/self/status")
        && File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("Uid:", StringComparison.Ordinal))?.Split('\t', StringSplitOptions.RemoveEmptyEntries).ElementAtOrDefault(1) == "0";

    [Fact]
    public void A_log_path_whose_folder_is_missing_makes_no_folders()
    {
        Directory.CreateDirectory(dir);
        var missing = Path.Combine(dir, "no", "such", "folder");
        var (code, err) = RunMain("--headless", "--frames", "2", "--data-dir", Path.Combine(dir, "data"), "--log", Path.Combine(missing, "game.log"));
        Assert.Equal(0, code);
        Assert.False(Directory.Exists(Path.Combine(dir, "no")), "a folder was made for the log");
        Assert.Contains("does not exist", err);
        Assert.Contains("logging to stderr only", err);
    }

    /// <summary>The name's bytes are made by the shell: .NET would turn them into replacement characters on the way in.</summary>
    [Fact]
    public async Task A_data_folder_name_that_is_not_UTF8_is_refused()
    {
        if (!File.Exists("/bin/sh")) return;
        Directory.CreateDirectory(dir);
        var exe = Path.Combine(AppContext.BaseDirectory, "pebblewood");
        var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add("exec \"$0\" --headless --frames 2 --data-dir \"$1$(printf '/bad\\377name')\"");
        psi.ArgumentList.Add(exe);
        psi.ArgumentList.Add(dir);
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        var err = await p.StandardError.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        output.WriteLine(err);
        Assert.Equal(2, p.ExitCode);
        Assert.Contains("--data-dir", err);
        Assert.Contains("not valid UTF-8", err);
        Assert.Empty(Directory.GetDirectories(dir));
    }

    /// <summary>On a nearly full disk the log file takes no more lines (they still reach stderr), said once, and goes on when there is room.</summary>
    [Fact]
    public void The_log_file_stops_while_the_disk_is_nearly_full_and_goes_on_after()
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "game.log");
        bool full = false;
        var err = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        try
        {
            using var log = new LogFile(path) { Hold = () => full };
            Pebblewood.Engine.Log.Info("before the disk filled");
            long size = new FileInfo(path).Length;
            full = true;
            for (int i = 0; i < 100; i++) Pebblewood.Engine.Log.Info("while full " + i);
            Assert.Equal(size, new FileInfo(path).Length);
            full = false;
            Pebblewood.Engine.Log.Info("with room again");
            Assert.Contains("with room again", File.ReadAllText(path));
        }
        finally { Console.SetError(err); }
        var lines = captured.ToString().Split('\n');
        Assert.Single(lines, l => l.Contains("stops"));
        Assert.Contains(lines, l => l.Contains("while full 99"));
    }
}
