using System.Numerics;

namespace Pebblewood.Engine;

/// <summary>
/// Plays a local video file (MP4 with H.264 and AAC, or whatever the system's ffmpeg reads) into an image on its node:
/// the pictures are decoded off the main thread into a texture that is updated each frame, the sound is decoded whole
/// into a clip played by an audio source on the same node. Its clock runs on real time, so it plays on while the game's
/// time scale is 0. Without ffmpeg, <see cref="Prepare"/> fails with one log line.
/// </summary>
public sealed class VideoPlayer : Component
{
    /// <summary>Pictures are decoded at most this wide (and tall), which is plenty for a full-screen ad.</summary>
    public static int MaxWidth = 960, MaxHeight = 540;
    /// <summary>Seconds the sound may drift from the pictures before it is put back.</summary>
    public const double MaxDrift = 0.25;

    /// <summary>Full path of the file to play.</summary>
    public string? Url { get; set; }
    public bool IsLooping { get; set; }
    /// <summary>The mixer group of the sound; null is Master.</summary>
    public AudioMixerGroup? AudioOutput { get; set; }

    public bool IsPrepared { get; private set; }
    public bool IsPreparing { get; private set; }
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    /// <summary>Seconds into the video.</summary>
    public double Time { get; private set; }
    /// <summary>Seconds of the whole video (0 until prepared).</summary>
    public double Length => info?.Duration ?? 0;
    /// <summary>Size of the video's pictures as the file has them.</summary>
    public int Width => info?.Width ?? 0;
    public int Height => info?.Height ?? 0;
    /// <summary>Pictures taken from the decoder since the last Play from the start, shown or dropped as late.</summary>
    public int Frame => framesTaken;
    /// <summary>Pictures shown since the last Play from the start.</summary>
    public int FramesShown { get; private set; }
    /// <summary>The picture on screen; its pixels change as the video plays.</summary>
    public Sprite? Texture => sprite;
    public PixelSource? Pixels => pixels;

    public event Action? Prepared;
    /// <summary>The end was reached (each time round when looping).</summary>
    public event Action? LoopPointReached;
    public event Action<string>? ErrorReceived;

    VideoInfo? info;
    AudioClip? clip;
    AudioSource? audio;
    VideoFrameStream? stream;
    PixelSource? pixels;
    Sprite? sprite;
    Image? image;
    int decodedW, decodedH, framesTaken, prepareTicket;
    string? preparedUrl;

    /// <summary>Whether this machine can play videos at all.</summary>
    public static bool IsSupported => Ffmpeg.IsAvailable;

    /// <summary>Reads the file's size and sound off the main thread; <see cref="Prepared"/> follows in a later frame.</summary>
    public void Prepare()
    {
        var url = Url;
        if (IsPrepared && preparedUrl == url) { Prepared?.Invoke(); return; }
        Close();
        int ticket = ++prepareTicket;
        var rt = Runtime.Current!;
        if (string.IsNullOrEmpty(url)) { Fail("no video file is set"); return; }
        if (!Ffmpeg.IsAvailable) { Fail("ffmpeg is not installed: videos are not played"); return; }
        IsPreparing = true;
        int rate = rt.Audio.SampleRate;
        Task.Run(() =>
        {
            var probed = Ffmpeg.Probe(url, out var error);
            float[]? sound = null;
            if (probed is { HasAudio: true }) sound = Ffmpeg.DecodeAudio(url, rate, out _);
            rt.MainThread.Post(() =>
            {
                if (rt.IsDisposed || IsDestroyed || ticket != prepareTicket) return;
                IsPreparing = false;
                if (probed == null) { Fail(error); return; }
                info = probed;
                preparedUrl = url;
                clip = sound is { Length: > 0 } ? new AudioClip(System.IO.Path.GetFileName(url), rate, 2, sound) : null;
                (decodedW, decodedH) = Fit(probed.Width, probed.Height);
                pixels = new PixelSource(decodedW, decodedH, new byte[decodedW * decodedH * 4]);
                sprite = new Sprite("video:" + Node.Name + ":" + ticket, pixels, new Vector2(probed.Width, probed.Height));
                if (image != null) image.Sprite = sprite;
                IsPrepared = true;
                Prepared?.Invoke();
            });
        });
    }

