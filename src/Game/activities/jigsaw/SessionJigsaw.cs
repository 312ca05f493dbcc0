using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Services;

namespace Pebblewood.Game.Activities;

/// <summary>
/// The jigsaw of the puzzle corner: a board slides in with a grid of picture thumbnails (two buttons switch
/// between the alphabet pictures and the others); a thumbnail opens a jigsaw of its picture, and a finished or
/// closed jigsaw brings the grid back.
/// </summary>
public sealed class SessionJigsaw : Component
{
    public enum JigsawType { Alphabet = 0, Picture = 1 }

    public const float BoardSeconds = 0.75f;

    // ---- template ----
    public Node? board, posBoard, selectLevelGO, groupPickLevel, groupLevels, contentLevels;
    public ButtonBase? ButtonJigsawAlphabet, ButtonJigsawPicture, ButtonCloseJigsaw, ButtonCloseJigsawLevels;
    /// <summary>Makes a jigsaw level under the given parent.</summary>
    public Func<Node, LevelManager>? levelTemplate;
    /// <summary>Makes a thumbnail under the given parent.</summary>
    public Func<Node, ItemLevelJigsaw>? itemTemplate;

    // ---- state ----
    public Vector3 startPosBoard;
    public List<ItemLevelJigsaw> listLevels = new();
    public LevelManager? levelJigsaw;
    public GameDataSO? gameDataSO;
    public Tween tweenBoard;
    /// <summary>The type whose thumbnails were spawned last.</summary>
    public JigsawType shownType = JigsawType.Picture;

    // set up when made, before the first opening: the first thumbnails are kept for reuse, and the board's
    // start is where the template put it, not where the first slide had taken it by the next frame
    protected override void OnCreate()
    {
        if (board != null) startPosBoard = new Vector3(board.WorldPosition, 0);
        ButtonJigsawAlphabet?.onClick.AddListener(() => PlayJigsaw(JigsawType.Alphabet));
        ButtonJigsawPicture?.onClick.AddListener(() => PlayJigsaw(JigsawType.Picture));
        ButtonCloseJigsaw?.onClick.AddListener(OnCloseJigsaw);
        ButtonCloseJigsawLevels?.onClick.AddListener(OnCloseJigsawLevels);
        this.RegisterListener<EventKey.PlayLevelJigsaw>(PlayLevelJigsaw, false);
        this.RegisterListener<EventKey.OnCloseLevelJigsaw>(OnCloseLevelJigsaw, false);
    }

    protected override void OnDestroy() => tweenBoard.Kill();

    Vector2 StartPos => new(startPosBoard.X, startPosBoard.Y);

    /// <summary>What a child does next: pick a picture, then pull each piece from the strip into its place.</summary>
    public ChildMove NextMove()
    {
        if (tweenBoard.IsActive) return ChildMove.Wait;
        if (levelJigsaw is { IsDestroyed: false } level && level.Node.ActiveInHierarchy)
        {
            if (level.IsWon) return ChildMove.Wait;
            ItemPiece? best = null;
            foreach (var p in level.itemPieces)
                if (p != null && !p.IsDestroyed && p.Node.ActiveInHierarchy && !p.isSpawned && p.slotCorrect != null
                    && (best == null || p.Node.WorldPosition.Y > best.Node.WorldPosition.Y))
                    best = p;
            return best != null ? ChildMove.Drag(best.Node, best.slotCorrect!.Node.WorldPosition, 0.5f) : ChildMove.Wait;
        }
        if (selectLevelGO is not { ActiveInHierarchy: true }) return ChildMove.Wait;
        foreach (var t in listLevels)
            if (t != null && !t.IsDestroyed && t.Node.ActiveInHierarchy) return ChildMove.Tap(t.button?.Node ?? t.Node);
        return ChildMove.Wait;
    }

    public void OnPlayJigsaw()
    {
        gameDataSO = ResourcesData.Instance.GameDataSO;
        if (gameDataSO != null) JigsawContent.Fill(gameDataSO);
        // a type without pictures offers no button that would open an empty grid
        ButtonJigsawAlphabet?.Node.SetActive(Pictures(JigsawType.Alphabet).Count > 0);
        ButtonJigsawPicture?.Node.SetActive(Pictures(JigsawType.Picture).Count > 0);
        selectLevelGO?.SetActive(true);
        groupLevels?.SetActive(true);
        groupPickLevel?.SetActive(false);
        SpawnItemLevel();
        BoardMoveIn(null);
    }

