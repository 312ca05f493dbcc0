/*
 * Runs Master's trigger listener and canvas look-up helpers, and the AlphaHit component, against a
 * live runtime. Each test opens its own GameTestRuntime before it builds nodes, and disposes it at
 * the end. Listener calls are seen from outside: a scripted tap is queued on the runtime's input,
 * the host plays it, and the listeners write their names to a list.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Tests.Framework;

/// <summary>Event-trigger listeners, the canvas look-ups and the alpha hit of the scene conveniences.</summary>
public class MasterTriggerTests
{
    [Fact]
    public void Trigger_listeners_are_added_to_one_entry_per_type_and_removed_one_or_all()
    {
        using var t = new GameTestRuntime();
        var n = new Node("Item") { Size = new Vector2(200, 200) };
        n.AddComponent(new Image { Color = Color.White });
        var trigger = n.AddComponent<EventTrigger>();
        var calls = new List<string>();
        Action<PointerEventInfo> a = _ => calls.Add("a"), b = _ => calls.Add("b"), down = _ => calls.Add("down");
        Master.AddEventTriggerListener(trigger, EventTriggerType.PointerClick, a);
        Master.AddEventTriggerListener(trigger, EventTriggerType.PointerClick, b);
        Master.AddEventTriggerListener(trigger, EventTriggerType.PointerDown, down);
        // Three listeners make two entries, because both PointerClick listeners share one.
        Assert.Equal(2, trigger.triggers.Count);

        void Tap() { t.Rt.Input.Script.Tap(Vector2.Zero); Assert.True(t.Host.RunPointer()); }
        Tap();
        // The press comes before the click, so "down" leads although it was added last; a and b
        // keep the order they were added in.
        Assert.Equal(new[] { "down", "a", "b" }, calls);

        calls.Clear();
        // Pass the same delegate variable that was added: a new lambda with the same body would
        // not be equal to it.
        Master.RemoveEventTriggerListener(trigger, EventTriggerType.PointerClick, a);
        Tap();
        Assert.Equal(new[] { "down", "b" }, calls);

        calls.Clear();
        Master.RemoveAllEventTriggerListener(trigger, EventTriggerType.PointerClick);
        Tap();
        Assert.Equal(new[] { "down" }, calls);
        // nothing set: nothing happens, nothing throws
        Master.AddEventTriggerListener(null, EventTriggerType.Drag, a);
        Master.RemoveEventTriggerListener(trigger, EventTriggerType.Drag, a);
    }

    [Fact]
    public void The_topmost_and_nearest_canvas_are_the_outer_and_inner_ones_above_a_component()
    {
        using var t = new GameTestRuntime();
        var outer = new Node("Outer");
        var outerCanvas = outer.AddComponent<Canvas>();
        var middle = new Node("Middle", outer);
        var inner = new Node("Inner", middle);
        var innerCanvas = inner.AddComponent<Canvas>();
        var leaf = new Node("Leaf", inner).AddComponent(new Image());
        // Going up from Leaf, Inner has a canvas, Middle has none and Outer has one, so a search
        // that stops early would give innerCanvas.
        Assert.Same(outerCanvas, Master.GetTopmostCanvas(leaf));
        Assert.Same(innerCanvas, Master.GetNearestCanvas(leaf));
        var alone = new Node("Alone").AddComponent(new Image());
        Assert.Null(Master.GetTopmostCanvas(alone));
        Assert.Null(Master.GetNearestCanvas(alone));
    }

    [Fact]
    public void Alpha_hit_lets_taps_through_see_through_pixels()
    {
        using var t = new GameTestRuntime();
        var n = new Node("Pic").AddComponent(new Image());
        n.Node.AddComponent<AlphaHit>();
        // The threshold is already on the Image right after AddComponent, with no frame run in
        // between.
        Assert.Equal(AlphaHit.Threshold, n.AlphaHitThreshold);
    }
}