    static (int, int) Fit(int w, int h)
    {
        float k = MathF.Min(1f, MathF.Min((float)MaxWidth / w, (float)MaxHeight / h));
        return (Math.Max(2, (int)MathF.Round(w * k)), Math.Max(2, (int)MathF.Round(h * k)));
    }

    /// <summary>Starts (or resumes) playing; before it is prepared, nothing happens.</summary>
    public void Play()
    {
        if (!IsPrepared) { Log.Warning($"VideoPlayer on '{NodePath}': Play before it is prepared"); return; }
        if (IsPaused && stream != null)
        {
            IsPaused = false;
            IsPlaying = true;
            audio?.UnPause();
            return;
        }
        Restart();
        IsPlaying = true;
    }

    void Restart()
    {
        stream?.Dispose();
        stream = null;
        try { stream = new VideoFrameStream(preparedUrl!, decodedW, decodedH, info!.FrameRate); }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            Fail("ffmpeg: " + e.Message);
            return;
        }
        Time = 0;
        framesTaken = 0;
        FramesShown = 0;
        IsPaused = false;
        if (clip != null)
        {
            audio ??= Node.AddComponent<AudioSource>();
            audio.Output = AudioOutput;
            audio.Loop = false;
            audio.Clip = clip;
            audio.Stop();
            audio.Play();
        }
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
        audio?.Pause();
    }

    /// <summary>Stops and goes back to the start; the last picture stays on screen.</summary>
    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        Time = 0;
        stream?.Dispose();
        stream = null;
        audio?.Stop();
    }

    protected override void OnCreate()
    {
        image = Node.GetComponent<Image>() ?? Node.AddComponent<Image>();
    }

    protected internal override void OnUpdate(float dt)
    {
        if (!IsPlaying || stream == null) return;
        double fps = stream.FrameRate;
        Time += Rt.Time.UnscaledDeltaTime;
        // while the next picture is still being decoded the clock waits for it, as a player buffering does
        if (!stream.IsFinished && stream.Pending == 0) Time = Math.Min(Time, (framesTaken + 1) / fps);
        // the newest picture that is due; older due ones are dropped when decoding fell behind
        byte[]? show = null;
        while ((framesTaken) / fps <= Time && stream.TryTake(out var f))
        {
            framesTaken++;
            if (show != null) stream.Return(show);
            show = f;
        }
        // the sound follows the pictures' clock: it is put back when it drifts (a stall while decoding, a late device)
        if (audio is { IsPlaying: true } a && Math.Abs(a.Time - Time) > MaxDrift) a.Time = (float)Time;
        if (show != null && pixels != null)
        {
            Buffer.BlockCopy(show, 0, pixels.Rgba, 0, Math.Min(show.Length, pixels.Rgba.Length));
            pixels.Version++;
            stream.Return(show);
            FramesShown++;
        }
        if (stream.IsFinished && Time >= framesTaken / fps)
        {
            if (stream.Error != null) Log.Warning($"VideoPlayer on '{NodePath}': {stream.Error}");
            if (IsLooping) Restart();
            else
            {
                IsPlaying = false;
                stream.Dispose();
                stream = null;
                audio?.Stop();
            }
            LoopPointReached?.Invoke();
        }
    }

    void Fail(string why)
    {
        IsPreparing = false;
        Log.Warning($"VideoPlayer on '{NodePath}': {why}");
        ErrorReceived?.Invoke(why);
    }

    void Close()
    {
        Stop();
        IsPrepared = false;
        preparedUrl = null;
        info = null;
        clip = null;
    }

    string NodePath => HasNode ? Node.Path : "?";

    protected override void OnDestroy()
    {
        prepareTicket++;
        stream?.Dispose();
        stream = null;
    }
}
