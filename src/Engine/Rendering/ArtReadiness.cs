namespace Pebblewood.Engine;

/// <summary>
/// Whether the pictures the host shows are ready to draw. A window prepares art on other threads and draws a
/// picture only once it is ready, so a change of scene under a cover (the day's black fade) can wait until what
/// it built is ready before it lifts the cover. Without a window everything is ready at once.
/// </summary>
public interface IArtReadiness
{
    /// <summary>A point in the host's drawing to ask about afterwards (take it right after building the new nodes).</summary>
    long Mark();
    /// <summary>True once a frame drawn after <paramref name="mark"/> found every picture it showed ready, and nothing is still being prepared.</summary>
    bool ReadySince(long mark);
}

/// <summary>Hosts that draw nothing, or draw every picture at once: always ready.</summary>
public sealed class AlwaysReady : IArtReadiness
{
    public static readonly AlwaysReady Instance = new();
    public long Mark() => 0;
    public bool ReadySince(long mark) => true;
}
