using System.Runtime.InteropServices;
using Pebblewood.App.Demo;
using Pebblewood.App.Gallery;
using Pebblewood.Engine;
using Pebblewood.Engine.Art;
using Pebblewood.Engine.Desktop;

namespace Pebblewood.App;

/// <summary>One run of the app: the runtime and the options. Hosts draw the runtime's render list.</summary>
public sealed class AppSession
{
    public Runtime Runtime { get; }
    public AppOptions Options { get; }
    public AppSession(Runtime runtime, AppOptions options) { Runtime = runtime; Options = options; }
}

public static class Program
{
    /// <summary>Starts the game in a fresh runtime (the demo scene with --demo).</summary>
    public static Action<AppSession> StartGame { get => startGame.Value; set => startGame.Value = value; }
    static readonly Ambient<Action<AppSession>> startGame = new(GameStart.Start);

    public static int Main(string[] args)
    {
        // first of all: a signal from the first milliseconds on ends the run as the window's close does
        // (with the closing save), never by the default action; a second one is not held back
        string? signalled = null;
        var signals = new List<PosixSignalRegistration>();
        var signalErrors = new List<string>();
        foreach (var sig in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try
            {
                signals.Add(PosixSignalRegistration.Create(sig, ctx =>
                {
                    if (Interlocked.CompareExchange(ref signalled, ctx.Signal.ToString(), null) != null) return;
                    ctx.Cancel = true;
                }));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException) { signalErrors.Add($"Pebblewood: {sig} is not handled here: {e.Message}"); }
        }
        try { return Run(args, () => Volatile.Read(ref signalled), signalErrors); }
        finally { foreach (var r in signals) r.Dispose(); }
    }

    static int Run(string[] args, Func<string?> signalledBy, List<string> signalErrors)
    {
        var (options, error) = AppOptions.Parse(args);
        if (error != null)
        {
            Console.Error.WriteLine($"pebblewood: {error}");
            Console.Error.WriteLine("Try 'pebblewood --help'.");
            return 2;
        }
        var o = options!;
        if (o.Help) { Console.WriteLine(AppOptions.Usage); return 0; }

        if (!o.Headless && !Display.IsAvailable(out var why))
        {
            Console.Error.WriteLine($"pebblewood: a display is needed to open the window ({why}).");
            Console.Error.WriteLine("Run it on a desktop or under Xvfb (see README), or add --headless to play without a window.");
            return 1;
        }

        IReadOnlyList<ScriptStep>? steps = null;
        if (o.Script != null)
        {
            var shown = Log.Printable(o.Script, 200);
            var (text, readError) = ScriptFile.Read(o.Script);
            if (text == null) { Console.Error.WriteLine($"pebblewood: cannot read the script {shown}: {readError}"); return 2; }
            var (parsed, scriptError) = ScriptFile.Parse(text);
            if (scriptError != null) { Console.Error.WriteLine($"pebblewood: script {shown}: {scriptError}"); return 2; }
            steps = parsed;
        }

        var dataDir = o.DataDir ?? DataFolder.DefaultLocation();
        try { SafeFile.CreatePrivateFolder(dataDir); }
        catch (Exception e) { Console.Error.WriteLine($"pebblewood: cannot use the data folder {dataDir}: {e.Message}"); return 1; }

        // two copies on one folder would write over each other's files
        using var folderLock = DataFolderLock.TryTake(dataDir, out var lockError, out bool inUse);
        if (folderLock == null)
        {
            Console.Error.WriteLine($"pebblewood: {lockError}.");
            Console.Error.WriteLine(inUse ? "Close the other copy first, or give this one its own folder with --data-dir."
                                          : "Give the game a folder it can write with --data-dir.");
            return 1;
        }

        using var log = o.LogFile != null ? new LogFile(o.LogFile) : new LogFile(Path.Combine(dataDir, "game.log"), followLinks: false);
        int seed = o.Seed ?? Environment.TickCount & 0x7fffffff;
        Log.Info($"Pebblewood: starting{(args.Length > 0 ? " with " + Log.Printable(AppOptions.ForLog(args), 400) : "")}; data in {Path.GetFullPath(dataDir)}; seed {seed}");

        foreach (var line in signalErrors) Log.Warning(line);
        bool Interrupted() => signalledBy() != null;
        // a script's background job starts with SIGINT ignored, so that a Ctrl+C at the terminal leaves it running;
        // that is kept, and said once
        if (SignalIgnoredAtStart(2)) Log.Info("Pebblewood: SIGINT is ignored, as it was when this run was started (a background job); SIGTERM or closing the window ends it");
        try
        {
            var art = ArtRasterizer.Shared;
            art.InstallAlphaMaker();
            if (o.RemoteConfig != null) Pebblewood.Game.Services.ServiceClient.Options = new Pebblewood.Game.Services.ServiceOptions { RemoteConfigUrl = o.RemoteConfig.Trim() };
            using var rt = new Runtime(new RuntimeOptions { Seed = seed, DataDirectory = dataDir });
            // the log shares the disk with the save: it stops before it takes the room a save needs
            log.Hold = () => !rt.IsDisposed && rt.Data.SpaceLow;
            var session = new AppSession(rt, o);
            try
            {
                if (o.Stress is { } n) StressScene.Start(session, n);
                else if (o.Gallery != null) GalleryScene.Start(session);
                else StartGame(session);
            }
            catch (Exception e) { Log.Exception(e, "starting the game"); }
            if (steps != null) ScriptPlayer.Start(steps);

            int code = o.Headless ? RunHeadless(session, Interrupted) : RunWindow(session, Interrupted);
            if (signalledBy() is { } by) Log.Info($"Pebblewood: closed on {by}, as the window's close does");
            Log.Info(art.Summary());
            Log.Info($"Pebblewood: done (exit code {code})");
            return code;
        }
        finally { log.Hold = null; }
    }

