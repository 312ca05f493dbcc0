/*
 * Plays a race to its losing end, taps the replay button and checks that a new race starts only
 * after a rewarded video has both paid out and closed. LostRace brings the game to the lose popup
 * with a loaded test ad, and Tap drives the buttons through the pointer script. The tests keep the
 * old race room and compare it by reference with the current one to tell whether a new race has
 * begun. One test swaps the test network for ShownHouse, whose reward and close arrive together.
 */
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Monetization;
using Pebblewood.Game.Services;
using Pebblewood.Game.Sessions;
using Pebblewood.Game.Tests.Flow.DayFlow;
using Pebblewood.HouseAdServer;

namespace Pebblewood.Game.Tests.Monetization;

/// <summary>A lost race with the replay locked behind a video, played through the test network's own ad.</summary>
public class RewardedReplayTests
{
    /// <summary>
    /// Given to the ad and used in the waits, so both move together: 3 + 0.3 seconds is just past
    /// the reward, and a close after 1 second is well before it.
    /// </summary>
    const float RewardSeconds = 3;

    /// <summary>
    /// Ends with the lose popup open and the replay icon shown. The options are set inside the
    /// resource callback because the ads manager must find them when the first scene starts.
    /// </summary>
    static DayFlowRig LostRace(TestAdSdk sdk, string? houseAds = null)
    {
        var r = new DayFlowRig(StateGame.Run, res =>
        {
            res.Register(GameServices.DefaultsResource, "{\"is_config_ad\": false, \"config_replay_running_ad\": true, \"is_force_change\": false}");
            // as the app's start does: the service assets before the first scene, so the house network finds the push token
            ServiceAssets.RegisterDefaults(res);
            // Without a house address the key is null too, so the house network stays unconfigured
            // and only the test network can supply a video.
            AdsOptions.Current = new AdsOptions { TestAds = true, Sdk = sdk, HouseAdsUrl = houseAds, HouseAdsKey = houseAds == null ? null : HouseAdServer.HouseAdServer.LocalKey };
        });
        // the test network fills a moment after the start
        Assert.True(r.T.UntilReal(() => AdsManager.Instance.NetworkAds.HasRewardVideo), "the test ad never loaded");
        // the friends win while Bofli stands: the race's own losing way
        r.PlayEnding(() => r.Panel.CurrentSession, StateGame.Run, () => r.Shown(r.Panel.losePopup), Outcome.Lose);
        // The icon marks the replay as locked behind a video. Without this check a replay that
        // started freely could be mistaken for one that was earned.
        Assert.True(r.Shown(r.Panel.iconAdsReplay));
        return r;
    }

    // the game's loop is not async: the server is started and stopped beside it
    static HouseAdServer.HouseAdServer StartServer(string db)
        => HouseAdServer.HouseAdServer.StartAsync(new HouseAdServerOptions { Port = 0, DatabasePath = db }).GetAwaiter().GetResult();

    static void Stop(HouseAdServer.HouseAdServer server) => server.DisposeAsync().AsTask().GetAwaiter().GetResult();

    /// <summary>
    /// Runs the script to its end before returning, so press and release have both been handled
    /// when the next assertion looks at the screen.
    /// </summary>
    static void Tap(DayFlowRig r, string node)
    {
        r.Rt.Input.Script.Tap(node);
        Assert.True(r.Host.RunPointer(), "the pointer script did not finish");
    }

