using System.Collections;

namespace Pebblewood.Engine;

/// <summary>Something a routine can wait on. Asked once a frame until it says it is done.</summary>
public interface IYield
{
    bool KeepWaiting { get; }
}

/// <summary>
/// Wait instructions for routines. Yield them straight away; they are pooled and reused
/// by the runner, so never keep one and yield it twice.
/// Yielding null waits one frame; yielding another routine or IEnumerator waits for it to end.
/// </summary>
public static class Wait
{
    public static object Seconds(float s) => TimedWait.Get(s, false);
    public static object RealSeconds(float s) => TimedWait.Get(s, true);
    public static object Until(Func<bool> condition) => CondWait.Get(condition, true);
    public static object While(Func<bool> condition) => CondWait.Get(condition, false);
    public static object Frames(int n) => FrameWait.Get(n);
    /// <summary>Resumes after LateUpdate and tweens of this frame.</summary>
    public static readonly object EndOfFrame = new EndOfFrameMarker();

    internal sealed class EndOfFrameMarker { }

    internal sealed class TimedWait
    {
        // per thread: runtimes side by side (tests) each step their routines on their own
        [ThreadStatic] static Stack<TimedWait>? threadPool;
        static Stack<TimedWait> pool => threadPool ??= new();
        public float Remaining; public bool Unscaled;
        public static TimedWait Get(float s, bool unscaled)
        {
            var w = pool.Count > 0 ? pool.Pop() : new TimedWait();
            w.Remaining = s; w.Unscaled = unscaled; return w;
        }
        public static void Return(TimedWait w) { if (pool.Count < 1024) pool.Push(w); }
    }

    internal sealed class CondWait
    {
        // per thread: runtimes side by side (tests) each step their routines on their own
        [ThreadStatic] static Stack<CondWait>? threadPool;
        static Stack<CondWait> pool => threadPool ??= new();
        public Func<bool>? Condition; public bool Until;
        public static CondWait Get(Func<bool> c, bool until)
        {
            var w = pool.Count > 0 ? pool.Pop() : new CondWait();
            w.Condition = c; w.Until = until; return w;
        }
        public static void Return(CondWait w) { w.Condition = null; if (pool.Count < 1024) pool.Push(w); }
    }

    internal sealed class FrameWait
    {
        // per thread: runtimes side by side (tests) each step their routines on their own
        [ThreadStatic] static Stack<FrameWait>? threadPool;
        static Stack<FrameWait> pool => threadPool ??= new();
        public int Left;
        public static FrameWait Get(int n) { var w = pool.Count > 0 ? pool.Pop() : new FrameWait(); w.Left = n; return w; }
        public static void Return(FrameWait w) { if (pool.Count < 1024) pool.Push(w); }
    }
}

/// <summary>A running stepwise routine. Stops with its owner (component disabled or destroyed, node destroyed).</summary>
public sealed class Routine : IYield
{
    internal readonly Stack<IEnumerator> stack = new();
    internal object? waiting;
    internal Component? ownerComponent;
    internal Node? ownerNode;
    internal long startFrame;
    public bool IsRunning { get; internal set; }
    public event Action? Finished;

    bool IYield.KeepWaiting => IsRunning;

    public void Stop() { if (IsRunning) { IsRunning = false; ReleaseWait(); stack.Clear(); } }

    internal void ReleaseWait()
    {
        switch (waiting)
        {
            case Wait.TimedWait t: Wait.TimedWait.Return(t); break;
            case Wait.CondWait c: Wait.CondWait.Return(c); break;
            case Wait.FrameWait f: Wait.FrameWait.Return(f); break;
        }
        waiting = null;
    }

    internal void FireFinished() { var f = Finished; if (f != null) Guard.Run(f, "routine finished"); }

    internal bool OwnerGone =>
        (ownerComponent != null && (ownerComponent.IsDestroyed || !ownerComponent.IsActiveAndEnabled)) ||
        (ownerNode != null && ownerNode.IsDying);
}

public sealed class RoutineRunner
{
    readonly Runtime rt;
    readonly List<Routine> running = new();
    readonly Stack<Routine> pool = new();
    const float Epsilon = 1e-4f;

    internal RoutineRunner(Runtime rt) { this.rt = rt; }

    public int Count => running.Count;

    /// <summary>Runs the routine at once up to its first wait.</summary>
    public Routine Start(IEnumerator steps, Component? owner = null) => StartCore(steps, owner, null);
    public Routine Start(IEnumerator steps, Node owner) => StartCore(steps, null, owner);

    Routine StartCore(IEnumerator steps, Component? owner, Node? ownerNode)
    {
        var r = new Routine { ownerComponent = owner, ownerNode = ownerNode ?? owner?.node, IsRunning = true, startFrame = rt.Time.FrameCount };
        r.stack.Push(steps);
        running.Add(r);
        Advance(r);
        return r;
    }

    public void StopOwnedBy(Component c)
    {
        for (int i = 0; i < running.Count; i++) if (running[i].ownerComponent == c) running[i].Stop();
    }

    public void StopOwnedBy(Node n)
    {
        for (int i = 0; i < running.Count; i++)
        {
            var o = running[i].ownerNode;
            if (o != null && (o == n || o.IsChildOf(n))) running[i].Stop();
        }
    }

    public void StopAll() { foreach (var r in running) r.Stop(); }

    internal void Step(bool endOfFrame)
    {
        int n = running.Count;
        for (int i = 0; i < n && i < running.Count; i++)
        {
            var r = running[i];
            if (!r.IsRunning) continue;
            if (r.OwnerGone) { r.Stop(); continue; }
            bool isEof = r.waiting is Wait.EndOfFrameMarker;
            if (isEof != endOfFrame) continue;
            // a routine started during this frame already ran its first step; its waits count from the next frame
            if (!endOfFrame && r.startFrame == rt.Time.FrameCount) continue;
            if (!endOfFrame && !Ready(r)) continue;
            r.ReleaseWait();
            Advance(r);
        }
        if (!endOfFrame) running.RemoveAll(static r => !r.IsRunning);
    }

    bool Ready(Routine r)
    {
        switch (r.waiting)
        {
            case null: return true;
            case Wait.TimedWait t:
                t.Remaining -= t.Unscaled ? rt.Time.UnscaledDeltaTime : rt.Time.DeltaTime;
                return t.Remaining <= Epsilon;
            case Wait.CondWait c:
                bool v;
                try { v = c.Condition!(); }
                catch (Exception e) { Log.Exception(e, "routine wait condition"); r.Stop(); return false; }
                return c.Until ? v : !v;
            case Wait.FrameWait f:
                return --f.Left <= 0;
            case IYield y: return !y.KeepWaiting;
            default: return true;
        }
    }

    void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            if (r.stack.Count == 0) { Finish(r); return; }
            var top = r.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, "routine");
                Finish(r);
                return;
            }
            if (!r.IsRunning) return; // stopped itself
            if (!moved) { r.stack.Pop(); continue; }
            var y = top.Current;
            if (y is IEnumerator nested) { r.stack.Push(nested); continue; }
            if (y is Routine other && other == r) { Log.Error("a routine cannot wait for itself"); y = null; }
            r.waiting = y;
            return;
        }
    }

    void Finish(Routine r)
    {
        r.IsRunning = false;
        r.stack.Clear();
        r.FireFinished();
    }
}
