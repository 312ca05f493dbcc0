/*
 * Checks the tapping race at three depths: the arithmetic of RaceRules alone, one race room on
 * AfternoonRig, and the race inside the day flow on DayFlowRig, with its lose popup and replay. A
 * race goes from Countdown to Race and ends in Won or Lost; taps raise Bofli's progress at once,
 * while the slider runs after it and decides the arrival. A replay that goes through builds a new
 * room, so the day tests look the session up again instead of keeping it. How gentle the friends
 * are is kept outside the room in RaceGentleness, which is how a loss can slow the friends of the
 * replay.
 */
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Monetization;
using Pebblewood.Game.Presentation;
using Pebblewood.Game.Services;
using Pebblewood.Game.Sessions;
using Pebblewood.Game.Tests.Flow.DayFlow;
using Pebblewood.Game.Tests.Monetization;

namespace Pebblewood.Game.Tests.Sessions.Afternoon;

public class RaceTests
{
    static AfternoonRig Race(int seed = 1) => new(StateGame.Run, seed);

    /// <summary>
    /// Taps made before this step are ignored, so a test that taps has to wait here first.
    /// </summary>
    static void UntilStarted(AfternoonRig r) => r.Until(() => r.Get<RaceSession>().step == RaceSession.Step.Race, "the countdown ends", 5);

    // ---------------- the numbers ----------------

    [Fact]
    public void Fifty_steps_of_a_32_bit_fiftieth_stay_below_the_end_so_the_51st_tap_finishes()
    {
        float p = 0;
        // The steps are added one by one, as taps add them, because each addition rounds; a single
        // product of 50 and PerTap could round differently and hide the shortfall.
        for (int i = 0; i < 50; i++) p += RaceRules.PerTap;
        Assert.True(p < 1, $"50 taps give {p:R}");
        Assert.Equal(51, RaceRules.TapsToFinish());
        // From just under 1, one more fiftieth would give about 1.02; the result is held at
        // exactly 1.
        Assert.Equal(1f, RaceRules.NextProgress(p));
    }

    /// <summary>
    /// The rows fit 0.01 + 0.02 per counted tap: one tap gives 0.03, two give 0.05, five give 0.11.
    /// </summary>
    [Theory]
    [InlineData(1, 0.03f)]
    [InlineData(2, 0.05f)]
    [InlineData(5, 0.11f)]
    [InlineData(6, 0.11f)]   // the count is capped at five
    public void Catch_up_speed_by_taps_before_the_slider_catches_up(int taps, float speed)
        => Assert.Equal(speed, RaceRules.CatchUpSpeed(taps), 5);

    /// <summary>
    /// The 0.01 row tells rounding up from rounding to nearest, which would give 0. A whole value
    /// keeps its own digit, so 0 appears only when no time is left.
    /// </summary>
    [Theory]
    [InlineData(2.99f, 3)]
    [InlineData(2f, 2)]
    [InlineData(1.5f, 2)]
    [InlineData(0.01f, 1)]
    [InlineData(0f, 0)]
    public void The_countdown_shows_its_value_rounded_up(float value, int digit) => Assert.Equal(digit, RaceRules.CountdownDigit(value));

    // ---------------- the race ----------------