    [Fact]
    public void The_test_ad_watched_to_the_end_and_closed_starts_a_new_race()
    {
        var sdk = new TestAdSdk { LoadDelay = 0.5f, RewardSeconds = RewardSeconds };
        using var r = LostRace(sdk);
        var race = r.Panel.RoomOf(StateGame.Run);
        // The count of steps before the replay; at the end it must have grown by one, with "Run"
        // as the last, so the replay is a single step and not a restart of the day.
        int steps = r.Steps().Length;

        Tap(r, "buttonReplay");
        Assert.NotNull(sdk.Showing);
        Assert.True(r.Shown(sdk.Showing!.View));
        // the ad covers the race: a tap on the race reaches the ad, not the race
        Tap(r, "tapArea");
        // The tap above fell on the ad, so after 3.3 seconds the reward is due while the ad is
        // still open.
        r.Seconds(RewardSeconds + 0.3f);
        Assert.False(r.Shown(r.Panel.losePopup));
        Assert.True(r.T.UntilReal(() => sdk.Showing!.RewardEarned && !sdk.InFlight));
        // the reward is in, the video still on screen: no new race counts down behind it
        r.Seconds(4);
        // Compared by reference, since a new race would have the same type and look. The four
        // seconds before it give a race started too early time to appear.
        Assert.Same(race, r.Panel.RoomOf(StateGame.Run));
        Assert.False(r.Panel.isChange || r.Panel.IsFading);

        Tap(r, TestAdSdk.CloseButtonName);
        // Taken right after the close, as the starting point for measuring the countdown.
        double closed = r.Rt.Time.UnscaledTime;
        // The room alone is not enough: it can already be the new one while the change or the fade
        // still runs, and the step is only worth reading once both are over.
        Assert.True(r.T.UntilReal(() => r.Panel.RoomOf(StateGame.Run) != race && !r.Panel.isChange && !r.Panel.IsFading), "no new race");
        var now = r.Panel.RoomOf(StateGame.Run)!.GetComponent<RaceSession>()!;
        Assert.Equal(RaceSession.Step.Countdown, now.step);
        r.Until(() => now.step == RaceSession.Step.Race, "the countdown ends", 6);
        // Had the countdown begun behind the video, the race step would come sooner than
        // CountdownSeconds after the close.
        Assert.True(r.Rt.Time.UnscaledTime - closed >= RaceRules.CountdownSeconds, "the countdown ran before the close");
        Assert.True(r.Shown(r.Panel.RoomOf(StateGame.Run)));
        Assert.Equal(StateGame.Run, r.Panel.stateGame);
        Assert.Equal(steps + 1, r.Steps().Length);
        Assert.Equal("Run", r.Steps()[^1]);
        Assert.Contains("watch_reward_replay_run", r.AnalyticsNames());
        Assert.Equal(1, r.Rt.Settings.GetInt(ConstValue.ShowAdCountKey));
        Assert.Null(sdk.Showing);
        // the next video is loading for the next lost race
        Assert.True(r.T.UntilReal(() => AdsManager.Instance.NetworkAds.HasRewardVideo));
        Assert.Empty(r.Errors);
    }

    [Fact]
    public void Closing_the_test_ad_early_gives_no_reward_and_the_race_stays()
    {
        // The ad needs 3 seconds for its reward and is closed after about 1.
        var sdk = new TestAdSdk { LoadDelay = 0.5f, RewardSeconds = RewardSeconds };
        using var r = LostRace(sdk);
        var race = r.Panel.RoomOf(StateGame.Run);

        Tap(r, "buttonReplay");
        r.Seconds(1);
        Tap(r, TestAdSdk.CloseButtonName);
        r.T.UntilReal(() => !sdk.InFlight);
        // Four seconds after the close, the moment at which the reward would have come has passed,
        // so a timer that kept running would have been noticed by now.
        r.Seconds(RewardSeconds + 1);
        Assert.Null(sdk.Showing);
        Assert.Same(race, r.Panel.RoomOf(StateGame.Run));
        Assert.False(r.Panel.isChange);
        Assert.DoesNotContain("watch_reward_replay_run", r.AnalyticsNames());
    }

