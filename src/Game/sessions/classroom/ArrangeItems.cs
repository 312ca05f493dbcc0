using System.Globalization;
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;

namespace Pebblewood.Game.Sessions;

/// <summary>A locker of the row: its tap asks for the locker by number.</summary>
public sealed class ItemCabinet : Component
{
    public ButtonBase? button;
    public Image? picture;
    public int id;
    bool bound;

    public void AssignButton(int index)
    {
        id = index;
        if (button == null || bound) return;
        button.onClick.AddListener(OnClick);
        bound = true;
    }

    void OnClick() => EventDispatcher.Instance.Dispatch(new EventKey.OnPickCabinet(id));
}

/// <summary>
/// A place in the open locker: the item's own picture, faded while it waits (alpha below 1) and whole once the
/// item is in; under it the item's dashed outline, shown while the place waits.
/// </summary>
public sealed class ItemArrange : Component
{
    public Image? content;
    public Image? outline;

    public float Alpha => content?.Color.A ?? 0;

    public void SetSprite(Sprite? sprite)
    {
        ClassroomContent.Show(content, sprite);
        ClassroomContent.Show(outline, ClassroomContent.OutlineOf(sprite));
        SetAlpha(0);
    }

    public void SetAlpha(float alpha)
    {
        if (content != null) content.Color = content.Color.WithAlpha(alpha);
        // the dashed rim marks a place still waiting; a filled place shows the item alone
        if (outline != null) outline.Color = outline.Color.WithAlpha(alpha > 0 && alpha < 1 ? 1 : 0);
    }
}

/// <summary>
/// The item the hand offers: it follows the finger (a little above it, so the finger does not hide it) and, let go
/// within <see cref="MatchDistance"/> of its place, hops in; otherwise it flies back onto the hand.
/// </summary>
public sealed class ItemDragArrange : Component, IBeginDrag, IDrag, IEndDrag
{
    public const float MatchDistance = 150;
    public const float WaitingAlpha = 0.3f, DraggingAlpha = 0.75f;

    public Image? itemContent;
    public Vector2 startPos;
    public ItemArrange? target;
    public Action? callbackOnMatch;
    public Vector3 offset = new(10, 20, 0);
    public bool isDrag;

    // between a match and the next item: the hop is under way and must not be grabbed again
    bool placed = true;
    Tween back, hop, fadeIn;

    /// <summary>Offered and free to be picked up.</summary>
    public bool CanTake => !placed && !isDrag && Node.ActiveInHierarchy;

    protected override void OnCreate()
    {
        itemContent ??= Node.GetComponent<Image>();
        startPos = Node.Position;
    }

    public void InitItem(ItemArrange? target, Sprite? sprite, Action? callback)
    {
        this.target = target;
        callbackOnMatch = callback;
        back.Kill();
        hop.Kill();
        ClassroomContent.Show(itemContent, sprite);
        Node.Position = startPos;
        Node.SetActive(true);
        isDrag = false;
        placed = false;
        fadeIn.Kill();
        fadeIn = After(0.3f, () => { if (!isDrag) target?.SetAlpha(WaitingAlpha); });
    }

    public void OnBeginDrag(in PointerEventInfo e)
    {
        if (isDrag || placed) return;
        isDrag = true;
        back.Kill();
        Node.WorldPosition = e.Position;
        target?.SetAlpha(DraggingAlpha);
    }

    public void OnDrag(in PointerEventInfo e)
    {
        if (!isDrag) return;
        Node.WorldPosition = e.Position + new Vector2(offset.X, offset.Y);
    }

    public void OnEndDrag(in PointerEventInfo e)
    {
        if (!isDrag) return;
        isDrag = false;
        target?.SetAlpha(WaitingAlpha);
        if (target == null) return;
        if (DropRule.Takes(Node.WorldPosition, target.Node.WorldPosition, MatchDistance))
        {
            placed = true;
            fadeIn.Kill();
            GameSound.Play(SFXType.DropSomeThing);
            var place = target;
            hop = Node.JumpTo(place.Node.WorldPosition, 50, 1, 0.25f).SetEase(Ease.Flash).OnComplete(() =>
            {
                EventDispatcher.Instance.Dispatch(new EventKey.EffectStar(new Vector3(Node.WorldPosition, 0)));
                Node.SetActive(false);
                place.SetAlpha(1);
                // a small bounce as it settles
                place.Node.PunchScale(new Vector2(0.15f), 0.3f, 6, 0.5f);
                var done = callbackOnMatch;
                callbackOnMatch = null;
                done?.Invoke();
            });
        }
        else
        {
            back = DropRule.FlyBack(Node, startPos);
        }
    }

    protected override void OnDestroy()
    {
        back.Kill();
        hop.Kill();
        fadeIn.Kill();
    }
}
