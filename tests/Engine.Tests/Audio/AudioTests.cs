/*
 * Checks the audio engine without a sound card: volumes in decibels, mixing, playback over time
 * and the reading of WAV data. Most playback tests build a TestRuntime, put sources on nodes of
 * their own and run one host frame before they play. From there time moves in one of two ways:
 * with a PullingDevice set, the test calls Mix itself and reads the interleaved stereo buffer,
 * while without a device the host's frames carry playback on. The WAV tests need no runtime; they
 * feed hand-built bytes to the reader and look at the samples, or at the captured log when the
 * answer is null.
 */
using System.Buffers.Binary;

namespace Pebblewood.Engine.Tests;

public class AudioTests
{
    /// <summary>
    /// Only says that it is ready; it pulls no samples, so a test decides by its own Mix calls how
    /// far the sources have played.
    /// </summary>
    sealed class PullingDevice : IAudioDevice { public bool IsReady => true; }

    /// <summary>
    /// Holds one value throughout, so the expected mix is the same at whatever index is read, and
    /// resampling between equal samples can't change it. The frame count is cut to a whole number:
    /// 0.1 s at 11025 Hz gives 1102 frames, not 1102.5.
    /// </summary>
    static AudioClip Dc(string name, float value, float seconds, int rate = 44100, int channels = 1)
        => new(name, rate, channels, Enumerable.Repeat(value, (int)(seconds * rate) * channels).ToArray());

    /// <summary>
    /// The new node joins the active scene, so the TestRuntime has to exist first;
    /// Mix_allocates_nothing finds its sources again through that scene's roots. Without a group
    /// the source is still heard.
    /// </summary>
    static AudioSource Source(AudioClip clip, AudioMixerGroup? group = null)
    {
        var s = new Node(clip.Name).AddComponent<AudioSource>();
        s.Clip = clip;
        s.Output = group;
        return s;
    }

    /// <summary>
    /// The gain is 10^(dB/20), so -20 dB gives 0.1. At -80 dB and below the table expects silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(6.0206f, 2f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    public void Decibel_table(float db, float gain)
    {
        Assert.Equal(gain, AudioMixer.DbToLinear(db), 3);
        // A gain of zero has no single way back, since both -80 and -200 dB lead to it.
        if (gain > 0) Assert.Equal(db, AudioMixer.LinearToDb(gain), 2);
    }

    [Fact]
    public void Slider_zero_is_silent_and_exposed_parameters_set_group_volumes()
    {
        using var t = new TestRuntime();
        var m = t.Rt.Audio.Mixer;
        // Silence maps to the finite floor of -80 dB, where the bare logarithm would give negative
        // infinity.
        Assert.Equal(-80f, AudioMixer.LinearToDb(0));
        Assert.True(m.SetFloat("MusicVolume", AudioMixer.LinearToDb(0.5f)));
        Assert.True(m.GetFloat("MusicVolume", out var db));
        Assert.Equal(-6.02f, db, 2);
        Assert.Equal(0.5f, m.Music.EffectiveGain, 3);
        // A second name for the same group: setting it must change the gain that MusicVolume set
        // before.
        m.Expose("MusicVol", m.Music);
        Assert.True(m.SetFloat("MusicVol", float.NegativeInfinity));
        Assert.Equal(0f, m.Music.EffectiveGain);
        // An unknown name is answered with false and a log line, not an exception.
        Assert.False(m.SetFloat("Nope", 0));
        Assert.True(t.Logs.Contains("no exposed parameter 'Nope'"));
    }

    [Fact]
    public void Mix_sums_sources_through_their_groups_and_clamps()
    {
        using var t = new TestRuntime();
        var audio = t.Rt.Audio;
        audio.Device = new PullingDevice();
        var music = Source(Dc("music", 0.4f, 1), audio.Mixer.Music);
        var stereo = new float[] { 0.2f, -0.3f };
        var fx = Source(new AudioClip("fx", 44100, 2, Enumerable.Range(0, 44100).SelectMany(_ => stereo).ToArray()), audio.Mixer.Sound);
        t.Host.Frame();
        music.Play();
        fx.Play();
        audio.Mixer.SetFloat("MusicVolume", -6.0206f);
        fx.Volume = 0.5f;

        // 256 stereo frames, left and right in turn: index 100 is the left side of frame 50 and
        // 101 its right.
        var buf = new float[512];
        audio.Mix(buf);
        Assert.Equal(0.2f + 0.1f, buf[100], 3); // left: 0.4·½ + 0.2·½
        // The mono music reaches both sides at full strength: 0.4·½ on the right too, less 0.3·½
        // from the effect, leaves 0.05.
        Assert.Equal(0.2f - 0.15f, buf[101], 3);

        audio.Mixer.SetFloat("MasterVolume", 12);
        audio.Mix(buf);
        Assert.Equal(1f, buf[100]);             // 0.3 × 4 clamps

        audio.Muted = true;
        float before = music.Time;
        audio.Mix(buf);
        // The buffer still held the loud mix from before, so zeros throughout also show that Mix
        // overwrites what it is given.
        Assert.All(buf, v => Assert.Equal(0f, v));
        Assert.True(music.Time > before);       // muted sources play on
    }

