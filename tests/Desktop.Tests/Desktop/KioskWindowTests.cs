using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;

namespace Pebblewood.Desktop.Tests.Desktop;

/// <summary>
/// The kiosk against a real window manager (openbox) on a virtual screen, tried as a child at the keyboard would:
/// the manager's keys for showing the desktop and switching workspace, and a right-click where its menu opens, leave
/// the game shown, on its workspace, with focus, and open no menu; keys and clicks still reach the game.
/// Without Xvfb, openbox or xdotool the test passes with a note saying which is missing.
/// </summary>
// alone at the end: with every core busy drawing rooms, the window manager hands out focus too late to judge
[Collection(Pebblewood.Tests.Shared.ProcessCollection.Name)]
public sealed class KioskWindowTests : IClassFixture<VirtualScreen>, IDisposable
{
    readonly VirtualScreen screen;
    readonly ITestOutputHelper output;
    readonly string dir = Path.Combine(Path.GetTempPath(), "pw-kiosk-" + Guid.NewGuid().ToString("N")[..8]);

    public KioskWindowTests(VirtualScreen screen, ITestOutputHelper output)
    {
        this.screen = screen;
        this.output = output;
    }

    public void Dispose() { try { Directory.Delete(dir, true); } catch { } }

    static string? Program(string name) => new[] { "/usr/bin/", "/usr/local/bin/" }.Select(d => d + name).FirstOrDefault(File.Exists);

    string Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(Program(program)!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = screen.Display;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit(20_000);
        return text.Trim();
    }

    /// <summary>The top-level windows shown on the screen (a window manager's menu is one of them when it opens).</summary>
    HashSet<string> Shown() => Run("xdotool", "search", "--onlyvisible", "--maxdepth", "1", "--name", "").Split('\n', StringSplitOptions.RemoveEmptyEntries).ToHashSet();

    static string Last(string xpropLine) => xpropLine.Split(' ', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "";

    [Fact]
    public void The_window_managers_keys_and_menu_do_not_take_the_child_out_of_the_game()
    {
        var missing = new List<string>();
        if (screen.Skip.Length > 0) missing.Add(screen.Skip);
        if (Program("openbox") == null) missing.Add("openbox is not installed");
        if (Program("xdotool") == null) missing.Add("xdotool is not installed");
        if (Program("xprop") == null || Program("xwininfo") == null) missing.Add("xprop and xwininfo (x11-utils) are not installed");
        if (missing.Count > 0) { output.WriteLine("skipped: " + string.Join("; ", missing) + " (.ci/kiosk.sh installs them)"); return; }

        var wmInfo = new ProcessStartInfo(Program("openbox")!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        wmInfo.Environment["DISPLAY"] = screen.Display;
        using var wm = Process.Start(wmInfo)!;
        _ = wm.StandardOutput.ReadToEndAsync();
        _ = wm.StandardError.ReadToEndAsync();
        try
        {
            // the manager is up once it says so on the root window
            var watch = Stopwatch.StartNew();
            while (!Run("xprop", "-root", "_NET_SUPPORTING_WM_CHECK").Contains("window id") && watch.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(100);
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "openbox did not start");

            using var app = new AppProcess(screen.Display, "--kiosk", "--mute", "--no-art-cache", "--data-dir", dir, "--frames", "100000", "--seed", "1");
            Assert.True(app.WaitForLine("Desktop: window "), "the window never opened:\n" + app.Text);
            string window = "";
            for (int i = 0; i < 200 && window.Length == 0; i++)
            {
                window = Run("xdotool", "search", "--onlyvisible", "--name", "^Pebblewood$").Split('\n')[0];
                if (window.Length == 0) Thread.Sleep(50);
            }
            Assert.NotEqual("", window);
            // past the first frames and the switch to fullscreen; on a busy machine the game may take a while to hold
            // the keyboard (without it the escapes below fail, which is what this test is for)
            Thread.Sleep(2500);
            app.WaitForLine("Desktop: the keyboard and the pointer are held for the game", 15);
            var hex = "0x" + long.Parse(window, CultureInfo.InvariantCulture).ToString("x", CultureInfo.InvariantCulture);
            // the window manager gives the new window the focus in its own time on a busy machine
            var settle = Stopwatch.StartNew();
            while (!(Run("xdotool", "getwindowfocus") == window && Last(Run("xprop", "-root", "_NET_ACTIVE_WINDOW")) == hex) && settle.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(200);
            Assert.True(settle.Elapsed < TimeSpan.FromSeconds(30), "the game's window never got the focus from the window manager:\n" + app.Text);
            string desktop = Last(Run("xprop", "-root", "_NET_CURRENT_DESKTOP"));
            var before = Shown();

            void StillInTheGame(string after)
            {
                Thread.Sleep(800);
                var map = Run("xwininfo", "-id", window).Split('\n').FirstOrDefault(l => l.Contains("Map State")) ?? "";
                Assert.True(map.Contains("IsViewable"), $"after {after} the game's window is not shown ({map.Trim()})\n{app.Text}");
                Assert.Equal(desktop, Last(Run("xprop", "-root", "_NET_CURRENT_DESKTOP")));
                Assert.Equal(desktop, Last(Run("xprop", "-id", window, "_NET_WM_DESKTOP")));
                var focus = Run("xdotool", "getwindowfocus");
                var active = Last(Run("xprop", "-root", "_NET_ACTIVE_WINDOW"));
                Assert.True(focus == window, $"after {after} the game's window {window} does not have the focus ({focus}, active {active})\n{app.Text}");
                Assert.True(active == hex, $"after {after} the game's window {hex} is not the active one ({active})\n{app.Text}");
                var opened = Shown().Except(before).ToList();
                Assert.True(opened.Count == 0, $"after {after} a window of the window manager opened ({string.Join(", ", opened)})");
            }

            Run("xdotool", "key", "super+d");
            StillInTheGame("Super+D");
            Run("xdotool", "key", "ctrl+alt+Right");
            StillInTheGame("Ctrl+Alt+Right");
            Run("xdotool", "key", "super+F2");
            StillInTheGame("Super+F2");
            // the far corner: where the desktop would be, were the game not covering it
            Run("xdotool", "mousemove", "1279", "719", "click", "3");
            StillInTheGame("a right-click in the corner");
            Run("xdotool", "mousemove", "5000", "5000", "click", "3");
            StillInTheGame("a right-click past the screen's edge");

            // the game itself still hears the pointer and the keys
            Run("xdotool", "mousemove", "640", "690", "mousedown", "1", "sleep", "0.1", "mouseup", "1");
            Run("xdotool", "key", "ctrl+q");
            Assert.True(app.WaitForLine("KioskMode: Ctrl+Q: asking a grown-up first", 20), "Ctrl+Q did not reach the game:\n" + app.Text);
            // with the gate's question up the keys are still the game's: no way past it to the desktop
            Run("xdotool", "key", "super+d");
            StillInTheGame("Super+D while the gate asks");
            app.Signal(15);
            Assert.Equal(0, app.WaitForExit(30));
            output.WriteLine(app.Text);
            Assert.Contains("Desktop: the keyboard and the pointer are held for the game", app.Text);
            Assert.Matches(@"Desktop: closing \(asked from outside\); [1-9]\d* presses seen", app.Text);
        }
        finally
        {
            try { wm.Kill(); wm.WaitForExit(10_000); } catch { }
        }
    }
}
