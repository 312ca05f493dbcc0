/*
 * Plays the shape puzzle with the scripted pointer and checks the pieces, sounds, stars and
 * delayed tweens that follow. Each test makes its own PuzzleRig, which starts in the puzzle
 * corner; OpenPuzzle and then PickType must run, in that order, before there are pieces to drag.
 * DropAt returns once the finger is up, while the piece may still be flying, so a test either
 * looks at it in flight or lets time pass with Seconds or Until. The last tests close or leave the
 * puzzle at awkward moments to show that no new puzzle turns up afterwards.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Activities;
using Pebblewood.Game.Data;
using Pebblewood.Game.Presentation;

namespace Pebblewood.Game.Tests.Sessions.Puzzle;

public class ShapePuzzleTests
{
    [Fact]
    public void The_corner_shows_its_two_entry_buttons_and_no_stand_in()
    {
        using var r = new PuzzleRig();
        Assert.True(r.Shown(r.Puzzle.buttonPlaySession));
        Assert.True(r.Shown(r.Puzzle.buttonPlayJigsaw));
        Assert.False(r.Shown(r.Puzzle.puzzleGO));
        Assert.DoesNotContain(r.T.Lines(LogLevel.Info), l => l.Contains("Stand-in: PlayPuzzle"));
    }

    [Fact]
    public void Every_type_and_every_picture_layout_can_be_finished_and_a_new_puzzle_of_the_type_follows()
    {
        using var r = new PuzzleRig();
        r.OpenPuzzle();
        Assert.True(r.Shown(r.Puzzle.handTutPickLevel)); // the first time, the hand points at the types
        var content = ResourcesData.Instance.GameDataSO!.PuzzleDatas;
        for (int type = 0; type < r.Puzzle.itemTypePlay.Count; type++)
        {
            r.PickType(type);
            var seen = new HashSet<int>();
            // the picture type picks one of its four layouts at random: play until each has been finished
            for (int round = 0; round < 40 && (round == 0 || (type == SessionPuzzle.PictureType && seen.Count < SessionPuzzle.PictureLayouts)); round++)
            {
                // Kept before the pieces are placed: currentLevel can change once the next puzzle
                // is laid out, and the background check further down is about this layout.
                var level = r.Puzzle.currentLevel!;
                int layout = r.Puzzle.levelPuzzle.IndexOf(level);
                seen.Add(layout);
                if (type == SessionPuzzle.PictureType) Assert.InRange(layout, 0, SessionPuzzle.PictureLayouts - 1);
                else
                {
                    // The types other than the picture type share one layout, stored right after
                    // the picture layouts: with four of those at 0 to 3, its index is 4.
                    Assert.Equal(SessionPuzzle.PictureLayouts, layout);
                    // every piece shows a picture of its type, and its silhouette the one of the same entry
                    foreach (var p in r.Puzzle.ItemDragPuzzles)
                    {
                        // The drag and bottom lists run in parallel, so a piece showing entry k
                        // must aim at the silhouette of entry k. FindIndex gives -1 for a picture
                        // that is not of this type, and the next check then names the piece.
                        int k = content[type].DragPuzzle.FindIndex(s => s.Key == p.image!.Sprite!.Key);
                        Assert.True(k >= 0, $"type {type}: piece {p.Name} shows {p.image!.Sprite!.Key}");
                        Assert.Equal(content[type].BottomPuzzle[k].Key, p.targetDrag!.Sprite!.Key);
                        Assert.NotNull(p.clip);
                    }
                }
                // Stars pile up over the whole test, so each round counts from here: with 10 stars
                // so far and a conditionWin of 5, the wait below is for exactly 15.
                int stars = r.Stars.Count;
                r.FinishPuzzle($"type {type}, layout {layout}");
                r.Until(() => r.Stars.Count == stars + r.Puzzle.conditionWin, $"type {type}, layout {layout}: a star for each piece", 2);
                Assert.Equal(r.Puzzle.conditionWin, r.Puzzle.countCorrect);
                Assert.Contains(r.Classroom.listBalloon, b => b.Node.ActiveSelf);
                if (level.bg != null) Assert.False(level.bg.ActiveSelf);
                // 1.5 s later the next puzzle of the same type is laid out
                Assert.True(r.Puzzle.tweenSpawnLevel.IsActive);
                // The pause runs on tweenSpawnLevel while the board rests. Were the board already
                // moving, the wait below would pass at once and prove nothing about the pause.
                Assert.False(r.Puzzle.tweenBoard.IsActive);
                r.Until(() => r.Puzzle.tweenBoard.IsActive, "the board goes for the next puzzle", SessionPuzzle.NextPuzzle);
                r.PiecesWaiting();
                Assert.Equal(type, r.Puzzle.currentIndexPlay);
                Assert.Equal(0, r.Puzzle.countCorrect);
            }
            // The loop also ends after 40 rounds, so a layout that never came up has to fail here
            // rather than go unnoticed.
            if (type == SessionPuzzle.PictureType) Assert.Equal(SessionPuzzle.PictureLayouts, seen.Count);
            // Without this wait a balloon over the close button could take the tap, and the wait
            // for the types would run out.
            r.BalloonsGone();
            r.Tap("buttonClosePuzzleLevel");
            r.Until(() => r.BoardStill && r.Shown(r.Puzzle.selectLevelGO) && r.Puzzle.itemTypePlay.All(b => b.Node.Scale.X >= 0.999f), "back at the types", 5);
            Assert.False(r.Shown(r.Puzzle.GameplayGO));
        }
        Assert.True(!r.Errors.Any(), string.Join("\n", r.Errors));
    }

    /// <summary>
    /// The limit itself still counts as a hit: 120 is placed, while 120.5 sends the piece back.
    /// </summary>
    public static TheoryData<float, bool> Drops => new() { { 0, true }, { 119, true }, { 120, true }, { 120.5f, false }, { 400, false } };

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_drop_is_placed_within_120_units_of_the_silhouette(float distance, bool placed)
    {
        using var r = new PuzzleRig();
        r.OpenPuzzle();
        r.PickType(0);
        var piece = r.Puzzle.ItemDragPuzzles[2];
        var slot = piece.Node.Parent!;
        var target = piece.targetDrag!.Node.WorldPosition;
        // The sound is compared with its count before the drop, so an earlier one cannot pass for
        // the refusal.
        int wrong = r.Sounds.Count(SFXType.Incorrect);
        // The offset runs along one axis, so its length is the distance itself and can be compared
        // with the one the game measured.
        r.DropAt(piece, target + new Vector2(0, -distance));
        Assert.Equal(distance, r.Distances().Last(), 2);
        Assert.Equal(placed, piece.correct);
        // Time for the flight to end, onto the silhouette or back to the slot; parent and position
        // are only final after it.
        r.Seconds(0.5f);
        if (placed)
        {
            Assert.Same(piece.targetDrag.Node, piece.Node.Parent);
            Assert.Equal(target, piece.Node.WorldPosition);
            Assert.Equal(0, piece.Node.Rotation);
            Assert.Equal(1, r.Puzzle.countCorrect);
            Assert.Equal(1, r.Sounds.Count(SFXType.DropSomeThing));
            Assert.Single(r.Stars);
            // and its name is spoken
            Assert.NotNull(piece.clip);
            Assert.Same(piece.clip, SoundManager.Instance!.spellSound.Clip);
        }
        else
        {
            Assert.Equal(wrong + 1, r.Sounds.Count(SFXType.Incorrect));
            Assert.Same(slot, piece.Node.Parent);
            // The position is relative to the parent, so zero means the piece is back at the
            // origin of the slot it came from.
            Assert.Equal(Vector2.Zero, piece.Node.Position);
            Assert.False(piece.isDrag);
            Assert.Equal(0, r.Puzzle.countCorrect);
        }
    }

    [Fact]
    public void A_placed_piece_stays_and_a_piece_flying_back_cannot_be_picked_up()
    {
        using var r = new PuzzleRig();
        r.OpenPuzzle();
        r.PickType(1);
        var placed = r.Puzzle.ItemDragPuzzles[0];
        r.DropAt(placed, placed.targetDrag!.Node.WorldPosition);
        r.Seconds(0.5f);
        var at = placed.Node.WorldPosition;
        // A placed piece must ignore this drag; had it been taken up, the position or the count
        // below would differ.
        r.DropAt(placed, new Vector2(0, -300));
        r.Seconds(0.5f);
        Assert.Equal(at, placed.Node.WorldPosition);
        Assert.Equal(1, r.Puzzle.countCorrect);

        // let go far away: while it flies back a new drag is not taken up, and counts nothing
        var other = r.Puzzle.ItemDragPuzzles[1];
        r.DropAt(other, new Vector2(600, 300));
        // The finger is up, yet isDrag stays true until the flight back ends.
        Assert.True(other.isDrag);
        // The drag ends right on the piece's own silhouette, so if it were taken up the piece
        // would be placed and the count would become 2. The move is kept to 0.05 s so that it
        // falls within the flight.
        r.Rt.Input.Script.Press(other.Node.WorldPosition).MoveTo(other.targetDrag!.Node.WorldPosition, 0.05f).Release();
        Assert.True(r.Host.RunPointer());
        r.Seconds(0.5f);
        Assert.False(other.correct);
        Assert.Equal(Vector2.Zero, other.Node.Position);
        Assert.Equal(1, r.Puzzle.countCorrect);
    }

    [Fact]
    public void Two_pieces_of_the_same_picture_each_take_either_silhouette_of_it()
    {
        // two pictures for five pieces: the bag refills, so pictures repeat
        using var r = new PuzzleRig(data =>
        {
            var a = PuzzleContent.Art(PuzzleContent.Folder + "shape_circle.svg");
            var b = PuzzleContent.Art(PuzzleContent.Folder + "shape_star.svg");
            var record = new GameDataSO.PuzzleData();
            // The three lists are matched by index: the circle, its outline and its sound are all
            // entry 0, the star's are entry 1. Adding to one list alone would pair a piece with
            // the wrong silhouette.
            record.DragPuzzle.AddRange(new[] { a, b });
            record.BottomPuzzle.AddRange(new[] { PuzzleContent.Art(PuzzleContent.Folder + "shape_circle_outline.svg"), PuzzleContent.Art(PuzzleContent.Folder + "shape_star_outline.svg") });
            record.sound.AddRange(new[] { "circle", "star" });
            data.PuzzleDatas.Add(record);
        });
        r.OpenPuzzle();
        r.PickType(0);
        var pieces = r.Puzzle.ItemDragPuzzles;
        // Five pieces over two pictures put at least three on one of them, so a group of two or
        // more is sure to exist whatever the shuffle.
        var twins = pieces.GroupBy(p => p.PictureKey).First(g => g.Count() >= 2).Take(2).ToArray();
        var (first, second) = (twins[0], twins[1]);
        Assert.Equal(first.targetDrag!.Sprite!.Key, second.targetDrag!.Sprite!.Key);

        // each drops on the other's silhouette: a drop that looks right is taken
        var firstSpot = first.targetDrag.Node;
        // Both silhouettes are noted before the first drop, so the parent checks hold against the
        // original pairing even if a drop changes targetDrag.
        var secondSpot = second.targetDrag.Node;
        r.DropAt(first, secondSpot.WorldPosition);
        Assert.True(first.correct);
        r.DropAt(second, firstSpot.WorldPosition);
        Assert.True(second.correct);
        r.Seconds(0.5f);
        Assert.Same(secondSpot, first.Node.Parent);
        Assert.Same(firstSpot, second.Node.Parent);

        // and the rest finishes the puzzle as ever
        r.FinishPuzzle("repeated pictures");
        r.Until(() => r.Puzzle.tweenSpawnLevel.IsActive, "the puzzle is done", 2);
        Assert.Equal(pieces.Count, r.Puzzle.countCorrect);
        // Not one drop was refused, neither the two crossed ones nor those FinishPuzzle made
        // afterwards.
        Assert.Equal(0, r.Sounds.Count(SFXType.Incorrect));
    }

    [Fact]
    public void A_puzzle_finished_after_it_was_closed_lays_out_nothing_over_the_types()
    {
        using var r = new PuzzleRig();
        r.OpenPuzzle();
        r.PickType(2);
        var pieces = r.Puzzle.ItemDragPuzzles.ToList();
        foreach (var p in pieces.Take(pieces.Count - 1))
        {
            r.DropAt(p, p.targetDrag!.Node.WorldPosition);
            r.Seconds(0.3f);
        }
        // the last piece is let go on its silhouette, and the puzzle is closed while it flies in
        var last = pieces[^1];
        // 60 units off is within the 120 allowed, so the piece is accepted but still has a way to
        // fly when the close button is tapped.
        r.DropAt(last, last.targetDrag!.Node.WorldPosition + new Vector2(60, 0));
        r.Tap("buttonClosePuzzleLevel");
        // Long enough for the flight, the 1.5 s pause and the board's moves, so a puzzle laid out
        // by mistake would be showing by now.
        r.Seconds(6);
        Assert.True(r.Shown(r.Puzzle.selectLevelGO));
        Assert.False(r.Shown(r.Puzzle.GameplayGO));
        Assert.False(r.Puzzle.tweenSpawnLevel.IsActive);
        Assert.All(r.Puzzle.itemTypePlay, b => Assert.Equal(1, b.Node.Scale.X, 3));
    }

    [Fact]
    public void Leaving_the_corner_mid_puzzle_and_coming_back_shows_the_entry_buttons_and_no_puzzle_follows()
    {
        using var r = new PuzzleRig();
        r.OpenPuzzle();
        r.PickType(0);
        r.FinishPuzzle("shapes");
        r.Until(() => r.Puzzle.tweenSpawnLevel.IsActive, "the puzzle is done", 2);
        r.Classroom.ActiveStateTracing();
        // Twice the 1.5 s pause is spent in another corner, so a pending puzzle would have come
        // due before the return.
        r.Seconds(3);
        r.Classroom.ActiveStatePuzzle();
        r.Host.Frame();
        Assert.False(r.Shown(r.Puzzle.puzzleGO));
        Assert.True(r.Shown(r.Puzzle.buttonPlaySession));
        Assert.False(r.Puzzle.IsPlaying);
        r.OpenPuzzle();
        Assert.True(r.Shown(r.Puzzle.selectLevelGO));
        Assert.False(r.Shown(r.Puzzle.GameplayGO));
    }

    [Fact]
    public void Closing_during_the_celebration_cancels_the_next_puzzle_and_the_mode_closes_to_the_corner()
    {
        using var r = new PuzzleRig();
        r.OpenPuzzle();
        r.PickType(0);
        r.FinishPuzzle("shapes");
        r.Until(() => r.Puzzle.tweenSpawnLevel.IsActive, "the puzzle is done", 2);
        r.Tap("buttonClosePuzzleLevel");
        // Checked right after the tap, with no time passed: closing itself must stop the pause,
        // not merely hide what follows.
        Assert.False(r.Puzzle.tweenSpawnLevel.IsActive);
        r.Until(() => r.BoardStill && r.Shown(r.Puzzle.selectLevelGO), "back at the types", 5);
        // Waits past the moment the cancelled puzzle would have been laid out.
        r.Seconds(3);
        Assert.False(r.Shown(r.Puzzle.GameplayGO));

        r.Tap("buttonClosePuzzleMode");
        r.Until(() => !r.Shown(r.Puzzle.puzzleGO), "the corner again", 3);
        Assert.True(r.Shown(r.Puzzle.buttonPlaySession));
        // The board must end parked at its outside position, not just be hidden along with
        // puzzleGO.
        Assert.Equal(r.Puzzle.posBoardOut!.WorldPosition, r.Puzzle.board!.WorldPosition);
    }
}
