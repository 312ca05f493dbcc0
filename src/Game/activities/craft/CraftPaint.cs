using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Engine.Art;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;
using Pebblewood.Game.Ui;
using Color = Pebblewood.Engine.Color;

namespace Pebblewood.Game.Activities;

/// <summary>One paint of the colour strip: its pot and its colour as text.</summary>
public sealed class PaintColor
{
    public Sprite? _paint;
    public string _paintString = "#ffffff";
    public Sprite? Paint => _paint;
    public string PaintString => _paintString;
}

/// <summary>
/// A paint pot in the colour strip. Pulled out and let go over the bucket, a copy of it pours its paint in and the
/// strip gets its pot back at once (so it still drifts and offers every colour next build); dropped elsewhere it
/// goes back with the wrong sound.
/// </summary>
public sealed class PaintScroll : ScrollItemBase
{
    public const float PourDistance = 500;

    public Image? _image;
    public string _hex = "#ffffff";
    public CraftsColor _colorEnum;
    public PaintColor[] _paintColor = Array.Empty<PaintColor>();
    public Color color = Color.White;
    public PaintBucket? target;
    public bool isDragging;
    /// <summary>Seconds a tapped pot takes to reach the bucket.</summary>
    public const float TapPourSeconds = 0.35f;
    bool tapped;

    public string Hex => _hex;
    public CraftsColor ColorEnum => _colorEnum;
    public bool IsDragging => isDragging;

    public override void Setup(int itemOrder)
    {
        target = SessionMakeCraftManager.Instance?.PaintBucket;
        var paint = SceneKit.Entry(_paintColor, itemOrder, "paint colour", "Craft workshop");
        SceneKit.Show(_image, paint?.Paint);
        if (_image?.Sprite != null) Node.Size = _image.Sprite.Size;
        _hex = paint?.PaintString ?? "#ffffff";
        _colorEnum = (CraftsColor)itemOrder;
    }

    protected override void OnPressed()
    {
        Node.KillTweens();
        Node.ScaleTo(1.2f, 0.2f).SetEase(Ease.OutBack);
    }

    public override void OnStartDragOut()
    {
        Node.KillTweens();
        Node.ScaleTo(1.2f, 0.2f).SetEase(Ease.OutBack);
        isDragging = true;
    }

    /// <summary>A tap on a pot in the strip pours it, as a drag to the bucket would: a small child often taps.</summary>
    public override void OnClickNoDrag()
    {
        var m = SessionMakeCraftManager.Instance;
        target ??= m?.PaintBucket;
        if (IsOut || m == null || m.step != SessionMakeCraftManager.Step.Colour || target?.ColorPoint is not { IsDying: false }) return;
        tapped = true;
        PullOut();
    }

    protected override void OnReleased(bool wasOut)
    {
        Node.KillTweens();
        Node.Scale = Vector2.One;
        if (!wasOut) return;
        if (tapped && target != null)
        {
            // the tapped pot flies over to the bucket and pours there
            tapped = false;
            SessionMakeCraftManager.Instance?.Block?.SetActive(true);
            Node.MoveTo(target.Node.WorldPosition, TapPourSeconds).SetEase(Ease.OutQuad).OnComplete(CheckDistance);
            return;
        }
        // a pot still in the strip was only scrolled or tapped
        CheckDistance();
    }

    public void CheckDistance()
    {
        var m = SessionMakeCraftManager.Instance;
        target ??= m?.PaintBucket;
        m?.Block?.SetActive(true);
        if (target?.ColorPoint is { } point && !point.IsDying && DropRule.Takes(Node.WorldPosition, target.Node.WorldPosition, PourDistance))
        {
            GameSound.Play(SFXType.DropSomeThing);
            var copy = SceneKit.Picture(point, "pouring", _image?.Sprite, point.WorldToLocal(Node.WorldPosition), Node.Size, taps: false);
            var bucket = target;
            if (!Color.TryHex(_hex, out color)) { Log.Warning($"Craft workshop: the paint colour '{_hex}' is not a colour; white it is"); color = Color.White; }
            var chosen = color;
            int id = (int)_colorEnum;
            DropFalse(quiet: true);
            var seq = Rt.Tweens.NewSequence(copy.Node);
            seq.Append(copy.Node.MoveLocal(Vector2.Zero, 0.2f));
            seq.Join(copy.Node.RotateTo(100, 0.2f));
            seq.AppendCallback(() => bucket.Bucket_FillPaint(chosen));
            seq.AppendInterval(1.5f);
            seq.Append(copy.Node.RotateTo(0, 0.3f));
            seq.AppendCallback(() =>
            {
                copy.Node.Destroy();
                EventDispatcher.Instance.Dispatch(new EventKey.CheckColourPicked_MakeCraft(chosen, id));
            });
            return;
        }
        GameSound.Play(SFXType.Incorrect);
        m?.Block?.SetActive(false);
        DropFalse();
    }

