using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Activities;
using Pebblewood.Game.Data;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Sessions;

namespace Pebblewood.Game.Tests.Sessions.Puzzle;

/// <summary>
/// The classroom made from its template in the puzzle corner, with the stars and balloons it asks for recorded,
/// and helpers that play the shape puzzle and the jigsaw with the scripted pointer.
/// </summary>
public sealed class PuzzleRig : SessionRig
{
    public readonly List<Vector3> Stars = new();
    public ClassroomSession Classroom { get; }
    public SessionPuzzle Puzzle { get; }
    public SessionJigsaw Jigsaw => Puzzle.SessionJigsaw!;

    /// <param name="content">changes to the content before the classroom is made (a short list, say)</param>
    public PuzzleRig(Action<GameDataSO>? content = null) : base(new GameTestRuntime())
    {
        Pebblewood.Game.Presentation.AudioContent.Install(Rt.Resources);
        EventDispatcher.Instance.RegisterListener<EventKey.EffectStar>(OnStar);
        var data = ResourcesData.Instance.GameDataSO!;
        content?.Invoke(data);
        var node = Room(StateGame.Arrange);
        Classroom = node.GetComponent<ClassroomSession>()!;
        Classroom.ActiveStatePuzzle();
        Host.Frame();
        Puzzle = Classroom.sessionPuzzle!.GetComponent<SessionPuzzle>()!;
    }

    void OnStar(EventKey.EffectStar e) => Stars.Add(e.posStar);

    public override void Dispose()
    {
        EventDispatcher.Instance.RemoveListener<EventKey.EffectStar>(OnStar);
        base.Dispose();
    }

    /// <summary>The balloons have flown off (a rising balloon takes a tap meant for what is under it).</summary>
    public void BalloonsGone() => Until(() => Classroom.listBalloon.All(b => !b.Node.ActiveSelf), "the balloons fly off", 10);

    public bool BoardStill => !Puzzle.tweenBoard.IsActive;

    // ---------------- the shape puzzle ----------------

    /// <summary>Opens the shape puzzle and waits until the type buttons are in.</summary>
    public void OpenPuzzle()
    {
        Tap("buttonPlaySession");
        Until(() => BoardStill && Puzzle.itemTypePlay.All(b => b.Node.Scale.X >= 0.999f), "the type buttons pop in", 5);
    }

    /// <summary>Picks a type and waits until its pieces wait in their slots.</summary>
    public void PickType(int type)
    {
        Tap("TypePuzzle" + type);
        PiecesWaiting();
    }

    public void PiecesWaiting() => Until(() => BoardStill && Puzzle.currentLevel is { } l && l.Node.ActiveInHierarchy
        && Puzzle.ItemDragPuzzles.All(p => !p.isDrag && !p.correct), "the pieces wait in their slots", 8);

    /// <summary>Presses on the piece, moves the finger to <paramref name="at"/> and lets go there.</summary>
    public void DropAt(ItemDragPuzzle piece, Vector2 at)
    {
        Rt.Input.Script.Press(piece.Node.WorldPosition).MoveTo(at, 0.3f).Release();
        Assert.True(Host.RunPointer(), "the drag did not finish");
    }

    // ---------------- the jigsaw ----------------

    public LevelManager? Level => Jigsaw.levelJigsaw;
    public bool JigsawBoardStill => !Jigsaw.tweenBoard.IsActive;

    /// <summary>Opens the jigsaw and waits until its board is in.</summary>
    public void OpenJigsaw()
    {
        Tap("buttonPlayJigsaw");
        Until(() => JigsawBoardStill && Jigsaw.board!.WorldPosition == Jigsaw.posBoard!.WorldPosition, "the jigsaw board slides in", 3);
    }

    public List<ItemLevelJigsaw> ShownThumbs => Jigsaw.listLevels.Where(t => Shown(t)).ToList();

    /// <summary>Presses a piece in the strip, pulls it to <paramref name="at"/> and lets go there.</summary>
    public void PullTo(ItemPiece item, Vector2 at)
    {
        Rt.Input.Script.Press(item.Node.WorldPosition).MoveTo(at, 0.3f).Release();
        Assert.True(Host.RunPointer(), "the pull did not finish");
    }

    /// <summary>The strip piece the strip shows first (top down).</summary>
    public ItemPiece? FirstInStrip => Level!.itemPieces.Where(p => Shown(p) && !p.isSpawned).OrderByDescending(p => p.Node.WorldPosition.Y).FirstOrDefault();

    /// <summary>Puts every piece into its slot as a child would; fails naming the picture and the piece left.</summary>
    public void FinishJigsaw(string what)
    {
        var level = Level!;
        for (int n = 0; n < level.slotPieces.Length; n++)
        {
            var item = FirstInStrip;
            Assert.True(item != null, $"{what}: no piece in the strip with {level.slotPieces.Count(s => !s.IsFull)} slots empty");
            PullTo(item!, item!.slotCorrect!.Node.WorldPosition);
            var slot = item.slotCorrect;
            Until(() => slot.IsFull && level.pieces.All(p => p.IsDestroyed || !p.IsMoving), $"{what}: piece {item.Name} snaps in", 2);
        }
    }

    /// <summary>Drags every piece of the puzzle onto its silhouette; fails naming the layout and the piece left.</summary>
    public void FinishPuzzle(string what)
    {
        var pieces = Puzzle.ItemDragPuzzles.ToList();
        foreach (var p in pieces)
        {
            if (p.correct) continue;
            DropAt(p, p.targetDrag!.Node.WorldPosition);
            Until(() => p.correct && !p.isDrag, $"{what}: piece {p.Name} is placed", 2);
        }
    }
}
