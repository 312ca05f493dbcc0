/*
 * Checks the order and content of the render list built from a node tree: roots, group alpha,
 * canvas layers, clip and mask brackets, and visuals that throw. Box adds nodes to the running
 * TestRuntime, and the tests then compare the names of the commands' source nodes, in drawing
 * order, with a full expected sequence. Creation order matters, because siblings and roots without
 * other rules are drawn in it.
 */
using System.Numerics;
using static Pebblewood.Engine.Tests.UI.UiKit;

namespace Pebblewood.Engine.Tests.UI;

public class RenderBuilderTests
{
    [Fact]
    public void Draws_persistent_roots_first_depth_first_skipping_inactive_with_group_alpha_multiplied()
    {
        using var t = new TestRuntime();
        var a = Box("A", Vector2.Zero, new(100, 100));
        a.AddComponent<Group>().Alpha = 0.5f;
        var b = Box("B", Vector2.Zero, new(50, 50), a);
        b.AddComponent<Group>().Alpha = 0.5f;
        Box("C", Vector2.Zero, new(10, 10), b);
        Box("Hidden", Vector2.Zero, new(10, 10), a).SetActive(false);
        Box("Off", Vector2.Zero, new(10, 10), a).GetComponent<Image>()!.Enabled = false;
        Box("A2", Vector2.Zero, new(10, 10), a);
        var p = Box("P", Vector2.Zero, new(10, 10));
        p.MarkPersistent();
        // The group has no image of its own; its zero alpha must keep the child added next out of
        // the list altogether.
        new Node("Faded") { Size = new(10, 10) }.AddComponent<Group>().Alpha = 0;
        Box("UnderFaded", Vector2.Zero, new(10, 10), t.Rt.Scenes.Active.Find("Faded"));

        var list = t.Rt.BuildRenderList();

        Assert.Equal(new[] { "P", "A", "B", "C", "A2" }, Sources(list));
        // Alphas multiply down the tree: C gets 0.5 × 0.5 from A and B, while A2 gets only A's
        // 0.5.
        Assert.Equal(0.25f, list.From("C").Single().Color.A, 4);
        Assert.Equal(0.5f, list.From("A2").Single().Color.A, 4);
    }

    [Fact]
    public void Canvas_sort_orders_lift_subtrees_within_their_enclosing_layer_and_hits_follow_the_same_order()
    {
        using var t = new TestRuntime();
        var r1 = Box("R1", Vector2.Zero, new(100, 100));
        var a = Box("A", Vector2.Zero, new(100, 100), r1);
        a.AddComponent<Canvas>().SortOrder = 10;
        Box("A1", Vector2.Zero, new(100, 100), a);
        Box("A2", Vector2.Zero, new(100, 100), a).AddComponent<Canvas>().SortOrder = -1;
        Box("B", Vector2.Zero, new(100, 100), r1);
        var r2 = Box("R2", Vector2.Zero, new(100, 100));
        Box("C", Vector2.Zero, new(100, 100), r2).AddComponent<Canvas>().SortOrder = 1;
        Box("Z", Vector2.Zero, new(100, 100), r2).AddComponent<Canvas>().SortOrder = -5;

        var drawn = Sources(t.Rt.BuildRenderList());
        // Z at -5 comes first, then R1, B and R2 in tree order at 0, C at 1 and A's layer at 10.
        // A2's -1 counts only inside A's layer, so it goes below A but still above C.
        Assert.Equal(new[] { "Z", "R1", "B", "R2", "C", "A2", "A", "A1" }, drawn);

        var hits = new List<Node>();
        UiHits.AllAt(Vector2.Zero, hits);
        // Hits list the topmost node first, the reverse of drawing; all the boxes overlap at the
        // origin, so none is missing.
        Assert.Equal(Enumerable.Reverse(drawn), hits.Select(n => n.Name));
        Assert.Equal("A1", UiHits.At(Vector2.Zero)!.Name);

        // a disabled canvas puts its node back in tree order, and its inner layer now sorts in the outer one
        a.GetComponent<Canvas>()!.Enabled = false;
        Assert.Equal(new[] { "Z", "A2", "R1", "A", "A1", "B", "R2", "C" }, Sources(t.Rt.BuildRenderList()));
    }

    [Fact]
    public void Clips_and_masks_bracket_their_subtree_and_a_mask_hides_its_own_image_unless_asked()
    {
        using var t = new TestRuntime();
        var clip = Box("Clip", Vector2.Zero, new(200, 100), image: false);
        clip.AddComponent<RectClip>();
        Box("InClip", Vector2.Zero, new(50, 50), clip);
        var mask = Box("Mask", Vector2.Zero, new(100, 100));
        var m = mask.AddComponent<Mask>();
        Box("InMask", Vector2.Zero, new(50, 50), mask);
        Box("After", Vector2.Zero, new(50, 50));

        var list = t.Rt.BuildRenderList();
        // The kind is joined to the name because one node emits several commands. A mask's own
        // image comes before BeginMaskContent as the shape, and its children come after it.
        var kinds = list.Items.ToArray().Select(c => c.Kind + ":" + c.Source!.Name).ToArray();
        Assert.Equal(new[]
        {
            "BeginClip:Clip", "Quad:InClip", "EndClip:Clip",
            "BeginMask:Mask", "Quad:Mask", "BeginMaskContent:Mask", "Quad:InMask", "EndMask:Mask",
            "Quad:After",
        }, kinds);
        Assert.Equal(new RectF(-100, -50, 200, 100), list[0].Clip);

        m.ShowShape = true;
        list = t.Rt.BuildRenderList();
        // One more Mask entry appears before InMask: the image drawn as content, beneath the
        // children.
        Assert.Equal(new[] { "Clip", "InClip", "Clip", "Mask", "Mask", "Mask", "Mask", "InMask", "Mask", "After" }, Sources(list));
    }

    sealed class Broken : Visual
    {
        protected internal override void Emit(RenderList list, in RenderContext ctx) => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// The failing node is created before Good, so Good appears only if the walk goes on after the
    /// exception. Three frames make it fail repeatedly, yet one log entry is allowed.
    /// </summary>
    [Fact]
    public void A_failing_visual_is_logged_once_and_the_rest_still_draws()
    {
        using var t = new TestRuntime();
        new Node("Bad").AddComponent<Broken>();
        Box("Good", Vector2.Zero, new(10, 10));
        t.Host.Frames(3);
        Assert.Single(t.Logs.Errors, e => e.Message.Contains("boom"));
        // Exactly one command after three frames also shows that the list does not pile up from
        // frame to frame.
        Assert.Single(t.Rt.RenderList.From("Good"));
    }
}
