/*
 * Checks two layout components by the numbers they produce. The SwipeSnap tests build a bar, a row
 * of slots and a row of images, set a scroll value and run frames until it settles. The
 * GridControlSize tests set the fields and call ResetAllItems, which lays out at once, so they
 * need no frames. Each test has a runtime of its own, made before its nodes and disposed after it.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;

namespace Pebblewood.Game.Tests.Flow;

public class SwipeSnapTests : IDisposable
{
    readonly GameTestRuntime t = new();
    public void Dispose() => t.Dispose();

    static readonly Color Grey = new(0.5f, 0.5f, 0.5f), Bright = Color.White;

    /// <summary>
    /// Builds the list with slot i and image i side by side in meaning: the tests read both by the
    /// same child index.
    /// </summary>
    SwipeSnap Make(int items)
    {
        var root = new Node("List") { Size = new Vector2(1200, 300) };
        var content = new Node("Images", root);
        var bar = new Node("Bar", root) { Size = new Vector2(1000, 30), Position = new Vector2(0, -200) };
        bar.AddComponent<Slider>();
        var snapNode = new Node("Slots", root);
        for (int i = 0; i < items; i++)
        {
            // The slot's name is its bare index, which is what a tap on it is resolved by. The
            // image gets a prefix, so that "3" names the slot alone.
            new Node(i.ToString(), snapNode) { Size = new Vector2(200, 200), Position = new Vector2(i * 250, 0) }.AddComponent<Image>();
            new Node("Image " + i, content) { Size = new Vector2(180, 180), Position = new Vector2(i * 250, 0) }.AddComponent<Image>();
        }
        var s = snapNode.AddComponent<SwipeSnap>();
        s.scrollbar = bar;
        s.imageContent = content;
        s.changeColor = true;
        s.colors = new List<Color> { Grey, Bright };
        // Calculate comes after the bar, images and colours are set, and takes the number of
        // items.
        s.Calculate(items);
        return s;
    }

    Vector2 ImageScale(SwipeSnap s, int i) => s.imageContent!.GetChild(i).Scale;
    Color ImageColor(SwipeSnap s, int i) => s.imageContent!.GetChild(i).GetComponent<Image>()!.Color;

    [Fact]
    public void Five_items_snap_to_quarters_and_0_6_settles_on_the_third()
    {
        var s = Make(5);
        s.scroll_pos = 0.6f;
        s.Value = 0.6f;
        t.Host.Frame();
        // Five items stand at i / 4. The value 0.6 is 0.1 from 0.5 but 0.15 from 0.75, so index 2
        // wins.
        Assert.Equal(new[] { 0, 0.25f, 0.5f, 0.75f, 1 }, s.pos);
        Assert.Equal(2, s.Selected);
        // 0.6 + (0.5 - 0.6) * 0.1 = 0.59 after the first frame.
        Assert.Equal(0.59f, s.Value, 4); // a tenth of the way each frame
        // Each frame leaves nine tenths of the gap, so after 120 more it is far below the
        // tolerance.
        t.Host.Frames(120);
        Assert.Equal(0.5f, s.Value, 3);
        // The chosen image grows to 1.3 while its slot stays at 1; the others of both rows shrink
        // to 0.8.
        Assert.Equal(1.3f, ImageScale(s, 2).X, 2);
        Assert.Equal(1f, s.Node.GetChild(2).Scale.X, 2);
        Assert.Equal(0.8f, ImageScale(s, 0).X, 2);
        Assert.Equal(0.8f, s.Node.GetChild(4).Scale.X, 2);
        Assert.Equal(Bright, ImageColor(s, 2));
        Assert.Equal(Grey, ImageColor(s, 3));
    }

    [Fact]
    public void While_the_finger_is_down_nothing_snaps_and_the_magnification_follows_it()
    {
        var s = Make(5);
        // The press is well away from the list: a finger down anywhere holds the snap back.
        t.Rt.Input.Script.Press(new Vector2(-900, 400));
        t.Host.Frame();
        s.Value = 0.9f;
        t.Host.Frames(60);
        Assert.Equal(0.9f, s.Value, 4);
        Assert.Equal(0.9f, s.scroll_pos, 4);
        // 0.9 is nearer to 1 than to 0.75, so the last item is chosen although the value itself
        // does not move.
        Assert.Equal(4, s.Selected);
        Assert.Equal(1.3f, ImageScale(s, 4).X, 2);

        t.Rt.Input.Script.Release();
        t.Host.Frames(120);
        // Once the finger is up, the value goes on to the item chosen while it was down.
        Assert.Equal(1f, s.Value, 3);
    }

    [Fact]
    public void One_item_is_always_the_chosen_one()
    {
        var s = Make(1);
        s.Value = 0.7f;
        s.scroll_pos = 0.7f;
        t.Host.Frames(120);
        // With one item, i / (count - 1) would be 0 / 0, so its position has to be a plain 0 and
        // no NaN may reach the scale.
        Assert.Equal(new[] { 0f }, s.pos);
        Assert.Equal(0, s.Selected);
        Assert.Equal(0, s.Value, 3);
        Assert.False(float.IsNaN(ImageScale(s, 0).X));
        Assert.Equal(1.3f, ImageScale(s, 0).X, 2);
    }

    [Fact]
    public void Tapping_an_item_scrolls_to_it_in_0_2s_by_its_name()
    {
        var s = Make(5);
        var slot = s.Node.GetChild(3);
        var button = slot.AddComponent<Button>();
        button.Clicked += s.OnItemClick;
        t.Host.Frame();
        t.Rt.Input.Script.Tap("3");
        Assert.True(t.Host.RunPointer());
        // The flag is up while the 0.2 s scroll runs and is down again when checked at 0.25 s.
        Assert.True(s.moveByButton);
        t.Host.Seconds(0.25f);
        Assert.False(s.moveByButton);
        // Slot 3 of five stands at 3 / 4. Value and scroll_pos must both end there, or the snap
        // would pull the list elsewhere in the frames that follow.
        Assert.Equal(0.75f, s.Value, 4);
        Assert.Equal(0.75f, s.scroll_pos, 4);
        t.Host.Frames(60);
        Assert.Equal(0.75f, s.Value, 3);
        Assert.Equal(3, s.Selected);
    }

    [Fact]
    public void A_linked_scroll_view_follows_the_snap()
    {
        var s = Make(5);
        var view = new Node("View") { Size = new Vector2(600, 300) };
        var strip = new Node("Strip", view) { Size = new Vector2(1800, 300) };
        s.scrollView = view.AddComponent<ScrollView>();
        s.scrollView.Content = strip;
        // Index 4 is the last of five, so both the snap and the linked view must end at 1.
        s.OnItemClick(4);
        t.Host.Seconds(0.3f);
        Assert.Equal(1f, s.scrollView.NormalizedPosition.X, 3);
    }
}

public class GridControlSizeTests : IDisposable
{
    readonly GameTestRuntime t = new();
    public void Dispose() => t.Dispose();

    (GridControlSize grid, List<Node> items) Make(int count, bool vertical, int perLine, bool centre)
    {
        var viewport = new Node("Viewport") { Size = new Vector2(1000, 600) };
        var node = new Node("Grid", viewport);
        var g = node.AddComponent<GridControlSize>();
        g.isVertical = vertical;
        g.numberOfItemInRow = g.numberOfItemInCol = perLine;
        g.widthItem = 200; g.heightItem = 150;
        g.spaceOfRow = 20; g.spaceOfCol = 30;
        g.topDistance = 10; g.botDistance = 12; g.leftDistance = 14; g.rightDistance = 16;
        g.marginAnchor = 0.05f;
        g.mainParent = viewport;
        g.widthOfContent = 500; g.heightOfContent = 300;
        g.isAlignmentCenter = centre;
        var items = new List<Node>();
        for (int i = 0; i < count; i++) items.Add(new Node("Item " + i, node) { Size = new Vector2(200, 150) });
        return (g, items);
    }

    [Fact]
    public void Seven_items_three_a_row_make_three_rows_and_the_last_one_centres()
    {
        var (g, items) = Make(7, vertical: true, perLine: 3, centre: true);
        g.ResetAllItems();
        // lastRow is an index from 0: seven items at three a row fill rows 0, 1 and 2.
        Assert.Equal(2, g.lastRow);
        // 0.05 + 200 * 0.5 / (1000 - 500), spread over the row
        Assert.Equal(0.25f, g.anchorsLeft, 4);
        // What is left between the two outer anchors, 1 - 2 * 0.25, is shared by the two gaps of a
        // row of three.
        Assert.Equal(0.25f, g.anchorsSpace, 4);
        Assert.Equal(new Vector2(500, (20 + 150) * 3 - 20 + 10 + 12), g.SizeDelta);
        Assert.Equal(new Vector2(0.25f, 1), items[0].Anchor);
        Assert.Equal(new Vector2(0.75f, 1), items[5].Anchor);
        Assert.Equal(new Vector2(0.5f, 1), items[6].Anchor);
        // Half an item down, two rows of 150 + 20, then the top distance: -425.
        Assert.Equal(new Vector2(0, -75 - 170 * 2 - 10), items[6].Position);

        // where they land: the grid hangs from the viewport's top edge, as wide as the viewport plus 500
        float width = 1500, top = 300;
        // Item 4 is the middle of the second row, so x is 0 and y is 300 - 75 - 170 - 10 = 45.
        Assert.Equal(new Vector2(-width / 2 + 0.5f * width, top - 75 - 170 - 10), items[4].WorldPosition);
        Assert.Equal(new Vector2(-width / 2 + 0.25f * width, top - 75 - 10), items[0].WorldPosition);
    }

    [Fact]
    public void Without_centring_a_short_last_row_starts_at_the_left_anchor()
    {
        var (g, items) = Make(8, vertical: true, perLine: 3, centre: false);
        g.ResetAllItems();
        // Items 6 and 7 keep the first two column anchors, and the third place stays empty.
        Assert.Equal(new Vector2(0.25f, 1), items[6].Anchor);
        Assert.Equal(new Vector2(0.5f, 1), items[7].Anchor);

        g.isAlignmentCenter = true; // two in the last row sit either side of the middle
        g.ResetAllItems();
        // Two items one space of 0.25 apart around 0.5 give 0.5 - 0.125 and 0.5 + 0.125.
        Assert.Equal(0.375f, items[6].Anchor!.Value.X, 4);
        Assert.Equal(0.625f, items[7].Anchor!.Value.X, 4);
    }

    [Fact]
    public void A_horizontal_grid_fills_columns_from_the_left()
    {
        var (g, items) = Make(5, vertical: false, perLine: 2, centre: true);
        g.isConstHeigh = true;
        g.ResetAllItems();
        // Two to a column puts five items in columns 0, 1 and 2, the last holding one.
        Assert.Equal(2, g.lastCol);
        Assert.Equal(300 - 600, g.realHeigh);
        Assert.Equal(new Vector2((30 + 200) * 3 - 30 + 14 + 16, -300), g.SizeDelta);
        // 0.05 + 150 * 0.5 / (600 - 300) = 0.3; the lone last item is centred
        Assert.Equal(new Vector2(0, 1 - 0.3f), items[0].Anchor);
        // The second item is at the far margin, 1 - 0.3 = 0.7. Vertical anchors are counted down
        // from the top, hence the 1 minus.
        Assert.Equal(new Vector2(0, 1 - 0.7f), items[1].Anchor);
        Assert.Equal(new Vector2(0, 0.5f), items[4].Anchor);
        // Half an item, two columns of 200 + 30, then the left distance: 574.
        Assert.Equal(new Vector2(100 + 230 * 2 + 14, 0), items[4].Position);
    }

    [Fact]
    public void Only_active_children_count_and_none_shrinks_the_grid()
    {
        var (g, items) = Make(4, vertical: true, perLine: 3, centre: true);
        // Three active items remain and fit one row, so item 3 moves up into the third place.
        items[1].SetActive(false);
        g.ResetAllItems();
        Assert.Equal(0, g.lastRow);
        Assert.Equal(new Vector2(0.75f, 1), items[3].Anchor);

        foreach (var i in items) i.SetActive(false);
        g.ResetAllItems();
        // With nothing to lay out, the edge distances are not added either.
        Assert.Equal(Vector2.Zero, g.SizeDelta);
    }

    [Theory]
    [InlineData(0, 500f)]   // no items a row
    [InlineData(3, 1000f)]  // content as wide as the viewport
    public void Editor_values_that_would_divide_by_zero_lay_out_with_a_warning(int perRow, float contentWidth)
    {
        // Zero a row would divide the items by 0, and a content of 1000 in a viewport of 1000
        // leaves a width of 0 to divide by.
        var (g, items) = Make(4, vertical: true, perLine: perRow, centre: false);
        g.widthOfContent = contentWidth;
        g.ResetAllItems();
        Assert.All(items, i => Assert.False(float.IsNaN(i.Anchor!.Value.X) || float.IsInfinity(i.Anchor!.Value.X)));
        Assert.NotEmpty(t.Lines(LogLevel.Warning));
    }
}
