using System.Numerics;

namespace Pebblewood.Engine;

/// <summary>
/// A tappable node: grows a little while pressed and raises Clicked on a tap (press and release on it).
/// Needs a tap target on its node or below it (an Image, say) for the pointer to find it.
/// </summary>
public sealed class Button : Component, IPointerDown, IPointerUp, IPointerClick
{
    public bool Interactable { get; set; } = true;
    /// <summary>Scale factor reached while pressed; 1 for no feedback.</summary>
    public float PressScale { get; set; } = 1.08f;
    /// <summary>Seconds (unscaled) to reach PressScale.</summary>
    public float PressTime { get; set; } = 0.08f;
    public event Action? Clicked;
    public bool IsPressed => pressed;

    bool pressed;
    float t;
    Vector2 restScale;

    /// <summary>Raises Clicked as a tap would, when interactable.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        var h = Clicked;
        if (h != null) { try { h(); } catch (Exception e) { Log.Exception(e, $"Button '{Name}' click"); } }
    }

    public void RemoveAllClickListeners() => Clicked = null;

    public void OnPointerDown(in PointerEventInfo e)
    {
        if (!Interactable || pressed) return;
        pressed = true; t = 0;
        restScale = Node.Scale;
    }

    public void OnPointerUp(in PointerEventInfo e) => Restore();
    public void OnPointerClick(in PointerEventInfo e) => Click();

    protected internal override void OnUpdate(float dt)
    {
        if (!pressed || PressScale == 1) return;
        t += Rt.Time.UnscaledDeltaTime;
        float k = PressTime <= 0 ? 1 : MathUtil.Clamp01(t / PressTime);
        Node.Scale = restScale * MathUtil.Lerp(1, PressScale, k);
    }

    protected override void OnDisable() => Restore();

    void Restore()
    {
        if (!pressed) return;
        pressed = false;
        if (HasNode && PressScale != 1) Node.Scale = restScale;
    }
}

/// <summary>
/// A value 0..1 chosen along the node's rectangle by pressing or dragging. The fill node shows the value
/// (through its Image's fill when it has a fill method, otherwise by stretching over that part of its parent);
/// the handle node is anchored at the value's point of its parent.
/// </summary>
public sealed class Slider : Component, IPointerDown, IBeginDrag, IDrag
{
    float value;
    public bool Vertical { get; set; }
    /// <summary>Right to left (or top to bottom).</summary>
    public bool Reverse { get; set; }
    public bool Interactable { get; set; } = true;
    public Node? FillNode { get; set; }
    public Node? HandleNode { get; set; }
    public event Action<float>? ValueChanged;

    public float Value { get => value; set => Set(value, true); }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        v = float.IsNaN(v) ? 0 : MathUtil.Clamp01(v);
        if (v == value) { Refresh(); return; }
        value = v;
        Refresh();
        if (notify) { var h = ValueChanged; if (h != null) { try { h(v); } catch (Exception e) { Log.Exception(e, $"Slider '{Name}' value"); } } }
    }

    protected override void OnEnable() => Refresh();

    /// <summary>The value at a canvas point, projected onto the slider's rectangle.</summary>
    public float ValueAt(Vector2 worldPoint)
    {
        var l = Node.WorldToLocal(worldPoint);
        var r = Node.LocalRect;
        if (float.IsNaN(l.X)) return value;
        float v = Vertical ? (r.Height > 0 ? (l.Y - r.Y) / r.Height : 0) : (r.Width > 0 ? (l.X - r.X) / r.Width : 0);
        v = MathUtil.Clamp01(v);
        return Reverse ? 1 - v : v;
    }

    public void OnPointerDown(in PointerEventInfo e) { if (Interactable) Value = ValueAt(e.Position); }
    public void OnBeginDrag(in PointerEventInfo e) { }
    public void OnDrag(in PointerEventInfo e) { if (Interactable) Value = ValueAt(e.Position); }

    void Refresh()
    {
        if (!HasNode) return;
        float v = value;
        if (FillNode is { IsDestroyed: false } f)
        {
            var img = f.GetComponent<Image>();
            if (img != null && img.Fill != FillMethod.None) img.FillAmount = v;
            else if (f.Parent != null)
            {
                var ps = f.Parent.Size;
                Insets s = Vertical
                    ? (Reverse ? new Insets(0, 0, 0, (1 - v) * ps.Y) : new Insets(0, 0, (1 - v) * ps.Y, 0))
                    : (Reverse ? new Insets((1 - v) * ps.X, 0, 0, 0) : new Insets(0, (1 - v) * ps.X, 0, 0));
                if (f.Stretch != s) f.Stretch = s;
            }
        }
        if (HandleNode is { IsDestroyed: false } h)
        {
            float p = Reverse ? 1 - v : v;
            var a = Vertical ? new Vector2(0.5f, p) : new Vector2(p, 0.5f);
            if (h.Anchor != a) h.Anchor = a;
        }
    }
}

