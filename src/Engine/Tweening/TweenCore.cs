/*
 * Turns elapsed time into values written on nodes, interfaces or delegates, with loops, easing and
 * callbacks. On its own a tween goes through Step, which uses up the delay, takes the start values
 * once through StartNow and Begin, then lets Advance pick a loop and a position for Render. Inside
 * a sequence SeekNested does that work from a given time, with separate counters so that callbacks
 * can run again when the sequence loops. ValueTween renders by writing a value, while SequenceCore
 * renders by sweeping a playhead over its entries and seeking each tween it meets. Callbacks,
 * getters and setters may kill the tween while it runs, so IsLive is tested again after such
 * calls.
 */
using System.Numerics;

namespace Pebblewood.Engine;

/// <summary>What happens at the end of each loop.</summary>
public enum LoopType : byte
{
    /// <summary>Jump back to the start value.</summary>
    Restart,
    /// <summary>Play back to the start value, then forward again.</summary>
    Yoyo,
    /// <summary>Each loop starts where the last one ended (sequences treat it as Restart).</summary>
    Incremental,
}

internal enum TweenState : byte { Pooled, Active, Killed }

/// <summary>
/// The pooled state behind a tween handle: delay, loops, callbacks and ownership.
/// A standalone tween is stepped by the engine; one inside a sequence is positioned by it (SeekNested).
/// </summary>
internal abstract class TweenCore
{
    /// <summary>
    /// Tolerance in seconds for comparing times. Summed frame times rarely land exactly on a
    /// boundary, so a tween within 0.0001 s of its end or of a loop edge counts as there instead of
    /// needing one more frame.
    /// </summary>
    internal const double Eps = 1e-4;

    internal TweenEngine engine = null!;
    /// <summary>
    /// Goes up by one in KillNow, so a number copied while the tween was live no longer matches
    /// afterwards. Reset leaves it alone; setting it back would let old copies match again.
    /// </summary>
    internal int version;
    internal TweenState state;
    internal SequenceCore? parent;

    internal bool playing, started, unscaled, speedBased, ownerExplicit, finishing;
    internal Node? owner;
    internal object? target;
    /// <summary>
    /// While speedBased is set, duration holds a speed in units per second. SpeedDuration replaces
    /// it with seconds and clears the flag.
    /// </summary>
    internal float delay, duration, timeScale;
    /// <summary>
    /// A negative number means endless, which makes ActiveLength infinite. Inside a sequence an
    /// endless tween counts as one loop.
    /// </summary>
    internal int loops;
    internal LoopType loopType;

    internal Ease ease;
    internal float easeP1, easeP2;
    internal EaseCurve? curve;

    /// <summary>
    /// Elapsed runs across all loops and is not set back at a loop edge; Advance derives the loop
    /// and the position from it. Doubles keep small frame steps from being lost in a long-running
    /// sum.
    /// </summary>
    internal double delayElapsed, elapsed;
    /// <summary>
    /// Number of loop ends already reported through onStepComplete in standalone play; nLoopsFired
    /// is its counterpart inside a sequence.
    /// </summary>
    internal long loopsDone;

    internal Action? onStart, onUpdate, onStepComplete, onComplete, onKill;

    // progress of a tween inside a sequence, reset on each loop of the sequence
    internal bool nStartFired, nCompleteFired, ownerLost;
    internal long nLoopsFired;

    internal bool IsLive => state == TweenState.Active;
    internal double ActiveLength => loops < 0 ? double.PositiveInfinity : (double)duration * loops;

    /// <summary>
    /// Readies a pooled object for its next use. It leaves engine, version and state untouched, and
    /// it drops the delegates and object references so that a reused tween cannot call or hold on
    /// to what the last one used. A subclass must call the base method and clear its own fields as
    /// well.
    /// </summary>
    internal virtual void Reset()
    {
        parent = null;
        playing = true; started = false; unscaled = false; speedBased = false; ownerExplicit = false; finishing = false;
        owner = null; target = null;
        delay = 0; duration = 0; timeScale = 1; loops = 1; loopType = LoopType.Restart;
        ease = Ease.Linear; easeP1 = float.NaN; easeP2 = float.NaN; curve = null;
        delayElapsed = 0; elapsed = 0; loopsDone = 0;
        onStart = onUpdate = onStepComplete = onComplete = onKill = null;
        nStartFired = nCompleteFired = ownerLost = false; nLoopsFired = 0;
    }

    /// <summary>Takes the start values (the target's current value unless one was given).</summary>
    protected abstract void Begin();

