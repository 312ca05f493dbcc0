using System.Numerics;

namespace Pebblewood.Engine;

/// <summary>
/// A handle to a running tween, delayed call or sequence. The tween behind it is pooled; the handle
/// remembers which use of it it was made for, so once the tween has ended (completed or killed) every
/// call on the handle is a safe no-op, even after the pool has handed the tween out again.
/// The default handle is "no tween": keep one in a field and Kill() it freely.
/// Setters return the handle, so they chain: node.MoveTo(p, 0.5f).SetEase(Ease.OutBack).OnComplete(done).
/// A routine can wait for it: yield return tween.
/// </summary>
public readonly struct Tween : IYield, IEquatable<Tween>
{
    internal readonly TweenCore? core;
    internal readonly int version;

    internal Tween(TweenCore c) { core = c; version = c.version; }

    internal TweenCore? Live => core != null && core.version == version && core.state == TweenState.Active ? core : null;
    ValueTween? Value => Live as ValueTween;

    /// <summary>Still running (or paused, or waiting out its delay): not completed and not killed.</summary>
    public bool IsActive => Live != null;
    public bool IsPlaying => Live is { } c && c.playing;
    /// <summary>Seconds played since the delay ended, over all loops.</summary>
    public float Elapsed => (float)(Live?.elapsed ?? 0);
    /// <summary>Length of one loop in seconds (a speed-based tween knows it once it has started).</summary>
    public float Duration => Live is { speedBased: false } c ? c.duration : 0;
    public int CompletedLoops => (int)(Live?.loopsDone ?? 0);
    public Node? Owner => Live?.owner;
    public object? Target => Live?.target;
    public bool IsInSequence => Live?.parent != null;

    bool IYield.KeepWaiting => IsActive;

    // ---------------- control ----------------

    /// <summary>Stops the tween where it is (complete: jumps to its end and runs OnComplete first). OnKill runs either way.</summary>
    public void Kill(bool complete = false)
    {
        var c = Live;
        if (c == null || !Controllable(c, "kill")) return;
        if (complete) c.CompleteByUser(); else c.KillNow();
    }

    /// <summary>Jumps to the end value and completes.</summary>
    public void Complete() { var c = Live; if (c != null && Controllable(c, "complete")) c.CompleteByUser(); }
    public Tween Pause() { var c = Live; if (c != null && Controllable(c, "pause")) c.playing = false; return this; }
    public Tween Play() { var c = Live; if (c != null && Controllable(c, "play")) c.playing = true; return this; }

    internal static bool Controllable(TweenCore c, string what)
    {
        if (c.parent == null) return true;
        Log.Warning($"cannot {what} a tween inside a sequence; control the sequence");
        return false;
    }

    // ---------------- settings ----------------

    public Tween SetEase(Ease ease) { if (Live is { } c) { c.ease = ease; c.curve = null; c.easeP1 = c.easeP2 = float.NaN; } return this; }

    /// <summary>An ease with its parameters: overshoot (Back), amplitude and period (Elastic), dips and decay (Flash).</summary>
    public Tween SetEase(Ease ease, float p1, float p2 = float.NaN)
    {
        if (Live is { } c) { c.ease = ease; c.curve = null; c.easeP1 = p1; c.easeP2 = p2; }
        return this;
    }

    public Tween SetEase(EaseCurve curve) { if (Live is { } c) c.curve = curve; return this; }
    public Tween SetEase(Func<float, float> ease) { if (Live is { } c) c.curve = new EaseCurve(ease); return this; }

    /// <summary>Loops: a count, or -1 for endless.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Live is { } c && c.CanChangeTiming("loops"))
        {
            c.loops = loops == 0 ? 1 : Math.Max(-1, loops);
            c.loopType = type;
        }
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        if (Live is { } c && c.CanChangeTiming("delay")) c.delay = float.IsFinite(seconds) ? Math.Max(0, seconds) : 0;
        return this;
    }

    /// <summary>The duration given was a speed in units per second; the duration comes from the distance at start.</summary>
    public Tween SetSpeedBased(bool on = true)
    {
        if (Live is ValueTween v && v.CanChangeTiming("speed"))
        {
            if (v.started) Log.Warning("SetSpeedBased on a tween that has started; ignored");
            else v.speedBased = on;
        }
        return this;
    }

    /// <summary>Runs on real time, unaffected by Clock.TimeScale.</summary>
    public Tween SetUnscaled(bool on = true) { if (Live is { } c) c.unscaled = on; return this; }
    /// <summary>This tween's own speed factor on top of the clock's.</summary>
    public Tween SetTimeScale(float scale) { if (Live is { } c) c.timeScale = float.IsFinite(scale) ? Math.Max(0, scale) : 1; return this; }
    /// <summary>The tween dies, without completing, when this node or an ancestor is destroyed.</summary>
    public Tween SetOwner(Node? owner) { if (Live is { } c) { c.owner = owner; c.ownerExplicit = true; } return this; }
    /// <summary>What TweenEngine.KillTarget finds it by.</summary>
    public Tween SetTarget(object? target) { if (Live is { } c) c.target = target; return this; }
    /// <summary>The end value is an offset from the start value.</summary>
    public Tween SetRelative(bool on = true) { if (Value is { started: false } v) v.relative = on; return this; }

    /// <summary>Starts from this value instead of the current one; the target takes it at once.</summary>
    public Tween From(float value) => FromCore(new Vector4(value, 0, 0, 0));
    public Tween From(Vector2 value) => FromCore(new Vector4(value.X, value.Y, 0, 0));
    public Tween From(Color value) => FromCore(new Vector4(value.R, value.G, value.B, value.A));

    Tween FromCore(Vector4 v)
    {
        if (Value is { } t)
        {
            if (t.started) { Log.Warning("From on a tween that has started; ignored"); return this; }
            t.from = v; t.fromSet = true;
            t.WriteFrom();
        }
        return this;
    }

    // ---------------- callbacks (each replaces the previous one) ----------------

    /// <summary>When the delay is over and the tween takes its start value.</summary>
    public Tween OnStart(Action? action) { if (Live is { } c) c.onStart = action; return this; }
    /// <summary>After each step's new value is applied.</summary>
    public Tween OnUpdate(Action? action) { if (Live is { } c) c.onUpdate = action; return this; }
    /// <summary>At the end of each loop.</summary>
    public Tween OnStepComplete(Action? action) { if (Live is { } c) c.onStepComplete = action; return this; }
    /// <summary>Once, when the last loop ends (or Complete/Kill(true) is called). Not on a plain kill.</summary>
    public Tween OnComplete(Action? action) { if (Live is { } c) c.onComplete = action; return this; }
    /// <summary>When the tween ends for any reason, after OnComplete.</summary>
    public Tween OnKill(Action? action) { if (Live is { } c) c.onKill = action; return this; }
    /// <summary>Path tweens: each time a waypoint is reached, with its index.</summary>
    public Tween OnWaypoint(Action<int>? action) { if (Value is { } v) v.onWaypoint = action; return this; }

    public bool Equals(Tween other) => ReferenceEquals(core, other.core) && version == other.version;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(core, version);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}

