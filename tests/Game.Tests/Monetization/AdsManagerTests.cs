/*
 * Tests the AdsManager facade apart from any real ad network. The tests of source choice and of
 * the loaded event call Facade, which stores the view and click counts in the current runtime's
 * settings and swaps fake sources into the singleton; others use the manager as it makes itself.
 * The last three cover SafeCallBack, the component that queues callbacks from any thread and runs
 * them when a frame is stepped. Each test creates its GameTestRuntime first, because the settings,
 * the singleton and new nodes belong to that runtime.
 */
using Pebblewood.Engine;
using Pebblewood.Game.Monetization;

namespace Pebblewood.Game.Tests.Monetization;

/// <summary>The rewarded-video facade: which source serves a request, the stored counts, the main-thread callbacks.</summary>
public class AdsManagerTests
{
    /// <summary>
    /// Needs a live runtime, whose settings it writes. The counts are stored before the manager is
    /// first used, so they hold whenever it reads them. The house allowance is fixed at 3, which
    /// the "allowance used up" row reaches with three house videos shown.
    /// </summary>
    static (AdsManager ads, FakeAdNetwork net, FakeHouse house) Facade(bool network, bool server, bool defaultAd, int shown = 0, int shownHouse = 0, int clicks = 0)
    {
        var s = Runtime.Current!.Settings;
        s.SetInt(ConstValue.ShowAdCountKey, shown);
        s.SetInt(ConstValue.ShowPlimoAdCountKey, shownHouse);
        s.SetInt(ConstValue.ClickPlimoAdCountKey, clicks);
        var net = new FakeAdNetwork { Has = network };
        var house = new FakeHouse { FromServer = server, DefaultAd = defaultAd, Allowance = 3 };
        var ads = AdsManager.Instance;
        ads.UseSources(net, house);
        return (ads, net, house);
    }

