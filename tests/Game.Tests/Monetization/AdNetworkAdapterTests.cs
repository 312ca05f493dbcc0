/*
 * Exercises the rewarded-video adapter end to end in a headless runtime, with a scripted ad SDK in
 * place of a real network. Tests that need control of the network build a Rig, which sets up the
 * runtime, the options and optionally the configuration, and only then touches
 * AdsManager.Instance, from which it takes the adapter. They then step game time at 60 frames a
 * second through the Rig and compare the load times the SDK recorded, the log lines and the
 * callbacks with exact expectations. The desktop SDK and the missing configuration are tested on a
 * bare GameTestRuntime instead, and the id rules on a configuration object alone.
 */
using Pebblewood.Engine;
using Pebblewood.Game.Monetization;

namespace Pebblewood.Game.Tests.Monetization;

/// <summary>The ad network adapter on the test network: the back-off table, the wait for the internet, the show, the main thread.</summary>
[Pebblewood.Tests.Shared.LongRun]
public class AdNetworkAdapterTests
{
    /// <summary>A runtime whose facade stands on the given network; the adapter's log lines are on.</summary>
    sealed class Rig : IDisposable
    {
        public readonly GameTestRuntime T;
        public readonly TestAdSdk Sdk;
        public readonly AdNetworkAdapter Adapter;

        /// <summary>
        /// The order of steps matters. Creating the runtime puts AdsOptions.Current back to a fresh
        /// object, so the SDK can only be set afterwards, and a changed configuration has to be
        /// registered under its asset name before the first use of AdsManager.Instance, which
        /// brings the adapter into being.
        /// </summary>
        public Rig(TestAdSdk sdk, bool online = true, Action<AdNetworkConfig>? config = null)
        {
            T = GameTestRuntime.WithServices(online);
            Sdk = sdk;
            AdsOptions.Current = new AdsOptions { TestAds = true, Sdk = sdk };
            if (config != null)
            {
                var c = AdNetworkConfig.Default(AdsOptions.Current);
                config(c);
                T.Rt.Resources.Register(AdNetworkConfig.AssetName, c);
            }
            Adapter = (AdNetworkAdapter)AdsManager.Instance.NetworkAds;
        }

        /// <summary>Steps frames of game time; before each, the network's answers on other threads are let in, so the steps are the same every run.</summary>
        public void Seconds(double seconds)
        {
            // Sixty frames make a second, rounded to whole frames: 0.1 gives 6 and 3.2 gives 192.
            int frames = (int)Math.Round(seconds * 60);
            for (int i = 0; i < frames; i++) Frame();
        }

        public void Frame()
        {
            // Game time stands still while an answer is in flight, so a slow thread cannot shift
            // the recorded load times. The limit of 10 real seconds keeps an answer that never
            // comes from hanging the run.
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (Sdk.InFlight && sw.Elapsed.TotalSeconds < 10) Thread.Yield();
            T.Host.Frame();
        }

        /// <summary>
        /// Checks before each frame and once more after the last, so a condition that already holds
        /// costs no frame and one met by the final frame still counts. The limit is in game time,
        /// unlike UntilReal.
        /// </summary>
        public bool Until(Func<bool> condition, double seconds)
        {
            for (int i = 0; i < seconds * 60; i++)
            {
                if (condition()) return true;
                Frame();
            }
            return condition();
        }

