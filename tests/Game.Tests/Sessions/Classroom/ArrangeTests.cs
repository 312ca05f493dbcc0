/*
 * Plays the lockers game on the headless host and checks a child's turn from walking in to the
 * last thing put away. Each test builds its own ClassroomRig, which shows the wanted state and
 * runs one frame, then acts by scripted taps and drags. Results are read from the SessionArrange
 * fields and from the sounds, stars and state requests the rig records. A turn has a fixed order:
 * doneKid turns true, the child's locker is tapped, the hand arrives with a thing, and the thing
 * is dragged to its target. Time moves on through the rig's waits and pointer runs, so reordering
 * them changes what a test sees.
 */
using System.Globalization;
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;
using Pebblewood.Game.Sessions;

namespace Pebblewood.Game.Tests.Sessions.Classroom;

public class ArrangeTests
{
    /// <summary>
    /// The tap comes while doneKid is still false, so it has to be remembered: nothing opens at
    /// once, and the locker opens later without a second tap.
    /// </summary>
    [Fact]
    public void The_lockers_tap_while_its_child_walks_in_is_taken_when_the_child_arrives()
    {
        using var r = new ClassroomRig(StateGame.Arrange);
        var a = r.Arrange;
        Assert.False(a.doneKid);
        r.Tap("Locker0");
        Assert.False(a.blackContent!.ActiveSelf, "the locker opened before its child was there");
        r.Until(() => a.blackContent.ActiveSelf, "the locker opens as its child arrives", 10);
        // The positions match exactly, so the locker did not open a step before the child stood
        // still.
        Assert.Equal(a.posCharIn!.WorldPosition, a.characters[0].Node.WorldPosition);
        Assert.Equal(0, r.Sounds.Count(SFXType.Incorrect));
        // the turn goes on as after a tap at the waiting child
        r.Until(() => r.HandIsIn, "the hand offers the first thing", 3);
        Assert.Empty(r.Errors);
    }

    [Fact]
    public void Five_children_take_turns_a_wrong_locker_only_says_no_and_the_gifts_follow_the_fifth()
    {
        // With voices on, the three lines get short silent clips, and IsPlaying can then tell
        // which line was chosen.
        using var r = new ClassroomRig(StateGame.Arrange, voices: true);
        var a = r.Arrange;

        // the first child runs in, the question is asked, and another child's locker tapped meanwhile does nothing
        Assert.True(a.findLocker!.IsPlaying);
        Assert.False(a.doneKid);
        // While the first child is still walking, a wrong locker makes no sound at all; after
        // doneKid the same tap gives the no sound.
        r.Tap("Locker3");
        Assert.False(a.blackContent!.ActiveSelf);
        Assert.Equal(0, r.Sounds.Count(SFXType.Incorrect));

        r.Until(() => a.doneKid, "the first child arrives");
        Assert.False(a.whichLockerBoy!.IsPlaying || a.whichLockerGirl!.IsPlaying); // the first child hears no second line
        Assert.Equal(a.posCharIn!.WorldPosition, a.characters[0].Node.WorldPosition);

        // someone else's locker: the no sound, and everything stays as it was
        r.Tap("Locker3");
        Assert.Equal(1, r.Sounds.Count(SFXType.Incorrect));
        Assert.False(a.blackContent.ActiveSelf);
        Assert.True(a.doneKid);
        Assert.Equal(0, a.curIndex);

        // PlayTurn returns once the last place is fully shown, which is before the locker closes,
        // so the closing is waited for separately.
        r.PlayTurn(0);
        // the locker closes, the child cheers and runs off without the bag, and the next one comes in
        r.Until(() => !a.blackContent.ActiveSelf, "the locker closes", 1);
        Assert.Equal(CharacterAnimation.AnimState.Special, a.characters[0].animState);
        // The index moves on while the first child is still running off, so the Run state has to
        // be read right here.
        r.Until(() => a.curIndex == 1, "the second child's turn");
        Assert.Equal(CharacterAnimation.AnimState.Run, a.characters[0].animState);
        r.Until(() => a.doneKid, "the second child arrives");
        Assert.True(a.whichLockerGirl.IsPlaying);

        r.PlayTurn(1);
        // doneKid is shared by all the children and the index changes before the new child
        // arrives, so the two are waited for together.
        r.Until(() => a.curIndex == 2 && a.doneKid, "the third child arrives");
        Assert.True(a.whichLockerBoy.IsPlaying); // the third child in line hears the boy's line
        Assert.Empty(r.Requests);

        for (int turn = 2; turn < 5; turn++) r.PlayTurn(turn);
        r.Until(() => r.Requests.Count > 0, "the day moves on");
        Assert.Equal(new[] { StateGame.UnboxGift }, r.Requests);
        // Five children with three things each make 15 drops; the one Incorrect below is the
        // deliberate tap on Locker3.
        Assert.Equal(15, r.Sounds.Count(SFXType.DropSomeThing));
        Assert.Equal(1, r.Sounds.Count(SFXType.Incorrect));
        Assert.Equal(15, r.Stars.Count); // a star burst for every thing put away
        Assert.True(!r.Errors.Any(), string.Join("\n", r.Errors));
    }

