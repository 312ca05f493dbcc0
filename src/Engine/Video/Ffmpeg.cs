using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Pebblewood.Engine;

/// <summary>What a video file holds, as ffprobe reports it.</summary>
public sealed record VideoInfo(int Width, int Height, double FrameRate, double Duration, bool HasAudio);

/// <summary>
/// The system's ffmpeg and ffprobe, found on the PATH. They are optional: without them videos are not played.
/// Every call hands its arguments as a list, never through a shell, and files by their full path (never read as an option).
/// </summary>
public static class Ffmpeg
{
    sealed record Programs(string? Ffmpeg, string? Ffprobe);

    static Programs? onPath;
    // programs a test chose (for its own flow, see Ambient); null: the PATH's
    static readonly Ambient<Programs?> chosen = new(null);
    static readonly object gate = new();

    /// <summary>Both programs were found.</summary>
    public static bool IsAvailable { get { var p = Look(); return p.Ffmpeg != null && p.Ffprobe != null; } }
    public static string? FfmpegPath => Look().Ffmpeg;
    public static string? FfprobePath => Look().Ffprobe;

    /// <summary>Uses these programs instead of the PATH's (null: none, as on a machine without ffmpeg); tests use it.</summary>
    public static void Use(string? ffmpegPath, string? ffprobePath) => chosen.Value = new Programs(ffmpegPath, ffprobePath);

    /// <summary>Looks on the PATH again.</summary>
    public static void Reset()
    {
        chosen.Value = null;
        lock (gate) onPath = null;
    }

    static Programs Look()
    {
        if (chosen.Value is { } c) return c;
        lock (gate) return onPath ??= new Programs(OnPath("ffmpeg"), OnPath("ffprobe"));
    }

    static string? OnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            try
            {
                var full = Path.Combine(dir, name);
                if (File.Exists(full)) return full;
            }
            catch (ArgumentException) { }
        }
        return null;
    }

    internal static Process Start(string program, IEnumerable<string> arguments)
    {
        var psi = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            CreateNoWindow = true,
        };
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        return Process.Start(psi) ?? throw new InvalidOperationException(program + " did not start");
    }

    /// <summary>The file's size, frame rate, duration and whether it has sound; null with the reason when it cannot be read.</summary>
    public static VideoInfo? Probe(string path, out string error)
    {
        error = "";
        if (!IsAvailable) { error = "ffmpeg is not installed"; return null; }
        if (!File.Exists(path)) { error = "no such file: " + path; return null; }
        try
        {
            using var p = Start(FfprobePath!, new[]
            {
                "-v", "error", "-show_entries", "stream=codec_type,width,height,avg_frame_rate,r_frame_rate:format=duration",
                "-of", "json", Path.GetFullPath(path),
            });
            p.StandardInput.Close();
            var err = p.StandardError.ReadToEndAsync();
            var text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) { error = "ffprobe: " + Trim(err.Result); return null; }
            using var doc = JsonDocument.Parse(text);
            int w = 0, h = 0;
            double fps = 0, duration = 0;
            bool audio = false, video = false;
            if (doc.RootElement.TryGetProperty("streams", out var streams))
                foreach (var s in streams.EnumerateArray())
                {
                    var kind = s.TryGetProperty("codec_type", out var k) ? k.GetString() : null;
                    if (kind == "audio") audio = true;
                    if (kind != "video" || video) continue;
                    video = true;
                    w = s.TryGetProperty("width", out var wv) ? wv.GetInt32() : 0;
                    h = s.TryGetProperty("height", out var hv) ? hv.GetInt32() : 0;
                    fps = Rate(s, "avg_frame_rate");
                    if (fps <= 0) fps = Rate(s, "r_frame_rate");
                }
            if (doc.RootElement.TryGetProperty("format", out var f) && f.TryGetProperty("duration", out var d) && d.ValueKind == JsonValueKind.String)
                double.TryParse(d.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out duration);
            if (!video || w <= 0 || h <= 0) { error = "the file has no picture"; return null; }
            if (fps <= 0 || fps > 120) fps = 30;
            return new VideoInfo(w, h, fps, duration, audio);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or System.ComponentModel.Win32Exception or IOException or KeyNotFoundException)
        {
            error = "ffprobe: " + e.Message;
            return null;
        }
    }

    static double Rate(JsonElement s, string key)
    {
        if (!s.TryGetProperty(key, out var v) || v.GetString() is not { } r) return 0;
        var parts = r.Split('/');
        if (parts.Length != 2 || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var a)
            || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var b) || b == 0) return 0;
        return a / b;
    }

    /// <summary>The file's sound as interleaved stereo floats at <paramref name="sampleRate"/>; null when it has none.</summary>
    public static float[]? DecodeAudio(string path, int sampleRate, out string error)
    {
        error = "";
        if (!IsAvailable) { error = "ffmpeg is not installed"; return null; }
        try
        {
            using var p = Start(FfmpegPath!, new[]
            {
                "-v", "error", "-nostdin", "-i", Path.GetFullPath(path), "-vn", "-ac", "2", "-ar", sampleRate.ToString(CultureInfo.InvariantCulture),
                "-f", "f32le", "-",
            });
            var err = p.StandardError.ReadToEndAsync();
            using var ms = new MemoryStream();
            p.StandardOutput.BaseStream.CopyTo(ms);
            p.WaitForExit();
            if (p.ExitCode != 0) { error = "ffmpeg: " + Trim(err.Result); return null; }
            var bytes = ms.GetBuffer();
            var samples = new float[(int)ms.Length / 4];
            Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 4);
            return samples;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            error = "ffmpeg: " + e.Message;
            return null;
        }
    }

    internal static string Trim(string s)
    {
        s = s.Trim();
        return s.Length > 300 ? s[..300] : s;
    }
}

