/*
 * Checks scripted pointer input and point queries on colliders. Script steps are queued by call or
 * by text line and play only while RunPointer steps frames, reaching the Recorders as ordinary
 * pointer events. Collider queries need no frame: they answer from the nodes' present transforms,
 * order and active state.
 */
using System.Numerics;
using Pebblewood.Engine.Tests.UI;
using static Pebblewood.Engine.Tests.UI.UiKit;

namespace Pebblewood.Engine.Tests.Input;

public class ScriptAndColliderTests
{
    [Fact]
    public void Script_taps_by_name_skips_a_missing_name_with_a_log_line_and_drags_over_frames()
    {
        using var t = new TestRuntime();
        var next = Box("Next", new(700, -400), new(120, 120)).AddComponent<Recorder>();
        var item = Box("Item", new(-500, 0), new(100, 100)).AddComponent<Recorder>();
        var script = t.Rt.Input.Script;

        script.Tap("Nowhere").Tap("Next").Drag("Item", new Vector2(200, 0), 0.5f);
        Assert.True(t.Host.RunPointer());

        Assert.Contains(t.Logs.Entries, e => e.Message.Contains("no node named 'Nowhere'"));
        Assert.Equal(new[] { "down", "up", "click" }, next.Presses);
        // A tap by name lands on the node's position.
        Assert.Equal(new Vector2(700, -400), next.Last.Position);
        var drags = item.Presses.Count(s => s == "drag");
        Assert.InRange(drags, 20, 40);                       // about 30 frames for half a second
        Assert.Equal(new Vector2(200, 0), t.Rt.Input.Position);
        Assert.Equal("end", item.Presses[^1]);
    }

    [Fact]
    public void Script_lines_queue_the_same_steps_and_bad_lines_are_reported()
    {
        using var t = new TestRuntime();
        var b = Box("Play", Vector2.Zero, new(100, 100)).AddComponent<Recorder>();
        var script = t.Rt.Input.Script;
        Assert.True(script.Queue("tap Play"));
        Assert.True(script.Queue("wait 0.5"));
        Assert.True(script.Queue("drag 0,0 300,0 0.2"));
        // A line that cannot be read returns false and leaves the steps queued before it in place.
        Assert.False(script.Queue("jump Play"));
        t.Host.RunPointer();
        // Only the start is compared, because the number of drag events depends on the frames
        // used.
        Assert.Equal(new[] { "down", "up", "click", "down", "begin" }, b.Presses.Take(5));
        Assert.Contains(t.Logs.Entries, e => e.Message.Contains("cannot read 'jump Play'"));
    }

    [Fact]
    public void Point_queries_find_colliders_topmost_first_following_transforms_tags_and_layers()
    {
        using var t = new TestRuntime();
        var start = new Node("Start") { Tag = "Start", Position = new(100, 0), Layer = 1 };
        start.AddComponent<CircleCollider>().Radius = 40;
        var stroke = new Node("Stroke") { Tag = "Collider", Size = new(400, 40), Rotation = 90, Layer = 2 };
        stroke.AddComponent<BoxCollider>();
        var tri = new Node("Tri") { Position = new(-400, 0), Scale = new(2, 2) };
        tri.AddComponent<PolygonCollider>().Points = new Vector2[] { new(0, 0), new(50, 0), new(0, 50) };
        // Start was made first and would lie at the bottom; this puts it on top, which the order
        // of the results below relies on.
        start.SetAsLastSibling();

        Assert.Equal("Start", Colliders.OverlapPoint(new(120, 0))!.Tag);     // inside the circle only
        // Turned by 90°, the 400×40 bar spans y -200 to 200; lying flat it would end at 20.
        Assert.Equal("Collider", Colliders.OverlapPoint(new(0, 150))!.Tag);  // the bar stands upright
        Assert.Null(Colliders.OverlapPoint(new(150, 0)));
        // At scale 2 the offset (40, 40) is (20, 20) in the triangle's own units: 20 + 20 is
        // within 50, while (30, 30) below adds up to 60 and is outside.
        Assert.NotNull(Colliders.OverlapPoint(new(-400 + 40, 40)));          // scaled triangle
        Assert.Null(Colliders.OverlapPoint(new(-400 + 60, 60)));

        stroke.Size = new(400, 300); // now the bar covers the start dot too
        var all = new List<Collider2D>();
        Assert.Equal(2, Colliders.OverlapPointAll(new(100, 0), all));
        Assert.Equal(new[] { "Start", "Stroke" }, all.Select(c => c.Name));
        // Layer values are matched as bits, not bit numbers: mask 2 finds Layer 2 and skips Start
        // on Layer 1, although it lies on top.
        Assert.Equal("Stroke", Colliders.OverlapPoint(new(100, 0), layerMask: 2)!.Name);

        // Takes effect at once, with no frame in between.
        start.SetActive(false);
        Assert.Equal("Stroke", Colliders.OverlapPoint(new(100, 0))!.Name);
    }
}