    /// <summary>Shows loop <paramref name="loop"/> at <paramref name="pos"/> seconds into it.</summary>
    internal abstract void Render(long loop, double pos, bool fire);

    internal virtual bool Matches(object t) => ReferenceEquals(target, t);

    internal float EaseAt(float p)
    {
        if (curve == null) return Eases.Evaluate(ease, p, easeP1, easeP2);
        try { return curve.Evaluate(p); }
        catch (Exception e)
        {
            Log.Exception(e, "tween ease curve (falling back to linear)");
            // The fallback is permanent for this tween, so a curve that throws is logged once and
            // later frames use linear easing.
            curve = null; ease = Ease.Linear;
            return p;
        }
    }

    /// <summary>Eased progress of a loop, played backwards on the odd loops of a yoyo.</summary>
    internal float LoopProgress(long loop, double pos)
    {
        // A zero duration gives full progress, which avoids dividing by zero and shows the end
        // value. For a yoyo of 2 s, loop 1 at 0.5 s has p = 0.25 and is eased at 0.75, so the odd
        // loop retraces the even one exactly.
        float p = duration > 0 ? (float)(pos / duration) : 1f;
        if (p > 1) p = 1; else if (p < 0) p = 0;
        return loopType == LoopType.Yoyo && (loop & 1) == 1 ? EaseAt(1 - p) : EaseAt(p);
    }

    // ---------------- callbacks ----------------

