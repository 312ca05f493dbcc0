/*
 * Follows a daily play limit from the last seconds of play to the next morning. Some tests run the
 * whole day through DayFlowRig, where the phases go from finishing the room to the bus home to the
 * closing screen; others put DayTimeLimit on a bare node to test counting and storage alone. The
 * last one sets the limit through the parents' corner. The used time lives in Settings together
 * with its date, and PlayClock.Override decides which day it is, so the clock has to be set before
 * anything reads or writes that value.
 */
using System.Globalization;
using Pebblewood.Engine;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Sessions;
using Pebblewood.Game.Tests.Flow.DayFlow;
using Pebblewood.Game.Ui;

namespace Pebblewood.Game.Tests.Parents;

/// <summary>A parent's play time for the day: the room finishes, the bus goes home, the closing screen stays until a parent or tomorrow.</summary>
public class DayTimeLimitTests
{
    /// <summary>
    /// The stored values in the theory below carry this same date, 2027-01-04; change both
    /// together.
    /// </summary>
    static readonly DateTime Morning = new(2027, 1, 4, 9, 0, 0, DateTimeKind.Local);

    /// <summary>The day flow started with a limit of 10 minutes of which all but <paramref name="left"/> seconds are used.</summary>
    static DayFlowRig Started(StateGame start, double left, Func<DateTime> clock)
    {
        // Set first, because the callback below stamps the used time with PlayClock.Today.
        PlayClock.Override = clock;
        return new DayFlowRig(start, _ =>
        {
            var s = Runtime.Current!.Settings;
            // Has to be one of DayTimeLimit.Choices; another number reads as no limit.
            s.SetInt(DayTimeLimit.MinutesKey, 10);
            // Ten minutes are 600 seconds, so left = 3 stores 597 used for today. The invariant
            // culture keeps a decimal point in any locale.
            s.SetString(DayTimeLimit.UsedKey, PlayClock.Today + ";" + (600 - left).ToString(CultureInfo.InvariantCulture) + ";0");
        });
    }

    static DayTimeLimit Limit(DayFlowRig r) => r.Panel.GetComponent<DayTimeLimit>()!;

    [Fact]
    public void The_room_finishes_then_the_bus_leaves_and_the_closing_screen_holds_until_a_parent_passes_the_gate()
    {
        using var r = Started(StateGame.Run, left: 3, () => Morning);
        var limit = Limit(r);
        // Two seconds past the limit: the phase has changed, but the race goes on.
        r.Seconds(5);
        // reached mid-race: the child is not cut off
        Assert.Equal(DayTimeLimit.Phase.FinishingRoom, limit.phase);
        Assert.Equal(StateGame.Run, r.Panel.stateGame);
        Assert.False(r.Panel.IsFading);

        r.PlayEnding(() => r.Panel.CurrentSession, StateGame.Run, () => r.Panel.stateGame != StateGame.Run);
        r.Settle();
        Assert.Equal(StateGame.GoHome, r.Panel.stateGame);

        // Waits for IsClosed and not for another state, because the panel stays on GoHome behind
        // the closing screen.
        r.PlayEnding(() => r.Panel.CurrentSession, StateGame.GoHome, () => limit.IsClosed, maxSeconds: 90);
        var bus = r.Panel.RoomOf(StateGame.GoHome)!.GetComponent<GoHomeSession>()!;
        Assert.Equal(GoHomeSession.Step.Gone, bus.step);
        Assert.True(limit.Screen!.IsShown);
        Assert.Equal(StateGame.GoHome, r.Panel.stateGame);

        // a small finger tapping everywhere, next button included, changes nothing
        foreach (var n in new[] { "closingBofli", "buttonNextStep", "buttonPrevStep", "closingNight", "closingMoon" })
            r.Tap(n);
        r.Seconds(3);
        Assert.True(limit.Screen.IsShown);
        Assert.Equal(StateGame.GoHome, r.Panel.stateGame);
        // None of those taps may bring up the gate; the parents' button is the way to it.
        Assert.Null(ParentGate.Showing);

        r.Tap(ClosingScreen.ParentsButtonName);
        GateFinger.Type(r.T, GateFinger.Wrong(ParentGate.Showing!.Answer));
        r.Seconds(1);
        Assert.True(limit.Screen.IsShown);

        // A wrong answer takes the gate away, so the button must be tapped again for a new
        // question.
        r.Tap(ClosingScreen.ParentsButtonName);
        GateFinger.Type(r.T, ParentGate.Showing!.Answer);
        r.Settle();
        Assert.False(limit.Screen.IsShown);
        // Once lifted, the day starts again at Coming, and LiftedToday records the parent's leave.
        Assert.Equal(StateGame.Coming, r.Panel.stateGame);
        Assert.True(limit.LiftedToday);
        Assert.Empty(r.Errors);
    }

    [Fact]
    public void A_room_without_an_ending_gets_a_few_minutes_and_a_bus_nobody_buckles_leaves_by_itself()
    {
        using var r = Started(StateGame.PlayColoring, left: 1, () => Morning);
        var limit = Limit(r);
        // The limit falls after 1 second, so about 11 seconds of grace are left here. The 20
        // allowed below cover them.
        r.Seconds(DayTimeLimit.RoomGraceSeconds - 10);
        Assert.Equal(StateGame.PlayColoring, r.Panel.stateGame);
        r.Until(() => r.Panel.stateGame == StateGame.GoHome, "the day goes to the bus home", 20);
        r.Settle();
        // No belt is touched, so the bus's own grace has to run out first.
        r.Until(() => limit.IsClosed, "the bus leaves without its belts", DayTimeLimit.BusGraceSeconds + 20);
        Assert.Equal(GoHomeSession.Step.Gone, r.Panel.RoomOf(StateGame.GoHome)!.GetComponent<GoHomeSession>()!.step);
    }

