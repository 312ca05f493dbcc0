using System.Diagnostics;
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Activities;

namespace Pebblewood.Bench;

/// <summary>
/// The tracing pieces: reading the glyph set, making the glyph templates and stroke-letter pictures (what a set's
/// grid and a picked item cost), and the writing loop with a finger going round and round a circle (time and
/// bytes allocated per frame in steady state).
/// </summary>
public static class TracingBench
{
    public static int Run()
    {
        var file = GlyphSet.FindFile();
        var sw = Stopwatch.StartNew();
        var set = GlyphSet.Load(file);
        Console.WriteLine($"tracing: glyph set read in {sw.Elapsed.TotalMilliseconds:F1} ms ({set.Glyphs.Count} glyphs, {set.Names.Count} names)");

        using var rt = new Runtime(new RuntimeOptions { Reachability = new FixedReachability(false) });
        var host = new HeadlessHost(rt);

        // warm up, then time making every glyph and name as the writing screen makes them
        TracingTemplates.BuildShape(null, set.Glyphs[0]).Node.DestroyImmediate();
        sw.Restart();
        foreach (var g in set.Glyphs) TracingTemplates.BuildShape(null, g).Node.DestroyImmediate();
        double glyphs = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        foreach (var n in set.Names) TracingTemplates.BuildName(null, n, set).Node.DestroyImmediate();
        double names = sw.Elapsed.TotalMilliseconds;
        Console.WriteLine($"tracing: one glyph made in {glyphs * 1000 / set.Glyphs.Count:F0} µs on average, one name in {names * 1000 / set.Names.Count:F0} µs (nodes and picture markup; rasterising is the art layer's)");

        sw.Restart();
        const int pictures = 200;
        for (int i = 0; i < pictures; i++) StrokeLetters.Svg("Amara 0123456789", 120, Color.White, true, out _, set);
        Console.WriteLine($"tracing: stroke-letter markup for a 16-character line in {sw.Elapsed.TotalMilliseconds * 1000 / pictures:F0} µs");

        // the loop: an O held by a finger that goes round it; the stroke is taken back before it completes
        var screen = new Node("Writing") { Size = Runtime.CanvasSize };
        var manager = screen.AddComponent(new TracingManager { spawnTrans = new Node("spawn", screen) });
        host.Frame();
        manager.SpawnLevel(0, TracingTemplates.ShapeTemplate(set.Get("O-upper")!), null);
        host.Seconds(1);
        var arc = manager.shape!.paths[0];
        arc.completeOffset = 2; // never written: the loop keeps filling
        var centre = arc.Node.WorldPosition;
        var start = manager.shape.Node.LocalToWorld(arc.guide[0]);
        float r = Vector2.Distance(start, centre), a0 = MathF.Atan2(start.Y - centre.Y, start.X - centre.X);
        rt.Input.Post(PointerAction.Down, start);
        host.Frame();
        Vector2 At(int i) { float a = a0 + (i % 300) / 300f * MathF.Tau; return centre + r * new Vector2(MathF.Cos(a), MathF.Sin(a)); }
        for (int i = 0; i < 600; i++) { rt.Input.Post(PointerAction.Move, At(i)); host.Frame(); }
        const int frames = 3000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (int i = 0; i < frames; i++) { rt.Input.Post(PointerAction.Move, At(i)); host.Frame(); }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"tracing: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F1} µs per headless frame with a finger going round an O, {bytes / (double)frames:F1} bytes allocated per frame");
        return 0;
    }
}