    [Fact]
    public void The_countdown_shows_three_two_one_under_the_blocker_then_everybody_runs()
    {
        using var r = Race();
        var s = r.Get<RaceSession>();
        var seen = new List<int>();
        for (int i = 0; i < 200 && s.step == RaceSession.Step.Countdown; i++)
        {
            r.Host.Frame();
            // A digit stays up for many frames; it is noted only when it differs from the last
            // one, so the list holds the sequence of digits and not one entry per frame.
            if (s.textCountTime!.Node.ActiveInHierarchy && (seen.Count == 0 || seen[^1] != s.textCountTime.Shown)) seen.Add(s.textCountTime.Shown);
            // The step is read again because the frame just run may have ended the countdown and
            // lifted the blocker.
            if (s.step == RaceSession.Step.Countdown) Assert.True(s.lockAction!.ActiveInHierarchy);
        }
        // Zero is filtered out, so a label that reaches 0 as the countdown ends does not fail the
        // test.
        Assert.Equal(new[] { 3, 2, 1 }, seen.Where(d => d > 0));
        Assert.Equal(RaceSession.Step.Race, s.step);
        Assert.False(s.lockAction!.ActiveInHierarchy);
        Assert.False(s.textCountTime!.Node.ActiveInHierarchy);
        Assert.Equal(1, r.Sounds.Count(SFXType.Fighting));
        Assert.All(s.friends, f => Assert.InRange(f!.speed, RaceRules.FriendSpeedMin, RaceRules.FriendSpeedMax));
        r.Seconds(0.5f);
        Assert.All(s.friends, f => Assert.True(f!.slideRun!.Value > 0));
        Assert.Empty(r.Errors);
    }

    [Fact]
    public void Taps_during_the_countdown_do_nothing()
    {
        using var r = Race();
        var main = r.Get<RaceSession>().mainChar!;
        r.Seconds(1);
        // Both the progress and the tap count must stay at zero, so early taps are not saved up
        // for the start.
        r.Tap("tapArea", 5);
        Assert.Equal(0, main.currentProgress);
        Assert.Equal(0, main.CountTap);
        Assert.Equal(0, main.sliderMainChar!.Value);
    }

    [Theory]
    [InlineData(1, 0.03f)]
    [InlineData(6, 0.11f)]
    public void Quick_taps_catch_up_faster(int taps, float speed)
    {
        using var r = Race();
        var main = r.Get<RaceSession>().mainChar!;
        UntilStarted(r);
        // The taps go into one pointer script, so they follow each other quickly enough for the
        // count to build up before the slider arrives and resets it.
        r.Tap("tapArea", taps);
        Assert.Equal(speed, main.speedCurrent, 5);
        // The cap at five limits the speed only: six taps run at 0.11 but still add six full steps
        // of progress.
        Assert.Equal(taps * RaceRules.PerTap, main.currentProgress, 5);
        Assert.False(main.handTutRun!.ActiveSelf);
        // the slider arrives, the count starts again and the hand invites the next tap
        r.Until(() => main.sliderMainChar!.Value >= main.currentProgress, "Bofli catches up", 5);
        r.Host.Frame();
        Assert.Equal(0, main.CountTap);
        Assert.True(main.handTutRun.ActiveSelf);
    }

    [Fact]
    public void The_51st_tap_wins_confetti_flies_and_the_bus_home_comes_three_and_a_half_seconds_later()
    {
        using var r = Race();
        var s = r.Get<RaceSession>();
        var main = s.mainChar!;
        UntilStarted(r);
        // Fifty taps leave the progress a rounding error short of 1, so the next single tap is the
        // one that sets isFinish.
        r.Tap("tapArea", 50);
        Assert.False(main.isFinish);
        Assert.True(main.currentProgress < 1);
        r.Tap("tapArea");
        Assert.True(main.isFinish);
        Assert.Equal(1f, main.currentProgress);
        r.Tap("tapArea", 3);   // more taps change nothing
        Assert.Equal(1f, main.currentProgress);

        // The last tap does not end the race by itself. The slider still has to reach the end, and
        // only then is the finish event sent and the step changed.
        r.Until(() => r.Finishes.Count > 0, "somebody arrives", 15);
        Assert.Equal(new[] { true }, r.Finishes);
        Assert.Equal(RaceSession.Step.Won, s.step);
        Assert.True(s.lockAction!.ActiveInHierarchy);
        Assert.True(s.confetti!.Node.ActiveInHierarchy);
        Assert.All(s.friends, f => Assert.Equal(CharacterAnimation.AnimState.Sad, f!.charAnim!.animState));
        Assert.All(s.friends, f => Assert.True(f!.slideRun!.Value < 1));
        Assert.Equal(CharacterAnimation.AnimState.Special, main.charAnim!.animState);

        // Brackets the delay: no request 0.1 s before WinToHome has passed, exactly one 0.1 s
        // after it.
        r.Seconds(RaceRules.WinToHome - 0.1f);
        Assert.Empty(r.StateRequests);
        r.Seconds(0.2f);
        Assert.Equal(new[] { new EventKey.ActiveStateGame(StateGame.GoHome, false) }, r.StateRequests);
        Assert.Empty(r.Errors);
    }

