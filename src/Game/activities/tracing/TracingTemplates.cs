/*
 * Turns glyph data into node trees: BuildName calls BuildShape for each letter, and BuildShape
 * calls BuildPath for each stroke. Glyph data is in glyph units with y up and the base line at 0;
 * it is moved to the middle of the glyph's bounds and multiplied by the unit to give design units.
 * Each path node is turned so that its stroke starts at the top, which lets all fills share one
 * origin. The pictures are SVG text with y down, so the sprite helpers flip y, and each sprite
 * carries a key made from what it shows and its size.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Presentation;
using GPath = Pebblewood.Game.Activities.Tracing.Path;

namespace Pebblewood.Game.Activities;

/// <summary>
/// Builds the tracing glyphs from the glyph data: per stroke a fill image that grows under the finger, the start
/// dot's collider and its order badge; per glyph the faint track to write on and the demonstrating hand; per name
/// its letters in a row and the child who cheers.
/// </summary>
public static class TracingTemplates
{
    /// <summary>Design units per glyph unit at scale 1 (a capital is two units tall).</summary>
    public const float Unit = 126;
    /// <summary>Start dots answer a little beyond the drawn dot, for small fingers (glyph units).</summary>
    public const float StartRadius = 0.42f;
    /// <summary>
    /// In glyph units: about 58 design units at the default unit, well inside the start circle,
    /// which is about 106 across.
    /// </summary>
    public const float BadgeSize = 0.46f;
    /// <summary>
    /// NameLetterScale is the upper limit for a name's letters, and NameGap is the space between
    /// neighbouring edges in glyph units.
    /// </summary>
    public const float NameLetterScale = 1f, NameGap = 0.45f;
    /// <summary>The widest a name's row may be (design units); a long name gets smaller letters.</summary>
    public const float NameMaxWidth = 700;
    public static readonly Color BadgeColor = Color.Hex("#6cc24a");

    /// <summary>
    /// Stroke width in glyph units; multiplied by the unit it also sets the margin that pictures
    /// leave around a stroke.
    /// </summary>
    static float T => StrokeLetters.Thickness * 1.15f;

    public static Template ShapeTemplate(GlyphData g) => new("Tracing/" + g.Id, parent => BuildShape(parent, g).Node);

    public static Template NameTemplate(NameData n, GlyphSet set) => new("Tracing/" + n.Id, parent => BuildName(parent, n, set).Node);

    public static Shape BuildShape(Node? parent, GlyphData g, float unit = Unit, AudioClip? clip = null)
    {
        var (min, max) = g.Bounds();
        var centre = (min + max) / 2;
        // Puts the middle of the bounds at the node's origin. With bounds from y 0 to 2 and unit
        // 126, a point on the base line lands at -126, which is also the baseline stored below.
        Vector2 Q(Vector2 p) => (p - centre) * unit;
        float t = T * unit;

        // The extra t leaves half a stroke width free on each side of the bounds.
        var node = new Node(g.Id, parent) { Size = (max - min) * unit + new Vector2(t) };
        var shape = new Shape { clip = clip ?? ClipOf(g), baseline = -centre.Y * unit };

        // Made before the paths, so it comes first among the children and lies under the ink.
        var guide = new Node("Guide", node) { Size = node.Size };
        guide.AddComponent(new Image(GuideSprite(g, unit, Q, node.Size)) { ReceivesTaps = false });

        // Paths are added in stroke order, so the index in the list is the badge number minus one.
        for (int i = 0; i < g.Strokes.Count; i++)
            shape.paths.Add(BuildPath(node, shape, g, i, unit, Q));

        // With the pivot at the fingertip, placing this node on a point puts the finger there, not
        // the middle of the hand.
        var hand = new Node("TracingHand", node) { Size = Hand.SpriteSize * 0.5f, Pivot = Hand.FingertipPivot };
        hand.AddComponent(new Image(GameContent.Svg(Hand.SpritePath, Hand.SpriteSize.X, Hand.SpriteSize.Y)) { ReceivesTaps = false });
        shape.tracingHand = hand;

        // Attached last, when its paths and hand are already filled in.
        node.AddComponent(shape);
        return shape;
    }

    static GPath BuildPath(Node shapeNode, Shape shape, GlyphData g, int index, float unit, Func<Vector2, Vector2> Q)
    {
        var s = g.Strokes[index];
        float t = T * unit;
        var node = new Node("Path" + (index + 1), shapeNode);
        var path = new GPath { shape = shape };
        var fill = new Node("Fill", node) { Tag = GPath.FillTag };
        var img = new Image { ReceivesTaps = false };
        Vector2 startLocal;
        // The unit is part of the key because the same stroke at another unit is another picture;
        // the invariant culture keeps the decimal point the same on every device.
        string key = string.Create(CultureInfo.InvariantCulture, $"trace:{g.Id}:{index}:{unit:0.#}");

        switch (s.Kind)
        {
            case GlyphStrokeKind.Line:
            {
                var a = Q(s.From); var b = Q(s.To);
                float length = Vector2.Distance(a, b);
                float phi = MathF.Atan2(b.Y - a.Y, b.X - a.X) * MathUtil.Rad2Deg;
                node.Position = (a + b) / 2;
                // A stroke going straight down has phi -90 and needs no turn; one going left to
                // right has phi 0 and is turned by 90, which brings the node's top to the left,
                // where it starts.
                node.Rotation = phi + 90; // the stroke runs from its top edge down
                node.Size = new Vector2(t, length);
                path.fillMethod = Tracing.FillMethod.Linear;
                path.type = Tracing.ShapeType.Vertical;
                // Longer than the node by t, so half a stroke width is left for the cap at each
                // end.
                fill.Size = new Vector2(t, length + t);
                img.Sprite = InkSprite(key, fill.Size, new List<Vector2> { new(0, length / 2), new(0, -length / 2) }, t);
                img.Fill = FillMethod.Vertical;
                img.FillOrigin = FillOrigin.Top;
                startLocal = new Vector2(0, length / 2);
                break;
            }
            case GlyphStrokeKind.Arc:
            {
                var (start, sweep) = s.SeenAngles();
                var c = Q(s.Center);
                node.Position = c;
                // An arc starting at 90 degrees, the top, needs no turn; one starting at 0, the
                // right, is turned by -90.
                node.Rotation = start - 90; // the fill's origin (top) is where the stroke starts
                float reach = 0;
                foreach (var p in s.Points()) reach = MathF.Max(reach, Vector2.Distance(Q(p), c));
                // Built from the farthest point, so an arc that is not a true circle fits as well.
                // The square is centred on the arc's centre because the radial fill turns about
                // its middle.
                float side = 2 * reach + t + 4;
                node.Size = new Vector2(side);
                fill.Size = node.Size;
                // The points are turned back by the node's rotation, which will turn them forward
                // again; without this the ink would be rotated twice.
                var local = s.Points(2f / unit).Select(p => Rotate(Q(p) - c, -node.Rotation)).ToList();
                img.Sprite = InkSprite(key, fill.Size, local, t);
                img.Fill = FillMethod.Radial360;
                img.FillOrigin = FillOrigin.Top;
                // With y up, a negative sweep runs clockwise, and the fill has to grow the same
                // way.
                img.Clockwise = sweep < 0;
                path.fillMethod = Tracing.FillMethod.Radial;
                // Measured in full turns, like the radial fill: a half circle is fully inked at
                // 0.5, and 85 percent of that gives 0.425.
                path.completeOffset = 0.85f * MathF.Abs(sweep) / 360f;
                startLocal = local[0];
                break;
            }
            // A dot has no direction, so the node is not turned and its start is its own middle.
            default:
            {
                node.Position = Q(s.From);
                node.Size = new Vector2(t * 1.3f);
                fill.Size = node.Size;
                img.Sprite = InkSprite(key, fill.Size, new List<Vector2> { Vector2.Zero }, t, dot: true);
                img.Fill = FillMethod.Radial360;
                img.FillOrigin = FillOrigin.Top;
                path.fillMethod = Tracing.FillMethod.Point;
                startLocal = Vector2.Zero;
                break;
            }
        }
        fill.AddComponent(img);
        path.imgFill = img;

        var startNode = new Node("Start", node) { Tag = GPath.StartTag, Position = startLocal };
        startNode.AddComponent(new CircleCollider { Radius = StartRadius * unit });

        // Undoes the turn of the path node, so the number stays upright however the stroke runs.
        var numbers = new Node("Numbers", node) { Position = startLocal, Rotation = -node.Rotation };
        var badge = new Node("Number" + (index + 1), numbers) { Tag = GPath.NumberTag, Size = new Vector2(BadgeSize * unit) };
        var badgeImage = badge.AddComponent(new Image(BadgeSprite(index + 1, BadgeSize * unit)) { ReceivesTaps = false });
        badge.AddComponent(new Tracing.NumberBadge { image = badgeImage });
        path.firstNumber = badge;

        // These points are in the glyph's space, not turned into the path node's space as the ink
        // points are.
        path.guide = s.Points(0.08f).Select(Q).ToArray();
        node.AddComponent(path);
        return path;
    }

    public static CompoundShape BuildName(Node? parent, NameData n, GlyphSet set, float unit = Unit)
    {
        var node = new Node(n.Id, parent);
        var compound = new CompoundShape { clip = AudioContent.Installed?.SessionClip(nameof(TracingManager), n.Id) };
        // Letters without a glyph are dropped. If none is left the name has no shapes, which
        // SpawnLevel reports as an error.
        var glyphs = n.Letters.Select(set.Get).Where(g => g != null).Select(g => g!).ToList();
        // letters stand on one base line, side by side
        float width = glyphs.Sum(g => g.Edges().Right - g.Edges().Left) + NameGap * Math.Max(0, glyphs.Count - 1);
        // Five letters 1.2 wide take 6 + 4 * 0.45 = 7.8 units, or about 983 at unit 126, so k is
        // about 0.71. Two such letters take about 359 and stay at 1. The inner Max keeps an empty
        // name from dividing by zero.
        float k = MathF.Min(NameLetterScale, NameMaxWidth / MathF.Max(1, width * unit));
        compound.letterScale = k;
        // The row's origin lies one glyph unit above the base line, matching the centre.Y - 1 used
        // for each letter.
        compound.baseline = -unit * k;
        // Starting half the width to the left centres the row on the node.
        float pen = -width / 2;
        foreach (var g in glyphs)
        {
            var (min, max) = g.Bounds();
            var (left, right) = g.Edges();
            var letter = BuildShape(node, g, unit);
            var centre = (min + max) / 2;
            // The pen marks the letter's left edge but the node sits at the middle of its bounds,
            // hence centre.X - left. A letter two units tall gets y 0 and one a single unit tall
            // gets -0.5, so both stand on the same line.
            letter.Node.Position = new Vector2(pen + (centre.X - left), centre.Y - 1) * unit * k;
            // The letter is built at the full unit and only its node is scaled, so its sprite keys
            // do not depend on the length of the name.
            letter.Node.Scale = new Vector2(k);
            pen += right - left + NameGap;
            compound.shapes.Add(letter);
        }
        node.Size = new Vector2(width * unit * k, 2.2f * unit * k);

        var kid = CharacterFactory.Create(node, CharacterFactory.Kid, n.Kid, n.Boy, name: "Character");
        // the child stands beside the end of the name, looking at it
        kid.Node.Position = new Vector2(width / 2 * unit * k + 200, -unit * k - 130);
        kid.Node.Scale = new Vector2(0.8f);
        compound.charAnim = kid;
        node.AddComponent(compound);
        return compound;
    }

    /// <summary>
    /// Picks the clip by the first character of the title: '7' asks for digit 7, anything but an
    /// ASCII digit for a letter clip. Gives null when no audio is installed or the title is empty.
    /// </summary>
    static AudioClip? ClipOf(GlyphData g)
    {
        var audio = AudioContent.Installed;
        if (audio == null || g.Title.Length == 0) return null;
        char c = g.Title[0];
        return char.IsAsciiDigit(c) ? audio.DigitClip(c - '0') : audio.LetterClip(c);
    }

    /// <summary>
    /// Turns counterclockwise with y up: (1, 0) by 90 degrees becomes (0, 1).
    /// </summary>
    static Vector2 Rotate(Vector2 v, float degrees)
    {
        float r = degrees * MathUtil.Deg2Rad, cos = MathF.Cos(r), sin = MathF.Sin(r);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    // ---------------- pictures ----------------

    const string Rim = "#9c9aa3";

    /// <summary>
    /// Leaves the svg element open; each caller appends the closing tag after its own content.
    /// </summary>
    static string Open(Vector2 size) => string.Create(CultureInfo.InvariantCulture,
        $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{StrokeLetters.F(size.X)}\" height=\"{StrokeLetters.F(size.Y)}\" viewBox=\"0 0 {StrokeLetters.F(size.X)} {StrokeLetters.F(size.Y)}\">");

    /// <summary>A white stroke with a grey rim: the fill image, tinted by the pencil's colour.</summary>
    static Sprite InkSprite(string key, Vector2 size, List<Vector2> local, float t, bool dot = false)
    {
        // From the middle with y up to the top left corner with y down: in a 100 by 200 picture,
        // (0, 90) becomes (50, 10).
        Vector2 Map(Vector2 p) => new(p.X + size.X / 2, size.Y / 2 - p.Y);
        var sb = new StringBuilder(Open(size));
        var d = dot ? "" : StrokeLetters.PathData(local, Map);
        var dots = dot ? new List<Vector2> { Map(local[0]) } : new List<Vector2>();
        StrokeLetters.Ink(sb, d, dots, t, Rim);
        // Drawn over the wider grey stroke, so a rim of 11 percent of t stays visible on each
        // side.
        StrokeLetters.Ink(sb, d, dots, t * 0.78f, "#ffffff");
        sb.Append("</svg>");
        return new Sprite(key, new SvgTextSource(sb.ToString()), size);
    }

    /// <summary>The faint track of the whole glyph with a dashed middle line, under the ink.</summary>
    static Sprite GuideSprite(GlyphData g, float unit, Func<Vector2, Vector2> Q, Vector2 size)
    {
        float t = T * unit;
        Vector2 Map(Vector2 p) { var q = Q(p); return new(q.X + size.X / 2, size.Y / 2 - q.Y); }
        var paths = new StringBuilder();
        // Dots are collected apart because they have no line to put into the path data.
        var dots = new List<Vector2>();
        foreach (var s in g.Strokes)
            if (s.Kind == GlyphStrokeKind.Dot) dots.Add(Map(s.From));
            else paths.Append(StrokeLetters.PathData(s.Points(2f / unit), Map));
        var sb = new StringBuilder(Open(size));
        StrokeLetters.Ink(sb, paths.ToString(), dots, t, "#d9d0e6");
        StrokeLetters.Ink(sb, paths.ToString(), dots, t * 0.84f, "#f1ecf7");
        // Dash and gap follow the unit, about 17.6 and 20.2 at 126, so the pattern keeps its
        // proportions at other sizes.
        var dash = string.Create(CultureInfo.InvariantCulture, $" stroke-dasharray=\"{StrokeLetters.F(unit * 0.14f)} {StrokeLetters.F(unit * 0.16f)}\"");
        // The empty list leaves dots without a middle line.
        StrokeLetters.Ink(sb, paths.ToString(), new List<Vector2>(), t * 0.09f, "#b8a9cf", dash);
        sb.Append("</svg>");
        return new Sprite(string.Create(CultureInfo.InvariantCulture, $"trace:{g.Id}:guide:{unit:0.#}"), new SvgTextSource(sb.ToString()), size);
    }

    /// <summary>A green start dot with the stroke's number in white stroke digits.</summary>
    public static Sprite BadgeSprite(int number, float side)
    {
        var size = new Vector2(side);
        var sb = new StringBuilder(Open(size));
        float r = side / 2;
        sb.Append(CultureInfo.InvariantCulture, $"<circle cx=\"{StrokeLetters.F(r)}\" cy=\"{StrokeLetters.F(r)}\" r=\"{StrokeLetters.F(r - 2)}\" fill=\"{StrokeLetters.Hex(StrokeLetters.LineOf(BadgeColor))}\"/>");
        sb.Append(CultureInfo.InvariantCulture, $"<circle cx=\"{StrokeLetters.F(r)}\" cy=\"{StrokeLetters.F(r)}\" r=\"{StrokeLetters.F(r * 0.82f)}\" fill=\"{StrokeLetters.Hex(BadgeColor)}\"/>");
        var digits = StrokeLetters.Svg(number.ToString(CultureInfo.InvariantCulture), side * 0.5f, Color.White, false, out var ds);
        // The digits arrive as a complete SVG, so only what lies between its opening and closing
        // tags is copied. This needs the svg tag to come first in that text, as the first '>' is
        // taken for its end.
        int open = digits.IndexOf('>') + 1, close = digits.LastIndexOf("</svg>", StringComparison.Ordinal);
        // Shifts the digits by half their own size from the middle, so numbers of any width sit
        // centred in the badge.
        sb.Append(CultureInfo.InvariantCulture, $"<g transform=\"translate({StrokeLetters.F(r - ds.X / 2)} {StrokeLetters.F(r - ds.Y / 2)})\">");
        sb.Append(digits, open, close - open);
        sb.Append("</g></svg>");
        return new Sprite(string.Create(CultureInfo.InvariantCulture, $"trace:badge:{number}:{side:0.#}"), new SvgTextSource(sb.ToString()), size);
    }
}
