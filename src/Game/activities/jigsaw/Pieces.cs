using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;

namespace Pebblewood.Game.Activities;

/// <summary>How a piece shows its part of the picture: a copy of the whole picture under the piece's shape, soft-masked.</summary>
static class PieceFill
{
    /// <summary>
    /// Takes the slot's shape as the piece's own picture and puts a copy of <paramref name="picture"/> under it,
    /// laid where the picture lies, so the piece shows exactly what its slot covers and carries it along.
    /// </summary>
    public static Image Init(Node piece, SlotPiece slot, Image picture)
    {
        var shape = piece.GetComponent<Image>() ?? piece.AddComponent<Image>();
        shape.Sprite = slot.Shape;
        shape.Color = Color.White;
        piece.Size = slot.Node.Size;
        piece.Pivot = slot.Node.Pivot;
        piece.WorldPosition = slot.Node.WorldPosition;
        var mask = piece.GetComponent<Mask>() ?? piece.AddComponent<Mask>();
        mask.Soft = true;

        var fillNode = new Node("Fill", piece) { Size = picture.Node.Size, Pivot = picture.Node.Pivot };
        fillNode.WorldPosition = picture.Node.WorldPosition;
        // a mask's own shape takes no taps: the copy does, cut to the shape like its drawing
        var fill = fillNode.AddComponent(new Image(picture.Sprite) { Color = Color.White, PreserveAspect = picture.PreserveAspect });
        fillNode.SetActive(true);
        if (slot.edge != null)
            new Node("Edge", piece) { Size = slot.Node.Size, Pivot = slot.Node.Pivot }.AddComponent(new Image(slot.edge) { ReceivesTaps = false });
        return fill;
    }
}

/// <summary>A piece waiting in the strip. Pressed, it is pulled out: a <see cref="Piece"/> takes the finger and it waits, greyed, hidden once let go.</summary>
public sealed class ItemPiece : Component, IPointerDown
{
    public static readonly Color Pulled = new(0.5f, 0.5f, 0.5f, 1);

    public SlotPiece? slotCorrect;
    public int idPiece;
    public bool isSpawned;
    public Image? imageFill;
    public ButtonBase? buttonPiece;
    public Vector3 baseScale = Vector3.One;

    public void InitPiece(SlotPiece slotPiece, Image imageFill_, int idPiece_)
    {
        idPiece = idPiece_;
        slotCorrect = slotPiece;
        imageFill = PieceFill.Init(Node, slotPiece, imageFill_);
    }

    public void OnPointerDown(in PointerEventInfo e) => OnButtonPieceClick();

    public void OnButtonPieceClick()
    {
        if (isSpawned) return;
        isSpawned = true;
        if (imageFill != null) imageFill.Color = Pulled;
        EventDispatcher.Instance.Dispatch(new EventKey.OnDragPiece(idPiece, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Node.Rotation * MathUtil.Deg2Rad)));
    }

    public void DoneDragItemPiece(EventKey.DoneDragItemPiece data)
    {
        if (data.idPiece == idPiece) Node.SetActive(false);
    }

    public void ReturnItemPiece(EventKey.ReturnItemPiece data)
    {
        if (data.idPiece != idPiece) return;
        Node.SetActive(true);
        isSpawned = false;
        if (imageFill != null) imageFill.Color = Color.White;
    }
}

/// <summary>
/// A piece pulled out of the strip. It follows the finger; let go within <see cref="SnapReach"/> of its slot it
/// snaps in, within <see cref="StripReach"/> (across) of the strip it goes back there, anywhere else it stays
/// where it was dropped with the wrong sound, to be dragged again.
/// </summary>
public sealed class Piece : Component, IPointerUp, IBeginDrag, IDrag, IEndDrag
{
    public const float SnapReach = 180, StripReach = 200, Step = 0.1f;
    /// <summary>A piece lying on the board keeps this far inside the screen's edges.</summary>
    public const float EdgeKeep = 200;

    public Image? imgFill;
    public SlotPiece? correctSlot;
    public bool IsInstalled;
    public Vector2 offset;
    public bool isMatch, isReturnScroll, isDragUpdate, hasDrag, isDragNor;
    public Vector2 startPos;
    public int idPiece;
    public Vector2 widthHeigh;

    bool dragging;
    Tween move, scale;

    /// <summary>Flying into its slot: a child waits for it.</summary>
    public bool IsMoving => move.IsActive;

