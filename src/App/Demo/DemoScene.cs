using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Engine.Art;
using SkiaSharp;

namespace Pebblewood.App.Demo;

/// <summary>
/// The picture shown until the game's scenes exist: art from content/art/demo, text, masks (a window
/// and a hole), fills, easing motion, a star burst on tap, and a balloon that follows a held pointer.
/// </summary>
public static class DemoScene
{
    public const string Name = "demo";

    public static void Start(AppSession session)
    {
        var rt = session.Runtime;
        rt.Scenes.Register(Name, _ => Build());
        rt.Scenes.Load(Name);
        session.BuildRenderList = DemoRenderer.Build;
        if (session.Options.State != null) Log.Info($"Demo: start state '{session.Options.State}' noted; the demo has no states");
    }

    static Sprite Svg(string file, float w, float h) => Sprite.FromSvgFile("demo/" + file, new Vector2(w, h));

    static Node Image(string name, Node? parent, Sprite? sprite, Vector2 pos, Vector2 size, Color? color = null)
    {
        var n = new Node(name, parent) { Position = pos, Size = size };
        var img = n.AddComponent<DemoImage>();
        img.Sprite = sprite;
        img.Color = color ?? Color.White;
        return n;
    }

    static Node Text(string name, Node? parent, string text, Vector2 pos, Vector2 size, float fontSize, Color color, float outline = 0)
    {
        var n = new Node(name, parent) { Position = pos, Size = size };
        var t = n.AddComponent<DemoText>();
        t.Text = text; t.FontSize = fontSize; t.Color = color; t.Outline = outline; t.OutlineColor = new Color(0.2f, 0.15f, 0.35f);
        return n;
    }

