using System.Numerics;
using Pebblewood.Engine;

namespace Pebblewood.Game.Flow;

/// <summary>
/// A picture that follows the finger: it takes over the press when the finger comes onto it,
/// sits under the finger every frame, and hides when the finger lifts.
/// </summary>
public sealed class ItemDrag : Component, IPointerEnter, IPointerUp
{
    public Image? content;
    public Sprite? GetSprite => content?.Sprite;
    // kept for templates; the node sits exactly under the finger
    public Vector3 screenPoint, offset;
    public bool isDrag;

    protected override void OnCreate() => content ??= Node.GetComponent<Image>();

    public void InitSprite(Sprite? sprite, int id)
    {
        if (content == null) return;
        content.Sprite = sprite;
        content.SetNativeSize();
    }

    public void OnPointerEnter(in PointerEventInfo e)
    {
        isDrag = true;
        Rt.Input.SetPressTarget(Node);
    }

    protected override void OnUpdate(float dt)
    {
        if (isDrag) Node.WorldPosition = Rt.Input.Position;
    }

    public void OnPointerUp(in PointerEventInfo e)
    {
        isDrag = false;
        Node.SetActive(false);
    }
}
