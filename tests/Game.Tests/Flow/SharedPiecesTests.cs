/*
 * Exercises the small interactive pieces that the sessions share: buttons, the pointing hand,
 * balloons, the draggable picture and the animation helper. Each class owns a GameTestRuntime, and
 * since xUnit makes a new instance of the class for each test, nodes and listeners do not carry
 * over. The tests move time forward themselves with Host.Frame, Frames or Seconds. Pointer input
 * is either posted straight to the input or written as a script, which RunPointer plays to its end
 * before the assertions look at the result.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;

namespace Pebblewood.Game.Tests.Flow;

public class ButtonTests : IDisposable
{
    readonly GameTestRuntime t = new();
    /// <summary>
    /// Subscribes to a static event, so it has to be disposed with the test or it would go on
    /// hearing the sounds of later ones.
    /// </summary>
    readonly SoundLog sounds = new();
    public void Dispose() { sounds.Dispose(); t.Dispose(); }

    /// <summary>
    /// Serves both as the button's position and as the point pressed, so a posted pointer event
    /// lands on the button.
    /// </summary>
    static readonly Vector2 At = new(300, 200);

    /// <summary>
    /// Builds a button of the wanted type on a node named "Btn", the name the pointer scripts aim
    /// at. The setup runs before the first frame, so flags such as interactable already hold when
    /// input arrives.
    /// </summary>
    T Make<T>(Action<T>? setup = null) where T : Component, new()
    {
        var n = new Node("Btn") { Position = At, Size = new Vector2(200, 100) };
        n.AddComponent<Image>();
        var b = n.AddComponent<T>();
        setup?.Invoke(b);
        return b;
    }

    [Fact]
    public void A_press_shorter_than_a_frame_scales_for_that_frame_and_fires_once()
    {
        var b = Make<ButtonBase>();
        var seen = new List<float>();
        int clicks = 0;
        b.onMouseDown.AddListener(() => seen.Add(b.Node.Scale.X));
        b.onClick.AddListener(() => clicks++);
        t.Host.Frame();
        // Down and up are posted before the same frame, so the button must handle a press that is
        // already over when it gets its first update.
        t.Rt.Input.Post(PointerAction.Down, At);
        t.Rt.Input.Post(PointerAction.Up, At);
        t.Host.Frame();
        t.Host.Frames(10);
        Assert.Single(seen);
        // The scale grows by 0.05 over 0.1 s, so one frame of 1/60 s gives 1 + 0.05 / 6, about
        // 1.0083.
        Assert.Equal(1 + 0.05f * (1 / 60f) / 0.1f, seen[0], 4); // one frame of the grow phase
        Assert.Equal(Vector2.One, b.Node.Scale);
        Assert.Equal(1, clicks);
        Assert.Equal(1, sounds.Count(SFXType.ButtonClick));
    }

    [Fact]
    public void Holding_grows_for_six_frames_firing_each_frame_and_release_restores()
    {
        var b = Make<ButtonBase>();
        b.Node.Scale = new Vector2(2, 2);
        b.baseScale = b.Node.Scale; // as when the template's scale is read on creation
        int downs = 0;
        b.onMouseDown.AddListener(() => downs++);
        t.Rt.Input.Script.Press("Btn");
        t.Host.Frames(20);
        // The grow phase of 0.1 s is six frames at 60 a second. The other 14 frames of the hold
        // keep the size and fire nothing.
        Assert.Equal(6, downs);
        // Growth is relative to baseScale: 2 × 1.05 = 2.1. Release goes back to baseScale as well,
        // not to 1.
        Assert.Equal(new Vector2(2.1f), b.Node.Scale);
        t.Rt.Input.Script.Release();
        t.Host.Frame();
        Assert.Equal(new Vector2(2), b.Node.Scale);
    }

    [Fact]
    public void InvokeOnce_fires_once_until_shown_again_or_reset()
    {
        var b = Make<ButtonBase>(x => x.invokeOnce = true);
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        // Both taps reach the button, but the second is swallowed because the first used up its
        // single call.
        t.Rt.Input.Script.Tap("Btn").Tap("Btn");
        Assert.True(t.Host.RunPointer());
        Assert.Equal(1, clicks);

        // Showing the button again arms it for one more click, so two further taps raise the count
        // from 1 to 2.
        b.Node.SetActive(false);
        b.Node.SetActive(true);
        t.Rt.Input.Script.Tap("Btn").Tap("Btn");
        Assert.True(t.Host.RunPointer());
        Assert.Equal(2, clicks);

        // Arms the button without hiding it, for a button that stays on screen.
        b.ResetInvokeState();
        t.Rt.Input.Script.Tap("Btn");
        Assert.True(t.Host.RunPointer());
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_neither_grows_nor_fires()
    {
        var b = Make<ButtonBase>(x => x.interactable = false);
        int events = 0;
        b.onClick.AddListener(() => events++);
        b.onMouseDown.AddListener(() => events++);
        // Held for three times the grow phase, so any growth or onMouseDown call would have shown
        // by now.
        t.Rt.Input.Script.Press("Btn").Wait(0.3f);
        Assert.True(t.Host.RunPointer());
        Assert.Equal(Vector2.One, b.Node.Scale);
        t.Rt.Input.Script.Release();
        Assert.True(t.Host.RunPointer());
        Assert.Equal(0, events);
    }

    [Fact]
    public void Without_click_sound_or_scale_the_button_still_clicks()
    {
        var b = Make<ButtonBase>(x => { x.playSoundClick = false; x.isClickScale = false; });
        int clicks = 0, downs = 0;
        b.onClick.AddListener(() => clicks++);
        b.onMouseDown.AddListener(() => downs++);
        t.Rt.Input.Script.Press("Btn").Wait(0.3f).Release();
        Assert.True(t.Host.RunPointer());
        Assert.Equal(Vector2.One, b.Node.Scale);
        // onMouseDown follows the timing of the press and not the scaling, so its six calls come
        // even with isClickScale off.
        Assert.Equal(6, downs);
        Assert.Equal(1, clicks);
        Assert.Empty(sounds.Played);
    }

    [Fact]
    public void Hidden_mid_press_the_button_comes_back_at_rest_size()
    {
        var b = Make<ButtonBase>();
        // Stops halfway through the grow phase, while the button is visibly larger than at rest
        // and the finger is still down.
        t.Rt.Input.Script.Press("Btn").Wait(0.05f);
        Assert.True(t.Host.RunPointer());
        Assert.True(b.Node.Scale.X > 1);
        b.Node.SetActive(false);
        b.Node.SetActive(true);
        // No frame has run since the button was shown, so the size must be restored by the hiding
        // or showing itself and not by a later update.
        Assert.Equal(Vector2.One, b.Node.Scale);
    }

    [Fact]
    public void RippleButton_grows_to_1_2_and_clicks_silently()
    {
        var b = Make<RippleButton>();
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        t.Rt.Input.Script.Press("Btn").Wait(0.3f);
        Assert.True(t.Host.RunPointer());
        // The hold outlasts the growth, so this is the final size; a plain ButtonBase would stop
        // at 1.05.
        Assert.Equal(new Vector2(1.2f), b.Node.Scale);
        t.Rt.Input.Script.Release();
        Assert.True(t.Host.RunPointer());
        Assert.Equal(Vector2.One, b.Node.Scale);
        Assert.Equal(1, clicks);
        Assert.Empty(sounds.Played);
    }

    [Fact]
    public void HideNextButton_drops_every_click_listener_and_swings_out()
    {
        var holder = new Node("Next holder");
        var c = holder.AddComponent<NextButtonController>();
        // Starts turned by 90 degrees and, below, hidden: the state from which ShowNextButton
        // swings it to 0.
        c._completeButton = new Node("Next", holder) { Size = new Vector2(160, 160), Rotation = 90 };
        c._completeButton.AddComponent<Image>();
        c._btn = c._completeButton.AddComponent<Button>();
        int clicks = 0;
        c.Btn!.Clicked += () => clicks++;
        c._completeButton.SetActive(false);

        c.ShowNextButton();
        Assert.True(c.CompleteButton!.ActiveSelf);
        t.Host.Seconds(0.55f);
        Assert.Equal(0, c.CompleteButton.Rotation, 3);

        c.HideNextButton();
        // The button is hidden at once while its rotation still runs on to 90, so the swing must
        // not depend on the node being active. The next show then starts from the right angle.
        Assert.False(c.CompleteButton.ActiveSelf);
        t.Host.Seconds(0.55f);
        Assert.Equal(90, c.CompleteButton.Rotation, 3);

        c.ShowNextButton();
        // Clicks the button directly, without the pointer. The listener added before
        // HideNextButton is gone, so whoever shows the button again has to subscribe again.
        c.Btn.Click();
        Assert.Equal(0, clicks);
    }
}

public class HandAndBalloonTests : IDisposable
{
    readonly GameTestRuntime t = new();
    public void Dispose() => t.Dispose();

    [Fact]
    public void The_hand_points_back_from_where_it_was_made_not_where_it_last_was()
    {
        var hand = Hand.Create(null);
        hand.Node.Position = new Vector2(100, 50);  // the template places it after adding the component
        var target = new Node("Target") { Position = new Vector2(370, 50) };
        // After this frame the hand has its starting point, taken from the position set above and
        // not from the moment of creation. The move that follows must not change it.
        t.Host.Frame();
        hand.Node.Position = new Vector2(-500, 500);

        hand.InitHandTut(target);
        Assert.Equal(new Vector2(100, 50), hand.Node.WorldPosition);
        t.Host.Seconds(1); // 270 units at 270 a second
        Assert.Equal(370, hand.Node.WorldPosition.X, 0);
        t.Host.Seconds(1); // and back
        Assert.Equal(100, hand.Node.WorldPosition.X, 0);

        var start = new Node("Start") { Position = new Vector2(-200, -200) };
        // A start node given here takes the place of the remembered starting point.
        hand.InitHandTut(target, start);
        Assert.Equal(new Vector2(-200, -200), hand.Node.WorldPosition);
    }

    [Fact]
    public void A_hand_already_on_its_target_loops_in_place()
    {
        var target = new Node("Target") { Position = new Vector2(10, 20) };
        // Target and hand share one position, so the way is 0 units long and would take 0 s at a
        // fixed speed. The loop must stay alive all the same.
        var hand = Hand.Create(null, target: target);
        hand.Node.Position = new Vector2(10, 20);
        t.Host.Seconds(1);
        Assert.True(hand.tween.IsActive);
        Assert.Equal(new Vector2(10, 20), hand.Node.WorldPosition);
    }

    [Fact]
    public void The_hand_is_pivoted_on_its_fingertip()
    {
        var hand = Hand.Create(null);
        hand.Node.Position = new Vector2(0, 0);
        var list = t.Rt.BuildRenderList();
        // the drawing hangs below and to the right of the point it points at
        Assert.Same(hand.Node, RenderProbe.NodeAt(list, new Vector2(30, -100)));
        Assert.Null(RenderProbe.NodeAt(list, new Vector2(0, 40)));
    }

    [Fact]
    public void A_balloon_rises_from_below_and_hides_when_high()
    {
        var b = Balloon.Create(null);
        // A new balloon is hidden. Show makes it visible and OnAnimation starts the rise; the two
        // are separate calls.
        Assert.False(b.Node.ActiveSelf);
        b.Show();
        b.OnAnimation();
        Assert.InRange(b.Node.Position.X, -1000, 1000);
        Assert.Equal(0, b.Node.Position.Y);
        // The rise lasts more than 4.9 s and at most 8.1 s. The side position and the final height
        // are checked as ranges, not as fixed values.
        t.Host.Seconds(4.9f);
        Assert.True(b.Node.ActiveSelf);
        t.Host.Seconds(3.2f);
        Assert.False(b.Node.ActiveSelf);
        Assert.InRange(b.Node.Position.Y, 2000, 2500);
    }

    [Fact]
    public void A_popped_balloon_shows_its_burst_for_a_second_before_it_hides()
    {
        var b = Balloon.Create(null);
        b.Show();
        b.OnAnimation();
        t.Host.Frame();
        // The picture's centre is 56 above the node's own position, so the press is aimed there.
        t.Rt.Input.Script.Press(b.Node.WorldPosition + new Vector2(0, 56)).Release();
        Assert.True(t.Host.RunPointer());
        var y = b.Node.Position.Y;
        Assert.False(b.ImageBall!.Node.ActiveSelf);
        Assert.True(b.effectPop!.IsAlive);
        Assert.True(b.soundPop!.IsPlaying);
        // Together the waits bracket the second: at 0.9 s the burst is still shown, at 1.05 s the
        // balloon is hidden.
        t.Host.Seconds(0.9f);
        Assert.True(b.Node.ActiveSelf);
        Assert.Equal(y, b.Node.Position.Y); // the rise has stopped
        t.Host.Seconds(0.15f);
        Assert.False(b.Node.ActiveSelf);
    }

    [Fact]
    public void A_balloon_sent_up_again_within_the_second_after_a_pop_keeps_flying()
    {
        var b = Balloon.Create(null);
        b.Show();
        b.OnAnimation();
        t.Host.Frame();
        b.OnPointerDown(default);
        t.Host.Seconds(0.5f);
        // Sent up 0.5 s after the pop and watched for 1 s more, so the hide due at 1 s would fall
        // into the new flight. OnAnimation has to cancel it and bring back the picture that the
        // pop had hidden.
        b.OnAnimation();
        t.Host.Seconds(1);
        Assert.True(b.Node.ActiveSelf);
        Assert.True(b.ImageBall!.Node.ActiveSelf);
    }

    [Fact]
    public void A_change_of_session_hides_every_balloon_and_stops_its_rise_also_with_one_gone()
    {
        var list = Balloon.CreateShower(null, 3);
        foreach (var b in list) { b.Show(); b.OnAnimation(); }
        t.Host.Seconds(1);
        // The destroyed balloon stays in the list, so the session change has to cope with one that
        // no longer exists, without logging an error.
        list[2].Node.Destroy();
        t.Host.Frame();
        EventDispatcher.Instance.Dispatch(new EventKey.ChangeSession());
        Assert.False(list[0].Node.ActiveSelf);
        Assert.False(list[1].Node.ActiveSelf);
        var y = list[0].Node.Position.Y;
        // Shown again without OnAnimation. An unchanged height proves that the rise was ended, not
        // merely paused while the balloon was hidden.
        list[0].Show();
        t.Host.Seconds(1);
        Assert.Equal(y, list[0].Node.Position.Y);
        Assert.Empty(t.Lines(LogLevel.Error));
    }

    [Fact]
    public void The_balloon_effect_of_the_resource_hub_sends_them_up_above_the_scene()
    {
        // A picture over the whole canvas stands in the way: were the balloons drawn beneath it,
        // the probe at the end would find this node instead.
        var scene = new Node("Session") { Size = Runtime.CanvasSize };
        scene.AddComponent<Image>();
        var hub = ResourcesData.Instance!;
        var balloons = Balloon.CreateShower(hub.Node, 4);
        // The event raises the balloons listed in the hub, so they have to be added before it is
        // sent.
        hub.listBalloon.AddRange(balloons);
        t.Host.Frame();
        EventDispatcher.Instance.Dispatch(new EventKey.OnBalloonEffect());
        Assert.All(balloons, b => Assert.True(b.Node.ActiveSelf));
        t.Host.Seconds(1.5f);
        var list = t.Rt.BuildRenderList();
        var centre = balloons[0].Node.LocalToWorld(new Vector2(0, 56));
        // The balloon must be on screen when probed, or the check of the drawing order below would
        // mean nothing.
        Assert.True(centre.Y > -540 && centre.Y < 540, $"balloon at {centre} is off screen");
        Assert.Same(balloons[0].ImageBall!.Node, RenderProbe.NodeAt(list, centre));
    }
}

public class ItemDragAndHelperTests : IDisposable
{
    readonly GameTestRuntime t = new();
    public void Dispose() => t.Dispose();

    [Fact]
    public void A_dragged_picture_follows_the_finger_from_when_the_finger_comes_onto_it()
    {
        var item = new Node("Item") { Position = new Vector2(300, 0) };
        var drag = item.AddComponent<ItemDrag>();
        item.AddComponent<Image>();
        drag.content = item.GetComponent<Image>();
        drag.InitSprite(GameContent.Svg("ui/star.svg", 96, 96), 3);
        // The item takes the size of its sprite, which decides where the finger can catch it.
        Assert.Equal(new Vector2(96, 96), item.Size);
        Assert.Same(drag.content!.Sprite, drag.GetSprite);

        // The press begins 300 units away from the item and the finger slides onto it later, so
        // the drag must start on entering and not need a press on the picture itself.
        t.Rt.Input.Script.Press(new Vector2(0, 0)).MoveTo(new Vector2(300, 0), 0.2f).MoveTo(new Vector2(500, 120), 0.3f);
        Assert.True(t.Host.RunPointer());
        // One more frame lets the item catch up with the finger's last position before the two are
        // compared.
        t.Host.Frame();
        Assert.True(drag.isDrag);
        Assert.Equal(new Vector2(500, 120), item.WorldPosition);
        t.Rt.Input.Script.Release();
        Assert.True(t.Host.RunPointer());
        Assert.False(drag.isDrag);
        // Letting go hides the item; nothing here puts it back to its starting place.
        Assert.False(item.ActiveSelf);
    }

    [Fact]
    public void AnimationHelper_ignores_what_is_missing_and_hears_only_its_event()
    {
        var kid = CharacterFactory.Create(null, CharacterFactory.Kid, "kid1");
        var p = kid.SkeletonAnim!;
        // A missing player, an empty name and a negative last argument are each ignored without an
        // exception, so the kid stays in "idle".
        AnimationHelper.PlayAnimation(null, "eat", false, 0);
        AnimationHelper.PlayAnimation(p, "", false, 0);
        AnimationHelper.PlayAnimation(p, "eat", false, -1);
        Assert.Equal("idle", p.CurrentAnimation);

        int bites = 0;
        AnimationHelper.AddEvent(p, "bite", () => bites++);
        // The invalid subscriptions would add 100 each, so one that slipped through could not be
        // mistaken for a bite.
        AnimationHelper.AddEvent(p, "", () => bites += 100);
        AnimationHelper.AddEvent(null, "bite", () => bites += 100);
        AnimationHelper.PlayAnimation(p, "eat", false, 0);
        t.Host.Seconds(2);
        // One run of "eat" raises "bite" twice within the 2 s.
        Assert.Equal(2, bites);
        AnimationHelper.PlayAnimation(p, "jump", false, 0); // its event is "land"
        t.Host.Seconds(1);
        Assert.Equal(2, bites);
    }
}
