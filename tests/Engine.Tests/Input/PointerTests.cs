/*
 * Checks which node hears pointer events and in what order. Post queues events, the next host
 * frame hands them out, and a Recorder on a node notes their names: Events holds them all, Presses
 * leaves out enter and exit. Boxes are centred on their position, and a box made later lies above
 * an earlier one. A press binds to one node, which then gets the drag and release wherever the
 * pointer goes.
 */
using System.Numerics;
using Pebblewood.Engine.Tests.UI;
using static Pebblewood.Engine.Tests.UI.UiKit;

namespace Pebblewood.Engine.Tests.Input;

public class PointerTests
{
    /// <summary>
    /// Only queues the event; no handler hears it until a host frame runs.
    /// </summary>
    static void Post(TestRuntime t, PointerAction a, float x, float y) => t.Rt.Input.Post(a, new Vector2(x, y));

    /// <summary>
    /// Press and release fall in separate frames, so a tap here costs two.
    /// </summary>
    static void TapFrame(TestRuntime t, float x, float y)
    {
        Post(t, PointerAction.Down, x, y); t.Host.Frame();
        Post(t, PointerAction.Up, x, y); t.Host.Frame();
    }

    [Fact]
    public void The_topmost_node_gets_the_press_and_keeps_it_until_release()
    {
        using var t = new TestRuntime();
        // Below spans x -200 to 200 and Top 0 to 200, so 150 lies on both and -150 on Below alone.
        var below = Box("Below", Vector2.Zero, new(400, 400)).AddComponent<Recorder>();
        var top = Box("Top", new(100, 0), new(200, 200)).AddComponent<Recorder>();

        TapFrame(t, 150, 0);
        Assert.Equal(new[] { "down", "up", "click" }, top.Presses);
        Assert.Empty(below.Events);

        // pressed on Top, released over Below: Top hears the release, nobody clicks
        top.Events.Clear();
        Post(t, PointerAction.Down, 150, 0); t.Host.Frame();
        Post(t, PointerAction.Move, -150, 0); t.Host.Frame();
        Post(t, PointerAction.Up, -150, 0); t.Host.Frame();
        // One long move gives both begin and drag, and the drag's end comes after the release.
        // There is no click, because the pointer was let go away from Top.
        Assert.Equal(new[] { "enter", "down", "exit", "begin", "drag", "up", "end" }, top.Events);
        // Hover follows the pointer even during another node's press, so Below is entered and left
        // but hears no press.
        Assert.Equal(new[] { "enter", "exit" }, below.Events);
        Assert.Equal("Top", top.Last.PressedNode!.Name);
        // The press position stays where the finger went down, although the pointer is now at
        // -150.
        Assert.Equal(new Vector2(150, 0), top.Last.PressPosition);
    }

    public enum Setup { Plain, NoTaps, AlphaOpaquePart, AlphaClearPart, PassThroughGroup, LockedGroup, HandlerOnParent, Rotated, Mirrored }

    [Theory]
    [InlineData(Setup.Plain, "Top")]
    [InlineData(Setup.NoTaps, "Below")]
    [InlineData(Setup.AlphaOpaquePart, "Top")]
    [InlineData(Setup.AlphaClearPart, "Below")]
    [InlineData(Setup.PassThroughGroup, "Below")]
    [InlineData(Setup.LockedGroup, "nobody")]
    [InlineData(Setup.HandlerOnParent, "Parent")]
    [InlineData(Setup.Rotated, "Below")]
    [InlineData(Setup.Mirrored, "Top")]
    public void Who_hears_a_tap(Setup setup, string expected)
    {
        using var t = new TestRuntime();
        var below = Box("Below", Vector2.Zero, new(1000, 1000)).AddComponent<Recorder>();
        var parent = new Node("Parent");
        // Top: a 200×100 bar at the origin, its right half transparent
        var top = Box("Top", Vector2.Zero, new(200, 100), parent);
        var img = top.GetComponent<Image>()!;
        img.Sprite = Pixels("half", 2, 1, (x, _) => x == 0 ? (byte)255 : (byte)0);
        // Without a Recorder on the bar, the tap has to climb to the parent's.
        var topRec = setup == Setup.HandlerOnParent ? null : top.AddComponent<Recorder>();
        var parentRec = parent.AddComponent<Recorder>();
        // Lies on the opaque half, so transparency matters only in the cases that move the tap.
        var tap = new Vector2(-50, 0);
        switch (setup)
        {
            // The bar is passed over altogether: the tap goes to Below, not up to Parent.
            case Setup.NoTaps: img.ReceivesTaps = false; break;
            case Setup.AlphaOpaquePart: img.AlphaHitThreshold = 0.5f; break;
            // The right half has alpha 0, under the 0.5 threshold, so the tap falls through.
            case Setup.AlphaClearPart: img.AlphaHitThreshold = 0.5f; tap = new(50, 0); break;
            // The two group switches differ: without BlocksTaps the tap goes on to Below, while a
            // group that is not Interactable still stops it and nobody hears it.
            case Setup.PassThroughGroup: parent.AddComponent<Group>().BlocksTaps = false; break;
            case Setup.LockedGroup: parent.AddComponent<Group>().Interactable = false; break;
            // Turned upright, the bar spans x -50 to 50, so -80 misses it; lying flat it would
            // have been hit.
            case Setup.Rotated: top.Rotation = 90; tap = new(-80, 0); break;       // now 100 wide, 200 tall
            case Setup.Mirrored: top.Mirrored = true; img.AlphaHitThreshold = 0.5f; tap = new(50, 0); break; // opaque half now on the right
        }

        TapFrame(t, tap.X, tap.Y);

        string who = topRec?.Presses.Contains("click") == true ? "Top"
            : parentRec.Presses.Contains("click") ? "Parent"
            : below.Presses.Contains("click") ? "Below" : "nobody";
        Assert.Equal(expected, who);
        // The parent handles the tap, but the event still names the node that was actually hit.
        if (setup == Setup.HandlerOnParent) Assert.Equal("Top", parentRec.Last.PressedNode!.Name);
    }

