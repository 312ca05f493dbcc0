using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;

namespace Pebblewood.Game.Activities;

/// <summary>
/// One layout of the shape puzzle: its pieces, each bound to its own silhouette, the start slots they wait in,
/// and an optional background picture.
/// </summary>
public sealed class LevelPuzzle : Component
{
    public List<ItemDragPuzzle> itemDragPuzzles = new();
    public List<Node> startPosItemDrags = new();
    public Node? bg;

    public List<ItemDragPuzzle> ItemDragPuzzles => itemDragPuzzles;
    public List<Node> StartPosItemDrags => startPosItemDrags;
    public Node? Bg => bg;
}

/// <summary>A puzzle-type button on the select board: tapped, it asks for a puzzle of its type.</summary>
public sealed class ItemTypePuzzle : Component
{
    public ButtonBase? buttonPuzzle;
    public int idPuzzle;

    protected override void OnCreate() => buttonPuzzle?.onClick.AddListener(OnPlayPuzzle);

    public void OnPlayPuzzle() => EventDispatcher.Instance.Dispatch(new EventKey.OnPlayPuzzle(idPuzzle));
}

/// <summary>
/// A loose piece of the shape puzzle: it waits tilted in a start slot, follows the finger, and dropped within
/// <see cref="Reach"/> of a silhouette of its own picture it pops into place with a star, the drop sound and its
/// spoken name. Anywhere else it flies back to its slot with the wrong sound.
/// </summary>
public sealed class ItemDragPuzzle : Component, IBeginDrag, IDrag, IEndDrag
{
    public const float Reach = 120;
    public const float FlyIn = 0.35f, Snap = 0.2f, Pop = 0.15f, MaxTilt = 30;

    public Image? targetDrag;
    public Image? image;
    public Vector2 startPos;
    public Vector2 defaultScale = Vector2.One;
    public bool isDrag;
    public bool correct;
    public AudioClip? clip;
    /// <summary>The layout it belongs to: a piece showing the same picture may take this one's silhouette.</summary>
    public LevelPuzzle? level;

    bool held;
    Tween move, turn, pop;

    /// <summary>Puts the piece into a start slot for a new puzzle; without pictures it keeps the ones it has.</summary>
    public void InitPuzzle(Node startPos_, Sprite? sprDrag, Sprite? sprBottom, AudioClip? clip_)
    {
        clip = clip_;
        if (sprDrag != null && sprBottom != null)
        {
            SceneKit.Show(targetDrag, sprBottom);
            SceneKit.Show(image, sprDrag);
        }
        targetDrag?.Node.SetActive(true);

        KillTweens();
        held = false;
        // no drag until it has landed: a drag on a piece in flight would fight the flight
        isDrag = true;
        startPos = startPos_.Position;
        Node.SetParent(startPos_, true);
        defaultScale = Node.Scale;
        move = Node.MoveLocal(Vector2.Zero, FlyIn).SetEase(Ease.Flash).OnComplete(() => { isDrag = false; correct = false; });
        Node.Rotation = Rt.Random.Range(-MaxTilt, MaxTilt);
    }

    /// <summary>The picture it shows: two pieces with the same key look the same to a child.</summary>
    public string? PictureKey => image?.Sprite?.Key;

    public void OnBeginDrag(in PointerEventInfo e)
    {
        if (isDrag || correct) return;
        isDrag = true;
        held = true;
        Node.WorldPosition = e.Position;
        // in front of the other pieces: they wait in sibling slots
        Node.Parent?.SetAsLastSibling();
        Node.SetAsLastSibling();
    }

    public void OnDrag(in PointerEventInfo e)
    {
        if (correct || !held) return;
        Node.WorldPosition = e.Position;
    }

    public void OnEndDrag(in PointerEventInfo e)
    {
        // a drag that began while the piece was flying back was never taken up
        if (correct || !held) return;
        held = false;
        Node.WorldPosition = e.Position;
        var at = Node.WorldPosition;
        if (targetDrag != null && DropRule.Takes(at, targetDrag.Node.WorldPosition, Reach))
        {
            Place();
            return;
        }
        // a silhouette of the same picture still empty is as right as its own
        if (TwinAt(at) is { } twin)
        {
            (targetDrag, twin.targetDrag) = (twin.targetDrag, targetDrag);
            (clip, twin.clip) = (twin.clip, clip);
            Place();
            return;
        }
        move.Kill();
        move = DropRule.FlyBack(Node, Vector2.Zero, Snap).OnComplete(() => isDrag = false);
    }

    ItemDragPuzzle? TwinAt(Vector2 at)
    {
        var key = PictureKey;
        if (level == null || key == null) return null;
        foreach (var other in level.itemDragPuzzles)
        {
            if (other == this || other == null || other.correct || other.PictureKey != key || other.targetDrag == null) continue;
            if (Vector2.Distance(at, other.targetDrag.Node.WorldPosition) <= Reach) return other;
        }
        return null;
    }

    void Place()
    {
        correct = true;
        var target = targetDrag!.Node;
        KillTweens();
        turn = Node.RotateTo(0, Snap);
        pop = Node.ScaleTo(defaultScale * 1.5f, Pop).SetEase(Ease.OutBack).OnComplete(() =>
            pop = Node.ScaleTo(defaultScale, Pop).SetEase(Ease.InBack).OnComplete(() =>
            {
                if (target.IsDying) return;
                Node.SetParent(target, true);
                EventDispatcher.Instance.Dispatch(new EventKey.EffectStar(new Vector3(Node.WorldPosition, 0)));
            }));
        move = Node.MoveTo(target.WorldPosition, Snap).SetEase(Ease.Flash).OnComplete(() =>
        {
            GameSound.Play(SFXType.DropSomeThing);
            EventDispatcher.Instance.Dispatch(new EventKey.OnCorrectPuzzle());
            isDrag = false;
            if (clip != null) SoundManager.Instance?.Spell(clip);
        });
    }

    void KillTweens() { move.Kill(); turn.Kill(); pop.Kill(); }

    protected override void OnDestroy() => KillTweens();
}
