using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Activities;
using Pebblewood.Game.Data;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Sessions;

/// <summary>
/// The classroom's tracing corner: a tap on the little board at the easel brings in the big board with the four
/// sets; a set fills the item grid, an item opens the writing screen. A finished item (or the writing screen's
/// close button) comes back to the grid; the board's own close button sends it away again.
/// </summary>
public sealed class SessionTracing : Component
{
    public const float BoardSeconds = 0.75f, ButtonGrow = 0.35f, ButtonStagger = 0.15f, ButtonPulse = 1.03f;

    public ButtonBase? buttonPlaySession;
    public Node? puzzleGO, selectLevelGO;
    public List<Node> typeTracingLevel = new();
    public Node? board, posBoard;
    public Vector2 startPosBoard;
    public ClassroomSession? classroom;
    public Node? levelType;
    public ContainerTracing? containerTracing;
    public TracingManager? tracingManager;
    public ButtonBase? buttonClose;
    public Tween tweenBoard;
    public GameDataSO? gameDataSO;
    /// <summary>The hint hand at the little board, while the board is away.</summary>
    public Node? handTut;

    /// <summary>The set on the grid, -1 before one is picked.</summary>
    public int CurrentSet { get; private set; } = -1;

    protected override void OnCreate()
    {
        if (board != null) startPosBoard = board.WorldPosition;
        buttonPlaySession?.onClick.AddListener(OnButtonPlayTracing);
    }

    protected override void OnStart()
    {
        gameDataSO = ResourcesData.Instance.GameDataSO;
        if (gameDataSO != null) TracingContent.Fill(gameDataSO);
        for (int i = 0; i < typeTracingLevel.Count; i++)
        {
            var b = typeTracingLevel[i];
            After(ButtonStagger * i, () => b.ScaleTo(ButtonPulse, ButtonGrow).SetEase(Ease.Flash));
        }
        buttonClose?.onClick.AddListener(OnClose);
        this.RegisterListener<EventKey.SelectTracingType>(SelectTracingType, false);
        this.RegisterListener<EventKey.SelectLevelTracing>(SelectLevelTracing, false);
    }

    protected override void OnEnable()
    {
        // back in the corner (the day came back to tracing): the board waits to be asked for
        if (puzzleGO == null || !puzzleGO.ActiveSelf) handTut?.SetActive(ResourcesData.IsTut);
    }

    protected override void OnDestroy() => tweenBoard.Kill();

    /// <summary>
    /// What a child does next in the corner: ask for the board, pick a set, pick an item; while a letter is written
    /// the letter's own hand shows each stroke.
    /// </summary>
    public ChildMove NextMove()
    {
        if (tweenBoard.IsActive || !Node.ActiveInHierarchy) return ChildMove.Wait;
        if (puzzleGO is not { ActiveInHierarchy: true })
            return buttonPlaySession is { } play && play.Node.ActiveInHierarchy ? ChildMove.Tap(play.Node) : ChildMove.Wait;
        if (tracingManager is { } tm && tm.Node.ActiveInHierarchy) return ChildMove.Wait;
        if (CurrentSet >= 0 && containerTracing?.content is { } grid && grid.ActiveInHierarchy)
        {
            var items = grid.Children;
            int shown = 0;
            for (int i = 0; i < items.Count; i++) if (items[i].ActiveSelf) shown++;
            if (shown == 0) return ChildMove.Wait;
            // item after item, as a child goes along the row
            int want = (tracingManager?.itemsStarted ?? 0) % shown, k = 0;
            for (int i = 0; i < items.Count; i++)
            {
                var c = items[i];
                if (!c.ActiveSelf) continue;
                if (k++ == want) return c.GetComponent<ItemLevelTracing>()?.button is { } b ? ChildMove.Tap(b.Node) : ChildMove.Tap(c);
            }
            return ChildMove.Wait;
        }
        foreach (var t in typeTracingLevel)
            if (t.ActiveInHierarchy && t.Scale.X >= 0.99f && !Rt.Tweens.IsTweening(t))
                return t.GetComponent<LevelTracingType>()?.buttonPuzzle is { } b ? ChildMove.Tap(b.Node) : ChildMove.Tap(t);
        return ChildMove.Wait;
    }

    public void BoardMoveIn(Action? onComplete = null)
    {
        if (board == null) return;
        tweenBoard.Kill();
        var to = posBoard?.WorldPosition ?? Vector2.Zero;
        tweenBoard = board.MoveTo(to, BoardSeconds).SetEase(Ease.OutBack);
        if (onComplete != null) tweenBoard.OnComplete(onComplete);
    }

    public void BoardMoveOut(Action? onComplete = null)
    {
        if (board == null) return;
        tweenBoard.Kill();
        tweenBoard = board.MoveTo(startPosBoard, BoardSeconds).SetEase(Ease.InBack);
        if (onComplete != null) tweenBoard.OnComplete(onComplete);
    }

    public void OnButtonPlayTracing()
    {
        puzzleGO?.SetActive(true);
        selectLevelGO?.SetActive(true);
        containerTracing?.Node.SetActive(true);
        tracingManager?.Node.SetActive(false);
        levelType?.SetActive(false);
        handTut?.SetActive(false);
        foreach (var b in typeTracingLevel) { b.KillTweens(); b.Scale = Vector2.Zero; }
        BoardMoveIn(() =>
        {
            for (int i = 0; i < typeTracingLevel.Count; i++)
            {
                var b = typeTracingLevel[i];
                After(ButtonStagger * i, () => b.ScaleTo(1, ButtonGrow).SetEase(Ease.Flash));
            }
        });
    }

