using System.Numerics;

namespace Pebblewood.Engine;

/// <summary>
/// Runs every tween, sequence and delayed call, once a frame after the routines (see Runtime).
/// Order within a frame: tweens step in the order they were made. A tween made before the tween step
/// (in OnUpdate, a routine, a scene load) advances in that same frame; one made during the step (inside
/// another tween's callback) first advances in the next frame, by that frame's whole delta.
/// Tweens and sequences come from pools and go back when they end: no allocation in steady state.
/// </summary>
public sealed class TweenEngine
{
    readonly Runtime rt;
    readonly List<TweenCore> active = new(256);
    readonly Stack<ValueTween> tweenPool = new();
    readonly Stack<SequenceCore> sequencePool = new();

    /// <summary>Ease of new tweens (sequences and delayed calls are linear).</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    internal TweenEngine(Runtime rt) { this.rt = rt; }

    internal GameRandom Random => rt.Random;

    /// <summary>Tweens, sequences and delayed calls running on their own (those inside a sequence count with it).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < active.Count; i++) if (active[i].IsLive && active[i].parent == null) n++;
            return n;
        }
    }

    /// <summary>Fills the pools up front so the first busy scene does not allocate.</summary>
    public void SetCapacity(int tweens, int sequences)
    {
        while (tweenPool.Count < tweens) tweenPool.Push(new ValueTween { engine = this });
        while (sequencePool.Count < sequences) sequencePool.Push(new SequenceCore { engine = this });
        if (active.Capacity < tweens + sequences) active.Capacity = tweens + sequences;
    }

    public int PooledTweens => tweenPool.Count;
    public int PooledSequences => sequencePool.Count;

    internal static TweenEngine? Current
    {
        get
        {
            var e = Runtime.Current?.Tweens;
            if (e == null) Log.Error("tweens need a running engine (Runtime.Current is null)");
            return e;
        }
    }

    // ---------------- frame ----------------

    int seenDyingEpoch = -1;

    internal void Step(float dt, float unscaledDt)
    {
        // owners are looked at only when some node may have started dying since the last step
        int epoch = Volatile.Read(ref Node.DyingEpoch);
        bool owners = epoch != seenDyingEpoch;
        seenDyingEpoch = epoch;
        int n = active.Count; // tweens made inside callbacks wait for the next frame
        for (int i = 0; i < n; i++)
        {
            var c = active[i];
            if (c.state != TweenState.Active || c.parent != null) continue;
            c.Step(dt, unscaledDt, owners);
        }
        Sweep();
    }

    void Sweep()
    {
        int w = 0;
        for (int r = 0; r < active.Count; r++)
        {
            var c = active[r];
            if (c.parent != null || c.state == TweenState.Pooled) continue; // its sequence holds it now, or recycled with one
            if (c.state == TweenState.Active)
            {
                if (w != r) active[w] = c; // nothing removed yet: no store (a store into the list costs a type check)
                w++;
            }
            else Recycle(c);
        }
        active.RemoveRange(w, active.Count - w);
    }

    void Recycle(TweenCore c)
    {
        if (c.state != TweenState.Killed) return;
        c.state = TweenState.Pooled;
        if (c is SequenceCore s)
        {
            foreach (var e in s.entries) if (e.Tween != null) { e.Tween.KillNow(); Recycle(e.Tween); }
            s.Reset();
            sequencePool.Push(s);
        }
        else if (c is ValueTween v)
        {
            v.Reset();
            tweenPool.Push(v);
        }
    }

    // ---------------- making ----------------

    internal ValueTween NewValue(TweenProp prop, float duration)
    {
        var v = tweenPool.Count > 0 ? tweenPool.Pop() : new ValueTween { engine = this };
        v.Reset();
        v.state = TweenState.Active;
        v.prop = prop;
        v.ease = DefaultEase;
        v.duration = float.IsFinite(duration) ? Math.Max(0, duration) : 0;
        active.Add(v);
        return v;
    }

    internal ValueTween NewNodeValue(TweenProp prop, Node node, Vector4 to, float duration, byte dims)
    {
        var v = NewValue(prop, duration);
        v.node = node; v.owner = node; v.target = node;
        v.to = to; v.speedDims = dims;
        return v;
    }

    internal ValueTween NewTargetValue(TweenProp prop, object target, Vector4 to, float duration, byte dims)
    {
        var v = NewValue(prop, duration);
        v.target = target;
        v.owner = (target as Component)?.node;
        v.to = to; v.speedDims = dims;
        return v;
    }

    /// <summary>Tweens a number through a getter and a setter.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float end, float duration)
    {
        var v = NewValue(TweenProp.Float, duration);
        v.getF = getter; v.setF = setter; v.to = new Vector4(end, 0, 0, 0); v.speedDims = 1;
        return new Tween(v);
    }

    public Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
    {
        var v = NewValue(TweenProp.Vector, duration);
        v.getV = getter; v.setV = setter; v.to = new Vector4(end.X, end.Y, 0, 0); v.speedDims = 2;
        return new Tween(v);
    }

    public Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration)
    {
        var v = NewValue(TweenProp.Colour, duration);
        v.getC = getter; v.setC = setter; v.to = new Vector4(end.R, end.G, end.B, end.A); v.speedDims = 4;
        return new Tween(v);
    }

    /// <summary>A plain number from one value to another, reported to onUpdate every step.</summary>
    public Tween Float(float from, float to, float duration, Action<float> onUpdate)
    {
        var v = NewValue(TweenProp.Float, duration);
        v.setF = onUpdate; v.from = new Vector4(from, 0, 0, 0); v.fromSet = true;
        v.to = new Vector4(to, 0, 0, 0); v.speedDims = 1;
        return new Tween(v);
    }

    /// <summary>Calls the action after that many seconds; dies unrun if the owner is destroyed first.</summary>
    public Tween DelayedCall(float seconds, Action action, bool unscaled = false, Node? owner = null)
    {
        var v = NewValue(TweenProp.None, seconds);
        v.ease = Ease.Linear;
        v.payload = action;
        v.unscaled = unscaled;
        v.owner = owner;
        v.ownerExplicit = owner != null;
        return new Tween(v);
    }

    /// <summary>An empty sequence to fill with Append, Join, Insert and callbacks in this frame.</summary>
    public Sequence NewSequence(Node? owner = null)
    {
        var s = sequencePool.Count > 0 ? sequencePool.Pop() : new SequenceCore { engine = this };
        s.Reset();
        s.state = TweenState.Active;
        s.owner = owner;
        s.ownerExplicit = owner != null;
        active.Add(s);
        return new Sequence(s);
    }

    // ---------------- killing ----------------

    /// <summary>Kills every tween owned by the node or a node below it, without completing.</summary>
    public int KillOwnedBy(Node node)
    {
        int n = 0, count = active.Count;
        for (int i = 0; i < count; i++)
        {
            var c = active[i];
            if (!c.IsLive || c.parent != null || c.owner == null) continue;
            if (c.owner == node || c.owner.IsChildOf(node)) { c.KillNow(); n++; }
        }
        return n;
    }

    /// <summary>Kills every tween (and sequence holding one) whose target is that object.</summary>
    public int KillTarget(object target, bool complete = false)
    {
        if (target == null) return 0;
        int n = 0, count = active.Count;
        for (int i = 0; i < count; i++)
        {
            var c = active[i];
            if (!c.IsLive || c.parent != null || !c.Matches(target)) continue;
            if (complete) c.CompleteByUser(); else c.KillNow();
            n++;
        }
        return n;
    }

    /// <summary>Kills everything running. With complete, each jumps to its end first; tweens their callbacks start survive.</summary>
    public int KillAll(bool complete = false)
    {
        int n = 0, count = active.Count;
        for (int i = 0; i < count; i++)
        {
            var c = active[i];
            if (!c.IsLive || c.parent != null) continue;
            if (complete) c.CompleteByUser(); else c.KillNow();
            n++;
        }
        return n;
    }

    /// <summary>Tweens whose target is that object, running on their own or in a sequence.</summary>
    public bool IsTweening(object target)
    {
        for (int i = 0; i < active.Count; i++)
        {
            var c = active[i];
            if (c.IsLive && c.parent == null && c.Matches(target)) return true;
        }
        return false;
    }
}
