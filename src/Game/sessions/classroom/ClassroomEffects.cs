using System.Numerics;
using Pebblewood.Engine;

namespace Tavi;

/// <summary>
/// The star burst the resource hub plays where a thing lands: a ring of stars and sparkles. Installed on the hub
/// when it has none, on a persistent layer over everything.
/// </summary>
public sealed class StarBurst : Component, IEffectView
{
    public const int SortOrder = 700;
    public ParticleEmitter? stars, sparkles;

    static StarBurst? installed;
    static Runtime? installedIn;

    /// <summary>Gives the hub a star burst unless it has one already.</summary>
    public static void EnsureInstalled()
    {
        var rt = Runtime.Current;
        if (rt == null) return;
        var hub = ResourcesData.Instance;
        if (hub.effectStar != null) return;
        if (installed == null || installed.IsDestroyed || installedIn != rt)
        {
            installed = Create(null);
            installed.Node.MarkPersistent();
            installedIn = rt;
        }
        hub.effectStar = installed;
    }

    public static StarBurst Create(Node? parent)
    {
        var node = new Node("EffectStar", parent);
        node.AddComponent<Canvas>().SortOrder = SortOrder;
        var burst = node.AddComponent<StarBurst>();
        burst.stars = Emitter(node, "Stars", GameContent.Svg("ui/star.svg", 96, 96), 10, new FloatRange(46, 70), new FloatRange(260, 420));
        burst.sparkles = Emitter(node, "Sparkles", GameContent.Svg("ui/sparkle.svg", 64, 64), 8, new FloatRange(50, 90), new FloatRange(120, 300));
        return burst;
    }

    static ParticleEmitter Emitter(Node parent, string name, Sprite sprite, int count, FloatRange size, FloatRange speed)
    {
        var fx = new Node(name, parent).AddComponent<ParticleEmitter>();
        fx.Sprite = sprite;
        fx.Bursts.Add(new ParticleBurst(0, count));
        fx.Duration = 0.1f;
        fx.Lifetime = new FloatRange(0.5f, 0.8f);
        fx.Speed = speed;
        fx.Drag = 3;
        fx.Size = size;
        fx.RotationSpeed = new FloatRange(-200, 200);
        fx.SizeOverLifetime = Curve.Floats((0, 0.4f), (0.2f, 1.1f), (1, 0.5f));
        fx.ColorOverLifetime = Curve.Colors((0, Color.White), (0.6f, Color.White), (1, Color.White.WithAlpha(0)));
        fx.UseUnscaledTime = true;
        fx.MaxParticles = 32;
        return fx;
    }

    public void SetAsLastSibling() => Node.SetAsLastSibling();
    public void SetPosition(Vector3 position) => Node.WorldPosition = new Vector2(position.X, position.Y);

    public void Play()
    {
        stars?.Play();
        sparkles?.Play();
    }
}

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
            fx.Size = new FloatRange(w * 0.9f, w * 1.3f);
            fx.RotationSpeed = new FloatRange(-360, 360);
            fx.StartRotation = new FloatRange(0, 360);
            fx.ColorOverLifetime = Curve.Colors((0, Color.White), (0.75f, Color.White), (1, Color.White.WithAlpha(0)));
            fx.UseUnscaledTime = true;
            fx.PlayOnEnable = true;
            fx.MaxParticles = 16;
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
