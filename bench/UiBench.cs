/*
 * Builds a tree of panels and items in the active scene, then times render-list building, hit
 * tests and whole headless frames on it. Run does this twice, without and with canvas layers, on
 * one shared runtime and host, so the first tree must be destroyed before the second is built.
 * Measure warms each path up before reading the clock and the allocation counter, and reports
 * averages per call.
 */
using System.Diagnostics;
using System.Numerics;
using Pebblewood.Engine;

namespace Pebblewood.Bench;

/// <summary>Render-list building and pointer hit tests on a busy UI tree: time per call and bytes allocated in steady state.</summary>
public static class UiBench
{
    public static void Run()
    {
        using var rt = new Runtime(new RuntimeOptions { Reachability = new FixedReachability(false) });
        var host = new HeadlessHost(rt);
        int nodes = Build(withLayers: false);
        Measure("ui: render list, " + nodes + " nodes", rt, host);
        // ToArray takes a copy, so destroying a root cannot disturb the sequence being walked.
        // Left in place, the first tree would be measured again along with the second.
        foreach (var r in rt.Scenes.Active.Roots.ToArray()) r.DestroyImmediate();
        nodes = Build(withLayers: true);
        Measure("ui: render list with canvas layers, " + nodes + " nodes", rt, host);
    }

    /// <summary>
    /// Returns the number of nodes made: 30 panels with 50 items each give 30 + 30 * 50 = 1530,
    /// whichever way withLayers is set.
    /// </summary>
    static int Build(bool withLayers)
    {
        int count = 0;
        var sprite = Sprite.FromPixels("bench", 8, 8, new byte[8 * 8 * 4]);
        for (int p = 0; p < 30; p++)
        {
            var panel = new Node("Panel" + p) { Size = new(600, 400), Position = new(p * 10 - 150, 0) };
            panel.AddComponent<Image>();
            panel.AddComponent<Group>().Alpha = 0.9f;
            // The remainders mix the features: 10 panels get a clip, 6 a mask and, with layers, 8
            // a canvas. Panel 0 gets all three, panel 1 none.
            if (p % 3 == 0) panel.AddComponent<RectClip>();
            if (p % 5 == 0) panel.AddComponent<Mask>();
            if (withLayers && p % 4 == 0) panel.AddComponent<Canvas>().SortOrder = p;
            count++;
            for (int i = 0; i < 50; i++)
            {
                var item = new Node("Item" + i, panel) { Size = new(40, 40), Position = new(i * 10 - 250, 0), Rotation = i };
                var img = item.AddComponent<Image>();
                img.Sprite = sprite;
                if (i % 4 == 0) { img.Fill = FillMethod.Radial360; img.FillAmount = 0.5f; }
                if (i % 7 == 0) item.AddComponent<Label>().Text = "A";
                if (i % 9 == 0) item.AddComponent<Button>();
                count++;
            }
        }
        return count;
    }

    static void Measure(string name, Runtime rt, HeadlessHost host)
    {
        // These calls are not timed, so one-off costs such as JIT compilation and growing buffers
        // stay out of the steady-state figures.
        for (int i = 0; i < 200; i++) rt.BuildRenderList();
        const int frames = 2000;
        // Counts only what this thread allocates; work done on other threads would not show in the
        // bytes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) rt.BuildRenderList();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Milliseconds times 1000 over the number of calls gives microseconds per call: 500 ms for
        // 2000 builds prints 250.0.
        Console.WriteLine($"{name}: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F1} µs per build, {rt.RenderList.Count} commands, {bytes / (double)frames:F1} bytes allocated per build");

        for (int i = 0; i < 200; i++) UiHits.At(new Vector2(i % 300, 0), rt);
        before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        // The point sweeps x from 0 to 299 along y = 0 and starts over, so the average covers many
        // different hits rather than one repeated point.
        for (int i = 0; i < frames; i++) UiHits.At(new Vector2(i % 300, 0), rt);
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{name}: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F1} µs per hit test, {bytes / (double)frames:F1} bytes allocated per hit test");

        // a held finger: a hover check each frame plus the frame itself
        rt.Input.Post(PointerAction.Down, new Vector2(5, 0));
        // The press is handled in these frames, before the counters are read, so only the held
        // state is measured.
        for (int i = 0; i < 100; i++) host.Frame();
        before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        // x alternates between 0 and 1, so the position differs from one frame to the next while
        // the finger stays almost still.
        for (int i = 0; i < 500; i++) { rt.Input.Post(PointerAction.Move, new Vector2(i % 2, 0)); host.Frame(); }
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // The release comes after the byte count is taken and before the next Measure, which
        // shares this runtime and would otherwise start with a finger held down.
        rt.Input.Post(PointerAction.Up, Vector2.Zero); host.Frame();
        Console.WriteLine($"{name}: {sw.Elapsed.TotalMilliseconds * 1000 / 500:F1} µs per headless frame with a finger moving, {bytes / 500.0:F1} bytes allocated per frame");
    }
}
