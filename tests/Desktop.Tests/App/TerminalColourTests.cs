using System.Diagnostics;
using Pebblewood.App;
using Xunit.Abstractions;

namespace Pebblewood.Desktop.Tests.App;

/// <summary>The log's colour tags as a terminal shows them; the log file keeps them as written.</summary>
public sealed class TerminalColourTests(ITestOutputHelper output) : IDisposable
{
    const string E = "\u001b[";
    readonly string dir = Path.Combine(Path.GetTempPath(), "pw-colour-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose() { try { Directory.Delete(dir, true); } catch { } }

    [Theory]
    [InlineData("no tags at all", "no tags at all")]
    [InlineData("<color=green>Ads log [x]:</color> msg", E + "32mAds log [x]:" + E + "39m msg")]
    [InlineData("<color=RED>a</color>", E + "31ma" + E + "39m")]
    [InlineData("<color=#f00>a</color>b", E + "38;2;255;0;0ma" + E + "39mb")]
    [InlineData("<color=#ff8800cc>a</color>", E + "38;2;255;136;0ma" + E + "39m")]
    // nested: closing the inner one goes back to the outer colour
    [InlineData("<color=red>a<color=green>b</color>c</color>", E + "31ma" + E + "32mb" + E + "31mc" + E + "39m")]
    // a colour left open ends with the line, so the next line is not coloured
    [InlineData("<color=yellow>open", E + "33mopen" + E + "39m")]
    // what is not a known colour or a well-formed tag stays as written
    [InlineData("<color=chartreuse>a</color>", "<color=chartreuse>a</color>")]
    [InlineData("<color=#12345>a</color>", "<color=#12345>a</color>")]
    [InlineData("<color=red a", "<color=red a")]
    [InlineData("a</color>b", "a</color>b")]
    public void Colour_tags_become_terminal_colours(string line, string shown)
        => Assert.Equal(shown, TerminalColour.Render(line));

    [Fact]
    public async Task On_a_terminal_stderr_is_in_colour_and_the_log_file_keeps_the_tags()
    {
        if (!File.Exists("/usr/bin/script")) { output.WriteLine("skipped: no 'script' program (util-linux) to give the game a terminal"); return; }
        Directory.CreateDirectory(dir);
        var exe = Path.Combine(AppContext.BaseDirectory, "pebblewood");
        static string Quoted(string s) => "'" + s.Replace("'", "'\\''") + "'";
        // script runs the game on a pseudo-terminal of its own and copies what it shows
        var psi = new ProcessStartInfo("/usr/bin/script") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var a in new[] { "-qec", $"{Quoted(exe)} --headless --mute --frames 120 --data-dir {Quoted(dir)}", "/dev/null" }) psi.ArgumentList.Add(a);
        psi.Environment["TERM"] = "xterm";
        psi.Environment.Remove("NO_COLOR");
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        var err = p.StandardError.ReadToEndAsync();
        var shown = await p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the game did not end");
        output.WriteLine(shown + await err);
        Assert.Equal(0, p.ExitCode);

        const string Line = "Ads log [plimo_ads]:";
        Assert.Contains(E + "32m" + Line + E + "39m", shown);
        Assert.DoesNotContain("<color=", shown);
        var file = File.ReadAllText(Path.Combine(dir, "game.log"));
        Assert.Contains("<color=green>" + Line + "</color>", file);
        Assert.DoesNotContain(E, file);
    }
}
