/*
 * Runs the game headless and judges it from outside, by its exit code, its error output and the
 * files it leaves. Tests that need signals or a second process start it as an AppProcess, mostly
 * through Running; the others call Program.Main inside the test process through RunMain, which
 * swaps Console.Error for the length of the run. That stream belongs to the whole process, so runs
 * that capture it must not overlap. Files go under a temporary folder of the test's own, which
 * Dispose removes.
 */
using System.Diagnostics;
using System.Text;
using Pebblewood.App;
using Pebblewood.Desktop.Tests.Desktop;
using Xunit.Abstractions;

namespace Pebblewood.Desktop.Tests.App;

/// <summary>
/// The process around the game: signals from the system, a second copy on the same folder, a log that
/// cannot be written, logs and scripts that are not what they seem. Runs without a window.
/// </summary>
// runs the app in this process with the console's error stream captured
[Collection(Pebblewood.Tests.Shared.ProcessCollection.Name)]
public sealed class ProcessShellTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets its own folder. Only the
    /// name is chosen here; the test or the game creates the folder.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "pw-shell-" + Guid.NewGuid().ToString("N")[..8]);

    /// <summary>
    /// Delete throws if the folder was never made, as when the signal test is skipped, and that
    /// must not fail the test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch { } }

    const int SIGHUP = 1, SIGINT = 2, SIGTERM = 15;

    /// <summary>A headless run with no end of its own, up and playing; started as an interactive shell starts a
    /// program, SIGINT at its default, also when this test run is a background job that has it ignored.</summary>
    AppProcess Running()
    {
        var app = new AppProcess(null, true, "--headless", "--mute", "--data-dir", dir, "--seed", "2");
        // the remote configuration is applied half a second in: by then the game has its record
        Assert.True(app.WaitForLine("Remote config: no address is set"), "the game did not start:\n" + app.Text);
        return app;
    }

    [Theory]
    [InlineData(SIGTERM, "SIGTERM")]
    [InlineData(SIGHUP, "SIGHUP")]
    [InlineData(SIGINT, "SIGINT")]
    public void A_signal_from_the_system_closes_as_the_window_does_with_the_closing_save(int signal, string name)
    {
        // A skip here counts as a pass, and only the output tells the reason.
        if (!AppProcess.CanStartInterruptible(out var why)) { output.WriteLine("skipped: " + why); return; }
        using var app = Running();
        // The game has already saved once by now. With that file gone, the one found after the
        // exit can only come from the close.
        File.Delete(Path.Combine(dir, "Pebblewood1.tavi"));
        app.Signal(signal);
        var code = app.WaitForExit(60);
        output.WriteLine(app.Text);
        Assert.Equal(0, code);
        Assert.Contains($"Pebblewood: closed on {name}", app.Text);
        Assert.True(File.Exists(Path.Combine(dir, "Pebblewood1.tavi")), "no closing save");
    }

    static (int Code, string Err) RunMain(params string[] args)
    {
        var err = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        try
        {
            // a run that waits on something (a pipe as its script) must fail this test, not hang it
            var run = Task.Run(() => Program.Main(args));
            // The limit turns a hang into a failure that shows the output so far. If Main itself
            // throws, Wait passes it on inside an AggregateException.
            Assert.True(run.Wait(TimeSpan.FromSeconds(60)), "the run is waiting:\n" + captured);
            return (run.Result, captured.ToString());
        }
        finally { Console.SetError(err); }
    }

    [Fact]
    public void A_second_copy_on_the_same_folder_says_so_and_exits()
    {
        using var first = Running();
        // The frame limit makes this copy end by itself with code 0 if the folder were not held,
        // so the test would fail and not hang. The message must name the first copy's process id,
        // which this process can only learn through what the two share.
        var (code, err) = RunMain("--headless", "--frames", "5", "--data-dir", dir);
        Assert.Equal(1, code);
        Assert.Contains($"another copy of the game (process {first.Id}) is using the data folder", err);
        Assert.Contains("--data-dir", err);
        first.Signal(SIGTERM);
        Assert.Equal(0, first.WaitForExit(60));
        // once the first copy has gone, the folder is free
        Assert.Equal(0, RunMain("--headless", "--frames", "5", "--data-dir", dir).Code);
    }

    public static TheoryData<string> Logs => new() { "/dev/full", "a folder", "a link planted at game.log" };

    [Theory]
    [MemberData(nameof(Logs))]
    public void A_log_that_cannot_be_written_never_ends_the_game_and_stderr_gets_every_line(string log)
    {
        Directory.CreateDirectory(dir);
        // Lies beside the data folder, not in it. The link row points game.log here, and the
        // unchanged text at the end proves that nothing was written through the link.
        var outside = Path.Combine(dir, "outside.txt");
        File.WriteAllText(outside, "not a log");
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        var args = new List<string> { "--headless", "--frames", "20", "--data-dir", data };
        // On Linux /dev/full can be opened, but each write to it fails as if the disk were full.
        // The link row passes no --log, because it needs the default path, game.log in the data
        // folder.
        if (log == "/dev/full") args.AddRange(new[] { "--log", "/dev/full" });
        else if (log == "a folder") { Directory.CreateDirectory(Path.Combine(dir, "logdir")); args.AddRange(new[] { "--log", Path.Combine(dir, "logdir") }); }
        else File.CreateSymbolicLink(Path.Combine(data, "game.log"), outside);

        var (code, err) = RunMain(args.ToArray());
        Assert.Equal(0, code);
        Assert.Contains("Pebblewood: starting", err);
        Assert.Contains("Headless: 20 frames", err);
        Assert.Contains("Pebblewood: done (exit code 0)", err);
        Assert.Contains("logging to stderr only", err);
        Assert.Equal("not a log", File.ReadAllText(outside));
    }

    [Fact]
    public void The_log_is_rotated_and_only_a_few_old_ones_are_kept()
    {
        Directory.CreateDirectory(dir);
        var log = Path.Combine(dir, "game.log");
        // Two runs more than are kept, so that the oldest must fall out. With Keep at 3, say, runs
        // 0 to 4 take place, game.log.1 to game.log.3 end up holding runs 4, 3 and 2, and runs 0
        // and 1 are gone.
        for (int run = 0; run < LogFile.Keep + 2; run++)
        {
            // The prefix puts the file just over the limit, so the next start has to rotate it,
            // and it also tells afterwards which run a kept file came from.
            File.WriteAllText(log, $"run {run} " + new string('x', (int)LogFile.MaxBytes));
            Assert.Equal(0, RunMain("--headless", "--frames", "2", "--data-dir", dir).Code);
        }
        Assert.True(new FileInfo(log).Length < LogFile.MaxBytes);
        var kept = Directory.GetFiles(dir, "game.log.*").Where(f => f.StartsWith(log + ".", StringComparison.Ordinal)).OrderBy(f => f, StringComparer.Ordinal).ToArray();
        // The files are sorted as text, which matches the order of the numbers only while Keep is
        // below 10.
        Assert.Equal(Enumerable.Range(1, LogFile.Keep).Select(i => log + "." + i), kept);
        // game.log.1 is the newest of the old ones
        Assert.StartsWith($"run {LogFile.Keep + 1} ", File.ReadAllText(kept[0]));
    }

    [Fact]
    public void A_log_growing_past_its_size_in_one_run_is_rotated()
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "big.log");
        // Writes about 3 MB through the engine's log, kept off stderr. The check for big.log.2
        // needs at least two rotations, so a MaxBytes of more than about half that amount would
        // break it.
        using (var log = new LogFile(path, toStderr: false))
            for (int i = 0; i < 3000; i++) Pebblewood.Engine.Log.Info(new string('y', 1000));
        Assert.True(new FileInfo(path).Length < LogFile.MaxBytes);
        Assert.True(File.Exists(path + ".1"));
        Assert.True(File.Exists(path + ".2"));
        // The pattern also matches big.log itself, hence the one extra.
        Assert.True(Directory.GetFiles(dir, "big.log*").Length <= LogFile.Keep + 1);
    }

    public static TheoryData<string, string> Scripts => new()
    {
        { "a pipe", "pipe" },
        { "/dev/zero", "device" },
        { "too large", "over the limit" },
        { "a folder", "folder" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Only_a_regular_file_of_a_sane_size_is_read_as_a_script(string what, string said)
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "script.json");
        switch (what)
        {
            // Nothing ever writes to this pipe, so a plain read of it would wait without end; the
            // game has to notice what it is before reading.
            case "a pipe": using (var p = Process.Start(new ProcessStartInfo("mkfifo") { ArgumentList = { path } })!) p.WaitForExit(); break;
            case "/dev/zero": path = "/dev/zero"; break;
            // Two bytes over the limit, yet valid JSON for an empty array, so size is the only
            // ground for refusing it.
            case "too large": File.WriteAllText(path, "[" + new string(' ', ScriptFile.MaxBytes) + "]"); break;
            default: Directory.CreateDirectory(path); break;
        }
        var (code, err) = RunMain("--headless", "--frames", "2", "--data-dir", dir, "--script", path);
        Assert.Equal(2, code);
        Assert.Contains("cannot read the script", err);
        Assert.Contains(said, err);
    }

    [Fact]
    public void Names_from_a_script_reach_the_log_escaped_and_cut()
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "script.json");
        // Each part would do harm if logged raw: the escape sequences clear and colour a terminal,
        // the line break would fake a line of its own, U+202E reverses the direction of the text,
        // and the 5000 letters would flood the log.
        var name = "\u001b[2J\u001b[31mfake\nline\u202e" + new string('n', 5000);
        // The serializer escapes the control characters, so the script stays valid JSON and the
        // game gets the name back in its raw form.
        File.WriteAllText(path, "[{\"at\": 0, \"tap\": " + System.Text.Json.JsonSerializer.Serialize(name) + "}]", new UTF8Encoding(false));
        var (code, err) = RunMain("--headless", "--frames", "10", "--data-dir", dir, "--script", path);
        Assert.Equal(0, code);
        var log = File.ReadAllText(Path.Combine(dir, "game.log"));
        foreach (var text in new[] { log, err })
        {
            Assert.DoesNotContain('\u001b', text);
            Assert.DoesNotContain('\u202e', text);
            Assert.DoesNotContain("\nline", text);
            // The escapes are looked for as visible text, backslashes included: the name must be
            // made harmless, not dropped.
            Assert.Contains("\\x1b[2J\\x1b[31mfake\\nline\\u202e", text);
            Assert.Contains("more characters)", text);
            // Far below the 5000 letters of the name, so this fails if the cut is lost.
            Assert.All(text.Split('\n'), l => Assert.True(l.Length < 600, "a line of " + l.Length));
        }
    }

    /// <summary>
    /// The platform attribute speaks to the code analyzer, because of the Unix file modes read
    /// below; xUnit does not skip a test for it.
    /// </summary>
    [Fact, System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_key_given_on_the_command_line_appears_in_no_file_of_the_data_folder_and_the_folder_is_the_users_alone()
    {
        const string key = "s3cret-house-key-4711";
        // Port 0 lets the system pick a free port, which is then released. The game so gets a
        // well-formed address where no server is expected to answer, and the key must stay out of
        // what it logs about that too.
        var port = System.Net.Sockets.TcpListener.Create(0);
        port.Start();
        int free = ((System.Net.IPEndPoint)port.LocalEndpoint).Port;
        port.Stop();
        // Neither level exists yet, so the game has to make the folder itself and its access
        // rights are the game's doing.
        var data = Path.Combine(dir, "new", "data");
        using (var app = new AppProcess(null, "--headless", "--frames", "240", "--mute", "--data-dir", data, "--house-ads", $"http://127.0.0.1:{free}/api/v1", "--house-ads-key=" + key, "--seed", "3"))
        {
            Assert.Equal(0, app.WaitForExit(60));
            output.WriteLine(app.Text);
            Assert.DoesNotContain(key, app.Text);
            // Shows that the options line really was printed, so the key's absence is not owed to
            // a missing line.
            Assert.Contains("--house-ads-key=<redacted>", app.Text);
        }
        var files = Directory.GetFiles(data, "*", SearchOption.AllDirectories);
        // Also makes sure the list is not empty, which would let both loops below pass without
        // checking anything.
        Assert.Contains(files, f => f.EndsWith("game.log", StringComparison.Ordinal));
        foreach (var f in files) Assert.DoesNotContain(key, File.ReadAllText(f));
        // the settings hold the random ids: the folder and its files are for the user alone
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(data));
        // The mask covers the group's and others' bits, octal 077. A file with mode 644 leaves 044
        // and fails; one with 600 leaves 0 and passes.
        foreach (var f in files) Assert.True((File.GetUnixFileMode(f) & (UnixFileMode)0b000_111_111) == 0, $"{f} is {File.GetUnixFileMode(f)}");
    }
}