    [Fact]
    public void Mixing_resamples_and_loops_wrap()
    {
        using var t = new TestRuntime();
        var audio = t.Rt.Audio;
        audio.Device = new PullingDevice();
        var ramp = new AudioClip("ramp", 22050, 1, Enumerable.Range(0, 2205).Select(i => i / 2205f).ToArray()); // 0.1 s
        var once = Source(ramp);
        // One source at half and one at a quarter of the output rate, so both are resampled, each
        // by its own step.
        var looped = Source(Dc("hum", 0.5f, 0.1f, 11025));
        looped.Loop = true;
        t.Host.Frame();
        once.Play();
        looped.Play();

        var buf = new float[2 * 2205]; // 0.05 s at 44.1 kHz
        audio.Mix(buf);
        Assert.Equal(0.05f, once.Time, 3);
        Assert.Equal(0.5f + 5.5f / 2205, buf[22], 4);     // output frame 11 is halfway between ramp samples 5 and 6
        audio.Mix(buf);
        audio.Mix(buf);                                    // 0.15 s: the ramp is over, the hum wraps
        Assert.False(once.IsPlaying);
        Assert.True(looped.IsPlaying);
        // The hum lasts about 0.1 s, so after 0.15 s it stands 0.05 s into its second turn; a
        // position that was merely reset at the mix's end would show 0.
        Assert.Equal(0.05f, looped.Time, 3);
        // The last left sample: the ramp ended with the second mix, so only the hum's 0.5 is left.
        Assert.Equal(0.5f, buf[^2], 3);
        Assert.Equal(0, once.Time);
    }

    [Fact]
    public void A_16_bit_clip_keeps_its_samples_compact_and_mixes_as_its_float_twin()
    {
        using var t = new TestRuntime();
        var audio = t.Rt.Audio;
        audio.Device = new PullingDevice();
        // The step of 977 wraps round the 16-bit range, starting at -32768, so the samples cover
        // both signs and the lowest value. The 512 output frames below use up about 186 of the 300
        // source frames, so the clip doesn't run out.
        var pcm = Enumerable.Range(0, 2 * 300).Select(i => (short)((i * 977 % 65536) - 32768)).ToArray();
        var compact = new AudioClip("pcm", 16000, 2, pcm);
        var twin = new AudioClip("float", 16000, 2, compact.Samples);
        // Two bytes a sample against four: 1200 and 2400 bytes for these 600 samples.
        Assert.Equal((2L * pcm.Length, 4L * pcm.Length), (compact.SampleBytes, twin.SampleBytes));
        Assert.Equal(compact.Samples, AudioClip.FromWav(compact.ToWav16(), "again")!.Samples); // nothing lost on the way round

        // Plays a clip from its start on a fresh source and stops it afterwards, or the first clip
        // would still sound in the second one's mix.
        float[] Mixed(AudioClip c)
        {
            var s = Source(c);
            t.Host.Frame();
            s.Play();
            var buf = new float[2 * 512]; // resampled 16 → 44.1 kHz: every output frame interpolates between two
            audio.Mix(buf);
            s.Stop();
            return buf;
        }
        Assert.Equal(Mixed(twin), Mixed(compact));
    }

