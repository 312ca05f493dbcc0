/*
 * Calls Program.Main inside the test process and checks exit codes, the log file, the closing
 * events and the steps of a script. The helper Main adds a data folder of the test's own to the
 * arguments. Tests that need to see inside a run replace the static Program.StartGame first and
 * put the old value back in a finally block. That hook, Console.Error and the environment
 * variables belong to the whole process, so these tests must not overlap others that touch them.
 * The last test skips Main and steps a Runtime directly.
 */
using Pebblewood.App;
using Pebblewood.App.Demo;
using Pebblewood.Engine;

namespace Pebblewood.Desktop.Tests;

/// <summary>The executable's entry point, run in-process and always headless (a test never opens a window).</summary>
// the whole app in this process: its console, its hook for the game's start and (one test) the display variables
[Collection(Pebblewood.Tests.Shared.ProcessCollection.Name)]
public sealed class AppSmokeTests : IDisposable
{
    /// <summary>
    /// The run creates this folder itself, but a test that writes a script beforehand has to create
    /// it.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "pw-app-" + Guid.NewGuid().ToString("N")[..8]);

    /// <summary>
    /// The folder may not exist after a run that stopped early, so a failed delete is ignored.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch { } }

    /// <summary>
    /// The folder option is appended here, so a test should not pass --data-dir itself.
    /// </summary>
    int Main(params string[] args) => Program.Main(args.Concat(new[] { "--data-dir", dir }).ToArray());

    [Fact]
    public void Headless_run_exits_cleanly_and_writes_its_log()
    {
        Assert.Equal(0, Main("--headless", "--frames", "10", "--seed", "3"));
        var log = File.ReadAllText(Path.Combine(dir, "game.log"));
        Assert.Contains("seed 3", log);
        Assert.Contains("Headless: 10 frames", log);
    }

    [Fact]
    public void Closing_fires_pause_focus_and_quit_once_like_a_window()
    {
        var seen = new List<string>();
        var old = Program.StartGame;
        // The hook replaces the game's usual start, so this run only records events, in the order
        // they arrive.
        Program.StartGame = s =>
        {
            s.Runtime.PauseChanged += p => seen.Add("pause " + p);
            s.Runtime.FocusChanged += f => seen.Add("focus " + f);
            s.Runtime.Quitting += () => seen.Add("quit");
        };
        try { Assert.Equal(0, Main("--headless", "--frames", "3")); }
        finally { Program.StartGame = old; }
        // Comparing the whole list checks the order as well as the count: pause, then loss of
        // focus, then quit.
        Assert.Equal(new[] { "pause True", "focus False", "quit" }, seen);
    }

    /// <summary>
    /// The first row does not ask for a headless run: the bad value must be refused before a window
    /// is tried. Bad options and unreadable scripts give 2, while help counts as success.
    /// </summary>
    [Theory]
    [InlineData(2, "--frames", "x")]
    [InlineData(2, "--headless", "--script", "/no/such/script.json")]
    [InlineData(0, "--help")]
    [InlineData(2, "--headless", "--state", "Nap")]
    public void Exit_codes(int code, params string[] args) => Assert.Equal(code, Main(args));

    /// <summary>
    /// The lower-case "lobby" must find the state Lobby. Null leaves the option out and so tests
    /// the default state.
    /// </summary>
    [Theory]
    [InlineData("lobby", "Lobby")]
    [InlineData(null, "Coming")]
    public void The_default_run_starts_the_day_at_the_asked_state(string? state, string expected)
    {
        var args = new List<string> { "--headless", "--frames", "60", "--mute" };
        if (state != null) args.AddRange(new[] { "--state", state });
        Assert.Equal(0, Main(args.ToArray()));
        var log = File.ReadAllText(Path.Combine(dir, "game.log"));
        // The log is passed as the message, so a failure prints it.
        Assert.True(log.Contains($"Game: the day starts at {expected}"), log);
        Assert.True(!log.Contains("[error]"), log);
    }

    [Fact]
    public void Demo_option_runs_the_demo_scene()
    {
        Assert.Equal(0, Main("--headless", "--frames", "5", "--demo"));
        // A normal run logs this phrase, so its absence shows that the demo took the place of the
        // game's day.
        Assert.DoesNotContain("the day starts", File.ReadAllText(Path.Combine(dir, "game.log")));
    }