    [Fact]
    public void The_offered_item_brings_its_place_out_faded_and_the_hint_glides_from_item_to_place()
    {
        using var r = new ClassroomRig(StateGame.Arrange);
        var a = r.Arrange;
        r.Until(() => a.doneKid, "the first child arrives");
        r.Tap("Locker0");
        Assert.True(a.blackContent!.ActiveSelf);
        // Opening the locker shows no place yet; a place fades in only when the hand brings its
        // thing, so place 1 stays at 0 while place 0 waits.
        Assert.All(a.itemArrange, p => Assert.Equal(0, p.Alpha));
        r.Until(() => r.HandIsIn, "the hand slides in");
        Assert.Equal(ItemDragArrange.WaitingAlpha, a.itemArrange[0].Alpha);
        Assert.Equal(0, a.itemArrange[1].Alpha);
        // the place shows the item's dashed outline under its faded picture
        Assert.True(a.itemArrange[0].outline!.Enabled);
        Assert.EndsWith("item_sun_hat_outline.svg", a.itemArrange[0].outline!.Sprite!.Key);

        // after a quiet while the hint hand shows the way
        var tut = Pebblewood.Game.Presentation.TutorialManager.Instance;
        // Half a second beyond noReactTime leaves the hint room to appear.
        r.Host.Seconds(tut.noReactTime + 0.5f);
        Assert.True(tut.pointerTrans!.ActiveInHierarchy);
    }

    /// <summary>
    /// Distance from the place, and whether the drop counts. The limit itself is included: 150
    /// matches and 150.1 does not.
    /// </summary>
    public static TheoryData<float, bool> Drops => new()
    {
        { 0, true },
        { 149.9f, true },
        { 150, true },
        { 150.1f, false },
        { 400, false },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_drop_counts_up_to_150_units_from_its_place_and_farther_flies_back(float distance, bool match)
    {
        using var r = new ClassroomRig(StateGame.Arrange);
        var a = r.Arrange;
        r.Until(() => a.doneKid, "the first child arrives");
        r.Tap("Locker0");
        r.Until(() => r.HandIsIn, "the hand slides in");
        var item = a.itemDragArrange!;
        var place = a.itemArrange[0];
        // Read after the hand has stopped, because a missed thing must come back to exactly this
        // position.
        var home = item.Node.Position;

        // The shift is along X alone, so the distance from the place equals the parameter; the rig
        // allows for the finger's offset from the thing.
        r.DragItemTo(place.Node.WorldPosition + new Vector2(distance, 0));

        // The last such log line belongs to this drop. It is parsed with the invariant culture, so
        // the machine's number format has no say.
        var line = r.T.Logs.Entries.Select(e => e.Message).Last(m => m.StartsWith("Distance ", StringComparison.Ordinal));
        Assert.Equal(distance, float.Parse(line["Distance ".Length..], CultureInfo.InvariantCulture), 3);
        if (distance == 150) Assert.Equal("Distance 150", line);
        // Gives the thing time to settle in its place or to fly home before the results are read.
        r.Host.Seconds(0.6f);
        if (match)
        {
            Assert.Equal(1, r.Sounds.Count(SFXType.DropSomeThing));
            Assert.Equal(1, place.Alpha);
            Assert.Equal(2, a.countArrange); // the second thing is on its way
            Assert.Single(r.Stars);
        }
        else
        {
            Assert.Equal(1, r.Sounds.Count(SFXType.Incorrect));
            Assert.Equal(ItemDragArrange.WaitingAlpha, place.Alpha);
            Assert.Equal(home, item.Node.Position);
            // The count is 1 while the first thing is offered and rises only on a match, so after
            // a miss the first thing is still the current one.
            Assert.Equal(1, a.countArrange);
            Assert.Empty(r.Stars);
        }
    }

    [Fact]
    public void Hiding_the_lockers_corner_stops_its_hint()
    {
        using var r = new ClassroomRig(StateGame.Arrange);
        var tut = Pebblewood.Game.Presentation.TutorialManager.Instance;
        // The hint must be seen first, or its absence after the state change would prove nothing.
        r.Until(() => tut.pointerTrans!.ActiveInHierarchy, "the hint shows after a quiet while", 10);
        r.Session.ActiveStatePuzzle();
        r.Host.Frames(2);
        Assert.False(tut.pointerTrans!.ActiveInHierarchy);
        Assert.False(r.Session.sessionArrange!.ActiveSelf);
        Assert.True(r.Session.sessionPuzzle!.ActiveSelf);
    }
}