    [Fact]
    public void With_the_house_server_running_the_run_registers_and_a_replay_after_the_test_ad_still_works()
    {
        var dir = Directory.CreateTempSubdirectory("pebblewood-houseads-").FullName;
        // Started before the rig because the port is chosen at the start, and ApiBase is needed to
        // build the rig's options.
        var server = StartServer(Path.Combine(dir, "h.db"));
        try
        {
            var sdk = new TestAdSdk { LoadDelay = 0.5f, RewardSeconds = RewardSeconds };
            using var r = LostRace(sdk, server.ApiBase);
            var house = (PlimoAdsManager)AdsManager.Instance.PlimoAdsControl;
            // The house client works in the background of the same run; waiting for its list makes
            // sure that both networks are live when the replay is tapped.
            Assert.True(r.T.UntilReal(() => house.AdsStats != null), "the house list never came");
            Assert.Equal(1, server.Database.Devices());
            Assert.Equal(3, house.AdsStatsAdCount);

            var race = r.Panel.RoomOf(StateGame.Run);
            Tap(r, "buttonReplay");
            r.Seconds(RewardSeconds + 0.3f);
            Assert.True(r.T.UntilReal(() => sdk.Showing!.RewardEarned && !sdk.InFlight));
            Tap(r, TestAdSdk.CloseButtonName);
            Assert.True(r.T.UntilReal(() => r.Panel.RoomOf(StateGame.Run) != race && !r.Panel.IsFading), "no new race");
            Assert.Empty(r.Errors);
        }
        finally
        {
            // The server goes first, since its database file lies in the folder deleted next.
            Stop(server);
            Directory.Delete(dir, true);
        }
    }

    /// <summary>A house video as the house network shows it: on screen a while, the reward and the close at its close button.</summary>
    sealed class ShownHouse : IHouseVideoSource
    {
        public Node? View;
        /// <summary>
        /// Kept from the show until Close, which lets a test decide how long the video stays on
        /// screen.
        /// </summary>
        Action? success, closed;
        public void Setup() { }
        public bool HasAdsFromServer => false;
        public bool IsDefaultAssetsAble => true;
        public int AdsStatsAdCount => 0;
        /// <summary>
        /// Returns true at once to say that a video is showing; neither callback has run at that
        /// point.
        /// </summary>
        public bool ShowRewardVideo(Action? onSuccess, Action? onClosed)
        {
            View = new Node("HouseVideo") { Size = Runtime.CanvasSize };
            View.MarkPersistent();
            View.AddComponent(new Canvas { SortOrder = 1000 });
            View.AddComponent(new Image { Color = Color.Black });
            (success, closed) = (onSuccess, onClosed);
            return true;
        }
        /// <summary>
        /// The view is gone before the callbacks run, so whatever they start finds no video on
        /// screen. The reward comes first and the close second, both within this call.
        /// </summary>
        public void Close()
        {
            View?.Destroy();
            View = null;
            success?.Invoke();
            closed?.Invoke();
        }
    }

    [Fact]
    public void After_the_house_video_the_new_race_counts_down_only_once_the_video_has_closed()
    {
        using var r = new DayFlowRig(StateGame.Run, res => res.Register(GameServices.DefaultsResource,
            "{\"is_config_ad\": false, \"config_replay_running_ad\": true, \"is_force_change\": false}"));
        var house = new ShownHouse();
        // The network has no video to offer, so the replay has to fall back on the house source.
        AdsManager.Instance.UseSources(new FakeAdNetwork { Has = false }, house);
        r.PlayEnding(() => r.Panel.CurrentSession, StateGame.Run, () => r.Shown(r.Panel.losePopup), Outcome.Lose);
        var race = r.Panel.RoomOf(StateGame.Run);
        Tap(r, "buttonReplay");
        Assert.NotNull(house.View);
        // Five seconds with the video open and no callback: the race must stay as it is however
        // long the video lasts.
        r.Seconds(5);
        Assert.Same(race, r.Panel.RoomOf(StateGame.Run));
        house.Close();
        double closed = r.Rt.Time.UnscaledTime;
        r.Until(() => r.Panel.RoomOf(StateGame.Run) != race && !r.Panel.IsFading, "a new race", 3);
        var now = r.Panel.RoomOf(StateGame.Run)!.GetComponent<RaceSession>()!;
        r.Until(() => now.step == RaceSession.Step.Race, "the countdown ends", 6);
        Assert.True(r.Rt.Time.UnscaledTime - closed >= RaceRules.CountdownSeconds);
        // The race lost before this one counts: the new session starts at gentle level 1.
        Assert.Equal(1, now.gentleLevel);
        Assert.Contains("watch_reward_replay_run", r.AnalyticsNames());
        Assert.Empty(r.Errors);
    }
}
