/*
 * Moves and repaints demo nodes frame by frame: the components keep their own state and advance it
 * by dt in OnUpdate. DemoPointerToy drives two of the others, spawning stars in a DemoBurst on a
 * press and, while the pointer is held, pulling a target node. If that target carries a DemoBob,
 * it shifts the bob's Home, because the bob rewrites the position on every update. DemoBurst
 * simulates in OnUpdate and only draws in Emit.
 */
using System.Numerics;
using Pebblewood.Engine;

namespace Pebblewood.App.Demo;

/// <summary>Eases the node back and forth between two offsets, like a looping yoyo tween.</summary>
public sealed class DemoBob : Component
{
    public Vector2 Offset = new(0, 40);
    public float Period = 2;
    public float Phase;
    /// <summary>
    /// Centre of the swing, taken from the node's position on the first update, so a value set
    /// before then is overwritten.
    /// </summary>
    public Vector2 Home;
    bool homeSet;
    float t;

    protected override void OnUpdate(float dt)
    {
        if (!homeSet) { Home = Node.Position; homeSet = true; }
        t += dt;
        // Phase is a fraction of a cycle: at t = 0, phase 0 starts at Home - Offset and 0.25
        // starts at Home. Period must not be zero.
        float k = (t / Period + Phase) % 1f;
        float pingPong = k < 0.5f ? k * 2 : 2 - k * 2;
        float eased = 0.5f - 0.5f * MathF.Cos(pingPong * MathF.PI); // in-out sine
        Node.Position = Home + Offset * (eased * 2 - 1);
    }
}

public sealed class DemoSpin : Component
{
    public float DegreesPerSecond = 30;
    protected override void OnUpdate(float dt) => Node.Rotation += DegreesPerSecond * dt;
}

/// <summary>Runs an image's fill from 0 to 1 and holds it a moment, again and again.</summary>
public sealed class DemoFillLoop : Component
{
    public float Seconds = 3, Hold = 0.6f;
    float t;
    protected override void OnUpdate(float dt)
    {
        var img = Node.GetComponent<DemoImage>();
        if (img == null) return;
        // Wraps at 3.6 s with the defaults: t = 1.5 gives a fill of 0.5, and from 3 to 3.6 the Min
        // holds it at 1.
        t = (t + dt) % (Seconds + Hold);
        img.FillAmount = MathF.Min(1, t / Seconds);
    }
}

/// <summary>Scrolls the node sideways and wraps around, for a marquee.</summary>
public sealed class DemoScroll : Component
{
    public float Speed = 120, Span = 1600;
    /// <summary>
    /// NaN marks "not read yet", since any real number could be a valid start.
    /// </summary>
    float start = float.NaN;
    protected override void OnUpdate(float dt)
    {
        if (float.IsNaN(start)) start = Node.X;
        float x = Node.X - Speed * dt;
        // Adding Span keeps the overshoot: from start 0, -802 becomes 798. Only the left edge is
        // tested, so Speed should be positive.
        if (x < start - Span / 2) x += Span;
        Node.X = x;
    }
}

/// <summary>Repaints a small pixel picture now and then, so the window uploads it again.</summary>
public sealed class DemoPixels : Component
{
    public PixelSource? Source;
    float t; int step;
    protected override void OnUpdate(float dt)
    {
        // The null test comes first, so no time builds up while there is no Source.
        if (Source == null || (t += dt) < 0.5f) return;
        t = 0; step++;
        Paint(Source, step);
        // Raised after painting, so the new version number stands for finished pixels.
        Source.Version++;
    }

    public static void Paint(PixelSource s, int step)
    {
        var palette = new (byte, byte, byte)[] { (255, 99, 132), (54, 162, 235), (255, 206, 86), (75, 192, 92), (153, 102, 255) };
        for (int y = 0; y < s.Height; y++)
            for (int x = 0; x < s.Width; x++)
            {
                // Cells are 8 pixels square and step shifts the colours along: pixel (9, 0) takes
                // entry 1 at step 0 and entry 2 at step 1.
                var (r, g, b) = palette[((x / 8) + (y / 8) + step) % palette.Length];
                int i = (y * s.Width + x) * 4;
                s.Rgba[i] = r; s.Rgba[i + 1] = g; s.Rgba[i + 2] = b; s.Rgba[i + 3] = 255;
            }
    }
}

