using System.Globalization;
using GalleryScene = Pebblewood.App.Gallery.GalleryScene;

namespace Pebblewood.App;

/// <summary>What the command line asked for.</summary>
public sealed record AppOptions
{
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>The state of the day to start in; handed to the game.</summary>
    public string? State { get; init; }
    public int? Seed { get; init; }
    public string? Script { get; init; }
    public bool Mute { get; init; }
    public bool Fullscreen { get; init; }
    public string? LogFile { get; init; }
    public bool Help { get; init; }
    /// <summary>Developer: a stress scene of that many moving sprites instead of the game.</summary>
    public int? Stress { get; init; }
    /// <summary>Developer: frames a second to pace at, 0 for as fast as possible.</summary>
    public int? MaxFps { get; init; }
    /// <summary>Developer: the art and sound gallery, opened at this page, instead of the game.</summary>
    public string? Gallery { get; init; }
    /// <summary>Developer: hold the gallery's animations this many seconds into each one.</summary>
    public float? GalleryTime { get; init; }
    /// <summary>Developer: the animation the gallery's characters start their cycle with.</summary>
    public string? GalleryAnim { get; init; }
    /// <summary>Developer: the engine's demo scene instead of the game.</summary>
    public bool Demo { get; init; }
    /// <summary>Developer: a texture for each picture instead of shared atlas pages (to compare).</summary>
    public bool NoAtlas { get; init; }
    /// <summary>Developer: the window steps the game 1/60 s a frame whatever the real time, so frame N is always the same picture.</summary>
    public bool FixedStep { get; init; }
    /// <summary>Where the remote configuration is read (an https address, or http on this machine); else the stored setting.</summary>
    public string? RemoteConfig { get; init; }
    /// <summary>The test ad network: its rewarded videos load after a moment and are test ads of our own.</summary>
    public bool TestAds { get; init; }
    public bool NoAds { get; init; }
    /// <summary>For a child alone: fullscreen, the pointer kept inside, a close asks the parent gate first.</summary>
    public bool Kiosk { get; init; }
    /// <summary>Base address of the house-ad network ("…/api/v1").</summary>
    public string? HouseAds { get; init; }
    /// <summary>Access token of the house-ad network.</summary>
    public string? HouseAdsKey { get; init; }
    /// <summary>Where rasterised pictures are kept between runs (default: the user's cache folder).</summary>
    public string? ArtCache { get; init; }
    /// <summary>Keep no rasterised pictures on disk: every start draws them again.</summary>
    public bool NoArtCache { get; init; }

    /// <summary>The key of a house-ad server on this machine (src/HouseAdServer's default).</summary>
    public const string LocalHouseAdsKey = "pebblewood-local";