    List<Sprite> Pictures(JigsawType type)
    {
        var data = gameDataSO?.jigsawData;
        return (type == JigsawType.Alphabet ? data?.Alphabet : data?.Picture) ?? new List<Sprite>();
    }

    public void BoardMoveIn(Action? onComplete)
    {
        tweenBoard.Kill();
        if (board == null || posBoard == null) { Guard.Run(() => onComplete?.Invoke(), "jigsaw board"); return; }
        tweenBoard = board.MoveTo(posBoard.WorldPosition, BoardSeconds).SetEase(Ease.OutBack).OnComplete(onComplete);
    }

    public void BoardMoveOut(Action? onComplete)
    {
        tweenBoard.Kill();
        if (board == null) { Guard.Run(() => onComplete?.Invoke(), "jigsaw board"); return; }
        tweenBoard = board.MoveTo(StartPos, BoardSeconds).SetEase(Ease.InBack).OnComplete(onComplete);
    }

    /// <summary>The picture grid.</summary>
    public void SpawnItemLevel() => SpawnLevels(JigsawType.Picture);

    public void PlayJigsaw(JigsawType jigsawType)
    {
        BoardMoveOut(() =>
        {
            groupPickLevel?.SetActive(false);
            groupLevels?.SetActive(true);
            SpawnLevels(jigsawType);
            BoardMoveIn(null);
        });
    }

    /// <summary>Shows one thumbnail per picture of the type, reusing those made before; the rest are hidden.</summary>
    public void SpawnLevels(JigsawType jigsawType)
    {
        foreach (var t in listLevels) t?.Node.SetActive(false);
        shownType = jigsawType;
        var pictures = Pictures(jigsawType);
        for (int k = 0; k < pictures.Count; k++)
        {
            ItemLevelJigsaw? item = k < listLevels.Count ? listLevels[k] : null;
            if (item == null || item.IsDestroyed)
            {
                if (itemTemplate == null || contentLevels == null) { Log.Warning("Jigsaw: no thumbnail template"); return; }
                item = itemTemplate(contentLevels);
                if (k < listLevels.Count) listLevels[k] = item; else listLevels.Add(item);
            }
            item.InitItem(k, pictures[k], jigsawType);
            item.Node.SetActive(true);
        }
    }

    public void PlayLevelJigsaw(EventKey.PlayLevelJigsaw data)
    {
        var type = (JigsawType)data.jigsawType;
        var pictures = Pictures(type);
        var picture = SceneKit.Entry(pictures, data.index, "jigsawData." + type, "Jigsaw");
        if (picture == null || levelTemplate == null) return;
        selectLevelGO?.SetActive(false);
        levelJigsaw?.Node.Destroy();
        levelJigsaw = levelTemplate(Node);
        levelJigsaw.OnLevelStart(picture);
        if (type == JigsawType.Picture) GameServices.Instance?.PlayJigsawPicture(data.index);
        else GameServices.Instance?.PlayJigsawAlphabet(data.index);
        GameServices.Instance?.PlayStep("Jigsaw");
    }

    public void OnCloseLevelJigsaw(EventKey.OnCloseLevelJigsaw _)
    {
        selectLevelGO?.SetActive(true);
        if (board != null) board.WorldPosition = StartPos;
        BoardMoveIn(null);
    }

    public void OnCloseJigsaw() => BoardMoveOut(() => Node.SetActive(false));

    public void OnCloseJigsawLevels()
    {
        tweenBoard.Kill();
        Node.SetActive(false);
    }

    /// <summary>The corner is left: the running jigsaw goes and the board waits where it starts from.</summary>
    public void Leave()
    {
        tweenBoard.Kill();
        if (levelJigsaw != null && !levelJigsaw.IsDestroyed) levelJigsaw.Node.Destroy();
        levelJigsaw = null;
        if (board != null) board.WorldPosition = StartPos;
        Node.SetActive(false);
    }
}

/// <summary>A thumbnail of the grid: tapped, it asks for the jigsaw of its picture.</summary>
public sealed class ItemLevelJigsaw : Component
{
    public Image? content;
    public ButtonBase? button;
    public int index;
    public SessionJigsaw.JigsawType jigsawType;

    protected override void OnCreate() => button?.onClick.AddListener(OnButtonClick);

    public void InitItem(int index, Sprite spr, SessionJigsaw.JigsawType jigsawType)
    {
        this.index = index;
        this.jigsawType = jigsawType;
        if (content != null) content.Sprite = spr;
    }

    public void OnButtonClick() => EventDispatcher.Instance.Dispatch(new EventKey.PlayLevelJigsaw(index, (int)jigsawType));
}