    [Fact]
    public void Bad_script_exits_2()
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "bad.json");
        // Well-formed JSON, but a drag without "to", so the refusal comes from the script's own
        // rules.
        File.WriteAllText(path, "[{\"at\": 1, \"drag\": \"Gift0\"}]");
        Assert.Equal(2, Main("--headless", "--script", path));
    }

    [Fact]
    public void Without_a_display_a_window_run_says_so_and_exits_1()
    {
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var w = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var err = Console.Error;
        var captured = new StringWriter();
        try
        {
            // Setting a variable to null removes it. Both must go, since either could lead to a
            // display on the machine that runs the test.
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            Console.SetError(captured);
            Assert.Equal(1, Main("--frames", "1"));
        }
        finally
        {
            Console.SetError(err);
            Environment.SetEnvironmentVariable("DISPLAY", x);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", w);
        }
        Assert.Contains("a display is needed", captured.ToString());
        Assert.Contains("--headless", captured.ToString());
    }

    [Fact]
    public void Script_taps_reach_the_pointer_and_a_missing_node_is_skipped()
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "steps.json");
        // Steps 1, 3 and 4 each name a missing node, which leaves the tap of step 2 and the drag
        // of step 5. That drag ends at 0.4 + 0.2 = 0.6 seconds, which must fall within the 60
        // frames of the run.
        File.WriteAllText(path, """
            [{"at": 0.1, "tap": "NoSuchNode"}, {"at": 0.2, "tap": "Balloon"},
             {"at": 0.3, "drag": "NoSuchNode", "to": [5, 5]}, {"at": 0.35, "drag": [-300, 100], "to": "NoSuchTarget"},
             {"at": 0.4, "drag": [0, 0], "to": [300, 100], "over": 0.2}]
            """);
        var downs = new List<System.Numerics.Vector2>();
        var ups = new List<System.Numerics.Vector2>();
        var old = Program.StartGame;
        Program.StartGame = s =>
        {
            DemoScene.Start(s);
            var probe = new Node("Probe");
            probe.MarkPersistent();
            // Either position is null in a frame without that event, so each list gets one entry
            // for each press or release.
            probe.AddComponent<PointerProbe>().Seen = (d, u) => { if (d != null) downs.Add(d.Value); if (u != null) ups.Add(u.Value); };
        };
        using var log = new LogCapture();
        try { Assert.Equal(0, Main("--headless", "--frames", "60", "--script", path)); }
        finally { Program.StartGame = old; }
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("step 1") && e.Message.Contains("'NoSuchNode'") && e.Message.Contains("skipped"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("step 4") && e.Message.Contains("'NoSuchTarget'") && e.Message.Contains("skipped"));
        // a drag from or to a missing node is skipped whole: no press at all
        Assert.Equal(2, downs.Count);
        // One release belongs to the tap of step 2 and the other to the drag of step 5, whose end
        // point is checked below.
        Assert.Equal(2, ups.Count);
        Assert.Equal(360, downs[0].X, 0); // the balloon's centre
        Assert.Equal(new System.Numerics.Vector2(300, 100), ups[1]);
    }

    [Fact]
    public void Demo_scene_draws_every_kind_of_command_headless()
    {
        using var rt = new Runtime();
        var s = new AppSession(rt, new AppOptions());
        DemoScene.Start(s);
        var host = new HeadlessHost(rt);
        RenderList list = null!;
        // Keeps the list of the last frame only, so each kind of command has to be present at that
        // moment.
        for (int i = 0; i < 30; i++) { rt.Step(HeadlessHost.Step); list = rt.BuildRenderList(); }
        var kinds = list.Items.ToArray().Select(c => c.Kind).ToHashSet();
        // Goes through the whole enum, so a newly added DrawKind fails here until the demo scene
        // draws it.
        foreach (var k in Enum.GetValues<DrawKind>()) Assert.Contains(k, kinds);
        var items = list.Items.ToArray();
        Assert.Contains(items, c => c.Kind == DrawKind.BeginMask && c.Inverse);
        Assert.Contains(items, c => c.Fill == FillMethod.Radial360);
        Assert.Contains(items, c => c.Blend == BlendMode.Additive);
        Assert.Equal(items.Count(c => c.Kind == DrawKind.BeginMask), items.Count(c => c.Kind == DrawKind.EndMask));
        host.Close();
    }

    /// <summary>
    /// Reports the pointer's press and release from inside the frame loop, where the flags for the
    /// current frame can be read. If both fall in one frame, they carry the same position. Nothing
    /// is reported until Seen is set.
    /// </summary>
    sealed class PointerProbe : Component
    {
        public Action<System.Numerics.Vector2?, System.Numerics.Vector2?>? Seen;
        protected override void OnUpdate(float dt)
        {
            var p = Rt.Input;
            Seen?.Invoke(p.PressedThisFrame ? p.Position : null, p.ReleasedThisFrame ? p.Position : null);
        }
    }
}
