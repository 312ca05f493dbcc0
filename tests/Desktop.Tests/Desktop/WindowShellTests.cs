using Xunit.Abstractions;

namespace Pebblewood.Desktop.Tests.Desktop;

/// <summary>
/// The app in a real window on a virtual screen, driven from outside as a person and a window manager
/// would: one close request ends it with its closing save, every instant click counts, Ctrl+Q quits.
/// Without the Xvfb program these tests pass with a note saying they did not run.
/// </summary>
[Pebblewood.Tests.Shared.LongRun]
public sealed class WindowShellTests : IClassFixture<VirtualScreen>, IDisposable
{
    readonly VirtualScreen screen;
    readonly ITestOutputHelper output;
    readonly string dir = Path.Combine(Path.GetTempPath(), "pw-window-" + Guid.NewGuid().ToString("N")[..8]);

    public WindowShellTests(VirtualScreen screen, ITestOutputHelper output)
    {
        this.screen = screen;
        this.output = output;
    }

    public void Dispose() { try { Directory.Delete(dir, true); } catch { } }

    bool Skipped()
    {
        if (screen.Skip.Length == 0) return false;
        output.WriteLine($"skipped: {screen.Skip}; the window tests need a virtual screen");
        return true;
    }

    /// <summary>The app with its window up and a few frames shown; the window's id.</summary>
    (AppProcess App, XClient X, IntPtr Window) Open(int fps)
    {
        // a frame count far past the test, so the run ends only by what the test does
        var app = new AppProcess(screen.Display, "--mute", "--no-art-cache", "--data-dir", dir, "--max-fps", fps.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", "100000", "--seed", "1");
        Assert.True(app.WaitForLine("Desktop: window "), "the window never opened:\n" + app.Text);
        var x = new XClient(screen.Display);
        IntPtr window = IntPtr.Zero;
        for (int i = 0; i < 500 && window == IntPtr.Zero; i++) { window = x.FindWindow("Pebblewood"); if (window == IntPtr.Zero) Thread.Sleep(10); }
        Assert.NotEqual(IntPtr.Zero, window);
        // past the first frames, which draw the art: then the loop spends most of each frame waiting and polling
        Thread.Sleep(2000);
        return (app, x, window);
    }

    /// <summary>Ends the run, checking that it ended by what was asked and saved as a close does.</summary>
    void EndsBy(AppProcess app, string reason)
    {
        var code = app.WaitForExit(30);
        output.WriteLine(app.Text);
        Assert.True(code != null, $"the game was still running 30 s after: {reason}");
        Assert.Equal(0, code);
        Assert.Contains($"Desktop: closing ({reason})", app.Text);
        Assert.Contains("Pebblewood: done (exit code 0)", app.Text);
        Assert.True(File.Exists(Path.Combine(dir, "Pebblewood1.tavi")), "no closing save");
    }

    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    public void One_close_request_ends_the_game(int fps)
    {
        if (Skipped()) return;
        var (app, x, window) = Open(fps);
        using (app) using (x)
        {
            x.RequestClose(window);
            EndsBy(app, "the window's close request");
        }
    }

    [Fact]
    public void Every_instant_click_counts_once()
    {
        if (Skipped()) return;
        var (app, x, window) = Open(60);
        using (app) using (x)
        {
            x.Click(window, 6);
            Thread.Sleep(300);
            x.RequestClose(window);
            EndsBy(app, "the window's close request");
            Assert.Contains("; 6 presses seen", app.Text);
        }
    }

    // a window placed or moved under a still pointer gets no motion event: the press must still land under the pointer
    [Fact]
    public void A_click_after_the_window_moved_under_a_still_pointer_lands_under_the_pointer()
    {
        if (Skipped()) return;
        var (app, x, window) = Open(60);
        using (app) using (x)
        {
            x.MoveWindow(window, 300, 200);
            Thread.Sleep(300);
            x.PointAt(window, 300, 270);
            Thread.Sleep(300);
            var (ox, oy) = x.WindowOrigin(window);
            x.MoveWindow(window, ox - 220, oy + 40);
            Thread.Sleep(500);
            var (nx, ny) = x.WindowOrigin(window);
            Assert.Equal((ox - 220, oy + 40), (nx, ny));
            x.ClickHere();
            Thread.Sleep(300);
            x.RequestClose(window);
            EndsBy(app, "the window's close request");
            // the pointer stayed at one place on the screen: in the moved window it is 220 right and 40 up of where it was
            Assert.Contains("1 presses seen, the last at (520, 230) in the window", app.Text);
        }
    }

    [Fact]
    public void Ctrl_Q_quits_as_the_close_does()
    {
        if (Skipped()) return;
        var (app, x, window) = Open(60);
        using (app) using (x)
        {
            x.CtrlKey(window, "q");
            EndsBy(app, "Ctrl+Q");
        }
    }

    [Fact]
    public void A_window_destroyed_from_outside_ends_the_game_with_its_closing_save()
    {
        if (Skipped()) return;
        var (app, x, window) = Open(60);
        using (app) using (x)
        {
            // Xlib's own answer to the errors that follow would end the process before any save
            x.DestroyWindow(window);
            EndsBy(app, "the window was taken away by the display");
        }
    }

    [Fact]
    public void The_window_shows_the_games_icon_in_every_size_it_ships()
    {
        if (Skipped()) return;
        var (app, x, window) = Open(60);
        using (app) using (x)
        {
            var icons = x.Icons(window);
            Assert.Equal(new[] { 16, 24, 32, 48, 64, 128, 256 }, icons.Select(i => i.Width).Order());
            // the pixels are the shipped picture's, not the window library's default
            var file = Path.Combine(AppContext.BaseDirectory, "content", "icon", "pebblewood-64.png");
            Assert.True(Pebblewood.Engine.Art.ImageBytes.TryDecode(File.ReadAllBytes(file), out _, out _, out var rgba, out var error), error);
            var shown = icons.Single(i => i.Width == 64);
            Assert.Equal(64, shown.Height);
            for (int p = 0; p < 64 * 64; p += 97)
            {
                uint argb = (uint)rgba[p * 4 + 3] << 24 | (uint)rgba[p * 4] << 16 | (uint)rgba[p * 4 + 1] << 8 | rgba[p * 4 + 2];
                Assert.Equal(argb, shown.Argb[p]);
            }
            x.RequestClose(window);
            EndsBy(app, "the window's close request");
        }
    }
}
