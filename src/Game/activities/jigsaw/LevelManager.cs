using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;
using Pebblewood.Game.Services;

namespace Pebblewood.Game.Activities;

/// <summary>A slot of the picture frame: its image's sprite is the shape of the piece that belongs there.</summary>
public sealed class SlotPiece : Component
{
    public bool IsFull;
    public Image? image;
    /// <summary>The outline of the shape, drawn over a piece so that neighbours stay told apart.</summary>
    public Sprite? edge;
    public Sprite? Shape => image?.Sprite;
}

/// <summary>
/// One jigsaw: the empty frame cut into slots, the shuffled pieces waiting in a scrolling strip, and the full
/// picture that shines when every slot is filled; 2.5 s later the level closes.
/// </summary>
public sealed class LevelManager : Component
{
    public const float StripScale = 0.6f, PulledScale = 1.15f, WinWait = 2.5f;

    // ---- template ----
    public SlotPiece[] slotPieces = Array.Empty<SlotPiece>();
    public Node[] transStarts = Array.Empty<Node>();
    public Node? dragTrans, contenPieces;
    public Func<Node, ItemPiece>? itemPieceTemplate;
    public Func<Node, Piece>? pieceTemplate;
    public Image? imageHint, hintTrans;
    public ScrollView? scrollRect;
    public ButtonBase? btnCloseLevel;
    /// <summary>Spacing of the pieces down the strip, in the strip's units.</summary>
    public float stripSpacing = 300;

    // ---- state ----
    public List<ItemPiece> itemPieces = new();
    public List<Piece> pieces = new();
    public Tween tweenDelay;

    /// <summary>Collects every slot below the level.</summary>
    public void ValidateLevel() => slotPieces = Node.GetComponentsInChildren<SlotPiece>(true).ToArray();

    protected override void OnCreate()
    {
        this.RegisterListener<EventKey.OnDragPiece>(OnDragPiece, false);
        this.RegisterListener<EventKey.CheckProgress>(_ => CheckProgress(), false);
        this.RegisterListener<EventKey.DoneDragItemPiece>(DoneDragItemPiece, false);
        this.RegisterListener<EventKey.ReturnItemPiece>(ReturnItemPiece, false);
        btnCloseLevel?.onClick.AddListener(OnCloseLevel);
    }

    protected override void OnDestroy() => tweenDelay.Kill();

    public bool IsWon { get; private set; }

    public void OnLevelStart(Sprite img)
    {
        if (imageHint != null) { imageHint.Sprite = img; imageHint.Node.SetActive(false); }
        if (hintTrans != null) { hintTrans.Sprite = img; hintTrans.Node.SetActive(true); }
        pieces.Clear();
        Shuffle(slotPieces);
        for (int i = 0; i < slotPieces.Length; i++)
        {
            if (itemPieceTemplate == null || contenPieces == null || imageHint == null) break;
            var item = itemPieceTemplate(slotPieces[i].Node);
            item.InitPiece(slotPieces[i], imageHint, i);
            item.Node.SetParent(contenPieces, true);
            item.Node.Scale = new Vector2(StripScale);
            itemPieces.Add(item);
        }
        Relayout();
        Log.Info("Jigsaw: the strip holds " + string.Join(", ", itemPieces.Select(p => p.slotCorrect?.Name)));
    }

    /// <summary>The strip lists the pieces it shows top down, in their shuffled order, with no gaps.</summary>
    void Relayout()
    {
        if (contenPieces == null) return;
        int n = 0;
        foreach (var item in itemPieces)
            if (item != null && item.Node.ActiveSelf) item.Node.Position = new Vector2(0, -stripSpacing * (n++ + 0.5f));
        contenPieces.Size = new Vector2(contenPieces.Size.X, stripSpacing * n);
    }

    /// <summary>A Fisher-Yates shuffle in place.</summary>
    public static void Shuffle<T>(T[] ts)
    {
        for (int i = 0; i < ts.Length - 1; i++)
        {
            int r = Rt.Random.Range(i, ts.Length);
            (ts[i], ts[r]) = (ts[r], ts[i]);
        }
    }

    void OnDragPiece(EventKey.OnDragPiece data)
    {
        if (data.idPiece < 0 || data.idPiece >= slotPieces.Length || pieceTemplate == null || dragTrans == null || imageHint == null)
        {
            Log.Warning($"Jigsaw: no piece {data.idPiece} to pull out");
            return;
        }
        var piece = pieceTemplate(dragTrans);
        piece.Node.SetActive(false);
        piece.Node.SetAsLastSibling();
        piece.InitPiece(slotPieces[data.idPiece], imageHint, data.idPiece, scrollRect?.Node);
        piece.Node.WorldPosition = Rt.Input.Position;
        piece.Node.Scale = new Vector2(PulledScale);
        piece.Node.SetActive(true);
        if (scrollRect != null) scrollRect.Enabled = false;
        pieces.Add(piece);
        piece.TakePointer();
    }

    ItemPiece? ItemOf(int id) => itemPieces.FirstOrDefault(p => p != null && p.idPiece == id);

    public void DoneDragItemPiece(EventKey.DoneDragItemPiece data)
    {
        ItemOf(data.idPiece)?.DoneDragItemPiece(data);
        Relayout();
        if (scrollRect != null) scrollRect.Enabled = true;
    }

    public void ReturnItemPiece(EventKey.ReturnItemPiece data)
    {
        ItemOf(data.idPiece)?.ReturnItemPiece(data);
        Relayout();
        if (scrollRect != null) scrollRect.Enabled = true;
    }

    public void CheckProgress()
    {
        // the faint picture stays as a guide until the whole picture is there
        if (!IsWon && slotPieces.Length > 0 && slotPieces.All(s => s.IsFull)) OnWin();
    }

    public void OnWin()
    {
        IsWon = true;
        DayJournal.Note(DayJournal.Jigsaw);
        hintTrans?.Node.SetActive(false);
        if (imageHint != null)
        {
            imageHint.Node.SetActive(true);
            imageHint.Node.SetAsLastSibling();
            imageHint.Color = Color.White;
            imageHint.Node.GetComponent<Shine>()?.Play();
            // the whole picture lies over the pieces now: they need not be cut out every frame any more
            foreach (var p in pieces) if (p != null && !p.IsDestroyed && p.IsInstalled) p.Node.SetActive(false);
        }
        GameSound.Play(SFXType.DoneSomething);
        tweenDelay.Kill();
        tweenDelay = After(WinWait, () =>
        {
            EventDispatcher.Instance.Dispatch(new EventKey.OnCloseLevelJigsaw());
            Node.SetActive(false);
        });
    }

    public void OnCloseLevel()
    {
        tweenDelay.Kill();
        EventDispatcher.Instance.Dispatch(new EventKey.OnCloseLevelJigsaw());
        Node.SetActive(false);
    }
}
