using System.Buffers.Binary;

namespace Pebblewood.Engine;

/// <summary>
/// Decoded sound, interleaved when stereo. The mixer resamples it to the output rate. Clips of 8 or 16 bits keep
/// 16-bit samples (half the memory of floats, nothing lost); finer ones keep floats -1..1.
/// </summary>
public sealed class AudioClip
{
    public string Name { get; }
    public int SampleRate { get; }
    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int Channels { get; }
    readonly float[]? floats;
    readonly short[]? pcm16;

    /// <summary>The samples as floats -1..1: a fresh array for 16-bit clips (for tools and tests; the mixer reads <see cref="Sample"/>).</summary>
    public float[] Samples
    {
        get
        {
            if (floats != null) return floats;
            var f = new float[pcm16!.Length];
            for (int i = 0; i < f.Length; i++) f[i] = pcm16[i] * (1f / 32768f);
            return f;
        }
    }

    /// <summary>Sample <paramref name="i"/> (interleaved index) as -1..1.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public float Sample(int i) => pcm16 != null ? pcm16[i] * (1f / 32768f) : floats![i];

    /// <summary>Interleaved sample count.</summary>
    public int SampleCount => pcm16?.Length ?? floats!.Length;

    /// <summary>Bytes the samples take in memory.</summary>
    public long SampleBytes => pcm16 != null ? pcm16.Length * 2L : floats!.Length * 4L;
    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames { get; }
    /// <summary>Seconds.</summary>
    public float Length => (float)Frames / SampleRate;

    public AudioClip(string name, int sampleRate, int channels, float[] samples)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "sample rate must be positive");
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "clips are mono or stereo");
        Name = name; SampleRate = sampleRate; Channels = channels; floats = samples;
        Frames = samples.Length / channels;
    }

    /// <summary>A clip of 16-bit samples (full scale ±32768).</summary>
    public AudioClip(string name, int sampleRate, int channels, short[] samples)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "sample rate must be positive");
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "clips are mono or stereo");
        Name = name; SampleRate = sampleRate; Channels = channels; pcm16 = samples;
        Frames = samples.Length / channels;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {SampleRate} Hz, {Channels} ch)";

    // ---------------- WAV ----------------

    /// <summary>Reads a WAV file; null and a logged error when it cannot be read or is not a WAV we play.</summary>
    public static AudioClip? LoadWav(string path, string? name = null)
    {
        byte[] bytes;
        // Only I/O and access errors become null; others, such as the ArgumentException for an
        // empty path, reach the caller.
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Audio clip '{path}' cannot be read: {e.Message}");
            return null;
        }
        return FromWav(bytes, name ?? System.IO.Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>
    /// Decodes WAV bytes: integer PCM of 8, 16, 24 or 32 bits or float of 32 or 64 bits, mono or stereo, any rate.
    /// Null and a logged error on anything else.
    /// </summary>
    public static AudioClip? FromWav(ReadOnlySpan<byte> wav, string name)
    {
        string? fault = TryDecode(wav, name, out var clip);
        if (fault != null) { Log.Error($"Audio clip '{name}' is not a usable WAV: {fault}"); return null; }
        return clip;
    }

    static string? TryDecode(ReadOnlySpan<byte> b, string name, out AudioClip? clip)
    {
        clip = null;
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8)) return "no RIFF/WAVE header";
        int format = -1, channels = 0, rate = 0, bits = 0, block = 0;
        ReadOnlySpan<byte> data = default;
        bool haveData = false;
        int pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            int body = pos + 8;
            long avail = b.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || avail < 16) return "short format chunk";
                var f = b.Slice(body, 16);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(f[4..]));
                block = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == 0xFFFE)
                {
                    // extensible: the real format is the start of the sub-format GUID
                    if (size < 40 || avail < 40) return "short extensible format chunk";
                    format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 24, 2));
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                // streamed files may leave the size unset; take what is there
                data = b.Slice(body, (int)Math.Min(size, avail));
                haveData = true;
                if (size > avail && size != uint.MaxValue) Log.Warning($"Audio clip '{name}': data chunk is cut short ({avail} of {size} bytes)");
                break;
            }
            pos = (int)Math.Min(b.Length, body + size + (size & 1));
        }
        if (format < 0) return "no format chunk";
        if (!haveData) return "no data chunk";
        if (channels is not (1 or 2)) return $"{channels} channels (mono or stereo only)";
        if (rate < 1000 || rate > 384000) return $"sample rate {rate}";
        bool isFloat = format == 3;
        if (format != 1 && !isFloat) return $"format {format} (PCM or float only)";
        if (isFloat ? bits is not (32 or 64) : bits is not (8 or 16 or 24 or 32)) return $"{bits}-bit {(isFloat ? "float" : "PCM")}";
        int bytesPer = bits / 8;
        if (block != bytesPer * channels) block = bytesPer * channels;
        int frames = data.Length / block;
        if (frames == 0) return "no samples";
        if (!isFloat && bits <= 16)
        {
            var p = new short[frames * channels];
            if (bits == 16) for (int i = 0; i < p.Length; i++) p[i] = BinaryPrimitives.ReadInt16LittleEndian(data.Slice(i * 2, 2));
            else for (int i = 0; i < p.Length; i++) p[i] = (short)((data[i] - 128) << 8);
            clip = new AudioClip(name, rate, channels, p);
            return null;
        }
        var s = new float[frames * channels];
        int n = s.Length;
        for (int i = 0; i < n; i++)
        {
            var x = data.Slice(i * bytesPer, bytesPer);
            s[i] = (isFloat, bits) switch
            {
                (true, 32) => Sanitize(BinaryPrimitives.ReadSingleLittleEndian(x)),
                (true, _) => Sanitize((float)BinaryPrimitives.ReadDoubleLittleEndian(x)),
                (_, 8) => (x[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(x) / 32768f,
                (_, 24) => ((x[0] | (x[1] << 8) | ((sbyte)x[2] << 16))) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(x) / 2147483648f,
            };
        }
        clip = new AudioClip(name, rate, channels, s);
        return null;
    }

    /// <summary>
    /// NaN and infinities become silence, since the mixer adds samples together and one NaN would
    /// spoil the sum; 1.5 becomes 1.
    /// </summary>
    static float Sanitize(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;

    /// <summary>Encodes 16-bit PCM WAV bytes (for tools and tests).</summary>
    public byte[] ToWav16()
    {
        int count = SampleCount;
        int dataBytes = count * 2;
        var b = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(b); BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)(36 + dataBytes));
        "WAVE"u8.CopyTo(b.AsSpan(8)); "fmt "u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), (ushort)Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(24), (uint)SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(28), (uint)(SampleRate * Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(32), (ushort)(Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36)); BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(40), (uint)dataBytes);
        for (int i = 0; i < count; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), pcm16 != null ? pcm16[i]
                : (short)Math.Clamp(MathF.Round(floats![i] * 32767f), -32768, 32767));
        return b;
    }
}