    public static void Build()
    {
        var root = new Node("Demo") { Size = Runtime.CanvasSize };
        Image("Sky", root, Svg("sky.svg", 1920, 1080), Vector2.Zero, new Vector2(1920, 1080));

        // a rainbow drawn in code
        var rainbow = new Sprite("demo:rainbow", new PaintedSource(new DelegatePainter(PaintRainbow)), new Vector2(640, 320));
        Image("Rainbow", root, rainbow, new Vector2(-330, 170), new Vector2(640, 320), new Color(1, 1, 1, 0.85f));

        // radial fill: the sun sweeps in from the top, clockwise
        Image("SunShade", root, Svg("circle.svg", 256, 256), new Vector2(-760, 370), new Vector2(250, 250), new Color(1, 1, 1, 0.35f));
        var sun = Image("Sun", root, Svg("sun.svg", 256, 256), new Vector2(-760, 370), new Vector2(250, 250));
        var sunImg = sun.GetComponent<DemoImage>()!;
        sunImg.Fill = FillMethod.Radial360; sunImg.Origin = FillOrigin.Top; sunImg.Clockwise = true;
        sun.AddComponent<DemoFillLoop>().Seconds = 4;

        Text("Title", root, "Pebblewood", new Vector2(120, 430), new Vector2(1000, 140), 120, Color.White, 7);

        // trees, one mirrored
        Image("Tree", root, Svg("tree.svg", 300, 400), new Vector2(640, -170), new Vector2(300, 400));
        var tree2 = Image("TreeMirrored", root, Svg("tree.svg", 300, 400), new Vector2(830, -230), new Vector2(300, 400));
        tree2.Mirrored = true; tree2.UniformScale = 0.75f;

        // a card with a round hole (inverse mask): the hills show through
        var hole = new Node("CardHole", root) { Position = new Vector2(-520, -150), Size = new Vector2(230, 230) };
        var holeMask = hole.AddComponent<DemoMask>();
        holeMask.Shape = Svg("circle.svg", 256, 256); holeMask.Inverse = true;
        var card = Image("Card", hole, Svg("card.svg", 600, 400), new Vector2(0, 40), new Vector2(600, 400));
        card.Rotation = -4;
        Text("CardText", card, "a hole!", new Vector2(0, 138), new Vector2(520, 90), 64, new Color(0.3f, 0.15f, 0.55f));

        // a round window (mask) onto stripes that scroll and a pixel picture that repaints itself
        Image("WindowRing", root, Svg("circle.svg", 256, 256), new Vector2(80, -250), new Vector2(300, 300), new Color(0.36f, 0.2f, 0.6f));
        var window = new Node("Window", root) { Position = new Vector2(80, -250), Size = new Vector2(270, 270) };
        window.AddComponent<DemoMask>().Shape = Svg("circle.svg", 256, 256);
        var stripes = Image("Stripes", window, new Sprite("demo:stripes", new SvgTextSource(StripesSvg), new Vector2(1200, 400)), Vector2.Zero, new Vector2(1200, 400));
        stripes.Rotation = 20;
        var scroll = stripes.AddComponent<DemoScroll>(); scroll.Speed = 90; scroll.Span = 240;
        var px = new PixelSource(32, 32, new byte[32 * 32 * 4]);
        DemoPixels.Paint(px, 0);
        var pixels = Image("Pixels", window, new Sprite("demo:pixels", px, new Vector2(32, 32)), new Vector2(0, 0), new Vector2(110, 110));
        pixels.AddComponent<DemoPixels>().Source = px;
        pixels.AddComponent<DemoSpin>().DegreesPerSecond = 25;

        // fills: a bar that grows from the left, a column that grows from the bottom
        Image("BarBack", root, null, new Vector2(0, -470), new Vector2(820, 44), new Color(0.2f, 0.3f, 0.45f, 0.5f));
        var bar = Image("Bar", root, null, new Vector2(0, -470), new Vector2(800, 28), new Color(1f, 0.75f, 0.2f));
        var barImg = bar.GetComponent<DemoImage>()!; barImg.Fill = FillMethod.Horizontal; barImg.Origin = FillOrigin.Left;
        bar.AddComponent<DemoFillLoop>().Seconds = 5;
        Image("ColumnBack", root, null, new Vector2(-900, -120), new Vector2(48, 420), new Color(0.2f, 0.3f, 0.45f, 0.5f));
        var col = Image("Column", root, null, new Vector2(-900, -120), new Vector2(32, 400), new Color(0.3f, 0.85f, 0.5f));
        var colImg = col.GetComponent<DemoImage>()!; colImg.Fill = FillMethod.Vertical; colImg.Origin = FillOrigin.Bottom;
        col.AddComponent<DemoFillLoop>().Seconds = 3;

        // a marquee, clipped to its strip
        var strip = new Node("Marquee", root) { Position = new Vector2(0, -395), Size = new Vector2(960, 80) };
        strip.AddComponent<DemoClip>();
        Image("MarqueeBack", strip, null, Vector2.Zero, new Vector2(960, 80), new Color(1, 1, 1, 0.6f));
        var line = Text("MarqueeText", strip, "Tap anywhere for stars  *  hold and drag to move the balloon  *", new Vector2(200, 0), new Vector2(1400, 80), 44, new Color(0.25f, 0.2f, 0.4f));
        line.GetComponent<DemoText>()!.Align = TextAlign.Left;
        var ms = line.AddComponent<DemoScroll>(); ms.Speed = 160; ms.Span = 1400;

        // a spinning star and a balloon that bobs; the balloon follows a held pointer
        var star = Image("Star", root, Svg("star.svg", 64, 64), new Vector2(-120, 30), new Vector2(120, 120));
        star.AddComponent<DemoSpin>().DegreesPerSecond = -60;
        var starBob = star.AddComponent<DemoBob>(); starBob.Offset = new Vector2(60, 0); starBob.Period = 3;
        var balloon = Image("Balloon", root, Svg("balloon.svg", 160, 240), new Vector2(360, 20), new Vector2(160, 240));
        balloon.AddComponent<DemoBob>().Offset = new Vector2(0, 30);

        var fx = new Node("Burst", root);
        var burst = fx.AddComponent<DemoBurst>();
        burst.Star = Svg("star.svg", 64, 64);
        var toy = fx.AddComponent<DemoPointerToy>();
        toy.Target = balloon; toy.Burst = burst;
        burst.Spawn(new Vector2(-120, 30), 20); // something moving in the very first frames
    }

    const string StripesSvg = """
        <svg xmlns="http://www.w3.org/2000/svg" width="1200" height="400" viewBox="0 0 1200 400">
          <rect width="1200" height="400" fill="#fff3e0"/>
          <g fill="#ff7043"><rect x="0" width="40" height="400"/><rect x="120" width="40" height="400"/><rect x="240" width="40" height="400"/>
          <rect x="360" width="40" height="400"/><rect x="480" width="40" height="400"/><rect x="600" width="40" height="400"/>
          <rect x="720" width="40" height="400"/><rect x="840" width="40" height="400"/><rect x="960" width="40" height="400"/><rect x="1080" width="40" height="400"/></g>
          <g fill="#29b6f6"><rect x="60" width="20" height="400"/><rect x="300" width="20" height="400"/><rect x="540" width="20" height="400"/>
          <rect x="780" width="20" height="400"/><rect x="1020" width="20" height="400"/></g>
        </svg>
        """;

    static void PaintRainbow(SKCanvas c, int w, int h)
    {
        var colours = new[] { "#ef5350", "#ffa726", "#ffee58", "#66bb6a", "#42a5f5", "#7e57c2" };
        float band = h * 0.085f;
        using var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = band + 1, StrokeCap = SKStrokeCap.Butt };
        for (int i = 0; i < colours.Length; i++)
        {
            float r = h - band * (i + 0.5f) - band * 0.2f;
            p.Color = SKColor.Parse(colours[i]);
            c.DrawArc(new SKRect(w / 2f - r, h - r, w / 2f + r, h + r), 180, 180, false, p);
        }
    }
}
