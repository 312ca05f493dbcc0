/*
 * Checks which analytics events are recorded, under what names and with which parameters, for play
 * events, manager start and end, and ad tracking. Each test first creates a GameTestRuntime with
 * services, because the events are read back through the static ServiceClient.Current. Play events
 * go through a GameServices component that has to finish starting first, while the ad events go
 * through AdAnalytics.Instance. One test also reads the journal file and compares it with the
 * events in memory.
 */
using System.Text.Json;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Services;

namespace Pebblewood.Game.Tests.Services;

public class AnalyticsTests
{
    /// <summary>
    /// Waits for the first completed fetch, because a play event sent before the manager has
    /// started is dropped and the caller's assertions would then fail.
    /// </summary>
    static GameServices StartedManager(GameTestRuntime t)
    {
        var fm = new Node("Firebase").AddComponent<GameServices>();
        Assert.True(t.UntilReal(() => fm.FetchCompletions > 0));
        return fm;
    }

    /// <summary>
    /// Leaves out the level start and config events so a test can compare just the play events it
    /// sent. Play_Config_Lock is filtered too, so a test of RemoteTracking has to read the full
    /// event list.
    /// </summary>
    static AnalyticsEvent[] Play() => ServiceClient.Current.Analytics.Events
        .Where(e => e.Name is not (AnalyticsClient.EventLevelStart or "Play_Config_Free" or "Play_Config_Lock")).ToArray();

    /// <summary>
    /// The columns are row label, call, event name and parameter name. The last two differ only for
    /// steps: PlayStep("Lobby") sends Play_Step_Lobby with the parameter Play_StepLobby, which has
    /// no second underscore.
    /// </summary>
    public static TheoryData<string, Action<GameServices>, string, string> PlayEvents => new()
    {
        { "step", m => m.PlayStep("Lobby"), "Play_Step_Lobby", "Play_StepLobby" },
        { "step of an activity", m => m.PlayStep("Tracing2"), "Play_Step_Tracing2", "Play_StepTracing2" },
        { "puzzle", m => m.PlayPuzzle(3), "Play_Puzzle_3", "Play_Puzzle_3" },
        { "tracing", m => m.PlayTracing(12), "Play_Trace_12", "Play_Trace_12" },
        { "alphabet jigsaw", m => m.PlayJigsawAlphabet(0), "Play_Jigsaw_Alphabet_0", "Play_Jigsaw_Alphabet_0" },
        { "picture jigsaw", m => m.PlayJigsawPicture(7), "Play_Jigsaw_Picture_7", "Play_Jigsaw_Picture_7" },
        { "colouring", m => m.PlayColoring("Bofli"), "Play_Coloring_Bofli", "Play_Coloring_Bofli" },
        { "reward", m => m.WatchReward("replay_run"), "watch_reward_replay_run", "watch_reward_replay_run" },
        { "config locked", m => m.RemoteTracking(true), "Play_Config_Lock", "Play_Config_Lock" },
    };

    [Theory]
    [MemberData(nameof(PlayEvents))]
    public void Each_play_event_has_its_name_and_one_parameter_of_value_1(string label, Action<GameServices> send, string name, string parameter)
    {
        using var t = GameTestRuntime.WithServices();
        var fm = StartedManager(t);
        // Starting the manager already records events, so only those added after this count are
        // examined.
        int before = ServiceClient.Current.Analytics.Events.Count;
        send(fm);
        var e = Assert.Single(ServiceClient.Current.Analytics.Events.Skip(before));
        Assert.Equal(name, e.Name);
        var p = Assert.Single(e.Parameters);
        Assert.Equal((parameter, 1L), (p.Name, p.Value));
        Assert.NotNull(label);
    }

    [Fact]
    public void Play_events_while_offline_or_before_the_service_started_are_dropped_not_queued()
    {
        using var t = GameTestRuntime.WithServices(online: false);
        var fm = new Node("Firebase").AddComponent<GameServices>();
        fm.PlayStep("Lobby"); // before the dependency check
        Assert.True(t.UntilReal(() => fm.FetchCompletions > 0));
        fm.PlayPuzzle(1);     // started, but offline
        t.Reach.IsReachable = true;
        // The condition is never true, so this simply lets the runtime run for the whole 0.1
        // limit. An event queued while offline would get its chance to be sent here and show up in
        // the final list.
        t.UntilReal(() => false, 0.1);
        fm.PlayPuzzle(2);

        Assert.Equal(new[] { "Play_Puzzle_2" }, Play().Select(e => e.Name));
    }

    [Fact]
    public void The_level_events_bracket_the_managers_life_and_the_end_is_not_gated()
    {
        using var t = GameTestRuntime.WithServices();
        var fm = StartedManager(t);
        // Going offline before the node is destroyed shows that the end event is recorded even
        // without a connection, unlike the play events.
        t.Reach.IsReachable = false;
        fm.Node.DestroyImmediate();
        var names = ServiceClient.Current.Analytics.Events.Select(e => e.Name).ToArray();
        Assert.Equal(AnalyticsClient.EventLevelStart, names[0]);
        Assert.Equal(AnalyticsClient.EventLevelEnd, names[^1]);
        Assert.Empty(ServiceClient.Current.Analytics.Events[^1].Parameters);
        Assert.Null(GameServices.Instance);
    }

