using System.Runtime;
using System.Diagnostics;
using System.Numerics;
using Pebblewood.Engine.Art;
using Raylib_cs;

namespace Pebblewood.Engine.Desktop;

public sealed class DesktopOptions
{
    public int Width = 1280, Height = 720;
    public bool Fullscreen;
    public bool Mute;
    public string Title = "Pebblewood";
    /// <summary>PNG files of the window's icon in several sizes; none: the system's icon.</summary>
    public IReadOnlyList<string> IconFiles = Array.Empty<string>();
    /// <summary>Stop after this many frames, closing as a user would.</summary>
    public int? Frames;
    /// <summary>Save the last frame shown to this PNG (full path or relative to the working folder).</summary>
    public string? ScreenshotPath;
    /// <summary>Frames a second to pace at; 0 runs as fast as the machine allows (for measuring).</summary>
    public int TargetFps = 60;
    /// <summary>Step the game by this many seconds a frame whatever the real time took (reproducible stills).</summary>
    public float? FixedStep;
    /// <summary>Small and medium pictures share atlas pages (off: a texture each, to compare).</summary>
    public bool UseAtlas = true;
    /// <summary>Polled each frame; true closes the window as a user would (e.g. after Ctrl+C).</summary>
    public Func<bool>? ExternalQuit;
    public ArtRasterizer? Art;
    /// <summary>Where rasterised pictures are kept between runs; null: none (always drawn).</summary>
    public ArtDiskCache? ArtCache;
    /// <summary>Called after every frame with its figures; a harness drives and measures the window through it.</summary>
    public Action<FrameTiming>? FrameDone;
}

/// <summary>One frame in the window: the step with its render list, the draw calls and the present, in milliseconds,
/// and the bytes the step and the list allocated. FrameMs is the whole frame (update, list, sound, draw and present);
/// FrameBytes what every thread of the process allocated during it (the art workers too).</summary>
/// <summary>One frame's figures; Masks counts the list's masks (MasksKept of them drawn from a kept result), UploadMs is the part
/// of the draw spent sending finished pictures to the GPU.</summary>
public readonly record struct FrameTiming(int Frame, double StepMs, double DrawMs, double PresentMs, long StepBytes, double FrameMs = 0, long FrameBytes = 0,
    int Masks = 0, int MasksKept = 0, double UploadMs = 0);

/// <summary>Frame figures of a run, in milliseconds.</summary>
public sealed class FrameStats
{
    public int Frames;
    public double FirstFrameMs;
    /// <summary>Where the time before the first frame went: milliseconds from process start to the host starting,
    /// the window open and the font loaded; and the first frame's own parts.</summary>
    public double HostStartMs, WindowMs, FontMs, PrewarmMs, FirstStepMs, FirstDrawMs, FirstPresentMs;
    public string StartupSummary =>
        $"first frame {FirstFrameMs:0} ms after start: host started at {HostStartMs:0}, window open at {WindowMs:0}, font at {FontMs:0}, art ahead done at {PrewarmMs:0}; " +
        $"first frame step+build {FirstStepMs:0}, draw calls (with rasterising and uploads) {FirstDrawMs:0}, present {FirstPresentMs:0}";
    public readonly List<double> WorkMs = new();
    /// <summary>Totals of the parts of a frame: stepping and building the list, sending the draw calls, presenting.</summary>
    public double StepMsTotal, DrawMsTotal, PresentMsTotal;
    /// <summary>Masks drawn over the run, and how many of them came from a kept result.</summary>
    public long Masks, MasksKept;
    /// <summary>Managed heap compactions after a room was built.</summary>
    public int HeapTrims;
    /// <summary>The slowest draw after the first frame without the time spent uploading pictures (the game's own draw), and the masks of that frame.</summary>
    public double OwnDrawMaxMs;
    public int MasksAtOwnDrawMax, MostMasks;
    public readonly List<double> OwnDrawMs = new();
    public double Mean => WorkMs.Count == 0 ? 0 : WorkMs.Average();
    public double Percentile(double p)
    {
        if (WorkMs.Count == 0) return 0;
        var s = WorkMs.OrderBy(x => x).ToArray();
        return s[Math.Clamp((int)Math.Ceiling(p * s.Length) - 1, 0, s.Length - 1)];
    }
    public double Median => Percentile(0.5);
    public double Max => WorkMs.Count == 0 ? 0 : WorkMs.Max();
    public override string ToString() =>
        $"{Frames} frames, first frame {FirstFrameMs:0} ms after start, frame work median {Median:0.00} ms, mean {Mean:0.00} ms, 95% {Percentile(0.95):0.00} ms, max {Max:0.00} ms " +
        $"(mean step+build {StepMsTotal / Math.Max(1, Frames):0.00}, draw calls {DrawMsTotal / Math.Max(1, Frames):0.00}, present {PresentMsTotal / Math.Max(1, Frames):0.00})" +
        $"; own draw p99 {(OwnDrawMs.Count == 0 ? 0 : OwnDrawMs.Order().ElementAt(Math.Clamp((int)Math.Ceiling(0.99 * OwnDrawMs.Count) - 1, 0, OwnDrawMs.Count - 1))):0.00} ms, max {OwnDrawMaxMs:0.00} ms ({MasksAtOwnDrawMax} masks in that frame, up to {MostMasks} in one)" +
        (Masks > 0 ? $"; {Masks} masks drawn, {MasksKept} of them kept" : "");
}

