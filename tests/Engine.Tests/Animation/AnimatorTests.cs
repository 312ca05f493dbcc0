/*
 * Drives the Animator state machine and its key curves on a headless host that moves time in fixed
 * steps, so states, events and animated values can be checked at known moments. A test opens a
 * TestRuntime first, puts an Animator on a new node, declares states, then transitions or curves,
 * and steps the host before it reads the result. Nothing moves between steps: a parameter or
 * trigger that is set shows its effect after the next frame. The curve test alone needs no
 * runtime, as it evaluates a Curve directly.
 */
using System.Numerics;

namespace Pebblewood.Engine.Tests;

public class AnimatorTests
{
    /// <summary>
    /// Stands in for a drawable component: the animator reaches its opacity through IFadable and
    /// its picture through ISpriteTarget, so the curve test can read both back without drawing.
    /// </summary>
    sealed class FakeImage : Component, IFadable, ISpriteTarget
    {
        public float Alpha { get; set; } = 1;
        public Sprite? Sprite { get; set; }
    }

    /// <summary>
    /// The curve test takes 33 of these steps as 0.55 s, which makes one 1/60 s; its expected
    /// numbers rest on that.
    /// </summary>
    const float F = HeadlessHost.Step;

    [Fact]
    public void Bool_switches_states_both_ways_and_signals_entry()
    {
        using var t = new TestRuntime();
        var bus = new Node("bus").AddComponent<Animator>();
        bus.AddState("Idle", 1, loop: true);
        bus.AddState("Drive", 0.4f, loop: true);
        bus.AddTransition("Idle", "Drive").WhenBool("IsMove", true);
        bus.AddTransition("Drive", "Idle").WhenBool("IsMove", false);
        var entered = new List<string>();
        // Attached after the states are added, yet "Idle" is expected first in the list: the
        // starting state must signal its entry when frames run, not when it is declared.
        bus.StateEntered += entered.Add;

        t.Host.Frames(3);
        Assert.Equal("Idle", bus.CurrentState);
        bus.SetBool("IsMove", true);
        Assert.True(bus.GetBool("IsMove"));
        t.Host.Frame();
        Assert.Equal("Drive", bus.CurrentState);
        t.Host.Seconds(1); // looping: stays
        Assert.Equal("Drive", bus.CurrentState);
        bus.SetBool("IsMove", false);
        t.Host.Frame();
        // The 0.4 s Drive state looped more than twice during the full second but is listed once,
        // so a loop does not count as a new entry.
        Assert.Equal(new[] { "Idle", "Drive", "Idle" }, entered);
        Assert.Empty(t.Logs.Errors);
    }

    [Fact]
    public void Trigger_is_used_up_once_and_a_state_without_conditions_returns_at_its_end()
    {
        using var t = new TestRuntime();
        var a = new Node("shape").AddComponent<Animator>();
        a.AddState("Idle", 1, loop: true);
        a.AddState("B2", 0.5f);
        a.AddAnyStateTransition("B2").OnTrigger("B2");
        // With no condition and no exit time, this transition is taken when B2 has played its 0.5
        // s.
        a.AddTransition("B2", "Idle");
        int finished = 0;
        a.StateFinished += s => { if (s == "B2") finished++; };

        a.SetTrigger("B2");
        t.Host.Frame();
        Assert.Equal("B2", a.CurrentState);
        Assert.False(a.IsTriggerSet("B2"));
        t.Host.Seconds(0.4f);
        Assert.Equal("B2", a.CurrentState);
        // One frame and 0.4 s into a 0.5 s state gives at most about 0.83; another 0.2 s passes
        // the end and returns to Idle.
        Assert.InRange(a.NormalizedTime, 0.75f, 1f);
        t.Host.Seconds(0.2f);
        Assert.Equal("Idle", a.CurrentState);
        Assert.Equal(1, finished);

        // a reset trigger never fires
        a.SetTrigger("B2");
        a.ResetTrigger("B2");
        t.Host.Frames(2);
        Assert.Equal("Idle", a.CurrentState);

        // triggering again while in the state restarts it
        a.SetTrigger("B2");
        t.Host.Seconds(0.3f);
        a.SetTrigger("B2");
        t.Host.Frame();
        // Without the restart the state time would be above 0.3 s; two steps leave room for the
        // frame that takes the trigger.
        Assert.InRange(a.StateTime, 0, 2 * F);
    }

    [Fact]
    public void Events_fire_at_their_times_on_every_loop_and_Play_restarts()
    {
        using var t = new TestRuntime();
        var a = new Node("home").AddComponent<Animator>();
        a.AddState("Loop", 0.5f, loop: true).Event(0, "start").Event(0.25f, "mid");
        // The event sits exactly at the end of a state that doesn't loop, so it must fire on
        // arrival there and not again while the state is held for the second that follows.
        a.AddState("AnimHome", 1).Event(1, "done");
        var fired = new List<string>();
        a.EventFired += fired.Add;
        int done = 0;
        a.OnEvent("done", () => done++);

        t.Host.Seconds(1); // 0..1 s: start, mid, start, mid, (start at exactly 1.0 is next frame)
        Assert.Equal(new[] { "start", "mid", "start", "mid" }, fired.Take(4));
        Assert.Equal(2, fired.Count(e => e == "mid"));

        Assert.True(a.Play("AnimHome"));
        t.Host.Seconds(2);
        Assert.Equal(1, done);
        Assert.Equal("AnimHome", a.CurrentState);
        Assert.Equal(1, a.NormalizedTime);

        using (var logs = new LogCapture())
        {
            Assert.False(a.Play("Nope"));
            Assert.True(logs.Contains("no state 'Nope'"));
        }
        Assert.Equal("AnimHome", a.CurrentState);
    }