    public const string Usage = """
        Usage: pebblewood [options]

          --data-dir DIR     folder for saved data and the log (default: $XDG_DATA_HOME/pebblewood
                             or ~/.local/share/pebblewood)
          --headless         run without a window, stepping 1/60 s a frame as fast as possible
          --frames N         stop after N frames, closing as a user closing the window does
          --screenshot FILE  save the last frame shown as a PNG (needs a window)
          --state NAME       start the day at that state (any case): Coming, Lobby, Arrange, UnboxGift,
                             Handmade, PlayPuzzle, PlayTracing, PlayTracing2, PlayColoring, HaveLunch,
                             GoToBed, HideAndSeek, Run, GoHome
          --seed N           seed of the random numbers (same seed, same run)
          --script FILE      play a JSON list of pointer steps, e.g.
                             [{"at": 1.5, "tap": "buttonNextStep"},
                              {"at": 3, "drag": "Gift0", "to": [400, -120], "over": 0.6},
                              {"at": 4, "tap": [100, 200]}]
          --mute             no sound
          --fullscreen       fill the screen (Ctrl+Q quits, as in a window)
          --log FILE         write the log there, in a folder that exists (default: game.log in the data
                             folder); it also goes to stderr
          --test-ads         rewarded videos from the test ad network (test ads of our own, after a moment)
          --no-ads           no house ads and no strip of other apps; the race's replay is free
          --kiosk            for a child alone: fullscreen, the keyboard and pointer held for the game
                             (the window manager's keys do not reach the desktop), and closing
                             (the window's close, Ctrl+Q) asks the grown-ups' question first
          --house-ads URL    the house-ad network's address, e.g. http://127.0.0.1:5580/api/v1 (https, or
                             http on this machine only); without it house ads are off
          --house-ads-key K  its access token (default for a server on this machine: its local key)
          --remote-config URL  read the remote configuration from this https address (http only on 127.0.0.1),
                             e.g. the house-ad server's http://127.0.0.1:5580/remote-config (the replay locked)
          --art-cache DIR    keep the drawn pictures there between runs (default: $XDG_CACHE_HOME/pebblewood/art
                             or ~/.cache/pebblewood/art; safe to delete at any time)
          --no-art-cache     keep no drawn pictures on disk: every start draws them again
          --help             show this text

        Developer options:
          --stress N         draw N moving sprites instead of the game (to measure drawing)
          --max-fps N        pace at N frames a second (default 60; 0: as fast as possible)
          --gallery [PAGE]   every picture, character animation and sound instead of the game;
                             PAGE: pictures (default), characters or sounds
          --gallery-time S   hold the animations S seconds into each one (for screenshots)
          --gallery-anim A   start every character's cycle at animation A (e.g. run, jump)
          --demo             show the engine's demo scene instead of the game
          --no-atlas         give every picture its own texture instead of sharing atlas pages
          --fixed-step       step the window 1/60 s a frame whatever the real time (same frame, same picture)

        To quit: close the window or press Ctrl+Q.
        Exit codes: 0 done, 1 no display (use --headless), the data folder in use by another copy
        or a failed run, 2 bad options or script.
        """;

    /// <summary>Parses the command line; either options or a message saying what is wrong.</summary>
    public static (AppOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        var seen = new HashSet<string>();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg; string? inline = null;
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.IndexOf('=') is var eq and > 2)
            {
                name = arg[..eq]; inline = arg[(eq + 1)..];
            }
            if (!name.StartsWith("--", StringComparison.Ordinal) || name.Length == 2)
                return (null, $"unexpected argument '{arg}' (options start with --; see --help)");
            if (!seen.Add(name)) return (null, $"{name} is given twice");