    [Fact]
    public void Next_to_any_room_after_the_time_goes_home_instead()
    {
        using var r = Started(StateGame.HaveLunch, left: 1, () => Morning);
        // Past the limit but still within the room's grace, so it is the tap that sends the child
        // home.
        r.Seconds(2);
        r.TapNext();
        Assert.Equal(StateGame.GoHome, r.Panel.stateGame);
        // back from the bus is the bus again
        r.TapPrev();
        Assert.Equal(StateGame.GoHome, r.Panel.stateGame);
    }

    [Fact]
    public void Only_shown_unpaused_time_counts_a_restart_keeps_it_the_same_day_and_the_next_day_starts_afresh()
    {
        // The clock lambda captures this variable, so assigning it later moves the running game to
        // another day.
        var now = Morning;
        PlayClock.Override = () => now;
        // Not a using declaration, because Restart replaces it; the finally disposes the latest
        // one.
        var t = new GameTestRuntime();
        try
        {
            DayTimeLimit.Minutes = 10;
            var limit = new Node("Day").AddComponent<DayTimeLimit>();
            t.Host.Seconds(35);
            Assert.InRange(limit.Used, 34.9, 35.1);
            t.Rt.SignalPause(true);
            // Twenty seconds run while paused must add nothing to Used.
            t.Host.Seconds(20);
            t.Rt.SignalPause(false);
            Assert.InRange(limit.Used, 34.9, 35.1);

            t = t.Restart();
            // The component belonged to the runtime before, so a new one is added and takes its
            // used time from the settings.
            limit = new Node("Day").AddComponent<DayTimeLimit>();
            t.Host.Frames(1);
            Assert.InRange(limit.Used, 34.9, 35.1);

            // the time runs out, and a restart the same day shows the closing screen at once
            t.Host.Seconds(600);
            // 35 seconds were used before, so this is 35 seconds past the limit and still in the
            // finishing phase.
            Assert.Equal(DayTimeLimit.Phase.FinishingRoom, limit.phase);
            t = t.Restart();
            limit = new Node("Day").AddComponent<DayTimeLimit>();
            t.Host.Frames(1);
            // A restart gives no new grace to finish a room.
            Assert.True(limit.IsClosed);
            Assert.True(limit.Screen!.IsShown);

            now = Morning.AddDays(1);
            // The running component has to notice the new date by itself: it clears the used time
            // and takes the screen away, while the limit of 10 stays.
            t.Host.Frames(2);
            Assert.False(limit.IsClosed);
            Assert.False(limit.Screen.IsShown);
            Assert.InRange(limit.Used, 0, 0.1);
            Assert.Equal(10, DayTimeLimit.Minutes);
        }
        finally { t.Dispose(); PlayClock.Override = null; }
    }

    /// <summary>
    /// Only a sensible number under today's date counts; another day, broken text, a negative
    /// number or NaN reads as 0. NaN needs its own row because it parses as a double and every
    /// less-than test on it is false.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("2027-01-04;12.5;0", 12.5)]
    [InlineData("2027-01-03;500;0", 0)]
    [InlineData("garbage", 0)]
    [InlineData("2027-01-04;-4;0", 0)]
    [InlineData("2027-01-04;NaN;0", 0)]
    public void What_is_stored_for_today_is_read_safely(string stored, double used)
    {
        PlayClock.Override = () => Morning;
        try
        {
            using var t = new GameTestRuntime();
            t.Rt.Settings.SetString(DayTimeLimit.UsedKey, stored);
            // Added after the value is stored, and no frame is run, so Used must be right before
            // the first update.
            var limit = new Node("Day").AddComponent<DayTimeLimit>();
            Assert.Equal(used, limit.Used, 3);
        }
        finally { PlayClock.Override = null; }
    }

    [Fact]
    public void The_corner_cycles_the_choices_and_an_odd_stored_value_is_off()
    {
        using var t = new GameTestRuntime();
        ParentsCorner.Open();
        var seen = new List<string>();
        // One tap for each choice goes round once from the starting Off, which is why Off comes
        // last.
        for (int i = 0; i < DayTimeLimit.Choices.Length; i++)
        {
            GateFinger.Tap(t, "parentsTimeToggle");
            seen.Add(ParentsCorner.Showing!.Node.FindDeep("parentsTimeToggleText")!.GetComponent<Label>()!.Text);
        }
        Assert.Equal(new[] { "10 min", "15 min", "20 min", "30 min", "45 min", "60 min", "Off" }, seen);
        // 7 is not among the choices, so the limit reads as 0, which means off.
        t.Rt.Settings.SetInt(DayTimeLimit.MinutesKey, 7);
        Assert.Equal(0, DayTimeLimit.Minutes);
        // said once, not each frame
        new Node("Day").AddComponent<DayTimeLimit>();
        t.Host.Frames(120);
        Assert.InRange(t.Lines(LogLevel.Warning).Count(l => l.Contains("not a choice")), 1, 2);
    }
}
