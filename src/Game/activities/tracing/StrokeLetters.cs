using System.Globalization;
using System.Numerics;
using System.Text;
using Pebblewood.Engine;

namespace Pebblewood.Game.Activities;

/// <summary>
/// Letters and digits drawn from the tracing strokes as thick round lines with a darker rim of their own hue,
/// so every letter the game shows is written the way the child is taught, with no font file.
/// <code>
/// var three = StrokeLetters.Create(parent, "3", 300, Color.Hex("#ffd23f"));   // a node with the picture
/// var sprite = StrokeLetters.Picture("Mia", 120, Color.Hex("#9c7cf4"));        // the picture alone
/// </code>
/// Height is the capital height in design units; small letters are half of it, tails hang below. Characters
/// outside A-Z, a-z and 0-9 leave a space (logged once each).
/// </summary>
public static class StrokeLetters
{
    /// <summary>Thickness of a stroke in glyph units (the capital height is 2).</summary>
    public const float Thickness = 0.3f;
    /// <summary>Space between letters and the width of a space, in glyph units.</summary>
    public const float LetterGap = 0.4f, SpaceWidth = 0.9f;

    static readonly HashSet<char> reported = new();

    // once per process; games side by side (tests) may ask at the same moment
    static bool Once(char c) { lock (reported) return reported.Add(c); }

    /// <summary>A node (pivot at its centre) showing the text, under <paramref name="parent"/>.</summary>
    public static Node Create(Node? parent, string text, float height, Color color, string? name = null, bool rim = true)
    {
        var sprite = Picture(text, height, color, rim);
        var node = new Node(name ?? "Letters", parent) { Size = sprite.Size };
        node.AddComponent(new Image(sprite) { ReceivesTaps = false });
        return node;
    }

    /// <summary>The text as one picture; its size is the ink's box plus the rim.</summary>
    public static Sprite Picture(string text, float height, Color color, bool rim = true, GlyphSet? set = null)
    {
        var svg = Svg(text, height, color, rim, out var size, set);
        var key = string.Create(CultureInfo.InvariantCulture, $"strokes:{text}:{height:0.#}:{Hex(color)}:{rim}");
        return new Sprite(key, new SvgTextSource(svg), size);
    }

    /// <summary>Width and height the text takes at that capital height.</summary>
    public static Vector2 Measure(string text, float height, GlyphSet? set = null)
    {
        Svg(text, height, Color.White, true, out var size, set);
        return size;
    }

    /// <summary>The text as SVG markup.</summary>
    public static string Svg(string text, float height, Color color, bool rim, out Vector2 size, GlyphSet? set = null)
    {
        set ??= GlyphSet.Default;
        float k = MathF.Max(1, height) / 2f;
        var placed = new List<(GlyphData Glyph, float X)>();
        float pen = 0, minY = 0, maxY = 2, lowX = 0, highX = 0;
        foreach (var c in text ?? "")
        {
            var g = c == ' ' ? null : set.ForChar(c);
            if (g == null)
            {
                if (c != ' ' && Once(c)) Log.Warning($"Stroke letters: no strokes for '{c}'; a space is left");
                pen += SpaceWidth + LetterGap;
                continue;
            }
            var (min, max) = g.Bounds();
            var (left, right) = g.Edges();
            placed.Add((g, pen - left));
            lowX = MathF.Min(lowX, pen - left + min.X);
            highX = MathF.Max(highX, pen - left + max.X);
            pen += right - left + LetterGap;
            minY = MathF.Min(minY, min.Y); maxY = MathF.Max(maxY, max.Y);
        }
        // the picture holds all the ink, tails tucked under a neighbour included
        highX = MathF.Max(highX, pen - LetterGap);
        float width = MathF.Max(0, highX - lowX);
        float pad = Thickness / 2 + (rim ? Thickness * 0.3f : 0) + 0.04f;
        size = new Vector2((width + 2 * pad) * k, (maxY - minY + 2 * pad) * k);
        Vector2 Map(Vector2 p, float x) => new((p.X + x - lowX + pad) * k, (maxY - p.Y + pad) * k);

        var paths = new StringBuilder();
        var dots = new List<Vector2>();
        foreach (var (g, x) in placed)
            foreach (var s in g.Strokes)
            {
                if (s.Kind == GlyphStrokeKind.Dot) { dots.Add(Map(s.From, x)); continue; }
                paths.Append(PathData(s.Points(3f / k), p => Map(p, x)));
            }
        float t = Thickness * k;
        var fill = Hex(color);
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{F(size.X)}\" height=\"{F(size.Y)}\" viewBox=\"0 0 {F(size.X)} {F(size.Y)}\">");
        if (rim) Ink(sb, paths.ToString(), dots, t + Thickness * 0.5f * k, Hex(LineOf(color)));
        Ink(sb, paths.ToString(), dots, t, fill);
        sb.Append("</svg>");
        return sb.ToString();
    }

    internal static void Ink(StringBuilder sb, string pathData, List<Vector2> dots, float width, string color, string extra = "")
    {
        if (pathData.Length > 0)
            sb.Append(CultureInfo.InvariantCulture,
                $"<path d=\"{pathData}\" fill=\"none\" stroke=\"{color}\" stroke-width=\"{F(width)}\" stroke-linecap=\"round\" stroke-linejoin=\"round\"{extra}/>");
        foreach (var d in dots)
            sb.Append(CultureInfo.InvariantCulture, $"<circle cx=\"{F(d.X)}\" cy=\"{F(d.Y)}\" r=\"{F(width * 0.56f)}\" fill=\"{color}\"/>");
    }

    internal static string PathData(List<Vector2> points, Func<Vector2, Vector2> map)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < points.Count; i++)
        {
            var p = map(points[i]);
            sb.Append(i == 0 ? 'M' : 'L').Append(F(p.X)).Append(' ').Append(F(p.Y)).Append(' ');
        }
        return sb.ToString();
    }

    internal static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    internal static string Hex(Color c) => string.Create(CultureInfo.InvariantCulture,
        $"#{(int)(MathUtil.Clamp01(c.R) * 255 + 0.5f):x2}{(int)(MathUtil.Clamp01(c.G) * 255 + 0.5f):x2}{(int)(MathUtil.Clamp01(c.B) * 255 + 0.5f):x2}");

    /// <summary>The rim of a colour: its own hue, richer and darker (value x 0.62, saturation x 1.2 + 0.12).</summary>
    public static Color LineOf(Color c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        float v = max, s = max <= 0 ? 0 : (max - min) / max;
        float h = 0;
        if (max > min)
        {
            if (max == c.R) h = (c.G - c.B) / (max - min) % 6;
            else if (max == c.G) h = (c.B - c.R) / (max - min) + 2;
            else h = (c.R - c.G) / (max - min) + 4;
            if (h < 0) h += 6;
        }
        v *= 0.62f; s = MathF.Min(1, s * 1.2f + 0.12f);
        float cc = v * s, x = cc * (1 - MathF.Abs(h % 2 - 1)), m = v - cc;
        var (r, g, b) = (int)h switch { 0 => (cc, x, 0f), 1 => (x, cc, 0f), 2 => (0f, cc, x), 3 => (0f, x, cc), 4 => (x, 0f, cc), _ => (cc, 0f, x) };
        return new Color(r + m, g + m, b + m, c.A);
    }
}
