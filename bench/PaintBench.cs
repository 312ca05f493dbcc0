/*
 * Times a paint layer under a constant fast swipe and prints the median, high percentiles and
 * maximum per frame. Run builds the scene once, then the local Finger posts one pointer event per
 * frame from the path that Swipe computes. Headless, a loop here steps the host and builds the
 * render list itself; in a window, the host runs the loop and its callback collects the timings
 * and posts the next event. Both ways drop some warm-up frames first and count allocations over
 * the second half alone, where caches and buffers have had time to settle.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Engine.Desktop;

namespace Pebblewood.Bench;

/// <summary>
/// A finger swiping fast across a whole colouring-sized paint layer, frame after frame: what the step and render list
/// cost headless, and with --window what drawing it costs (the changed part uploaded each frame).
/// </summary>
public static class PaintBench
{
    const string Usage = "paint [--window] [--whole] [--frames N] [--ppu PIXELS_PER_UNIT] [--radius UNITS]";
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    /// <summary>
    /// In canvas units, not pixels; Build and Swipe both rely on the picture being square.
    /// </summary>
    public static readonly Vector2 PictureSize = new(900, 900);

    public static int Run(string[] args)
    {
        bool window = false, whole = false;
        int frames = 1200;
        float ppu = 0.6f, radius = 46;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the option's value and moves i past it. At the end of the line it gives null,
            // which fails to parse, so the guard is false and the default case reports the option.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--window": window = true; break;
                // to compare: the whole picture uploaded every frame, as without the changed-part path
                case "--whole": whole = true; break;
                case "--frames" when int.TryParse(Next(), NumberStyles.Integer, Inv, out var f) && f > 0: frames = f; break;
                case "--ppu" when float.TryParse(Next(), NumberStyles.Float, Inv, out var k) && k > 0 && k <= 2: ppu = k; break;
                case "--radius" when float.TryParse(Next(), NumberStyles.Float, Inv, out var r) && r > 0: radius = r; break;
                default: Console.Error.WriteLine("paint: bad option " + a); Console.Error.WriteLine("usage: " + Usage); return 2;
            }
        }
        if (window && !Display.IsAvailable(out var why)) { Console.Error.WriteLine($"paint --window: a display is needed ({why})"); return 1; }

        using var rt = new Runtime(new RuntimeOptions { Seed = 1, Reachability = new FixedReachability(false) });
        var layer = Build(ppu, radius);
        // Sized up front so that adding a figure does not grow the list in the middle of a
        // measurement.
        var step = new List<double>(frames);
        var draw = new List<double>(frames);
        var present = new List<double>(frames);
        long bytes = 0;
        int frame = 0;
        // The first call presses and later ones move; the finger is never lifted, so the run is
        // one long stroke. The frame counter runs on through the warm-up, so measuring starts in
        // mid-stroke.
        void Finger()
        {
            // back and forth over the whole picture in 3 frames, each pass a little lower: about 18 000 units a second
            if (frame == 0) rt.Input.Post(PointerAction.Down, Swipe(0));
            else rt.Input.Post(PointerAction.Move, Swipe(frame));
            if (whole) layer.Pixels.Version++;
            frame++;
        }

        if (!window)
        {
            var host = new HeadlessHost(rt);
            // Unmeasured warm-up, which gives the JIT and first-use allocations time to pass.
            for (int i = 0; i < 120; i++) { Finger(); host.Frame(); rt.BuildRenderList(); }
            for (int i = 0; i < frames; i++)
            {
                Finger();
                // Read after Finger, so the cost of posting the event stays out of both the bytes
                // and the time. The counter covers this thread alone.
                long before = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                host.Frame();
                rt.BuildRenderList();
                step.Add(sw.Elapsed.TotalMilliseconds);
                // With 1200 frames this counts frames 600 to 1199, and with 5 it counts 2, 3 and
                // 4. The final division by `frames - frames / 2` matches both: 600 and 3.
                if (i >= frames / 2) bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }
        else
        {
            int seen = 0;
            var desk = new DesktopHost(rt, new DesktopOptions
            {
                TargetFps = 60,
                Mute = true,
                Title = "Pebblewood paint bench",
                FrameDone = t =>
                {
                    // The first 60 callbacks are warm-up. For 1200 frames, bytes are then added
                    // from callback 661 to 1260, again 600 frames.
                    if (++seen > 60)
                    {
                        step.Add(t.StepMs); draw.Add(t.DrawMs); present.Add(t.PresentMs);
                        if (seen > 60 + frames / 2) bytes += t.StepBytes;
                    }
                    if (step.Count >= frames) { rt.RequestQuit(); return; }
                    Finger();
                },
            });
            // Posts the press before the loop starts, so that the first frame already has input;
            // the callback supplies the others.
            Finger();
            int code = desk.Run();
            if (code != 0) { Console.Error.WriteLine("paint --window: the window ended with code " + code); return 1; }
        }

        Console.WriteLine($"paint: {layer.PixelWidth}x{layer.PixelHeight} pixels, brush {radius} units, {(window ? "window" : "headless")}{(whole ? ", whole picture uploaded" : "")}, {step.Count} frames, unpainted at the end {layer.Unpainted:P1}");
        Print("step + render list", step);
        if (window) { Print("draw (with the upload)", draw); Print("present", present); }
        Console.WriteLine($"  allocated in steady state: {bytes / (double)Math.Max(1, frames - frames / 2):F1} B/frame");
        return 0;
    }

    /// <summary>
    /// The origin is the picture's centre and half is 440. Frames 0, 1 and 2 give x = -440, -147
    /// and 147 at y = 440; frame 3 starts the way back at x = 440, y = 403. Each step is about 293
    /// units. The remainder by 880 sends y back to the top: pass 24 gives 888 % 880 = 8, so y =
    /// 432.
    /// </summary>
    static Vector2 Swipe(int frame)
    {
        float half = PictureSize.X / 2 - 10;
        int pass = frame / 3, part = frame % 3;
        float y = half - (pass * 37 % (int)(2 * half));
        float x = (pass % 2 == 0 ? -1 : 1) * half * (1 - part * 2 / 3f);
        return new Vector2(x, y);
    }

    static PaintLayer Build(float ppu, float radius)
    {
        var paper = new Node("Paper") { Size = PictureSize };
        paper.AddComponent(new Image { Color = Color.White, ReceivesTaps = false });
        var n = new Node("Paint", paper) { Size = PictureSize };
        var layer = n.AddComponent<PaintLayer>();
        layer.PixelsPerUnit = ppu;
        // Read only after PixelsPerUnit is set, since the mask must have exactly the layer's pixel
        // size.
        layer.BrushRadius = radius;
        // a round picture inside its square, as the colouring pictures have a shape
        int w = layer.PixelWidth, h = layer.PixelHeight;
        var shape = new byte[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Distance outside a circle of radius 0.46 w, negative within. The edge is a ramp
                // two pixels wide: d = -1 gives 255, 0 gives 128 and 1 gives 0.
                float d = Vector2.Distance(new(x + 0.5f, y + 0.5f), new(w / 2f, h / 2f)) - w * 0.46f;
                shape[y * w + x] = (byte)Math.Clamp((int)(128 - d * 128), 0, 255);
            }
        layer.SetSurface(Color.Hex("#3fa7ff"), shape);
        layer.FillInstantly();
        return layer;
    }

    static void Print(string what, List<double> ms)
    {
        if (ms.Count == 0) return;
        var s = ms.OrderBy(x => x).ToArray();
        // Picks a sorted value without interpolating: of 1200, the median is s[600] and p99 is
        // s[1188]. The Min keeps the index inside the array for p near 1.
        double P(double p) => s[Math.Min(s.Length - 1, (int)(p * s.Length))];
        Console.WriteLine($"  {what}: median {P(0.5):F3} ms, p95 {P(0.95):F3} ms, p99 {P(0.99):F3} ms, max {s[^1]:F3} ms");
    }
}
