using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Presentation;

namespace Pebblewood.Game.Sessions;

/// <summary>
/// A filled plate on the counter: the child drags it, food and all, to the seated child, where it stays on the table
/// in front of the child while the child eats it empty. Let go farther away, it slides back to the counter. Once
/// taken it refuses drags, so its child is fed once.
/// </summary>
public sealed class LunchPlate : Component, IBeginDrag, IDrag, IEndDrag
{
    public const float RiseFrom = 500, RiseSeconds = 0.5f, FlySeconds = 0.2f;

    public Image? foodContent1, foodContent2;
    public Node? foodGroup;
    public Vector2 startPos;
    public Vector2 startPosFood;
    public Node? targetPos;
    public Action? callbackOnMatch;
    public bool isDrag;
    public int idKid;
    public CharacterAnimation? charAnim;
    /// <summary>False until the plate is filled, and again from the match on.</summary>
    public bool canDrag;

    bool startKnown;
    Vector2 grip;
    Vector2 startLocal;

    /// <summary>The plate stands at its child's place and the child eats from it.</summary>
    public bool AtChild { get; private set; }

    protected override void OnCreate() => RememberStart();

    void RememberStart()
    {
        if (startKnown) return;
        startKnown = true;
        startPos = Node.WorldPosition;
        startLocal = Node.Position;
        if (foodGroup != null) startPosFood = foodGroup.Position;
    }

    public void InitFood(Sprite? food1, Sprite? food2, int kid, Node target, CharacterAnimation? anim, Action onMatch)
    {
        RememberStart();
        targetPos = target;
        charAnim = anim;
        callbackOnMatch = onMatch;
        idKid = kid;
        isDrag = false;
        canDrag = true;
        AtChild = false;
        SceneKit.Show(foodContent1, food1);
        SceneKit.Show(foodContent2, food2);
        Node.SetActive(true);
        Node.KillTweens();
        Node.WorldPosition = startPos - new Vector2(0, RiseFrom);
        // the food sits on its plate, all the way
        if (foodGroup != null)
        {
            foodGroup.KillTweens();
            foodGroup.Position = startPosFood;
            foodGroup.SetActive(true);
        }
        Node.MoveTo(startPos, RiseSeconds).SetEase(Ease.Flash);
    }

    public void OnBeginDrag(in PointerEventInfo e)
    {
        if (isDrag) return;
        // caught on its way to the child, or at the child already: that child's lunch is served
        if (!canDrag) { GameSound.Play(SFXType.Incorrect); return; }
        isDrag = true;
        Node.KillTweens();
        grip = Node.WorldPosition - e.Position;
        Node.SetAsLastSibling();
    }

    public void OnDrag(in PointerEventInfo e)
    {
        if (!isDrag) return;
        Node.WorldPosition = e.Position + grip;
    }

    public void OnEndDrag(in PointerEventInfo e)
    {
        if (!isDrag) return;
        isDrag = false;
        Node.WorldPosition = e.Position + grip;
        var target = targetPos;
        if (target is { IsDying: false } && DropRule.Takes(e.Position, target.WorldPosition, LunchRules.PlateDropDistance))
        {
            canDrag = false;
            var cb = callbackOnMatch;
            if (cb != null) Guard.Run(cb, "plate taken");
            var anim = charAnim;
            var group = foodGroup;
            Node.MoveTo(target!.WorldPosition, FlySeconds).SetEase(Ease.Flash).OnComplete(() =>
            {
                AtChild = true;
                if (anim == null || !anim.HasNode || anim.Node.IsDying) return;
                anim.PlayEat();
                // eaten up: the plate stays, empty, until the table is cleared
                if (group != null) After(anim.GetTimeAnimation(CharacterAnimation.AnimState.Eat), () => { if (!group.IsDying) group.SetActive(false); });
            });
        }
        else DropRule.FlyBack(Node, startLocal, FlySeconds);
    }

    /// <summary>The table is cleared: the plate goes.</summary>
    public void Clear()
    {
        Node.KillTweens();
        AtChild = false;
        Node.SetActive(false);
    }
}
