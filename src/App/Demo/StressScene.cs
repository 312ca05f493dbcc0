using System.Numerics;
using Pebblewood.Engine;

namespace Pebblewood.App.Demo;

/// <summary>Many sprites moving, turning and pulsing at once, to measure drawing.</summary>
public static class StressScene
{
    public static void Start(AppSession session, int count)
    {
        var rt = session.Runtime;
        rt.Scenes.Register("stress", _ => Build(count, rt.Random));
        rt.Scenes.Load("stress");
        session.BuildRenderList = DemoRenderer.Build;
        Log.Info($"Stress: {count} sprites");
    }

    static void Build(int count, GameRandom rng)
    {
        var root = new Node("Stress") { Size = Runtime.CanvasSize };
        var sky = new Node("Sky", root) { Size = new Vector2(1920, 1080) };
        sky.AddComponent<DemoImage>().Sprite = Sprite.FromSvgFile("demo/sky.svg", new Vector2(1920, 1080));
        var art = new[]
        {
            Sprite.FromSvgFile("demo/star.svg", new Vector2(64, 64)),
            Sprite.FromSvgFile("demo/balloon.svg", new Vector2(80, 120)),
            Sprite.FromSvgFile("demo/sun.svg", new Vector2(96, 96)),
            Sprite.FromSvgFile("demo/tree.svg", new Vector2(90, 120)),
        };
        for (int i = 0; i < count; i++)
        {
            var s = art[i % art.Length];
            var n = new Node("S" + i, root) { Position = new Vector2(rng.Range(-900f, 900f), rng.Range(-500f, 500f)), Size = s.Size };
            n.AddComponent<DemoImage>().Sprite = s;
            var m = n.AddComponent<Wander>();
            m.Velocity = new Vector2(rng.Range(-200f, 200f), rng.Range(-200f, 200f));
            m.Spin = rng.Range(-90f, 90f);
            m.Phase = rng.Value * 6;
            n.Mirrored = rng.Chance(0.3f);
        }
    }

    sealed class Wander : Component
    {
        public Vector2 Velocity; public float Spin, Phase;
        float t;
        protected override void OnUpdate(float dt)
        {
            t += dt;
            var p = Node.Position + Velocity * dt;
            if (p.X < -960 || p.X > 960) Velocity.X = -Velocity.X;
            if (p.Y < -540 || p.Y > 540) Velocity.Y = -Velocity.Y;
            Node.Position = p;
            Node.Rotation += Spin * dt;
            Node.UniformScale = 0.8f + 0.3f * MathF.Sin(t * 2 + Phase);
        }
    }
}
