/*
 * Checks when the tutorial hand appears, moves and hides, by playing a headless game frame by
 * frame. A test asks the one TutorialManager for a hint, advances time through t.Host, then reads
 * the hand's visibility, position and animation. Scripted touches are only queued, so they take
 * effect as later frames run. Waits are checked from both sides: hidden until just before the
 * quiet period ends, shown just after. Where the length of that wait is not the point, noReactTime
 * is cut to one second before the request.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;

namespace Pebblewood.Game.Tests.Presentation.Tutorial;

public class TutorialManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and disposes it afterwards, so no
    /// test sees the hand, clock or input script of another.
    /// </summary>
    readonly GameTestRuntime t = new();
    public void Dispose() => t.Dispose();

    static readonly Vector2 Spot = new(400, -100);
    static readonly Vector2 Empty = new(-900, 500);

    TutorialManager M => TutorialManager.Instance;
    bool Shown => M.pointerTrans!.ActiveInHierarchy;

    /// <summary>Steps frames for that many seconds, failing if the hand shows at any of them.</summary>
    void NeverShownFor(float seconds)
    {
        // Rounded up, so a part of a step counts as a whole frame and the span checked is never
        // shorter than asked.
        int frames = (int)MathF.Ceiling(seconds / HeadlessHost.Step);
        for (int i = 0; i < frames; i++) { t.Host.Frame(); Assert.False(Shown, $"hand shown at frame {i}"); }
    }

    /// <summary>
    /// Queues a tap away from the hint's spot; nothing happens until frames run, so callers follow
    /// it with RunPointer or a frame loop.
    /// </summary>
    void Touch() => t.Rt.Input.Script.Tap(Empty);

    /// <summary>The frame the hand appears in also moves it one step: positions are compared within a few units.</summary>
    static void Near(Vector2 expected, Vector2 actual, float within = 5)
        => Assert.True(Vector2.Distance(expected, actual) <= within, $"expected {expected}, was {actual}");

    [Fact]
    public void The_manager_comes_from_its_template_above_everything_with_the_hand_hidden()
    {
        var m = M;
        Assert.Same(m, TutorialManager.Instance);
        Assert.True(t.Rt.Resources.Contains(ResourceNames.TutorialCanvas));
        Assert.Equal(ResourceNames.TutorialCanvas, m.Node.Name);
        Assert.Null(m.Node.Parent);
        Assert.True(m.Node.GetComponent<Canvas>()!.SortOrder >= 1000);
        Assert.False(m.pointerTrans!.ActiveSelf);
        Assert.True(m.skeleton!.HasAnimation(m.clickAnim));
        Assert.True(m.skeleton.HasAnimation(m.holdAnim));
        foreach (var part in m.skeleton.Rig!.Parts)
            Assert.True(File.Exists(Path.Combine(GameContent.ArtRoot, m.skeleton.Rig.Folder, part.Image)), part.Image);
        Assert.Empty(t.Lines(LogLevel.Error));

        // After the node is destroyed and a frame has passed, Instance must hand out a new
        // manager, not the dead one.
        m.Node.Destroy();
        t.Host.Frame();
        Assert.NotSame(m, TutorialManager.Instance);
    }

    [Fact]
    public void A_tap_hint_waits_for_five_quiet_seconds_even_with_the_game_paused()
    {
        t.Rt.Time.TimeScale = 0;
        M.StartPointer(Spot, true);
        // 4.95 s hidden and 0.1 s more brackets the five seconds: the hand must appear between
        // 4.95 and 5.05 s, with game time standing still.
        NeverShownFor(4.95f);
        t.Host.Seconds(0.1f);
        Assert.True(Shown);
        Assert.Equal(Spot, M.pointerTrans!.WorldPosition);
        Assert.Equal(Vector2.One, M.pointerTrans.Scale);
        Assert.Equal(M.clickAnim, M.skeleton!.CurrentAnimation);
    }

    [Fact]
    public void A_child_who_touches_every_four_seconds_never_sees_the_hand()
    {
        M.StartPointer(Spot, false);
        // Queues five rounds of a four-second wait and a tap, about 20 s of play. Each gap is
        // under five seconds, so each tap must restart the wait.
        for (int i = 0; i < 5; i++)
        {
            t.Rt.Input.Script.Wait(4);
            Touch();
        }
        // The frame cap ends the loop even if the script never becomes idle.
        int frames = 0;
        while (!t.Rt.Input.Script.IsIdle && frames++ < 2000) { t.Host.Frame(); Assert.False(Shown); }
        NeverShownFor(4.5f);
        t.Host.Seconds(1);
        Assert.True(Shown);
        Assert.Equal(new Vector2(-1, 1), M.pointerTrans!.Scale); // mirrored
    }

    [Fact]
    public void A_touch_hides_the_shown_hand_at_once_and_it_comes_back_after_another_quiet_period()
    {
        M.StartPointer(Spot);
        t.Host.Seconds(5.2f);
        Assert.True(Shown);
        // The finger is still down when the hand is checked, so it is the press that hides it, not
        // the release.
        t.Rt.Input.Script.Press(Empty);
        t.Host.Frame();
        Assert.False(Shown);
        t.Rt.Input.Script.Release();
        NeverShownFor(4.9f);
        t.Host.Seconds(0.2f);
        Assert.True(Shown);
    }

    [Fact]
    public void The_tap_motion_comes_in_from_the_offset_and_goes_back_each_half_second()
    {
        M.StartPointer(Spot);
        // Stops at the first frame that shows the hand, so the half seconds below are counted from
        // the start of the motion.
        Assert.True(t.Host.Until(() => Shown, 6));
        var hand = M.imageTrans!;
        Near(M.vt, hand.Position);
        t.Rt.Time.TimeScale = 0; // real time drives it
        t.Host.Seconds(0.5f);
        Near(Vector2.Zero, hand.Position);
        t.Host.Seconds(0.5f);
        Near(M.vt, hand.Position);
    }

    /// <summary>
    /// 540 units in two seconds is 270 units a second, at an even pace: 270 after 1 s and 513 after
    /// 1.9 s. At 3 s the yoyo is one second into its way back, 540 - 270 = 270; at 2.5 s the
    /// restart is half a second into a new pass, 135.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Yoyo, 3f, 270f)]     // on its way back
    [InlineData(LoopType.Restart, 2.5f, 135f)] // jumped back to the start
    public void A_drag_hint_over_540_units_takes_two_seconds_a_pass(LoopType loop, float after, float expectedX)
    {
        var from = new Vector2(0, 0);
        var to = new Vector2(540, 0);
        M.noReactTime = 1;
        M.StartPointer(from, to, true, loop);
        Assert.True(t.Host.Until(() => Shown, 2));
        Near(from, M.pointerTrans!.WorldPosition);
        Assert.Equal(M.holdAnim, M.skeleton!.CurrentAnimation);
        Assert.True(M.effectTrail!.ActiveInHierarchy);
        t.Host.Seconds(1);
        Near(new Vector2(270, 0), M.pointerTrans.WorldPosition);
        t.Host.Seconds(0.9f);
        Near(new Vector2(513, 0), M.pointerTrans.WorldPosition);
        t.Host.Seconds(after - 1.9f);
        Near(new Vector2(expectedX, 0), M.pointerTrans.WorldPosition);
    }

    [Fact]
    public void A_tapping_drag_hint_shows_no_trail_and_after_a_touch_it_comes_back_holding()
    {
        M.noReactTime = 1;
        M.StartPointer(Vector2.Zero, new Vector2(300, 300), false, LoopType.Yoyo, isClick: true);
        Assert.True(t.Host.Until(() => Shown, 2));
        Assert.Equal(M.clickAnim, M.skeleton!.CurrentAnimation);
        Assert.False(M.effectTrail!.ActiveInHierarchy);
        Touch();
        Assert.True(t.Host.RunPointer());
        Assert.False(Shown);
        // The click animation belongs to the first showing only: the same request comes back with
        // the hold animation and its trail.
        Assert.True(t.Host.Until(() => Shown, 2));
        Assert.Equal(M.holdAnim, M.skeleton.CurrentAnimation);
        Assert.True(M.effectTrail.ActiveInHierarchy);
    }

    [Fact]
    public void The_drag_hint_runs_on_game_time()
    {
        M.noReactTime = 1;
        M.StartPointer(Vector2.Zero, new Vector2(540, 0), true, LoopType.Yoyo);
        Assert.True(t.Host.Until(() => Shown, 2));
        t.Rt.Time.TimeScale = 0.5f;
        // Two real seconds at half speed are one game second, so the hand is halfway, at 270 of
        // 540.
        t.Host.Seconds(2);
        Near(new Vector2(270, 0), M.pointerTrans!.WorldPosition);
    }

    [Fact]
    public void A_node_hint_follows_the_node_and_hides_when_the_node_goes()
    {
        var target = new Node("Door") { Position = new Vector2(-300, 0) };
        M.noReactTime = 1;
        M.StartPointer(target, true);
        Assert.True(t.Host.Until(() => Shown, 2));
        target.Position = new Vector2(250, 80);
        t.Host.Frame();
        Assert.Equal(new Vector2(250, 80), M.pointerTrans!.WorldPosition);
        target.Destroy();
        t.Host.Frames(2);
        Assert.False(Shown);
        // Three seconds is well past the one-second quiet period, so a hint whose node is gone
        // does not come back.
        t.Host.Seconds(3);
        Assert.False(Shown);
        Assert.Empty(t.Lines(LogLevel.Error));
    }

    [Fact]
    public void Stop_then_a_request_in_the_same_frame_shows_nothing()
    {
        M.StartPointer(Spot);
        t.Host.Seconds(5.2f);
        Assert.True(Shown);
        M.Stop();
        M.StartPointer(Spot);
        t.Host.Frame();
        Assert.False(Shown);
        // Eight seconds outlasts the five-second wait, so the request made right after Stop was
        // dropped, not merely delayed.
        NeverShownFor(8);

        M.StartPointer(Spot); // a later request works again
        t.Host.Seconds(5.2f);
        Assert.True(Shown);
    }

    [Fact]
    public void A_new_request_replaces_one_still_waiting_for_its_quiet_period()
    {
        var other = new Vector2(-500, 200);
        M.StartPointer(Spot);
        t.Host.Seconds(3);
        M.StartPointer(other);
        // The first request would have come due two seconds into this span; staying hidden for 4.9
        // s shows that it was dropped and the wait began anew.
        NeverShownFor(4.9f);
        t.Host.Seconds(0.2f);
        Assert.True(Shown);
        Assert.Equal(other, M.pointerTrans!.WorldPosition);
    }

    [Fact]
    public void Stopping_only_the_routines_leaves_a_shown_hand_moving()
    {
        M.noReactTime = 1;
        M.StartPointer(Vector2.Zero, new Vector2(540, 0), true, LoopType.Yoyo);
        Assert.True(t.Host.Until(() => Shown, 2));
        M.StopRequests(); // what the day flow does on each change of state
        t.Host.Seconds(1);
        Assert.True(Shown);
        Near(new Vector2(270, 0), M.pointerTrans!.WorldPosition);
        Touch();
        Assert.True(t.Host.RunPointer());
        Assert.True(Shown); // nothing waits for the touch any more
    }

    [Fact]
    public void A_tutorial_object_shows_after_the_quiet_period_and_hides_on_a_touch()
    {
        var obj = new Node("Swipe tutorial");
        obj.SetActive(false);
        M.noReactTime = 1;
        M.StartObjectTutorial(obj);
        // A tutorial object waits out the same noReactTime as the hand, but the object itself is
        // switched on and the hand stays hidden.
        t.Host.Seconds(1.1f);
        Assert.True(obj.ActiveSelf);
        Assert.False(Shown);
        Touch();
        Assert.True(t.Host.RunPointer());
        Assert.False(obj.ActiveSelf);
        t.Host.Seconds(1.1f);
        Assert.True(obj.ActiveSelf);
        M.Stop();
        t.Host.Seconds(2);
        Assert.True(obj.ActiveSelf); // Stop leaves the object alone
    }

    [Fact]
    public void The_hand_is_drawn_over_a_full_screen_session()
    {
        var session = new Node("Session") { Size = Runtime.CanvasSize };
        session.AddComponent<Image>();
        // A canvas with a sort order of its own, 50, lies in the session; the hand's canvas has at
        // least 1000.
        new Node("Panel", session) { Size = new Vector2(800, 600) }.AddComponent<Canvas>().SortOrder = 50;
        M.StartPointer(Spot);
        t.Host.Seconds(5.2f);
        t.Rt.Time.TimeScale = 0;
        t.Host.Seconds(0.5f); // the tap motion is on the spot now
        var list = t.Rt.BuildRenderList();
        // the palm hangs below and right of the fingertip
        Assert.Same(M.imageTrans, RenderProbe.NodeAt(list, Spot + new Vector2(40, -120)));
        // At (400, -40), just above the fingertip, the session's image is on top, so the hand's
        // picture does not reach there.
        Assert.Same(session, RenderProbe.NodeAt(list, Spot + new Vector2(0, 60)));
    }
}
