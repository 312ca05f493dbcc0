using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Data;

namespace Pebblewood.Game.Flow;

/// <summary>
/// The star burst that celebrates a success and the ripple under every press: the views behind
/// ResourcesData's effects, on a layer drawn above the sessions.
/// </summary>
public static class Effects
{
    public const int LayerOrder = 600;
    public static readonly Vector2 RippleSize = new(200, 200);

    /// <summary>Gives the running game's hub its effects unless it has them already.</summary>
    public static void EnsureInstalled()
    {
        if (Runtime.Current != null && ResourcesData.Instance is { effectStar: null } hub) Install(hub);
    }

    /// <summary>Makes the layer, the two effects and the balloon shower, and hands them to the hub.</summary>
    public static void Install(ResourcesData hub)
    {
        var layer = new Node("Effects", hub.Node);
        layer.AddComponent<Canvas>().SortOrder = LayerOrder;
        hub.effectStar = StarBurst.Create(layer);
        hub.effectMouse = TouchRipple.Create(layer);
        var balloons = Balloon.CreateShower(hub.Node);
        hub.listBalloon.Clear();
        hub.listBalloon.AddRange(balloons);
        if (hub.GameDataSO is { } data && data.Balloons.Count == 0) data.Balloons.AddRange(Balloon.AllSprites());
    }
}

/// <summary>
/// The star burst the resource hub plays where a thing lands: a ring of stars and sparkles, on the effects layer.
/// </summary>
public sealed class StarBurst : Component, IEffectView
{
    public const int SortOrder = 700;
    public ParticleEmitter? stars, sparkles;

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

/// <summary>
/// A soft ring that grows and fades where the finger lands. It runs on its own clock rather than on
/// tweens: the day's buttons kill every tween, and the tap on one of them must not leave its ring behind.
/// </summary>
public sealed class TouchRipple : Component, IEffectView
{
    Image? image;
    float elapsed = Seconds;
    public const float Seconds = 0.45f;
    const float StartScale = 0.25f, StartAlpha = 0.9f;

    public static TouchRipple Create(Node parent)
    {
        var n = new Node("EffectMouse", parent) { Size = Effects.RippleSize };
        var img = n.AddComponent<Image>();
        img.Sprite = Sprite.FromSvgFile("ui/ripple.svg", Effects.RippleSize);
        img.ReceivesTaps = false; // the ripple must never take the tap it shows
        img.Color = Color.White.WithAlpha(0);
        var r = n.AddComponent<TouchRipple>();
        r.image = img;
        return r;
    }

    public void SetAsLastSibling() => Node.SetAsLastSibling();
    public void SetPosition(Vector3 position) => Node.WorldPosition = new Vector2(position.X, position.Y);

    /// <summary>Whether a ring is showing.</summary>
    public bool IsPlaying => elapsed < Seconds;

    public void Play()
    {
        if (image == null) return;
        elapsed = 0;
        Show();
    }

    protected override void OnUpdate(float dt)
    {
        if (!IsPlaying) return;
        // unscaled: a paused game still shows where the finger went
        elapsed = MathF.Min(Seconds, elapsed + Rt.Time.UnscaledDeltaTime);
        Show();
    }

    void Show()
    {
        if (image == null) return;
        float t = elapsed / Seconds;
        Node.UniformScale = StartScale + (1 - StartScale) * Eases.Evaluate(Ease.OutCubic, t);
        image.Color = Color.White.WithAlpha(StartAlpha * (1 - Eases.Evaluate(Ease.InQuad, t)));
    }
}
