/*
 * Builds the demo picture as a tree of nodes under one root and sets it moving with endless
 * tweens. Start registers Build as a scene and loads it; Build makes its nodes through the Picture
 * and Text helpers, while LoopFill and Spin add the repeating motions. One particle emitter is
 * shared through the StarBurst on the sky, which the button's click handler also calls. Parentage
 * matters: what a mask or clip should cut is made a child of its node, and child positions are
 * relative to the parent.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Engine.Art;
using SkiaSharp;

namespace Pebblewood.App.Demo;

/// <summary>
/// The picture shown until the game's scenes exist, built from the engine's own pieces: sprites from
/// content/art, a running puppet, text, a window mask and a card with a hole, fills, tweens, a star burst
/// on tap, a button that punches and a balloon that can be dragged.
/// </summary>
public static class DemoScene
{
    public const string Name = "demo";
    public static readonly Color SkyColour = new(0.55f, 0.8f, 1f);

    public static void Start(AppSession session)
    {
        var rt = session.Runtime;
        rt.RenderList.ClearColor = SkyColour;
        // Registered before Load, which asks for the scene by name only.
        rt.Scenes.Register(Name, _ => Build(rt));
        rt.Scenes.Load(Name);
        // The option is only logged; it changes nothing in the picture.
        if (session.Options.State != null) Log.Info($"Demo: start state '{session.Options.State}' noted; the demo has no states");
    }

    static Sprite Art(string path, float w, float h) => Sprite.FromSvgFile(path, new Vector2(w, h));

    /// <summary>
    /// The node's size is separate from the sprite's: star.svg is loaded at 96 and shown at 120. A
    /// null sprite serves for the plain coloured bars, and a null colour means white.
    /// </summary>
    static Image Picture(string name, Node? parent, Sprite? sprite, Vector2 pos, Vector2 size, Color? color = null)
    {
        var n = new Node(name, parent) { Position = pos, Size = size };
        var img = n.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color ?? Color.White;
        return img;
    }

    static Label Text(string name, Node? parent, string text, Vector2 pos, Vector2 size, float fontSize, Color color, float outline = 0)
    {
        var n = new Node(name, parent) { Position = pos, Size = size };
        var t = n.AddComponent<Label>();
        t.Text = text; t.FontSize = fontSize; t.Color = color;
        t.Outline = outline; t.OutlineColor = new Color(0.23f, 0.14f, 0.25f);
        return t;
    }

    /// <summary>A fill that runs from 0 to 1, holds a moment, and starts again.</summary>
    static void LoopFill(Image img, float seconds, float hold = 0.6f)
    {
        // Emptied first, so that the tween starts from 0 and every restart returns there.
        img.FillAmount = 0;
        // Needs a current runtime, so call this only while one is running.
        var seq = Runtime.Current!.Tweens.NewSequence(img.Node);
        seq.Append(img.FillTo(1, seconds).SetEase(Ease.Linear));
        // The pause sits inside the loop, after the fill: the sun takes 4 + 0.6 = 4.6 s a round.
        seq.AppendInterval(hold);
        seq.SetLoops(-1, LoopType.Restart);
    }

    /// <summary>
    /// Tweens one whole turn and repeats it, each turn adding to the last, at an even speed so the
    /// joins do not show. 25 degrees a second gives 14.4 s a turn; -60 gives 6 s the other way. The
    /// speed must not be zero, as it divides the duration.
    /// </summary>
    static void Spin(Node n, float degreesPerSecond)
        => n.RotateTo(n.Rotation + 360 * MathF.Sign(degreesPerSecond), 360 / MathF.Abs(degreesPerSecond))
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);

    public static void Build(Runtime rt)
    {
        // Positions count from the centre: the 1920 by 1080 sky sits at zero, so x runs from -960
        // to 960 and y from -540 to 540.
        var root = new Node("Demo") { Size = Runtime.CanvasSize };
        var sky = Picture("Sky", root, Art("demo/sky.svg", 1920, 1080), Vector2.Zero, new Vector2(1920, 1080));

        // a rainbow drawn in code
        var rainbow = new Sprite("demo:rainbow", new PaintedSource(new DelegatePainter(PaintRainbow)), new Vector2(640, 320));
        Picture("Rainbow", root, rainbow, new Vector2(-330, 170), new Vector2(640, 320), new Color(1, 1, 1, 0.85f));

        // radial fill: the sun sweeps in from the top, clockwise, over a faint disc, in a glow that adds light
        var glow = Picture("SunGlow", root, Art("demo/circle.svg", 256, 256), new Vector2(-760, 370), new Vector2(330, 330), new Color(1, 0.55f, 0.1f, 0.3f));
        glow.Blend = BlendMode.Additive;
        glow.Node.ScaleTo(1.12f, 1.4f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        // Glow, disc, sun and sparkles repeat the same centre, so moving the sun means changing
        // all four.
        Picture("SunShade", root, Art("demo/circle.svg", 256, 256), new Vector2(-760, 370), new Vector2(250, 250), new Color(1, 1, 1, 0.35f));
        var sun = Picture("Sun", root, Art("demo/sun.svg", 256, 256), new Vector2(-760, 370), new Vector2(250, 250));
        sun.Fill = FillMethod.Radial360; sun.FillOrigin = FillOrigin.Top; sun.Clockwise = true;
        LoopFill(sun, 4);
        var glitter = new Node("SunSparkles", root) { Position = new Vector2(-760, 370) };
        var sparkles = glitter.AddComponent<ParticleEmitter>();
        sparkles.Sprite = Art("ui/sparkle.svg", 64, 64);
        sparkles.Looping = true; sparkles.Rate = 5;
        sparkles.Lifetime = new FloatRange(0.8f, 1.4f); sparkles.Speed = new FloatRange(20, 60);
        // Reaches a little past the sun's 125 radius, so some sparkles appear outside its rim.
        sparkles.SpawnRadius = 140; sparkles.Size = new FloatRange(34, 56);
        sparkles.RotationSpeed = new FloatRange(-90, 90);
        sparkles.StartColor = new Color(1, 0.85f, 0.3f);
        // Ends at size 0, so a sparkle shrinks away instead of popping out.
        sparkles.SizeOverLifetime = Curve.Floats((0, 0.2f), (0.3f, 1), (1, 0));
        sparkles.Play();

        Text("Title", root, "Pebblewood", new Vector2(120, 430), new Vector2(1000, 140), 120, Color.White, 7);

        // trees, one mirrored
        Picture("Tree", root, Art("demo/tree.svg", 300, 400), new Vector2(640, -170), new Vector2(300, 400));
        var tree2 = Picture("TreeMirrored", root, Art("demo/tree.svg", 300, 400), new Vector2(830, -230), new Vector2(300, 400)).Node;
        tree2.Mirrored = true; tree2.UniformScale = 0.75f;

        // a card with a round hole (inverse mask): the hills show through
        var hole = Picture("CardHole", root, Art("demo/circle.svg", 256, 256), new Vector2(-520, -150), new Vector2(230, 230)).Node;
        hole.AddComponent<Mask>().Inverse = true;
        // A child of the hole, so that the mask cuts it; its position is relative to the hole's
        // centre.
        var card = Picture("Card", hole, Art("demo/card.svg", 600, 400), new Vector2(0, 40), new Vector2(600, 400)).Node;
        card.Rotation = -4;
        // Tilts with the card. The text box starts at y = 93 in the card's space, above the hole,
        // whose top is near 75.
        Text("CardText", card, "a hole!", new Vector2(0, 138), new Vector2(520, 90), 64, new Color(0.3f, 0.15f, 0.55f));

        // a round window (mask) onto stripes that scroll and a pixel picture that repaints itself
        Picture("WindowRing", root, Art("demo/circle.svg", 256, 256), new Vector2(-40, -195), new Vector2(300, 300), new Color(0.36f, 0.2f, 0.6f));
        // 30 smaller than the ring behind it, which leaves a rim of 15 all round.
        var window = Picture("Window", root, Art("demo/circle.svg", 256, 256), new Vector2(-40, -195), new Vector2(270, 270)).Node;
        window.AddComponent<Mask>();
        var stripes = Picture("Stripes", window, new Sprite("demo:stripes", new SvgTextSource(StripesSvg), new Vector2(1200, 400)), Vector2.Zero, new Vector2(1200, 400)).Node;
        stripes.Rotation = 20;
        // Slides one pattern period, 240, along the stripes' own tilted axis, at 90 units a
        // second. The picture then looks as it did at the start, so the restart is not seen. Its
        // right end is still 600 - 240 = 360 from the centre, well outside the window's 135
        // radius.
        stripes.MoveLocal(new Vector2(-240 * MathF.Cos(20 * MathUtil.Deg2Rad), -240 * MathF.Sin(20 * MathUtil.Deg2Rad)), 240f / 90)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
        var px = new PixelSource(32, 32, new byte[32 * 32 * 4]);
        // Fills the buffer before its first showing; until then all its bytes are zero. The sprite
        // and the repainting component share this one source.
        RepaintingPixels.Paint(px, 0);
        var pixels = Picture("Pixels", window, new Sprite("demo:pixels", px, new Vector2(32, 32)), Vector2.Zero, new Vector2(110, 110)).Node;
        pixels.AddComponent<RepaintingPixels>().Source = px;
        Spin(pixels, 25);

        // fills: a bar that grows from the left, a column that grows from the bottom
        Picture("BarBack", root, null, new Vector2(0, -470), new Vector2(820, 44), new Color(0.2f, 0.3f, 0.45f, 0.5f));
        // The back is 820 by 44, so it shows as a border of 10 at the ends and 8 above and below.
        var bar = Picture("Bar", root, null, new Vector2(0, -470), new Vector2(800, 28), new Color(1f, 0.75f, 0.2f));
        bar.Fill = FillMethod.Horizontal; bar.FillOrigin = FillOrigin.Left;
        LoopFill(bar, 5);
        Picture("ColumnBack", root, null, new Vector2(-900, -120), new Vector2(48, 420), new Color(0.2f, 0.3f, 0.45f, 0.5f));
        var col = Picture("Column", root, null, new Vector2(-900, -120), new Vector2(32, 400), new Color(0.3f, 0.85f, 0.5f));
        col.Fill = FillMethod.Vertical; col.FillOrigin = FillOrigin.Bottom;
        LoopFill(col, 3);

        // a marquee, clipped to its strip
        var strip = new Node("Marquee", root) { Position = new Vector2(0, -395), Size = new Vector2(960, 80) };
        strip.AddComponent<RectClip>();
        Picture("MarqueeBack", strip, null, Vector2.Zero, new Vector2(960, 80), new Color(1, 1, 1, 0.6f));
        // The box is 1400 wide and centred at 1180, so its left edge starts at 480, exactly the
        // strip's right edge.
        var line = Text("MarqueeText", strip, "Tap anywhere for stars  *  drag the green balloon  *  press the arrow  *",
            new Vector2(1180, 0), new Vector2(1400, 80), 44, new Color(0.25f, 0.2f, 0.4f));
        line.Align = TextAlign.Left;
        // Ends at -1880, where the text's right edge is at -1180, far past the strip's left edge
        // at -480. The jump back therefore happens out of sight.
        line.Node.MoveLocalX(-1180 - 700, 14).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);

        // a child running to and fro on the grass
        var rigs = new RigLibrary(ArtFolder.Root);
        var kid = new Node("Kid", root) { Position = new Vector2(150, -330), UniformScale = 0.62f };
        var puppet = kid.AddComponent<Puppet>();
        // The rig goes in first, since the skin and animation are then chosen from it by name.
        puppet.SetRig(rigs.Load("characters/kid"));
        puppet.SetSkin("kid2");
        puppet.SetAnimation(0, "run", loop: true);
        // Each leg of the yoyo ends in a step, and the flip there turns the child to face the way
        // it now runs.
        kid.MoveLocalX(440, 2.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo)
            .OnStepComplete(() => kid.Mirrored = !kid.Mirrored);

        // a spinning star; a balloon that bobs (a yoyo tween); a balloon to drag
        var star = Picture("Star", root, Art("ui/star.svg", 96, 96), new Vector2(-120, 30), new Vector2(120, 120)).Node;
        Spin(star, -60);
        // Runs alongside the spin, as one tween changes the position and the other the rotation.
        star.MoveLocalX(-60, 1.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        var balloon = Picture("Balloon", root, Art("ui/balloon_red.svg", 160, 320), new Vector2(360, 40), new Vector2(130, 260));
        balloon.AlphaHitThreshold = 0.3f;
        balloon.Node.MoveLocalY(70, 1.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        var drag = Picture("DragBalloon", root, Art("ui/balloon_green.svg", 160, 320), new Vector2(500, 120), new Vector2(110, 220));
        drag.AlphaHitThreshold = 0.3f;
        drag.Node.AddComponent<Draggable>();

        // a button that punches when pressed and throws stars
        var next = Picture("NextButton", root, Art("ui/next_button.svg", 160, 160), new Vector2(820, 380), new Vector2(160, 160)).Node;
        var button = next.AddComponent<Button>();

        // stars on top of everything
        var fxNode = new Node("Burst", root);
        // The high sort order lifts the stars over the rest, whatever is added to the root later
        // with a lower one.
        fxNode.AddComponent<Canvas>().SortOrder = 10;
        var burst = fxNode.AddComponent<ParticleEmitter>();
        burst.Sprite = Art("ui/star.svg", 96, 96);
        // Matches the click handler below, which passes a world position.
        burst.WorldSpace = true;
        burst.MaxParticles = 400;
        burst.Lifetime = new FloatRange(0.7f, 1.3f);
        burst.Speed = new FloatRange(300, 800);
        burst.Size = new FloatRange(28, 64);
        burst.RotationSpeed = new FloatRange(-360, 360);
        burst.StartRotation = new FloatRange(0, 360);
        burst.Gravity = new Vector2(0, -900);
        burst.StartColors = new[] { new Color(1, 0.9f, 0.3f), new Color(1, 0.6f, 0.8f), new Color(0.6f, 0.85f, 1f), Color.White };
        burst.SizeOverLifetime = Curve.Floats((0, 0.3f), (0.15f, 1), (1, 0.6f));
        // Opaque for 70% of the life, then fades to nothing; the size only falls to 0.6, so the
        // fade is what hides the end.
        burst.ColorOverLifetime = Curve.Colors((0, Color.White), (0.7f, Color.White), (1, new Color(1, 1, 1, 0)));
        // Sits on the sky, which covers the whole canvas, not on the emitter's node. The emitter
        // is assigned before the first call to At.
        var stars = sky.Node.AddComponent<StarBurst>();
        stars.Emitter = burst;
        button.Clicked += () =>
        {
            // Finishes a punch still under way, so that a quick second press starts from the
            // resting scale and not from a stretched one.
            next.KillTweens(complete: true);
            next.PunchScale(new Vector2(0.35f, 0.35f), 0.5f, vibrato: 8, elasticity: 0.6f);
            stars.At(next.LocalToWorld(Vector2.Zero), 16);
        };
        stars.At(new Vector2(-120, 30), 20); // something moving in the very first frames
    }

    /// <summary>
    /// The pattern repeats every 240 units: orange every 120, blue every 240. The slide distance in
    /// Build depends on this, so change both together.
    /// </summary>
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
        // Six bands fit inside the height: at 320 a band is 27.2, the outer edge lies near 315 and
        // the inner one near 151.
        float band = h * 0.085f;
        // One unit wider than the spacing, so neighbouring bands overlap and no gap shows between
        // them.
        using var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = band + 1, StrokeCap = SKStrokeCap.Butt };
        for (int i = 0; i < colours.Length; i++)
        {
            float r = h - band * (i + 0.5f) - band * 0.2f;
            p.Color = SKColor.Parse(colours[i]);
            // The circle's centre is the middle of the bottom edge and only its upper half is
            // drawn. The width must be at least about twice the height, or the sides are cut off.
            c.DrawArc(new SKRect(w / 2f - r, h - r, w / 2f + r, h + r), 180, 180, false, p);
        }
    }
}
