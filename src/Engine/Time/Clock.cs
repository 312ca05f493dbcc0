namespace Pebblewood.Engine;

/// <summary>Frame time. The host feeds it; nothing reads the wall clock.</summary>
public sealed class Clock
{
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public long FrameCount { get; private set; }
    /// <summary>Multiplies scaled time; 0 pauses gameplay, unscaled time goes on.</summary>
    public float TimeScale { get; set; } = 1f;
    public int TargetFrameRate { get; set; } = 60;
    /// <summary>A long stall (a debugger, a slow load) never jumps game time further than this.</summary>
    public float MaxDeltaTime { get; set; } = 0.1f;
    /// <summary>Whether the screen may dim; the desktop keeps it for the backend to honour.</summary>
    public bool KeepScreenOn { get; set; } = true;

    internal void Advance(float unscaledDt)
    {
        if (float.IsNaN(unscaledDt) || unscaledDt < 0) unscaledDt = 0;
        if (unscaledDt > MaxDeltaTime) unscaledDt = MaxDeltaTime;
        UnscaledDeltaTime = unscaledDt;
        DeltaTime = unscaledDt * Math.Max(0, TimeScale);
        Time += DeltaTime;
        UnscaledTime += unscaledDt;
        FrameCount++;
    }
}

/// <summary>Work finished on another thread, run at the start of the next frame on the main thread.</summary>
public sealed class MainThreadQueue
{
    readonly System.Collections.Concurrent.ConcurrentQueue<Action> queue = new();
    public void Post(Action work) => queue.Enqueue(work);
    public int Pending => queue.Count;
    internal void Drain()
    {
        // only what was queued before the frame began; work posted meanwhile waits a frame
        int n = queue.Count;
        while (n-- > 0 && queue.TryDequeue(out var a)) Guard.Run(a, "main-thread work");
    }
}