    public void OnClose()
    {
        tracingManager?.OnClose();
        BoardMoveOut(() =>
        {
            puzzleGO?.SetActive(false);
            handTut?.SetActive(ResourcesData.IsTut);
        });
    }

    public void SelectTracingType(EventKey.SelectTracingType data)
    {
        if (data.idType < 0 || gameDataSO == null || data.idType >= gameDataSO.Tracing.Count)
        {
            Log.Warning($"Tracing: there is no set {data.idType}");
            return;
        }
        CurrentSet = data.idType;
        puzzleGO?.SetActive(true);
        selectLevelGO?.SetActive(true);
        tracingManager?.Node.SetActive(false);
        levelType?.SetActive(false);
        containerTracing?.Node.SetActive(true);
        containerTracing?.SpawnListLevel(data.idType);
        BoardMoveIn();
    }

    public void SelectLevelTracing(EventKey.SelectLevelTracing data)
    {
        var sets = gameDataSO?.Tracing;
        if (sets == null || data.idType < 0 || data.idType >= sets.Count) { Log.Warning($"Tracing: there is no set {data.idType}"); return; }
        var set = sets[data.idType];
        bool names = data.idType == TracingContent.Names;
        int count = names ? set.Names.Count : set.Shapes.Count;
        if (data.indexLevel < 0 || data.indexLevel >= count) { Log.Warning($"Tracing: set {data.idType} has no item {data.indexLevel}"); return; }
        if (tracingManager == null) return;

        selectLevelGO?.SetActive(false);
        tracingManager.Node.SetActive(true);
        if (!names)
        {
            var template = set.Shapes[data.indexLevel];
            tracingManager.SpawnLevel(data.idType, template, null);
            tracingManager.shape?.EnableTut(template.Name);
        }
        else tracingManager.SpawnLevel(data.idType, null, set.Names[data.indexLevel]);
    }
}

/// <summary>A set button of the board.</summary>
public sealed class LevelTracingType : Component
{
    public ButtonBase? buttonPuzzle;
    public int idPuzzle;

    protected override void OnCreate() => buttonPuzzle?.onClick.AddListener(OnSelectTracingType);

    public void OnSelectTracingType() => EventDispatcher.Instance.Dispatch(new EventKey.SelectTracingType(idPuzzle));
}

/// <summary>The item grid: one icon per item of a set, children reused from one set to the next.</summary>
public sealed class ContainerTracing : Component
{
    public const int Columns = 9;
    public static readonly Vector2 Spacing = new(150, 150);
    public const float RowWidth = 1340;

    public GameDataSO? gameDataSO;
    public Node? content;
    public Template? itemTemplate;

    public void SpawnListLevel(int id)
    {
        gameDataSO ??= ResourcesData.Instance.GameDataSO;
        if (content == null || gameDataSO == null || id < 0 || id >= gameDataSO.Tracing.Count) return;
        var icons = gameDataSO.Tracing[id].IconLevel;
        // names are wider than letters: their cards grow and the row holds fewer
        float scale = id == TracingContent.Digits ? ItemLevelTracing.DigitScale : ItemLevelTracing.OtherScale;
        float widest = icons.Count == 0 ? 0 : icons.Max(i => i?.Size.X ?? 0);
        float stepX = MathF.Max(Spacing.X, (ItemLevelTracing.CardWidth(widest) + 24) * scale);
        int columns = Math.Clamp((int)(RowWidth / stepX), 1, Math.Min(Columns, Math.Max(1, icons.Count)));
        int rows = (icons.Count + columns - 1) / columns;
        for (int k = 0; k < icons.Count; k++)
        {
            var node = k < content.ChildCount ? content.GetChild(k) : itemTemplate?.Instantiate(content);
            var item = node?.GetComponent<ItemLevelTracing>();
            if (node == null || item == null) { Log.Error("Tracing: the grid's item template makes no item"); return; }
            // rows from the top, each row centred
            int row = k / columns, col = k % columns;
            int inRow = Math.Min(columns, icons.Count - row * columns);
            node.Position = new Vector2((col - (inRow - 1) / 2f) * stepX, ((rows - 1) / 2f - row) * Spacing.Y);
            item.OnInitItemLevel(id, k, icons[k]);
            node.SetActive(true);
        }
        for (int k = icons.Count; k < content.ChildCount; k++) content.GetChild(k).SetActive(false);
    }
}

/// <summary>One item of the grid: its icon on a card; a tap picks it.</summary>
public sealed class ItemLevelTracing : Component
{
    public const float DigitScale = 0.75f, OtherScale = 0.85f;
    public const float CardSide = 160, CardMargin = 44;

    /// <summary>The card is square, or as wide as a long icon needs.</summary>
    public static float CardWidth(float iconWidth) => MathF.Max(CardSide, iconWidth + CardMargin);
    public Image? contentImg, transImg;
    public ButtonBase? button;
    public int idType, indexLevel;
    bool bound;

    protected override void OnStart()
    {
        if (bound || button == null) return;
        bound = true;
        button.onClick.AddListener(OnSelectLevel);
    }

    public void OnInitItemLevel(int idType_, int indexLevel_, Sprite? iconLevel)
    {
        idType = idType_;
        indexLevel = indexLevel_;
        foreach (var img in new[] { contentImg, transImg })
        {
            if (img == null) continue;
            img.Sprite = iconLevel;
            if (iconLevel != null) img.Node.Size = iconLevel.Size;
        }
        Node.Width = CardWidth(iconLevel?.Size.X ?? 0);
        Node.Scale = new Vector2(idType == TracingContent.Digits ? DigitScale : OtherScale);
    }

    public void OnSelectLevel() => EventDispatcher.Instance.Dispatch(new EventKey.SelectLevelTracing(idType, indexLevel));
}
