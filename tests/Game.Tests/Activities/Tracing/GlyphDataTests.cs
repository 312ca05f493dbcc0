/*
 * Checks the glyph set and the letter pictures drawn from it. The first class reads the default
 * set for completeness and proportions, then feeds the parser broken documents, which must cost
 * only the bad entries and leave a log line. The second measures and builds pictures of short
 * texts, where an unknown character must still take up room. Tests that read the log create their
 * runtime before the call that writes to it.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Activities;

namespace Pebblewood.Game.Tests.Activities.Tracing;

public class GlyphDataTests
{
    [Fact]
    public void The_set_has_every_capital_small_letter_and_digit_and_the_five_names()
    {
        var set = GlyphSet.Default;
        var chars = Enumerable.Range('A', 26).Concat(Enumerable.Range('a', 26)).Concat(Enumerable.Range('0', 10)).Select(c => (char)c);
        // Matches on the title as well, so a small letter that returned its capital would fail.
        Assert.All(chars, c => Assert.True(set.ForChar(c) is { } g && g.Title == c.ToString(), $"no glyph for '{c}'"));
        // A name's id must be what its letters spell: the titles of M, i and a joined give Mia.
        foreach (var n in set.Names)
            Assert.Equal(n.Id, string.Concat(n.Letters.Select(id => set.Get(id)!.Title)));
        Assert.Equal(new[] { "kid1", "kid2", "kid3", "kid4", "kid5" }, set.Names.Select(n => n.Kid));
    }

    /// <summary>
    /// Heights are in glyph units with the base line at 0: capitals, digits and tall small letters
    /// reach 2, other small letters 1, and tails go below -0.4. The tolerance of 0.45 leaves room
    /// for differences in shape, yet an h only 1 high would be off by 1 and fail.
    /// </summary>
    [Fact]
    public void Glyphs_stand_on_the_base_line_and_reach_their_height()
    {
        foreach (var g in GlyphSet.Default.Glyphs)
        {
            var (min, max) = g.Bounds();
            bool tall = g.Set != GlyphSet.Lower || "bdfhklt".Contains(g.Title);
            bool tail = g.Set == GlyphSet.Lower && "gjpqy".Contains(g.Title);
            float top = tall ? 2 : "ij".Contains(g.Title) && g.Set == GlyphSet.Lower ? 1.5f : 1; // i and j: their dots
            Assert.True(MathF.Abs(max.Y - top) < 0.45f, $"{g.Id} tops out at {max.Y}");
            Assert.True(tail ? min.Y < -0.4f : min.Y > -0.2f, $"{g.Id} reaches down to {min.Y}");
        }
    }

    // broken input: (what, the document, glyphs kept, names kept)
    public static TheoryData<string, string, int, int> Broken => new()
    {
        { "not JSON", "{ glyphs: ", 0, 0 },
        { "an array", "[]", 0, 0 },
        { "an unknown stroke", """{"glyphs": [{"id": "A-upper", "strokes": [{"kind": "squiggle"}]}, {"id": "l-lower", "strokes": [{"kind": "line", "from": [0, 2], "to": [0, 0]}]}]}""", 1, 0 },
        { "an arc without a radius", """{"glyphs": [{"id": "o-lower", "strokes": [{"kind": "arc", "center": [0, 0], "radius": [0, 1], "start": 0, "sweep": 360}]}]}""", 0, 0 },
        { "a line of no length", """{"glyphs": [{"id": "l-lower", "strokes": [{"kind": "line", "from": [0, 1], "to": [0, 1]}]}]}""", 0, 0 },
        { "no strokes", """{"glyphs": [{"id": "l-lower", "strokes": []}]}""", 0, 0 },
        { "a name with a letter that is not there", """{"glyphs": [{"id": "l-lower", "strokes": [{"kind": "dot", "at": [0, 1]}]}], "names": [{"id": "Lz", "letters": ["l-lower", "z-lower"]}, {"id": "Q", "letters": ["q-lower"]}]}""", 1, 1 },
        { "twice the same id", """{"glyphs": [{"id": "i", "strokes": [{"kind": "dot", "at": [0, 1]}]}, {"id": "i", "strokes": [{"kind": "dot", "at": [5, 1]}]}]}""", 1, 0 },
    };

    /// <summary>
    /// Each row states how many glyphs and names survive. In the row with missing letters, Lz has
    /// one letter in the set and Q has none, and one name is kept. For a doubled id only the count
    /// is checked, not which of the two stays.
    /// </summary>
    [Theory, MemberData(nameof(Broken))]
    public void Broken_glyph_data_is_logged_and_left_out(string what, string json, int glyphs, int names)
    {
        using var t = new GameTestRuntime();
        var set = GlyphSet.Parse(json);
        Assert.Equal(glyphs, set.Glyphs.Count);
        Assert.Equal(names, set.Names.Count);
        Assert.Contains(t.Logs.Entries, e => e.Level >= LogLevel.Warning && e.Message.StartsWith("Glyphs:"));
        // The first value only labels the row in the test list; using it here keeps xUnit's
        // analyzer from reporting an unused parameter.
        Assert.NotNull(what);
    }

    [Fact]
    public void A_missing_file_gives_an_empty_set_and_an_error()
    {
        using var t = new GameTestRuntime();
        var set = GlyphSet.Load("/nonexistent/glyphs.json");
        Assert.Empty(set.Glyphs);
        Assert.Contains(t.Lines(LogLevel.Error), l => l.Contains("glyphs.json"));
        // Even with no glyph for the letter the caller gets a picture and not null.
        Assert.NotNull(StrokeLetters.Picture("A", 100, Color.White, set: set));
    }

    [Fact]
    public void An_ellipse_arc_is_measured_by_the_angles_a_finger_sees()
    {
        // With radii 2 and 1 the point at 45 degrees is (1.41, 0.71), seen from the centre at
        // 26.57 degrees. The end at 135 is seen at 153.43, so the sweep is 126.87, which is 180
        // less twice the start.
        var s = GlyphStroke.Arc(Vector2.Zero, new Vector2(2, 1), 45, 90);
        var (start, sweep) = s.SeenAngles();
        Assert.Equal(MathF.Atan2(1, 2) * MathUtil.Rad2Deg, start, 2);  // the point at 45 degrees lies lower on a wide ellipse
        Assert.Equal(180 - 2 * start, sweep, 2);
        // A full turn ends where it began, so the difference of its two seen angles would be 0;
        // the sweep must stay -360, sign included.
        var (_, clockwise) = GlyphStroke.Arc(Vector2.Zero, new Vector2(1, 1), 90, -360).SeenAngles();
        Assert.Equal(-360, clockwise);
    }
}

public class StrokeLettersTests
{
    [Fact]
    public void Pictures_grow_with_the_height_and_the_text()
    {
        var one = StrokeLetters.Measure("1", 100);
        var ten = StrokeLetters.Measure("10", 100);
        var big = StrokeLetters.Measure("1", 200);
        // More than double, because the 0 is wider than the 1 and is added to it.
        Assert.True(ten.X > one.X * 2, $"{ten.X} vs {one.X}");
        Assert.Equal(one.Y, ten.Y, 1);
        Assert.Equal(one * 2, big, new Near(2));
        Assert.InRange(one.Y, 100, 140); // the cap height plus the rim
        Assert.True(StrokeLetters.Measure("g", 100).Y > StrokeLetters.Measure("a", 100).Y); // the tail hangs below
    }

    [Fact]
    public void A_character_without_strokes_leaves_a_space_and_is_logged_once()
    {
        using var t = new GameTestRuntime();
        // The space and the unknown letter must take the same width. Three such letters are
        // measured in all, and the log may name the letter just once.
        var spaced = StrokeLetters.Measure("A A", 100);
        var odd = StrokeLetters.Measure("A\u00e9A", 100);
        StrokeLetters.Measure("\u00e9\u00e9", 100);
        Assert.Equal(spaced.X, odd.X, 1);
        Assert.Single(t.Logs.Entries, e => e.Message.Contains("no strokes for '\u00e9'"));
    }

    [Fact]
    public void A_node_shows_the_picture_at_its_size_and_takes_no_taps()
    {
        using var t = new GameTestRuntime();
        var n = StrokeLetters.Create(null, "3", 300, Color.Hex("#ffd23f"), "Count");
        var img = n.GetComponent<Image>()!;
        Assert.Equal(img.Sprite!.Size, n.Size);
        Assert.False(img.ReceivesTaps);
        Assert.IsType<SvgTextSource>(img.Sprite.Source);
        Assert.Contains("stroke-linecap=\"round\"", ((SvgTextSource)img.Sprite.Source).Svg);
    }

    sealed class Near(float d) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= d;
        /// <summary>
        /// Closeness is not transitive, so no finer hash could agree with Equals for all pairs; one
        /// constant for all values does.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