    /// <summary>Gives the pot back to its strip.</summary>
    public void DropFalse(bool quiet = false)
    {
        if (isDragging)
        {
            isDragging = false;
            Continue();
        }
        Node.KillTweens();
        Node.Scale = Vector2.One;
    }

    /// <summary>The pot of colour <paramref name="order"/> when it shows in its strip's window, else any pot that does.</summary>
    public static PaintScroll? Reachable(ScrollInfinityBase strip, int order)
    {
        PaintScroll? any = null;
        var mask = strip.MaskTrans;
        if (mask == null) return null;
        float half = mask.Height / 2 - 60;
        foreach (var item in strip.ListItem)
        {
            if (item is not PaintScroll p || p.IsOut || MathF.Abs(p.Node.Y) > half) continue;
            if (p.Order == order) return p;
            any ??= p;
        }
        return any;
    }
}

/// <summary>The bucket: a poured paint streams in, tinted with its colour, and fills it.</summary>
public sealed class PaintBucket : Component
{
    public Node? _colorPoint;
    public Image? _paintInBucket;
    public Paint_SkeletonGraphic? _paint;
    public Node? ColorPoint => _colorPoint;

    public void Bucket_FillPaint(Color color)
    {
        if (_paint?._paintSkeleton is { } stream)
        {
            stream.Color = color;
            _paint.Node.SetActive(true);
            _paint.Start_RunAnim();
        }
        if (_paintInBucket == null) return;
        _paintInBucket.Color = color;
        _paintInBucket.FillAmount = 0;
        _paintInBucket.FillTo(1, 1.4f);
    }

    public void Bucket_Reset()
    {
        if (_paint != null)
        {
            _paint.Node.KillTweens();
            if (_paint._paintSkeleton != null) _paint._paintSkeleton.Color = Color.White;
            _paint.Node.SetActive(false);
        }
        if (_paintInBucket == null) return;
        Rt.Tweens.KillTarget(_paintInBucket);
        _paintInBucket.Color = Color.White;
        _paintInBucket.FillAmount = 0;
    }
}

/// <summary>The pouring stream: it runs down from the pot into the bucket and dries up ("run" once).</summary>
public sealed class Paint_SkeletonGraphic : Component
{
    public Image? _paintSkeleton;
    public string runAnim = "run", idleAnim = "idle";
    public Image? PaintSkeleton => _paintSkeleton;
    public string Playing { get; private set; } = "idle";

    public void Start_RunAnim()
    {
        GameSound.Play(SFXType.FillSound);
        Playing = runAnim;
        Node.KillTweens();
        Node.Scale = new Vector2(1, 0);
        var seq = Rt.Tweens.NewSequence(Node);
        seq.Append(Node.ScaleYTo(1, 0.3f));
        seq.AppendInterval(0.9f);
        seq.Append(Node.ScaleYTo(0, 0.3f));
        seq.AppendCallback(() => Playing = idleAnim);
    }
}

/// <summary>
/// Where the painting stands on the paint layer: the painted vehicle's own picture is the layer's surface, so its
/// shape is what counts; the spot a child would spray next is the middle of the least painted part.
/// </summary>
public static class SprayAim
{
    public const int Columns = 8, Rows = 5, Step = 4;

    /// <summary>The painted vehicle's picture at the layer's size, or null when it cannot be drawn.</summary>
    public static byte[]? Surface(Sprite? picture, int w, int h)
    {
        if (picture?.Source is not SvgFileSource svg) return null;
        try
        {
            var img = ArtRasterizer.Shared.RasterizeExact("craft-paint:" + svg.Path, svg, w, h);
            return img.IsPlaceholder || img.Rgba.Length != w * h * 4 ? null : img.Rgba;
        }
        catch (Exception e) { Log.Exception(e, $"drawing '{svg.Path}' to paint"); return null; }
    }

