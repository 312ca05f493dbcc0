/*
 * Opens a Raylib window, draws a sky and a set of moving sprites for a number of frames, and
 * prints the mean CPU and present times. Picture rasterises each SVG at its final pixel size and
 * Upload turns it into a texture, which needs the window to be open already. The sprites then live
 * in one shared strip or in a texture each, but the draw loop sees the same pair of arrays,
 * textures and rects, indexed by picture. Movement comes from a fixed-seed list of movers and a
 * game clock that advances 1/60 s per frame, so it does not depend on the machine's speed.
 */
using System.Diagnostics;
using System.Numerics;
using Pebblewood.Bench.Harness;
using Pebblewood.Engine;
using Pebblewood.Engine.Art;
using Pebblewood.Engine.Desktop;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Image = Raylib_cs.Image;

namespace Pebblewood.Bench;

/// <summary>
/// The reference for the window's CPU cost: a plain Raylib loop drawing what the app's stress scene draws (the sky and
/// N sprites of the same pictures, moving, turning, growing and shrinking, some mirrored) with DrawTexturePro, without
/// any engine. The pictures share one texture, as the engine's atlas does, so both draw in one batch (`--textures`: a
/// texture each, which breaks the batch at every sprite). Compare its CPU part with the app's `--stress N` log line.
/// </summary>
public static class PlainRaylibBench
{
    /// <summary>
    /// Sizes are in canvas units; Run multiplies them by the canvas scale to get pixels.
    /// </summary>
    static readonly (string Path, float W, float H)[] art =
    {
        ("ui/balloon_red.svg", 60, 120), ("ui/balloon_blue.svg", 60, 120), ("ui/balloon_green.svg", 60, 120),
        ("ui/balloon_yellow.svg", 60, 120), ("ui/balloon_purple.svg", 60, 120), ("ui/balloon_orange.svg", 60, 120),
        ("ui/star.svg", 72, 72), ("ui/sparkle.svg", 56, 56), ("ui/confetti_star.svg", 40, 40),
        ("ui/confetti_circle.svg", 34, 34), ("ui/confetti_ribbon.svg", 66, 26), ("ui/next_button.svg", 90, 90),
        ("ui/close_button.svg", 80, 80), ("ui/video_badge.svg", 70, 70), ("demo/sun.svg", 96, 96), ("demo/tree.svg", 90, 120),
    };

    /// <summary>
    /// Pic indexes art, textures and rects alike. Secs and ScaleSecs are the time of one way, so a
    /// full there-and-back takes twice as long; Phase shifts the start by up to a second so that
    /// sprites don't move in step.
    /// </summary>
    struct Mover { public int Pic; public Vector2 From, To; public float Secs, Spin, ScaleSecs, Phase; public bool Mirrored; }

