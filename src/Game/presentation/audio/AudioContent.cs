using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Presentation;

/// <summary>
/// Builds the audio assets from the committed clips (content/audio/clips.json) and registers them in the
/// resource folder: "Audio global", "Audio setting", the "Audio player" template and the sound manager's
/// clips, and each clip that a session or activity brings itself under "Audio/sessions/&lt;Owner&gt;/&lt;field&gt;"
/// (a list field also as ".../&lt;field&gt;/0", "/1", ...), the letter names under "Audio/letters/A" and the digits
/// under "Audio/digits/0". Clips are decoded on first use of the asset that holds them, or ahead of time by
/// <see cref="PreloadInBackground"/>. A missing or broken file is logged once and plays as silence.
/// </summary>
public sealed class AudioContent
{
    public const string ManifestName = "clips.json";
    /// <summary>Where <see cref="Install"/> leaves the content itself, for the clips sessions bring.</summary>
    public const string AssetName = "Audio/Content";

    /// <summary>Resource folders of the clips that sessions, the tracing letters and the digits name.</summary>
    public const string SessionsFolder = "Audio/sessions", LettersFolder = "Audio/letters", DigitsFolder = "Audio/digits";

    readonly ConcurrentDictionary<string, Lazy<AudioClip?>> clips = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, bool> reportedKeys = new(StringComparer.Ordinal);
    readonly JsonElement manifest;
    readonly bool haveManifest;

    /// <summary>The audio folder (holding clips.json).</summary>
    public string Folder { get; }

    /// <summary>The content installed last in this process (null before, and in tests that install none).</summary>
    public static AudioContent? Installed { get => installed.Value; private set => installed.Value = value; }
    static readonly Ambient<AudioContent?> installed = new(null);

    static AudioContent() => SingletonManager.TrackStatic(installed.Reset);

    AudioContent(string folder)
    {
        Folder = folder;
        var path = Path.Combine(folder, ManifestName);
        string error;
        try
        {
            if (JsonText.TryParseDocument(File.ReadAllText(path), out var doc, out error))
                using (doc)
                {
                    if (doc!.RootElement.ValueKind != JsonValueKind.Object) error = "the top level is not an object";
                    else { manifest = doc.RootElement.Clone(); haveManifest = true; }
                }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e.Message; }
        if (!haveManifest) Log.Error($"Audio manifest '{path}' cannot be read ({error}): every sound is silent");
    }

    /// <summary>content/audio of the repository, found above the program's folder; null when there is none.</summary>
    public static string? FindFolder() => ContentLocator.Find("audio", holding: ManifestName);

    /// <summary>
    /// Registers the audio assets in <paramref name="resources"/> (the current runtime's when null),
    /// reading clips from <paramref name="folder"/> (found above the program when null).
    /// Names already registered are left alone.
    /// </summary>
    public static AudioContent Install(ResourceRegistry? resources = null, string? folder = null)
    {
        resources ??= Runtime.Current?.Resources ?? throw new InvalidOperationException("no runtime to install audio into");
        folder ??= FindFolder();
        if (folder == null) Log.Error($"Audio folder with '{ManifestName}' not found above '{AppContext.BaseDirectory}': every sound is silent");
        var content = new AudioContent(folder ?? ContentLocator.BesideProgram("audio"));
        if (!resources.Contains(AudioGlobal.AssetName)) resources.RegisterFactory(AudioGlobal.AssetName, content.BuildGlobal);
        if (!resources.Contains(AudioSetting.AssetName)) resources.RegisterFactory(AudioSetting.AssetName, () => new AudioSetting());
        if (!resources.Contains(AudioPlayer.TemplateName)) resources.RegisterTemplate(AudioPlayer.TemplateName, AudioPlayer.Build);
        if (!resources.Contains(SoundManagerClips.AssetName)) resources.RegisterFactory(SoundManagerClips.AssetName, content.BuildSoundManagerClips);
        content.RegisterOwnClips(resources);
        if (!resources.Contains(AssetName)) resources.Register(AssetName, content);
        AudioMute.Apply(Runtime.Current);
        Installed = content;
        return content;
    }

    // ---------------- clips ----------------

    /// <summary>The clip at a path inside the folder, decoded once; null (logged once) when it is missing or broken.</summary>
    public AudioClip? Clip(string? relativePath)
    {
        if (string.IsNullOrWhiteSpace(relativePath)) return null;
        return clips.GetOrAdd(relativePath, p => new Lazy<AudioClip?>(() => Load(p))).Value;
    }

    AudioClip? Load(string rel)
    {
        if (Path.IsPathRooted(rel) || rel.Split('/', '\\').Contains(".."))
        {
            Log.Error($"Audio clip path '{rel}' leaves the audio folder; it is silent");
            return null;
        }
        var full = Path.Combine(Folder, rel);
        if (!File.Exists(full)) { Log.Error($"Audio clip '{full}' is missing; it is silent"); return null; }
        return AudioClip.LoadWav(full); // logs its own line when the file is not a usable WAV
    }

