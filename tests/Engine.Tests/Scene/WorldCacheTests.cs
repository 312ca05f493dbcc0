/*
 * Reads the transform of the leaf's quad from the render list, changes something above the leaf,
 * and reads it again. Tree builds the nodes, Apply sets the middle one, and DrawnLeaf fetches the
 * result. The first read must come before the change, since otherwise no older transform would
 * exist to go stale. A second tree built directly with the changed values serves as the reference.
 */
using System.Numerics;

namespace Pebblewood.Engine.Tests;

/// <summary>
/// World transforms are kept between frames and worked out again only when something above changed: a change made
/// after a frame was drawn must reach the quads of every node below, exactly as a tree built with the new values.
/// </summary>
public class WorldCacheTests
{
    public sealed record Setup(Vector2 Position, float Rotation, float TurnY, Vector2 Scale, Vector2 Size, Vector2 Pivot, Vector2? Anchor, Insets? Stretch);

    static readonly Setup Start = new(new(100, 50), 0, 0, Vector2.One, new(400, 300), new(0.5f, 0.5f), null, null);

    /// <summary>
    /// Each case alters one property of Start, so a failure names the property whose change did not
    /// reach the leaf.
    /// </summary>
    public static TheoryData<string, Setup> Changes => new()
    {
        { "moved", Start with { Position = new(-300, 120) } },
        { "turned", Start with { Rotation = 35 } },
        { "mirrored", Start with { TurnY = 180 } },
        { "turned edge-on", Start with { TurnY = 60 } },
        { "scaled", Start with { Scale = new(1.5f, 0.5f) } },
        { "resized, its child anchored to a corner", Start with { Size = new(800, 100) } },
        { "pivot moved", Start with { Pivot = new(0, 1) } },
        { "anchored in its own parent", Start with { Anchor = new Vector2(1, 0) } },
        { "stretched over its parent", Start with { Stretch = new Insets(10, 200, 30, 0) } },
    };

    /// <summary>A frame → middle → (anchored) leaf with a picture; the middle node gets the setup.</summary>
    static (Node Middle, Image Leaf) Tree(Setup s)
    {
        var frame = new Node("frame") { Size = new(1000, 800), Position = new(20, -10), Rotation = 10 };
        var middle = new Node("middle", frame);
        Apply(middle, s);
        // Anchored to the parent's corner, so the size of the middle node matters: at 400 x 300
        // the leaf sits at (180, 130) from its centre, at 800 x 100 at (380, 30).
        var leaf = new Node("leaf", middle) { Anchor = new Vector2(1, 1), Position = new(-20, -20), Size = new(60, 40), Rotation = -20 };
        var image = leaf.AddComponent<Image>();
        image.Sprite = Sprite.FromPixels("leaf", 1, 1, new byte[] { 255, 255, 255, 255 });
        return (middle, image);
    }

    static void Apply(Node n, Setup s)
    {
        n.Position = s.Position; n.Rotation = s.Rotation; n.TurnY = s.TurnY; n.Scale = s.Scale;
        n.Size = s.Size; n.Pivot = s.Pivot; n.Anchor = s.Anchor;
        // Skipped when null, so applying a setup without a stretch does not clear one set earlier.
        if (s.Stretch != null) n.Stretch = s.Stretch;
    }

    /// <summary>
    /// Single throws unless exactly one entry comes from "leaf", so two trees must not be alive at
    /// the same time.
    /// </summary>
    static Matrix3x2 DrawnLeaf(Runtime rt) => rt.BuildRenderList().From("leaf").Single().Transform;

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_above_a_node_after_a_frame_moves_its_quad(string what, Setup changed)
    {
        using var t = new TestRuntime();
        var (middle, _) = Tree(Start);
        t.Host.Frame();
        var before = DrawnLeaf(t.Rt);
        Apply(middle, changed);
        t.Host.Frame();
        var after = DrawnLeaf(t.Rt);

        // Removes the whole first tree from its top; the frame that follows carries out the
        // destruction before the second tree is built.
        middle.Parent!.Destroy();
        t.Host.Frame();
        Tree(changed);
        t.Host.Frame();
        var fresh = DrawnLeaf(t.Rt);

        // Guards against an empty pass: a change that moved nothing would also match the fresh
        // tree.
        Assert.NotEqual(before, after);
        // Exact equality is intended, as an updated tree must give the same floats as a new one.
        Assert.True(after == fresh, $"{what}: drawn at {after}, a tree built so draws at {fresh}");
    }

    [Fact]
    public void A_node_moved_under_another_parent_draws_under_it()
    {
        using var t = new TestRuntime();
        var (middle, leaf) = Tree(Start);
        var other = new Node("other") { Position = new(-500, 200), Rotation = 90, Size = new(200, 200) };
        t.Host.Frame();
        // The result is dropped; the call is there so that the leaf has been drawn under its old
        // parent first.
        DrawnLeaf(t.Rt);
        leaf.Node.SetParent(other, keepWorldPosition: false);
        t.Host.Frame();
        // Row vector order, child before parent. The new parent has no parent itself, so its local
        // matrix is also its world matrix.
        var expected = leaf.Node.LocalMatrix * other.LocalMatrix;
        var drawn = DrawnLeaf(t.Rt);
        Assert.True(Vector2.Distance(new(drawn.M31, drawn.M32), new(expected.M31, expected.M32)) < 1e-3f, $"{drawn} vs {expected}");
        Assert.Equal(expected.M11, drawn.M11, 5);
        Assert.Equal(expected.M12, drawn.M12, 5);
        middle.Position += new Vector2(300, 0); // its old parent moving does not take it along
        t.Host.Frame();
        Assert.Equal(drawn, DrawnLeaf(t.Rt));
    }
}
