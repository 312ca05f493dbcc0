using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;
using Pebblewood.Game.Services;
using Pebblewood.Game.Sessions;

namespace Pebblewood.Game.Activities;

/// <summary>
/// The classroom's puzzle corner: two entry buttons, one for the shape puzzle and one for the jigsaw. In the
/// shape puzzle a board slides in with the puzzle types; a type lays out a puzzle whose loose pieces the child
/// drags onto their silhouettes. When every piece is in, balloons fly and 1.5 s later a new puzzle of the same
/// type is laid out. Type <see cref="PictureType"/> plays the drawn picture layouts; every other type fills the
/// generic layout from the content's puzzle records.
/// </summary>
public sealed class SessionPuzzle : Component
{
    public const int PictureType = 3;
    public const int PictureLayouts = 4;
    public const float BoardSeconds = 0.75f, ButtonPop = 0.35f, ButtonStagger = 0.15f, NextPuzzle = 1.5f;
    /// <summary>The voice lines of the pieces' names live under this owner in the audio manifest.</summary>
    public const string VoiceOwner = nameof(SessionPuzzle);

    // ---- template ----
    public ButtonBase? buttonPlaySession, buttonPlayJigsaw, buttonClosePuzzleMode, buttonClosePuzzleLevel;
    public Node? puzzleGO, board, posBoard, posBoardOut, selectLevelGO, GameplayGO, handTutPickLevel;
    public ClassroomSession? classroom;
    public List<LevelPuzzle> levelPuzzle = new();
    public List<ItemTypePuzzle> itemTypePlay = new();
    public SessionJigsaw? SessionJigsaw;

    // ---- state ----
    public int countCorrect, conditionWin;
    public List<ItemDragPuzzle> ItemDragPuzzles = new();
    public List<Node> startPosItemDrags = new();
    public Vector2 startPosBoard;
    public GameDataSO? gameDataSO;
    public int currentIndexPlay;
    public Tween tweenSpawnLevel, tweenBoard;
    public LevelPuzzle? currentLevel;

    /// <summary>A puzzle screen is open (from a type's pick until a close button): only then may a finished puzzle lead to the next.</summary>
    public bool IsPlaying { get; private set; }

    // the first showing of the corner sets it up, before any tap can reach it
    protected override void OnCreate()
    {
        gameDataSO = ResourcesData.Instance.GameDataSO;
        if (gameDataSO != null)
        {
            PuzzleContent.Fill(gameDataSO);
            // the jigsaw's pictures (the alphabet ones are drawn in code) are made with the corner, not at its first opening
            JigsawContent.Fill(gameDataSO);
        }
        PuzzleContent.ReadVoices();
        buttonPlaySession?.onClick.AddListener(OnButtonPlayPuzzle);
        buttonPlayJigsaw?.onClick.AddListener(OnPlayJigsaw);
        buttonClosePuzzleMode?.onClick.AddListener(ClosePuzzleMode);
        buttonClosePuzzleLevel?.onClick.AddListener(ClosePuzzleLevel);
        if (board != null) startPosBoard = board.WorldPosition;
        this.RegisterListener<EventKey.OnPlayPuzzle>(OnPlayPuzzle, false);
        this.RegisterListener<EventKey.OnCorrectPuzzle>(OnCorrectPuzzle, false);
    }

    protected override void OnDestroy()
    {
        tweenSpawnLevel.Kill();
        tweenBoard.Kill();
    }

    // the classroom moves on to another corner: back here, the child finds the two entry buttons again, and a
    // jigsaw left open is not kept alive behind them
    protected override void OnDisable()
    {
        if (Node.IsDying) return;
        tweenSpawnLevel.Kill();
        tweenBoard.Kill();
        IsPlaying = false;
        GameplayGO?.SetActive(false);
        puzzleGO?.SetActive(false);
        if (board != null && posBoardOut != null) board.WorldPosition = posBoardOut.WorldPosition;
        SessionJigsaw?.Leave();
    }

    // ---------------- what a child does next ----------------