    public static Vector2 LeastPainted(PaintLayer layer, byte[]? surface)
    {
        int w = layer.PixelWidth, h = layer.PixelHeight;
        int best = -1, bx = 0, by = 0;
        for (int gy = 0; gy < Rows; gy++)
            for (int gx = 0; gx < Columns; gx++)
            {
                int n = 0;
                for (int y = gy * h / Rows; y < (gy + 1) * h / Rows; y += Step)
                    for (int x = gx * w / Columns; x < (gx + 1) * w / Columns; x += Step)
                        if ((surface == null || surface[(y * w + x) * 4 + 3] >= 128) && layer.Coverage(x, y) < 0.5f) n++;
                if (n > best) { best = n; bx = gx; by = gy; }
            }
        var r = layer.Node.LocalRect;
        var local = new Vector2(r.X + (bx + 0.5f) * r.Width / Columns, r.YMax - (by + 0.5f) * r.Height / Rows);
        return layer.Node.LocalToWorld(local);
    }
}

/// <summary>
/// Painting: the gun comes in, the vehicle in the chosen paint lies hidden over the bare one, and spraying
/// reveals it; at 60 % painted the rest shows at once, the vehicle springs and the decorating begins.
/// </summary>
public sealed class CraftPainting : Component
{
    public const float DoneAt = 0.4f;

    public PaintGun? _paintGun;
    public Node? _paintGunPointIn, _paintGunPointOut;
    public SessionMakeCraft_Target? _target;
    /// <summary>The vehicle in the chosen paint, shown where the spray has passed.</summary>
    public PaintLayer? imageFill2;
    public PaintLayer? scratchCard;
    byte[]? surface;
    public Sprite? _usingSp;
    public Color colorFill = Color.White;
    public CraftsColor craftsColor;
    bool listening, checking;

    void Listen()
    {
        if (listening) return;
        listening = true;
        this.RegisterListener<EventKey.ChoosingColor>(ChoosingColor, false);
        this.RegisterListener<EventKey.CheckPaintDone_MakeCraft>(OnPaintDone, false);
    }

    protected override void OnCreate() => Listen();

    public void StartPainting()
    {
        Listen();
        scratchCard?.Node.SetActive(true);
        if (_paintGun != null && !checking) { _paintGun.Sprayed += OnCheck; checking = true; }
        if (_paintGun == null) return;
        _paintGun.Node.SetActive(true);
        if (_paintGunPointIn != null) _paintGun.Node.MoveTo(_paintGunPointIn.WorldPosition, 0.3f).OnComplete(_paintGun.Init);
        else _paintGun.Init();
    }

    public void ChoosingColor(EventKey.ChoosingColor data)
    {
        colorFill = data.color;
        craftsColor = (CraftsColor)data.craftsColor;
        _paintGun?.GetColor(data);
        if (imageFill2 == null) return;
        imageFill2.Color = Color.White.WithAlpha(0);
        imageFill2.Node.SetActive(true);
        var so = SessionMakeCraftManager.Instance?.ChoosingSO;
        _usingSp = null;
        if (so != null) foreach (var c in so._craftColor) if (c._craftEnum == craftsColor) _usingSp = c._craftSp;
        if (_usingSp == null) Log.Warning($"Craft workshop: no picture of this vehicle in {craftsColor}; the bare one is used");
        _usingSp ??= so?._craftsComplete;
        imageFill2.Node.SetAsLastSibling();
        surface = SprayAim.Surface(_usingSp, imageFill2.PixelWidth, imageFill2.PixelHeight);
        if (surface != null) imageFill2.SetSurface(surface);
        else
        {
            Log.Warning("Craft workshop: the painted vehicle could not be drawn; the paint shows as its colour");
            imageFill2.SetSurface(colorFill);
        }
        imageFill2.FillInstantly();
        var layer = imageFill2;
        After(0.1f, () =>
        {
            layer.FillInstantly();
            layer.Color = Color.White;
        });
    }

    public void OnCheck(float value)
    {
        GameSound.Play(SFXType.Drawing);
        if (value > DoneAt) return;
        scratchCard?.ClearInstantly();
        if (_paintGun != null && checking) { _paintGun.Sprayed -= OnCheck; checking = false; }
        _paintGun?.PaintGun_CompleteAnim();
    }

    public void OnPaintDone()
    {
        if (_target != null) SceneKit.Show(_target._target, _usingSp);
        scratchCard?.Node.SetActive(false);
        imageFill2?.Node.SetActive(false);
        if (_paintGun != null && _paintGunPointOut != null)
            _paintGun.Node.WorldPosition = new Vector2(_paintGunPointOut.WorldPosition.X, _paintGun.Node.WorldPosition.Y);
        var sp = _usingSp;
        if (_target == null) { if (sp != null) EventDispatcher.Instance.Dispatch(new EventKey.StartDecorating_MakeCraft(sp)); return; }
        _target.Target_Springy(() =>
        {
            if (sp != null) EventDispatcher.Instance.Dispatch(new EventKey.StartDecorating_MakeCraft(sp));
            else Log.Error("Craft workshop: no painted vehicle to decorate");
        });
    }

