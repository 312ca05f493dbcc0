using System.Collections.Concurrent;
using System.Numerics;
using Pebblewood.Engine.Art;

namespace Pebblewood.Engine.Desktop;

/// <summary>
/// Parses and rasterises pictures on a few background threads, so the window's thread only uploads what is
/// ready. Finished pictures wait in <see cref="TryTake"/> until the owner takes them; <see cref="InFlight"/>
/// counts those asked for and not yet taken. Files can also be parsed ahead, when no picture is waiting to be
/// drawn, so a scene's first showing only rasterises.
/// </summary>
internal sealed class ArtWorkers : IDisposable
{
    public readonly record struct Job(object? Owner, Sprite? Sprite, Vector2 Pixels, string? ParsePath = null);
    /// <summary>A finished picture; its taker disposes the pixels.</summary>
    public readonly record struct Done(object Owner, NativePixels Image, float Aspect);

    readonly ArtRasterizer art;
    readonly ArtDiskCache? disk;
    readonly BlockingCollection<Job> jobs = new(new ConcurrentQueue<Job>());
    readonly BlockingCollection<Job> ahead = new(new ConcurrentQueue<Job>());
    readonly BlockingCollection<Job>[] queues;
    readonly ConcurrentQueue<Done> done = new();
    readonly Thread[] threads;
    int inFlight;
    long busyTicks, aheadTicks;

    public int InFlight => Volatile.Read(ref inFlight);
    /// <summary>Time the workers spent on pictures (parsing, drawing or reading them, and their alpha maps), summed over threads.</summary>
    public double BusyMilliseconds => Interlocked.Read(ref busyTicks) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
    /// <summary>Of which parsing files ahead (or finding them in the disk cache).</summary>
    public double AheadMilliseconds => Interlocked.Read(ref aheadTicks) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
    public int Threads => threads.Length;

    /// <param name="disk">where pictures are kept between runs; null: always drawn</param>
    public ArtWorkers(ArtRasterizer art, int threadCount, ArtDiskCache? disk = null)
    {
        this.art = art;
        this.disk = disk;
        queues = [jobs, ahead]; // pictures to draw first
        threads = new Thread[Math.Max(1, threadCount)];
        for (int i = 0; i < threads.Length; i++)
        {
            // below the window's thread: a frame's own work goes first
            threads[i] = new Thread(Work) { IsBackground = true, Name = $"art {i + 1}", Priority = ThreadPriority.BelowNormal };
            threads[i].Start();
        }
    }

    /// <summary>Half the cores, at most four: the software renderer and the game want the rest.</summary>
    public static int DefaultThreads => Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    public void Add(in Job job)
    {
        Interlocked.Increment(ref inFlight);
        try { jobs.Add(job); }
        catch (InvalidOperationException) { Interlocked.Decrement(ref inFlight); } // disposed
    }

    /// <summary>Parses these art files (relative to the art folder) when nothing is waiting to be drawn.</summary>
    public void ParseAhead(IEnumerable<string> relativePaths)
    {
        try { foreach (var p in relativePaths) ahead.Add(new Job(null, null, default, p)); }
        catch (InvalidOperationException) { } // disposed
    }

    /// <summary>A finished picture, if any; the caller has it from now on.</summary>
    public bool TryTake(out Done d)
    {
        if (!done.TryDequeue(out d)) return false;
        Interlocked.Decrement(ref inFlight);
        return true;
    }

    void Work()
    {
        try
        {
            while (true)
            {
                BlockingCollection<Job>.TakeFromAny(queues, out var job);
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                if (job.ParsePath != null)
                {
                    art.ParseAhead(job.ParsePath, disk);
                    long spent = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
                    Interlocked.Add(ref busyTicks, spent);
                    Interlocked.Add(ref aheadTicks, spent);
                    continue;
                }
                var sprite = job.Sprite!;
                NativePixels img; float aspect;
                try
                {
                    // with the hit tests' map of the same file, made here rather than on the first tap
                    (img, aspect) = art.Prepare(sprite, job.Pixels, disk);
                }
                catch (Exception e)
                {
                    // the rasteriser catches drawing faults itself; this is a last guard so the thread lives on
                    Log.Exception(e, $"preparing the picture '{sprite.Key}'");
                    (img, aspect) = (NativePixels.CopyOf(Pixels.Placeholder(16, 16)), 1);
                }
                Interlocked.Add(ref busyTicks, System.Diagnostics.Stopwatch.GetTimestamp() - t0);
                done.Enqueue(new Done(job.Owner!, img, aspect));
            }
        }
        catch (ObjectDisposedException) { }
        catch (ArgumentException) { } // every queue completed: closing
        catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        jobs.CompleteAdding();
        ahead.CompleteAdding();
        while (ahead.TryTake(out _)) { }
        while (done.TryDequeue(out var d)) d.Image.Dispose();
        foreach (var t in threads) t.Join(TimeSpan.FromSeconds(2));
        jobs.Dispose();
        ahead.Dispose();
    }
}
