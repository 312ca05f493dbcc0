/*
 * Plays the colouring screen as a child would and checks the session, the node tree and the
 * painted pixels. ColoringRig builds the room, turns taps and drags into helpers such as Pick,
 * Crayon and Stroke, and records the star and balloon events. ColoringTests uses them to turn the
 * book's pages, paint, press the tick, clear and erase. A picture must be picked before Level or
 * the painting helpers are used, and many steps need a wait afterwards, since pages, pictures and
 * frames move over time.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Activities;
using Pebblewood.Game.Data;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;

namespace Pebblewood.Game.Tests.Activities.Coloring;

/// <summary>The colouring corner made from its registered template, painted by the scripted pointer.</summary>
public sealed class ColoringRig : SessionRig
{
    public readonly Node Root;
    public readonly ColoringSession Session;
    /// <summary>
    /// Names of the effects in the order they arrived, so a test can check both order and count.
    /// </summary>
    public readonly List<string> Events = new();

    public ColoringRig() : base(new GameTestRuntime())
    {
        Rt.Resources.RegisterFactory(SoundManagerClips.AssetName, () => new SoundManagerClips { VoiceOver = new List<AudioClip?> { null } });
        _ = ResourcesData.Instance;
        // Registered before the room is built, so effects raised while it starts are recorded too.
        // The handlers are named methods because Dispose must pass the same ones to remove them.
        EventDispatcher.Instance.RegisterListener<EventKey.EffectStar>(Star);
        EventDispatcher.Instance.RegisterListener<EventKey.OnBalloonEffect>(Balloons);
        Root = Room(StateGame.PlayColoring);
        Session = Root.GetComponent<ColoringSession>()!;
        Host.Frame();
    }

    void Star(EventKey.EffectStar e) => Events.Add("stars");
    void Balloons() => Events.Add("balloons");

    /// <summary>
    /// Reads the session afresh at each use and is null until a picture is picked. Clearing
    /// replaces the level, so a test that follows one picture must keep it in a local.
    /// </summary>
    public LevelColoring Level => Session.curLevel!;
    public bool TickShown => Shown(Session.buttonTick);

    /// <summary>Opens picture <paramref name="i"/> from the book (turning the page when it is on the second).</summary>
    public void Pick(int i)
    {
        // The page turns only while the next button shows, so this also works with the second page
        // already open. A picture on the first page needs that page to be open. The extra 0.1 s
        // lets the turn finish before the tap.
        if (i >= ColoringTemplate.PerPage && Shown(Session._nextBtn)) { Tap("_nextBtn"); Seconds(ColoringSession.PageTurnSeconds + 0.1f); }
        Tap("Picture" + i);
        Seconds(LevelColoring.FillDelay + 0.05f);
    }

    /// <summary>One stroke across the picture at a height from -0.5 (bottom) to 0.5 (top) of it.</summary>
    public void Stroke(float height, float from = -0.48f, float to = 0.48f)
    {
        // Fractions become units on an 800 unit square around the paper's centre, then world
        // positions: height 0.1 is 80 units above the middle, and the default ends lie at -384 and
        // 384.
        var paper = Level.imageFill!.Node;
        var a = paper.LocalToWorld(new Vector2(from * 800, height * 800));
        var b = paper.LocalToWorld(new Vector2(to * 800, height * 800));
        Rt.Input.Script.Drag(a, b, 0.2f);
        Assert.True(Host.RunPointer(), "the stroke did not finish");

    }

    /// <summary>Strokes row after row until the tick shows; how many it took.</summary>
    public int PaintUntilTick()
    {
        for (int k = 0; k < 40; k++)
        {
            // Looked at before painting, so k is the number of strokes already made, and 0 if the
            // tick was there from the start. The rows go 0, -0.025, 0.05, -0.075 and so on, to
            // either side of the middle.
            if (TickShown) return k;
            // from the middle out, where every picture has paper to paint
            Stroke((k % 2 == 0 ? 1 : -1) * k * 0.025f);
        }
        Assert.Fail("the tick never showed");
        return -1;
    }

    public void Crayon(string name) => Tap("Crayon_" + name);

    /// <summary>
    /// The dispatcher is reached through a static Instance and can outlive this rig, so the
    /// listeners are taken off before the base is disposed.
    /// </summary>
    public override void Dispose()
    {
        EventDispatcher.Instance.RemoveListener<EventKey.EffectStar>(Star);
        EventDispatcher.Instance.RemoveListener<EventKey.OnBalloonEffect>(Balloons);
        base.Dispose();
    }
}

public class ColoringTests
{
    [Fact]
    public void The_book_has_twelve_pictures_over_two_pages_and_turns_its_page()
    {
        using var r = new ColoringRig();
        var s = r.Session;
        Assert.True(s._itemLevelColorings.Count >= 12);
        Assert.All(s._itemLevelColorings, i => Assert.NotNull(i.content!.Sprite));
        Assert.True(r.Shown(s._nextBtn) && !r.Shown(s._prevBtn));

        r.Tap("_nextBtn");
        // Calls the handler directly, in the middle of the turn that the tap began.
        s.NextBtn_OnClick();                      // pressed again mid-turn: ignored
        r.Seconds(ColoringSession.PageTurnSeconds + 0.1f);
        // _point[1] is the place of the open page and _point[0] is where the first page goes when
        // turned away. After turning back, the first page is at _point[1] again.
        Assert.Equal(s._point[1]!.WorldPosition, s._listIcon[1]!.WorldPosition);
        Assert.Equal(s._point[0]!.WorldPosition, s._listIcon[0]!.WorldPosition);
        Assert.True(!r.Shown(s._nextBtn) && r.Shown(s._prevBtn));
        Assert.True(s._prevBtn!.interactable);

        r.Tap("_prevBtn");
        r.Seconds(ColoringSession.PageTurnSeconds + 0.1f);
        Assert.Equal(s._point[1]!.WorldPosition, s._listIcon[0]!.WorldPosition);
        Assert.True(r.Shown(s._nextBtn) && !r.Shown(s._prevBtn));

        // Starts from the first page, so Pick has to turn the page itself to reach a picture on
        // the second.
        r.Pick(9);
        Assert.Equal(9, s.LastIndexLevel);
        Assert.Contains("boat", s.curLevel!.Node.Name);
        Assert.Empty(r.Errors);
    }

    [Fact]
    public void Painting_then_the_tick_frames_the_picture_on_the_wall_and_the_book_returns()
    {
        using var r = new ColoringRig();
        var s = r.Session;
        r.Pick(3);
        r.Crayon("red");
        Assert.False(r.TickShown, "a fresh picture shows no tick");
        r.PaintUntilTick();
        // Both are kept in locals because the checks below must follow this very picture after the
        // session moves on.
        var picture = r.Level.Node;
        var paint = r.Level.scratchCard!;
        Assert.Equal(Color.Hex("#ff5a5f"), Painted(paint));

        r.Tap("buttonTick");
        Assert.False(r.Shown(s.UIDraw));
        Assert.False(paint.InputEnabled, "the finished picture takes no more paint");
        // Framing and shrinking run one after the other, so both durations are waited out before
        // positions are compared.
        r.Seconds(ColoringSession.FrameSeconds + ColoringSession.ShrinkSeconds + 0.1f);
        Assert.Equal(s.maskFrameDrawing, picture.Parent);
        Assert.True(Vector2.Distance(s.maskFrameDrawing!.WorldPosition, picture.WorldPosition) < 0.5f);
        // LossyScale includes the scale of the new parents, so this is the size seen on the wall
        // and not the node's own Scale.
        Assert.Equal(ColoringSession.FramedScale, picture.LossyScale.X, 2);
        Assert.Equal(1f, s.frameDrawing!.Scale.Y, 3);
        Assert.Equal(new[] { "stars", "balloons" }, r.Events);

        r.Until(() => s.step == ColoringSession.Step.Book, "back to the book", 20);
        Assert.Equal(s.startPosBofli, s.bofli!.Node.WorldPosition);
        Assert.False(r.Shown(s.contentColoring));
        Assert.True(r.Shown(s.contentColoring_new) && r.Shown(picture), "the book, and the picture on the wall");
        Assert.Empty(r.Errors);
    }

    /// <summary>
    /// Gives the place of the node's first draw command, or -1 if it has none, so a caller must
    /// rule out -1 before comparing two places.
    /// </summary>
    static int IndexOf(RenderList list, Node n)
    {
        for (int i = 0; i < list.Count; i++) if (list[i].Source == n) return i;
        return -1;
    }

    /// <summary>
    /// Returns the first pixel, four bytes each, with alpha above 200, which skips the faint edges
    /// of a stroke. It tells the colour of a layer only while that layer holds a single one. An
    /// empty layer gives clear white, which equals no crayon colour.
    /// </summary>
    static Color Painted(PaintLayer l)
    {
        var px = l.Pixels.Rgba;
        for (int i = 0; i < px.Length; i += 4)
            if (px[i + 3] > 200) return new Color(px[i] / 255f, px[i + 1] / 255f, px[i + 2] / 255f, 1);
        return Color.White.WithAlpha(0);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(10)]
    public void The_tick_shows_at_the_first_stroke_and_the_tally_counts_every_colour(int picture)
    {
        using var r = new ColoringRig();
        r.Pick(picture);
        r.Crayon("blue");
        // The wait shows that time alone does not bring the tick.
        r.Seconds(1);
        Assert.False(r.TickShown, "the tick shows before any painting");
        r.Stroke(0);
        Assert.True(r.TickShown, "the first stroke shows no tick");
        // The share is above zero but not past DoneShare, so the tick depends on having painted at
        // all and not on reaching that share.
        Assert.InRange(r.Level.PaintedShare, 1e-4f, LevelColoring.DoneShare);

        // a new picture hides the tick until the child paints (the book is under the painting screen: the pick comes as its event)
        EventDispatcher.Instance.Dispatch(new EventKey.OnPickLevelColoring((picture + 1) % 12));
        r.Seconds(LevelColoring.FillDelay + 0.05f);
        Assert.False(r.TickShown);
        // strokes of several colours count together in the tally
        var colours = new[] { "red", "green", "yellow", "purple" };
        // Rows go down from 0.45 in steps of 0.05 with a new colour each time, and stop as soon as
        // the tally reaches DoneShare.
        for (int k = 0; k < 40 && r.Level.PaintedShare < LevelColoring.DoneShare; k++)
        {
            r.Crayon(colours[k % colours.Length]);
            r.Stroke(0.45f - k * 0.05f);
        }
        Assert.True(r.TickShown);
        Assert.True(r.Level.PaintedShare >= LevelColoring.DoneShare);
        // A colour is laid down when another is chosen after painting, so three baked layers need
        // at least four strokes. Unpainted above 1 - DoneShare means the current layer alone
        // covers less than DoneShare, so the tally must include the baked ones.
        Assert.True(r.Level.layersBaked >= 3 && r.Level.scratchCard!.Unpainted > 1 - LevelColoring.DoneShare, "no single colour did it alone");
    }

    [Fact]
    public void Clear_then_tick_frames_the_fresh_copy_the_child_sees()
    {
        using var r = new ColoringRig();
        var s = r.Session;
        r.Pick(1);
        r.Crayon("green");
        r.PaintUntilTick();
        var old = r.Level;

        r.Tap("buttonClear");
        r.Host.Frame();
        Assert.NotSame(old, s.curLevel);
        // Only one frame has passed since the tap, so the old node may still be on its way out;
        // either state will do.
        Assert.True(old.Node.IsDestroyed || old.Node.IsDying);
        // Clearing differs here from picking another picture, which hides the tick.
        Assert.True(r.TickShown, "the tick keeps its state");
        r.Seconds(LevelColoring.FillDelay + 0.05f);
        Assert.Equal(0f, s.curLevel!.PaintedShare);
        // the crayon that still looks chosen is the one that paints
        r.Stroke(0);
        Assert.Equal(Color.Hex("#6cc24a"), Painted(s.curLevel.scratchCard!));

        r.Tap("buttonTick");
        r.Seconds(ColoringSession.FrameSeconds + ColoringSession.ShrinkSeconds + 0.1f);
        Assert.Equal(s.maskFrameDrawing, s.curLevel.Node.Parent);
        Assert.Empty(r.Errors);
    }

    /// <summary>
    /// Reads the pixel under a point given in the paper's units from its centre. The y axis points
    /// up while pixel rows run down, hence the subtraction: on an 800 unit square (-220, 80) is
    /// 0.225 of the width and 0.4 of the height from the top. The point must lie inside the paper,
    /// short of its right and bottom edges.
    /// </summary>
    static Color At(PixelSource p, LevelColoring level, Vector2 local)
    {
        var size = level.imageFill!.Node.Size;
        int x = (int)((local.X / size.X + 0.5f) * p.Width), y = (int)((0.5f - local.Y / size.Y) * p.Height);
        int o = (y * p.Width + x) * 4;
        return new Color(p.Rgba[o] / 255f, p.Rgba[o + 1] / 255f, p.Rgba[o + 2] / 255f, p.Rgba[o + 3] / 255f);
    }

    [Fact]
    public void Each_colour_keeps_its_strokes_the_eraser_paints_white_on_top_and_the_layers_stay_two()
    {
        using var r = new ColoringRig();
        r.Pick(7);
        var level = r.Level;
        foreach (var c in new[] { "red", "blue", "pink", "brown" }) r.Crayon(c);
        Assert.Equal(0, level.layersBaked);                       // nothing painted: no colour laid down yet

        r.Stroke(0.1f);                                            // brown across the elephant
        Assert.Equal(Color.Hex("#8a4b2a"), Painted(level.scratchCard!));
        r.Crayon("orange");
        r.Crayon("yellow");
        // Two crayons were chosen but only one layer was baked: orange laid the brown down, and
        // yellow found nothing painted in orange.
        Assert.Equal(1, level.layersBaked);
        r.Stroke(0.1f, -0.2f, 0.2f);                               // yellow over the middle of it
        r.Tap("buttonEase");
        Assert.Equal(2, level.layersBaked);
        r.Stroke(0.1f, -0.05f, 0.05f);                             // white over the very middle
        r.Crayon("green");                                         // lays the white down too

        var painted = level.PaintedPixels!;
        // The strokes share one height, 80 units up, and get shorter: brown reaches 384 units to
        // each side, yellow 160 and white 40. So -220 is still brown, -100 is yellow and 0 is
        // white.
        Assert.Equal(Color.Hex("#8a4b2a"), At(painted, level, new(-220, 80)));
        Assert.Equal(Color.Hex("#ffd23f"), At(painted, level, new(-100, 80)));
        Assert.Equal(Color.White, At(painted, level, new(0, 80)));
        // the picture is its paint and the one colour layer, whatever was picked
        var list = r.Rt.BuildRenderList();
        int paint = IndexOf(list, level.painted!.Node), layer = IndexOf(list, level.scratchCard!.Node);
        Assert.True(paint >= 0 && paint < layer);
        // Three colours have been laid down by now, yet they share one painted node, so the child
        // count does not grow with the colours used.
        Assert.Equal(2, level.parent!.ChildCount);
        Assert.Empty(r.Errors);
    }

    [Fact]
    public void The_chosen_crayon_stands_out_and_the_eraser_lets_them_all_back()
    {
        using var r = new ColoringRig();
        r.Pick(0);
        r.Crayon("purple");
        r.Seconds(0.2f);
        var crayons = r.Root.FindDeep("UIDraw")!.Children.Select(c => c.GetComponent<ItemCrayon>()).Where(c => c != null).ToList();
        Assert.Equal(8, crayons.Count);
        // Only the body's width tells the chosen crayon apart, and the 0.2 s wait above lets that
        // change finish.
        foreach (var c in crayons) Assert.Equal(c!.Node.Name == "Crayon_purple" ? ItemCrayon.PickedWidth : 1f, c.body!.Scale.X, 3);
        r.Tap("buttonEase");
        r.Seconds(0.2f);
        foreach (var c in crayons) Assert.Equal(1f, c!.body!.Scale.X, 3);
    }
}
