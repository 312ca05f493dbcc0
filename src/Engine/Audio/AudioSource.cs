namespace Pebblewood.Engine;

/// <summary>
/// Plays a clip (and overlapping one-shots) into a mixer group. It sounds only while enabled on an
/// active node; disabling it stops it. Play restarts from the beginning, except that a paused source
/// resumes and a Time set while stopped is where the next Play starts.
/// </summary>
public sealed class AudioSource : Component
{
    public const int MaxOneShots = 8;

    internal struct Voice
    {
        public AudioClip? Clip;
        /// <summary>Position in frames of the clip.</summary>
        public double Position;
        public float Scale;
        public bool Active;
    }

    AudioClip? clip;
    internal Voice main;
    internal readonly Voice[] oneShots = new Voice[MaxOneShots];
    internal bool paused;
    internal int systemIndex = -1;
    double stoppedPosition;
    float volume = 1, pitch = 1;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (clip == value) return;
            clip = value;
            main = default;
            stoppedPosition = 0;
        }
    }

    /// <summary>0..1.</summary>
    public float Volume { get => volume; set => volume = float.IsNaN(value) ? volume : MathUtil.Clamp01(value); }
    /// <summary>Playback speed, 0..4; 2 is an octave up.</summary>
    public float Pitch { get => pitch; set => pitch = float.IsNaN(value) ? pitch : Math.Clamp(value, 0f, 4f); }
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    /// <summary>Play the clip when the source starts and each time it is enabled again.</summary>
    public bool PlayOnAwake { get; set; }
    /// <summary>The mixer group it sounds through; null is Master.</summary>
    public AudioMixerGroup? Output { get; set; }

    public bool IsPaused => paused;
    /// <summary>The clip or a one-shot is sounding (not paused).</summary>
    public bool IsPlaying
    {
        get
        {
            if (paused) return false;
            if (main.Active) return true;
            for (int i = 0; i < MaxOneShots; i++) if (oneShots[i].Active) return true;
            return false;
        }
    }

    /// <summary>Seconds into the clip.</summary>
    public float Time
    {
        get => clip == null ? 0 : (float)((main.Active ? main.Position : stoppedPosition) / clip.SampleRate);
        set
        {
            if (clip == null || float.IsNaN(value)) return;
            double p = Math.Clamp((double)value * clip.SampleRate, 0, clip.Frames);
            if (main.Active) main.Position = p; else stoppedPosition = p;
        }
    }

    public void Play()
    {
        if (clip == null) { Log.Warning($"AudioSource on '{NodePath}': Play with no clip"); return; }
        if (!CanPlay()) return;
        if (paused)
        {
            paused = false;
            if (main.Active) return;
        }
        double start = main.Active ? 0 : stoppedPosition;
        stoppedPosition = 0;
        if (start >= clip.Frames) start = 0;
        main = new Voice { Clip = clip, Position = start, Scale = 1, Active = true };
        EnsureRegistered();
    }

    /// <summary>Plays a clip over whatever the source plays, at Volume × <paramref name="volumeScale"/>; the oldest one-shot gives way when all are busy.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1)
    {
        if (oneShot == null) { Log.Warning($"AudioSource on '{NodePath}': PlayOneShot with no clip"); return; }
        if (!CanPlay()) return;
        int slot = -1; double furthest = -1;
        for (int i = 0; i < MaxOneShots; i++)
        {
            if (!oneShots[i].Active) { slot = i; break; }
            double done = oneShots[i].Position / Math.Max(1, oneShots[i].Clip!.Frames);
            if (done > furthest) { furthest = done; slot = i; }
        }
        oneShots[slot] = new Voice { Clip = oneShot, Position = 0, Scale = MathF.Max(0, volumeScale), Active = true };
        paused = false;
        EnsureRegistered();
    }

    /// <summary>Stops the clip and every one-shot; the next Play starts at the beginning.</summary>
    public void Stop()
    {
        main = default;
        for (int i = 0; i < MaxOneShots; i++) oneShots[i] = default;
        paused = false;
        stoppedPosition = 0;
    }

    public void Pause() { if (main.Active || HasOneShots) paused = true; }
    public void UnPause() => paused = false;

    bool HasOneShots { get { for (int i = 0; i < MaxOneShots; i++) if (oneShots[i].Active) return true; return false; } }

    bool CanPlay()
    {
        if (IsActiveAndEnabled) return true;
        Log.Warning($"AudioSource on '{NodePath}': cannot play while disabled or inactive");
        return false;
    }

    void EnsureRegistered() { if (IsActiveAndEnabled) Runtime.Current?.Audio.Register(this); }

    protected override void OnEnable()
    {
        Runtime.Current?.Audio.Register(this);
        if (Started && PlayOnAwake && clip != null) Play();
    }

    protected override void OnStart() { if (PlayOnAwake && clip != null && !IsPlaying) Play(); }

    protected override void OnDisable()
    {
        Stop();
        Runtime.Current?.Audio.Unregister(this);
    }

    protected override void OnDestroy() => Runtime.Current?.Audio.Unregister(this);

    /// <summary>Moves every voice on by <paramref name="outFrames"/> output frames without making sound.</summary>
    internal void Skip(int outFrames, int outRate)
    {
        if (paused) return;
        Skip(ref main, outFrames, outRate, Loop);
        for (int i = 0; i < MaxOneShots; i++) Skip(ref oneShots[i], outFrames, outRate, false);
    }

    void Skip(ref Voice v, int outFrames, int outRate, bool loop)
    {
        if (!v.Active) return;
        var c = v.Clip!;
        v.Position += (double)outFrames * c.SampleRate * pitch / outRate;
        End(ref v, loop);
    }

    static void End(ref Voice v, bool loop)
    {
        int frames = v.Clip!.Frames;
        if (v.Position < frames) return;
        if (loop && frames > 0) v.Position %= frames;
        else v = default;
    }

    /// <summary>Adds this source's sound to the stereo buffer and moves it on.</summary>
    internal void MixInto(Span<float> stereo, int outRate, float groupGain)
    {
        if (paused) return;
        float gain = Mute ? 0 : volume * groupGain;
        int frames = stereo.Length / 2;
        MixVoice(ref main, stereo, frames, outRate, gain, Loop);
        for (int i = 0; i < MaxOneShots; i++)
            if (oneShots[i].Active) MixVoice(ref oneShots[i], stereo, frames, outRate, gain * oneShots[i].Scale, false);
    }

    void MixVoice(ref Voice v, Span<float> stereo, int frames, int outRate, float gain, bool loop)
    {
        if (!v.Active) return;
        if (gain <= 0) { Skip(ref v, frames, outRate, loop); return; }
        var c = v.Clip!;
        int n = c.Frames;
        if (n == 0) { v = default; return; }
        double step = (double)c.SampleRate * pitch / outRate;
        double pos = v.Position;
        bool stereoClip = c.Channels == 2;
        for (int i = 0; i < frames; i++)
        {
            if (pos >= n)
            {
                if (!loop) { v = default; return; }
                pos %= n;
            }
            int i0 = (int)pos;
            float f = (float)(pos - i0);
            int i1 = i0 + 1;
            if (i1 >= n) i1 = loop ? 0 : i0;
            float l, r;
            if (stereoClip)
            {
                float l0 = c.Sample(2 * i0), r0 = c.Sample(2 * i0 + 1);
                l = l0 + (c.Sample(2 * i1) - l0) * f;
                r = r0 + (c.Sample(2 * i1 + 1) - r0) * f;
            }
            else { float s0 = c.Sample(i0); l = r = s0 + (c.Sample(i1) - s0) * f; }
            stereo[2 * i] += l * gain;
            stereo[2 * i + 1] += r * gain;
            pos += step;
        }
        v.Position = pos;
        End(ref v, loop);
    }

    string NodePath => HasNode ? Node.Path : "?";
}
