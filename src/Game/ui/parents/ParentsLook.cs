using System.Globalization;
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Engine.Art;
using SkiaSharp;

namespace Pebblewood.Game.Ui;

/// <summary>
/// How the parents' pages look: the game's palette, rounded panels with a soft rim, the shipped friendly font for
/// running text, a little icon beside each setting. Pages are drawn from these pieces, whatever they say.
/// </summary>
public static class ParentsLook
{
    public static readonly Color Ink = Color.Hex("#3a2340");
    public static readonly Color Soft = Color.Hex("#6e5a78");
    public static readonly Color Card = Color.Hex("#fff3dc");
    public static readonly Color Sheet = Color.Hex("#fffaf0");
    public static readonly Color Grape = Color.Hex("#9c7cf4");
    public static readonly Color Sky = Color.Hex("#4fb8f0");
    public static readonly Color Leaf = Color.Hex("#6cc24a");
    public static readonly Color Sunny = Color.Hex("#ffd23f");
    public static readonly Color Tangerine = Color.Hex("#ff9f43");
    public static readonly Color Cherry = Color.Hex("#ff5a5f");
    public static readonly Color Bubblegum = Color.Hex("#ff8fb1");
    public static readonly Color Teal = Color.Hex("#2ec4b6");
    /// <summary>The dim over the game behind a parents' page: the night blue of the house, not black.</summary>
    public static readonly Color Veil = new(0.16f, 0.14f, 0.32f, 0.78f);

    public const float LineSize = 40, SmallSize = 30, HeadSize = 48;

    /// <summary>A rounded panel of <paramref name="fill"/> with a darker rim of its own hue and a soft shadow below.</summary>
    public static Sprite Panel(Vector2 size, Color fill, float radius = 36, bool shadow = true)
    {
        var key = string.Create(CultureInfo.InvariantCulture, $"parents-panel:{fill}:{size.X}x{size.Y}:{radius}:{shadow}");
        return new Sprite(key, new PaintedSource(new DelegatePainter((c, w, h) => PaintPanel(c, w, h, size, fill, radius, shadow))), size);
    }

    static SKColor Sk(Color c, float k = 1, float a = 1) => new(
        (byte)Math.Clamp(c.R * k * 255, 0, 255), (byte)Math.Clamp(c.G * k * 255, 0, 255), (byte)Math.Clamp(c.B * k * 255, 0, 255), (byte)Math.Clamp(c.A * a * 255, 0, 255));

    static void PaintPanel(SKCanvas c, int w, int h, Vector2 size, Color fill, float radius, bool shadow)
    {
        float s = w / size.X;
        float r = radius * s, rim = MathF.Max(2, 5 * s), drop = shadow ? MathF.Max(2, 8 * s) : 0;
        var body = new SKRect(rim, rim, w - rim, h - rim - drop);
        using var p = new SKPaint { IsAntialias = true };
        if (shadow)
        {
            p.Color = new SKColor(0x3a, 0x23, 0x40, 0x38);
            c.DrawRoundRect(new SKRect(body.Left, body.Top + drop, body.Right, body.Bottom + drop), r, r, p);
        }
        p.Color = Sk(fill);
        c.DrawRoundRect(body, r, r, p);
        // a light band on top, as the game's own buttons have; cards and sheets stay flat
        if (size.Y <= 200 && shadow)
        {
            p.Color = new SKColor(255, 255, 255, 0x40);
            c.DrawRoundRect(new SKRect(body.Left + rim, body.Top + rim, body.Right - rim, body.MidY), MathF.Max(1, r - rim), MathF.Max(1, r - rim), p);
        }
        p.Style = SKPaintStyle.Stroke;
        p.StrokeWidth = rim;
        p.Color = Sk(fill, 0.72f);
        c.DrawRoundRect(body, r, r, p);
    }

    public static Image PanelOn(Node n, Color fill, float radius = 36, bool shadow = true)
        => n.AddComponent(new Image(Panel(n.Size, fill, radius, shadow)));

    /// <summary>A line of running text in the shipped font.</summary>
    public static Label Text(Node parent, string name, string text, Vector2 at, Vector2 box, float size = LineSize, TextAlign align = TextAlign.Left, Color? colour = null)
    {
        var n = new Node(name, parent) { Size = box, Position = at };
        return n.AddComponent(new Label(text) { FontSize = size, Color = colour ?? Ink, Align = align });
    }

    /// <summary>A heading: larger, in the house's purple.</summary>
    public static Label Heading(Node parent, string name, string text, Vector2 at, float width, TextAlign align = TextAlign.Left)
        => Text(parent, name, text, at, new Vector2(width, 64), HeadSize, align, Grape);

    /// <summary>The little picture beside a setting.</summary>
    public static Image Icon(Node parent, string name, string icon, Vector2 at, float size = 72)
    {
        var n = new Node(name, parent) { Size = new Vector2(size), Position = at };
        return n.AddComponent(new Image(Sprite.FromSvgFile("props/parents/icon_" + icon + ".svg", n.Size)) { ReceivesTaps = false });
    }

    /// <summary>A rounded key with its words (child "<paramref name="name"/>Text") and, when given, an icon at its left.</summary>
    public static Button Key(Node parent, string name, string text, Vector2 at, Action onClick, Vector2? box = null, Color? fill = null, string? icon = null, float size = LineSize)
    {
        var n = new Node(name, parent) { Size = box ?? new Vector2(110, 96), Position = at };
        PanelOn(n, fill ?? Sky, MathF.Min(32, n.Size.Y * 0.4f));
        float left = 0;
        if (icon != null)
        {
            float s = MathF.Min(n.Size.Y - 28, 64);
            Icon(n, name + "Icon", icon, new Vector2(-n.Size.X / 2 + 20 + s / 2, 2), s);
            left = s + 16;
        }
        var t = new Node(name + "Text", n) { Size = new Vector2(n.Size.X - left - 24, n.Size.Y), Position = new Vector2(left / 2, 2) };
        t.AddComponent(new Label(text) { FontSize = size, Color = Color.White, Outline = 3, OutlineColor = new Color(0.23f, 0.14f, 0.25f, 0.55f) });
        var b = n.AddComponent<Button>();
        b.PressScale = 0.96f;
        b.Clicked += onClick;
        return b;
    }

    /// <summary>Splits running text into lines of about <paramref name="width"/> characters, at spaces.</summary>
    public static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > width) { lines.Add(line); line = word; }
            else line = line.Length == 0 ? word : line + " " + word;
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }
}
