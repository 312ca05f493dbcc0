/*
 * Plays the jigsaw through a PuzzleRig: opening the grid, picking a thumbnail, pulling pieces from
 * the strip to their slots, and returning to the grid. A strip item is the source of a loose
 * piece, and slotCorrect ties the item to the one slot it fits. The tests follow a level from its
 * pick to its win and close, and check what each drop does. They also check that thumbnails are
 * reused between types and visits, and that leaving the corner ends an open level. Where the board
 * slides, they wait for JigsawBoardStill before tapping again.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Activities;
using Pebblewood.Game.Data;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;

namespace Pebblewood.Game.Tests.Sessions.Puzzle;

public class JigsawTests
{
    [Theory]
    [InlineData(SessionJigsaw.JigsawType.Picture)]
    [InlineData(SessionJigsaw.JigsawType.Alphabet)]
    public void Every_jigsaw_can_be_finished_shines_and_brings_the_grid_back(SessionJigsaw.JigsawType type)
    {
        using var r = new PuzzleRig();
        r.OpenJigsaw();
        var data = ResourcesData.Instance.GameDataSO!.jigsawData;
        int count = (type == SessionJigsaw.JigsawType.Picture ? data.Picture : data.Alphabet).Count;
        Assert.True(count >= 10, $"{count} pictures");
        if (type == SessionJigsaw.JigsawType.Alphabet)
        {
            r.Tap("ButtonJigsawAlphabet");
            // Both conditions are needed: the board may be still before the switch has begun, and
            // the type may change while the board is moving.
            r.Until(() => r.JigsawBoardStill && r.Jigsaw.shownType == type, "the alphabet grid", 3);
        }
        Assert.Equal(count, r.ShownThumbs.Count);
        // Thumbnail k has to open entry k of the data list, which the sprite check confirms for
        // each picture.
        for (int k = 0; k < count; k++)
        {
            r.Tap("Thumb" + k);
            Assert.Same((type == SessionJigsaw.JigsawType.Picture ? data.Picture : data.Alphabet)[k], r.Level!.imageHint!.Sprite);
            var level = r.Level!;
            Assert.False(r.Shown(r.Jigsaw.selectLevelGO));
            Assert.Equal(level.slotPieces.Length, level.itemPieces.Count);
            // each strip piece belongs to the slot whose shape it has
            Assert.All(level.itemPieces, p => Assert.Same(p.slotCorrect!.Shape, p.Node.GetComponent<Image>()!.Sprite));

            r.FinishJigsaw($"{type} {k}");
            r.Until(() => level.IsWon, $"{type} {k} is done", 2);
            Assert.True(r.Shown(level.imageHint));
            Assert.True(level.imageHint!.Node.GetComponent<Shine>()!.IsPlaying, $"{type} {k} shines");
            // every piece shows its part of the picture: its copy lies where the full picture does
            foreach (var slot in level.slotPieces)
            {
                var piece = slot.Node.GetComponentInChildren<Piece>(true)!;
                Assert.True(piece.IsInstalled);
                Assert.True(Vector2.Distance(level.imageHint.Node.WorldPosition, piece.imgFill!.Node.WorldPosition) < 0.01f);
            }
            // Brackets the win wait: 0.2 seconds before its end the grid is still hidden, and 0.1
            // after it the grid is back and the level gone.
            r.Seconds(LevelManager.WinWait - 0.2f);
            Assert.False(r.Shown(r.Jigsaw.selectLevelGO));
            r.Seconds(0.3f);
            Assert.True(r.Shown(r.Jigsaw.selectLevelGO));
            Assert.False(r.Shown(level));
            r.Until(() => r.JigsawBoardStill, "the grid is back", 2);
        }
        // Integer division, so with 10 pictures finished, 60 to 65 stars pass and 59 fail.
        Assert.Equal(count, r.Stars.Count / 6);
        Assert.True(!r.Errors.Any(), string.Join("\n", r.Errors));
    }

    [Fact]
    public void The_faint_guide_picture_stays_until_the_picture_is_finished()
    {
        using var r = new PuzzleRig();
        r.OpenJigsaw();
        r.Tap("Thumb0");
        var level = r.Level!;
        Assert.True(r.Shown(level.hintTrans));
        // The picture needs more than three pieces, because the guide must still be showing after
        // the third.
        for (int n = 0; n < 3; n++)
        {
            var item = r.FirstInStrip!;
            var slot = item.slotCorrect!;
            r.PullTo(item, slot.Node.WorldPosition);
            r.Until(() => slot.IsFull, "a piece snaps in", 2);
            Assert.True(r.Shown(level.hintTrans), $"the guide is gone after {n + 1} pieces");
        }
        // Ends when the strip has no first piece left. Waiting for each slot to fill keeps the
        // loop from picking the next piece while the last is still on its way.
        while (r.FirstInStrip is { } rest)
        {
            var slot = rest.slotCorrect!;
            r.PullTo(rest, slot.Node.WorldPosition);
            r.Until(() => slot.IsFull, "a piece snaps in", 2);
        }
        r.Until(() => level.IsWon, "the picture is done", 2);
        Assert.False(r.Shown(level.hintTrans));
    }

    /// <summary>
    /// What a drop leads to: the piece is installed in its slot, goes back to the strip, or lies on
    /// the board where it was let go.
    /// </summary>
    public enum Outcome { Snaps, Returns, Stays }

    /// <summary>
    /// With X at 0 the vector is a real offset from the slot; values of 1 and -1 are codes for
    /// places. The limit is exclusive: 179 snaps while 180 stays, unlike the lunch drops, which
    /// count at exactly their distance.
    /// </summary>
    public static TheoryData<string, Vector2, Outcome> Drops => new()
    {
        { "179 from its slot", new(0, -179), Outcome.Snaps },
        { "180 from its slot", new(0, -180), Outcome.Stays },
        { "far away", new(-1, -1), Outcome.Stays },
        { "near the strip, high up", new(1, 1), Outcome.Returns },
        { "near the strip, low down", new(1, -1), Outcome.Returns },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_pulled_piece_snaps_within_180_returns_near_the_strip_and_otherwise_stays(string what, Vector2 offset, Outcome outcome)
    {
        using var r = new PuzzleRig();
        r.OpenJigsaw();
        r.Tap("Thumb0");
        var level = r.Level!;
        var item = r.FirstInStrip!;
        var slot = item.slotCorrect!;
        // (±1, ±1) stand for places: far off on the left, or beside the strip high or low
        Vector2 at = offset switch
        {
            { X: -1, Y: -1 } => new Vector2(-850, -450),
            { X: 1 } => new Vector2(level.scrollRect!.Node.WorldPosition.X - 150, 420 * offset.Y),
            _ => slot.Node.WorldPosition + offset,
        };
        // Counted beforehand, because opening the level may already have made sounds; the cases
        // then look for exactly one more.
        int wrong = r.Sounds.Count(SFXType.Incorrect), drops = r.Sounds.Count(SFXType.DropSomeThing);
        r.PullTo(item, at);
        r.Seconds(0.5f);
        // Throws unless the pull made exactly one piece. A returned piece is still in this list
        // although it is destroyed, which is what lets the Returns case inspect it.
        var piece = level.pieces.Single();
        // Only real offsets have a known length to compare with the measured distance, to two
        // decimals.
        if (offset.X == 0) Assert.Equal(offset.Length(), r.Distances().Last(), 2);
        switch (outcome)
        {
            case Outcome.Snaps:
                Assert.True(piece.IsInstalled, what);
                Assert.True(slot.IsFull);
                Assert.Same(slot.Node, piece.Node.Parent);
                Assert.Equal(drops + 1, r.Sounds.Count(SFXType.DropSomeThing));
                Assert.False(r.Shown(item));
                break;
            case Outcome.Returns:
                Assert.True(piece.IsDestroyed, what);
                Assert.True(r.Shown(item));
                // The item must be free to spawn again and back to plain white, or the child could
                // not pull the returned piece a second time.
                Assert.False(item.isSpawned);
                Assert.Equal(Color.White, item.imageFill!.Color);
                Assert.Equal(drops + 1, r.Sounds.Count(SFXType.DropSomeThing));
                break;
            case Outcome.Stays:
                Assert.False(piece.IsInstalled, what);
                Assert.False(piece.IsDestroyed);
                // Compared exactly: a piece that stays must not drift or be nudged from the drop
                // point.
                Assert.Equal(at, piece.Node.WorldPosition);
                Assert.Equal(wrong + 1, r.Sounds.Count(SFXType.Incorrect));
                Assert.False(r.Shown(item));
                Assert.True(item.isSpawned);
                // it lies on the board and is dragged on from there, onto its slot
                r.Drag(piece.Node.Name, slot.Node.WorldPosition);
                r.Seconds(0.5f);
                Assert.True(piece.IsInstalled);
                break;
        }
        // Holds for each outcome: a pull must not leave the strip unable to scroll.
        Assert.True(level.scrollRect!.Enabled);
        // Stays also ends with one full slot, since its case drags the piece on to the slot
        // afterwards.
        Assert.Equal(outcome == Outcome.Returns ? 0 : 1, level.slotPieces.Count(s => s.IsFull));
    }

    [Fact]
    public void Switching_type_shows_exactly_the_new_types_thumbnails_and_reuses_them()
    {
        // The grid must later show exactly three alphabet thumbnails, so these three entries have
        // to be the whole list. One sprite can serve for all of them, as the test tells them apart
        // by index.
        using var r = new PuzzleRig(data =>
        {
            var a = Sprite.FromSvgFile("props/puzzle/entry_jigsaw.svg", JigsawContent.PictureSize);
            data.jigsawData.Alphabet.AddRange(new[] { a, a, a });
        });
        r.OpenJigsaw();
        // A copy, so that thumbnails added or swapped later show up as a difference from it.
        var thumbs = r.Jigsaw.listLevels.ToList();
        Assert.Equal(10, r.ShownThumbs.Count);
        Assert.True(r.Shown(r.Jigsaw.ButtonJigsawAlphabet));

        r.Tap("ButtonJigsawAlphabet");
        r.Until(() => r.JigsawBoardStill && r.Jigsaw.shownType == SessionJigsaw.JigsawType.Alphabet, "the alphabet grid", 3);
        Assert.Equal(3, r.ShownThumbs.Count);
        Assert.All(r.ShownThumbs, t => Assert.Equal(SessionJigsaw.JigsawType.Alphabet, t.jigsawType));
        Assert.Equal(new[] { 0, 1, 2 }, r.ShownThumbs.Select(t => t.index));

        r.Tap("ButtonJigsawPicture");
        r.Until(() => r.JigsawBoardStill && r.Jigsaw.shownType == SessionJigsaw.JigsawType.Picture, "the picture grid", 3);
        Assert.Equal(10, r.ShownThumbs.Count);
        // The same thumbnails in the same order, and no extra nodes under the content: three
        // alphabet entries fit into the ten already made.
        Assert.Equal(thumbs, r.Jigsaw.listLevels);
        Assert.Equal(thumbs.Count, r.Jigsaw.contentLevels!.ChildCount);

        // an alphabet thumbnail opens the alphabet picture
        r.Tap("ButtonJigsawAlphabet");
        r.Until(() => r.JigsawBoardStill && r.Jigsaw.shownType == SessionJigsaw.JigsawType.Alphabet, "the alphabet grid", 3);
        r.Tap("Thumb1");
        Assert.Contains("entry_jigsaw", r.Level!.imageHint!.Sprite!.Key);
    }

    [Fact]
    public void The_first_opening_keeps_its_thumbnails_and_the_board_leaves_to_where_it_came_from()
    {
        using var r = new PuzzleRig();
        // Position and thumbnail count are taken before the first opening, so the checks show that
        // opening neither moves the remembered start nor makes a second set.
        var start = r.Jigsaw.board!.WorldPosition;
        int made = r.Jigsaw.contentLevels!.ChildCount;
        r.OpenJigsaw();
        r.Seconds(0.5f);
        Assert.Equal(10, r.ShownThumbs.Count);
        Assert.Equal(made, r.Jigsaw.listLevels.Count);
        Assert.Equal(made, r.Jigsaw.contentLevels.ChildCount);
        Assert.Equal(start, new Vector2(r.Jigsaw.startPosBoard.X, r.Jigsaw.startPosBoard.Y));

        r.Tap("ButtonCloseJigsaw");
        r.Until(() => !r.Shown(r.Jigsaw), "the jigsaw closes", 3);
        Assert.Equal(start, r.Jigsaw.board.WorldPosition);
        Assert.True(r.Shown(r.Puzzle.buttonPlaySession));

        // opened again, the same thumbnails come back
        r.OpenJigsaw();
        Assert.Equal(made, r.Jigsaw.contentLevels.ChildCount);
        Assert.Equal(10, r.ShownThumbs.Count);
    }

    [Fact]
    public void Leaving_the_corner_ends_the_open_jigsaw_and_coming_back_shows_the_entry_buttons()
    {
        using var r = new PuzzleRig();
        // the tracing corner sets itself up on its first showing: count from after that
        r.Classroom.ActiveStateTracing();
        r.Host.Frame();
        r.Classroom.ActiveStatePuzzle();
        r.Host.Frame();
        // The baseline is taken with the corner showing but the jigsaw not yet opened, the same
        // state the test comes back to.
        int nodes = r.Rt.LiveNodeCount, listeners = SessionRig.ListenerTotal();
        r.OpenJigsaw();
        r.Tap("Thumb1");
        var level = r.Level!;
        r.PullTo(r.FirstInStrip!, new Vector2(-850, -450)); // one piece left lying on the board

        r.Classroom.ActiveStateTracing();
        r.Host.Frame();
        // Leaving must destroy the level itself and not merely hide it, or its loose piece would
        // still be there on the next visit.
        Assert.True(level.IsDestroyed);
        Assert.False(r.Shown(r.Jigsaw));
        r.Classroom.ActiveStatePuzzle();
        r.Host.Frame();
        Assert.True(r.Shown(r.Puzzle.buttonPlaySession));
        Assert.False(r.Shown(r.Puzzle.puzzleGO));
        Assert.False(r.Shown(r.Jigsaw));
        // nothing the visit made is kept
        Assert.Equal(listeners, SessionRig.ListenerTotal());
        // Listeners have to match exactly, while the node count may end up to two above the
        // baseline.
        Assert.InRange(r.Rt.LiveNodeCount, 0, nodes + 2);

        // and the jigsaw opens as the first time
        r.OpenJigsaw();
        Assert.Equal(10, r.ShownThumbs.Count);
    }

    [Fact]
    public void The_close_button_during_the_shine_closes_at_once_and_only_once()
    {
        using var r = new PuzzleRig();
        int closes = 0;
        // A named function and not a lambda, because the same handler must be handed to
        // RemoveListener. The finally block removes it even on failure, as the dispatcher is
        // reached through a shared instance.
        void Count(EventKey.OnCloseLevelJigsaw _) => closes++;
        EventDispatcher.Instance.RegisterListener<EventKey.OnCloseLevelJigsaw>(Count);
        try
        {
            r.OpenJigsaw();
            r.Tap("Thumb3");
            var level = r.Level!;
            r.FinishJigsaw("picture 3");
            r.Until(() => level.IsWon, "done", 2);
            // One second into the shine, the wait that would close the level by itself is still
            // running when the button is tapped.
            r.Seconds(1);
            r.Tap("btnCloseLevel");
            Assert.Equal(1, closes);
            Assert.False(r.Shown(level));
            Assert.True(r.Shown(r.Jigsaw.selectLevelGO));
            // Gives that wait time to run out; a second close event from it would raise the count
            // to 2.
            r.Seconds(3);
            Assert.Equal(1, closes);

            // the next pick makes a new level; the strip order is shuffled anew
            var before = level.itemPieces.Select(p => p.slotCorrect!.Name).ToArray();
            var orders = new HashSet<string> { string.Join(",", before) };
            // Four more picks give five orders in all, and the test fails only if they are all
            // alike. With four pieces, say, that chance would be 1 in 24 to the fourth power.
            for (int i = 0; i < 4; i++)
            {
                r.Until(() => r.JigsawBoardStill, "the grid is in", 2);
                r.Tap("Thumb3");
                orders.Add(string.Join(",", r.Level!.itemPieces.Select(p => p.slotCorrect!.Name)));
                r.Tap("btnCloseLevel");
            }
            Assert.True(orders.Count > 1, "the strip order never changed");
            // The first level may be gone already or still on its way out; either way it has not
            // been reused for the later picks.
            Assert.True(level.IsDestroyed || level.Node.IsDying);
        }
        finally { EventDispatcher.Instance.RemoveListener<EventKey.OnCloseLevelJigsaw>(Count); }
    }
}
