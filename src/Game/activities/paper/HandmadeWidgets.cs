using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;

namespace Pebblewood.Game.Activities;

/// <summary>
/// A round gauge that follows the finger while it is held on it: the fill runs with the finger's angle round
/// the gauge's centre, green at the start, red when full. Nothing of the paper craft places it yet.
/// </summary>
public sealed class RadialSlider : Component, IPointerEnter, IPointerExit, IPointerDown, IPointerUp
{
    public Image? image;
    public bool isPointerDown;
    bool tracking;

    protected override void OnCreate() => image ??= Node.GetComponent<Image>();

    public void OnPointerEnter(in PointerEventInfo e) => tracking = true;
    public void OnPointerExit(in PointerEventInfo e) => tracking = false;
    public void OnPointerDown(in PointerEventInfo e) => isPointerDown = true;
    public void OnPointerUp(in PointerEventInfo e) => isPointerDown = false;

    protected override void OnUpdate(float dt)
    {
        if (!tracking || !isPointerDown || image == null) return;
        var local = Node.WorldToLocal(Rt.Input.Position);
        float v = (MathF.Atan2(-local.Y, local.X) * MathUtil.Rad2Deg + 180) / 180;
        image.FillAmount = v;
        float t = MathUtil.Clamp01(v);
        image.Color = new Color(t, 1 - t, 0, 1);
    }
}

/// <summary>
/// A picture that a finger picks up by sliding onto it: it takes the press, follows the finger and is put
/// away (hidden) when the finger lifts. Nothing of the paper craft places it yet.
/// </summary>
public sealed class DragHandmade : Component, IPointerEnter, IPointerUp
{
    public Image? image;
    public int id;
    public bool dragging;

    protected override void OnCreate() => image ??= Node.GetComponent<Image>();

    public void InitSprite(Sprite? sprite, int id)
    {
        SceneKit.Show(image, sprite);
        this.id = id;
    }

    public Sprite? GetSprite() => image?.Sprite;

    public void OnPointerEnter(in PointerEventInfo e)
    {
        if (!Rt.Input.IsDown) return;
        dragging = true;
        // the release comes here, wherever the finger lifts
        Rt.Input.SetPressTarget(Node);
    }

    public void OnPointerUp(in PointerEventInfo e)
    {
        if (!dragging) return;
        dragging = false;
        Node.SetActive(false);
    }

    protected override void OnUpdate(float dt)
    {
        if (dragging) Node.WorldPosition = Rt.Input.Position;
    }
}