    /// <summary>
    /// <see cref="SessionClip"/> of the content installed in the running engine; null, logged, when none is installed
    /// (a test without sound, say).
    /// </summary>
    public static AudioClip? ForSession(string session, string field)
    {
        var content = Runtime.Current?.Resources.Load<AudioContent>(AssetName);
        if (content == null)
        {
            Log.Info($"No audio content installed: 'sessions/{session}/{field}' is silent");
            return null;
        }
        return content.SessionClip(session, field);
    }

    /// <summary>
    /// Reads the clips <paramref name="owner"/> names for <paramref name="fields"/> now, so that the level or puzzle that
    /// plays them later finds them read (a clip takes a fraction of a millisecond). A room calls it while it is built,
    /// under the cover; here rather than on a worker, so that no reading runs on while the child plays. A clip the
    /// manifest lacks is left to be reported when it is asked for. Nothing happens when no content is installed.
    /// </summary>
    public static void ReadAhead(string owner, IReadOnlyList<string> fields)
    {
        var content = Runtime.Current?.Resources.Load<AudioContent>(AssetName);
        if (content == null) return;
        foreach (var f in fields) content.SessionClips(owner, f, report: false);
    }

    /// <summary>Every path the manifest names.</summary>
    public IEnumerable<string> ListedPaths()
    {
        if (!haveManifest) yield break;
        foreach (var section in manifest.EnumerateObject())
        {
            if (section.Value.ValueKind == JsonValueKind.Array)
            {
                foreach (var p in Strings(section.Value)) yield return p;
            }
            else if (section.Value.ValueKind == JsonValueKind.Object)
                foreach (var e in section.Value.EnumerateObject())
                {
                    // "sessions" nests one more level: owner -> field -> clip or clips
                    if (e.Value.ValueKind == JsonValueKind.Object)
                        foreach (var f in e.Value.EnumerateObject())
                            foreach (var p in Strings(f.Value)) yield return p;
                    else
                        foreach (var p in Strings(e.Value)) yield return p;
                }
        }
    }

