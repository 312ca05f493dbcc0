/*
 * Plays the race to a loss, or announces a win, and checks what the panel does next: the delayed
 * popup, its replay button and its two ways out. RaceRig sets the remote defaults before the game
 * starts. Lose stops at the race's own lost event, before the popup, so a test can measure the
 * delay, cancel it or wait it out. The replay tests also install a FakeAdNetwork, which settles
 * whether a video is there and whether it rewards.
 */
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Monetization;
using Pebblewood.Game.Services;
using Pebblewood.Game.Tests.Monetization;

namespace Pebblewood.Game.Tests.Flow.DayFlow;

/// <summary>The race's lose popup: when it shows, what replay does, and its own next and previous.</summary>
[Pebblewood.Tests.Shared.LongRun]
public class LosePopupTests
{
    /// <summary>
    /// The defaults go in through the rig's hook, which runs before the game boots. The switch is
    /// spelled out as text because C# would print a bool as True, which is not valid JSON.
    /// </summary>
    static DayFlowRig RaceRig(bool replayLocked)
    {
        var r = new DayFlowRig(StateGame.Run, res => res.Register(GameServices.DefaultsResource,
            "{\"is_config_ad\": false, \"config_replay_running_ad\": " + (replayLocked ? "true" : "false") + ", \"is_force_change\": false}"));
        return r;
    }

    /// <summary>Loses the race by its own losing way, and stops as the race says it is lost.</summary>
    static void Lose(DayFlowRig r)
    {
        // PlayOwnEnding waits for the popup itself; this waits for the event instead, so that the
        // popup's delay is still ahead when the method returns. Only an event with isBofliWin
        // false counts, and the listener is removed even when the play fails, so it does not
        // outlive the call.
        bool lost = false;
        void Heard(EventKey.OnRaceFinished e) { if (!e.isBofliWin) lost = true; }
        EventDispatcher.Instance.RegisterListener<EventKey.OnRaceFinished>(Heard);
        try { r.PlayEnding(() => r.Panel.CurrentSession, StateGame.Run, () => lost, Outcome.Lose); }
        finally { EventDispatcher.Instance.RemoveListener<EventKey.OnRaceFinished>(Heard); }
        Assert.False(r.Shown(r.Panel.losePopup));
    }

    [Fact]
    public void Losing_shows_the_popup_two_seconds_later_even_with_the_game_paused()
    {
        using var r = RaceRig(false);
        Lose(r);
        // With game time stopped the popup must still come: it is hidden 0.1 seconds before the
        // delay ends and shown 0.05 seconds after it.
        r.Rt.Time.TimeScale = 0;
        r.Seconds(IngamePanel.LosePopupDelay - 0.1f);
        Assert.False(r.Shown(r.Panel.losePopup));
        r.Seconds(0.15f);
        Assert.True(r.Shown(r.Panel.losePopup));
        Assert.False(r.Shown(r.Panel.iconAdsReplay));
        r.Rt.Time.TimeScale = 1;
    }

    [Fact]
    public void A_remote_document_with_a_key_twice_still_lets_the_popup_show()
    {
        // The key appears with both values, and the test does not say which one wins: it asks only
        // that the popup shows and that no logged error mentions an exception.
        using var r = new DayFlowRig(StateGame.Run, res => res.Register(GameServices.DefaultsResource,
            "{\"is_config_ad\": false, \"config_replay_running_ad\": true, \"config_replay_running_ad\": false}"));
        Lose(r);
        r.Seconds(IngamePanel.LosePopupDelay + 0.1f);
        Assert.True(r.Shown(r.Panel.losePopup));
        Assert.DoesNotContain(r.Errors, e => e.Contains("Exception"));
    }

    [Fact]
    public void Winning_shows_no_popup()
    {
        using var r = RaceRig(false);
        // The win is announced directly, without playing the race.
        EventDispatcher.Instance.Dispatch(new EventKey.OnRaceFinished(true));
        r.Seconds(3);
        Assert.False(r.Shown(r.Panel.losePopup));
    }