        public string[] Lines(string part) => T.Logs.Entries.Select(e => e.Message).Where(l => l.Contains(part)).ToArray();

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void Fourteen_failed_loads_wait_out_the_back_off_table_and_a_success_resets_it()
    {
        // Fourteen failures use up the whole table, and the fifteenth load is the first that can
        // succeed.
        using var r = new Rig(new TestAdSdk { LoadDelay = 0, FailLoads = 14 });
        int loaded = 0;
        AdsManager.Instance.OnRewardAvailable = () => loaded++;
        // The waits add up to 2877 seconds, so 3000 leaves room for the few frames each answer
        // takes.
        Assert.True(r.Until(() => r.Sdk.LoadTimes.Count == 15, 3000), "the fifteenth load never came");
        Assert.True(r.Until(() => loaded == 1, 1));

        // Pairs each load time with the one after it: fifteen loads give fourteen gaps.
        var gaps = r.Sdk.LoadTimes.Zip(r.Sdk.LoadTimes.Skip(1), (a, b) => b - a).ToArray();
        int[] expected = { 2, 5, 10, 20, 60, 60, 120, 120, 240, 240, 400, 400, 600, 600 };
        Assert.Equal(expected.Length, gaps.Length);
        for (int i = 0; i < expected.Length; i++)
            // the answer takes a frame or two, and a long wait counts its frames in single precision
            Assert.InRange(gaps[i], expected[i] - 0.05, expected[i] + 0.25);
        Assert.Equal(14, r.Lines("RewardedVideoOnAdFailedToLoad: " + TestAdSdk.NoFill).Length);
        // Fifteen numbers against fourteen gaps, because the first request is logged too, with a
        // wait of 0. The number is cut out between "after " and the next "s".
        Assert.Equal(new[] { 0, 2, 5, 10, 20, 60, 60, 120, 120, 240, 240, 400, 400, 600, 600 },
            r.Lines("Request after").Select(l => int.Parse(l.Split("after ")[1].Split('s')[0])).ToArray());
        // Back at the start of the table, so a later failure would wait 2 seconds again, not 600.
        Assert.Equal(0, r.Adapter.RetryIndex);
        Assert.True(r.Adapter.HasRewardVideo);
    }

    [Fact]
    public void Offline_the_load_waits_for_the_internet_and_starts_without_a_back_off_step()
    {
        using var r = new Rig(new TestAdSdk { LoadDelay = 0 }, online: false);
        r.Seconds(5);
        Assert.Empty(r.Sdk.LoadTimes);
        Assert.Single(r.T.Lines(LogLevel.Warning), "[Ads.Admob.RewardedVideo] Request: Waiting for internet...");
        Assert.Empty(r.T.Logs.Errors);
        Assert.False(r.Adapter.HasRewardVideo); // a load is on its way already: asking schedules none
        r.Seconds(1);
        // Still a single line after the HasRewardVideo query above, which shows that asking did
        // not start a second wait.
        Assert.Single(r.Lines("Request: Waiting for internet..."));

        // Reach works here because the Rig passes only the online flag, so the runtime made its
        // own FixedReachability.
        r.T.Reach.IsReachable = true;
        r.Seconds(0.1);
        Assert.Single(r.Sdk.LoadTimes);
        Assert.True(r.Until(() => r.Adapter.HasRewardVideo, 1));
        // Waiting for the network does not count as a failed load, so the table has not moved.
        Assert.Equal(0, r.Adapter.RetryIndex);
    }

    [Fact]
    public void Every_request_is_child_directed_at_the_lowest_rating_with_the_test_ids()
    {
        using var r = new Rig(new TestAdSdk { LoadDelay = 0 });
        // Once a load is recorded, the request configuration and the ids have reached the SDK and
        // can be compared.
        Assert.True(r.Until(() => r.Sdk.LoadTimes.Count == 1, 1));
        Assert.Equal(new AdRequestConfiguration { TagForChildDirectedTreatment = "true", TagForUnderAgeOfConsent = "true", MaxAdContentRating = MaxAdContentRating.G },
            r.Sdk.Configuration);
        Assert.Equal("ca-app-pub-3940256099942544~1458002511", r.Sdk.AppId);
        Assert.Equal("ca-app-pub-3940256099942544/1712485313", r.Sdk.LastAdUnitId);
        Assert.Single(r.Lines("Adapter TestAdapter is Ready"));
    }