    static IEnumerable<string> Strings(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String) { yield return v.GetString()!; yield break; }
        if (v.ValueKind != JsonValueKind.Array) yield break;
        foreach (var x in v.EnumerateArray()) if (x.ValueKind == JsonValueKind.String) yield return x.GetString()!;
    }

    /// <summary>Decodes every listed clip now; returns the time it took.</summary>
    public TimeSpan LoadAll()
    {
        var sw = Stopwatch.StartNew();
        foreach (var p in ListedPaths().Distinct()) Clip(p);
        return sw.Elapsed;
    }

    /// <summary>Decodes every listed clip on a worker thread, so that the assets are ready when first asked for.</summary>
    public Task<TimeSpan> PreloadInBackground() => Task.Run(LoadAll);

    /// <summary>The path one key of a section names (the first entry when it is a list); null, logged, when absent.</summary>
    string? PathOf(string section, string key)
    {
        if (!haveManifest) return null;
        if (manifest.TryGetProperty(section, out var s) && s.ValueKind == JsonValueKind.Object && s.TryGetProperty(key, out var v))
        {
            var first = Strings(v).FirstOrDefault();
            if (first != null) return first;
        }
        Log.Error($"Audio manifest has no clip for '{section}.{key}'; it is silent");
        return null;
    }

    List<AudioClip?> Pool(string section)
    {
        var list = new List<AudioClip?>();
        if (!haveManifest) return list;
        if (manifest.TryGetProperty(section, out var s)) foreach (var p in Strings(s)) list.Add(Clip(p));
        if (list.Count == 0) Log.Error($"Audio manifest has no clips in '{section}'");
        return list;
    }

    // ---------------- clips of the sessions, letters and digits ----------------

    /// <summary>The resource path of a session's or activity's own clip: "Audio/sessions/Session1/hi".</summary>
    public static string SessionPath(string owner, string field) => $"{SessionsFolder}/{owner}/{field}";

    /// <summary>The clip <paramref name="owner"/> names for <paramref name="field"/> (the first when it names several); null, logged once, when absent.</summary>
    public AudioClip? SessionClip(string owner, string field) => SessionClips(owner, field).FirstOrDefault();

    /// <summary>Every clip <paramref name="owner"/> names for <paramref name="field"/>, in manifest order (a pool of variants); empty, logged once, when absent.</summary>
    public List<AudioClip?> SessionClips(string owner, string field) => SessionClips(owner, field, report: true);

    // read ahead, a clip the manifest lacks is left to be reported when it is asked for
    List<AudioClip?> SessionClips(string owner, string field, bool report)
    {
        var list = new List<AudioClip?>();
        if (haveManifest && manifest.TryGetProperty("sessions", out var s) && s.ValueKind == JsonValueKind.Object
            && s.TryGetProperty(owner, out var o) && o.ValueKind == JsonValueKind.Object && o.TryGetProperty(field, out var v))
            foreach (var p in Strings(v)) list.Add(Clip(p));
        if (list.Count == 0 && report) ReportOnce($"sessions.{owner}.{field}");
        return list;
    }

    /// <summary>The spoken name of a letter, either case; null, logged once, for anything else or a missing clip.</summary>
    public AudioClip? LetterClip(char letter) =>
        char.IsAsciiLetter(letter) ? Single("letters", char.ToUpperInvariant(letter).ToString()) : ReportOnce($"letters.{letter}");

    /// <summary>The spoken digit 0 to 9; null, logged once, for anything else or a missing clip.</summary>
    public AudioClip? DigitClip(int digit) =>
        digit is >= 0 and <= 9 ? Single("digits", digit.ToString(System.Globalization.CultureInfo.InvariantCulture)) : ReportOnce($"digits.{digit}");

    AudioClip? Single(string section, string key)
    {
        if (haveManifest && manifest.TryGetProperty(section, out var s) && s.ValueKind == JsonValueKind.Object && s.TryGetProperty(key, out var v))
        {
            var p = Strings(v).FirstOrDefault();
            if (p != null) return Clip(p);
        }
        return ReportOnce($"{section}.{key}");
    }

    AudioClip? ReportOnce(string key)
    {
        if (reportedKeys.TryAdd(key, true)) Log.Error($"Audio manifest has no clip for '{key}'; it is silent");
        return null;
    }

    /// <summary>Every session clip, letter and digit the manifest lists becomes a resource of its own, decoded on first load.</summary>
    void RegisterOwnClips(ResourceRegistry resources)
    {
        if (!haveManifest) return;
        void Add(string path, Func<object?> make) { if (!resources.Contains(path)) resources.RegisterFactory(path, make); }
        if (manifest.TryGetProperty("sessions", out var sessions) && sessions.ValueKind == JsonValueKind.Object)
            foreach (var owner in sessions.EnumerateObject())
            {
                if (owner.Value.ValueKind != JsonValueKind.Object) continue;
                foreach (var field in owner.Value.EnumerateObject())
                {
                    var paths = Strings(field.Value).ToList();
                    if (paths.Count == 0) continue;
                    string path = SessionPath(owner.Name, field.Name);
                    Add(path, () => Clip(paths[0]));
                    if (field.Value.ValueKind == JsonValueKind.Array)
                        for (int i = 0; i < paths.Count; i++) { var p = paths[i]; Add($"{path}/{i}", () => Clip(p)); }
                }
            }
        foreach (var (section, folder) in new[] { ("letters", LettersFolder), ("digits", DigitsFolder) })
            if (manifest.TryGetProperty(section, out var list) && list.ValueKind == JsonValueKind.Object)
                foreach (var e in list.EnumerateObject())
                    if (Strings(e.Value).FirstOrDefault() is string p) Add($"{folder}/{e.Name}", () => Clip(p));
    }

    // ---------------- assets ----------------

    List<AudioClip?> GlobalList<TEnum>() where TEnum : struct, Enum
    {
        var list = new List<AudioClip?>();
        foreach (var v in Enum.GetValues<TEnum>())
            list.Add(haveManifest ? Clip(PathOf("global", typeof(TEnum).Name + "." + v)) : null);
        return list;
    }

    /// <summary>The stock voices, one entry per enumeration value (null where a clip is missing).</summary>
    public AudioGlobal BuildGlobal() => new()
    {
        actionSounds = GlobalList<AudioGlobal.ActionOp>(),
        characterSpecialVoices = GlobalList<AudioGlobal.CharacterSpecialOp>(),
        cheeringVoices = GlobalList<AudioGlobal.CheeringVoiceOp>(),
        emotionalVoices = GlobalList<AudioGlobal.EmotionalVoiceOp>(),
        characterSpeechs = GlobalList<AudioGlobal.CharacterSpeechOp>(),
    };

    // The voice-over kinds draw from pools; every other type names its own clip.
    static readonly SFXType[] OwnClip =
    [
        SFXType.ButtonClick, SFXType.FillSound, SFXType.SpraySound, SFXType.DoneSomething, SFXType.DropSomeThing,
        SFXType.Eating, SFXType.Laugh, SFXType.BusHorn, SFXType.BofliHowl, SFXType.Fighting, SFXType.Incorrect,
        SFXType.Cutting, SFXType.Tracing2, SFXType.Drawing,
    ];

    public SoundManagerClips BuildSoundManagerClips()
    {
        var c = new SoundManagerClips();
        if (!haveManifest) return c;
        foreach (var t in OwnClip) c.Effects[t] = Clip(PathOf("sfx", t.ToString()));
        c.Confetti = Clip(PathOf("extra", "Confetti"));
        c.Theme = Clip(PathOf("music", "theme"));
        c.VoiceOver = Pool("voiceover");
        c.VoiceOverBoy = Pool("voiceover_boy");
        c.VoiceOverGirl = Pool("voiceover_girl");
        return c;
    }
}

/// <summary>The app-wide mute (the --mute option): the engine's output is silenced and nothing else changes.</summary>
public static class AudioMute
{
    static readonly Ambient<bool> muted = new(false);
    static AudioMute() => SingletonManager.TrackStatic(muted.Reset);

    public static bool Muted
    {
        get => muted.Value;
        set { muted.Value = value; Apply(Runtime.Current); }
    }

    internal static void Apply(Runtime? rt) { if (rt != null) rt.Audio.Muted = muted.Value; }
}