/// <summary>
/// The pictures of a video, decoded by ffmpeg on a thread of its own into RGBA frames of a fixed size at a constant
/// frame rate. At most a few frames wait, so a long video takes little memory; the taker gives each frame back.
/// </summary>
public sealed class VideoFrameStream : IDisposable
{
    public const int Waiting = 4;

    public int Width { get; }
    public int Height { get; }
    public double FrameRate { get; }
    public int FrameBytes => Width * Height * 4;
    /// <summary>ffmpeg ended and every frame has been taken.</summary>
    public bool IsFinished => done && frames.Count == 0;
    /// <summary>Decoded frames waiting to be taken.</summary>
    public int Pending => frames.Count;
    /// <summary>Why decoding stopped early, or null.</summary>
    public string? Error { get; private set; }

    readonly BlockingCollection<byte[]> frames = new(Waiting);
    readonly ConcurrentBag<byte[]> spare = new();
    readonly Process process;
    readonly Thread reader;
    readonly CancellationTokenSource stop = new();
    volatile bool done;

    public VideoFrameStream(string path, int width, int height, double frameRate)
    {
        Width = width;
        Height = height;
        FrameRate = frameRate;
        process = Ffmpeg.Start(Ffmpeg.FfmpegPath ?? throw new InvalidOperationException("ffmpeg is not installed"), new[]
        {
            "-v", "error", "-nostdin", "-i", Path.GetFullPath(path), "-an",
            "-vf", $"scale={width}:{height}:flags=bilinear",
            "-r", frameRate.ToString("0.###", CultureInfo.InvariantCulture),
            "-pix_fmt", "rgba", "-f", "rawvideo", "-",
        });
        var err = process.StandardError.ReadToEndAsync();
        reader = new Thread(() => Read(err)) { IsBackground = true, Name = "video frames" };
        reader.Start();
    }

    void Read(Task<string> err)
    {
        var output = process.StandardOutput.BaseStream;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var buffer = spare.TryTake(out var b) ? b : new byte[FrameBytes];
                int got = 0;
                while (got < buffer.Length)
                {
                    int n = output.Read(buffer, got, buffer.Length - got);
                    if (n <= 0) break;
                    got += n;
                }
                if (got < buffer.Length) break;
                frames.Add(buffer, stop.Token);
            }
            if (!stop.IsCancellationRequested)
            {
                process.WaitForExit();
                if (process.ExitCode != 0) Error = "ffmpeg: " + Ffmpeg.Trim(err.Result);
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { Error ??= e.Message; }
        finally { done = true; }
    }

    /// <summary>The next frame, if one is decoded; give it back with <see cref="Return"/>.</summary>
    public bool TryTake(out byte[] frame) => frames.TryTake(out frame!);

    /// <summary>Waits for the next frame; false at the end.</summary>
    public bool Take(out byte[] frame, int timeoutMs = 10000)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < timeoutMs)
        {
            if (frames.TryTake(out frame!, 50)) return true;
            if (done && frames.Count == 0) return false;
        }
        frame = null!;
        return false;
    }

    public void Return(byte[] frame)
    {
        if (frame != null && frame.Length == FrameBytes) spare.Add(frame);
    }

    public void Dispose()
    {
        stop.Cancel();
        try { if (!process.HasExited) process.Kill(); } catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
        reader.Join(2000);
        process.Dispose();
        frames.Dispose();
        stop.Dispose();
    }
}