    [Fact]
    public void Without_taps_the_first_friend_wins_the_others_cheer_and_later_taps_do_nothing()
    {
        using var r = Race();
        var s = r.Get<RaceSession>();
        UntilStarted(r);
        // The speeds are set by the time the race starts, so the winner can be named in advance.
        var fastest = s.friends.OrderByDescending(f => f!.speed).First()!;
        // The track is 1 long, so even the slowest permitted friend needs no more than 1 /
        // FriendSpeedMin seconds; at 0.04 that is 25 s. The extra second is slack.
        r.Until(() => r.Finishes.Count > 0, "a friend arrives", 1 / RaceRules.FriendSpeedMin + 1);
        Assert.Equal(new[] { false }, r.Finishes);
        Assert.Equal(1f, fastest.slideRun!.Value);
        Assert.Equal(RaceSession.Step.Lost, s.step);
        Assert.Equal(CharacterAnimation.AnimState.Idle, fastest.charAnim!.animState);
        Assert.All(s.friends.Where(f => f != fastest), f => Assert.Equal(CharacterAnimation.AnimState.Special, f!.charAnim!.animState));
        Assert.Equal(CharacterAnimation.AnimState.Sad, s.mainChar!.charAnim!.animState);

        r.Tap("tapArea", 3);
        Assert.Equal(0, s.mainChar.currentProgress);
        // Long enough for any friend to have finished had it kept running, so a single finish
        // event shows that they stopped.
        r.Seconds(1 / RaceRules.FriendSpeedMin);
        Assert.Single(r.Finishes);      // the others stopped where they were
        Assert.Empty(r.StateRequests);  // a lost race waits for the day flow
        Assert.Empty(r.Errors);
    }

    [Fact]
    public void The_track_behind_follows_bofli_the_other_way()
    {
        using var r = Race();
        var s = r.Get<RaceSession>();
        UntilStarted(r);
        Assert.Equal(1f, s.sliderBack!.Value);
        r.Tap("tapArea", 10);
        // Ten taps make about 0.2 of progress, which takes just under 2 s at the top speed of
        // 0.11. The comparison below holds only once the slider has caught up, with the track
        // behind at about 0.8.
        r.Seconds(3);
        Assert.Equal(1 - s.mainChar!.currentProgress, s.sliderBack.Value, 3);
    }

    // ---------------- in the day: lost, then played again ----------------

    public enum Replay { Free, LockedNoVideo, LockedWithVideo }