    [Fact]
    public void Mix_allocates_nothing()
    {
        using var t = new TestRuntime();
        var audio = t.Rt.Audio;
        audio.Device = new PullingDevice();
        // Pitches from 0.8 to 1.3 on 48 kHz clips make every source resample. A round of 200 mixes
        // lasts about 4.6 s, so the 2 s loops also wrap while allocations are counted.
        for (int i = 0; i < 6; i++) { var s = Source(Dc("c" + i, 0.1f, 2, 48000, 2)); s.Loop = true; s.Pitch = 0.8f + i * 0.1f; }
        t.Host.Frame();
        foreach (var n in t.Rt.Scenes.Active.Roots) n.GetComponent<AudioSource>()?.Play();
        var buf = new float[2048];
        // Runs the path before counting, so that what is set up only once isn't charged to the
        // first round.
        for (int i = 0; i < 50; i++) audio.Mix(buf);
        // the runtime may recompile a hot method once in the middle of a run (tiered compilation) and allocate for
        // it on this thread; a mix that allocates does so every time, so one clean round of two shows it does not
        long Round()
        {
            // Counted for this thread alone, so tests running beside this one don't disturb the
            // figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++) audio.Mix(buf);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        long first = Round();
        Assert.Equal(0, first == 0 ? 0 : Round());
    }

    [Fact]
    public void Headless_frames_move_playback_on_so_clips_end()
    {
        using var t = new TestRuntime();
        Assert.False(t.Rt.Audio.IsDeviceReady);
        var s = Source(Dc("pop", 0.3f, 0.5f));
        var shots = Source(Dc("unused", 0, 1));
        t.Host.Frame();
        s.Play();
        // The source's own clip is never started: it lasts 1 s and would still be playing after
        // 0.3 s, when the 0.25 s one-shot must be over.
        shots.PlayOneShot(Dc("ding", 0.3f, 0.25f), 0.5f);
        Assert.True(shots.IsPlaying);
        t.Host.Seconds(0.3f);
        Assert.False(shots.IsPlaying);
        Assert.True(s.IsPlaying);
        Assert.InRange(s.Time, 0.28f, 0.32f);

        s.Pause();
        // Longer than the 0.2 s the clip has left, so a pause that let time run on would be
        // noticed at the resume.
        t.Host.Seconds(1);
        Assert.False(s.IsPlaying);
        Assert.True(s.IsPaused);
        s.Play(); // resumes
        Assert.InRange(s.Time, 0.28f, 0.32f);
        t.Host.Seconds(0.25f);
        Assert.False(s.IsPlaying);

        // From 0.4 s, another 0.15 s passes the clip's end at 0.5 s; started from zero it would
        // still be playing.
        s.Time = 0.4f; // stopped: the next Play starts there
        s.Play();
        t.Host.Seconds(0.15f);
        Assert.False(s.IsPlaying);

        s.Loop = true;
        s.Play();
        t.Host.Seconds(2);
        Assert.True(s.IsPlaying);
        s.Node.SetActive(false);
        Assert.False(s.IsPlaying);
        // The switched-off node's source no longer counts; the idle one on the active node does.
        Assert.Equal(1, t.Rt.Audio.SourceCount);
    }

    [Fact]
    public void Play_on_awake_starts_after_the_clip_is_set_and_missing_clips_only_log()
    {
        using var t = new TestRuntime();
        var s = new Node("theme").AddComponent<AudioSource>();
        s.PlayOnAwake = true;
        // Set after the component was added: the automatic start must wait for the first frame, or
        // it would find no clip.
        s.Clip = Dc("theme", 0.1f, 1);
        t.Host.Frame();
        Assert.True(s.IsPlaying);

        var empty = new Node("empty").AddComponent<AudioSource>();
        empty.Play();
        empty.PlayOneShot(null);
        Assert.False(empty.IsPlaying);
        Assert.True(t.Logs.Contains("Play with no clip"));
        // A missing clip is logged below the level of an error.
        Assert.Empty(t.Logs.Errors);
    }

    // ---------------- WAV ----------------

    static byte[] Wav(int format, int channels, int rate, int bits, byte[] data, bool extensible = false)
    {
        // The extensible header adds 24 bytes to the plain 16: a 2-byte size and the 22 bytes it
        // announces.
        int fmtSize = extensible ? 40 : 16;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(4 + 8 + fmtSize + 8 + 8 + data.Length + (data.Length & 1)); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(fmtSize);
        w.Write((ushort)(extensible ? 0xFFFE : format)); w.Write((ushort)channels); w.Write(rate);
        w.Write(rate * channels * bits / 8); w.Write((ushort)(channels * bits / 8)); w.Write((ushort)bits);
        // The format tag above says only 0xFFFE here; the real format is in the first two bytes of
        // the 16-byte identifier that ends this block, and the reader has to take it from there.
        if (extensible) { w.Write((ushort)22); w.Write((ushort)bits); w.Write(3); w.Write((ushort)format); w.Write(new byte[14]); }
        // The reader must step over a chunk it doesn't use; without counting the pad byte it would
        // look for the data chunk one byte early.
        w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); // odd chunk with its pad byte
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        w.Flush();
        return ms.ToArray();
    }