    /// <summary>
    /// In these rows the house comes first when the coming video is the third or sixth (2 or 5
    /// shown before), server ads exist, no click is stored and the allowance is not used up. With
    /// the network empty the house serves regardless of position or clicks, and the default ad is
    /// enough for that.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, int, int, int, string> Choices => new()
    {
        // label, network loaded, server ads, default ad, shown, house shown, clicks, expected source
        { "third video goes to the house", true, true, false, 2, 0, 0, "house" },
        { "fourth to the network", true, true, false, 3, 0, 0, "network" },
        { "sixth to the house again", true, true, false, 5, 1, 0, "house" },
        { "after a click, never first", true, true, false, 2, 0, 1, "network" },
        { "allowance used up", true, true, false, 2, 3, 0, "network" },
        { "house stands in for an empty network", false, true, false, 3, 0, 1, "house" },
        { "default house ad stands in", false, false, true, 0, 0, 0, "house" },
        { "no server ads: the default ad is never chosen first", true, false, true, 2, 0, 0, "network" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_source_of_each_video(string label, bool network, bool server, bool defaultAd, int shown, int shownHouse, int clicks, string expected)
    {
        using var t = new GameTestRuntime();
        var (ads, net, house) = Facade(network, server, defaultAd, shown, shownHouse, clicks);
        Assert.True(ads.HasRewardVideo, label);
        int success = 0;
        ads.ShowRewardVideo(() => success++, null);
        // Callbacks are delivered in a later frame, so success can only be counted after stepping.
        t.Host.Frames(2);

        // Compares both counters at once, so a request served by both sources, or by neither,
        // fails too.
        Assert.Equal(expected == "network" ? (1, 0) : (0, 1), (net.Shows, house.Shows));
        Assert.Equal(1, success);
        var s = t.Rt.Settings;
        // The total rises by one whichever source served, the house count only for a house video,
        // and showing leaves the clicks as they were.
        Assert.Equal(shown + 1, s.GetInt(ConstValue.ShowAdCountKey));
        Assert.Equal(shownHouse + (expected == "house" ? 1 : 0), s.GetInt(ConstValue.ShowPlimoAdCountKey));
        Assert.Equal(clicks, s.GetInt(ConstValue.ClickPlimoAdCountKey));
    }

    [Fact]
    public void With_no_source_ready_closed_is_called_at_once_and_nothing_is_counted()
    {
        using var t = new GameTestRuntime();
        var ads = AdsManager.Instance; // no configuration: the adapter stays idle, the house network off
        Assert.False(ads.HasRewardVideo);
        int success = 0, closed = 0;
        ads.ShowRewardVideo(() => success++, () => closed++);
        // Checked before any frame, so closed is called directly; the three frames that follow
        // would reveal a second call or a stray success.
        Assert.Equal(1, closed);
        t.Host.Frames(3);
        Assert.Equal((0, 1), (success, closed));
        Assert.Equal(0, t.Rt.Settings.GetInt(ConstValue.ShowAdCountKey));
        ads.ShowRewardVideo(null, null); // no callbacks: nothing happens, nothing fails
    }

    [Fact]
    public void The_manager_is_made_once_on_a_persistent_node_and_the_bootstrap_takes_it_under_its_own()
    {
        using var t = new GameTestRuntime();
        var ads = AdsManager.Instance;
        Assert.Same(ads, AdsManager.Instance);
        Assert.Equal("AdsManager", ads.Node.Name);
        Assert.True(ads.Node.Persistent);
        Assert.IsType<AdNetworkAdapter>(ads.NetworkAds);
        Assert.IsType<PlimoAdsManager>(ads.PlimoAdsControl);

        // The manager existed before the bootstrap here, so this covers adoption of an existing
        // node, not creation.
        var boot = new Node("Bootstrap").AddComponent<Bootstrap>();
        Assert.Same(boot.Node, ads.Node.Parent);
        Assert.True(boot.Node.Persistent);
        // Loading another scene is the real test of persistence: the manager has to outlive the
        // scene that was active when it was made.
        t.Rt.Scenes.Register("Other", _ => { });
        t.Rt.Scenes.Load("Other");
        Assert.Same(ads, AdsManager.Instance);
        Assert.False(ads.Node.IsDying);
    }

    [Fact]
    public void A_loaded_video_reaches_OnRewardAvailable_and_a_replaced_source_no_longer_does()
    {
        using var t = new GameTestRuntime();
        var (ads, net, _) = Facade(true, false, false);
        int raised = 0;
        ads.OnRewardAvailable = () => raised++;
        net.RaiseLoaded();
        // Replacing the source must also detach its event; if the old one stayed subscribed, the
        // second RaiseLoaded would make the count 2.
        ads.UseSources(new FakeAdNetwork());
        net.RaiseLoaded();
        Assert.Equal(1, raised);
        Assert.Equal(1, net.SetupCalls);
    }

    [Fact]
    public void Log_lines_have_their_exact_texts_and_information_only_when_switched_on()
    {
        using var t = new GameTestRuntime();
        // The last argument is the switch for information lines: true writes the line, false drops
        // it. LogError takes no switch.
        AdsManager.Log(ConstValue.RewardVideo, "loaded", true);
        AdsManager.Log(ConstValue.RewardVideo, "hidden", false);
        AdsManager.LogError(ConstValue.PlimoAds, "no ads");
        // Filtered by text because the runtime may write information lines of its own.
        Assert.Equal(new[] { "<color=green>Ads log [RewardVideo]:</color> loaded" }, t.Lines(LogLevel.Info).Where(l => l.Contains("Ads log")));
        Assert.Equal(new[] { "<color=red>Ads log [plimo_ads]:</color> no ads" }, t.Lines(LogLevel.Error));
        Assert.Equal("temp_video_12.mp4", ConstValue.GetVideoClipShortPath(12));
    }

    [Fact]
    public void SafeCallback_runs_on_the_main_thread_in_a_later_frame_and_callbacks_queued_while_draining_run_in_the_same_drain()
    {
        using var t = new GameTestRuntime();
        var cb = new Node("Source").AddComponent<SafeCallBack>();
        var order = new List<string>();
        int main = Environment.CurrentManagedThreadId;
        // Queued from a worker to show that the thread which runs a callback is not the one that
        // queued it. The inner call adds to the queue while it is being emptied.
        var worker = new Thread(() => cb.SafeCallback(() =>
        {
            order.Add(Environment.CurrentManagedThreadId == main ? "first on main" : "first elsewhere");
            cb.SafeCallback(() => order.Add("queued in the drain"));
        }));
        worker.Start();
        // Joining guarantees that the callback is in the queue before the frame is stepped.
        worker.Join();
        cb.SafeCallback(null);
        Assert.Empty(order);
        t.Host.Frame();
        Assert.Equal(new[] { "first on main", "queued in the drain" }, order);

        // A delay of zero still goes through a frame, so callers cannot rely on it having run when
        // DelayCallback returns.
        cb.DelayCallback(0, () => order.Add("zero"));
        Assert.Equal(2, order.Count); // not at once
        t.Host.Frame();
        Assert.Equal("zero", order[^1]);
    }

    [Fact]
    public void DelayCallback_waits_real_time_while_the_game_is_paused()
    {
        using var t = new GameTestRuntime();
        var cb = new Node("Source").AddComponent<SafeCallBack>();
        bool called = false;
        // With the scale at 0 game time stands still, so only a delay measured in unscaled time
        // can end.
        t.Rt.Time.TimeScale = 0;
        cb.DelayCallback(2.5f, () => called = true);
        // Brackets the 2.5 seconds: not yet called at 2.4, called by 2.6.
        t.Host.Seconds(2.4f);
        Assert.False(called);
        t.Host.Seconds(0.2f);
        Assert.True(called);
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_queue_goes_on()
    {
        using var t = new GameTestRuntime();
        var cb = new Node("Source").AddComponent<SafeCallBack>();
        bool second = false;
        // The throwing callback is queued first, so the second runs only if the exception is
        // caught per callback and not around the whole drain.
        cb.SafeCallback(() => throw new InvalidOperationException("boom"));
        cb.SafeCallback(() => second = true);
        t.Host.Frame();
        Assert.True(second);
        Assert.Contains(t.Lines(LogLevel.Error), l => l.Contains("boom"));
    }
}
