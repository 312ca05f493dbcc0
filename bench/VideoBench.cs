/*
 * Times the steps of playing one fixed video file: probing it, decoding its sound, then pulling
 * every picture at two sizes. The whole sequence runs four times, with the first marked cold, so
 * later runs show the cost once files and code are already loaded. A missing ffmpeg, missing
 * content or failed probe prints a reason and returns 1.
 */
using System.Diagnostics;
using Pebblewood.Engine;

namespace Pebblewood.Bench;

/// <summary>What playing a house video costs: reading the file, decoding its sound, and its pictures per second.</summary>
public static class VideoBench
{
    public static int Run()
    {
        if (!Ffmpeg.IsAvailable) { Console.WriteLine("video: ffmpeg is not installed"); return 1; }
        var folder = ContentLocator.Find("video", "boflis_bubbles.mp4");
        if (folder == null) { Console.WriteLine("video: content/video not found"); return 1; }
        var file = Path.Combine(folder, "boflis_bubbles.mp4");
        for (int run = 0; run < 4; run++)
        {
            var sw = Stopwatch.StartNew();
            var info = Ffmpeg.Probe(file, out var error);
            if (info == null) { Console.WriteLine("video: " + error); return 1; }
            double probe = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            var sound = Ffmpeg.DecodeAudio(file, 44100, out _);
            double audio = sw.Elapsed.TotalMilliseconds;
            foreach (var (w, h) in new[] { (640, 360), (960, 540) })
            {
                sw.Restart();
                int frames = 0;
                double first = 0;
                // The clock is already running, so opening the stream counts towards the first
                // picture, and disposing it counts towards the total.
                using (var stream = new VideoFrameStream(file, w, h, info.FrameRate))
                    while (stream.Take(out var f))
                    {
                        // The increment happens after the comparison, so only the first picture
                        // sets this time.
                        if (frames++ == 0) first = sw.Elapsed.TotalMilliseconds;
                        // Hands the picture back to the stream before the next one is taken.
                        stream.Return(f);
                    }
                double all = sw.Elapsed.TotalMilliseconds;
                // Sound that came back null prints as 0 KiB. At 4 bytes a pixel, a waiting 640x360
                // picture takes 640 * 360 * 4 / 1024 = 900 KiB.
                Console.WriteLine($"video run {run}{(run == 0 ? " (cold)" : "")}: probe {probe:F0} ms, sound {audio:F0} ms ({(sound?.Length ?? 0) * 4 / 1024} KiB), " +
                    $"{w}x{h}: first picture {first:F0} ms, {frames} pictures in {all:F0} ms ({frames / (all / 1000):F0} a second, {info.Duration:F1} s of video), " +
                    $"{VideoFrameStream.Waiting * w * h * 4 / 1024} KiB of waiting pictures at most");
            }
        }
        return 0;
    }
}
