using System.Globalization;
using System.Numerics;
using System.Xml;
using Pebblewood.Engine;

namespace Pebblewood.App.Gallery;

/// <summary>The gallery's own look: palette colours of the art style, rounded cards drawn in code, text that fits.</summary>
internal static class GalleryArt
{
    public static readonly Color Cream = Color.Hex("#fff3dc");
    public static readonly Color Snow = Color.Hex("#ffffff");
    public static readonly Color Ink = Color.Hex("#3a2340");
    public static readonly Color Sunny = Color.Hex("#ffd23f");
    public static readonly Color Tangerine = Color.Hex("#ff9f43");
    public static readonly Color Sky = Color.Hex("#4fb8f0");
    public static readonly Color Leaf = Color.Hex("#6cc24a");
    public static readonly Color Grape = Color.Hex("#9c7cf4");
    public static readonly Color Teal = Color.Hex("#2ec4b6");
    public static readonly Color Cherry = Color.Hex("#ff5a5f");
    public static readonly Color Bubblegum = Color.Hex("#ff8fb1");
    /// <summary>Ink, faded: second lines and hints.</summary>
    public static readonly Color SoftInk = new(Ink.R, Ink.G, Ink.B, 0.62f);

    /// <summary>A rounded rectangle with the style's outline (the fill's own hue, darker), drawn at its size.</summary>
    public static Sprite Card(Vector2 size, Color fill, float radius = 24, float outline = 6)
    {
        string f = ToHex(fill), s = ToHex(Outline(fill));
        string w = Num(size.X), h = Num(size.Y), o = Num(outline / 2);
        string iw = Num(size.X - outline), ih = Num(size.Y - outline), r = Num(radius);
        var svg = $"""<svg xmlns="http://www.w3.org/2000/svg" width="{w}" height="{h}" viewBox="0 0 {w} {h}"><rect x="{o}" y="{o}" width="{iw}" height="{ih}" rx="{r}" ry="{r}" fill="{f}" stroke="{s}" stroke-width="{Num(outline)}"/></svg>""";
        return new Sprite($"gallery:card:{w}x{h}:{r}:{Num(outline)}:{f}", new SvgTextSource(svg), size);
    }

    /// <summary>The outline colour of a fill: value x 0.62, saturation x 1.2 + 0.12.</summary>
    public static Color Outline(Color c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        float v = max, sat = max <= 0 ? 0 : (max - min) / max;
        float hue = 0;
        if (max > min)
        {
            float d = max - min;
            if (max == c.R) hue = ((c.G - c.B) / d + 6) % 6;
            else if (max == c.G) hue = (c.B - c.R) / d + 2;
            else hue = (c.R - c.G) / d + 4;
        }
        v *= 0.62f; sat = MathF.Min(1, sat * 1.2f + 0.12f);
        float ch = v * sat, x = ch * (1 - MathF.Abs(hue % 2 - 1)), m = v - ch;
        var (r, g, b) = (int)hue switch
        {
            0 => (ch, x, 0f), 1 => (x, ch, 0f), 2 => (0f, ch, x), 3 => (0f, x, ch), 4 => (x, 0f, ch), _ => (ch, 0f, x),
        };
        return new Color(r + m, g + m, b + m, c.A);
    }

    static string ToHex(Color c) => "#" + B(c.R) + B(c.G) + B(c.B);
    static string B(float v) => ((int)MathF.Round(Math.Clamp(v, 0, 1) * 255)).ToString("x2", CultureInfo.InvariantCulture);
    static string Num(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>A plain node with an image (a solid rectangle when the sprite is null).</summary>
    public static Node Image(string name, Node parent, Sprite? sprite, Vector2 pos, Vector2 size, Color? color = null, bool taps = false)
    {
        var n = new Node(name, parent) { Position = pos, Size = size };
        var img = n.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color ?? Color.White;
        img.ReceivesTaps = taps;
        return n;
    }

    /// <summary>An invisible tap target over the node's whole rectangle, so that a drag between the things on a scroll view still scrolls it.</summary>
    public static void DragSurface(Node node)
    {
        var img = node.AddComponent<Image>();
        img.Color = Color.Clear;
        img.ReceivesTaps = true;
    }

    /// <summary>A label whose font shrinks (down to <paramref name="minSize"/>) so the longest line fits the width.</summary>
    public static Label Text(string name, Node parent, string text, Vector2 pos, Vector2 size, float fontSize, Color color,
        TextAlign align = TextAlign.Center, float minSize = 14)
    {
        var n = new Node(name, parent) { Position = pos, Size = size };
        var l = n.AddComponent<Label>();
        l.Text = text;
        l.FontSize = FitFont(text, size.X, fontSize, minSize);
        l.Color = color;
        l.Align = align;
        return l;
    }

    /// <summary>Average advance of the text font, in ems (the sans fonts the backend picks run about 0.55).</summary>
    const float EmPerChar = 0.56f;

    public static float FitFont(string text, float width, float fontSize, float minSize)
    {
        int longest = 0;
        foreach (var line in text.Split('\n')) longest = Math.Max(longest, line.Length);
        if (longest == 0 || width <= 0) return fontSize;
        return Math.Clamp(width / (longest * EmPerChar), minSize, fontSize);
    }

    /// <summary>
    /// The design size an SVG file declares in its width and height (units, "px" allowed), else its viewBox.
    /// Null, with a warning naming the file, when it declares neither or cannot be read.
    /// </summary>
    public static Vector2? SvgSize(string fullPath, string shownAs)
    {
        try
        {
            using var reader = XmlReader.Create(fullPath, new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null });
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element) continue;
                if (reader.LocalName != "svg") break;
                float w = Length(reader.GetAttribute("width")), h = Length(reader.GetAttribute("height"));
                if (w > 0 && h > 0) return new Vector2(w, h);
                var vb = reader.GetAttribute("viewBox")?.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
                if (vb is { Length: 4 } && Length(vb[2]) is var vw and > 0 && Length(vb[3]) is var vh and > 0) return new Vector2(vw, vh);
                Log.Warning($"Gallery: '{shownAs}' declares no width and height (nor a viewBox); shown in a default size");
                return null;
            }
            Log.Warning($"Gallery: '{shownAs}' is not an SVG picture; shown in a default size");
        }
        catch (Exception e) when (e is XmlException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Gallery: '{shownAs}' cannot be read ({e.Message}); shown in a default size");
        }
        return null;
    }

    static float Length(string? s)
    {
        if (string.IsNullOrWhiteSpace(s)) return 0;
        s = s.Trim();
        if (s.EndsWith("px", StringComparison.Ordinal)) s = s[..^2];
        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : 0;
    }
}
