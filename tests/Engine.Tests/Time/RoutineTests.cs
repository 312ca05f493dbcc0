/*
 * Checks routines, the main thread queue and scene loading by stepping the host a known number of
 * frames and looking at what has happened by then. The expected counts rest on 60 frames to a
 * second. StartRoutine runs a routine up to its first yield at once, and later frames resume it.
 */
namespace Pebblewood.Engine.Tests;

public class RoutineTests
{
    sealed class Host : Component { }

    /// <summary>
    /// At half speed a frame adds 1/120 s of game time, so 0.5 s takes 60 frames; in real time it
    /// takes 30.
    /// </summary>
    public static IEnumerable<object[]> Waits() => new[]
    {
        new object[] { "seconds 1", 60 },
        new object[] { "seconds 0.5 scaled at half speed", 60 },
        new object[] { "real seconds 0.5 at half speed", 30 },
        new object[] { "frames 5", 5 },
        new object[] { "null", 1 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Waits_resume_after_the_expected_frames(string wait, int frames)
    {
        using var t = new TestRuntime();
        var h = new Node("h").AddComponent<Host>();
        // The case names are more than labels: "half" sets the time scale, and the switch below
        // picks the wait by the full text, with unknown text falling through to null.
        if (wait.Contains("half")) t.Rt.Time.TimeScale = 0.5f;
        bool done = false;
        object? W() => wait switch
        {
            "seconds 1" => Wait.Seconds(1),
            "seconds 0.5 scaled at half speed" => Wait.Seconds(0.5f),
            "real seconds 0.5 at half speed" => Wait.RealSeconds(0.5f),
            "frames 5" => Wait.Frames(5),
            _ => null,
        };
        IEnumerator<object?> R() { yield return W(); done = true; }
        h.StartRoutine(R());
        // Stopping one frame short and then stepping once pins the exact frame, not just an upper
        // bound.
        t.Host.Frames(frames - 1);
        Assert.False(done);
        t.Host.Frame();
        Assert.True(done);
    }

    sealed class Starter : Component
    {
        public readonly List<long> Resumed = new();
        /// <summary>
        /// OnUpdate runs every frame; this keeps it to a single routine.
        /// </summary>
        bool begun;
        protected internal override void OnUpdate(float dt)
        {
            if (begun) return;
            begun = true;
            StartRoutine(R());
        }
        IEnumerator<object?> R() { yield return null; Resumed.Add(Rt.Time.FrameCount); yield return Wait.Frames(1); Resumed.Add(Rt.Time.FrameCount); }
    }

    [Fact]
    public void A_routine_started_during_update_waits_from_the_next_frame()
    {
        using var t = new TestRuntime();
        var s = new Node("s").AddComponent<Starter>();
        t.Host.Frame();
        // After the frame has ended the counter still shows that frame, so the two resumes are
        // expected at +1 for null and +1 more for Frames(1).
        long startedIn = t.Rt.Time.FrameCount;
        t.Host.Frames(3);
        Assert.Equal(new[] { startedIn + 1, startedIn + 2 }, s.Resumed);
    }

    [Fact]
    public void Until_nested_and_end_of_frame()
    {
        using var t = new TestRuntime();
        var h = new Node("h").AddComponent<Host>();
        var log = new List<string>();
        bool flag = false;
        IEnumerator<object?> Inner() { yield return Wait.Until(() => flag); log.Add("inner"); }
        // Yielding another enumerator runs it to its end before the outer one goes on.
        IEnumerator<object?> Outer() { yield return Inner(); log.Add("outer"); yield return Wait.EndOfFrame; log.Add("eof"); }
        h.StartRoutine(Outer());
        t.Host.Frames(3);
        Assert.Empty(log);
        flag = true;
        t.Host.Frame();
        // All three entries come from one frame: the outer routine continues as soon as the inner
        // one ends, and the end of frame wait finishes in that same frame.
        Assert.Equal(new[] { "inner", "outer", "eof" }, log);
    }

    [Fact]
    public void Disabling_the_owner_stops_its_routines_and_a_failing_routine_is_logged()
    {
        using var t = new TestRuntime();
        var h = new Node("h").AddComponent<Host>();
        int n = 0;
        IEnumerator<object?> Count() { while (true) { n++; yield return null; } }
        IEnumerator<object?> Fail() { yield return null; throw new Exception("broken step"); }
        h.StartRoutine(Count());
        h.StartRoutine(Fail());
        t.Host.Frames(2);
        h.Enabled = false;
        t.Host.Frames(2);
        // One count at the start and one in each of two frames; disabling stops it there. The
        // other routine throws in the first frame without stopping this one.
        Assert.Equal(3, n);
        Assert.True(t.Logs.Contains("broken step"));
    }

    [Fact]
    public void Main_thread_queue_runs_posted_work_next_frame()
    {
        using var t = new TestRuntime();
        int ran = 0;
        var th = new Thread(() => t.Rt.MainThread.Post(() => ran++));
        // Join makes sure the work is queued before the check, so a zero shows that posting does
        // not run it on the calling thread.
        th.Start(); th.Join();
        Assert.Equal(0, ran);
        t.Host.Frame();
        Assert.Equal(1, ran);
    }
}

public class SceneTests
{
    [Fact]
    public void Loading_replaces_the_scene_but_keeps_persistent_nodes()
    {
        using var t = new TestRuntime();
        t.Rt.Scenes.Register("One", s => new Node("inOne"));
        t.Rt.Scenes.Register("Two", s => new Node("inTwo"));
        var keep = new Node("keep"); keep.MarkPersistent();
        string? loaded = null;
        t.Rt.Scenes.Loaded += s => loaded = s.Name;
        t.Rt.Scenes.Load("One");
        // Load takes effect at once, so the scene's node can be found without a frame.
        var one = t.Rt.Scenes.Active.Find("inOne")!;
        var op = t.Rt.Scenes.LoadAsync("Two")!;
        op.AllowActivation = false;
        t.Host.Frames(10);
        // With activation held back, progress stops at 0.9 and the old scene stays active, however
        // many frames pass.
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.Equal("One", t.Rt.Scenes.ActiveName);
        op.AllowActivation = true;
        t.Host.Frame();
        Assert.True(op.IsDone);
        Assert.Equal("Two", loaded);
        Assert.True(one.IsDestroyed);
        Assert.False(keep.IsDestroyed);
        // An unknown name gives null and a log entry instead of an exception.
        Assert.Null(t.Rt.Scenes.LoadAsync("Nope"));
        Assert.True(t.Logs.Contains("'Nope' is not registered"));
    }
}
