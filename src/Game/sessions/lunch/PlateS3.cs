using System.Numerics;
using Pebblewood.Engine;

namespace Tavi;

/// <summary>
/// A filled plate on the counter: the child drags its food to the seated child, who eats. Let go farther away,
/// the food slides back onto the plate. Once taken it refuses drags, so its child is fed once.
/// </summary>
public sealed class PlateS3 : Component, IBeginDrag, IDrag, IEndDrag
{
    public const float RiseFrom = 500, RiseSeconds = 0.5f, HopUp = 550, HopSeconds = 0.35f, FlySeconds = 0.2f;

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

    protected override void OnCreate() => RememberStart();

    void RememberStart()
    {
        if (startKnown) return;
        startKnown = true;
        startPos = Node.WorldPosition;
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
        SceneKit.Show(foodContent1, food1);
        SceneKit.Show(foodContent2, food2);
        Node.SetActive(true);
        Node.KillTweens();
        Node.WorldPosition = startPos - new Vector2(0, RiseFrom);
        if (foodGroup != null)
        {
            foodGroup.KillTweens();
            foodGroup.Position = startPosFood;
            foodGroup.SetActive(true);
        }
        var g = foodGroup;
        Node.MoveTo(startPos, RiseSeconds).SetEase(Ease.Flash).OnStart(() =>
        {
            if (g == null || g.IsDying) return;
            Rt.Tweens.NewSequence(g)
                .Append(g.MoveLocalY(startPosFood.Y + HopUp, HopSeconds).SetEase(Ease.Flash))
                .Append(g.MoveLocalY(startPosFood.Y, HopSeconds).SetEase(Ease.Flash));
        });
    }

    public void OnBeginDrag(in PointerEventInfo e)
    {
        if (isDrag || foodGroup == null) return;
        // caught on its way to the child: that child's lunch is served already
        if (!canDrag) { GameSound.Play(SFXType.Incorrect); return; }
        isDrag = true;
        foodGroup.KillTweens();
        foodGroup.WorldPosition = e.Position;
    }

    public void OnDrag(in PointerEventInfo e)
    {
        if (!isDrag || foodGroup == null) return;
        foodGroup.WorldPosition = e.Position;
    }

    public void OnEndDrag(in PointerEventInfo e)
    {
        if (!isDrag || foodGroup == null) return;
        isDrag = false;
        foodGroup.WorldPosition = e.Position;
        var target = targetPos;
        if (target is { IsDying: false } && DropRule.Takes(e.Position, target.WorldPosition, LunchRules.PlateDropDistance))
        {
            canDrag = false;
            var cb = callbackOnMatch;
            if (cb != null) Guard.Run(cb, "plate taken");
            var anim = charAnim;
            foodGroup.MoveTo(target!.WorldPosition, FlySeconds).SetEase(Ease.Flash).OnComplete(() =>
            {
                Node.SetActive(false);
                if (anim != null && anim.HasNode && !anim.Node.IsDying) anim.PlayEat();
            });
        }
        else DropRule.FlyBack(foodGroup, startPosFood, FlySeconds);
    }
}
