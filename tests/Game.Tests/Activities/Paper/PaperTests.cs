/*
 * Plays the paper craft through PaperRig, which posts finger events one frame at a time and counts
 * the finished figures. A figure goes from its card to its cut lines in order, then to one pick
 * per decor step, and then back to the picker; the tests stop along that path to check order,
 * draining, sound, timing and clean-up. Broken or empty figure data is tried as well. The widget
 * tests at the end need no craft: they put a gauge and a sticker on a bare runtime and move the
 * finger over them.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Activities;
using Pebblewood.Game.Data;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;

namespace Pebblewood.Game.Tests.Activities.Paper;

public class PaperTests
{
    [Fact]
    public void Every_figure_can_be_cut_out_and_dressed_to_its_end()
    {
        using var rig = new PaperRig();
        // One rig serves all the figures, so the done count, the next/prev count and the kept
        // pictures add up: after figure i each must be i + 1.
        int levels = rig.Session.listLevel.Count;
        Assert.True(levels >= 6, $"only {levels} figures");
        var failed = new List<string>();
        for (int i = 0; i < levels; i++)
        {
            var level = rig.Pick(i);
            // Starts with the picture shown before any cut and gains one per cut, so a figure of
            // three lines collects four. The comparison below then asks that listSteps holds just
            // these, in this order.
            var steps = new List<Node> { level.listSteps.First(n => n.ActiveSelf) };
            foreach (var p in level.paths.ToList())
            {
                rig.Cut(p);
                if (!p.completed) { failed.Add($"{level.Node.Name}: {p.Node.Name} stays uncut"); break; }
                steps.Add(level.listSteps.First(n => n.ActiveSelf));
            }
            // Dressing needs a completed level; the line that stayed uncut is already noted in the
            // failed list.
            if (!level.completed) continue;
            // each cut changed the picture, and the last one shows the figure alone
            if (!level.listSteps.SequenceEqual(steps))
                failed.Add($"{level.Node.Name} shows the pictures {string.Join(" ", steps.Select(n => n.Name))}");
            Assert.False(level.cuts!.ActiveSelf);

            var figure = rig.Figure;
            for (int d = 0; d < level.DecorDatas.Count; d++)
            {
                rig.UntilChoices(level);
                // Shifts the choice with figure and step, so that not just the first icon is
                // tried: with four icons, figure 2 at step 1 takes choice 3, and figure 3 at step
                // 1 wraps round to 0.
                int pick = (i + d) % level.DecorDatas[d].sprIcons.Count;
                rig.Tap(level.listItemsDecor[pick].Node.Name);
                Assert.All(figure.decors[d].listItems, img => Assert.Same(level.DecorDatas[d].sprItems[pick], img.Sprite));
            }
            rig.Until(() => rig.DoneCount == i + 1, $"{level.Node.Name} ends");
            Assert.Equal(i + 1, rig.NextPrevCount);
            Assert.Equal(figure.decors.Count, figure.countDecor);
            // the dressed figure is kept among the child's pictures
            Assert.Equal(i + 1, ChildPictures.Newest().Count(e => e.Kind == ChildPictures.Kind.Figure));
            // The next round taps a card, so the old level must be gone and the picker shown
            // first.
            rig.Until(() => rig.Level == null && rig.Shown(rig.Session.blackSelectLevel), "the picker comes back", 5);
        }
        Assert.True(failed.Count == 0, "cannot be cut: " + string.Join(", ", failed));
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// Cuts the second and the last line while the first is still due. Neither may count or leave a
    /// visible trace, and the level must stay at step 0 and still accept its first line.
    /// </summary>
    [Theory]
    [InlineData(0)] // lines only
    [InlineData(2)] // an arc, then lines
    [InlineData(4)] // arcs only
    public void Cutting_a_later_line_first_cuts_nothing(int figure)
    {
        using var rig = new PaperRig();
        var level = rig.Pick(figure);
        rig.Cut(level.paths[1]);
        rig.Cut(level.paths[^1]);
        rig.Seconds(0.6f); // anything smudged drains
        Assert.All(level.paths, p => Assert.False(p.completed));
        Assert.All(level.paths, p => Assert.True(p.FillAmount < 1e-3f, $"{p.Node.Name} shows a cut"));
        Assert.Equal(0, level.currentStep);
        Assert.True(level.listSteps[0].ActiveSelf);
        // the first line still cuts
        rig.Cut(level.paths[0]);
        Assert.True(level.paths[0].completed);
        Assert.Equal(1, level.currentStep);
    }

    [Fact]
    public void A_line_taken_on_where_an_arc_ends_is_not_cut_before_the_finger_goes_along_it()
    {
        using var rig = new PaperRig();
        // Looked up by the end of its name, so that the test does not depend on the figure's place
        // in the list.
        var level = rig.Pick(rig.Session.listLevel.FindIndex(t => t.Name.EndsWith("butterfly", StringComparison.Ordinal)));
        rig.Cut(level.paths[0]);
        var pts = PaperRig.Along(level.paths[1]);
        // The only press in this test. The finger stays down from the second line into the third,
        // which is what lets the craft take up the next line by itself.
        rig.Press(pts[0]);
        foreach (var p in pts.Skip(1)) rig.Move(p);
        // the finger rests where the next wing starts: the next line is held, but not cut
        rig.Move(pts[^1] + new Vector2(2, 1));
        Assert.True(level.paths[1].completed);
        Assert.False(level.paths[2].completed);
        Assert.Same(level.paths[2], level.path);
        rig.Release();
        // The step counts finished lines: two are cut, and lifting from the held third one adds
        // nothing.
        Assert.Equal(2, level.currentStep);
    }

    [Fact]
    public void A_line_left_half_cut_drains_and_is_cut_again_from_its_start()
    {
        using var rig = new PaperRig();
        var level = rig.Pick(3);
        var p = level.paths[0];
        // Follows half of the guide points and lifts: of 21 points, the press takes the first and
        // ten moves follow.
        rig.Cut(p, 0.5f);
        Assert.False(p.completed);
        rig.Seconds(1);
        // An unfinished line must lose its whole fill after the lift, so that the second try
        // starts from nothing instead of adding to the first half.
        Assert.Equal(0, p.FillAmount, 3);
        rig.Cut(p);
        Assert.True(p.completed);
    }

    [Fact]
    public void The_scissors_sound_waits_for_a_fifth_of_a_second_of_cutting_then_sounds_for_every_line()
    {
        using var rig = new PaperRig();
        var level = rig.Pick(0);
        var pts = PaperRig.Along(level.paths[0]);
        rig.Press(pts[0]);
        // A press and seven moves make eight frames, which must still lie below the sound's
        // threshold. The rest of the line then has to carry the time past it.
        for (int i = 1; i < 8; i++) rig.Move(pts[i]);
        Assert.True(level.cTime < PaperLevel.CuttingSoundAfter);
        Assert.Equal(0, rig.Sounds.Count(SFXType.Cutting));
        for (int i = 8; i < pts.Count; i++) rig.Move(pts[i]);
        rig.Release();
        Assert.True(level.paths[0].completed);
        int first = rig.Sounds.Count(SFXType.Cutting);
        Assert.True(first > 0, "no scissors while cutting the first line");
        // the time is not reset: the second line sounds from its first frame
        var next = PaperRig.Along(level.paths[1]);
        rig.Press(next[0]);
        rig.Move(next[1]);
        // Two frames on the second line would be too few to reach the threshold from zero, so a
        // new sound here shows that the time carried over.
        Assert.True(rig.Sounds.Count(SFXType.Cutting) > first);
        rig.Release();
    }

    [Fact]
    public void A_second_tap_during_the_slide_out_does_not_skip_a_step()
    {
        using var rig = new PaperRig();
        var level = rig.Pick(3);
        rig.CutAll(level);
        Assert.True(level.completed);
        var figure = rig.Figure;
        rig.UntilChoices(level);
        // This touch is the pick. The two after it fall while the scroll is leaving and must be
        // ignored, or the counts would pass 1 and a decor step would be lost.
        rig.Touch(rig.ChoiceAt(0));
        // a double tap lands where the choices are while the scroll starts on its way out
        rig.Touch(rig.ChoiceAt(0));
        rig.Touch(rig.ChoiceAt(1));
        Assert.Equal(1, level.currentDecor);
        Assert.Equal(1, figure.countDecor);
        // Step 0 must keep the item of choice 0; the later touch on choice 1 may not replace it.
        Assert.Same(level.DecorDatas[0].sprItems[0], figure.decors[0].listItems[0].Sprite);
        Assert.Equal(0, rig.DoneCount);

        // the next step's choices come in and answer again
        rig.UntilChoices(level);
        Assert.Same(level.DecorDatas[1].sprIcons[0], level.listItemsDecor[0].content!.Sprite);
        rig.Touch(rig.ChoiceAt(2));
        rig.Touch(rig.ChoiceAt(3));
        Assert.Equal(2, figure.countDecor);
        Assert.Same(level.DecorDatas[1].sprItems[2], figure.decors[1].listItems[0].Sprite);
        // Figure 3 is done after its second pick. The extra touch on choice 3 must neither change
        // the item nor report the figure a second time.
        Assert.Equal(1, rig.DoneCount);
    }

    [Fact]
    public void The_picker_comes_back_three_and_a_half_seconds_after_the_last_pick()
    {
        using var rig = new PaperRig();
        var level = rig.Pick(1);
        rig.CutAll(level);
        for (int d = 0; d < level.DecorDatas.Count; d++)
        {
            rig.UntilChoices(level);
            rig.Touch(rig.ChoiceAt(0));
        }
        Assert.Equal(1, rig.DoneCount);
        // Stops a tenth of a second before the return and then goes a tenth beyond it. The margin
        // also covers the frames that the last touch took itself.
        rig.Seconds(SessionHandmade.BackToPicker - 0.1f);
        Assert.NotNull(rig.Level);
        Assert.False(rig.Shown(rig.Session.blackSelectLevel));
        rig.Seconds(0.2f);
        Assert.Null(rig.Level);
        // Destruction may be complete or still under way at this moment, and either will do.
        Assert.True(level.IsDestroyed || level.Node.IsDying);
        Assert.True(rig.Shown(rig.Session.blackSelectLevel));
        rig.Seconds(0.5f);
        // The cards grow in again when the picker returns, so their scale is checked only after
        // half a second.
        Assert.All(rig.Session.listItemLevel, b => Assert.Equal(SessionHandmade.ButtonScale, b.Node.Scale.X, 2));
        // and another figure can be picked
        Assert.NotNull(rig.Pick(2));
    }

    [Fact]
    public void The_close_button_tells_the_host_and_a_closed_craft_leaves_no_listener()
    {
        using var rig = new PaperRig();
        // Taken after the rig is built, so it holds the craft's own listeners as well as the
        // rig's. Two of them must be gone at the end.
        int atStart = SessionRig.ListenerTotal();
        int closed = 0;
        // The craft only raises Closed; taking it away is the host's part, which this handler
        // plays by destroying the node.
        rig.Session.Closed += () => { closed++; rig.Session.Node.Destroy(); };
        var level = rig.Pick(0);
        rig.Cut(level.paths[0]);
        rig.Tap("buttonClose");
        rig.Seconds(0.2f);
        Assert.Equal(1, closed);
        Assert.True(rig.Session.IsDestroyed);
        Assert.Equal(atStart - 2, SessionRig.ListenerTotal()); // only the rig's two counters stay
        Assert.True(!rig.Errors.Any(), "errors: " + string.Join(" | ", rig.Errors));
    }

    [Fact]
    public void The_puff_plays_when_the_picture_changes_and_not_when_the_same_picture_stays()
    {
        using var rig = new PaperRig();
        var level = rig.Pick(0);
        // The first cut now leads from a picture to the same picture, so no puff is due. The
        // second leads to listSteps[2], a different one, and must set it off.
        level.listSteps[1] = level.listSteps[0]; // two lines share one picture
        var puff = level.effectCloud!.Node.GetComponentInChildren<ParticleEmitter>()!;
        rig.Cut(level.paths[0]);
        Assert.Equal(0, puff.ParticleCount);
        Assert.True(level.listSteps[0].ActiveSelf);
        rig.Cut(level.paths[1]);
        Assert.True(puff.ParticleCount > 0);
        Assert.False(level.listSteps[0].ActiveSelf);
        Assert.True(level.listSteps[2].ActiveSelf);
    }

    [Fact]
    public void Every_picture_the_craft_shows_is_drawn()
    {
        using var rig = new PaperRig();
        // The art folder is recognised by the STYLE.md in it, searched for from the program's
        // folder and from the working folder.
        var art = ContentLocator.Find("art", holding: "STYLE.md", from: [AppContext.BaseDirectory, Directory.GetCurrentDirectory()]);
        Assert.NotNull(art);
        var missing = new List<string>();
        void Check(Sprite? s)
        {
            // Only sprites drawn from an SVG file can lack one; an empty image or another kind of
            // source passes. Missing paths are gathered so that one run names them all.
            if (s?.Source is SvgFileSource f && !File.Exists(System.IO.Path.Combine(art!, f.Path))) missing.Add(f.Path);
        }
        foreach (var img in rig.Session.Node.GetComponentsInChildren<Image>(true)) Check(img.Sprite);
        for (int i = 0; i < rig.Session.listLevel.Count; i++)
        {
            // Makes each level straight from its template, without playing it, and destroys it
            // after the check.
            var level = rig.Session.listLevel[i].Instantiate(null)!.GetComponent<PaperLevel>()!;
            foreach (var img in level.Node.GetComponentsInChildren<Image>(true)) Check(img.Sprite);
            // These sprites sit in the decor data and reach an image only when a step or a pick
            // calls for them, so a walk over the images alone could miss them.
            foreach (var d in level.DecorDatas) { d.sprIcons.ForEach(Check); d.sprItems.ForEach(Check); }
            level.Node.Destroy();
        }
        Assert.True(missing.Count == 0, "not drawn: " + string.Join(", ", missing.Distinct()));
    }

    /// <summary>
    /// Each row gives the JSON and the number of figures kept. A root that is not an object, a dot
    /// as a stroke and an id with a path in it leave nothing. A figure without strokes costs only
    /// itself, and of two figures with one id a single one stays.
    /// </summary>
    public static IEnumerable<object[]> BrokenData => new[]
    {
        new object[] { "not json", 0 },
        new object[] { "[]", 0 },
        new object[] { """{"figures": [{"id": "a", "strokes": [{"kind": "dot", "at": [0, 0]}]}]}""", 0 },
        new object[] { """{"figures": [{"id": "../x", "strokes": [{"kind": "line", "from": [0, 0], "to": [1, 1]}]}]}""", 0 },
        new object[] { """{"figures": [{"id": "a", "strokes": []}, {"id": "b", "strokes": [{"kind": "line", "from": [0, 0], "to": [1, 1]}]}]}""", 1 },
        new object[] { """{"figures": [{"id": "b", "strokes": [{"kind": "line", "from": [0, 0], "to": [1, 1]}]}, {"id": "b", "strokes": [{"kind": "line", "from": [0, 0], "to": [2, 2]}]}]}""", 1 },
    };

    [Theory, MemberData(nameof(BrokenData))]
    public void Broken_figure_data_is_logged_and_left_out(string json, int kept)
    {
        using var t = new GameTestRuntime();
        var set = PaperFigures.Parse(json);
        Assert.Equal(kept, set.Figures.Count);
        // Either level will do, since the rows range from an unreadable document to one bad figure
        // among good ones.
        Assert.NotEmpty(t.Lines(LogLevel.Warning).Concat(t.Lines(LogLevel.Error)));
    }

    [Fact]
    public void An_empty_picker_still_opens_and_closes()
    {
        using var rig = new PaperRig(PaperFigures.Parse("{}"));
        Assert.Empty(rig.Session.listLevel);
        Assert.True(rig.Shown(rig.Session.blackSelectLevel));
        // There is no card to tap, so the handler is called directly. Index 0 already lies outside
        // the empty list and must open nothing and throw nothing.
        rig.Session.OnPickPaperLevel(new EventKey.OnPickPaperLevel(0));
        rig.Seconds(1);
        Assert.Null(rig.Level);
    }
}

public class HandmadeWidgetTests
{
    // (where the finger is, relative to the gauge's centre; the fill it shows)
    public static IEnumerable<object[]> Angles => new[]
    {
        new object[] { new Vector2(-100, 1), 0f }, new object[] { new Vector2(0, 100), 0.5f },
        new object[] { new Vector2(100, 1), 1f }, new object[] { new Vector2(0, -100), 1f },
    };

    /// <summary>
    /// The gauge runs over the upper half turn: left is 0, the top 0.5, the right 1, and the bottom
    /// stays at 1. The points at y = 1 are about 0.57 degrees off the horizontal, some 0.003 of the
    /// fill, which rounding to two decimals absorbs.
    /// </summary>
    [Theory, MemberData(nameof(Angles))]
    public void The_gauge_fills_with_the_held_finger_and_turns_from_green_to_red(Vector2 at, float fill)
    {
        using var t = new GameTestRuntime();
        var node = new Node("Gauge") { Size = new Vector2(300, 300) };
        var img = node.AddComponent(new Image { Fill = FillMethod.Radial360 });
        var slider = node.AddComponent<RadialSlider>();
        t.Host.Frame();
        t.Rt.Input.Post(PointerAction.Down, new Vector2(-100, 0));
        t.Host.Frame();
        t.Rt.Input.Post(PointerAction.Move, at);
        t.Host.Frame();
        Assert.True(slider.isPointerDown);
        Assert.Equal(fill, img.FillAmount, 2);
        // Red equals the fill and green is what remains, so at the top both are 0.5.
        Assert.Equal(fill, img.Color.R, 2);
        Assert.Equal(1 - fill, img.Color.G, 2);
        t.Rt.Input.Post(PointerAction.Up, at);
        t.Host.Frame();
        Assert.False(slider.isPointerDown);
    }

    [Fact]
    public void A_picture_slid_onto_follows_the_finger_and_is_put_away_when_it_lifts()
    {
        using var t = new GameTestRuntime();
        // Centred on 300 and 120 wide, the sticker covers 240 to 360. The press at 0 and the moves
        // to 100 and 200 miss it; the move to 300 is the first to touch it, and from there it must
        // follow back to 150.
        var node = new Node("Sticker") { Position = new Vector2(300, 0), Size = new Vector2(120, 120) };
        var drag = node.AddComponent(new DragHandmade { image = node.AddComponent<Image>() });
        t.Host.Frame();
        t.Rt.Input.Post(PointerAction.Down, new Vector2(0, 0));
        t.Host.Frame();
        foreach (var x in new[] { 100f, 200f, 300f, 250f, 150f })
        {
            t.Rt.Input.Post(PointerAction.Move, new Vector2(x, 0));
            t.Host.Frame();
        }
        Assert.True(drag.dragging);
        Assert.Equal(150, node.WorldPosition.X, 1);
        t.Rt.Input.Post(PointerAction.Up, new Vector2(150, 0));
        t.Host.Frame();
        Assert.False(drag.dragging);
        // Lifting hides the node but does not destroy it, so its state can still be read.
        Assert.False(node.ActiveSelf);
    }
}