    [Fact]
    public void A_drag_begins_past_the_threshold_and_stays_with_the_pressed_node()
    {
        using var t = new TestRuntime();
        var item = Box("Item", Vector2.Zero, new(100, 100)).AddComponent<Recorder>();
        var other = Box("Other", new(300, 0), new(100, 100)).AddComponent<Recorder>();
        t.Rt.Input.DragThreshold = 10;

        Post(t, PointerAction.Down, 0, 0); t.Host.Frame();
        // Distance counts from the press point, not from the last event: 6 is under the threshold
        // of 10, and the next move of another 6 reaches 12 and starts the drag.
        Post(t, PointerAction.Move, 6, 0); t.Host.Frame();
        Assert.Equal(new[] { "down" }, item.Presses);
        Assert.False(t.Rt.Input.Dragging);

        Post(t, PointerAction.Move, 12, 0); t.Host.Frame();
        Post(t, PointerAction.Move, 300, 0); t.Host.Frame();
        Post(t, PointerAction.Up, 300, 0); t.Host.Frame();

        // The move to 12 gives begin and the first drag, the move to 300 the second.
        Assert.Equal(new[] { "down", "begin", "drag", "drag", "up", "end" }, item.Presses);
        Assert.Equal(new Vector2(288, 0), item.Last.Position - new Vector2(12, 0));
        Assert.Empty(other.Presses);
        // Other is only hovered on the way; the release over it goes to Item.
        Assert.Equal(new[] { "enter", "exit" }, other.Events);
    }

    [Fact]
    public void Several_presses_posted_in_one_frame_are_all_handled_in_order()
    {
        using var t = new TestRuntime();
        var b = Box("B", Vector2.Zero, new(100, 100)).AddComponent<Recorder>();
        Post(t, PointerAction.Down, 0, 0);
        Post(t, PointerAction.Up, 0, 0);
        Post(t, PointerAction.Down, 5, 0);
        Post(t, PointerAction.Up, 5, 0);
        t.Host.Frame();

        Assert.Equal(new[] { "down", "up", "click", "down", "up", "click" }, b.Presses);
        // The second tap, 5 units away in the same frame, counts on from the first.
        Assert.Equal(2, b.Last.ClickCount);
        var input = t.Rt.Input;
        // These flags tell what happened during the frame, so both are set although the pointer
        // ended up released; the next frame clears them.
        Assert.True(input.PressedThisFrame);
        Assert.True(input.ReleasedThisFrame);
        Assert.False(input.IsDown);

        t.Host.Frame();
        Assert.False(input.PressedThisFrame);
        Assert.False(input.ReleasedThisFrame);
    }

    [Fact]
    public void A_node_made_during_the_press_can_take_it_over_and_is_entered_while_the_finger_rests()
    {
        using var t = new TestRuntime();
        var strip = Box("Strip", new(0, -300), new(600, 200)).AddComponent<Recorder>();
        Recorder? piece = null;
        strip.OnDown = e =>
        {
            var n = Box("Piece", e.Position, new(100, 100));
            piece = n.AddComponent<Recorder>();
            // Called inside the down handler, this hands the rest of the press to the piece; the
            // strip hears neither the drag nor the release.
            t.Rt.Input.SetPressTarget(n);
        };

        Post(t, PointerAction.Down, 0, -300); t.Host.Frame();
        Assert.NotNull(piece);
        t.Host.Frame(); // no movement: the hover check still finds the new piece
        // The piece gets no down, since that event had already gone to the strip.
        Assert.Equal(new[] { "enter" }, piece!.Events);

        Post(t, PointerAction.Move, 0, 100); t.Host.Frame();
        Post(t, PointerAction.Up, 0, 100); t.Host.Frame();
        Assert.Equal(new[] { "down" }, strip.Presses);
        // The piece stays near y -300, so the release at 100 misses it and no click follows.
        Assert.Equal(new[] { "begin", "drag", "up", "end" }, piece.Presses);
    }

    /// <summary>
    /// Added ahead of the Recorder on the same node, whose down and click must arrive all the same.
    /// </summary>
    sealed class Thrower : Component, IPointerDown
    {
        public void OnPointerDown(in PointerEventInfo e) => throw new InvalidOperationException("handler broke");
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_on_the_node_still_hear_the_event()
    {
        using var t = new TestRuntime();
        var n = Box("B", Vector2.Zero, new(100, 100));
        n.AddComponent<Thrower>();
        var rec = n.AddComponent<Recorder>();
        TapFrame(t, 0, 0);
        Assert.Contains(t.Logs.Errors, e => e.Message.Contains("handler broke"));
        Assert.Equal(new[] { "down", "up", "click" }, rec.Presses);
    }

    [Fact]
    public void A_pressed_node_destroyed_during_the_press_is_skipped_without_errors()
    {
        using var t = new TestRuntime();
        var n = Box("B", Vector2.Zero, new(100, 100));
        var rec = n.AddComponent<Recorder>();
        Post(t, PointerAction.Down, 0, 0); t.Host.Frame();
        // A frame passes before the pointer goes on, so the move and release find their pressed
        // node already gone.
        n.Destroy(); t.Host.Frame();
        Post(t, PointerAction.Move, 50, 0); Post(t, PointerAction.Up, 50, 0); t.Host.Frame();
        Assert.Equal(new[] { "down" }, rec.Presses);
        Assert.Empty(t.Logs.Errors);
    }
}
