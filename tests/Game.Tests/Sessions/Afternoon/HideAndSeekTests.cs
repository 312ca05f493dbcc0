/*
 * Plays the hide-and-seek room on the headless host and checks its endless cycle of turns. In a
 * turn the children jump to drawn spots and can be found only once hidden; the fifth find leads,
 * after a delay, to the next turn with a new draw. Most tests therefore go through UntilAllHidden
 * before they find anybody, by a pointer tap or by invoking the seek button, and then read the
 * session's turn and find counters.
 */
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Sessions;

namespace Pebblewood.Game.Tests.Sessions.Afternoon;

public class HideAndSeekTests
{
    static AfternoonRig Game(int seed = 1) => new(StateGame.HideAndSeek, seed);

    static void UntilAllHidden(AfternoonRig r)
    {
        var s = r.Get<HideSeekSession>();
        r.Until(() => s.hidingKids.All(k => k!.IsHidden), "every child is hidden", 10);
    }

    /// <summary>
    /// A hidden child hangs under its spot's node, so its parent tells where it is. Read this only
    /// after UntilAllHidden, because a found child goes back under its start position.
    /// </summary>
    static Node[] SpotsOf(HideSeekSession s) => s.hidingKids.Select(k => k!.Node.Parent!).ToArray();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_children_hide_one_to_a_spot_behind_the_thing_there(int seed)
    {
        using var r = Game(seed);
        var s = r.Get<HideSeekSession>();
        Assert.True(s.posHides.Count >= 7);
        r.Seconds(HideSeekSession.FirstTurn - 0.1f);
        Assert.Equal(0, s.turns);
        UntilAllHidden(r);
        var spots = SpotsOf(s);
        Assert.All(spots, p => Assert.Contains(p, s.posHides));
        Assert.Equal(spots.Length, spots.Distinct().Count());
        // drawn before the piece it hides behind
        Assert.All(s.hidingKids, k => Assert.Equal(0, k!.Node.SiblingIndex));
        Assert.Empty(r.Errors);
    }

    [Fact]
    public void The_draw_varies_from_turn_to_turn_and_stays_distinct()
    {
        using var r = Game();
        var s = r.Get<HideSeekSession>();
        var seen = new HashSet<string>();
        for (int turn = 0; turn < 6; turn++)
        {
            UntilAllHidden(r);
            var spots = SpotsOf(s);
            Assert.Equal(5, spots.Distinct().Count());
            seen.Add(string.Join(",", spots.Select(p => p.Name)));
            foreach (var k in s.hidingKids) k!.btnSeek!.onClick.Invoke();
            // The first hiding already counts as turn 1, so the pass with index 0 waits for turn 2
            // and the last pass, index 5, for turn 7.
            r.Until(() => s.turns == turn + 2, "the next turn", HideSeekSession.NextTurn + 2);
        }
        Assert.True(seen.Count > 1, "every turn drew the same spots");
    }

    [Fact]
    public void Found_children_jump_back_and_cheer_and_five_finds_start_a_new_turn_five_seconds_later()
    {
        using var r = Game();
        var s = r.Get<HideSeekSession>();
        UntilAllHidden(r);
        for (int i = 0; i < 5; i++)
        {
            var kid = s.hidingKids[i]!;
            r.Tap(kid.btnSeek!.Node.Name);
            Assert.Equal(i + 1, s.countSeek);
            Assert.False(kid.IsHidden);
            Assert.Same(s.posStartChar[i], kid.Node.Parent);
            // a found child tapped again does nothing
            kid.btnSeek.onClick.Invoke();
            Assert.Equal(i + 1, s.countSeek);
        }
        r.Until(() => s.hidingKids[4]!.charAnim!.animState == CharacterAnimation.AnimState.Special, "the last one cheers", 2);
        // Counted from the cheer, the next turn must fall within half a second either side of
        // NextTurn: still turn 1 here, turn 2 one second later.
        r.Seconds(HideSeekSession.NextTurn - 0.5f);
        Assert.Equal(1, s.turns);
        Assert.Empty(r.StateRequests);      // the state never ends by itself
        r.Seconds(1);
        Assert.Equal(2, s.turns);
        Assert.Equal(0, s.countSeek);
        UntilAllHidden(r);
        Assert.Empty(r.Errors);
    }

    [Fact]
    public void A_child_still_jumping_to_its_spot_cannot_be_found()
    {
        using var r = Game();
        var s = r.Get<HideSeekSession>();
        r.Seconds(HideSeekSession.FirstTurn + 0.05f);
        var kid = s.hidingKids[0]!;
        Assert.False(kid.IsHidden);
        // Invoking the button directly bypasses the pointer, so the refusal has to come from the
        // session itself.
        kid.btnSeek!.onClick.Invoke();
        Assert.Equal(0, s.countSeek);
    }

    [Fact]
    public void Its_moves_find_everybody_again_and_again()
    {
        using var r = Game();
        var s = r.Get<HideSeekSession>();
        // This session asks for no state change, so the turn count serves as the ending: reaching
        // turn 3 takes two full rounds of finds.
        r.PlayEnding(() => r.Root, StateGame.HideAndSeek, () => s.turns >= 3, maxSeconds: 40);
        Assert.Empty(r.Errors);
    }
}