/// <summary>
/// The window: steps the runtime once a frame with real time, draws its render list on a letterboxed
/// 1920 × 1080 canvas, turns the mouse into pointer events and feeds the sound device.
/// Check <see cref="Display.IsAvailable"/> before <see cref="Run"/>.
/// </summary>
public sealed class DesktopHost
{
    readonly Runtime rt;
    readonly DesktopOptions o;
    readonly PointerTracker pointer = new();
    readonly List<(PointerAction, Vector2)> events = new();
    readonly List<InputHooks.ButtonEdge> edges = new();
    readonly List<InputHooks.KeyPress> keys = new();
    CanvasMapping mapping;
    bool focused = true, minimised;
    /// <summary>Why the window is closing, once something has asked for it.</summary>
    string? closing;
    int presses;
    Vector2 lastPress;

    /// <summary>The key that closes the game in a window and in fullscreen, as other desktop programs do.</summary>
    public const string QuitKeyName = "Ctrl+Q";

    public FrameStats Stats { get; } = new();
    /// <summary>After <see cref="Run"/>: the pictures on the GPU, their memory and budget, uploads, let-gos and rasterising time.</summary>
    public string ArtSummary { get; private set; } = "";
    public bool ScreenshotSaved { get; private set; }

    public DesktopHost(Runtime runtime, DesktopOptions? options = null)
    {
        rt = runtime;
        o = options ?? new DesktopOptions();
    }

