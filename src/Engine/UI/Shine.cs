using System.Numerics;

namespace Pebblewood.Engine;

/// <summary>
/// A bright band that sweeps across the node's Image from left to right, inside the picture's own shape
/// (a soft mask of the same sprite), drawn additively. <see cref="Play"/> starts it; it sweeps every
/// <see cref="Duration"/> + <see cref="Pause"/> seconds of real time until <see cref="Stop"/> (or once, without Loop).
/// </summary>
public sealed class Shine : Component
{
    /// <summary>Seconds one sweep takes.</summary>
    public float Duration { get; set; } = 0.9f;
    /// <summary>Seconds between two sweeps.</summary>
    public float Pause { get; set; } = 0.6f;
    public bool Loop { get; set; } = true;
    /// <summary>The band's width as a share of the picture's width, and its tilt in degrees.</summary>
    public float Width { get; set; } = 0.22f;
    public float Tilt { get; set; } = 20;
    public Color Color { get; set; } = Color.White.WithAlpha(0.8f);

    Node? window, band;
    float time;
    public bool IsPlaying { get; private set; }

    /// <summary>Where the band is now: 0 its left edge at the picture's left, 1 past the right edge.</summary>
    public float Progress { get; private set; }

    public void Play()
    {
        Build();
        time = 0;
        Progress = 0;
        IsPlaying = true;
        Place();
    }

    public void Stop()
    {
        IsPlaying = false;
        window?.SetActive(false);
    }

    // the band lives in a child that copies the picture's shape as a soft mask, so it shines only on the picture
    void Build()
    {
        var img = Node.GetComponent<Image>();
        if (window == null || window.IsDestroyed)
        {
            window = new Node("Shine", Node) { Size = Node.Size, Pivot = Node.Pivot };
            window.AddComponent<Image>();
            window.AddComponent(new Mask { Soft = true });
            band = new Node("ShineBand", window);
            var b = band.AddComponent(new Image(BandSprite) { ReceivesTaps = false, Blend = BlendMode.Additive });
            b.ReceivesTaps = false;
        }
        var shape = window.GetComponent<Image>()!;
        shape.Sprite = img?.Sprite;
        shape.PreserveAspect = img?.PreserveAspect ?? false;
        shape.ReceivesTaps = false;
        window.Size = Node.Size;
        window.Pivot = Node.Pivot;
        window.SetAsLastSibling();
        window.SetActive(true);
        band!.GetComponent<Image>()!.Color = Color;
    }

    void Place()
    {
        if (window == null || band == null) return;
        var r = window.LocalRect;
        float w = MathF.Max(1, r.Width * Width);
        // tall enough to cover the picture whatever the tilt
        band.Size = new Vector2(w, (r.Height + r.Width * MathF.Abs(MathF.Tan(Tilt * MathUtil.Deg2Rad))) * 1.2f);
        band.Rotation = -Tilt;
        float x0 = r.X - w, x1 = r.XMax + w;
        band.Position = new Vector2(x0 + (x1 - x0) * Progress, r.Y + r.Height / 2);
    }

    protected internal override void OnUpdate(float dt)
    {
        if (!IsPlaying) return;
        time += Rt.Time.UnscaledDeltaTime;
        float cycle = Duration + Pause;
        if (!Loop && time >= Duration) { Progress = 1; Stop(); return; }
        float t = cycle > 0 ? time % cycle : 0;
        Progress = Duration > 0 ? MathUtil.Clamp01(t / Duration) : 1;
        band?.SetActive(t <= Duration);
        Place();
    }

    protected override void OnDisable() { if (IsPlaying) Stop(); }

    static Sprite? bandSprite;

    /// <summary>A horizontal ramp: clear at both edges, brightest in the middle (smoothstep).</summary>
    static Sprite BandSprite => bandSprite ??= MakeBand();

    static Sprite MakeBand()
    {
        const int w = 64, h = 4;
        var px = new byte[w * h * 4];
        for (int x = 0; x < w; x++)
        {
            float u = 1 - MathF.Abs((x + 0.5f) / w * 2 - 1);
            float a = u * u * (3 - 2 * u);
            for (int y = 0; y < h; y++)
            {
                int o = (y * w + x) * 4;
                px[o] = px[o + 1] = px[o + 2] = 255;
                px[o + 3] = (byte)MathF.Round(a * 255);
            }
        }
        return Sprite.FromPixels("engine:shine-band", w, h, px);
    }
}
