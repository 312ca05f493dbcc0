namespace Pebblewood.Engine;

/// <summary>A mixer output: a volume in decibels on top of its parent's.</summary>
public sealed class AudioMixerGroup
{
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }
    float db;

    internal AudioMixerGroup(string name, AudioMixerGroup? parent) { Name = name; Parent = parent; }

    /// <summary>Decibels, -80 (silent) to +20; 0 leaves the sound as it is.</summary>
    public float VolumeDb
    {
        get => db;
        set => db = float.IsNaN(value) ? db : Math.Clamp(value, AudioMixer.SilentDb, AudioMixer.MaxDb);
    }
    public bool Mute { get; set; }

    /// <summary>Linear gain of this group and every group above it.</summary>
    public float EffectiveGain
    {
        get
        {
            float g = 1;
            for (var x = this; x != null; x = x.Parent) { if (x.Mute) return 0; g *= AudioMixer.DbToLinear(x.db); }
            return g;
        }
    }

    public override string ToString() => Name;
}

/// <summary>
/// Named groups in a tree under "Master" ("Music" and "Sound" exist from the start), and exposed
/// parameters: names that set a group's volume in decibels ("MasterVolume", "MusicVolume", "SoundVolume").
/// </summary>
public sealed class AudioMixer
{
    public const float SilentDb = -80f;
    public const float MaxDb = 20f;

    readonly Dictionary<string, AudioMixerGroup> groups = new(StringComparer.Ordinal);
    readonly Dictionary<string, AudioMixerGroup> exposed = new(StringComparer.Ordinal);

    public AudioMixerGroup Master { get; }
    public AudioMixerGroup Music { get; }
    public AudioMixerGroup Sound { get; }

    public AudioMixer()
    {
        Master = new AudioMixerGroup("Master", null);
        groups["Master"] = Master;
        Music = AddGroup("Music");
        Sound = AddGroup("Sound");
        Expose("MasterVolume", Master);
        Expose("MusicVolume", Music);
        Expose("SoundVolume", Sound);
    }

    /// <summary>A new group under <paramref name="parent"/> (Master when null); the existing one when the name is taken.</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        if (groups.TryGetValue(name, out var g)) return g;
        g = new AudioMixerGroup(name, parent ?? Master);
        groups[name] = g;
        return g;
    }

    public AudioMixerGroup? FindGroup(string name) => groups.GetValueOrDefault(name);
    public IEnumerable<AudioMixerGroup> Groups => groups.Values;

    /// <summary>Lets <paramref name="parameter"/> set the volume of the group.</summary>
    public void Expose(string parameter, AudioMixerGroup group) => exposed[parameter] = group;

    /// <summary>Sets an exposed volume in decibels; false (and a warning) for an unknown name.</summary>
    public bool SetFloat(string parameter, float db)
    {
        if (!exposed.TryGetValue(parameter, out var g)) { Log.Warning($"Audio mixer has no exposed parameter '{parameter}'"); return false; }
        g.VolumeDb = float.IsNegativeInfinity(db) ? SilentDb : db;
        return true;
    }

    public bool GetFloat(string parameter, out float db)
    {
        db = 0;
        if (!exposed.TryGetValue(parameter, out var g)) return false;
        db = g.VolumeDb;
        return true;
    }

    /// <summary>Gain of a volume in decibels: 0 dB is 1, -6 dB about 0.5, -80 dB and below silent.</summary>
    public static float DbToLinear(float db) => db <= SilentDb || float.IsNaN(db) ? 0f : MathF.Pow(10f, db / 20f);

    /// <summary>Decibels of a gain (0..1 sliders): 20 log10(g), with 0 as -80 dB.</summary>
    public static float LinearToDb(float gain) => gain <= 0 || float.IsNaN(gain) ? SilentDb : MathF.Max(SilentDb, 20f * MathF.Log10(gain));
}
