/*
 * Checks the tween helpers by stepping frames at a fixed rate and comparing how long a tween
 * lives, what it sets at once and where it ends. The constructor registers the framework's assets,
 * among them the data asset behind TweenHelpers.Instance, and makes one target node that the tests
 * animate. FramesToFinish steps until a tween ends, and FramesOf turns seconds into the frame
 * count to expect. Together they test durations to the exact frame, so a helper that ends one
 * frame early or late fails.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Tests.Framework;

public class TweenHelperTests : IDisposable
{
    readonly GameTestRuntime t = new();
    readonly Node node;

    public TweenHelperTests()
    {
        FrameworkAssets.Register(t.Rt.Resources);
        // Starts at position zero, rotation 0 and scale 1; the expected end values below build on
        // these.
        node = new Node("Target") { Size = new(100, 100) };
    }

    public void Dispose() => t.Dispose();

    /// <summary>Frames stepped until the tween has ended.</summary>
    int FramesToFinish(Tween tween, int max = 2000)
    {
        // The limit keeps a tween that never ends from hanging the run: 2000 is returned, which
        // matches none of the expected frame counts.
        int n = 0;
        while (tween.IsActive && n < max) { t.Host.Frame(); n++; }
        return n;
    }

    /// <summary>
    /// Game time advances 60 frames a second, so 0.25 s is 15 frames. The lower bound of 1 covers
    /// zero length, as such a tween still takes one step to end.
    /// </summary>
    static int FramesOf(float seconds) => Math.Max(1, (int)MathF.Round(seconds * 60));

    [Fact]
    public void The_data_asset_readies_the_pools_once()
    {
        var first = TweenHelpers.Instance;
        Assert.NotNull(first);
        Assert.Same(first, TweenHelpers.Instance);
        // Compared with "at least", since the pools may hold more than was asked for; the exact
        // capacities are pinned two lines on.
        Assert.True(t.Rt.Tweens.PooledTweens >= TweenHelpers.TweenCapacity);
        Assert.True(t.Rt.Tweens.PooledSequences >= TweenHelpers.SequenceCapacity);
        Assert.Equal((500, 50), (TweenHelpers.TweenCapacity, TweenHelpers.SequenceCapacity));
        Assert.Empty(t.Logs.Errors);
    }

    [Fact]
    public void A_missing_data_asset_is_one_error_and_the_helpers_still_work()
    {
        // Removed before the first access. The two accesses after it must log one error between
        // them, so the failed lookup is not reported again.
        t.Rt.Resources.Remove(TweenHelpers.AssetName);
        Assert.Null(TweenHelpers.Instance);
        Assert.Null(TweenHelpers.Instance);
        Assert.Equal(["Create 'Dotween manager' in Resources. Scriptable Objects => DOTween"], t.Lines(LogLevel.Error));
        Assert.Equal(0, t.Rt.Tweens.PooledTweens);

        // The helper methods are static and need no data asset: the move still takes 30 frames
        // with empty pools.
        var tw = TweenHelpers.TweenMoveTime(node, new Vector2(10, 0), 0.5f);
        Assert.Equal(FramesOf(0.5f), FramesToFinish(tw));
        Assert.Equal(new Vector2(10, 0), node.Position);
    }

    // ---------------- durations from speeds ----------------

    [Theory]
    [InlineData("move", 1f)]                 // (0, 0) -> (3, 4) at 5
    [InlineData("move from a start", 2f)]    // (10, 0) -> (10, 8) at 4
    [InlineData("move x local", 2f)]         // x 0 -> 6 at 3, parent at x 100
    [InlineData("move x world", 2f)]         // world x 100 -> 106 at 3
    [InlineData("move y from a start", 0.5f)]
    [InlineData("anchor y", 1.5f)]           // y 0 -> -90 at 60
    [InlineData("scale", 0.5f)]              // 1 -> 3 at 4
    [InlineData("scale from a start", 1f)]   // 3 -> 1 at 2
    [InlineData("fill", 1.5f)]               // 1 -> 0.25 at 0.5
    [InlineData("float", 2f)]                // 2 -> -4 at 3
    [InlineData("jump", 2f)]                 // (0, 0) -> (0, 300) at 150
    [InlineData("camera", 1f)]               // 540 -> 270 at 270
    [InlineData("typewriter", 1f)]           // 5 letters at 0.2 s
    [InlineData("zero speed", 0f)]
    public void Speed_forms_last_distance_over_speed(string form, float seconds)
    {
        // The offset makes local and world x differ by 100, so mixing them up would change the
        // distance and with it the duration.
        var parent = new Node("Parent") { Position = new Vector2(100, 0) };
        // Passing false keeps the local position, so the node stays at local (0, 0) and moves to
        // world (100, 0).
        node.SetParent(parent, false);
        var img = node.AddComponent<Image>();
        img.Fill = FillMethod.Horizontal;
        var cam = node.AddComponent<Camera2D>();
        var label = node.AddComponent<Label>();
        // In the forms with a start, the start stands before the end and the speed comes last: 40
        // to 50 at 20 gives 10 / 20 = 0.5 s. The typewriter differs, as its number is seconds per
        // letter: 5 letters at 0.2 give 1 s.
        Tween tw = form switch
        {
            "move" => TweenHelpers.TweenMoveVelocity(node, new Vector2(3, 4), 5),
            "move from a start" => TweenHelpers.TweenMoveVelocity(node, new Vector2(10, 0), new Vector2(10, 8), 4),
            "move x local" => TweenHelpers.TweenMoveVelocityX(node, 6f, 3f),
            "move x world" => TweenHelpers.TweenMoveVelocityX(node, 106f, 3f, isLocal: false),
            "move y from a start" => TweenHelpers.TweenMoveVelocityY(node, 40f, 50f, 20f),
            "anchor y" => TweenHelpers.TweenMoveAnchorVelocityY(node, -90f, 60f),
            "scale" => TweenHelpers.TweenScaleVelocity(node, 3f, 4f),
            "scale from a start" => TweenHelpers.TweenScaleVelocity(node, 3f, 1f, 2f),
            "fill" => TweenHelpers.TweenFillImageVelocity(img, 0.25f, 0.5f),
            "float" => TweenHelpers.TweenFloatVelocity(2, -4, 3, _ => { }),
            "jump" => TweenHelpers.TweenJumpVelocity(node, new Vector2(0, 300), 50, 1, 150),
            "camera" => TweenHelpers.TweenOrthoCameraSizeVelocity(cam, 270, 270),
            "typewriter" => TweenHelpers.TweenRunTextVelocity(label, "Hello", 0.2f),
            "zero speed" => TweenHelpers.TweenMoveVelocity(node, new Vector2(3, 4), 0),
            _ => throw new ArgumentException(form),
        };
        Assert.Equal(seconds, tw.Duration, 3);
        // Duration alone could be right while the tween runs otherwise, so the frames are counted
        // as well: 1.5 s must take 90.
        Assert.Equal(FramesOf(seconds), FramesToFinish(tw));
        // A speed of zero cannot be divided by; it is answered with one warning and a duration of
        // 0, and the tween ends on its first frame.
        Assert.Equal(form == "zero speed" ? 1 : 0, t.Lines(LogLevel.Warning).Count());
    }

    [Fact]
    public void A_move_by_speed_ends_on_its_point()
    {
        var tw = TweenHelpers.TweenMoveVelocity(node, new Vector2(3, 4), 5);
        // Distance 5 at speed 5 takes 60 frames, so the tween is still running after 30 and must
        // be over after exactly 30 more.
        t.Host.Frames(30);
        Assert.True(tw.IsActive);
        t.Host.Frames(30);
        Assert.False(tw.IsActive);
        Assert.Equal(new Vector2(3, 4), node.Position);
    }

    // ---------------- time modes ----------------

    [Theory]
    [InlineData("move", false)]
    [InlineData("move", true)]
    [InlineData("jump", false)]
    [InlineData("jump", true)]
    [InlineData("fade", false)]
    [InlineData("fade", true)]
    [InlineData("delay", false)]
    [InlineData("delay", true)]
    public void Only_unscaled_tweens_run_while_game_time_is_stopped(string kind, bool unscaled)
    {
        // Game time stands still from here on, though frames are still stepped, so only tweens on
        // unscaled time can advance.
        t.Rt.Time.TimeScale = 0;
        var group = node.AddComponent<Group>();
        bool called = false;
        Tween tw = kind switch
        {
            "move" => TweenHelpers.TweenMoveTime(node, new Vector2(100, 0), 0.5f, isUsingUnscaleTime: unscaled),
            "jump" => TweenHelpers.TweenJumpTime(node, new Vector2(100, 0), 40, 2, 0.5f, isUsingUnscaleTime: unscaled),
            "fade" => TweenHelpers.TweenChangeAlphaCanvasGroup(group, 0, 0.5f, unscaled),
            "delay" => TweenHelpers.TweenDelay(0.5f, () => called = true, unscaled),
            _ => throw new ArgumentException(kind),
        };
        // Twice the tween length, so an unscaled tween has surely ended. A scaled one must still
        // be active and at its start value: x 0, alpha 1 or the call not made.
        t.Host.Seconds(1);
        Assert.Equal(!unscaled, tw.IsActive);
        switch (kind)
        {
            case "move" or "jump": Assert.Equal(unscaled ? 100 : 0, node.Position.X, 3); break;
            case "fade": Assert.Equal(unscaled ? 0 : 1, group.Alpha, 3); break;
            case "delay": Assert.Equal(unscaled, called); break;
        }
    }

    // ---------------- start values ----------------

    [Theory]
    [InlineData("image alpha")]
    [InlineData("text colour")]
    [InlineData("group alpha")]
    [InlineData("sprite colour")]
    [InlineData("uniform scale")]
    [InlineData("scale y")]
    [InlineData("local move")]
    [InlineData("world move")]
    [InlineData("rotation")]
    [InlineData("size")]
    [InlineData("jump start is a world point")]
    public void Start_forms_set_the_target_at_once_and_end_on_the_end_value(string form)
    {
        // A parent offset of 200 in y separates world points from local ones. The jump's start (0,
        // 0) is a world point and so reads as local (0, -200), while its end (60, 0) is compared
        // as a local position.
        var parent = new Node("Parent") { Position = new Vector2(0, 200) };
        node.SetParent(parent, false);
        var img = node.AddComponent<Image>();
        var group = node.AddComponent<Group>();
        var text = new Node("Text", node).AddComponent<Label>();
        var red = new Color(1, 0, 0, 1);
        var blue = new Color(0, 0, 1, 0.5f);
        (Tween tween, Func<object> read, object atStart, object atEnd) c = form switch
        {
            "image alpha" => (TweenHelpers.TweenChangeAlphaImage(img, 0.2f, 0.8f, 0.5f), () => Round(img.Color.A), 0.2f, 0.8f),
            "text colour" => (TweenHelpers.TweenerColorText(text, red, blue, 0.5f), () => text.Color, red, blue),
            "group alpha" => (TweenHelpers.TweenChangeAlphaCanvasGroup(group, 0f, 1f, 0.5f), () => Round(group.Alpha), 0f, 1f),
            "sprite colour" => (TweenHelpers.TweenColorSpriteRend(img, blue, red, 0.5f), () => img.Color, blue, red),
            "uniform scale" => (TweenHelpers.TweenScale(node, 0.5f, 2f, 0.5f), () => node.Scale, new Vector2(0.5f), new Vector2(2)),
            "scale y" => (TweenHelpers.TweenScaleY(node, 0.5f, 2f, 0.5f), () => node.Scale, new Vector2(1, 0.5f), new Vector2(1, 2)),
            "local move" => (TweenHelpers.TweenMoveTime(node, new Vector2(5, 5), new Vector2(50, 0), 0.5f), () => node.Position, new Vector2(5, 5), new Vector2(50, 0)),
            "world move" => (TweenHelpers.TweenMoveTime(node, new Vector2(5, 5), new Vector2(50, 0), 0.5f, isLocal: false), () => node.WorldPosition, new Vector2(5, 5), new Vector2(50, 0)),
            "rotation" => (TweenHelpers.TweenRotate(node, 10f, 40f, 0.5f), () => Round(node.Rotation), 10f, 40f),
            "size" => (TweenHelpers.TweenSizeDelta(node, new Vector2(10, 20), new Vector2(30, 40), 0.5f), () => node.Size, new Vector2(10, 20), new Vector2(30, 40)),
            "jump start is a world point" => (TweenHelpers.TweenJumpTime(node, new Vector2(0, 0), new Vector2(60, 0), 30, 2, 0.5f), () => node.Position, new Vector2(0, -200), new Vector2(60, 0)),
            _ => throw new ArgumentException(form),
        };
        // Read before any frame is stepped, so the start value has to be set by the helper call
        // itself and not by the tween's first step.
        Assert.Equal(c.atStart, c.read());
        FramesToFinish(c.tween);
        Assert.Equal(c.atEnd, c.read());
    }

    /// <summary>
    /// Returns a boxed float, to be compared with the boxed floats in the table; rounding to four
    /// decimals takes out the small drift left by the tween's arithmetic.
    /// </summary>
    static object Round(float v) => MathF.Round(v, 4);

    // ---------------- typewriter ----------------

    [Fact]
    public void Typewriter_types_letter_by_letter_with_tags_whole()
    {
        var label = node.AddComponent<Label>();
        label.Text = "old";
        const string st = "Hi <b>there</b>!";
        var tw = TweenHelpers.TweenRunTextTime(label, st, 0.9f);  // 9 letters, one every 0.1 s
        // The old text is cleared at once, before the first letter is due.
        Assert.Equal("", label.Text);
        var seen = new List<string>();
        while (tw.IsActive)
        {
            t.Host.Frame();
            // Keeps a text only when it differs from the last one, which boils the 54 frames down
            // to the ten states listed below.
            if (seen.Count == 0 || seen[^1] != label.Text) seen.Add(label.Text);
        }
        // An opening tag arrives with the letter after it, and the closing tag with the final "!",
        // so a half-written tag is not shown on the way.
        Assert.Equal(["", "H", "Hi", "Hi ", "Hi <b>t", "Hi <b>th", "Hi <b>the", "Hi <b>ther", "Hi <b>there", st], seen);
    }

    // ---------------- rotation modes ----------------

    [Theory]
    [InlineData(350f, 10f, RotateMode.Shortest, 370f)]
    [InlineData(10f, 350f, RotateMode.Shortest, -10f)]
    [InlineData(350f, 10f, RotateMode.Straight, 10f)]
    [InlineData(30f, 45f, RotateMode.Add, 75f)]
    [InlineData(0f, 720f, RotateMode.Straight, 720f)]
    public void Rotation_modes(float from, float to, RotateMode mode, float end)
    {
        // Shortest goes the near way round and keeps the unwrapped angle: 350 to 10 is +20 and
        // ends at 370, while 10 to 350 is -20 and ends at -10. Straight runs to the number as
        // given, so 720 is two full turns. Add counts from the current angle: 30 + 45 = 75.
        node.Rotation = from;
        FramesToFinish(TweenHelpers.TweenRotate(node, to, 0.2f, mode));
        Assert.Equal(end, node.Rotation, 3);
    }

    // ---------------- micro-animations ----------------

    [Theory]
    [InlineData("ScaleToShow", 0.4f)]
    [InlineData("ScaleToHide", 0.4f)]
    [InlineData("ShakeFail", 0.4f)]
    [InlineData("ScaleConfirm", 0.3f)]
    [InlineData("JumpTo", 0.5f)]
    [InlineData("FallToGroundAnim", 0.25f)]
    public void Micro_animations_take_their_time_and_land_at_rest(string name, float seconds)
    {
        // Called with default timings, so the seconds in the table pin those defaults.
        Tween tw = name switch
        {
            "ScaleToShow" => TweenHelpers.ScaleToShow(node),
            "ScaleToHide" => TweenHelpers.ScaleToHide(node),
            "ShakeFail" => TweenHelpers.ShakeFail(node),
            "ScaleConfirm" => TweenHelpers.ScaleConfirm(node),
            "JumpTo" => TweenHelpers.JumpTo(node, new Vector2(200, 0)),
            "FallToGroundAnim" => TweenHelpers.FallToGroundAnim(node),
            _ => throw new ArgumentException(name),
        };
        Assert.Equal(FramesOf(seconds), FramesToFinish(tw));
        // Only ScaleToHide ends at scale zero. The others must return to exactly 1, or repeated
        // calls would leave the node a little larger or smaller.
        Assert.Equal(name == "ScaleToHide" ? Vector2.Zero : Vector2.One, node.Scale);
        Assert.Equal(0, node.Rotation, 4);
        Assert.Equal(name == "JumpTo" ? new Vector2(200, 0) : Vector2.Zero, node.WorldPosition);
    }

    [Fact]
    public void ShakeFail_swings_15_degrees_each_way()
    {
        TweenHelpers.ShakeFail(node);
        // The swing reaches +15 at 0.1 s and -15 at 0.3 s, and is back at 0 after the 0.4 s
        // checked above.
        t.Host.Seconds(0.1f);
        Assert.Equal(15, node.Rotation, 3);
        t.Host.Seconds(0.2f);
        Assert.Equal(-15, node.Rotation, 3);
    }

    [Fact]
    public void ScaleConfirm_peaks_at_1_2_and_calls_back_when_back_at_1()
    {
        // The -1 stands for "not called", so a callback that is missing cannot pass for one at
        // time 0.
        float peak = 0; double calledAt = -1;
        TweenHelpers.ScaleConfirm(node, () => calledAt = t.Rt.Time.Time);
        // The peak is sampled after each frame, so it is seen only if the turning point falls on a
        // frame. Thirty frames are 0.5 s, well past the end at 0.3 s.
        for (int i = 0; i < 30; i++) { t.Host.Frame(); peak = MathF.Max(peak, node.Scale.X); }
        Assert.Equal(1.2f, peak, 3);
        Assert.Equal(0.3, calledAt, 3);
        Assert.Equal(Vector2.One, node.Scale);
    }

    [Fact]
    public void FallToGround_stops_what_the_node_was_doing_first()
    {
        var grow = TweenHelpers.TweenScale(node, 5f, 2f);
        // Lets the scale grow part of the way, so that the fall begins on a node that is not at
        // scale 1.
        t.Host.Frames(10);
        TweenHelpers.FallToGroundAnim(node);
        Assert.False(grow.IsActive);
        t.Host.Seconds(0.1f);
        // The squash is exact although the stopped tween had left the node enlarged, so the fall
        // does not build on that leftover scale.
        Assert.Equal(new Vector2(1.1f, 0.9f), node.Scale);
        t.Host.Seconds(1);
        Assert.Equal(Vector2.One, node.Scale);
    }

    // ---------------- control, shake, camera, eased values ----------------

    [Fact]
    public void KillTween_stops_without_completing_and_ignores_ended_tweens()
    {
        bool completed = false;
        var tw = TweenHelpers.TweenMoveTime(node, new Vector2(100, 0), 1).OnComplete(() => completed = true);
        t.Host.Seconds(0.5f);
        // Stopped at half time: the node must stay where it is, neither jumping to the end nor
        // moving on, and OnComplete stays silent.
        TweenHelpers.KillTween(tw);
        var x = node.Position.X;
        t.Host.Seconds(1);
        Assert.False(completed);
        Assert.Equal(x, node.Position.X);
        // Killing an ended tween, or a default one that was never started, must do nothing and log
        // no warning, so callers need not check first.
        TweenHelpers.KillTween(tw);
        TweenHelpers.KillTween(default);
        Assert.DoesNotContain(t.Logs.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void KillAllTween_stops_tweens_sequences_and_delayed_calls()
    {
        bool called = false;
        // A delayed call, a sequence and a plain value tween, one of each kind that has to be
        // stopped. The delay would run at 0.2 s, well within the second stepped afterwards.
        TweenHelpers.TweenDelay(0.2f, () => called = true);
        TweenHelpers.ShakeFail(node);
        TweenHelpers.TweenFloatTime(0, 1, 1, _ => { });
        TweenHelpers.KillAllTween();
        t.Host.Seconds(1);
        Assert.False(called);
        Assert.Equal(0, t.Rt.Tweens.ActiveCount);
    }

    [Fact]
    public void A_delay_with_an_owner_dies_unrun_with_it()
    {
        bool called = false;
        TweenHelpers.TweenDelay(0.5f, () => called = true, owner: node);
        // The owner goes before the 0.5 s are up, so the callback is dropped instead of running
        // against a destroyed node.
        node.Destroy();
        t.Host.Seconds(1);
        Assert.False(called);
    }

    [Fact]
    public void A_snapping_shake_stays_on_whole_units_and_comes_back()
    {
        // The start lies on whole units, so each snapped position, and the return to the start,
        // can be compared exactly.
        node.Position = new Vector2(10, 20);
        var tw = TweenHelpers.TweenShake(node, 0.5f, 30, snapping: true);
        bool moved = false;
        while (tw.IsActive)
        {
            t.Host.Frame();
            Assert.Equal(MathF.Round(node.Position.X), node.Position.X);
            Assert.Equal(MathF.Round(node.Position.Y), node.Position.Y);
            // Remembers whether the node left its place at all; without this a shake that does
            // nothing would pass the other checks.
            moved |= node.Position != new Vector2(10, 20);
        }
        Assert.True(moved);
        Assert.Equal(new Vector2(10, 20), node.Position);
    }

    [Fact]
    public void The_camera_stand_in_scales_its_node_by_size()
    {
        var cam = node.AddComponent<Camera2D>();
        Assert.Equal(Vector2.One, node.Scale);
        // The node's scale is 540 divided by the size: the starting size of 540 gives 1, 1080
        // gives 0.5 and 270, further down, gives 2.
        cam.OrthographicSize = 1080;
        Assert.Equal(new Vector2(0.5f), node.Scale);
        // Zero is refused with one warning and the old 1080 stays, as the scale is found by
        // dividing by the size.
        cam.OrthographicSize = 0;
        Assert.Equal(1080, cam.OrthographicSize);
        Assert.Single(t.Lines(LogLevel.Warning));
        FramesToFinish(TweenHelpers.TweenOrthoCameraSize(cam, 270, 0.5f));
        Assert.Equal(new Vector2(2), node.Scale);
    }

    /// <summary>
    /// OutQuad at half time is 1 - 0.5 * 0.5 = 0.75, hence 7.5 of 10; InQuad is 0.5 * 0.5 = 0.25,
    /// hence 2.5. OutBack overshoots on its way but must land on exactly 10 at the end.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 5f)]
    [InlineData(Ease.OutQuad, 0.5f, 7.5f)]
    [InlineData(Ease.InQuad, 0.5f, 2.5f)]
    [InlineData(Ease.OutBack, 1f, 10f)]
    public void Eased_values_need_no_tween(Ease ease, float at, float expected)
    {
        Assert.Equal(expected, TweenHelpers.TweenEasedValue(0, 10, at, ease), 4);
        // The value is worked out on the spot, so no tween may be left running.
        Assert.Equal(0, t.Rt.Tweens.ActiveCount);
    }

    /// <summary>
    /// The curve gives 0.5 * 0.5 * 2 = 0.5 at half time, and half of the way from 0 to 8 is 4.
    /// </summary>
    [Fact]
    public void An_eased_value_from_a_curve()
        => Assert.Equal(4f, TweenHelpers.TweenEasedValue(0, 8, 0.5f, new EaseCurve(p => p * p * 2)), 4);
}