    [Fact]
    public void Wav_reader_decodes_pcm_and_float_mono_and_stereo()
    {
        var pcm = new byte[8];
        BinaryPrimitives.WriteInt16LittleEndian(pcm, 16384);
        BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(2), -32768);
        BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(4), 0);
        BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(6), 32767);
        var a = AudioClip.FromWav(Wav(1, 2, 22050, 16, pcm), "pcm")!;
        Assert.Equal((2, 22050, 2), (a.Channels, a.SampleRate, a.Frames));
        // 16-bit samples are divided by 32768, so the lowest is exactly -1 and the highest stays
        // just under 1.
        Assert.Equal(new[] { 0.5f, -1f, 0f, 32767 / 32768f }, a.Samples);

        var flt = new byte[12];
        BinaryPrimitives.WriteSingleLittleEndian(flt, 0.25f);
        BinaryPrimitives.WriteSingleLittleEndian(flt.AsSpan(4), -0.75f);
        BinaryPrimitives.WriteSingleLittleEndian(flt.AsSpan(8), float.NaN);
        var b = AudioClip.FromWav(Wav(3, 1, 48000, 32, flt, extensible: true), "float")!;
        // NaN is read as silence; added into a mix it would turn the whole sum into NaN.
        Assert.Equal(new[] { 0.25f, -0.75f, 0f }, b.Samples);
        Assert.Equal(3f / 48000, b.Length, 6);

        var c = AudioClip.FromWav(Wav(1, 1, 8000, 8, [0, 128, 255]), "eight")!;
        // 8-bit samples are unsigned with their middle at 128: (0 - 128) / 128 is -1 and (255 -
        // 128) / 128 is 127/128.
        Assert.Equal(new[] { -1f, 0f, 127 / 128f }, c.Samples);

        var round = AudioClip.FromWav(Dc("dc", 0.5f, 0.01f, 16000).ToWav16(), "round")!;
        Assert.Equal(160, round.Frames);
        Assert.Equal(0.5f, round.Samples[7], 3);

        var path = Path.Combine(Path.GetTempPath(), "pebblewood-test-" + Guid.NewGuid().ToString("N") + ".wav");
        File.WriteAllBytes(path, round.ToWav16());
        // The clip is named after its file; the first 16 characters are the fixed part before the
        // random one.
        try { Assert.Equal("pebblewood-test-", AudioClip.LoadWav(path)!.Name[..16]); }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// Each row pairs bytes with a piece of the message they must cause. The last two differ by a
    /// chunk header: cutting 8 bytes removes the empty data chunk altogether, while leaving it
    /// gives a chunk with no samples.
    /// </summary>
    public static TheoryData<string, byte[], string> BadWavs => new()
    {
        { "empty", [], "no RIFF/WAVE header" },
        { "text", "RIFF....WAVX"u8.ToArray(), "no RIFF/WAVE header" },
        { "adpcm", Wav(2, 1, 22050, 4, new byte[16]), "format 2" },
        { "surround", Wav(1, 6, 48000, 16, new byte[24]), "6 channels" },
        { "twelve", Wav(1, 1, 48000, 12, new byte[24]), "12-bit PCM" },
        { "rate", Wav(1, 1, 10, 16, new byte[24]), "sample rate 10" },
        { "nodata", Wav(1, 1, 48000, 16, [])[..^8], "no data chunk" },
        { "silent", Wav(1, 1, 48000, 16, []), "no samples" },
    };

    [Theory]
    [MemberData(nameof(BadWavs))]
    public void Wav_reader_logs_and_gives_null_on_bad_data(string name, byte[] bytes, string reason)
    {
        using var logs = new LogCapture();
        Assert.Null(AudioClip.FromWav(bytes, name));
        // One and the same error must carry both the clip's name and the reason, so that a bad
        // file can be found from the log.
        Assert.Contains(logs.Errors, e => e.Message.Contains(name) && e.Message.Contains(reason));
    }

    /// <summary>
    /// An unreadable path ends like bad data, in null and a logged error naming the file, with no
    /// exception for the caller to catch.
    /// </summary>
    [Fact]
    public void Missing_wav_file_logs_and_gives_null()
    {
        using var logs = new LogCapture();
        Assert.Null(AudioClip.LoadWav("/nonexistent/pop.wav"));
        Assert.Contains(logs.Errors, e => e.Message.Contains("pop.wav"));
    }
}
