/*
 * Swaps a hand-set Gate in for the runtime's art readiness and watches the panel's black image
 * through a change from lunch to bed. SwitchedUnderBlack brings the panel to the moment when the
 * new room exists but the black is still up. From there the tests open the gate, leave it shut
 * past the limit, or start another change.
 */
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Tests.Flow.DayFlow;

/// <summary>The black of a change lifts only when the host says the new session's art is ready, and never waits forever.</summary>
public class ArtWaitTests
{
    /// <summary>A host's answer, set by the test.</summary>
    sealed class Gate : IArtReadiness
    {
        public bool Ready;
        public int Asked;
        /// <summary>
        /// Counts the changes that asked; the number doubles as the mark, which ReadySince ignores,
        /// so Ready answers for all marks alike.
        /// </summary>
        public long Mark() => ++Asked;
        public bool ReadySince(long mark) => Ready;
    }

    /// <summary>
    /// The caller owns the returned rig and must dispose it. The gate goes in after the rig is
    /// built, so Asked counts from this change on.
    /// </summary>
    static (DayFlowRig Rig, Gate Gate) SwitchedUnderBlack()
    {
        var r = new DayFlowRig(StateGame.HaveLunch);
        var gate = new Gate();
        r.Rt.Art = gate;
        r.Until(() => r.NextIsIn, "the next button comes in");
        r.Tap("buttonNextStep");
        r.Until(() => r.Panel.stateGame == StateGame.GoToBed && r.Panel.RoomOf(StateGame.GoToBed) != null, "the sessions switch under the black");
        Assert.Equal(1, gate.Asked);
        return (r, gate);
    }

    [Fact]
    public void The_black_stays_up_until_the_art_is_ready_then_fades_as_usual()
    {
        var (r, gate) = SwitchedUnderBlack();
        using var _ = r;
        r.Seconds(1.5f);
        Assert.True(r.Panel.IsFading);
        Assert.Equal(1f, r.Panel.blackFade!.Color.A);

        gate.Ready = true;
        r.Seconds(0.1f);
        Assert.InRange(r.Panel.blackFade.Color.A, 0.5f, 0.99f); // the usual half-second fade has begun
        r.Settle();
        Assert.False(r.Panel.blackFade.Node.ActiveSelf);
    }

    [Fact]
    public void Art_that_never_gets_ready_holds_the_black_no_longer_than_the_limit()
    {
        var (r, _) = SwitchedUnderBlack();
        using var __ = r;
        // Stops 0.2 s short of the limit, where the black must still be full; the next step adds
        // that 0.2 s, the whole fade and 0.1 s to spare.
        r.Seconds(IngamePanel.ArtWaitSeconds - 0.2f);
        Assert.Equal(1f, r.Panel.blackFade!.Color.A);
        r.Seconds(0.2f + IngamePanel.FadeSeconds + 0.1f);
        Assert.False(r.Panel.IsFading);
    }

    [Fact]
    public void A_new_change_during_the_wait_replaces_it()
    {
        var (r, gate) = SwitchedUnderBlack();
        using var _ = r;
        r.Seconds(0.5f);
        EventDispatcher.Instance.Dispatch(new EventKey.ActiveStateGame(StateGame.HideAndSeek, false));
        r.Until(() => r.Panel.RoomOf(StateGame.HideAndSeek) != null, "the second change switches");
        // The second change took a mark of its own instead of sharing the first one's wait.
        Assert.Equal(2, gate.Asked);
        gate.Ready = true;
        r.Settle();
        Assert.Equal(StateGame.HideAndSeek, r.Panel.stateGame);
        Assert.Null(r.Panel.RoomOf(StateGame.GoToBed));
    }
}