    internal void Fire(Action? a, string where)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Log.Exception(e, where); }
    }

    void FireUpdate()
    {
        var a = onUpdate;
        if (a == null) return;
        try { a(); }
        catch (Exception e)
        {
            // once is enough: a broken per-frame callback would fill the log
            Log.Exception(e, "tween OnUpdate (callback dropped)");
            // The callback may have put another one in its place before it threw; only the one
            // that failed is dropped.
            if (onUpdate == a) onUpdate = null;
        }
    }

    // ---------------- standalone stepping ----------------

    internal void Step(float dt, float unscaledDt, bool checkOwner = true)
    {
        // Tested before the playing flag, so a paused tween is also killed once its owner is
        // dying.
        if (checkOwner && owner != null && owner.IsDying) { KillNow(); return; }
        if (!playing) return;
        double d = (double)(unscaled ? unscaledDt : dt) * timeScale;
        // A negative step counts as no time, so standalone play cannot run backwards through a
        // negative time scale.
        if (d < 0) d = 0;
        if (delayElapsed < delay)
        {
            delayElapsed += d;
            if (delayElapsed < delay - Eps) return;
            // Time left over after the delay goes into the tween itself. With a delay of 0.5, 0.48
            // already waited and a step of 0.05, the tween starts 0.03 s in, so its end does not
            // drift with the frame rate.
            d = Math.Max(0, delayElapsed - delay);
            delayElapsed = delay;
        }
        if (!started && !StartNow()) return;
        elapsed += d;
        Advance();
    }

    bool StartNow()
    {
        // Set before Begin and the callback, so that a CompleteByUser call made from onStart does
        // not start the tween a second time. Begin may run only once, since it adds the start
        // value into a relative target. False means the tween was killed on the way.
        started = true;
        Begin();
        if (!IsLive) return false;
        Fire(onStart, "tween OnStart");
        return IsLive;
    }

    void Advance()
    {
        // Checked here, after Begin, because a speed-based tween only learns its real duration
        // there and may get zero.
        if (duration <= 0)
        {
            if (loops < 0)
            {
                // an endless zero-length tween loops once a frame rather than hanging the frame
                Render(loopsDone, 0, true);
                if (!IsLive) return;
                FireUpdate();
                loopsDone++;
                if (IsLive) Fire(onStepComplete, "tween OnStepComplete");
                return;
            }
            Finish();
            return;
        }
        double total = ActiveLength;
        if (elapsed >= total - Eps) { Finish(); return; }
        // With a duration of 0.5, four loops and 1.2 s elapsed, k is 2 and pos is 0.2. The
        // tolerance can push k into the next loop slightly early, which would make pos negative,
        // hence the Max with zero.
        long k = (long)Math.Floor((elapsed + Eps) / duration);
        double pos = Math.Max(0, elapsed - k * (double)duration);
        Render(k, pos, true);
        if (!IsLive) return;
        FireUpdate();
        FireStepCompletes(k);
    }

    void Finish()
    {
        finishing = true; // Complete() from inside its own callbacks must not start over
        elapsed = ActiveLength;
        // Uses the last loop at its full duration, because dividing the total time would give the
        // first moment of a loop that does not exist.
        Render(loops - 1, duration, true);
        if (!IsLive) return;
        FireUpdate();
        FireStepCompletes(loops);
        if (IsLive) CompleteNow();
    }

    void FireStepCompletes(long upTo)
    {
        // Catches up one call at a time: a long frame that goes from loop 0 into loop 3 reports
        // three loop ends. The count is raised before the call, so a nested call cannot report the
        // same loop twice.
        while (loopsDone < upTo && IsLive)
        {
            loopsDone++;
            Fire(onStepComplete, "tween OnStepComplete");
        }
    }

    /// <summary>
    /// Hook for work due at completion, run just before onComplete both in standalone play and
    /// inside a sequence.
    /// </summary>
    protected virtual void FirePayload() { }

    void CompleteNow()
    {
        FirePayload();
        if (IsLive) Fire(onComplete, "tween OnComplete");
        KillNow();
    }

    /// <summary>Jumps to the end: the last loop's end value, then OnComplete. Endless tweens end their current loop.</summary>
    internal void CompleteByUser()
    {
        if (!IsLive || finishing) return;
        finishing = true;
        // Skips what is left of the delay but still takes the start values and fires onStart, so
        // callbacks keep their usual order.
        if (!started) { delayElapsed = delay; if (!StartNow()) return; }
        if (loops < 0)
        {
            Render(loopsDone, duration, true);
            if (!IsLive) return;
            FireUpdate();
            FireStepCompletes(loopsDone + 1);
            if (IsLive) CompleteNow();
            return;
        }
        Finish();
    }

    internal virtual void KillNow()
    {
        if (!IsLive) return;
        // The state changes before onKill runs, so a kill from inside that callback returns at
        // once and the callback fires only once.
        state = TweenState.Killed;
        version++;
        playing = false;
        Fire(onKill, "tween OnKill");
        onKill = null;
    }

    // ---------------- inside a sequence ----------------

    /// <summary>Length this tween takes inside a sequence.</summary>
    internal double NestedLength => delay + (double)duration * Math.Max(1, loops);

    /// <summary>
    /// Leaves started as it is, so the start values taken the first time serve every loop of the
    /// sequence; only the callbacks are allowed to fire again.
    /// </summary>
    internal virtual void ResetForParentLoop() { nStartFired = false; nCompleteFired = false; nLoopsFired = 0; }

    /// <summary>Shows the state at <paramref name="t"/> seconds from this tween's slot in its sequence.</summary>
    internal void SeekNested(double t, bool fire)
    {
        if (!IsLive || ownerLost) return;
        // The mark lasts until Reset, so later loops skip this tween too, while the rest of the
        // sequence plays on.
        if (owner != null && owner.IsDying) { ownerLost = true; return; }
        if (t < delay - Eps)
        {
            if (started) Render(0, 0, false); // played back past its start
            return;
        }
        // Start values are taken when the playhead first gets here, so they include what earlier
        // entries have written. This also happens on a silent seek, in which case onStart waits
        // for the first seek with fire set.
        if (!started) { started = true; Begin(); if (!IsLive) return; }
        if (fire && !nStartFired) { nStartFired = true; Fire(onStart, "tween OnStart"); if (!IsLive) return; }
        double local = Math.Max(0, t - delay);
        int n = Math.Max(1, loops);
        double total = (double)duration * n;
        elapsed = Math.Min(local, total);
        bool atEnd = duration <= 0 || local >= total - Eps;
        long k; double pos;
        // The end is shown as the last loop at full length. Dividing would give loop n at position
        // 0, which for a restarting tween is the start value.
        if (atEnd) { k = n - 1; pos = duration; }
        else { k = (long)Math.Floor((local + Eps) / duration); pos = Math.Max(0, local - k * (double)duration); }
        Render(k, pos, fire);
        if (!fire || !IsLive) return;
        FireUpdate();
        long done = atEnd ? n : k;
        while (nLoopsFired < done && IsLive) { nLoopsFired++; Fire(onStepComplete, "tween OnStepComplete"); }
        if (atEnd && !nCompleteFired && IsLive)
        {
            // Completion inside a sequence does not kill the tween, because the sequence may loop
            // and need it again.
            nCompleteFired = true;
            FirePayload();
            Fire(onComplete, "tween OnComplete");
        }
    }

    /// <summary>Settings that a sequence has already laid out must not change under it.</summary>
    internal bool CanChangeTiming(string what)
    {
        if (parent == null) return true;
        Log.Warning($"tween {what} cannot change once the tween is inside a sequence; ignored");
        return false;
    }
}