/// <summary>Taps make a burst of stars; holding the pointer pulls the target node to it.</summary>
public sealed class DemoPointerToy : Component
{
    public Node? Target;
    public DemoBurst? Burst;

    protected override void OnUpdate(float dt)
    {
        var input = Rt.Input;
        if (input.PressedThisFrame) Burst?.Spawn(input.Position, 28);
        if (Target != null && input.IsDown)
        {
            var bob = Target.GetComponent<DemoBob>();
            // Position is relative to the parent, so the pointer is converted before the two are
            // blended.
            var p = Target.Parent is { } parent ? parent.WorldToLocal(input.Position) : input.Position;
            // The clamp stops a slow frame from overshooting: from about 0.07 s upwards the target
            // lands right on the pointer.
            if (bob != null) bob.Home = Vector2.Lerp(bob.Home, p, MathF.Min(1, dt * 14));
            else Target.Position = Vector2.Lerp(Target.Position, p, MathF.Min(1, dt * 14));
        }
    }
}

/// <summary>A particle-like burst: one node draws many short-lived stars, added onto the picture.</summary>
public sealed class DemoBurst : DemoDrawable
{
    struct Particle { public Vector2 Pos, Vel; public float Life, Age, Spin, Angle, Size; public Color Tint; }

    public Sprite? Star;
    public Vector2 Gravity = new(0, -900);
    readonly List<Particle> live = new();
    readonly Random rng = new(7);

    public int Count => live.Count;

    public void Spawn(Vector2 at, int n)
    {
        for (int i = 0; i < n; i++)
        {
            float a = (float)(rng.NextDouble() * Math.PI * 2), speed = 300 + (float)rng.NextDouble() * 500;
            live.Add(new Particle
            {
                Pos = at,
                Vel = new Vector2(MathF.Cos(a), MathF.Sin(a)) * speed + new Vector2(0, 250),
                Life = 0.8f + (float)rng.NextDouble() * 0.6f,
                Spin = ((float)rng.NextDouble() - 0.5f) * 720,
                Angle = (float)rng.NextDouble() * 360,
                Size = 28 + (float)rng.NextDouble() * 36,
                Tint = Color.Lerp(new Color(1, 0.9f, 0.3f), new Color(1, 0.5f, 0.8f), (float)rng.NextDouble()),
            });
        }
    }

    protected override void OnUpdate(float dt)
    {
        // Runs backwards so that RemoveAt does not skip the next particle.
        for (int i = live.Count - 1; i >= 0; i--)
        {
            var p = live[i];
            p.Age += dt;
            if (p.Age >= p.Life) { live.RemoveAt(i); continue; }
            p.Vel += Gravity * dt;
            p.Pos += p.Vel * dt;
            p.Angle += p.Spin * dt;
            // Particle is a struct, so the changed copy has to be written back.
            live[i] = p;
        }
    }

    public override void Emit(RenderList list, Matrix3x2 world, float alpha)
    {
        foreach (var p in live)
        {
            float k = p.Age / p.Life;
            // Grows to full size over the first 15% of its life.
            float s = p.Size * (k < 0.15f ? k / 0.15f : 1);
            ref var c = ref list.Add(DrawKind.Quad);
            c.Sprite = Star;
            // Turns about its own centre, then moves to Pos. The world matrix is not applied, so
            // moving the node does not move its stars.
            c.Transform = Matrix3x2.CreateRotation(p.Angle * MathUtil.Deg2Rad) * Matrix3x2.CreateTranslation(p.Pos);
            c.Rect = new RectF(-s / 2, -s / 2, s, s);
            c.Color = p.Tint with { A = alpha * (1 - k * k) };
            c.Blend = BlendMode.Additive;
            c.Source = Node;
        }
    }
}
