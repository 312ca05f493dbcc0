using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;

namespace Pebblewood.Game.Presentation;

/// <summary>How one confetti burst throws its pieces: each of the five shapes bursts from every source.</summary>
public sealed record ConfettiStyle(
    int PerSource, FloatRange Lifetime, FloatRange Speed, float Spread, float Drag, float MaxScale, float FadeFrom,
    int MaxParticles, bool PlayOnEnable);

/// <summary>Confetti of the five colours thrown up and falling, as one hidden effect played by its group.</summary>
public static class Confetti
{
    static readonly (string File, float W, float H)[] Pieces =
    {
        ("confetti_circle", 30, 30), ("confetti_rect", 44, 24), ("confetti_ribbon", 60, 24), ("confetti_star", 36, 36), ("confetti_triangle", 36, 34),
    };

    /// <summary>The big box opening: a short fountain that plays when it is shown.</summary>
    public static readonly ConfettiStyle GiftStyle = new(
        9, new FloatRange(1.2f, 1.8f), new FloatRange(500, 900), 120, 1.2f, 1.3f, 0.75f, 16, PlayOnEnable: true);

    /// <summary>A finish: tall narrow throws that rain down, played by hand.</summary>
    public static readonly ConfettiStyle FinishStyle = new(
        8, new FloatRange(1.8f, 2.6f), new FloatRange(900, 1500), 30, 1.1f, 1.4f, 0.8f, 12, PlayOnEnable: false);

    /// <summary>The gift burst as a node of its own at <paramref name="position"/>.</summary>
    public static ParticleGroup Gift(Node parent, Vector2 position) =>
        Create(new Node("effectGift", parent) { Position = position }, GiftStyle, (Vector2.Zero, 90));

    /// <summary>Fills <paramref name="node"/> with the pieces thrown from each source, hidden.</summary>
    public static ParticleGroup Create(Node node, ConfettiStyle style, params (Vector2 At, float Angle)[] sources)
    {
        var group = node.AddComponent<ParticleGroup>();
        foreach (var (at, angle) in sources)
        {
            foreach (var (file, w, h) in Pieces)
            {
                var fx = new Node(file, node) { Position = at }.AddComponent<ParticleEmitter>();
                fx.Sprite = GameContent.Svg($"ui/{file}.svg", w, h);
                fx.Bursts.Add(new ParticleBurst(0, style.PerSource));
                fx.Duration = 0.1f;
                fx.Lifetime = style.Lifetime;
                fx.Speed = style.Speed;
                fx.Angle = angle;
                fx.Spread = style.Spread;
                fx.Gravity = new Vector2(0, -900);
                fx.Drag = style.Drag;
                fx.Size = new FloatRange(w * 0.9f, w * style.MaxScale);
                fx.RotationSpeed = new FloatRange(-360, 360);
                fx.StartRotation = new FloatRange(0, 360);
                fx.ColorOverLifetime = Curve.Colors((0, Color.White), (style.FadeFrom, Color.White), (1, Color.White.WithAlpha(0)));
                fx.UseUnscaledTime = true;
                fx.PlayOnEnable = style.PlayOnEnable;
                fx.MaxParticles = style.MaxParticles;
            }
        }
        node.SetActive(false);
        return group;
    }
}

/// <summary>Several emitters played as one effect.</summary>
public sealed class ParticleGroup : Component
{
    readonly List<ParticleEmitter> emitters = new();

    public void Play()
    {
        emitters.Clear();
        Node.GetComponents(emitters);
        foreach (var c in Node.Children) c.GetComponents(emitters);
        foreach (var e in emitters) e.Play();
    }
}