/// <summary>What a value tween drives.</summary>
internal enum TweenProp : byte
{
    None,
    Float, Vector, Colour,
    LocalPos, WorldPos, LocalX, LocalY, WorldX, WorldY,
    Scale, ScaleX, ScaleY,
    Rotation, WorldRotation, TurnY,
    Size, Width, Height,
    Tint, TintAlpha, GroupAlpha, Fill,
    JumpLocal, JumpWorld,
    /// <summary>
    /// The members from here to PunchScale must stay together, as IsRelativeMotion tests them as a
    /// range.
    /// </summary>
    ShakePos, ShakeRot, ShakeScale,
    PunchPos, PunchRot, PunchScale,
    PathLocal, PathWorld,
}

/// <summary>A tween of one value (float, vector or colour) on a node, a target interface or a pair of delegates.</summary>
internal sealed class ValueTween : TweenCore
{
    internal TweenProp prop;
    internal Node? node;
    /// <summary>
    /// One Vector4 carries every kind of value, with unused components at zero. Single numbers
    /// travel in X, even for properties such as LocalY or Height.
    /// </summary>
    internal Vector4 from, to, change;
    internal bool fromSet, relative;
    /// <summary>Components that speed-based durations measure: 1 a number, 2 a vector, 4 a colour, 0 none.</summary>
    internal byte speedDims;

    internal Func<float>? getF; internal Action<float>? setF;
    internal Func<Vector2>? getV; internal Action<Vector2>? setV;
    internal Func<Color>? getC; internal Action<Color>? setC;
    internal Action? payload;

    // jump: height, hops; shake: swings, randomness, fade-out, seed; punch: swings, elasticity
    internal float power, randomness;
    internal int count;
    internal bool fadeOut;
    internal uint seed;

    internal Vector2[]? path;
    internal float pathLength;
    internal int pathHit;
    internal long pathLoop;
    internal Action<int>? onWaypoint;

    internal override void Reset()
    {
        base.Reset();
        prop = TweenProp.None; node = null;
        from = to = change = default; fromSet = relative = false; speedDims = 0;
        getF = null; setF = null; getV = null; setV = null; getC = null; setC = null; payload = null;
        power = randomness = 0; count = 0; fadeOut = false; seed = 0;
        path = null; pathLength = 0; pathHit = 0; pathLoop = 0; onWaypoint = null;
    }

    protected override void FirePayload()
    {
        var p = payload;
        if (p == null) return;
        if (parent == null) payload = null; // a standalone call runs once; in a looping sequence it runs each loop
        Fire(p, "delayed call");
    }

    /// <summary>
    /// For shakes and punches, to holds a strength that is added to the start value at each render,
    /// so Begin must not turn it into an absolute target.
    /// </summary>
    bool IsRelativeMotion => prop is >= TweenProp.ShakePos and <= TweenProp.PunchScale;

    protected override void Begin()
    {
        // On a failed read TryRead has already killed the tween, and StartNow or SeekNested sees
        // that through IsLive.
        if (!fromSet && !TryRead(out from)) return;
        if (relative && !IsRelativeMotion) to += from;
        change = to - from;
        if (prop is TweenProp.PathLocal or TweenProp.PathWorld) pathLength = MeasurePath();
        if (speedBased && parent == null) duration = SpeedDuration();
    }

    /// <summary>Turns a speed into a duration: distance left to cover over units per second.</summary>
    internal float SpeedDuration()
    {
        float speed = duration;
        speedBased = false;
        float dist = Distance();
        // Written as a negated test so that NaN is caught along with zero and negative speeds.
        if (!(speed > 0)) { Log.Warning($"speed-based tween with speed {speed}; it ends at once"); return 0; }
        return dist / speed;
    }

    float Distance()
    {
        var c = change;
        switch (prop)
        {
            case TweenProp.PathLocal or TweenProp.PathWorld: return pathLength;
            case TweenProp.JumpLocal or TweenProp.JumpWorld: return new Vector2(c.X, c.Y).Length();
        }
        // A change of (3, 4) measured as a vector is 5 units, so a speed of 2 gives 2.5 s. Zero
        // dimensions give zero distance, and the tween ends at once.
        return speedDims switch
        {
            1 => MathF.Abs(c.X),
            2 => new Vector2(c.X, c.Y).Length(),
            4 => c.Length(),
            _ => 0,
        };
    }

    /// <summary>For a speed-based tween put into a sequence: its duration from the target's value now.</summary>
    internal void ResolveSpeedNow()
    {
        if (!speedBased) return;
        // Works on copies, because Begin will read the start and apply a relative target when the
        // tween's turn comes; changing to here would add the start twice. Only a path stores from,
        // since MeasurePath reads it.
        var f = from;
        if (!fromSet && !TryRead(out f)) return;
        var t = relative ? to + f : to;
        change = t - f;
        if (prop is TweenProp.PathLocal or TweenProp.PathWorld) { from = f; pathLength = MeasurePath(); }
        duration = SpeedDuration();
    }