/// <summary>
/// A handle to a sequence: a timeline of tweens, intervals and callbacks played as one tween.
/// Build it in the frame it is made (before its first step); tweens put into it are driven by it
/// and cannot be controlled on their own. Killing the sequence kills them.
/// Converts to <see cref="Tween"/>, so it can be stored as one or nested in another sequence.
/// </summary>
public readonly struct Sequence : IYield
{
    internal readonly SequenceCore? core;
    internal readonly int version;

    internal Sequence(SequenceCore c) { core = c; version = c.version; }

    internal SequenceCore? Live => core != null && core.version == version && core.state == TweenState.Active ? core : null;
    public Tween AsTween => core != null && core.version == version ? new Tween(core) : default;
    public static implicit operator Tween(Sequence s) => s.AsTween;

    public bool IsActive => Live != null;
    public bool IsPlaying => Live is { } c && c.playing;
    public float Elapsed => (float)(Live?.elapsed ?? 0);
    /// <summary>Length of one loop of the timeline.</summary>
    public float Duration => Live?.duration ?? 0;
    bool IYield.KeepWaiting => IsActive;

    // ---------------- building ----------------

    /// <summary>Adds the tween at the end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        if (Editable(tween, out var s, out var c)) { s.lastStart = s.duration; s.Add(s.duration, c, null); }
        return this;
    }

    /// <summary>Adds the tween at the same time as the last appended (or joined) one.</summary>
    public Sequence Join(Tween tween)
    {
        if (Editable(tween, out var s, out var c)) s.Add(s.lastStart, c, null);
        return this;
    }

    /// <summary>Adds the tween at that time, without moving the end of the timeline unless it reaches past it.</summary>
    public Sequence Insert(float at, Tween tween)
    {
        if (Editable(tween, out var s, out var c)) s.Add(Math.Max(0, at), c, null);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (EditableSelf() is { } s && seconds > 0) s.duration += seconds;
        return this;
    }

    /// <summary>Moves everything already in the timeline later by that much.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (EditableSelf() is { } s && seconds > 0) s.Shift(seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        if (EditableSelf() is { } s && callback != null) s.Add(s.duration, null, callback);
        return this;
    }

    public Sequence InsertCallback(float at, Action callback)
    {
        if (EditableSelf() is { } s && callback != null) s.Add(Math.Max(0, at), null, callback);
        return this;
    }

    SequenceCore? EditableSelf()
    {
        var s = Live;
        if (s == null) return null;
        if (s.HasBegun) { Log.Error("a sequence cannot change once it has started"); return null; }
        return s;
    }

    bool Editable(Tween tween, out SequenceCore s, out TweenCore c)
    {
        s = null!; c = null!;
        var seq = EditableSelf();
        if (seq == null) return false;
        var t = tween.Live;
        if (t == null) { Log.Warning("a tween that has ended cannot go into a sequence"); return false; }
        if (t.parent != null) { Log.Error("a tween can be in one sequence only"); return false; }
        if (t.started || t.delayElapsed > 0) { Log.Error("a tween that has started cannot go into a sequence"); return false; }
        for (TweenCore? p = seq; p != null; p = p.parent)
            if (p == t) { Log.Error("a sequence cannot contain itself"); return false; }
        if (t.loops < 0) { Log.Warning("an endless tween inside a sequence plays once"); t.loops = 1; }
        if (t is ValueTween v) v.ResolveSpeedNow();
        if (!t.IsLive) return false;
        t.parent = seq;
        t.playing = true;
        if (!seq.ownerExplicit && seq.owner == null && t.owner != null) seq.owner = t.owner;
        s = seq; c = t;
        return true;
    }

    // ---------------- control and settings ----------------

    public void Kill(bool complete = false) => AsTween.Kill(complete);
    public void Complete() => AsTween.Complete();
    public Sequence Pause() { AsTween.Pause(); return this; }
    public Sequence Play() { AsTween.Play(); return this; }
    public Sequence SetLoops(int loops, LoopType type = LoopType.Restart) { AsTween.SetLoops(loops, type); return this; }
    public Sequence SetDelay(float seconds) { AsTween.SetDelay(seconds); return this; }
    public Sequence SetEase(Ease ease) { AsTween.SetEase(ease); return this; }
    public Sequence SetUnscaled(bool on = true) { AsTween.SetUnscaled(on); return this; }
    public Sequence SetTimeScale(float scale) { AsTween.SetTimeScale(scale); return this; }
    public Sequence SetOwner(Node? owner) { AsTween.SetOwner(owner); return this; }
    public Sequence SetTarget(object? target) { AsTween.SetTarget(target); return this; }
    public Sequence OnStart(Action? action) { AsTween.OnStart(action); return this; }
    public Sequence OnUpdate(Action? action) { AsTween.OnUpdate(action); return this; }
    public Sequence OnStepComplete(Action? action) { AsTween.OnStepComplete(action); return this; }
    public Sequence OnComplete(Action? action) { AsTween.OnComplete(action); return this; }
    public Sequence OnKill(Action? action) { AsTween.OnKill(action); return this; }
}