/// <summary>
/// Scrolls a content node (a child of this node) inside this node's rectangle, which it clips.
/// Dragging moves the content; released, it glides on (inertia) and springs back from the edges (elastic),
/// or stops hard at them. Disable the component to switch scrolling off.
/// </summary>
public sealed class ScrollView : Component, IPointerDown, IBeginDrag, IDrag, IEndDrag
{
    public Node? Content { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    /// <summary>On: the content can be pulled past an edge and springs back. Off: it stops at the edges.</summary>
    public bool Elastic { get; set; } = true;
    /// <summary>Seconds the spring-back takes, about.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Share of the glide speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public Vector2 Velocity { get; set; }
    public bool IsDragging { get; private set; }
    public event Action<Vector2>? Scrolled;

    Vector2 dragStartLocal, contentStart, lastPos;

    protected override void OnCreate()
    {
        if (Node.GetComponent<RectClip>() == null && Node.GetComponent<Mask>() == null) Node.AddComponent<RectClip>();
        if (Content == null && Node.ChildCount > 0) Content = Node.GetChild(0);
    }

    protected override void OnDisable() { IsDragging = false; Velocity = Vector2.Zero; }

    /// <summary>The content's rectangle in this node's space.</summary>
    public RectF ContentBounds
    {
        get
        {
            if (Content == null) return default;
            var r = Content.LocalRect;
            var m = Content.Parent == Node ? Content.LocalMatrix : Content.WorldMatrix * Inverse(Node.WorldMatrix);
            var a = Vector2.Transform(new(r.X, r.Y), m); var b = Vector2.Transform(new(r.XMax, r.YMax), m);
            var c = Vector2.Transform(new(r.X, r.YMax), m); var d = Vector2.Transform(new(r.XMax, r.Y), m);
            float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
            float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
            return new RectF(x0, y0, x1 - x0, y1 - y0);
        }
    }

    static Matrix3x2 Inverse(Matrix3x2 m) => Matrix3x2.Invert(m, out var i) ? i : Matrix3x2.Identity;

    /// <summary>How far the content lies past the allowed range, per axis (0 when inside). Smaller content is pinned to the left and top.</summary>
    public Vector2 Overflow
    {
        get
        {
            if (Content == null) return Vector2.Zero;
            var v = Node.LocalRect; var c = ContentBounds;
            float ox = 0, oy = 0;
            if (Horizontal)
            {
                if (c.Width <= v.Width) ox = c.X - v.X;
                else if (c.X > v.X) ox = c.X - v.X;
                else if (c.XMax < v.XMax) ox = c.XMax - v.XMax;
            }
            if (Vertical)
            {
                if (c.Height <= v.Height) oy = c.YMax - v.YMax;
                else if (c.YMax < v.YMax) oy = c.YMax - v.YMax;
                else if (c.Y > v.Y) oy = c.Y - v.Y;
            }
            return new(ox, oy);
        }
    }

    /// <summary>0..1 per axis: x 0 shows the content's left edge, 1 its right; y 0 its bottom, 1 its top.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            var v = Node.LocalRect; var c = ContentBounds;
            float x = c.Width > v.Width ? MathUtil.Clamp01((v.X - c.X) / (c.Width - v.Width)) : 0;
            float y = c.Height > v.Height ? MathUtil.Clamp01((v.Y - c.Y) / (c.Height - v.Height)) : 1;
            return new(x, y);
        }
        set
        {
            if (Content == null) return;
            var v = Node.LocalRect; var c = ContentBounds;
            var d = Vector2.Zero;
            if (c.Width > v.Width) d.X = (v.X - MathUtil.Clamp01(value.X) * (c.Width - v.Width)) - c.X;
            if (c.Height > v.Height) d.Y = (v.Y - MathUtil.Clamp01(value.Y) * (c.Height - v.Height)) - c.Y;
            Velocity = Vector2.Zero;
            Move(d);
        }
    }

    public void StopMovement() => Velocity = Vector2.Zero;

    void Move(Vector2 d)
    {
        if (d == Vector2.Zero || Content == null) return;
        Content.Position += d;
        var h = Scrolled; if (h != null) { try { h(NormalizedPosition); } catch (Exception e) { Log.Exception(e, $"ScrollView '{Name}' scrolled"); } }
    }

    Vector2 Local(Vector2 world) => Node.WorldToLocal(world);

    public void OnPointerDown(in PointerEventInfo e) => Velocity = Vector2.Zero;

    // the content may be made after the component
    void FindContent() { if (Content == null && Node.ChildCount > 0) Content = Node.GetChild(0); }

    public void OnBeginDrag(in PointerEventInfo e)
    {
        FindContent();
        if (Content == null) return;
        IsDragging = true;
        Velocity = Vector2.Zero;
        dragStartLocal = Local(e.Position);
        contentStart = Content.Position;
        lastPos = contentStart;
    }

    public void OnDrag(in PointerEventInfo e)
    {
        if (!IsDragging || Content == null) return;
        var delta = Local(e.Position) - dragStartLocal;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        var target = contentStart + delta;
        Move(target - Content.Position);
        var over = Overflow;
        if (over == Vector2.Zero) return;
        var size = Node.Size;
        var fix = Elastic ? new Vector2(Rubber(over.X, size.X), Rubber(over.Y, size.Y)) - over : -over;
        Move(fix);
    }

    public void OnEndDrag(in PointerEventInfo e) => IsDragging = false;

    // pulled past an edge, the content follows less and less
    static float Rubber(float over, float size)
        => size <= 0 ? 0 : (1 - 1 / (MathF.Abs(over) * 0.55f / size + 1)) * size * MathF.Sign(over);

    protected internal override void OnUpdate(float _)
    {
        FindContent();
        if (Content == null || Content.IsDestroyed) return;
        float dt = Rt.Time.UnscaledDeltaTime;
        if (dt <= 0) return;
        var pos = Content.Position;
        if (IsDragging)
        {
            var now = (pos - lastPos) / dt;
            Velocity = Vector2.Lerp(Velocity, now, MathF.Min(1, dt * 10));
            lastPos = pos;
            return;
        }
        var over = Overflow;
        var vel = Velocity;
        var d = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            float o = axis == 0 ? over.X : over.Y;
            float v = axis == 0 ? vel.X : vel.Y;
            float step;
            if (o != 0 && Elastic)
            {
                // critically damped spring towards the edge
                float target = -o;
                step = Spring(0, target, ref v, MathF.Max(0.01f, Elasticity), dt);
                if (MathF.Abs(target - step) < 0.5f) { step = target; v = 0; }
            }
            else if (o != 0) { step = -o; v = 0; }
            else if (Inertia && v != 0)
            {
                v *= MathF.Pow(DecelerationRate, dt);
                if (MathF.Abs(v) < 1) v = 0;
                step = v * dt;
            }
            else { step = 0; v = 0; }
            if (axis == 0) { d.X = step; vel.X = v; } else { d.Y = step; vel.Y = v; }
        }
        if (!Inertia && over == Vector2.Zero) vel = Vector2.Zero;
        Velocity = vel;
        Move(d);
        if (!Elastic) Move(-Overflow);
        lastPos = Content.Position;
    }

    static float Spring(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        return target + (change + temp) * exp;
    }
}
