using System.Numerics;
using Pebblewood.Engine;

namespace Pebblewood.Bench.Harness;

/// <summary>
/// Pointer events planned by frame: each lands in the frame it is planned for, several in one frame when a
/// finger is faster than the frame (a press and its release together, say). Gestures are planned one after
/// the other from the first free frame; positions are fixed when planned.
/// </summary>
public sealed class PointerPlan
{
    readonly struct Planned
    {
        public readonly long Frame;
        public readonly PointerAction Action;
        public readonly Vector2 Position;
        public Planned(long frame, PointerAction action, Vector2 position) { Frame = frame; Action = action; Position = position; }
    }

    readonly Queue<Planned> queue = new(256);
    long now, free;
    bool down;

    /// <summary>Nothing is planned from this frame on.</summary>
    public bool Idle => queue.Count == 0 && free <= now;
    /// <summary>The last planned event leaves the finger down.</summary>
    public bool HeldAtEnd => down;

    /// <summary>The first frame a new gesture would start in.</summary>
    long Start => Math.Max(free, now);

    void Add(long frame, PointerAction a, Vector2 p)
    {
        queue.Enqueue(new Planned(frame, a, p));
        if (a == PointerAction.Down) down = true;
        else if (a == PointerAction.Up) down = false;
        free = Math.Max(free, frame);
    }

    /// <summary>Press, hold for <paramref name="holdFrames"/> frames (0: release in the same frame), release.
    /// With <paramref name="sameFrame"/> (and no hold) the next gesture may land in this frame too: taps faster than the frame.</summary>
    public void Tap(Vector2 p, int holdFrames = 1, bool sameFrame = false)
    {
        long f = Start;
        holdFrames = Math.Max(0, holdFrames);
        Add(f, PointerAction.Down, p);
        Add(f + holdFrames, PointerAction.Up, p);
        free = sameFrame && holdFrames == 0 ? f : f + holdFrames + 1;
    }

    /// <summary>Presses at the first point and moves through the others, <paramref name="frames"/> frames in all, then releases.</summary>
    public void Drag(ReadOnlySpan<Vector2> path, int frames)
    {
        if (path.Length == 0) return;
        long f = Start;
        Add(f, PointerAction.Down, path[0]);
        frames = Math.Max(1, frames);
        if (path.Length == 1) { Add(f + frames, PointerAction.Up, path[0]); free = f + frames + 1; return; }
        float total = 0;
        for (int i = 1; i < path.Length; i++) total += Vector2.Distance(path[i - 1], path[i]);
        // one move per frame along the path, at even speed
        for (int k = 1; k <= frames; k++)
        {
            float along = total * k / frames;
            Add(f + k, PointerAction.Move, PointAlong(path, along));
        }
        Add(f + frames, PointerAction.Up, path[^1]);
        free = f + frames + 1;
    }

    static Vector2 PointAlong(ReadOnlySpan<Vector2> path, float along)
    {
        for (int i = 1; i < path.Length; i++)
        {
            float d = Vector2.Distance(path[i - 1], path[i]);
            if (along <= d || i == path.Length - 1) return d <= 0 ? path[i] : Vector2.Lerp(path[i - 1], path[i], MathF.Min(1, along / d));
            along -= d;
        }
        return path[^1];
    }

    /// <summary>Keeps the finger away for that many frames.</summary>
    public void Wait(int frames) => free = Start + Math.Max(0, frames);

    /// <summary>Drops what is planned; a finger left down is lifted in the next frame.</summary>
    public void Clear(Vector2 liftAt)
    {
        bool wasDown = down;
        queue.Clear();
        free = now;
        down = false;
        if (wasDown) Add(now, PointerAction.Up, liftAt);
    }

    /// <summary>Posts the events planned up to <paramref name="frame"/>.</summary>
    public void Post(PointerInput input, long frame)
    {
        now = frame;
        while (queue.Count > 0 && queue.Peek().Frame <= frame)
        {
            var e = queue.Dequeue();
            input.Post(e.Action, e.Position);
        }
        now = frame + 1;
    }
}