    internal override void Render(long loop, double pos, bool fire)
    {
        if (prop == TweenProp.None) return;
        float e = LoopProgress(loop, pos);
        // With from 10 and change 4, incremental loop 2 at half progress gives 10 + 4 * 2.5 = 20.
        // Shakes, punches and paths do not use it and begin each loop at the same start.
        long inc = loopType == LoopType.Incremental ? loop : 0;
        try
        {
            switch (prop)
            {
                case TweenProp.JumpLocal or TweenProp.JumpWorld:
                    {
                        var basePos = from + change * inc;
                        var p = basePos + change * e;
                        // Each hop is a parabola that peaks at power halfway through. With two
                        // hops, e = 0.25 gives h = 0.5 and full height, and e = 0.5 is a landing.
                        // Height uses clamped progress, while the ground position may overshoot
                        // with the ease.
                        float h = MathUtil.Clamp01(e) * Math.Max(1, count);
                        float frac = h - MathF.Floor(h);
                        if (h >= Math.Max(1, count)) frac = 0;
                        p.Y += power * 4 * frac * (1 - frac);
                        Write(p);
                        break;
                    }
                case TweenProp.ShakePos or TweenProp.ShakeRot or TweenProp.ShakeScale:
                    Write(from + ShakeOffset(MathUtil.Clamp01(e)));
                    break;
                case TweenProp.PunchPos or TweenProp.PunchRot or TweenProp.PunchScale:
                    Write(from + PunchOffset(MathUtil.Clamp01(e)));
                    break;
                case TweenProp.PathLocal or TweenProp.PathWorld:
                    Write(PathPoint(MathUtil.Clamp01(e), loop, fire));
                    break;
                default:
                    Write(from + change * (inc + e));
                    break;
            }
        }
        catch (Exception ex)
        {
            // a setter that throws cannot be animated; stop rather than fail every frame
            Log.Exception(ex, "tween setter (tween killed)");
            KillNow();
        }
    }

    internal void WriteFrom() { try { Write(from); } catch (Exception ex) { Log.Exception(ex, "tween setter (tween killed)"); KillNow(); } }

    bool TryRead(out Vector4 v)
    {
        try { v = Read(); return true; }
        catch (Exception ex)
        {
            Log.Exception(ex, "tween getter (tween killed)");
            v = default;
            KillNow();
            return false;
        }
    }