    [Theory]
    [InlineData(Replay.Free)]
    [InlineData(Replay.LockedNoVideo)]
    [InlineData(Replay.LockedWithVideo)]
    public void A_lost_race_played_again_is_a_new_race_with_new_speeds(Replay replay)
    {
        // The config decides whether the replay is locked behind a video; the fake network below
        // decides whether there is a video to show.
        using var r = new DayFlowRig(StateGame.Run, res => res.Register(GameServices.DefaultsResource,
            "{\"is_config_ad\": false, \"config_replay_running_ad\": " + (replay != Replay.Free ? "true" : "false") + ", \"is_force_change\": false}"));
        var network = new FakeAdNetwork { Has = replay == Replay.LockedWithVideo };
        AdsManager.Instance.UseSources(network);
        var first = r.Panel.RoomOf(StateGame.Run)!.GetComponent<RaceSession>()!;
        r.Until(() => first.step == RaceSession.Step.Lost, "a friend wins", 30);
        var speeds = first.friends.Select(f => f!.speed).ToArray();
        r.Until(() => r.Shown(r.Panel.losePopup), "the lose popup", IngamePanel.LosePopupDelay + 1);
        Assert.Equal(replay != Replay.Free, r.Shown(r.Panel.iconAdsReplay));

        r.Tap("buttonReplay");
        r.Seconds(1.2f);
        Assert.Equal(StateGame.Run, r.Panel.stateGame);
        var now = r.Panel.RoomOf(StateGame.Run)!.GetComponent<RaceSession>()!;
        // With the replay locked and no video to show, the tap leaves the lost room in place, so
        // there is no new race to check.
        if (replay == Replay.LockedNoVideo)
        {
            Assert.Same(first, now);
            return;
        }
        Assert.NotSame(first, now);
        Assert.Equal(RaceSession.Step.Countdown, now.step);
        Assert.Equal(replay == Replay.LockedWithVideo ? 1 : 0, network.Shows);
        r.Until(() => now.step == RaceSession.Step.Race, "the new countdown ends", 5);
        // Compares the speeds friend by friend, once the new race has started; one that differs is
        // enough.
        Assert.NotEqual(speeds, now.friends.Select(f => f!.speed).ToArray());
        Assert.Empty(r.Errors);
    }

    // ---------------- a race a small child can win ----------------

    /// <summary>A finger tapping the runner at a steady rate until the race ends; true when Bofli won.</summary>
    static bool TapRace(SessionRig r, Func<RaceSession> race, float tapsPerSecond)
    {
        r.Until(() => race().step == RaceSession.Step.Race, "the countdown ends", 6);
        float period = 1 / tapsPerSecond;
        for (int i = 0; i < 4000 && race().step == RaceSession.Step.Race; i++)
        {
            double t0 = r.Rt.Time.UnscaledTime;
            if (!race().mainChar!.isFinish) r.Tap("tapArea");
            float spent = (float)(r.Rt.Time.UnscaledTime - t0);
            // The game time used by the tap comes off the period to keep the rate steady: at 2
            // taps a second, a tap that took 0.1 s is followed by a wait of 0.4 s. The minimum of
            // 1/60 s makes time move on in each pass.
            r.Seconds(Math.Max(1 / 60f, period - spent));
        }
        r.Until(() => race().step != RaceSession.Step.Race, "the race ends", 10);
        return race().step == RaceSession.Step.Won;
    }

