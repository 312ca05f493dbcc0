using System.Numerics;

namespace Pebblewood.Engine;

/// <summary>A number picked uniformly between Min and Max.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public FloatRange(float value) : this(value, value) { }
    public float Pick(GameRandom r) => Min == Max ? Min : r.Range(Min, Max);
    public static implicit operator FloatRange(float v) => new(v, v);
}

/// <summary>So many particles at once, at a time after Play (each cycle when looping).</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>
/// A particle effect drawn among the other visuals in tree order: bursts and a steady stream,
/// each particle with a lifetime, a start speed in a cone, gravity, spin, and colour and size over its life.
/// Particles live in a fixed pool: nothing is allocated while it runs. Draws come from Runtime.Random.
/// </summary>
public sealed class ParticleEmitter : Visual
{
    struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Life, Size, Rotation, Spin;
        public Color Color;
    }

    Particle[] pool = new Particle[200];
    int count;
    float emitTime, streamDebt;
    bool emitting, fresh, everPlayed, autoPlayPending;

    /// <summary>Most particles alive at once; spawns beyond it are dropped.</summary>
    public int MaxParticles
    {
        get => pool.Length;
        set { value = Math.Max(1, value); if (value == pool.Length) return; Array.Resize(ref pool, value); count = Math.Min(count, value); }
    }

    /// <summary>Seconds of emission per cycle.</summary>
    public float Duration { get; set; } = 1;
    /// <summary>Emit again each Duration until stopped.</summary>
    public bool Looping { get; set; }
    /// <summary>Particles per second while emitting.</summary>
    public float Rate { get; set; }
    public List<ParticleBurst> Bursts { get; } = new();

    public FloatRange Lifetime { get; set; } = new(1);
    /// <summary>Start speed, units per second.</summary>
    public FloatRange Speed { get; set; } = new(200);
    /// <summary>Start size (width) in units.</summary>
    public FloatRange Size { get; set; } = new(24);
    public FloatRange StartRotation { get; set; } = new(0);
    /// <summary>Degrees per second.</summary>
    public FloatRange RotationSpeed { get; set; } = new(0);
    /// <summary>Direction of travel, degrees counter-clockwise from +x (90 is up).</summary>
    public float Angle { get; set; } = 90;
    /// <summary>Width of the cone of directions, degrees (360: every way).</summary>
    public float Spread { get; set; } = 360;
    /// <summary>Particles start anywhere within this distance of the node's pivot.</summary>
    public float SpawnRadius { get; set; }
    /// <summary>Acceleration, units per second squared (y up: negative y falls).</summary>
    public Vector2 Gravity { get; set; }
    /// <summary>Fraction of velocity lost per second.</summary>
    public float Drag { get; set; }

    public Color StartColor { get; set; } = Color.White;
    /// <summary>When set, each particle takes one of these at random instead of StartColor (confetti).</summary>
    public Color[]? StartColors { get; set; }
    /// <summary>Multiplies the start colour over life (keys at 0..1 of the life).</summary>
    public Curve? ColorOverLifetime { get; set; }
    /// <summary>Multiplies the start size over life (keys at 0..1 of the life).</summary>
    public Curve? SizeOverLifetime { get; set; }

    /// <summary>Null draws a soft round dot.</summary>
    public Sprite? Sprite { get; set; }
    public BlendMode Blend { get; set; }
    public bool UseUnscaledTime { get; set; }
    /// <summary>Particles stay where they were born when the node moves (a trail).</summary>
    public bool WorldSpace { get; set; }
    /// <summary>Play each time the node becomes active (checked on its first update after that).</summary>
    public bool PlayOnEnable { get; set; }
    /// <summary>Destroy the node once a played effect has no particle left and emits no more.</summary>
    public bool DestroyWhenFinished { get; set; }

    public bool IsEmitting => emitting;
    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsAlive => emitting || count > 0;
    public int ParticleCount => count;

    static Sprite? softDot;
    /// <summary>A white dot fading to its edge, the default particle picture.</summary>
    public static Sprite SoftDot => softDot ??= MakeSoftDot();

    static Sprite MakeSoftDot()
    {
        const int n = 32;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = MathUtil.Clamp01(1 - d);
                int i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * a * (3 - 2 * a) * 255);
            }
        return Sprite.FromPixels("particles:soft-dot", n, n, px);
    }

    static readonly GameRandom fallbackRandom = new(7);
    static GameRandom Random => Runtime.Current?.Random ?? fallbackRandom;

    // ---------------- control ----------------

    /// <summary>Starts emitting from the beginning of the cycle; particles alive stay.</summary>
    public void Play()
    {
        autoPlayPending = false;
        emitting = true;
        fresh = true;
        everPlayed = true;
        emitTime = 0;
        streamDebt = 0;
    }

    /// <summary>Stops emitting; particles alive finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        autoPlayPending = false;
        emitting = false;
        if (clear) count = 0;
    }

    /// <summary>Removes every particle now.</summary>
    public void Clear() => count = 0;

    /// <summary>Spawns <paramref name="n"/> particles at once, whether or not it is playing.</summary>
    public void Burst(int n)
    {
        everPlayed = true;
        var world = WorldSpace && HasNode ? Node.WorldMatrix : Matrix3x2.Identity;
        for (int i = 0; i < n && count < pool.Length; i++) Spawn(world);
    }

    void Spawn(in Matrix3x2 world)
    {
        var r = Random;
        ref var p = ref pool[count++];
        float a = (Angle + (r.Value - 0.5f) * Spread) * MathUtil.Deg2Rad;
        var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var pos = SpawnRadius > 0 ? r.InsideUnitCircle() * SpawnRadius : Vector2.Zero;
        var vel = dir * Speed.Pick(r);
        if (WorldSpace) { pos = Vector2.Transform(pos, world); vel = Vector2.TransformNormal(vel, world); }
        p.Position = pos;
        p.Velocity = vel;
        p.Age = 0;
        p.Life = MathF.Max(1e-3f, Lifetime.Pick(r));
        p.Size = Size.Pick(r);
        p.Rotation = StartRotation.Pick(r);
        p.Spin = RotationSpeed.Pick(r);
        var cs = StartColors;
        p.Color = cs is { Length: > 0 } ? cs[r.Range(0, cs.Length)] : StartColor;
    }

    protected override void OnEnable() { if (PlayOnEnable) autoPlayPending = true; }

    protected internal override void OnUpdate(float dt)
    {
        if (autoPlayPending) { autoPlayPending = false; if (PlayOnEnable) Play(); }
        Simulate(UseUnscaledTime ? Rt.Time.UnscaledDeltaTime : dt);
        if (DestroyWhenFinished && everPlayed && !IsAlive) Node.Destroy();
    }

    /// <summary>Advances the effect by <paramref name="dt"/> seconds.</summary>
    internal void Simulate(float dt)
    {
        if (!(dt > 0)) dt = 0;
        // age and move the living first, so particles born in this step start at their birth point
        float drag = MathUtil.Clamp01(1 - Drag * dt);
        var g = Gravity * dt;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref pool[i];
            p.Age += dt;
            if (p.Age >= p.Life) { pool[i] = pool[--count]; i--; continue; }
            p.Velocity = (p.Velocity + g) * drag;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
        }
        if (emitting) EmitStep(dt);
    }

    void EmitStep(float dt)
    {
        var world = WorldSpace && HasNode ? Node.WorldMatrix : Matrix3x2.Identity;
        float from = emitTime, to = emitTime + dt;
        bool includeFrom = fresh;
        fresh = false;
        float d = MathF.Max(1e-3f, Duration);
        if (!Looping) to = MathF.Min(to, d);

        if (Bursts.Count > 0)
        {
            int k0 = Looping ? (int)MathF.Floor(from / d) : 0, k1 = Looping ? (int)MathF.Floor(to / d) : 0;
            if (k1 - k0 > 4) k0 = k1 - 4;
            for (int k = k0; k <= k1; k++)
                for (int b = 0; b < Bursts.Count; b++)
                {
                    var burst = Bursts[b];
                    if (burst.Time > d) continue;
                    float t = k * d + burst.Time;
                    if ((t > from || (includeFrom && t >= from)) && t <= to)
                        for (int i = 0; i < burst.Count && count < pool.Length; i++) Spawn(world);
                }
        }

        if (Rate > 0)
        {
            streamDebt += Rate * (to - from);
            while (streamDebt >= 1) { streamDebt -= 1; if (count < pool.Length) Spawn(world); }
        }

        emitTime = to;
        if (!Looping && emitTime >= d) emitting = false;
    }

    protected internal override void Emit(RenderList list, in RenderContext ctx)
    {
        if (count == 0) return;
        var sprite = Sprite ?? SoftDot;
        float aspect = sprite.Size.X > 0 ? sprite.Size.Y / sprite.Size.X : 1;
        var rect = new RectF(-0.5f, -0.5f * aspect, 1, aspect);
        var parent = WorldSpace ? Matrix3x2.Identity : ctx.World;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref pool[i];
            float t = p.Age / p.Life;
            var col = p.Color;
            if (ColorOverLifetime != null) col *= ColorOverLifetime.EvaluateColor(t);
            float size = p.Size * (SizeOverLifetime?.EvaluateFloat(t) ?? 1);
            float a = col.A * ctx.Alpha;
            if (a <= 0 || size <= 0) continue;
            ref var c = ref list.Add(DrawKind.Quad);
            c.Sprite = sprite;
            c.Uv = sprite.Uv;
            c.Rect = rect;
            c.Transform = Matrix3x2.CreateScale(size) * Matrix3x2.CreateRotation(p.Rotation * MathUtil.Deg2Rad)
                        * Matrix3x2.CreateTranslation(p.Position) * parent;
            c.Color = col.WithAlpha(a);
            c.Blend = Blend;
            c.Source = ctx.Node;
        }
    }
}
