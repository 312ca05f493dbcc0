/*
 * Checks how an emitter spawns, ages, draws and ends its particles. Most tests let host frames
 * drive it; the allocation test calls Simulate and Emit itself, so that nothing else is measured.
 * Draw turns the live particles into draw commands, one quad each, whose transform, colour and
 * size can be compared.
 */
using System.Numerics;

namespace Pebblewood.Engine.Tests;

public class ParticleEmitterTests
{
    static List<DrawCommand> Draw(ParticleEmitter e)
    {
        // Emits with the node's own world matrix, so quad positions come out in world units.
        var list = new RenderList();
        e.Emit(list, new RenderContext(e.Node.WorldMatrix, 1, e.Node));
        return list.Items.ToArray().ToList();
    }

    [Fact]
    public void Burst_lives_its_lifetime_then_the_node_is_destroyed()
    {
        using var t = new TestRuntime();
        var fx = new Node("star").AddComponent<ParticleEmitter>();
        fx.Bursts.Add(new ParticleBurst(0, 12));
        // No particle dies before 0.5 s or lives past 1 s, so all 12 are there after 0.4 s and
        // none after 1.1 s.
        fx.Lifetime = new FloatRange(0.5f, 1f);
        fx.Duration = 0.2f;
        fx.DestroyWhenFinished = true;
        fx.Play();
        t.Host.Frame();
        Assert.Equal(12, fx.ParticleCount);
        t.Host.Seconds(0.4f);
        Assert.Equal(12, fx.ParticleCount);
        // Emission ends with Duration at 0.2 s, but the effect counts as alive while particles
        // remain.
        Assert.False(fx.IsEmitting);
        Assert.True(fx.IsAlive);
        t.Host.Seconds(0.7f);
        Assert.Equal(0, fx.ParticleCount);
        Assert.True(fx.Node.IsDestroyed);
    }

    [Fact]
    public void Stream_emits_its_rate_capped_by_the_pool_and_Stop_lets_particles_finish()
    {
        using var t = new TestRuntime();
        var fx = new Node("spray").AddComponent<ParticleEmitter>();
        fx.Rate = 60;
        fx.Duration = 1;
        fx.Looping = true;
        // Nothing dies within the 2 s of this test, so the count equals what was emitted: 60 after
        // one second, and 120 after two if the pool did not stop it at 80.
        fx.Lifetime = 10;
        fx.Play();
        t.Host.Seconds(1);
        Assert.InRange(fx.ParticleCount, 59, 61);

        fx.MaxParticles = 80;
        t.Host.Seconds(1);
        Assert.Equal(80, fx.ParticleCount);

        // Stop only ends emission; the 80 particles stay until Clear drops them.
        fx.Stop();
        Assert.True(fx.IsAlive);
        Assert.Equal(80, fx.ParticleCount);
        fx.Clear();
        Assert.False(fx.IsAlive);
        Assert.False(fx.Node.IsDestroyed); // no auto-destroy asked
    }

    [Fact]
    public void Quads_follow_gravity_colour_and_size_over_life_with_the_blend_asked()
    {
        using var t = new TestRuntime();
        var n = new Node("fx") { Position = new Vector2(100, 0) };
        var fx = n.AddComponent<ParticleEmitter>();
        // With no speed of its own, the particle is moved by gravity alone.
        fx.Speed = 0;
        fx.Lifetime = 1;
        fx.Gravity = new Vector2(0, -100);
        fx.Size = 10;
        fx.StartColor = new Color(1, 0.5f, 0, 1);
        fx.ColorOverLifetime = Curve.Colors((0, Color.White), (1, Color.White.WithAlpha(0)));
        fx.SizeOverLifetime = Curve.Floats((0, 1), (1, 3));
        fx.Blend = BlendMode.Additive;
        fx.Burst(1);
        // 30 frames are half a second, half of the particle's life, so each curve is read at its
        // middle.
        t.Host.Frames(30);

        var q = Assert.Single(Draw(fx));
        Assert.Same(ParticleEmitter.SoftDot, q.Sprite);
        Assert.Equal(BlendMode.Additive, q.Blend);
        var centre = Vector2.Transform(Vector2.Zero, q.Transform);
        Assert.Equal(100f, centre.X, 1);
        // Stepping in 60ths gives about 12.1 or 12.9 instead of 12.5, depending on whether
        // position or velocity moves first; the range takes both.
        Assert.InRange(centre.Y, -14f, -11f);                 // about ½·100·0.5²
        Assert.InRange(q.Color.A, 0.45f, 0.55f);
        // The start colour is multiplied by the curve: green is 0.5 × 1.
        Assert.Equal(0.5f, q.Color.G, 2);
        // TransformNormal ignores the translation, leaving just the scaled width.
        var width = Vector2.TransformNormal(new Vector2(q.Rect.Width, 0), q.Transform).Length();
        Assert.InRange(width, 19.5f, 20.5f);                  // 10 × 2 at half its life
    }

    [Fact]
    public void A_running_effect_allocates_nothing()
    {
        using var t = new TestRuntime();
        var fx = new Node("fx").AddComponent<ParticleEmitter>();
        fx.Rate = 300;
        fx.Looping = true;
        fx.Lifetime = new FloatRange(0.2f, 0.6f);
        fx.Bursts.Add(new ParticleBurst(0.5f, 20));
        fx.ColorOverLifetime = Curve.Colors((0, Color.White), (1, Color.Clear));
        fx.Play();
        var list = new RenderList();
        var ctx = new RenderContext(fx.Node.WorldMatrix, 1, fx.Node);
        // Two seconds of warm-up let the lists reach their working size before counting starts.
        for (int i = 0; i < 120; i++) { fx.Simulate(1 / 60f); list.Clear(); fx.Emit(list, ctx); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) { fx.Simulate(1 / 60f); list.Clear(); fx.Emit(list, ctx); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the loop had work to do: 300 a second living 0.4 s on average is about 120
        // particles.
        Assert.InRange(fx.ParticleCount, 50, 200);
    }

    [Fact]
    public void Same_seed_gives_the_same_particles()
    {
        // Each run makes a fresh runtime with the same seed; random speeds would put the fourth
        // particle elsewhere if the draws differed.
        Vector2 Run()
        {
            using var t = new TestRuntime(seed: 42);
            var fx = new Node("fx").AddComponent<ParticleEmitter>();
            fx.Speed = new FloatRange(50, 300);
            fx.Burst(5);
            t.Host.Frames(10);
            return Vector2.Transform(Vector2.Zero, Draw(fx)[3].Transform);
        }
        Assert.Equal(Run(), Run());
    }
}