    static int RunWindow(AppSession s, Func<bool> interrupted)
    {
        var o = s.Options;
        var host = new DesktopHost(s.Runtime, new DesktopOptions
        {
            Fullscreen = o.Fullscreen,
            Mute = o.Mute,
            Frames = o.Frames,
            ScreenshotPath = o.Screenshot,
            TargetFps = o.MaxFps ?? 60,
            ExternalQuit = interrupted,
            UseAtlas = !o.NoAtlas,
            FixedStep = o.FixedStep ? HeadlessHost.Step : null,
            ArtCache = ArtCacheOf(o),
            IconFiles = IconFiles(),
        });
        return host.Run();
    }

    /// <summary>Whether the signal was ignored when the process started (the runtime leaves such a one ignored).</summary>
    static bool SignalIgnoredAtStart(int signal)
    {
        try
        {
            var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
            return line != null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & 1UL << (signal - 1)) != 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { return false; }
    }

    /// <summary>The game's icon beside the program (content/icon), in the sizes a window manager picks from.</summary>
    static string[] IconFiles()
    {
        var dir = ContentLocator.Find("icon", holding: "pebblewood.svg");
        if (dir == null) return [];
        return new[] { 16, 24, 32, 48, 64, 128, 256 }.Select(n => Path.Combine(dir, $"pebblewood-{n}.png")).Where(File.Exists).ToArray();
    }

    /// <summary>The folder the window keeps its drawn pictures in, as the options say (headless runs draw none).</summary>
    static ArtDiskCache? ArtCacheOf(AppOptions o)
    {
        // Turning the cache off wins over a folder given for it.
        if (o.NoArtCache) { Log.Info("Art cache: off; every picture is drawn"); return null; }
        // Constructing the cache only resolves the path; the folder is made at the first write.
        var cache = new ArtDiskCache(o.ArtCache ?? ArtDiskCache.DefaultLocation());
        Log.Info($"Art cache: drawn pictures kept in {cache.Folder}");
        return cache;
    }

    /// <summary>Fixed 1/60 s steps: as fast as possible for --frames N, else in real time until quit.</summary>
    static int RunHeadless(AppSession s, Func<bool> interrupted)
    {
        var rt = s.Runtime;
        var host = new HeadlessHost(rt);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long frame = 0;
        while (!rt.QuitRequested && !interrupted())
        {
            // Tested before stepping, so a limit of 3 runs frames 0, 1 and 2, and a limit of 0
            // runs none.
            if (s.Options.Frames is { } n && frame >= n) break;
            rt.Step(HeadlessHost.Step);
            rt.BuildRenderList();
            frame++;
            if (s.Options.Frames == null)
            {
                // Measured from the start of the loop, not per frame, so oversleeping does not add
                // up. After 60 frames 1 s is due: at 0.98 s on the clock it sleeps 20 ms, at 1.05
                // s it steps on without sleeping until it has caught up.
                var ahead = TimeSpan.FromSeconds(frame * (double)HeadlessHost.Step) - clock.Elapsed;
                if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
            }
        }
        // Quit, frame limit and signal all leave the loop normally and pass through here, and all
        // return 0.
        host.Close();
        Log.Info($"Headless: {frame} frames in {clock.Elapsed.TotalMilliseconds:0} ms");
        return 0;
    }
}
