/*
 * Checks the gift game: a tapped child brings up the big box, a tap on the box sends the toy to
 * the child, and after the fifth gift a delayed request moves the day to the workshop. Taps go
 * through the scripted pointer, so whatever lies on top takes them, be it the dim layer of an open
 * gift or a rising balloon. That is why the balloons are waited for before the next child is
 * tapped. IsGiftOpen spans the time from the choice to the toy's arrival, while countGift already
 * rises at the tap on the box. The delay runs in tweenDelay, and its result is read from the rig's
 * recorded requests.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;
using Pebblewood.Game.Sessions;

namespace Pebblewood.Game.Tests.Sessions.Classroom;

public class GiftTests
{
    [Fact]
    public void Five_gifts_show_toys_17_to_21_and_the_workshop_comes_7_seconds_after_the_fifth()
    {
        using var r = new ClassroomRig(StateGame.UnboxGift);
        var s = r.Session;
        Assert.True(s.handTutGift!.ActiveInHierarchy); // first time: the hand points at the children
        // The order is mixed on purpose: the box picture follows the child's number but the toy
        // follows the turn, so child 3, opened first, gets toy 17.
        var order = new[] { 3, 0, 4, 1, 2 };
        var toys = new List<string>();
        foreach (var kid in order)
        {
            r.BalloonsGone();
            r.Tap("Kid" + kid);
            Assert.True(s.IsGiftOpen);
            Assert.False(s.handTutGift.ActiveSelf);
            Assert.True(s.handTutOpenGift!.ActiveInHierarchy);
            Assert.Equal(kid, s.idKid);
            Assert.EndsWith($"giftbox_{kid}_full.svg", s.bottomBox!.Sprite!.Key);
            // The waiting box is one whole picture, so the separate lid stays off until the box is
            // opened.
            Assert.False(s.lidBox!.Node.ActiveSelf);
            // The toy is already chosen when the child is tapped, before the box opens.
            toys.Add(s.contentGift!.Sprite!.Key);

            r.Host.Seconds(1.6f); // the big box shakes every 1.5 s while it waits
            Assert.True(s.tweenBottomBox.IsActive);

            r.Tap("giftButton");
            Assert.True(s.lidBox.Node.ActiveSelf);
            Assert.EndsWith($"giftbox_{kid}_bottom_front.svg", s.bottomBoxF!.Sprite!.Key);
            // The box may be tapped in the middle of a shake, so opening has to set it upright
            // again.
            Assert.Equal(0, s.bottomBox.Node.Rotation);
            r.Until(() => !s.IsGiftOpen, "the toy reaches the child", 4);
            Assert.False(s.giftUnbox!.Node.ActiveSelf);
            Assert.Same(s.contentGift.Sprite, s.kids[kid].giftToy!.Sprite);
            Assert.True(s.kids[kid].boneFollow!.Enabled);
            Assert.Contains(s.listBalloon, b => b.Node.ActiveSelf);
        }
        // Cuts seven characters from each key, starting at "toy_", and compares them with
        // "toy_17_" up to "toy_21_" in the order the gifts were opened.
        Assert.Equal(Enumerable.Range(17, 5).Select(i => $"toy_{i:00}_"), toys.Select(k => k[(k.IndexOf("toy_", StringComparison.Ordinal))..][..7]));
        Assert.Equal(5, s.countGift);
        Assert.Equal(5, r.Sounds.Count(SFXType.VoiceOver));
        Assert.Equal(5, r.Stars.Count);

        // the fifth box was tapped 2.75 s before its toy arrived: the workshop is 7 s after that tap
        Assert.Empty(r.Requests);
        // 7 - 2.75 - 0.2 = 4.05 s brings the clock to 0.2 s before the move; the 0.4 s below
        // carries it 0.2 s past.
        r.Host.Seconds(ClassroomSession.ToWorkshop - 2.75f - 0.2f);
        Assert.Empty(r.Requests);
        r.Host.Seconds(0.4f);
        Assert.Equal(new[] { StateGame.Handmade }, r.Requests);
        // Ten more seconds show that the request is not repeated.
        r.Host.Seconds(10);
        Assert.Single(r.Requests);
        Assert.True(!r.Errors.Any(), string.Join("\n", r.Errors));
    }

    /// <summary>
    /// UnboxGift is in the list too: showing the gifts again also cancels the timer.
    /// </summary>
    [Theory]
    [InlineData(StateGame.Arrange)]
    [InlineData(StateGame.PlayPuzzle)]
    [InlineData(StateGame.PlayTracing)]
    [InlineData(StateGame.UnboxGift)]
    public void Any_state_shown_within_7_seconds_of_the_fifth_gift_cancels_the_move_to_the_workshop(StateGame next)
    {
        using var r = new ClassroomRig(StateGame.UnboxGift);
        for (int kid = 0; kid < 5; kid++) r.OpenGift(kid);
        // Without a running timer here, the missing request at the end would prove nothing.
        Assert.True(r.Session.tweenDelay.IsActive);
        switch (next)
        {
            case StateGame.Arrange: r.Session.ActiveStateArrange(); break;
            case StateGame.PlayPuzzle: r.Session.ActiveStatePuzzle(); break;
            case StateGame.PlayTracing: r.Session.ActiveStateTracing(); break;
            case StateGame.UnboxGift: r.Session.ActiveStateGiveGift(); break;
        }
        r.Host.Seconds(ClassroomSession.ToWorkshop + 1);
        Assert.DoesNotContain(StateGame.Handmade, r.Requests);
    }

    [Fact]
    public void While_a_gift_is_open_the_dim_layer_takes_taps_on_other_children_and_all_five_still_open()
    {
        using var r = new ClassroomRig(StateGame.UnboxGift);
        var s = r.Session;
        r.Tap("Kid1");
        Assert.True(s.IsGiftOpen);
        // One click handler is bound to the box for each open gift; a second would count the gift
        // twice.
        Assert.Equal(1, s.giftButton!.onClick.Count);

        // taps on every other child land on the dim layer while the box waits, and while it opens
        foreach (var kid in new[] { 0, 2, 3, 4 }) r.Tap("Kid" + kid);
        r.Tap("giftButton");
        // Half a second in, the box is still opening and the toy has not arrived, so the layer
        // must still be in the way.
        r.Host.Seconds(0.5f);
        foreach (var kid in new[] { 0, 2, 3, 4 }) r.Tap("Kid" + kid);
        Assert.All(new[] { 0, 2, 3, 4 }, k => Assert.False(s.kids[k].isUnboxGift));
        // no tap got as far as a child: the layer took them all
        Assert.DoesNotContain(r.Warnings, w => w.Contains("chose a gift while"));
        // The topmost hit at child 0's position is the gift's own node, which shows that the layer
        // covers the child.
        Assert.Equal(s.giftUnbox!.Node, UiHits.At(s.kids[0].Node.WorldPosition, r.Rt));
        Assert.Equal(1, s.idKid);
        Assert.Equal(1, s.countGift);

        r.Until(() => !s.IsGiftOpen, "the first toy arrives", 4);
        foreach (var kid in new[] { 0, 2, 3, 4 }) r.OpenGift(kid);
        Assert.Equal(5, s.countGift);
        // The handler is gone once the box has been used, so nothing is left over for another
        // gift.
        Assert.Equal(0, s.giftButton.onClick.Count);
        r.Host.Seconds(ClassroomSession.ToWorkshop);
        Assert.Equal(new[] { StateGame.Handmade }, r.Requests);
    }

    [Fact]
    public void A_choice_that_gets_past_the_dim_layer_waits_and_the_box_is_bound_once()
    {
        using var r = new ClassroomRig(StateGame.UnboxGift);
        var s = r.Session;
        r.Tap("Kid2");
        // a second choice arriving while the gift is open (as a tap would, were nothing in its way)
        s.kids[4].OnButtonClick();
        // The first choice stands: the current child is unchanged, and child 4 is not marked as
        // served, so its gift can still be opened below.
        Assert.Equal(2, s.idKid);
        Assert.False(s.kids[4].isUnboxGift);
        Assert.Equal(1, s.giftButton!.onClick.Count);
        // The refused choice leaves exactly one warning, the same text the dim layer test expects
        // not to find.
        Assert.Single(r.Warnings, w => w.Contains("chose a gift while"));

        r.Host.Seconds(0.3f);
        r.Tap("giftButton");
        Assert.Equal(1, s.countGift);
        r.Until(() => !s.IsGiftOpen, "the toy arrives", 4);
        foreach (var kid in new[] { 0, 1, 3, 4 }) r.OpenGift(kid);
        Assert.Equal(5, s.countGift);
        Assert.All(s.kids, k => Assert.True(k.isUnboxGift));
    }

    [Fact]
    public void A_chosen_child_tapped_again_does_nothing()
    {
        using var r = new ClassroomRig(StateGame.UnboxGift);
        r.OpenGift(0);
        r.Tap("Kid0");
        Assert.False(r.Session.IsGiftOpen);
        Assert.Equal(1, r.Session.countGift);
    }

    [Fact]
    public void The_puzzle_can_send_the_balloons_up()
    {
        using var r = new ClassroomRig(StateGame.PlayPuzzle);
        Assert.True(r.Session.sessionPuzzle!.ActiveSelf);
        // The four corners exclude each other, so only the puzzle is on.
        Assert.False(r.Session.sessionUnbox!.ActiveSelf || r.Session.sessionArrange!.ActiveSelf || r.Session.sessionTracing!.ActiveSelf);
        r.Session.BalloonAnimation();
        // The balloons show although the gifts corner is off, so they must not depend on that
        // corner being active.
        Assert.All(r.Session.listBalloon, b => Assert.True(b.Node.ActiveInHierarchy));
        r.Host.Seconds(1);
        // A second later each balloon is still on its way up.
        Assert.All(r.Session.listBalloon, b => Assert.True(b.tweenMove.IsActive));
    }
}