    public static int Run(string[] args)
    {
        int count = 500, frames = 300;
        bool own = args.Contains("--textures");
        // The lone flag is taken out first, wherever it stands, so that what remains can be read
        // in pairs of name and value.
        args = args.Where(a => a != "--textures").ToArray();
        for (int i = 0; i < args.Length; i += 2)
        {
            if (i + 1 >= args.Length) { Console.Error.WriteLine("usage: plain [--stress N] [--frames F] [--textures]"); return 2; }
            if (args[i] == "--stress" && int.TryParse(args[i + 1], out var n) && n > 0) count = n;
            else if (args[i] == "--frames" && int.TryParse(args[i + 1], out var f) && f > 0) frames = f;
            else { Console.Error.WriteLine("usage: plain [--stress N] [--frames F] [--textures]"); return 2; }
        }
        if (!Display.IsAvailable(out var why)) { Console.Error.WriteLine($"plain: a display is needed ({why})"); return 1; }

        const int w = 1280, h = 720;
        float k = new CanvasMapping(w, h).Scale;
        using var raster = new ArtRasterizer();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(w, h, "plain");
        // Zero means no frame cap, so Raylib adds no wait of its own to the present time.
        Raylib.SetTargetFPS(0);
        var sky = Upload(Picture(raster, Sprite.FromSvgFile("demo/sky.svg", Runtime.CanvasSize), Runtime.CanvasSize * k));
        // 1.1 is the largest scale a mover reaches, so the pictures are only ever drawn at or
        // below their raster size and never blurred by enlarging.
        var pictures = art.Select(a => Picture(raster, Sprite.FromSvgFile(a.Path, new Vector2(a.W, a.H)), new Vector2(a.W, a.H) * k * 1.1f)).ToArray();
        Texture2D[] textures;
        Rectangle[] rects;
        if (own)
        {
            textures = pictures.Select(Upload).ToArray();
            rects = pictures.Select(p => new Rectangle(0, 0, p.Width, p.Height)).ToArray();
        }
        else
        {
            // one row: the pictures are small
            int aw = pictures.Sum(p => p.Width + 2), ah = pictures.Max(p => p.Height);
            var strip = new byte[aw * ah * 4];
            rects = new Rectangle[pictures.Length];
            int x = 0;
            for (int i = 0; i < pictures.Length; i++)
            {
                var p = pictures[i];
                // Copies row by row because the strip's rows are longer than the picture's; each
                // pixel takes 4 bytes. Below a shorter picture the strip stays zero.
                for (int y = 0; y < p.Height; y++) p.Rgba.AsSpan(y * p.Width * 4, p.Width * 4).CopyTo(strip.AsSpan((y * aw + x) * 4));
                rects[i] = new Rectangle(x, 0, p.Width, p.Height);
                x += p.Width + 2;
            }
            var one = Upload(new RasterImage(aw, ah, strip));
            // Repeats the one handle so that `textures[m.Pic]` works in both layouts.
            textures = Enumerable.Repeat(one, pictures.Length).ToArray();
        }

        // The fixed seed gives the same scene on every run with the same count. The draws happen
        // in the order written, so moving or adding one changes all the movers after it.
        var rng = new Random(1);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        var movers = new Mover[count];
        for (int i = 0; i < count; i++)
        {
            var from = new Vector2(R(-900, 900), R(-500, 500));
            var to = new Vector2(R(-900, 900), R(-500, 500));
            movers[i] = new Mover
            {
                Pic = i % art.Length, From = from, To = to, Secs = Vector2.Distance(from, to) / R(80, 260) + 0.5f,
                Spin = R(-90, 90), ScaleSecs = R(0.6f, 1.6f), Phase = (float)rng.NextDouble(), Mirrored = rng.NextDouble() < 0.3,
            };
        }

        var clock = Stopwatch.StartNew();
        double update = 0, draw = 0, present = 0;
        float t = 0;
        for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
        {
            double t0 = clock.Elapsed.TotalMilliseconds;
            t += 1f / 60;
            // Only the clock's advance lies before this mark. The tween arithmetic runs between
            // the draw calls and is counted with them, and the printed CPU part adds both.
            double t1 = clock.Elapsed.TotalMilliseconds;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            Raylib.DrawTexturePro(sky, new Rectangle(0, 0, sky.Width, sky.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0, Color.White);
            for (int i = 0; i < movers.Length; i++)
            {
                ref var m = ref movers[i];
                // the stress scene's tweens: yoyo sine between two points, steady turn, yoyo sine scale 0.8 to 1.1
                float u = PingPong((t + m.Phase) / m.Secs), ease = -(MathF.Cos(MathF.PI * u) - 1) / 2;
                var p = Vector2.Lerp(m.From, m.To, ease);
                float su = PingPong((t + m.Phase) / m.ScaleSecs), scale = 0.8f + 0.3f * (-(MathF.Cos(MathF.PI * su) - 1) / 2);
                float angle = m.Spin * t;
                var (pw, ph) = (art[m.Pic].W * scale * k, art[m.Pic].H * scale * k);
                var tex = textures[m.Pic];
                var r = rects[m.Pic];
                // Raylib mirrors a picture whose source width is negative, which needs no second
                // copy in the texture.
                var src = m.Mirrored ? r with { Width = -r.Width } : r;
                // The canvas has its origin at the centre with y up, the screen at the top left
                // with y down, hence the minus for y.
                var screen = new Vector2(w / 2f + p.X * k, h / 2f - p.Y * k);
                // The origin of half the size places the sprite by its centre and turns it about
                // that point. The angle is negated because Raylib's positive rotation is clockwise
                // on screen.
                Raylib.DrawTexturePro(tex, src, new Rectangle(screen.X, screen.Y, pw, ph), new Vector2(pw / 2, ph / 2), -angle, Color.White);
            }
            double t2 = clock.Elapsed.TotalMilliseconds;
            // EndDrawing sends what is left of the batch and swaps the buffers, so that work
            // counts as present, not as draw.
            Raylib.EndDrawing();
            double t3 = clock.Elapsed.TotalMilliseconds;
            // Frame 0 carries first-use costs and is left out, which is why the means divide by
            // `frames - 1`, held at 1 or more.
            if (f > 0) { update += t1 - t0; draw += t2 - t1; present += t3 - t2; }
        }
        int measured = Math.Max(1, frames - 1);
        Console.WriteLine($"plain: {count} sprites, {frames} frames, {(own ? "a texture per picture" : "one texture")}; CPU part (update and draw calls) mean {(update + draw) / measured:0.00} ms " +
                          $"(draw calls {draw / measured:0.00}), present {present / measured:0.00} ms; peak memory (RSS) {GameDriver.PeakRssMb():0.0} MB");
        // The shared strip fills every slot, so DistinctBy makes sure it is unloaded once.
        // Textures have to go before CloseWindow ends the graphics context.
        foreach (var tex in textures.DistinctBy(t => t.Id)) Raylib.UnloadTexture(tex);
        Raylib.UnloadTexture(sky);
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// A triangle wave of period 2 between 0 and 1: 0.75 stays 0.75, 1.25 gives 0.75 and 2.5 gives
    /// 0.5. It expects x of zero or more, which holds since time and phase never go below zero.
    /// </summary>
    static float PingPong(float x) { float f = x % 2; return f <= 1 ? f : 2 - f; }

    /// <summary>
    /// Rounds up, so a size of 59.1 gets 60 whole pixels and is not cut.
    /// </summary>
    static RasterImage Picture(ArtRasterizer raster, Sprite sprite, Vector2 pixels)
        => raster.RasterizeExact(sprite.Key, sprite.Source, (int)MathF.Ceiling(pixels.X), (int)MathF.Ceiling(pixels.Y));

    /// <summary>
    /// The array is pinned only for the call: LoadTextureFromImage copies the pixels to the
    /// graphics card, so nothing points at them afterwards. The Image is not unloaded, as its
    /// memory belongs to the managed array.
    /// </summary>
    static unsafe Texture2D Upload(RasterImage img)
    {
        fixed (byte* p = img.Rgba)
        {
            var image = new Image { Data = p, Width = img.Width, Height = img.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var t = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            return t;
        }
    }
}