            string? error = null;
            string Value()
            {
                if (inline != null) return inline;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) { error = $"{name} needs a value"; return ""; }
                return args[++i];
            }
            int? Int(int min)
            {
                var v = Value();
                if (error != null) return null;
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) { error = $"{name} needs a whole number, not '{v}'"; return null; }
                if (n < min) { error = $"{name} must be at least {min}, not {n}"; return null; }
                return n;
            }
            string? Text()
            {
                var v = Value();
                if (error == null && string.IsNullOrWhiteSpace(v)) error = $"{name} needs a value";
                return error == null ? v : null;
            }
            float? Seconds()
            {
                var v = Value();
                if (error != null) return null;
                if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f) || f < 0)
                    { error = $"{name} needs a number of seconds, 0 or more, not '{v}'"; return null; }
                return f;
            }
            bool Flag()
            {
                if (inline != null) error = $"{name} takes no value";
                return true;
            }

            switch (name)
            {
                case "--help": o = o with { Help = Flag() }; break;
                case "--headless": o = o with { Headless = Flag() }; break;
                case "--mute": o = o with { Mute = Flag() }; break;
                case "--fullscreen": o = o with { Fullscreen = Flag() }; break;
                case "--demo": o = o with { Demo = Flag() }; break;
                case "--no-atlas": o = o with { NoAtlas = Flag() }; break;
                case "--test-ads": o = o with { TestAds = Flag() }; break;
                case "--no-ads": o = o with { NoAds = Flag() }; break;
                case "--kiosk": o = o with { Kiosk = Flag() }; break;
                case "--house-ads": o = o with { HouseAds = Text() }; break;
                case "--house-ads-key": o = o with { HouseAdsKey = Text() }; break;
                case "--fixed-step": o = o with { FixedStep = Flag() }; break;
                case "--no-art-cache": o = o with { NoArtCache = Flag() }; break;
                case "--art-cache": o = o with { ArtCache = Text() }; break;
                case "--data-dir": o = o with { DataDir = Text() }; break;
                case "--screenshot": o = o with { Screenshot = Text() }; break;
                case "--state": o = o with { State = Text() }; break;
                case "--script": o = o with { Script = Text() }; break;
                case "--log": o = o with { LogFile = Text() }; break;
                case "--remote-config": o = o with { RemoteConfig = Text() }; break;
                case "--frames": o = o with { Frames = Int(1) }; break;
                case "--seed": o = o with { Seed = Int(int.MinValue) }; break;
                case "--stress": o = o with { Stress = Int(0) }; break;
                case "--max-fps": o = o with { MaxFps = Int(0) }; break;
                case "--gallery":
                    // the page is optional: "--gallery --frames 9" opens the first one
                    o = o with { Gallery = inline ?? (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : GalleryScene.Pages[0]) };
                    if (!GalleryScene.Pages.Contains(o.Gallery)) error = $"--gallery page '{o.Gallery}' is not one of {string.Join(", ", GalleryScene.Pages)}";
                    break;
                case "--gallery-time": o = o with { GalleryTime = Seconds() }; break;
                case "--gallery-anim": o = o with { GalleryAnim = Text() }; break;
                default: return (null, $"unknown option {name} (see --help)");
            }
            if (error != null) return (null, error);
        }
        if (o.Help) return (o, null);
        // a name with bytes that are no UTF-8 arrives with replacement characters: it would be another folder,
        // and two such names would be the same one
        foreach (var (option, value) in new[] { ("--data-dir", o.DataDir), ("--log", o.LogFile) })
            if (value != null && value.Contains('\uFFFD'))
                return (null, $"{option}: the name {Pebblewood.Engine.Log.Printable(value, 200)} is not valid UTF-8; give the path in UTF-8");
        if (o.Gallery == null && (o.GalleryTime != null || o.GalleryAnim != null)) return (null, "--gallery-time and --gallery-anim need --gallery");
        if (o.State != null && GameStart.ParseState(o.State) == null)
            return (null, $"--state: there is no state '{o.State}'; the states are {GameStart.StateNames}");
        if (o.RemoteConfig != null && !IsConfigAddress(o.RemoteConfig))
            return (null, $"--remote-config needs an https address (plain http only on this machine), not '{o.RemoteConfig}'");
        if (o.HouseAds != null && !IsConfigAddress(o.HouseAds))
            return (null, $"--house-ads needs an https address, or http on this machine, not '{o.HouseAds}'");
        if (o.HouseAdsKey != null && o.HouseAds == null) return (null, "--house-ads-key needs --house-ads");
        if (o.ArtCache != null && o.NoArtCache) return (null, "--art-cache and --no-art-cache cannot be used together");
        if (o.Headless && o.Screenshot != null) return (null, "--screenshot needs a window; it cannot be used with --headless");
        if (o.Screenshot != null && !o.Screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            return (null, $"--screenshot writes a PNG: the file name must end in .png, not '{o.Screenshot}'");
        return (o, null);
    }

    /// <summary>The same rule the game applies when it reads the document: https, or plain http to this machine.</summary>
    static bool IsConfigAddress(string url) => Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback));

    /// <summary>Options whose values are secrets: never written to the log.</summary>
    public static readonly string[] SecretOptions = { "--house-ads-key" };
    public const string Redacted = "<redacted>";

    /// <summary>The command line as the log may show it: the values of <see cref="SecretOptions"/> left out.</summary>
    public static string ForLog(IReadOnlyList<string> args)
    {
        var shown = new List<string>(args.Count);
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            var secret = SecretOptions.FirstOrDefault(o => a == o || a.StartsWith(o + "=", StringComparison.Ordinal));
            if (secret == null) { shown.Add(a); continue; }
            if (a.Length > secret.Length) { shown.Add(secret + "=" + Redacted); continue; }
            shown.Add(a);
            // the value is the next word, as the parser takes it
            if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) { shown.Add(Redacted); i++; }
        }
        return string.Join(' ', shown);
    }

    /// <summary>The house-ad key to use: the one given, else the local server's for an address on this machine.</summary>
    public string? EffectiveHouseAdsKey =>
        HouseAdsKey ?? (HouseAds != null && Uri.TryCreate(HouseAds, UriKind.Absolute, out var u) && u.IsLoopback ? LocalHouseAdsKey : null);
}