    public static TheoryData<string, bool, bool, string[]> Shows => new()
    {
        // label, watched to the end, the show fails, expected callbacks
        { "watched to the end", true, false, new[] { "success", "closed" } },
        { "closed early", false, false, new[] { "closed" } },
        { "failed to show", false, true, new[] { "closed" } },
    };

    [Theory]
    [MemberData(nameof(Shows))]
    public void A_shown_video_calls_back_on_the_main_thread_and_the_next_one_loads(string label, bool toTheEnd, bool fails, string[] expected)
    {
        // The reward takes 3 seconds of watching, so the 3.2 seconds below earn it and 1 second
        // does not.
        using var r = new Rig(new TestAdSdk { LoadDelay = 0.5f, RewardSeconds = 3, FailShows = fails ? 1 : 0 });
        Assert.True(r.Until(() => r.Adapter.HasRewardVideo, 2), label);
        int main = Environment.CurrentManagedThreadId;
        var calls = new List<string>();
        // A call from another thread is recorded under a different text, so the comparison of the
        // list checks the thread as well as the order.
        void Call(string what) => calls.Add(Environment.CurrentManagedThreadId == main ? what : what + " off the main thread");

        AdsManager.Instance.ShowRewardVideo(() => Call("success"), () => Call("closed"));
        // Counted before any frame is stepped, and also in the row where the show fails.
        Assert.Equal(1, r.T.Rt.Settings.GetInt(ConstValue.ShowAdCountKey));
        // A failed show leaves no video to close; its closed callback has to come without help
        // from the test.
        if (!fails)
        {
            Assert.NotNull(r.Sdk.Showing);
            r.Seconds(toTheEnd ? 3.2 : 1);
            Assert.Equal(toTheEnd, r.Sdk.Showing!.RewardEarned);
            r.Sdk.Showing.Close();
        }
        r.Seconds(0.1);
        Assert.Equal(expected, calls);
        Assert.Null(r.Sdk.Showing);
        // the used video is gone and the next one is on its way at once
        Assert.Equal(2, r.Sdk.LoadTimes.Count);
        Assert.True(r.Until(() => r.Adapter.HasRewardVideo, 1), label);
        // Five more seconds, with the next video already loaded, would bring out a late or
        // repeated callback from the first.
        r.Seconds(5);
        Assert.Equal(expected, calls);
    }

    [Fact]
    public void The_test_ad_covers_the_screen_with_a_close_button_that_a_tap_reaches()
    {
        using var r = new Rig(new TestAdSdk { LoadDelay = 0, RewardSeconds = 1 });
        Assert.True(r.Until(() => r.Adapter.HasRewardVideo, 1));
        bool closed = false, success = false;
        AdsManager.Instance.ShowRewardVideo(() => success = true, () => closed = true);
        var view = r.Sdk.Showing!.View!;
        Assert.Equal(Runtime.CanvasSize, view.Size);
        Assert.NotNull(view.Find(TestAdSdk.CloseButtonName));
        // Just past the 1 second the reward needs, so the tap closes a video that has already
        // earned it.
        r.Seconds(1.1);
        r.T.Rt.Input.Script.Tap(TestAdSdk.CloseButtonName);
        Assert.True(r.T.Host.RunPointer());
        r.Seconds(0.1);
        Assert.True(success && closed);
        // Either way of removing the view is accepted: being destroyed, or merely inactive.
        Assert.True(view.IsDying || !view.ActiveInHierarchy);
    }

