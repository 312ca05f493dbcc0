/*
 * Walks one rig round the day by taps, counting what the runtime holds after the first round and
 * again after ninety-nine more. Each round ends in Coming, so both counts are taken at the same
 * stop. They are compared as one record value, where a difference in any of the five numbers fails
 * the test.
 */
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Tests.Flow.DayFlow;

/// <summary>A destroyed session leaves nothing behind: after a hundred days the game holds what it held after one.</summary>
[Pebblewood.Tests.Shared.LongRun]
public class DayFlowLeakTests(Xunit.Abstractions.ITestOutputHelper output)
{
    readonly record struct Counts(int Listeners, int Tweens, int Routines, int Nodes, int Components);

    static Counts Take(DayFlowRig r)
    {
        r.Seconds(1); // the arrival's pop-in ends
        return new(DayFlowRig.ListenerTotal(), r.Rt.Tweens.ActiveCount, r.Rt.Routines.Count, r.Rt.LiveNodeCount, r.Rt.LiveComponentCount);
    }

    static void WalkTheDay(DayFlowRig r)
    {
        // The check comes after the tap because a round begins in Coming, the state that also ends
        // it; testing first would walk nothing.
        do
        {
            if (r.Panel.stateGame == StateGame.Lobby) r.TapAndSettle("Door1");
            else r.TapNext();
        } while (r.Panel.stateGame != StateGame.Coming);
    }

    [Fact]
    public void A_hundred_days_leave_no_listener_tween_routine_or_node_behind()
    {
        using var r = new DayFlowRig();
        WalkTheDay(r);
        var first = Take(r);
        for (int day = 2; day <= 100; day++) WalkTheDay(r);
        var last = Take(r);
        output.WriteLine($"after day 1: {first}; after day 100: {last}");
        Assert.Equal(first, last);
        Assert.Equal(StateGame.Coming, r.Panel.stateGame);
        Assert.Single(r.LiveSessions());
        Assert.Empty(r.Errors);
    }
}