    [Fact]
    public void Each_event_is_one_json_line_of_name_parameters_and_time_only()
    {
        // The fixed clock makes the whole line predictable; its 89 milliseconds must be padded to
        // .089 in the time field.
        using var t = GameTestRuntime.WithServices(options: new ServiceOptions { UtcNow = () => new DateTime(2026, 3, 4, 5, 6, 7, 89, DateTimeKind.Utc) });
        var fm = StartedManager(t);
        fm.PlayStep("Lobby");

        var lines = t.Data.ReadText(AnalyticsClient.FileName)!.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(ServiceClient.Current.Analytics.Events.Count, lines.Length);
        Assert.Equal("{\"name\":\"Play_Step_Lobby\",\"parameters\":{\"Play_StepLobby\":1},\"time\":\"2026-03-04T05:06:07.089Z\"}", lines[^1]);
        foreach (var line in lines)
        {
            using var doc = JsonDocument.Parse(line);
            // The names are compared as a sequence, so an extra field or a changed order fails as
            // well as a missing one.
            Assert.Equal(new[] { "name", "parameters", "time" }, doc.RootElement.EnumerateObject().Select(p => p.Name));
        }
        // nothing about the installation: its push token never appears in the journal
        Assert.DoesNotContain("push_token", t.Data.ReadText(AnalyticsClient.FileName)!);
    }

    /// <summary>
    /// The rows cover a minus sign, a leading digit, a colon with spaces, and the empty name, all
    /// dropped. The last two mark the length limit: 40 characters are kept and 41 are dropped. No
    /// GameServices is added here, so the event list starts empty and the count is exactly 1 or 0.
    /// </summary>
    [Theory]
    [InlineData("Play_Step_Lobby", true)]
    [InlineData("rv_show_plimo_ads_", true)]
    [InlineData("Play_Puzzle_-1", false)]
    [InlineData("1st_event", false)]
    [InlineData("child name: Ada", false)]
    [InlineData("", false)]
    [InlineData("a234567890123456789012345678901234567890", true)]
    [InlineData("a2345678901234567890123456789012345678901", false)]
    public void Event_names_keep_to_the_services_rule(string name, bool kept)
    {
        using var t = GameTestRuntime.WithServices();
        ServiceClient.Current.Analytics.LogEvent(name);
        Assert.Equal(kept ? 1 : 0, ServiceClient.Current.Analytics.Events.Count);
    }

    [Fact]
    public void With_collection_off_nothing_is_recorded()
    {
        using var t = GameTestRuntime.WithServices();
        var a = ServiceClient.Current.Analytics;
        a.SetAnalyticsCollectionEnabled(false);
        a.LogEvent("icons_click");
        Assert.Empty(a.Events);
        // Reading Instance is enough to change the collection state, so the same event that was
        // dropped above is now recorded.
        _ = AdAnalytics.Instance; // the wrapper switches collection on
        a.LogEvent("icons_click");
        Assert.Single(a.Events);
    }
}

/// <summary>
/// Covers the AdAnalytics wrapper, which writes a log line and sends an event for each track call.
/// No GameServices is created in these tests, so the wrapper's events are the only ones expected in
/// the list.
/// </summary>
public class AdAnalyticsTests
{
    /// <summary>
    /// In the first row the empty first argument ends up last in the name, which is why
    /// rv_show_plimo_ads_ keeps its trailing underscore.
    /// </summary>
    public static TheoryData<Action<AdAnalytics>, string> Tracks => new()
    {
        { g => g.TrackShowRewardVideoAds("", "plimo_ads"), "rv_show_plimo_ads_" },
        { g => g.TrackClickVideoRewardAds(), "rv_click" },
        { g => g.TrackShowIcons(), "icons_display" },
        { g => g.TrackClickIcons(), "icons_click" },
        { g => g.TrackShowNative(), "native_display" },
        { g => g.TrackClickNative(), "native_click" },
    };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Each_track_sends_its_event_without_parameters(Action<AdAnalytics> track, string name)
    {
        using var t = GameTestRuntime.WithServices();
        track(AdAnalytics.Instance);
        var e = Assert.Single(ServiceClient.Current.Analytics.Events);
        Assert.Equal(name, e.Name);
        Assert.Empty(e.Parameters);
        Assert.True(t.Logs.Contains("<color=yellow>GA log:</color> " + name));
    }

    [Fact]
    public void With_sending_off_and_debug_on_the_log_line_is_written_and_nothing_sent()
    {
        using var t = GameTestRuntime.WithServices();
        var ga = AdAnalytics.Instance;
        // Only sending is switched off; the log line still appears, so the two outputs are
        // controlled separately.
        ga.sendTracking = false;
        ga.TrackClickIcons();
        Assert.Contains(t.Logs.Entries, e => e.Message == "<color=yellow>GA log:</color> icons_click");
        Assert.Empty(ServiceClient.Current.Analytics.Events);
    }

    [Fact]
    public void A_missing_setting_is_one_error_and_the_wrapper_does_nothing()
    {
        using var t = GameTestRuntime.WithServices();
        // The asset has to be removed before Instance is first read in this test. Two track calls
        // follow, and Assert.Single then shows that the error is reported once rather than per
        // call.
        t.Rt.Resources.Remove(AdAnalytics.AssetName);
        AdAnalytics.Instance.TrackClickIcons();
        AdAnalytics.Instance.TrackShowIcons();
        Assert.Single(t.Logs.Errors, e => e.Message == "Missing GA setting SO in Resources folder");
        Assert.Empty(ServiceClient.Current.Analytics.Events);
    }

    [Fact]
    public void A_logged_event_may_carry_parameters()
    {
        using var t = GameTestRuntime.WithServices();
        AdAnalytics.Instance.LogEvent("ad_count", new EventParameter("count", 3));
        var e = Assert.Single(ServiceClient.Current.Analytics.Events);
        // The expected parameter is built anew, so this comparison relies on EventParameter being
        // equal by value.
        Assert.Equal(new[] { new EventParameter("count", 3) }, e.Parameters);
    }
}