    static Vector4 V(Vector2 v) => new(v.X, v.Y, 0, 0);
    static Vector4 V(float f) => new(f, 0, 0, 0);
    static Vector4 V(Color c) => new(c.R, c.G, c.B, c.A);
    static Color C(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
    static Vector2 XY(Vector4 v) => new(v.X, v.Y);

    Vector4 Read()
    {
        var n = node;
        switch (prop)
        {
            case TweenProp.None: return default;
            case TweenProp.Float: return getF != null ? V(getF()) : from;
            case TweenProp.Vector: return getV != null ? V(getV()) : from;
            case TweenProp.Colour: return getC != null ? V(getC()) : from;
            case TweenProp.LocalPos or TweenProp.JumpLocal or TweenProp.ShakePos or TweenProp.PunchPos or TweenProp.PathLocal:
                return V(n!.Position);
            case TweenProp.WorldPos or TweenProp.JumpWorld or TweenProp.PathWorld: return V(n!.WorldPosition);
            case TweenProp.LocalX: return V(n!.X);
            case TweenProp.LocalY: return V(n!.Y);
            case TweenProp.WorldX: return V(n!.WorldPosition.X);
            case TweenProp.WorldY: return V(n!.WorldPosition.Y);
            case TweenProp.Scale or TweenProp.ShakeScale or TweenProp.PunchScale: return V(n!.Scale);
            case TweenProp.ScaleX: return V(n!.Scale.X);
            case TweenProp.ScaleY: return V(n!.Scale.Y);
            case TweenProp.Rotation or TweenProp.ShakeRot or TweenProp.PunchRot: return V(n!.Rotation);
            case TweenProp.WorldRotation: return V(n!.WorldRotation);
            case TweenProp.TurnY: return V(n!.TurnY);
            case TweenProp.Size: return V(n!.Size);
            case TweenProp.Width: return V(n!.Size.X);
            case TweenProp.Height: return V(n!.Size.Y);
            case TweenProp.Tint: return V(((ITintable)target!).Color);
            case TweenProp.TintAlpha: return V(((ITintable)target!).Color.A);
            case TweenProp.GroupAlpha: return V(((IFadable)target!).Alpha);
            case TweenProp.Fill: return V(((IFillable)target!).FillAmount);
            default: return default;
        }
    }

    void Write(Vector4 v)
    {
        var n = node;
        switch (prop)
        {
            case TweenProp.None: break;
            case TweenProp.Float: setF?.Invoke(v.X); break;
            case TweenProp.Vector: setV?.Invoke(XY(v)); break;
            case TweenProp.Colour: setC?.Invoke(C(v)); break;
            case TweenProp.LocalPos or TweenProp.JumpLocal or TweenProp.ShakePos or TweenProp.PunchPos or TweenProp.PathLocal:
                n!.Position = XY(v); break;
            case TweenProp.WorldPos or TweenProp.JumpWorld or TweenProp.PathWorld: n!.WorldPosition = XY(v); break;
            case TweenProp.LocalX: n!.X = v.X; break;
            case TweenProp.LocalY: n!.Y = v.X; break;
            // The other axis is read back at each write, so separate tweens can drive X and Y of
            // the same node without undoing each other.
            case TweenProp.WorldX: n!.WorldPosition = new Vector2(v.X, n.WorldPosition.Y); break;
            case TweenProp.WorldY: n!.WorldPosition = new Vector2(n.WorldPosition.X, v.X); break;
            case TweenProp.Scale or TweenProp.ShakeScale or TweenProp.PunchScale: n!.Scale = XY(v); break;
            case TweenProp.ScaleX: n!.Scale = new Vector2(v.X, n.Scale.Y); break;
            case TweenProp.ScaleY: n!.Scale = new Vector2(n.Scale.X, v.X); break;
            case TweenProp.Rotation or TweenProp.ShakeRot or TweenProp.PunchRot: n!.Rotation = v.X; break;
            case TweenProp.WorldRotation: n!.WorldRotation = v.X; break;
            case TweenProp.TurnY: n!.TurnY = v.X; break;
            case TweenProp.Size: n!.Size = XY(v); break;
            case TweenProp.Width: n!.Size = new Vector2(v.X, n.Size.Y); break;
            case TweenProp.Height: n!.Size = new Vector2(n.Size.X, v.X); break;
            case TweenProp.Tint: ((ITintable)target!).Color = C(v); break;
            case TweenProp.TintAlpha: { var t = (ITintable)target!; t.Color = t.Color.WithAlpha(v.X); break; }
            case TweenProp.GroupAlpha: ((IFadable)target!).Alpha = v.X; break;
            case TweenProp.Fill: ((IFillable)target!).FillAmount = v.X; break;
        }
    }

    // ---------------- shake and punch ----------------

    static float Hash01(uint seed, int i)
    {
        uint h = seed ^ ((uint)i * 0x9E3779B9u);
        h ^= h >> 16; h *= 0x7feb352du; h ^= h >> 15; h *= 0x846ca68bu; h ^= h >> 16;
        // Keeps the top 24 bits, which a float holds exactly, and scales them to a value from 0 up
        // to but not including 1.
        return (h >> 8) * (1f / 16777216f);
    }

    /// <summary>
    /// The shake goes through <see cref="count"/> swings between rest points; each swing points roughly
    /// opposite the last, strayed by up to <see cref="randomness"/> degrees, shrinking when fading out.
    /// A pure function of progress, so loops and yoyos replay the same shake.
    /// </summary>
    Vector4 ShakeOffset(float e)
    {
        // With count 3, n is 4 and the points 0 and 4 are at rest. At e = 0.375, u is 1.5, halfway
        // between swings 1 and 2.
        int n = Math.Max(1, count) + 1; // swings plus the return to rest
        float u = e * n;
        int i = (int)MathF.Floor(u);
        if (i >= n) return Vector4.Zero;
        float f = u - i;
        return Vector4.Lerp(ShakePoint(i, n), ShakePoint(i + 1, n), f);
    }

    Vector4 ShakePoint(int i, int n)
    {
        if (i <= 0 || i >= n) return Vector4.Zero;
        // With n = 4 the three swings have strengths 1, 0.67 and 0.33, so the last one is still
        // visible before the return to rest.
        float fade = fadeOut ? 1 - (i - 1) / (float)(n - 1) : 1;
        float stray = (Hash01(seed, i) * 2 - 1) * randomness;
        if (prop == TweenProp.ShakeRot)
        {
            float sign = (i & 1) == 1 ? 1 : -1;
            return new Vector4(to.X * fade * sign * MathF.Cos(stray * MathUtil.Deg2Rad), 0, 0, 0);
        }
        // Hash index 0 sets the direction of the whole shake. It is free for that because point 0
        // returned earlier and takes no stray of its own.
        float a = (Hash01(seed, 0) * 360 + i * 180 + stray) * MathUtil.Deg2Rad;
        return new Vector4(MathF.Cos(a) * to.X * fade, MathF.Sin(a) * to.Y * fade, 0, 0);
    }

    /// <summary>Swings out towards the punch and back, <see cref="count"/> half-swings decaying to rest;
    /// the swings past the start are scaled by the elasticity.</summary>
    Vector4 PunchOffset(float e)
    {
        float s = MathF.Sin(MathF.PI * Math.Max(1, count) * e);
        // The shrinking factor brings the offset to zero at e = 1. With count 3 the first peak, at
        // e = 1/6, reaches 0.83 of the punch, and the one at e = 0.5 goes the other way at half
        // strength times power.
        float amp = 1 - e;
        if (s < 0) amp *= power;
        return to * (s * amp);
    }

    // ---------------- path ----------------

    float MeasurePath()
    {
        if (path == null || path.Length == 0) return 0;
        // The leg from the start value to the first waypoint counts too, so from must be set
        // before this is called.
        float len = Vector2.Distance(XY(from), path[0]);
        for (int i = 1; i < path.Length; i++) len += Vector2.Distance(path[i - 1], path[i]);
        return len;
    }

    /// <summary>The point at that share of the path's length, at constant speed; reports each waypoint passed.</summary>
    Vector4 PathPoint(float e, long loop, bool fire)
    {
        var pts = path;
        if (pts == null || pts.Length == 0) return from;
        // A new loop reports its waypoints again from the first.
        if (loop != pathLoop) { pathLoop = loop; pathHit = 0; }
        float d = e * pathLength;
        var prev = XY(from);
        float walked = 0;
        int reached = 0;
        Vector2 at = pts[^1];
        bool placed = false;
        for (int i = 0; i < pts.Length; i++)
        {
            float seg = Vector2.Distance(prev, pts[i]);
            if (!placed && walked + seg >= d)
            {
                // With legs of 3 and 1 and e = 0.5, d is 2 and the point lies two thirds along the
                // first leg. Waypoints in the same place have no length to divide by, so the point
                // itself is used.
                at = seg > 0 ? Vector2.Lerp(prev, pts[i], (d - walked) / seg) : pts[i];
                placed = true;
            }
            walked += seg;
            if (walked <= d + 1e-3f) reached = i + 1;
            prev = pts[i];
        }
        // Rounding in the summed legs could leave the last waypoint just out of reach; full
        // progress counts them all.
        if (e >= 1) reached = pts.Length;
        if (fire && onWaypoint != null && (loopType != LoopType.Yoyo || (loop & 1) == 0))
        {
            // Reports zero-based indexes, several in one frame if the step was long. The callbacks
            // run before this frame's position is written, so a handler that reads the node still
            // sees the previous one.
            while (pathHit < reached && IsLive)
            {
                int idx = pathHit++;
                var cb = onWaypoint;
                if (cb == null) continue;
                try { cb(idx); } catch (Exception ex) { Log.Exception(ex, "tween OnWaypoint"); }
            }
        }
        return V(at);
    }
}

/// <summary>A timeline of tweens, intervals and callbacks, played as one tween.</summary>
internal sealed class SequenceCore : TweenCore
{
    internal struct Entry
    {
        public TweenCore? Tween;
        public Action? Callback;
        public double Start, Length;
        public bool Done;
    }