    [Fact]
    public void The_desktop_network_never_fills_and_says_nothing()
    {
        // No Rig here: the runtime has put the ad options back to their defaults, and those lead
        // to the desktop SDK.
        using var t = GameTestRuntime.WithServices();
        var ads = AdsManager.Instance;
        var adapter = (AdNetworkAdapter)ads.NetworkAds;
        Assert.IsType<DesktopAdSdk>(adapter.Sdk);
        Assert.True(t.UntilReal(() => ((DesktopAdSdk)adapter.Sdk!).Loads == 1, 5));
        // Had the load been answered with a failure, the back-off would have asked again after 2,
        // 7 and 17 seconds. The count staying at 1 shows that no retry was started.
        t.Host.Seconds(30);
        Assert.Equal(1, ((DesktopAdSdk)adapter.Sdk!).Loads);
        Assert.False(ads.HasRewardVideo);
        bool closed = false;
        ads.ShowRewardVideo(null, () => closed = true);
        // Checked without stepping a frame, so closed must be called within ShowRewardVideo
        // itself.
        Assert.True(closed);
        Assert.Empty(t.Logs.Errors);
        Assert.Equal("true", ((DesktopAdSdk)adapter.Sdk!).Configuration!.TagForChildDirectedTreatment);
    }

    [Fact]
    public void With_ads_blocked_the_reward_is_granted_at_once_and_nothing_loads()
    {
        using var r = new Rig(new TestAdSdk { LoadDelay = 0 }, config: c => c.IsBlockAds = true);
        r.Seconds(1);
        Assert.Empty(r.Sdk.LoadTimes);
        // Blocking ads stops more than loading: the SDK is not even given an app id.
        Assert.Null(r.Sdk.AppId);
        Assert.False(r.Adapter.HasRewardVideo);
        int success = 0, closed = 0;
        r.Adapter.ShowRewardVideo(() => success++, () => closed++);
        r.Seconds(1);
        // Only success is called; code that waits for closed gets nothing in this mode.
        Assert.Equal((1, 0), (success, closed));
    }

    /// <summary>
    /// The two flags act separately. useTestID replaces both ids from the asset, while a false
    /// useRewardVideoAd empties the unit id whichever set is in use and leaves the app id alone.
    /// </summary>
    [Theory]
    [InlineData(false, true, "pebblewood-desktop", "unit-1")]
    [InlineData(true, true, "ca-app-pub-3940256099942544~1458002511", "ca-app-pub-3940256099942544/1712485313")]
    [InlineData(true, false, "ca-app-pub-3940256099942544~1458002511", "")]
    [InlineData(false, false, "pebblewood-desktop", "")]
    public void The_ids_come_from_the_asset_or_are_the_test_ids(bool testIds, bool rewarded, string appId, string unit)
    {
        var c = new AdNetworkConfig { appID = "pebblewood-desktop", rewardVideoID = "unit-1", useTestID = testIds, useRewardVideoAd = rewarded };
        Assert.Equal((appId, unit), (c.AppId, c.RewardVideoID));
        Assert.True(c.RequestOnLoadFailed);
    }

    [Fact]
    public void An_empty_ad_unit_is_reported_at_setup_and_its_loads_follow_the_back_off_table()
    {
        // The test ids have to be off, since they would otherwise take the place of the empty
        // unit.
        using var r = new Rig(new TestAdSdk { LoadDelay = 0 }, config: c => { c.useTestID = false; c.rewardVideoID = ""; });
        Assert.Single(r.T.Lines(LogLevel.Error), "<color=red>Ads log [RewardVideo]:</color> slot id was not config!");
        r.Seconds(8);
        Assert.Equal(3, r.Sdk.LoadTimes.Count); // at once, 2 s later, 5 s after that
        // Loads at 0, 2 and 7 seconds have each failed and moved the index one step; the next is
        // due at about 17, outside the 8 seconds stepped.
        Assert.Equal(3, r.Adapter.RetryIndex);
    }

    [Fact]
    public void A_missing_configuration_leaves_the_adapter_idle_with_one_error_line()
    {
        // Made without services, so no assets are registered and the adapter finds no
        // configuration.
        using var t = new GameTestRuntime(online: true);
        var adapter = (AdNetworkAdapter)AdsManager.Instance.NetworkAds;
        Assert.Single(t.Lines(LogLevel.Error), "Create <color=yellow>Admob config ios</color> SO");
        Assert.False(adapter.HasRewardVideo);
        Assert.Null(adapter.Sdk);
    }
}