    /// <summary>
    /// Level 0 gives the designed range and GentlestLevel the slowest one; three levels further
    /// must give the same floor.
    /// </summary>
    [Theory]
    [InlineData(0, 0.04f, 0.07f)]
    [InlineData(RaceRules.GentlestLevel, RaceRules.GentleSpeedMin, RaceRules.GentleSpeedMax)]
    [InlineData(RaceRules.GentlestLevel + 3, RaceRules.GentleSpeedMin, RaceRules.GentleSpeedMax)]
    public void The_friends_run_slower_at_each_level_down_to_the_floor(int level, float min, float max)
    {
        var (a, b) = RaceRules.FriendSpeeds(level);
        Assert.Equal(min, a, 5);
        Assert.Equal(max, b, 5);
        var (m1, x1) = RaceRules.FriendSpeeds(1);
        Assert.InRange(m1, RaceRules.GentleSpeedMin, RaceRules.FriendSpeedMin);
        Assert.InRange(x1, RaceRules.GentleSpeedMax, RaceRules.FriendSpeedMax);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void At_the_floor_two_taps_a_second_win(int seed)
    {
        using var r = Race(seed);
        r.Rt.Settings.SetInt(Pebblewood.Game.Ui.ParentSettings.GentleRaceKey, 1);
        // the stored switch is read as the race starts: a fresh race after the switch
        r.Root.Destroy();
        // The rig's Root and Get still refer to the destroyed room, so the new session has to be
        // read from this root. The catalog row is already registered by the rig.
        var root = r.Rt.Resources.Load<Template>(DayFlowTemplates.PathOf(StateGame.Run))!.Instantiate(null)!;
        var race = root.GetComponent<RaceSession>()!;
        // The 51 taps needed span 50 gaps of 0.5 s, so the last one falls at about 25 s, and the
        // slider must still arrive before the first friend does.
        Assert.True(TapRace(r, () => race, 2f), "two taps a second lost the gentlest race");
        Assert.Equal(RaceRules.GentlestLevel, race.gentleLevel);
        Assert.All(race.friends, f => Assert.InRange(f!.speed, RaceRules.GentleSpeedMin, RaceRules.GentleSpeedMax));
    }

    /// <summary>The day's race played again and again after each loss, by a finger at 2.5 taps a second.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void A_finger_at_two_and_a_half_taps_a_second_loses_the_designed_race_and_wins_by_the_third(int seed)
    {
        using var r = new DayFlowRig(StateGame.Run);
        // The panel and its first room exist by now, so the seed affects only what is drawn from
        // here on.
        r.Rt.Random.Reseed(seed);
        RaceSession Now() => r.Panel.RoomOf(StateGame.Run)!.GetComponent<RaceSession>()!;
        var outcomes = new List<bool>();
        var levels = new List<int>();
        for (int race = 0; race < 3; race++)
        {
            levels.Add(Now().gentleLevel);
            // At 2.5 taps a second the 51st tap falls at about 20 s. A friend faster than 0.05 is
            // home before that, and the designed range reaches 0.07, about 14 s.
            outcomes.Add(TapRace(r, Now, 2.5f));
            if (outcomes[^1]) break;
            r.Until(() => r.Shown(r.Panel.losePopup), "the lose popup", IngamePanel.LosePopupDelay + 1);
            r.Tap("buttonReplay");
            // Without this wait the next pass could still read the level and step of the lost
            // room.
            r.Settle();
        }
        Assert.False(outcomes[0], "the designed race is won at 2.5 taps a second");
        Assert.True(outcomes[^1], "lost three races at 2.5 taps a second: " + string.Join(", ", outcomes));
        // One level is noted per race played, so a win in the second race leaves 0, 1: each loss
        // makes the replay one level gentler.
        Assert.Equal(Enumerable.Range(0, levels.Count).ToArray(), levels.ToArray());
        // the win brings the designed race back
        Assert.Equal(0, RaceGentleness.Level);
        Assert.Empty(r.Errors);
    }

    [Fact]
    public void A_race_that_is_no_replay_starts_as_designed_and_the_switch_starts_every_race_at_the_floor()
    {
        using var r = new DayFlowRig(StateGame.Run);
        RaceSession Now() => r.Panel.RoomOf(StateGame.Run)!.GetComponent<RaceSession>()!;
        r.Until(() => Now().step == RaceSession.Step.Lost, "a friend wins", 30);
        Assert.Equal(1, RaceGentleness.Level);
        // leaving the lost race and coming back is a first try again
        r.Until(() => r.NextIsIn || r.PrevIsIn, "next or previous", 15);
        // The loss has raised the level to 1, but only a replay may use it; a room entered by next
        // or previous has to start at 0.
        r.TapPrev();
        r.Settle();
        r.TapNext();
        r.Settle();
        Assert.Equal(0, Now().gentleLevel);

        // The switch is set while a race room is already open, so the test leaves and comes back
        // to get a room made after it.
        Pebblewood.Game.Ui.ParentSettings.GentleRace = true;
        r.TapPrev();
        r.Settle();
        r.TapNext();
        r.Settle();
        Assert.Equal(RaceRules.GentlestLevel, Now().gentleLevel);
        r.Until(() => Now().step == RaceSession.Step.Race, "the countdown ends", 5);
        Assert.All(Now().friends, f => Assert.InRange(f!.speed, RaceRules.GentleSpeedMin, RaceRules.GentleSpeedMax));
    }
}
