/*
 * Builds the confetti burst as one hidden node with a child emitter per picture; showing the node
 * starts them through PlayOnEnable, while ParticleGroup.Play starts them by call.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;

namespace Pebblewood.Game.Sessions;

/// <summary>The burst of the big box opening: confetti of the five colours thrown up and falling.</summary>
public static class GiftBurst
{
    static readonly (string File, float W, float H)[] Pieces =
    {
        ("confetti_circle", 30, 30), ("confetti_rect", 44, 24), ("confetti_ribbon", 60, 24), ("confetti_star", 36, 36), ("confetti_triangle", 36, 34),
    };

    /// <summary>A hidden effect whose emitters play when it is shown.</summary>
    public static ParticleGroup Create(Node parent, Vector2 position)
    {
        var node = new Node("effectGift", parent) { Position = position };
        var group = node.AddComponent<ParticleGroup>();
        foreach (var (file, w, h) in Pieces)
        {
            var fx = new Node(file, node).AddComponent<ParticleEmitter>();
            fx.Sprite = GameContent.Svg($"ui/{file}.svg", w, h);
            fx.Bursts.Add(new ParticleBurst(0, 9));
            fx.Duration = 0.1f;
            fx.Lifetime = new FloatRange(1.2f, 1.8f);
            fx.Speed = new FloatRange(500, 900);
            fx.Angle = 90;
            fx.Spread = 120;
            fx.Gravity = new Vector2(0, -900);
            fx.Drag = 1.2f;
            // Scaled from the picture's width alone: the 60 wide ribbon comes out between 54 and
            // 78.
            fx.Size = new FloatRange(w * 0.9f, w * 1.3f);
            fx.RotationSpeed = new FloatRange(-360, 360);
            fx.StartRotation = new FloatRange(0, 360);
            // Opaque for three quarters of its life, then fading: a piece that lives 1.2 s starts
            // to fade at 0.9 s.
            fx.ColorOverLifetime = Curve.Colors((0, Color.White), (0.75f, Color.White), (1, Color.White.WithAlpha(0)));
            fx.UseUnscaledTime = true;
            fx.PlayOnEnable = true;
            fx.MaxParticles = 16;
        }
        // Hidden until wanted, since the emitters play on being enabled.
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
        // Gathered afresh on each call, so emitters added since are played too and none piles up
        // twice; the search stops at direct children.
        emitters.Clear();
        Node.GetComponents(emitters);
        foreach (var c in Node.Children) c.GetComponents(emitters);
        foreach (var e in emitters) e.Play();
    }
}
