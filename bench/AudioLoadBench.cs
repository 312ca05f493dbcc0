/*
 * Loads the audio assets six times over, with a new runtime each time, and prints for each run the
 * milliseconds for the two named assets and for the whole clip set, returning 1 if the content
 * folder is not found.
 */
using System.Diagnostics;
using Pebblewood.Engine;
using Pebblewood.Game.Presentation;

namespace Pebblewood.Bench;

/// <summary>How long decoding the committed clips takes: all at once, and per asset as the game asks for them.</summary>
public static class AudioLoadBench
{
    public static int Run()
    {
        var folder = AudioContent.FindFolder();
        if (folder == null) { Console.WriteLine("audio-load: content/audio not found"); return 1; }
        for (int run = 0; run < 6; run++)
        {
            using var rt = new Runtime();
            var content = AudioContent.Install(rt.Resources, folder);
            var sw = Stopwatch.StartNew();
            rt.Resources.Load<AudioGlobal>(AudioGlobal.AssetName);
            double global = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            rt.Resources.Load<Pebblewood.Game.Presentation.SoundManagerClips>(Pebblewood.Game.Presentation.SoundManagerClips.AssetName);
            double manager = sw.Elapsed.TotalMilliseconds;
            // A second install in a registry of its own keeps the full pass apart from the content
            // the two timed loads went through.
            var fresh = AudioContent.Install(new ResourceRegistry(), folder);
            double all = fresh.LoadAll().TotalMilliseconds;
            // Distinct counts a path listed twice once, and a path without a clip adds 0.
            long bytes = fresh.ListedPaths().Distinct().Sum(p => fresh.Clip(p)?.SampleBytes ?? 0);
            Console.WriteLine($"audio-load run {run}{(run == 0 ? " (cold, with JIT)" : "")}: 'Audio global' {global:F1} ms, " +
                $"sound manager clips {manager:F1} ms, every clip {all:F1} ms, {bytes / 1024 / 1024.0:F1} MiB of samples");
            // A folder that cannot be deleted is ignored, so the remaining runs still go ahead.
            try { Directory.Delete(rt.Data.Root, true); } catch { }
        }
        return 0;
    }
}
