using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Pebblewood.Engine;
using Tavi.Common;

namespace Tavi.Audio;

/// <summary>
/// Builds the audio assets from the committed clips (content/audio/clips.json) and registers them in the
/// resource folder: "Audio global", "Audio setting", the "Audio player" template and the sound manager's
/// clips. Clips are decoded on first use of the asset that holds them, or ahead of time by
/// <see cref="PreloadInBackground"/>. A missing or broken file is logged once and plays as silence.
/// </summary>
public sealed class AudioContent
{
    public const string ManifestName = "clips.json";

    readonly ConcurrentDictionary<string, Lazy<AudioClip?>> clips = new(StringComparer.Ordinal);
    readonly JsonElement manifest;
    readonly bool haveManifest;

    /// <summary>The audio folder (holding clips.json).</summary>
    public string Folder { get; }

    AudioContent(string folder)
    {
        Folder = folder;
        var path = Path.Combine(folder, ManifestName);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            manifest = doc.RootElement.Clone();
            haveManifest = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error($"Audio manifest '{path}' cannot be read ({e.Message}): every sound is silent");
        }
    }

    /// <summary>content/audio of the repository, found above the program's folder; null when there is none.</summary>
    public static string? FindFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "audio");
            if (File.Exists(Path.Combine(candidate, ManifestName))) return candidate;
        }
        return null;
    }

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
        var content = new AudioContent(folder ?? Path.Combine(AppContext.BaseDirectory, "content", "audio"));
        if (!resources.Contains(AudioGlobal.AssetName)) resources.RegisterFactory(AudioGlobal.AssetName, content.BuildGlobal);
        if (!resources.Contains(AudioSetting.AssetName)) resources.RegisterFactory(AudioSetting.AssetName, () => new AudioSetting());
        if (!resources.Contains(AudioPlayer.TemplateName)) resources.RegisterTemplate(AudioPlayer.TemplateName, AudioPlayer.Build);
        if (!resources.Contains(SoundManagerClips.AssetName)) resources.RegisterFactory(SoundManagerClips.AssetName, content.BuildSoundManagerClips);
        if (!resources.Contains(SessionClips.AssetName)) resources.RegisterFactory(SessionClips.AssetName, () => new SessionClips(content.SessionClip));
        AudioMute.Apply(Runtime.Current);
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
                    foreach (var p in Strings(e.Value)) yield return p;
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

    /// <summary>
    /// A clip a session brings itself, listed as "sessions": {"<paramref name="session"/>": {"<paramref name="field"/>": path}};
    /// null, with one warning, when the manifest does not list it (the session plays silence there).
    /// </summary>
    public AudioClip? SessionClip(string session, string field)
    {
        if (!haveManifest) return null;
        if (manifest.TryGetProperty("sessions", out var all) && all.ValueKind == JsonValueKind.Object
            && all.TryGetProperty(session, out var s) && s.ValueKind == JsonValueKind.Object
            && s.TryGetProperty(field, out var v) && Strings(v).FirstOrDefault() is { } path)
            return Clip(path);
        Log.Warning($"Audio manifest has no clip for 'sessions.{session}.{field}'; it is silent");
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

/// <summary>
/// The clips sessions bring themselves, read through the resource folder so that a session needs no handle on the
/// audio content. Without the asset (a test, a run without audio) every clip is silent, with one warning.
/// </summary>
public sealed class SessionClips
{
    public const string AssetName = "Audio/Session clips";

    readonly Func<string, string, AudioClip?> lookup;
    public SessionClips(Func<string, string, AudioClip?> lookup) { this.lookup = lookup; }

    public AudioClip? Get(string session, string field) => lookup(session, field);

    /// <summary>The clip of <paramref name="session"/>'s <paramref name="field"/> from the current runtime's resources; null when absent.</summary>
    public static AudioClip? Load(string session, string field)
    {
        var resources = Runtime.Current?.Resources;
        if (resources != null && resources.Contains(AssetName) && resources.Load<SessionClips>(AssetName) is { } clips)
            return clips.Get(session, field);
        Log.Warning($"No session clips are installed: '{session}.{field}' is silent");
        return null;
    }
}

/// <summary>The app-wide mute (the --mute option): the engine's output is silenced and nothing else changes.</summary>
public static class AudioMute
{
    static bool muted;
    static AudioMute() => SingletonManager.TrackStatic(() => muted = false);

    public static bool Muted
    {
        get => muted;
        set { muted = value; Apply(Runtime.Current); }
    }

    internal static void Apply(Runtime? rt) { if (rt != null) rt.Audio.Muted = muted; }
}
