/*
 * Drives the endless scroll strip, lying and standing, and checks that tiles are recycled, pulled
 * out and taken back without breaking the even spacing. Rig builds the strip with its mask, limit
 * point and block, fills it with Tile items that count their callbacks, and runs one frame. The
 * tests then move time or the scripted pointer and read the children of the mask, whose order is
 * the strip order. The first direction of a drag decides its meaning: along the strip it scrolls,
 * across it pulls a tile out.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Ui;

namespace Pebblewood.Game.Tests.UI;

public class ScrollStripTests
{
    /// <summary>
    /// The distance between the centres of neighbouring tiles: 100 + 20 = 120.
    /// </summary>
    const float ItemSize = 100, Spacing = 20, Pitch = ItemSize + Spacing;

    sealed class Tile : ScrollItemBase
    {
        public int clicks, pulls, dragsOut, released;
        public override void Setup(int itemOrder) { }
        public override void OnClickNoDrag() => clicks++;
        public override void OnStartDragOut() => pulls++;
        public override void OnDragOut() => dragsOut++;
        /// <summary>
        /// Counts only the releases of a tile that had been pulled out; letting go after a tap or a
        /// scroll adds nothing.
        /// </summary>
        protected override void OnReleased(bool wasOut) { if (wasOut) released++; }
    }

    /// <summary>A strip of <paramref name="count"/> tiles in a 500-long mask at the canvas centre, the limit one tile past its end.</summary>
    sealed class Rig : IDisposable
    {
        public readonly GameTestRuntime T = new();
        public readonly ScrollInfinityBase Strip;
        public Node Mask => Strip.maskTrans!;

        public Rig(bool vertical, int count = 6, bool pullOut = false, bool returns = false, bool drift = true)
        {
            var n = new Node("Strip") { Size = vertical ? new(200, 500) : new(500, 200) };
            Strip = vertical ? n.AddComponent<VerticalScrollInfinity>() : n.AddComponent<HorizontalScrollInfinity>();
            // The rig never assigns maskTrans or blockObj, yet the tests read both, so the strip
            // has to find them among these children. Keep the node names and their order as they
            // are.
            var mask = new Node("Mask", n) { Size = n.Size };
            mask.AddComponent<Image>().Color = Color.White.WithAlpha(0.01f);
            mask.AddComponent<RectClip>();
            // Half the mask plus half a tile, 250 + 50 = 300: a tile centred there spans 250 to
            // 350 and has just left the window. The limit lies at the left of a lying strip and at
            // the top of a standing one.
            float limit = 250 + ItemSize / 2;
            new Node("Litmit point", n) { Position = vertical ? new(0, limit) : new(-limit, 0) };
            var block = new Node("Block", n) { Size = n.Size };
            block.AddComponent<Image>();
            Strip.spacing = (int)Spacing;
            Strip.isAutoMove = drift;
            Strip.itemTemplate = parent =>
            {
                var item = new Node("Tile", parent) { Size = new(ItemSize, ItemSize) };
                item.AddComponent<Image>();
                var tile = item.AddComponent<Tile>();
                tile.canBePulledOut = pullOut;
                tile.returnAfterUnselect = returns;
                return tile;
            };
            // Spacing, drift and template must be set before this call, because it builds the
            // tiles from them.
            Strip.Setup(count, null);
            T.Host.Frame();
        }

        public float Along(Node c) => Strip.IsVertical ? c.Y : c.X;
        public Tile Tile(int i) => (Tile)Strip.ListItem[i];

        /// <summary>Every neighbour in the strip one pitch from the next, in strip order.</summary>
        public void AssertEvenSpacing()
        {
            // A standing strip runs downwards, so the next tile has the lower Y: for tiles at 0
            // and -120, -1 * (-120 - 0) = 120. A lying strip runs to the right and needs no change
            // of sign.
            float sign = Strip.IsVertical ? -1 : 1;
            for (int i = 1; i < Mask.ChildCount; i++)
                Assert.Equal(Pitch, sign * (Along(Mask.GetChild(i)) - Along(Mask.GetChild(i - 1))), 2);
        }

        public void Dispose() => T.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_drifting_strip_moves_its_leading_item_to_the_far_end_keeping_the_spacing(bool vertical)
    {
        using var r = new Rig(vertical);
        // The node is held on to, so the check after the drift proves that the same tile was moved
        // to the end and not a new one made.
        var first = r.Strip.ListItem[0].Node;
        Assert.Same(first, r.Mask.GetChild(0));
        r.AssertEvenSpacing();
        r.T.Host.Seconds(2);            // 160 units of drift take the first tile past the limit
        Assert.Same(first, r.Mask.GetChild(r.Mask.ChildCount - 1));
        Assert.Equal(ScrollInfinityBase.State.MoveDefault, r.Strip.CurrentState);
        r.AssertEvenSpacing();
        Assert.Empty(r.T.Lines(LogLevel.Error));
    }

    public static IEnumerable<object[]> Flicks()
    {
        // Seven flicks for each of the two directions, from a gentle 600 units a second to 18000.
        // The 1500 ones go 12.5 pitches, more than twice the 720 units the six tiles take up, so
        // one flick has to recycle tiles many times over.
        foreach (var vertical in new[] { false, true })
            foreach (var (distance, seconds) in new[] { (60f, 0.1f), (-60f, 0.1f), (400f, 0.2f), (-400f, 0.2f), (1500f, 0.15f), (-1500f, 0.15f), (-900f, 0.05f) })
                yield return new object[] { vertical, distance, seconds };
    }

    [Theory]
    [MemberData(nameof(Flicks))]
    public void Flicking_the_strip_either_way_recycles_items_without_gaps_or_overlaps(bool vertical, float distance, float seconds)
    {
        using var r = new Rig(vertical, drift: false);
        // The first drag starts 70 to the side of this point: past a tile's half width of 50 but
        // inside the mask's 100, so the finger lands on the strip beside the tiles.
        var from = new Vector2(vertical ? 0 : -140, vertical ? 140 : 0);
        var by = vertical ? new Vector2(0, distance) : new Vector2(distance, 0);
        // between the items, on the strip itself, then over the items
        r.T.Rt.Input.Script.Drag(from + (vertical ? new Vector2(70, 0) : new Vector2(0, 70)), from + by, seconds);
        Assert.True(r.T.Host.RunPointer());
        r.AssertEvenSpacing();
        for (int i = 0; i < 2; i++)
        {
            r.T.Rt.Input.Script.Drag(from, from + by, seconds);
            Assert.True(r.T.Host.RunPointer());
            r.AssertEvenSpacing();
        }
        // the strip still covers its window: its ends lie beyond both edges of the mask or at most one pitch in
        float a = r.Along(r.Mask.GetChild(0)), b = r.Along(r.Mask.GetChild(r.Mask.ChildCount - 1));
        // The nearer end may lie as far out as -250 - 720 = -970 but not beyond 250, where the
        // whole strip would have left the window.
        Assert.InRange(MathF.Min(a, b), -250 - Pitch * 6, 250);
        // Recycling moves tiles around; none may be lost or added on the way.
        Assert.Equal(6, r.Mask.ChildCount);
        Assert.Empty(r.T.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sideways_flick_pulls_the_item_out_and_it_waits_outside_until_given_back(bool vertical)
    {
        using var r = new Rig(vertical, pullOut: true);
        var tile = r.Tile(1);
        var at = tile.Node.WorldPosition;
        // 300 across the strip against 40 along it, so the drag clearly counts as a pull and not
        // as a scroll.
        var across = vertical ? new Vector2(300, 40) : new Vector2(40, 300);
        r.T.Rt.Input.Script.Drag(at, at + across, 0.3f);
        Assert.True(r.T.Host.RunPointer());
        Assert.Equal(1, tile.pulls);
        Assert.True(tile.dragsOut > 0);
        Assert.True(tile.IsOut);
        Assert.Equal(at + across, tile.Node.WorldPosition, new Vec2Near(1));
        Assert.True(r.Strip.blockObj!.ActiveSelf);                  // blocked until its owner gives it back
        Assert.Equal(1, tile.released);
        // A tile that is out is no longer a child of the mask, which leaves five for the spacing
        // and recycling to work with.
        Assert.Equal(5, r.Mask.ChildCount);

        // the strip drifting on without it uses its real last child
        r.Strip.PlayAutoMove();
        // The direction points away from the limit point, so recycling concerns the last child,
        // the end where a count still including the missing tile would go wrong.
        r.Strip.UpdateMoveDir(vertical ? new Vector2(0, -1) : new Vector2(1, 0));
        r.T.Host.Seconds(0.5f);
        Assert.Empty(r.T.Lines(LogLevel.Error));

        // The strip is stopped first, so the spacing is measured on tiles that no longer drift.
        r.Strip.StopAutoMove();
        tile.Continue();
        Assert.False(tile.IsOut);
        Assert.False(r.Strip.blockObj.ActiveSelf);
        Assert.Equal(6, r.Mask.ChildCount);
        r.AssertEvenSpacing();                                       // back in its gap, though the strip moved on
    }

    [Fact]
    public void An_along_flick_scrolls_and_a_later_sideways_pull_freezes_the_strip_until_release()
    {
        using var r = new Rig(false, pullOut: true);
        var tile = r.Tile(2);
        var at = tile.Node.WorldPosition;
        var others = r.Tile(0).Node;
        // The finger stays down after these moves: there is no release, and the steps below carry
        // on with the same drag.
        r.T.Rt.Input.Script.Press(at).MoveTo(at + new Vector2(-60, 5), 0.1f).MoveTo(at + new Vector2(-80, 10), 0.05f);
        Assert.True(r.T.Host.RunPointer());
        Assert.Equal(ScrollInfinityBase.State.MoveDefault, r.Strip.CurrentState);
        Assert.False(tile.IsOut);
        r.T.Rt.Input.Script.MoveTo(at + new Vector2(-80, 200), 0.1f);
        Assert.True(r.T.Host.RunPointer());
        // This drag began as a scroll, so turning sideways stops the strip instead of pulling the
        // tile out.
        Assert.Equal(ScrollInfinityBase.State.Break, r.Strip.CurrentState);
        float frozen = others.X;
        // 180 units along the strip; a strip still following the finger would show it at once.
        r.T.Rt.Input.Script.MoveTo(at + new Vector2(100, 200), 0.2f);
        Assert.True(r.T.Host.RunPointer());
        Assert.Equal(frozen, others.X);
        Assert.False(tile.IsOut);
        r.T.Rt.Input.Script.Release();
        Assert.True(r.T.Host.RunPointer());
        r.T.Host.Seconds(0.2f);
        Assert.NotEqual(frozen, others.X);                            // drifting again
        Assert.Equal(0, tile.pulls);
    }

    [Fact]
    public void A_tap_on_an_item_is_a_click_and_the_drift_goes_on_and_a_returning_item_flies_back_itself()
    {
        using var r = new Rig(false, pullOut: true, returns: true);
        var tile = r.Tile(1);
        r.T.Rt.Input.Script.Tap(tile.Node.WorldPosition);
        Assert.True(r.T.Host.RunPointer());
        Assert.Equal(1, tile.clicks);
        float x = tile.Node.X;
        r.T.Host.Seconds(0.2f);
        // The drift of a lying strip runs towards its limit point on the left, so X falls.
        Assert.True(tile.Node.X < x);

        var at = tile.Node.WorldPosition;
        r.T.Rt.Input.Script.Drag(at, at + new Vector2(0, 300), 0.3f);
        Assert.True(r.T.Host.RunPointer());
        Assert.Equal(1, tile.pulls);
        // Continue is never called here: with returnAfterUnselect set, the tile rejoins the strip
        // and lifts the block by itself.
        Assert.False(tile.IsOut);
        Assert.False(r.Strip.blockObj!.ActiveSelf);
        // Still the one click from the tap; letting go after a pull must not count as another.
        Assert.Equal(1, tile.clicks);
    }

    sealed class Vec2Near(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Two vectors that are near each other must share a hash code, and no hash of their values
        /// can promise that, so it is constant.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
