using System.Numerics;
using Pebblewood.Engine;

namespace Tavi;

/// <summary>
/// The star burst that celebrates a success and the ripple under every press: the views behind
/// ResourcesData's effects, on a layer drawn above the sessions.
/// </summary>
public static class Effects
{
    public const int LayerOrder = 600;
    public static readonly Vector2 StarSize = new(96, 96);
    public static readonly Vector2 RippleSize = new(200, 200);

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

/// <summary>A burst of tumbling stars that shrink and fade.</summary>
public sealed class StarBurst : Component, IEffectView
{
    ParticleEmitter? emitter;
    public int Count = 14;

    public static StarBurst Create(Node parent)
    {
        var n = new Node("EffectStar", parent);
        var e = n.AddComponent<ParticleEmitter>();
        e.Sprite = Sprite.FromSvgFile("ui/star.svg", Effects.StarSize);
        e.WorldSpace = true;
        e.UseUnscaledTime = true;
        e.Lifetime = new FloatRange(0.6f, 1.0f);
        e.Speed = new FloatRange(350, 750);
        e.Size = new FloatRange(40, 80);
        e.RotationSpeed = new FloatRange(-360, 360);
        e.Spread = 360;
        e.Drag = 2.5f;
        e.Gravity = new Vector2(0, -500);
        e.SizeOverLifetime = Curve.Floats((0, 0.6f), (0.15f, 1.1f), (1, 0.3f));
        e.ColorOverLifetime = new Curve(new[] { new CurveKey(0, Vector4.One), new CurveKey(0.7f, Vector4.One), new CurveKey(1, new Vector4(1, 1, 1, 0)) });
        var s = n.AddComponent<StarBurst>();
        s.emitter = e;
        return s;
    }

    public void SetAsLastSibling() => Node.SetAsLastSibling();
    public void SetPosition(Vector3 position) => Node.WorldPosition = new Vector2(position.X, position.Y);
    public void Play() => emitter?.Burst(Count);
}

/// <summary>A soft ring that grows and fades where the finger lands.</summary>
public sealed class TouchRipple : Component, IEffectView
{
    Image? image;
    Tween grow, fade;
    public const float Seconds = 0.45f;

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

    public void Play()
    {
        if (image == null) return;
        grow.Kill(); fade.Kill();
        Node.UniformScale = 0.25f;
        image.Color = Color.White.WithAlpha(0.9f);
        grow = Node.ScaleTo(1f, Seconds).SetEase(Ease.OutCubic).SetUnscaled();
        fade = image.ColorAlphaTo(0, Seconds).SetEase(Ease.InQuad).SetUnscaled();
    }
}