    /// <summary>Runs until the window is closed, quit is asked or the frame count is reached.
    /// Returns 0, or 1 when the window could not open or the screenshot could not be saved.</summary>
    public int Run()
    {
        var started = Process.GetCurrentProcess().StartTime;
        double SinceStart() => (DateTime.Now - started).TotalMilliseconds;
        Stats.HostStartMs = SinceStart();
        var art = o.Art ?? ArtRasterizer.Shared;
        NativeHeap.ReturnBigBuffers();
        // the first frame is stepped now and its art drawn on other threads while the window and the font come up,
        // so the first frame shown is the game's, not an empty canvas
        o.ArtCache?.PruneInBackground();
        var textures = new TextureCache(art, disk: o.ArtCache) { UseAtlas = o.UseAtlas, BudgetBytes = TextureCache.BudgetFor(o.Width, o.Height) };
        // the size the window opens at, for whatever the first frames ask before it is there
        rt.Window.PixelWidth = o.Width; rt.Window.PixelHeight = o.Height;
        int ahead = StepUntilSomethingShows();
        textures.Prepare(rt.RenderList, new CanvasMapping(o.Width, o.Height).Scale);
        var fontGlyphs = FontAtlas.PrepareAsync();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(o.Width, o.Height, o.Title);
        if (!Raylib.IsWindowReady()) { textures.Dispose(); Log.Error("Desktop: the window could not be opened"); return 1; }
        Stats.WindowMs = SinceStart();
        if (o.IconFiles.Count > 0) WindowIcon.Set(o.IconFiles);
        Raylib.SetExitKey(KeyboardKey.Null); // a small child's Escape must not end the game
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetTargetFPS(0);               // we pace ourselves, polling the mouse between frames
        bool hooked = InputHooks.Install();
        Log.Info(hooked ? "Desktop: mouse buttons and keys are read as they come" : $"Desktop: mouse buttons and keys are read by polling ({InputHooks.Why})");
        if (!DisplayErrors.Install(out var noErrors)) Log.Info($"Desktop: the display's errors are left to the window library ({noErrors})");

        FontAtlas.Prepared? glyphs = null;
        try { glyphs = fontGlyphs.Result; } catch (Exception e) { Log.Exception(e, "loading the text font"); }
        var font = new FontAtlas(glyphs);
        Stats.FontMs = SinceStart();
        if (!textures.WaitForAll(TimeSpan.FromSeconds(5))) Log.Warning("Desktop: the first frame's art is not ready after 5 s; it shows as it comes");
        Stats.PrewarmMs = SinceStart();
        Log.Info($"Desktop: {ahead} frames stepped while the window opened; {textures.Count} pictures ready for the first frame");
        rt.Art = textures;
        var drawer = new RenderListDrawer(textures, font);
        var audio = new DesktopAudio();
        if (o.Mute) Log.Info("Audio: muted");
        else audio.Open(rt.Audio);
        Log.Info($"Desktop: window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, text font {font.Name}");

        var clock = Stopwatch.StartNew();
        double lastFrameStart = 0;
        double frameSeconds = o.TargetFps > 0 ? 1.0 / o.TargetFps : 0;
        int exit = 0;
        bool shotPending = o.ScreenshotPath != null;
        int lastW = 0, lastH = 0;
        bool steppedAhead = true;

        while (true)
        {
            if (rt.QuitRequested) closing ??= "the game asked to quit";
            if (o.ExternalQuit?.Invoke() ?? false) closing ??= "asked from outside";
            if (DisplayErrors.NewErrors() is { } errors) Log.Warning(errors);
            if (DisplayErrors.WindowGone) closing ??= "the window was taken away by the display";
            if (closing != null) break;
            double frameStart = clock.Elapsed.TotalSeconds;
            float dt = o.FixedStep ?? (Stats.Frames == 0 ? 1f / 60 : (float)Math.Clamp(frameStart - lastFrameStart, 0, 0.25));
            lastFrameStart = frameStart;

            FollowWishes();
            HoldInput(frameStart);
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            if (w != lastW || h != lastH)
            {
                if (lastW != 0) textures.RefitAll(); // draw the art again at the new size
                lastW = w; lastH = h;
                rt.Window.PixelWidth = Raylib.GetRenderWidth(); rt.Window.PixelHeight = Raylib.GetRenderHeight();
                textures.BudgetBytes = TextureCache.BudgetFor(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            }
            mapping = new CanvasMapping(w, h);
            WatchWindow();
            FlushPointer();

            long allBytes0 = GC.GetTotalAllocatedBytes(precise: true);
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            double ts = clock.Elapsed.TotalSeconds;
            if (steppedAhead) steppedAhead = false; // the first frame was stepped before the window opened
            else rt.Step(dt);
            var list = rt.BuildRenderList();
            // a fixed step promises the same picture at the same frame: every frame waits for its art, so what the
            // game waits for (the black lifting) takes the same number of frames however busy the machine is
            if (o.FixedStep != null)
            {
                textures.Prepare(list, mapping.Scale);
                if (!textures.WaitForAll(TimeSpan.FromSeconds(10))) Log.Warning($"Desktop: frame {Stats.Frames}'s art is not ready after 10 s");
            }
            double tb = clock.Elapsed.TotalSeconds;
            long stepBytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            audio.Pump(rt.Audio);
            double t1 = clock.Elapsed.TotalSeconds;

            Raylib.BeginDrawing();
            drawer.Draw(list, mapping, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            bool last = o.Frames is { } n && Stats.Frames + 1 >= n;
            if (shotPending && last) { drawer.EndFrame(); exit = Capture() ? exit : 1; shotPending = false; }
            double t2 = clock.Elapsed.TotalSeconds;
            drawer.EndFrame(); // the last quads, as the library's own batch, count in the present
            Raylib.EndDrawing(); // polls the input
            AfterPoll();
            double t3 = clock.Elapsed.TotalSeconds;
            long frameBytes = GC.GetTotalAllocatedBytes(precise: true) - allBytes0;
            if (Stats.Frames > 0)
            {
                Stats.StepMsTotal += (t1 - frameStart) * 1000; Stats.DrawMsTotal += (t2 - t1) * 1000; Stats.PresentMsTotal += (t3 - t2) * 1000;
            }

            double work = (clock.Elapsed.TotalSeconds - frameStart) * 1000;
            if (Stats.Frames == 0)
            {
                // the rest of the art files are parsed once the first frame is up: before, the workers would take the
                // processor from opening the window
                textures.ParseAhead(ArtRasterizer.AllFiles());
                Stats.FirstFrameMs = SinceStart();
                Stats.FirstStepMs = (t1 - frameStart) * 1000; Stats.FirstDrawMs = (t2 - t1) * 1000; Stats.FirstPresentMs = (t3 - t2) * 1000;
            }
            Stats.Frames++;
            Stats.WorkMs.Add(work);
            Stats.Masks += drawer.MasksLastFrame; Stats.MasksKept += drawer.MasksKeptLastFrame;
            Stats.MostMasks = Math.Max(Stats.MostMasks, drawer.MasksLastFrame);
            double ownDraw = (t2 - t1) * 1000 - drawer.UploadMsLastFrame;
            if (Stats.Frames > 1) Stats.OwnDrawMs.Add(ownDraw);
            if (Stats.Frames > 1 && ownDraw > Stats.OwnDrawMaxMs) { Stats.OwnDrawMaxMs = ownDraw; Stats.MasksAtOwnDrawMax = drawer.MasksLastFrame; }
            if (o.FrameDone != null) Guard.Run(o.FrameDone, new FrameTiming(Stats.Frames - 1, (tb - ts) * 1000, (t2 - t1) * 1000, (t3 - t2) * 1000, stepBytes, work, frameBytes,
                drawer.MasksLastFrame, drawer.MasksKeptLastFrame, drawer.UploadMsLastFrame), "frame hook");
            if (last) { closing ??= $"{Stats.Frames} frames done"; break; }
            if (textures.HeapTrimWanted)
            {
                // a room was just built under the black: its garbage and the room before go now, compacted, unseen
                textures.HeapTrimWanted = false;
                GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                NativeHeap.Trim();
                Stats.HeapTrims++;
            }

            // wait out the frame, polling the mouse so short clicks are seen
            while (frameSeconds > 0)
            {
                double left = frameStart + frameSeconds - clock.Elapsed.TotalSeconds;
                if (left <= 0.0005) break;
                Thread.Sleep(TimeSpan.FromSeconds(Math.Min(left, 0.002)));
                Raylib.PollInputEvents();
                AfterPoll();
                if (closing != null) break;
            }
        }

        if (shotPending)
        {
            // closed before the last frame: save what the window shows now
            Raylib.BeginDrawing();
            drawer.Draw(rt.BuildRenderList(), mapping, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            drawer.EndFrame();
            if (!Capture()) exit = 1;
            Raylib.EndDrawing();
        }

        LetInputGo("the game ends");
        Log.Info($"Desktop: closing ({closing}); {presses} presses seen" +
                 (presses > 0 ? $", the last at ({lastPress.X:0}, {lastPress.Y:0}) in the window" : "") +
                 (InputHooks.Stale > 0 ? $"; {InputHooks.Stale} found the pointer moved without telling" : ""));
        // the same goodbye as the headless host
        rt.SignalPause(true);
        rt.SignalFocus(false);
        rt.SignalQuit();
        Log.Info("Desktop: " + Stats.StartupSummary);
        ArtSummary = $"{textures.Count} pictures on the GPU ({textures.HeldBytes >> 20} MB of a budget of {textures.BudgetBytes >> 20} MB), " +
                     $"{textures.Pages} atlas pages, {textures.Uploads} uploads, {textures.Repacks} repacks, {textures.Evictions} let go, {textures.RasterMilliseconds:0} ms rasterising, " +
                     $"{textures.DiskHits} read from the disk cache in {textures.DiskReadMilliseconds:0} ms, workers busy {textures.WorkerMilliseconds:0} ms " +
                     $"({textures.ParseAheadMilliseconds:0} ms of it parsing ahead), {textures.ParsedPictures.Count} parsed pictures kept " +
                     $"({textures.ParsedPictures.Bytes / (1024.0 * 1024):0.0} MB)";
        if (o.ArtCache != null) Log.Info(o.ArtCache.Summary());
        Log.Info("Desktop: " + Stats + "; " + ArtSummary);
        if (rt.Art == textures) rt.Art = AlwaysReady.Instance;
        audio.Dispose();
        drawer.Dispose();
        textures.Dispose();
        font.Dispose();
        Raylib.CloseWindow();
        InputGrab.Forget();
        InputHooks.Forget();
        return exit;
    }

    /// <summary>
    /// Steps the game's start until it draws a picture (its scenes load over a few frames), at most a quarter of a
    /// second of game time; returns the steps taken. The first frame shown is then the game's, with its art ready.
    /// </summary>
    int StepUntilSomethingShows()
    {
        int steps = 0;
        while (true)
        {
            rt.Step(1f / 60);
            steps++;
            var list = rt.BuildRenderList();
            if (steps >= 15 || rt.QuitRequested) return steps;
            foreach (ref readonly var c in list.Items) if (c.Kind == DrawKind.Quad && c.Sprite != null) return steps;
        }
    }

    bool fullscreen, pointerKept;

    /// <summary>Fullscreen and the pointer kept inside, as the game asks (fullscreen stays on with --fullscreen).</summary>
    void FollowWishes()
    {
        bool wantFull = o.Fullscreen || rt.Window.Fullscreen;
        if (wantFull != fullscreen)
        {
            fullscreen = wantFull;
            if (wantFull) GoFullscreen();
            else { Raylib.ToggleFullscreen(); Raylib.SetWindowSize(o.Width, o.Height); }
            Log.Info(wantFull ? "Desktop: fullscreen" : "Desktop: back in a window");
        }
        bool wantKept = rt.Window.KeepPointerInside;
        if (wantKept != pointerKept)
        {
            pointerKept = wantKept;
            pointerCaptured = InputHooks.KeepPointerInside(wantKept) && wantKept;
            if (pointerCaptured) Log.Info("Desktop: the pointer is kept inside the window while it has focus");
            else if (wantKept) Log.Info("Desktop: the window layer cannot hold the pointer; it is brought back whenever it leaves the window");
            else Log.Info("Desktop: the pointer may leave the window");
        }
        if (pointerKept && !pointerCaptured) KeepPointerInside();
    }
    bool pointerCaptured;

    double nextHold;
    bool holdGivenUp;
    string? holdRefusedLast;

    /// <summary>
    /// The keyboard and the pointer held for the game while it asks and has focus; taken again each second, since
    /// the display server lets a grab go by itself when the window is hidden or loses focus. A refusal is logged
    /// once per reason and told to the game.
    /// </summary>
    void HoldInput(double now)
    {
        bool want = rt.Window.HoldInput && focused && !minimised;
        if (!want) { if (InputGrab.Held) LetInputGo(rt.Window.HoldInput ? "the window lost focus" : "the game lets go"); return; }
        if (holdGivenUp || now < nextHold) return;
        nextHold = now + 1;
        bool was = InputGrab.Held;
        if (InputGrab.Hold(out var reason, out var forGood))
        {
            rt.Window.InputHoldRefused = null;
            if (!was) Log.Info("Desktop: the keyboard and the pointer are held for the game; the window manager's keys do not reach the desktop");
            holdRefusedLast = null;
            return;
        }
        holdGivenUp = forGood;
        rt.Window.InputHoldRefused = reason;
        if (reason != holdRefusedLast)
        {
            holdRefusedLast = reason;
            Log.Warning($"Desktop: the keyboard and the pointer cannot be held for the game ({reason}); the window manager's keys still work");
        }
    }

    void LetInputGo(string why)
    {
        if (!InputGrab.Held) return;
        InputGrab.Release();
        // letting the pointer go also ends the window layer's own hold on it: that one is put back
        if (pointerCaptured) { InputHooks.KeepPointerInside(false); InputHooks.KeepPointerInside(true); }
        nextHold = 0;
        Log.Info($"Desktop: the keyboard and the pointer are let go ({why})");
    }

    /// <summary>A user's close: the game may hold it (e.g. to ask a grown-up first).</summary>
    void UserClose(string why)
    {
        if (closing != null) return;
        if (rt.Window.MayClose(why)) closing = why;
        else if (why != heldLast) { heldLast = why; Log.Info($"Desktop: {why} is held by the game"); }
    }
    string? heldLast;

    /// <summary>Without the window layer's own mode: the pointer is put back at the edge it left by.</summary>
    static void KeepPointerInside()
    {
        if (!Raylib.IsWindowFocused() || Raylib.IsCursorOnScreen()) return;
        var p = Raylib.GetMousePosition();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.SetMousePosition(Math.Clamp((int)p.X, 1, Math.Max(1, w - 2)), Math.Clamp((int)p.Y, 1, Math.Max(1, h - 2)));
    }

    void GoFullscreen()
    {
        int m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        if (mw > 0 && mh > 0) Raylib.SetWindowSize(mw, mh);
        Raylib.ToggleFullscreen();
    }

    void WatchWindow()
    {
        bool f = Raylib.IsWindowFocused();
        if (f != focused)
        {
            focused = f;
            if (!f) { pointer.Cancel(pointer.IsDown ? LastPointer() : Vector2.Zero, events); }
            rt.SignalFocus(f);
        }
        bool m = Raylib.IsWindowMinimized();
        if (m != minimised) { minimised = m; rt.SignalPause(m); }
    }

    Vector2 LastPointer() => mapping.ScreenToDesign(Raylib.GetMousePosition());

    /// <summary>
    /// After every poll of the window library: the pointer, and whether to close. The library forgets a
    /// close request and the keys pressed at its next poll, and the host polls several times a frame.
    /// </summary>
    void AfterPoll()
    {
        SamplePointer();
        if (Raylib.WindowShouldClose()) UserClose("the window's close request");
        if (InputHooks.Installed)
        {
            keys.Clear();
            InputHooks.TakeKeys(keys);
            foreach (var k in keys)
                if (k.Key == InputHooks.KeyQ && (k.Mods & InputHooks.ModControl) != 0) UserClose(QuitKeyName);
        }
        else if ((Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)) && Raylib.IsKeyPressed(KeyboardKey.Q))
            UserClose(QuitKeyName);
    }

    void SamplePointer()
    {
        if (mapping.Scale <= 0) return;
        int before = events.Count;
        if (InputHooks.Installed)
        {
            // every edge the window system sent, at its own position: a click inside one poll counts once
            edges.Clear();
            InputHooks.TakeEdges(edges);
            foreach (var e in edges)
            {
                var at = mapping.ScreenToDesign(e.ScreenPosition);
                if (e.Down) pointer.Press(at, events); else pointer.Release(at, events);
            }
            pointer.Sample(false, false, Raylib.IsMouseButtonDown(MouseButton.Left), mapping.ScreenToDesign(Raylib.GetMousePosition()), events);
        }
        else
        {
            var pos = mapping.ScreenToDesign(Raylib.GetMousePosition());
            pointer.Sample(Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonReleased(MouseButton.Left),
                Raylib.IsMouseButtonDown(MouseButton.Left), pos, events);
        }
        for (int i = before; i < events.Count; i++) if (events[i].Item1 == PointerAction.Down) { presses++; lastPress = mapping.DesignToScreen(events[i].Item2); }
    }

    void FlushPointer()
    {
        foreach (var (a, p) in events) rt.Input.Post(a, p);
        events.Clear();
    }

    bool Capture()
    {
        var path = Path.GetFullPath(o.ScreenshotPath!);
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, path);
            Raylib.UnloadImage(img);
            if (ok && File.Exists(path)) { ScreenshotSaved = true; Log.Info($"Desktop: screenshot saved to {path}"); return true; }
            Log.Error($"Desktop: cannot save the screenshot to {path}");
        }
        catch (Exception e) { Log.Error($"Desktop: cannot save the screenshot to {path}: {e.Message}"); }
        return false;
    }
}