    [Fact]
    public void Exit_time_waits_for_the_state_and_a_throwing_handler_is_logged()
    {
        using var t = new TestRuntime();
        var a = new Node("n").AddComponent<Animator>();
        a.AddState("A", 0.5f, loop: true).Event(0.1f, "boom");
        a.AddState("B", 1);
        // Exit time is counted in lengths of the state: 2 × 0.5 s = 1 s. Go is true from the
        // start, yet A must still be current at 0.9 s and B at 1.1 s.
        a.AddTransition("A", "B").WhenBool("Go", true).AtExitTime(2); // after two loops
        a.OnEvent("boom", () => throw new InvalidOperationException("bad handler"));
        a.SetBool("Go", true);
        t.Host.Seconds(0.9f);
        Assert.Equal("A", a.CurrentState);
        t.Host.Seconds(0.2f);
        Assert.Equal("B", a.CurrentState);
        Assert.Contains(t.Logs.Errors, e => e.Message.Contains("bad handler"));
    }

    [Fact]
    public void Curves_drive_position_scale_alpha_and_sprite_of_a_child()
    {
        using var t = new TestRuntime();
        var root = new Node("badge");
        var icon = new Node("icon", root);
        var img = icon.AddComponent<FakeImage>();
        var s1 = Sprite.FromSvgFile("ui/a.svg", new Vector2(10, 10));
        var s2 = Sprite.FromSvgFile("ui/b.svg", new Vector2(10, 10));
        var a = root.AddComponent<Animator>();
        a.AddState("Pulse", 1)
            .Animate(AnimatedProperty.Scale, Curve.Vectors((0, Vector2.One), (1, new Vector2(2, 3))))
            .Animate(AnimatedProperty.Position, Curve.Vectors((0, Vector2.Zero), (1, new Vector2(100, 0))), "icon")
            .Animate(AnimatedProperty.Alpha, Curve.Floats((0, 1), (1, 0)), "icon")
            .Sprites(new StepCurve<Sprite?>([(0, s1), (0.5f, s2)]), "icon");

        // At 0.55 of the way, scale is 1 + 0.55 × 1 and 1 + 0.55 × 2, position 100 × 0.55 and
        // alpha 1 - 0.55. The sprite doesn't blend: its 0.5 s key has passed, so s2 shows.
        t.Host.Frames(33); // 0.55 s
        Assert.Equal(1.55f, root.Scale.X, 2);
        Assert.Equal(2.1f, root.Scale.Y, 2);
        Assert.Equal(55f, icon.Position.X, 1);
        Assert.Equal(0.45f, img.Alpha, 2);
        Assert.Same(s2, img.Sprite);
        t.Host.Seconds(1);
        Assert.Equal(new Vector2(2, 3), root.Scale); // held at the end
        Assert.Equal(0f, img.Alpha);
    }

    [Fact]
    public void Unscaled_animator_runs_while_the_game_is_paused()
    {
        using var t = new TestRuntime();
        var scaled = new Node("a").AddComponent<Animator>();
        var unscaled = new Node("b").AddComponent<Animator>();
        // Ten seconds is far longer than the run, so the state's end can't affect the measured
        // times.
        foreach (var a in new[] { scaled, unscaled }) { a.AddState("S", 10); }
        unscaled.UseUnscaledTime = true;
        t.Rt.Time.TimeScale = 0;
        t.Host.Seconds(1);
        Assert.Equal(0, scaled.StateTime);
        Assert.InRange(unscaled.StateTime, 0.95f, 1.05f);
    }

    /// <summary>
    /// A key's ease shapes the stretch up to the next key. InOut at 0.25 gives 10 × (3 × 0.25² - 2
    /// × 0.25³) = 1.5625, and Hold keeps the first value until the next key is reached. Times of -1
    /// and 5 give the nearest key's value.
    /// </summary>
    [Theory]
    [InlineData(KeyEase.Linear, 0.25f, 2.5f)]
    [InlineData(KeyEase.InOut, 0.25f, 1.5625f)]
    [InlineData(KeyEase.Hold, 0.9f, 0f)]
    [InlineData(KeyEase.Linear, -1f, 0f)]
    [InlineData(KeyEase.Linear, 5f, 10f)]
    public void Curve_eases_between_keys_and_holds_outside(KeyEase ease, float time, float expected)
    {
        var c = new Curve([new CurveKey(0, new Vector4(0), ease), new CurveKey(1, new Vector4(10))]);
        Assert.Equal(expected, c.EvaluateFloat(time), 3);
    }
}