    /// <summary>
    /// Sorted by start time, which lets a forward sweep stop at the first entry that lies ahead.
    /// Entries are structs, so a changed copy must be stored back into the list.
    /// </summary>
    internal readonly List<Entry> entries = new();
    internal double lastStart;
    long curLoop;
    /// <summary>
    /// Where the playhead stands within curLoop, after easing; the next Render sweeps from here.
    /// </summary>
    double s;

    internal override void Reset()
    {
        base.Reset();
        entries.Clear();
        lastStart = 0; curLoop = 0; s = 0;
    }

    internal bool HasBegun => started || delayElapsed > 0;

    protected override void Begin() { curLoop = 0; s = 0; }

    internal override bool Matches(object t)
    {
        if (ReferenceEquals(target, t)) return true;
        foreach (var e in entries) if (e.Tween != null && e.Tween.Matches(t)) return true;
        return false;
    }

    internal void Add(double at, TweenCore? tween, Action? callback)
    {
        double len = tween?.NestedLength ?? 0;
        var entry = new Entry { Tween = tween, Callback = callback, Start = at, Length = len };
        // Goes after entries with the same start, so those play in the order they were added: with
        // starts 0, 1, 1, 2, a new entry at 1 lands at index 3. The length is fixed at this point,
        // which is why CanChangeTiming refuses later changes.
        int i = entries.Count;
        while (i > 0 && entries[i - 1].Start > at) i--; // stable by start time
        entries.Insert(i, entry);
        if (at + len > duration) duration = (float)(at + len);
    }

