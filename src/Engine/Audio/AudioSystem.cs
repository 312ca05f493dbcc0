namespace Pebblewood.Engine;

/// <summary>A sound output the backend drives. When it is ready, the backend pulls the mix each frame through AudioSystem.Mix.</summary>
public interface IAudioDevice
{
    bool IsReady { get; }
}

/// <summary>No output: everything plays on time, silently.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public static readonly SilentAudioDevice Instance = new();
    public bool IsReady => false;
}

/// <summary>
/// Audio: clips, sources and the mixer. The engine mixes; a backend only plays the mixed samples.
/// With a ready device, playback moves on as the backend pulls samples; without one (headless,
/// no sound card) the frame step moves it on by real time, so clips still end on time.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    readonly Runtime rt;
    readonly List<AudioSource> sources = new();
    IAudioDevice device = SilentAudioDevice.Instance;

    internal AudioSystem(Runtime rt) { this.rt = rt; }

    /// <summary>Output sample rate the backend plays at.</summary>
    public int SampleRate { get; set; } = 44100;
    public AudioMixer Mixer { get; } = new();
    /// <summary>Silences everything; sources still play on.</summary>
    public bool Muted { get; set; }

    /// <summary>The output; set by the backend. Null goes back to the silent one.</summary>
    public IAudioDevice Device { get => device; set => device = value ?? SilentAudioDevice.Instance; }
    public bool IsDeviceReady => device.IsReady;

    /// <summary>Enabled sources, playing or not.</summary>
    public int SourceCount => sources.Count;
    /// <summary>The enabled sources (a copy), e.g. to pause the ones playing and later resume just those.</summary>
    public AudioSource[] Sources() => sources.ToArray();
    public int PlayingCount { get { int n = 0; foreach (var s in sources) if (s.IsPlaying) n++; return n; } }

    internal void Register(AudioSource s)
    {
        if (s.systemIndex >= 0) return;
        s.systemIndex = sources.Count;
        sources.Add(s);
    }

    internal void Unregister(AudioSource s)
    {
        int i = s.systemIndex;
        if (i < 0 || i >= sources.Count || sources[i] != s) { s.systemIndex = -1; return; }
        int last = sources.Count - 1;
        sources[i] = sources[last];
        sources[i].systemIndex = i;
        sources.RemoveAt(last);
        s.systemIndex = -1;
    }

    double skipDebt;

    internal void Step(float unscaledDt)
    {
        if (device.IsReady || !(unscaledDt > 0)) return;
        double frames = unscaledDt * (double)SampleRate + skipDebt;
        int whole = (int)frames;
        skipDebt = frames - whole;
        if (whole <= 0) return;
        for (int i = 0; i < sources.Count; i++) sources[i].Skip(whole, SampleRate);
    }

    /// <summary>Fills interleaved stereo float samples (-1..1) with the next stretch of the mix. Main thread only.</summary>
    public void Mix(Span<float> interleavedStereo)
    {
        interleavedStereo.Clear();
        int frames = interleavedStereo.Length / 2;
        if (frames == 0) return;
        var buf = interleavedStereo[..(frames * 2)];
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            float g = Muted ? 0 : (s.Output ?? Mixer.Master).EffectiveGain;
            s.MixInto(buf, SampleRate, g);
        }
        for (int i = 0; i < buf.Length; i++)
        {
            float v = buf[i];
            buf[i] = v > 1 ? 1 : v < -1 ? -1 : v;
        }
    }

    public void Dispose()
    {
        foreach (var s in sources) s.systemIndex = -1;
        sources.Clear();
    }
}