    public void InitPiece(SlotPiece slotPiece, Image imageFill, int idPiece_, Node? scrollTrans)
    {
        idPiece = idPiece_;
        correctSlot = slotPiece;
        imgFill = PieceFill.Init(Node, slotPiece, imageFill);
        Node.Scale = Vector2.One;
        startPos = scrollTrans != null ? scrollTrans.WorldPosition : Node.WorldPosition;
        widthHeigh = Runtime.CanvasSize / 2;
    }

    /// <summary>Takes the press that pulled it out, so the finger's release and drag reach it.</summary>
    public void TakePointer()
    {
        hasDrag = true;
        isDragUpdate = true;
        Rt.Input.SetPressTarget(Node);
    }

    protected override void OnUpdate(float dt)
    {
        if (!isDragUpdate) return;
        Node.WorldPosition = Clamp(Rt.Input.Position, 0);
        CheckDistanceCorrect();
    }

    public void CheckDistanceCorrect()
    {
        if (correctSlot == null) return;
        var at = Node.WorldPosition;
        isMatch = Vector2.Distance(at, correctSlot.Node.WorldPosition) < SnapReach;
        isReturnScroll = Vector2.Distance(new Vector2(at.X, startPos.Y), startPos) < StripReach;
    }

    public void OnPointerUp(in PointerEventInfo e)
    {
        if (!isDragUpdate) return;
        isDragUpdate = false;
        if (IsInstalled || isDragNor) return;
        Node.WorldPosition = Clamp(e.Position, 0);
        CheckDistanceCorrect();
        scale.Kill();
        scale = Node.ScaleTo(1, Step);
        isDragNor = true;
        EventDispatcher.Instance.Dispatch(new EventKey.DoneDragItemPiece(idPiece));
        Outcome();
    }

    public void OnBeginDrag(in PointerEventInfo e)
    {
        // the first pull follows the finger on its own until the release
        if (IsInstalled || !isDragNor) return;
        dragging = true;
        Node.SetAsLastSibling();
        isDragUpdate = false;
        offset = Node.WorldPosition - e.Position;
        scale.Kill();
        scale = Node.ScaleTo(LevelManager.PulledScale, Step);
    }

    public void OnDrag(in PointerEventInfo e)
    {
        if (IsInstalled || !dragging) return;
        Node.WorldPosition = Clamp(e.Position + offset, EdgeKeep);
        CheckDistanceCorrect();
    }

    public void OnEndDrag(in PointerEventInfo e)
    {
        if (IsInstalled || !dragging) return;
        dragging = false;
        Node.WorldPosition = Clamp(e.Position + offset, EdgeKeep);
        CheckDistanceCorrect();
        scale.Kill();
        scale = Node.ScaleTo(1, Step);
        Outcome();
    }

    /// <summary>Inside the screen; <paramref name="keep"/> units off its left and bottom edges.</summary>
    Vector2 Clamp(Vector2 p, float keep)
        => new(Math.Clamp(p.X, keep - widthHeigh.X, widthHeigh.X), Math.Clamp(p.Y, keep - widthHeigh.Y, widthHeigh.Y));

    void Outcome()
    {
        if (correctSlot != null) DropRule.Measure(Node.WorldPosition, correctSlot.Node.WorldPosition);
        if (isMatch && correctSlot != null)
        {
            GameSound.Play(SFXType.DropSomeThing);
            IsInstalled = true;
            correctSlot.IsFull = true;
            var slot = correctSlot;
            scale.Kill();
            move = Node.MoveTo(slot.Node.WorldPosition, Step).SetEase(Ease.Linear).OnComplete(() =>
                scale = Node.PunchScale(new Vector2(0.15f), Step, 2, 2).OnComplete(() =>
                    scale = Node.ScaleTo(1, Step).OnComplete(() =>
                    {
                        if (slot.IsDestroyed) return;
                        Node.SetParent(slot.Node, true);
                        EventDispatcher.Instance.Dispatch(new EventKey.CheckProgress());
                        EventDispatcher.Instance.Dispatch(new EventKey.EffectStar(new Vector3(Node.WorldPosition, 0)));
                    })));
            return;
        }
        if (isReturnScroll)
        {
            GameSound.Play(SFXType.DropSomeThing);
            EventDispatcher.Instance.Dispatch(new EventKey.ReturnItemPiece(idPiece));
            Node.Destroy();
            return;
        }
        GameSound.Play(SFXType.Incorrect);
    }

    protected override void OnDestroy() { move.Kill(); scale.Kill(); }
}