    /// <summary>
    /// Moves every entry by the same amount, which keeps the order and leaves a gap at the front.
    /// </summary>
    internal void Shift(double by)
    {
        for (int i = 0; i < entries.Count; i++) { var e = entries[i]; e.Start += by; entries[i] = e; }
        lastStart += by;
        duration += (float)by;
    }

    internal override void ResetForParentLoop()
    {
        base.ResetForParentLoop();
        ResetEntries();
    }

    void ResetEntries()
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            e.Done = false;
            entries[i] = e;
            e.Tween?.ResetForParentLoop();
        }
    }

    /// <summary>
    /// The ease bends the time of the whole sequence, not single values. Where it moves the
    /// playhead back, the sweep runs backwards and fires nothing.
    /// </summary>
    double SeqPos(long loop, double pos) => LoopProgress(loop, pos) * (double)duration;
    bool Yoyo => loopType == LoopType.Yoyo;

    internal override void Render(long loop, double pos, bool fire)
    {
        double d = duration;
        // Finishes every loop that was passed before showing the new one. With a duration of 2,
        // going from 1.8 to 0.3 in the next loop sweeps 1.8 to 2 with callbacks, rewinds to 0
        // silently, then sweeps 0 to 0.3.
        while (curLoop < loop && IsLive)
        {
            double end = Yoyo && (curLoop & 1) == 1 ? 0 : d;
            Sweep(s, end, fire && end >= s);
            s = end;
            curLoop++;
            ResetEntries();
            if (!Yoyo && IsLive) { Sweep(s, 0, false); s = 0; } // rewind, latest first, so the first tween's start wins
        }
        // The silent rewind of an enclosing sequence also ends up here, when it seeks this one
        // back to its first loop.
        while (curLoop > loop && IsLive)
        {
            // only when an enclosing sequence plays backwards
            double start = Yoyo && (curLoop & 1) == 1 ? d : 0;
            Sweep(s, start, false);
            s = start;
            curLoop--;
            if (!Yoyo && IsLive) { Sweep(s, d, false); s = d; }
        }
        if (!IsLive) return;
        double target = SeqPos(loop, pos);
        Sweep(s, target, fire && target >= s);
        s = target;
    }

    void Sweep(double a, double b, bool fire)
    {
        if (b >= a)
        {
            for (int i = 0; i < entries.Count && IsLive; i++)
            {
                var e = entries[i];
                if (e.Start > b + Eps) break;
                if (e.Tween == null)
                {
                    if (fire && !e.Done)
                    {
                        // Marked and stored before the call, so the callback cannot be fired again
                        // by a nested sweep in the same loop.
                        e.Done = true;
                        entries[i] = e;
                        Fire(e.Callback, "sequence callback");
                    }
                    continue;
                }
                // Skips a tween that ended before this sweep only if it has reported completion.
                // One that starts and ends within a single long step is still sought to its end,
                // so its final value and callbacks are not lost.
                if (e.Start + e.Length < a - Eps && e.Tween.nCompleteFired) continue;
                e.Tween.SeekNested(Math.Clamp(b - e.Start, 0, e.Length), fire);
            }
        }
        else
        {
            for (int i = entries.Count - 1; i >= 0 && IsLive; i--)
            {
                var e = entries[i];
                // Skips tweens the playhead had not reached and those that end before the new
                // position. One that starts after the new position is clamped to 0, which puts its
                // start value back.
                if (e.Tween == null || e.Start > a + Eps || e.Start + e.Length < b - Eps) continue;
                e.Tween.SeekNested(Math.Clamp(b - e.Start, 0, e.Length), false);
            }
        }
    }

    internal override void KillNow()
    {
        // Needed although the base method has the same test: without it, a second call would go
        // through the entries again. The sequence's own onKill fires before those of its tweens.
        if (!IsLive) return;
        base.KillNow();
        for (int i = 0; i < entries.Count; i++) entries[i].Tween?.KillNow();
    }
}