    [Fact]
    public void Tapping_next_before_the_popup_cancels_it()
    {
        using var r = RaceRig(false);
        r.Until(() => r.NextIsIn, "next comes in");
        Lose(r);
        // a real race lasts a while: the next button may be away in its cycle, and the child brings it back
        if (!r.NextIsIn) r.Tap("_showButton");
        r.Seconds(0.5f);
        r.TapNext();
        Assert.Equal(StateGame.GoHome, r.Panel.stateGame);
        // Long enough for a popup that was only postponed by the change of state to give itself
        // away.
        r.Seconds(3);
        Assert.False(r.Shown(r.Panel.losePopup));
    }

    public enum Replay { Free, LockedNoVideo, LockedWithVideo }

    [Theory]
    [InlineData(Replay.Free)]
    [InlineData(Replay.LockedNoVideo)]
    [InlineData(Replay.LockedWithVideo)]
    public void Replay_by_the_remote_switch_and_the_video(Replay replay)
    {
        using var r = RaceRig(replay != Replay.Free);
        var network = new FakeAdNetwork { Has = replay == Replay.LockedWithVideo };
        AdsManager.Instance.UseSources(network);
        // Kept to tell a restart from a closed popup: a replay builds a new session object, so the
        // same node afterwards means the race was not restarted.
        var race = r.Panel.RoomOf(StateGame.Run);
        Lose(r);
        r.Until(() => r.Shown(r.Panel.losePopup), "the popup", 3);
        Assert.Equal(replay != Replay.Free, r.Shown(r.Panel.iconAdsReplay));
        int steps = r.Steps().Length;

        r.Tap("buttonReplay");
        Assert.False(r.Shown(r.Panel.losePopup));
        if (replay == Replay.Free) Assert.True(r.Panel.IsFading, "a free replay starts at once");
        r.Seconds(1.2f);

        Assert.Equal(StateGame.Run, r.Panel.stateGame);
        // Without a video the tap closes the popup and does no more: the same race stays and no
        // step is logged.
        if (replay == Replay.LockedNoVideo)
        {
            Assert.Same(race, r.Panel.RoomOf(StateGame.Run));
            Assert.Equal(steps, r.Steps().Length);
            // next and previous still work
            r.TapPrev();
            Assert.Equal(StateGame.HideAndSeek, r.Panel.stateGame);
            return;
        }
        Assert.NotSame(race, r.Panel.RoomOf(StateGame.Run));
        Assert.True(r.Shown(r.Panel.RoomOf(StateGame.Run)));
        Assert.Equal("Run", r.Steps()[^1]);
        // A video is shown once, and its reward event logged, only when replay is locked and a
        // video is there; the free replay restarts with neither.
        Assert.Equal(replay == Replay.LockedWithVideo ? 1 : 0, network.Shows);
        Assert.Equal(replay == Replay.LockedWithVideo, r.AnalyticsNames().Contains("watch_reward_replay_run"));
    }

    [Fact]
    public void A_video_that_ends_without_reward_changes_nothing()
    {
        using var r = RaceRig(true);
        // The video is available but gives no reward, so the race must stay the same object and no
        // change may be under way.
        AdsManager.Instance.UseSources(new FakeAdNetwork { Has = true, Rewards = false });
        var race = r.Panel.RoomOf(StateGame.Run);
        Lose(r);
        r.Until(() => r.Shown(r.Panel.losePopup), "the popup", 3);
        r.Tap("buttonReplay");
        r.Seconds(1.2f);
        Assert.Same(race, r.Panel.RoomOf(StateGame.Run));
        Assert.False(r.Panel.isChange);
    }

    [Theory]
    [InlineData("buttonNextStepLose", StateGame.GoHome)]
    [InlineData("buttonPrevStepLose", StateGame.HideAndSeek)]
    public void The_popups_next_and_previous_leave_the_race(string button, StateGame to)
    {
        using var r = RaceRig(false);
        Lose(r);
        r.Until(() => r.Shown(r.Panel.losePopup), "the popup", 3);
        // The popup has buttons of its own, apart from the panel's; from Run they lead to the same
        // neighbours, GoHome and HideAndSeek.
        r.TapAndSettle(button);
        Assert.Equal(to, r.Panel.stateGame);
        Assert.False(r.Shown(r.Panel.losePopup));
    }
}