    /// <summary>
    /// The corner has no ending of its own (the child leaves with next or previous), but its games are played move by
    /// move: open the shape puzzle, pick a type, put each piece on its shape; in an open jigsaw, the jigsaw's moves.
    /// </summary>
    public ChildMove NextMove()
    {
        if (!Node.ActiveInHierarchy || tweenBoard.IsActive) return ChildMove.Wait;
        if (SessionJigsaw is { } jigsaw && jigsaw.Node.ActiveInHierarchy) return jigsaw.NextMove();
        if (puzzleGO is not { ActiveInHierarchy: true })
            return buttonPlaySession is { } play && play.Node.ActiveInHierarchy ? ChildMove.Tap(play.Node) : ChildMove.Wait;
        if (!IsPlaying)
        {
            if (selectLevelGO is not { ActiveInHierarchy: true }) return ChildMove.Wait;
            foreach (var b in itemTypePlay)
                if (b != null && b.Node.ActiveInHierarchy && b.Node.Scale.X >= 0.999f && !Rt.Tweens.IsTweening(b.Node))
                    return ChildMove.Tap(b.buttonPuzzle?.Node ?? b.Node);
            return ChildMove.Wait;
        }
        if (currentLevel == null || !currentLevel.Node.ActiveInHierarchy || tweenSpawnLevel.IsActive) return ChildMove.Wait;
        foreach (var p in ItemDragPuzzles)
            if (p is { correct: false, isDrag: false, targetDrag: { } target } && p.Node.ActiveInHierarchy && !Rt.Tweens.IsTweening(p.Node))
                return ChildMove.Drag(p.Node, target.Node.WorldPosition);
        return ChildMove.Wait;
    }

    // ---------------- the board ----------------

    public void BoardMoveIn(Action? onComplete) => MoveBoard(posBoard, Ease.OutBack, onComplete);
    public void BoardMoveOut(Action? onComplete) => MoveBoard(posBoardOut, Ease.InBack, onComplete);

    void MoveBoard(Node? to, Ease ease, Action? onComplete)
    {
        tweenBoard.Kill();
        if (board == null || to == null)
        {
            Guard.Run(() => onComplete?.Invoke(), "puzzle board");
            return;
        }
        tweenBoard = board.MoveTo(to.WorldPosition, BoardSeconds).SetEase(ease).OnComplete(onComplete);
    }

    // ---------------- the screens ----------------

    public void OnButtonPlayPuzzle()
    {
        puzzleGO?.SetActive(true);
        selectLevelGO?.SetActive(true);
        GameplayGO?.SetActive(false);
        foreach (var b in itemTypePlay) if (b != null) b.Node.Scale = Vector2.Zero;
        handTutPickLevel?.SetActive(false);
        BoardMoveIn(() =>
        {
            PopTypeButtons();
            handTutPickLevel?.SetActive(ResourcesData.IsTut);
        });
    }

    void PopTypeButtons()
    {
        for (int i = 0; i < itemTypePlay.Count; i++)
        {
            var b = itemTypePlay[i];
            if (b == null) continue;
            b.Node.KillTweens();
            b.Node.Scale = Vector2.Zero;
            After(ButtonStagger * i, () => { if (!b.IsDestroyed) b.Node.ScaleTo(1, ButtonPop).SetEase(Ease.Flash); });
        }
    }

    public void OnPlayJigsaw()
    {
        if (SessionJigsaw == null) { Log.Warning("Puzzle corner: no jigsaw to open"); return; }
        SessionJigsaw.Node.SetActive(true);
        SessionJigsaw.OnPlayJigsaw();
    }

    public void OnPlayPuzzle(EventKey.OnPlayPuzzle data)
    {
        foreach (var b in itemTypePlay) if (b != null) b.Node.ScaleTo(0, ButtonPop).SetEase(Ease.Flash);
        currentIndexPlay = data.idPuzzle;
        IsPlaying = true;
        SpawnPuzzle(data.idPuzzle);
    }

    /// <summary>Lays out a new puzzle of the type: the board goes out, comes back, and the pieces fly to their slots.</summary>
    public void SpawnPuzzle(int idPuzzle)
    {
        if (!IsPlaying) return;
        BoardMoveOut(() =>
        {
            if (!IsPlaying) return;
            selectLevelGO?.SetActive(false);
            foreach (var l in levelPuzzle) l?.Node.SetActive(false);
            BoardMoveIn(() => { if (IsPlaying) LayOut(idPuzzle); });
        });
    }

