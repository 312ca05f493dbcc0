using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Flow;

/// <summary>
/// One balloon of the celebration: rises from below the screen and hides when it is high enough,
/// pops when pressed (burst and sound, gone 1 s later), and hides on every change of session.
/// </summary>
public sealed class Balloon : Component, IBalloonView, IPointerDown
{
    public static readonly string[] Colours = { "red", "orange", "yellow", "green", "blue", "purple" };
    public static readonly Vector2 BalloonSize = new(160, 320);
    const float PopSeconds = 1;

    public Image? imageBall;
    public Image? ImageBall => imageBall;
    public ParticleEmitter? effectPop;
    public AudioSource? soundPop;
    public Tween tweenMove;
    Tween popDelay;
    bool listening;

    public static Sprite SpriteOf(string colour) => GameContent.Svg($"ui/balloon_{colour}.svg", BalloonSize.X, BalloonSize.Y);

    /// <summary>The six balloon pictures, for the content's balloon list.</summary>
    public static List<Sprite> AllSprites() => Colours.Select(SpriteOf).ToList();

    /// <summary>
    /// A hidden balloon of a random colour with its pop burst and pop sound. The balloon's node is
    /// the moving part; its picture and burst are children, so hiding the picture leaves the burst showing.
    /// </summary>
    public static Balloon Create(Node? parent, string name = "Balloon")
    {
        var node = new Node(name, parent) { Size = BalloonSize };
        var picture = new Node("Image", node) { Size = BalloonSize };
        var image = picture.AddComponent<Image>();
        var rnd = Runtime.Current?.Random;
        image.Sprite = SpriteOf(Colours[rnd?.Range(0, Colours.Length) ?? 0]);
        image.AlphaHitThreshold = 0.1f;

        // the pop: the burst picture flashes out and fades, with a few bright scraps
        var pop = new Node("Pop", node) { Position = new Vector2(0, 56) };
        var fx = pop.AddComponent<ParticleEmitter>();
        fx.Sprite = GameContent.Svg("ui/balloon_pop.svg", 220, 220);
        fx.Bursts.Add(new ParticleBurst(0, 1));
        fx.Duration = 0.1f;
        fx.Lifetime = new FloatRange(0.45f);
        fx.Speed = new FloatRange(0);
        fx.Size = new FloatRange(220);
        fx.SizeOverLifetime = Curve.Floats((0, 0.5f), (0.3f, 1.1f), (1, 1.25f));
        fx.ColorOverLifetime = Curve.Colors((0, Color.White), (0.6f, Color.White), (1, Color.White.WithAlpha(0)));
        fx.UseUnscaledTime = true;

        var sound = node.AddComponent<AudioSource>();
        sound.Clip = PopClip;

        var b = node.AddComponent<Balloon>();
        b.imageBall = image;
        b.effectPop = fx;
        b.soundPop = sound;
        node.SetActive(false);
        return b;
    }

    /// <summary>
    /// A row of hidden balloons for the celebration, under a layer drawn above the scenes and placed
    /// so that a balloon at local height 0 starts just below the bottom edge of the screen.
    /// </summary>
    public static List<Balloon> CreateShower(Node? parent, int count = 8)
    {
        var holder = new Node("Balloons", parent) { Position = new Vector2(0, -Runtime.CanvasSize.Y / 2 - BalloonSize.Y / 2) };
        holder.AddComponent<Canvas>().SortOrder = 500;
        var list = new List<Balloon>(count);
        for (int i = 0; i < count; i++) list.Add(Create(holder, "Balloon " + i));
        return list;
    }

    static AudioClip? popClip;
    /// <summary>A short pop: a noise crack over a falling thump, made once.</summary>
    public static AudioClip PopClip => popClip ??= MakePop();

    static AudioClip MakePop()
    {
        const int rate = 22050;
        int n = (int)(rate * 0.14f);
        var s = new float[n];
        var r = new GameRandom(3);
        float phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            float crack = (r.Value * 2 - 1) * MathF.Exp(-t * 90);
            phase += 2 * MathF.PI * (260 - 1200 * t) / rate;
            float thump = MathF.Sin(phase) * MathF.Exp(-t * 30);
            s[i] = 0.55f * crack + 0.45f * thump;
        }
        return new AudioClip("balloon_pop", rate, 1, s);
    }

    protected override void OnCreate()
    {
        EventDispatcher.Instance.RegisterListener<EventKey.ChangeSession>(OnChangeSession);
        listening = true;
    }

    protected override void OnDestroy()
    {
        if (listening) EventDispatcher.Instance.RemoveListener<EventKey.ChangeSession>(OnChangeSession);
        listening = false;
        tweenMove.Kill();
        popDelay.Kill();
    }

    void OnChangeSession()
    {
        tweenMove.Kill();
        popDelay.Kill();
        if (HasNode && !Node.IsDestroyed) Node.SetActive(false);
    }

    public void Show() => Node.SetActive(true);

    public void SetSprite(Sprite? sprite) { if (imageBall != null && sprite != null) imageBall.Sprite = sprite; }

    /// <summary>The rise: from a random point below the screen's middle line up and out of sight in 5 to 8 s.</summary>
    public void OnAnimation()
    {
        tweenMove.Kill();
        // a pop still counting down would hide this new flight
        popDelay.Kill();
        imageBall?.Node.SetActive(true);
        var r = Rt.Random;
        Node.Position = new Vector2(r.Range(-1000f, 1000f), 0);
        tweenMove = Node.MoveLocalY(r.Range(2000f, 2500f), r.Range(5f, 8f)).SetEase(Ease.Linear)
            .OnComplete(() => Node.SetActive(false));
    }

    public void StopAnimation()
    {
        tweenMove.Kill();
        popDelay.Kill();
        Node.SetActive(false);
    }

    public void OnPointerDown(in PointerEventInfo e)
    {
        if (imageBall != null && !imageBall.Node.ActiveSelf) return; // popped already
        tweenMove.Kill();
        imageBall?.Node.SetActive(false);
        effectPop?.Play();
        soundPop?.Play();
        popDelay.Kill();
        popDelay = After(PopSeconds, () => Node.SetActive(false));
    }
}