    /// <summary>Spray where the vehicle is least painted: press the gun and sweep there.</summary>
    public ChildMove NextMove()
    {
        if (_paintGun == null || scratchCard == null || !_paintGun.Tappable || !checking || Rt.Tweens.IsTweening(_paintGun.Node)) return ChildMove.Wait;
        var aim = SprayAim.LeastPainted(scratchCard, surface) - _paintGun.SprayOffset;
        return ChildMove.Rub(_paintGun.Node, aim, 0.8f);
    }

    protected override void OnDisable()
    {
        if (_paintGun != null && checking) { _paintGun.Sprayed -= OnCheck; checking = false; }
    }
}

/// <summary>The spray gun: pressed, it sprays its paint; dragged, it follows the finger and paints where it points.</summary>
public sealed class PaintGun : Component, IPointerDown, IBeginDrag, IDrag, IPointerUp
{
    public Image? _paintGunImg, _paintInBucket;
    public Node? _parPoint;
    /// <summary>Makes the spray under the nozzle.</summary>
    public Func<Node, ParticleEmitter>? _paintPar;
    public PaintLayer? card;
    /// <summary>After each frame's spray on the layer, with the share still unpainted (the layer's own report is for finger painting).</summary>
    public event Action<float>? Sprayed;
    Vector2 lastSpray;
    public Color paintColor = Color.White;
    public Sequence sequence;
    public Vector2 defaultPos;
    public ParticleEmitter? par;
    public bool isDrag;
    bool pressed;

    public bool Tappable => _paintGunImg is { ReceivesTaps: true } && Node.ActiveInHierarchy;
    /// <summary>Where the paint lands from the gun's centre.</summary>
    public Vector2 SprayOffset => _parPoint != null ? _parPoint.WorldPosition - Node.WorldPosition : Vector2.Zero;

    public void Init()
    {
        defaultPos = Node.WorldPosition;
        isDrag = false;
        if (_paintGunImg != null) _paintGunImg.ReceivesTaps = true;
    }

    public void GetColor(EventKey.ChoosingColor data)
    {
        paintColor = data.color;
        if (_paintInBucket != null) _paintInBucket.Color = data.color;
    }

    public void OnPointerDown(in PointerEventInfo e)
    {
        if (!Tappable || pressed) return;
        pressed = true;
        Node.KillTweens();
        if (_parPoint != null) lastSpray = _parPoint.WorldPosition;
        if (_parPoint != null && _paintPar != null)
        {
            par = _paintPar(_parPoint);
            par.StartColor = paintColor;
            par.Play();
        }
        SoundManager.Instance?.PlaySound_Spray();
    }

    public void OnBeginDrag(in PointerEventInfo e)
    {
        if (!pressed) return;
        if (!isDrag) { isDrag = true; Node.WorldPosition = e.Position; }
    }

    public void OnDrag(in PointerEventInfo e)
    {
        if (pressed) Node.WorldPosition = e.Position;
    }

    protected override void OnUpdate(float dt)
    {
        if (!pressed || _parPoint == null || card == null || !card.Node.ActiveInHierarchy) return;
        var at = _parPoint.WorldPosition;
        float before = card.Unpainted;
        card.StrokeWorld(lastSpray, at);
        lastSpray = at;
        float now = card.Unpainted;
        if (now != before && Sprayed is { } h) Guard.Run(() => h(now), "spray progress");
    }

    public void OnPointerUp(in PointerEventInfo e)
    {
        if (!pressed) return;
        pressed = false;
        isDrag = false;
        if (Tappable) Node.MoveTo(defaultPos, 0.2f);
        SoundManager.Instance?.StopSound_Spray();
        EndSpray();
    }

    void EndSpray()
    {
        if (par is { HasNode: true } p && !p.Node.IsDying) p.Node.Destroy();
        par = null;
    }

    public void PaintGun_CompleteAnim()
    {
        if (_paintGunImg != null) _paintGunImg.ReceivesTaps = false;
        pressed = false;
        SoundManager.Instance?.StopSound_Spray();
        EndSpray();
        Node.SetActive(false);
        EventDispatcher.Instance.Dispatch(new EventKey.CheckPaintDone_MakeCraft());
    }

    protected override void OnDisable()
    {
        if (pressed) SoundManager.Instance?.StopSound_Spray();
        pressed = false;
        EndSpray();
    }
}