    void LayOut(int idPuzzle)
    {
        if (idPuzzle == PictureType)
        {
            int count = Math.Min(PictureLayouts, levelPuzzle.Count);
            var level = count > 0 ? levelPuzzle[Rt.Random.Range(0, count)] : null;
            if (level == null) { NothingToPlay($"no picture layouts (the corner holds {levelPuzzle.Count} layouts)"); return; }
            Begin(level);
            var slots = new RandomNoRepeat<Node>(level.startPosItemDrags);
            foreach (var piece in level.itemDragPuzzles)
                if (slots.Random() is { } slot) piece.InitPuzzle(slot, null, null, null);
            level.bg?.SetActive(true);
        }
        else
        {
            var level = levelPuzzle.Count > PictureLayouts ? levelPuzzle[PictureLayouts] : null;
            var record = SceneKit.Entry(gameDataSO?.PuzzleDatas, idPuzzle, "PuzzleDatas", "Puzzle corner");
            if (level == null) { NothingToPlay("no generic layout"); return; }
            if (record == null || record.DragPuzzle.Count == 0) { NothingToPlay($"puzzle type {idPuzzle} has no pieces"); return; }
            Begin(level);
            var slots = new RandomNoRepeat<Node>(level.startPosItemDrags);
            var sprites = new RandomNoRepeat<Sprite>(record.DragPuzzle);
            foreach (var piece in level.itemDragPuzzles)
            {
                var slot = slots.Random();
                var sprite = sprites.Random();
                if (slot == null) continue;
                // a picture listed twice takes the silhouette and name of its first place
                int k = sprite == null ? -1 : record.DragPuzzle.IndexOf(sprite);
                var bottom = k >= 0 && k < record.BottomPuzzle.Count ? record.BottomPuzzle[k] : null;
                if (bottom == null) Log.Warning($"Puzzle corner: type {idPuzzle} has no silhouette for piece {k}; it shows its own picture");
                var name = k >= 0 && k < record.sound.Count ? record.sound[k] : null;
                piece.InitPuzzle(slot, sprite, bottom ?? sprite, string.IsNullOrEmpty(name) ? null : PuzzleContent.Clip(name));
            }
        }
        countCorrect = 0;
        GameServices.Instance?.PlayPuzzle(idPuzzle);
        if (currentLevel != null)
            Log.Info($"Puzzle corner: type {idPuzzle} in {currentLevel.Name}: " + string.Join(", ", ItemDragPuzzles.Select(p =>
                $"{p.Node.Parent?.Name} -> {p.targetDrag?.Name}")));
    }

    void Begin(LevelPuzzle level)
    {
        currentLevel = level;
        ItemDragPuzzles = level.itemDragPuzzles;
        startPosItemDrags = level.startPosItemDrags;
        conditionWin = level.itemDragPuzzles.Count;
        foreach (var p in level.itemDragPuzzles) p.level = level;
        GameplayGO?.SetActive(true);
        level.Node.SetActive(true);
    }

    // nothing can be laid out: the child is back at the types instead of before an empty board
    void NothingToPlay(string why)
    {
        Log.Warning("Puzzle corner: " + why + "; back to the puzzle types");
        IsPlaying = false;
        GameplayGO?.SetActive(false);
        selectLevelGO?.SetActive(true);
        PopTypeButtons();
    }

    public void OnCorrectPuzzle(EventKey.OnCorrectPuzzle _)
    {
        // a piece that lands after its puzzle was closed finishes nothing
        if (!IsPlaying) return;
        countCorrect += 1;
        if (countCorrect != conditionWin) return;
        DayJournal.Note(DayJournal.Puzzle);
        currentLevel?.bg?.SetActive(false);
        GameSound.Play(SFXType.DoneSomething);
        classroom?.BalloonAnimation();
        tweenSpawnLevel.Kill();
        tweenSpawnLevel = After(NextPuzzle, () => SpawnPuzzle(currentIndexPlay));
    }

    public void ClosePuzzleLevel()
    {
        tweenSpawnLevel.Kill();
        IsPlaying = false;
        BoardMoveOut(() =>
        {
            GameplayGO?.SetActive(false);
            BoardMoveIn(() =>
            {
                selectLevelGO?.SetActive(true);
                PopTypeButtons();
            });
        });
    }

    public void ClosePuzzleMode()
    {
        tweenSpawnLevel.Kill();
        IsPlaying = false;
        BoardMoveOut(() => puzzleGO?.SetActive(false));
    }
}
