/*
 * Follows a remote JSON document from the fetch to where it ends up: ConfigReward holds the remote
 * values, and CurrentOwned comes from the copy saved with the player. Adding a GameServices
 * component sets off the fetch, and FetchCompletions rises when it ends, failed or not, so the
 * tests wait for that before they look at documents, copy and log. A good saved copy wins over the
 * remote document unless the latter sets is_force_change. The remaining tests cover where the
 * address comes from, what survives a restart, and documents that must be refused whole.
 */
using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Services;

namespace Pebblewood.Game.Tests.Services;

[Pebblewood.Tests.Shared.LongRun]
public class RemoteConfigTests
{
    /// <summary>
    /// Locked and Forced both turn replay on. They differ in is_config_ad, which decides between
    /// the Play_Config_Lock and Play_Config_Free events, and in is_force_change, which decides
    /// whether a good saved copy is overwritten.
    /// </summary>
    const string Locked = "{\"is_config_ad\": true, \"config_replay_running_ad\": true, \"is_force_change\": false}";
    const string Forced = "{\"is_config_ad\": false, \"config_replay_running_ad\": true, \"is_force_change\": true}";
    /// <summary>
    /// Replay is off here, the opposite of both remote documents, and "mine" is in neither, so
    /// comparing the text shows whether the copy was kept, replaced or merged.
    /// </summary>
    const string OwnCopy = "{\"config_replay_running_ad\": false, \"mine\": 1}";
    const string ConfigPath = "/config";

    /// <summary>A server that answers the remote document at <see cref="ConfigPath"/>.</summary>
    static LocalHttpServer ConfigServer(string body = "{}", int status = 200)
    {
        var http = new LocalHttpServer();
        http.Serve(ConfigPath, LocalHttpServer.Answer.Json(body, status));
        return http;
    }

    /// <summary>
    /// Starts the services and pumps until the first fetch has ended, with success or failure.
    /// Saved copies, stored settings and kept files must be in place before this call, because the
    /// fetch and the apply read them.
    /// </summary>
    static GameServices StartManager(GameTestRuntime t)
    {
        var fm = new Node("Firebase").AddComponent<GameServices>();
        Assert.True(t.UntilReal(() => fm.FetchCompletions > 0), "the fetch never completed");
        return fm;
    }

    /// <summary>
    /// Read again on each use, so it follows the current instance and the documents a fetch has put
    /// in place.
    /// </summary>
    static GameDataSO Content => ResourcesData.Instance.GameDataSO!;

    static string[] EventNames() => ServiceClient.Current.Analytics.Events.Select(e => e.Name).ToArray();

    /// <param name="server">none: no address; 500: the server fails; body: the server answers with <paramref name="body"/>.</param>
    [Theory]
    [InlineData("no address, first run", "none", "", "", false, false, "Play_Config_Free", "")]
    [InlineData("server error, kept copy", "500", "", OwnCopy, false, false, "Play_Config_Free", OwnCopy)]
    [InlineData("completed, first run", "body", Locked, "", true, true, "Play_Config_Lock", Locked)]
    [InlineData("completed, kept copy", "body", Locked, OwnCopy, true, false, "Play_Config_Lock", OwnCopy)]
    [InlineData("completed, forced copy", "body", Forced, OwnCopy, true, true, "Play_Config_Free", Forced)]
    [InlineData("not JSON, first run", "body", "{\"is_config_ad\": tru", "", false, false, "Play_Config_Free", "")]
    [InlineData("not an object, first run", "body", "[true]", "", false, false, "Play_Config_Free", "")]
    public void A_fetch_fills_the_documents_and_the_players_copy(string label, string server, string body, string savedCopy,
        bool remoteReplay, bool ownedReplay, string tracked, string expectedCopy)
    {
        // Started even for the "none" row, so that its request count can prove nobody asked it.
        using var http = ConfigServer(body, server == "500" ? 500 : 200);
        using var t = GameTestRuntime.WithServices(options: new ServiceOptions { RemoteConfigUrl = server == "none" ? null : http.Url(ConfigPath) });
        if (savedCopy.Length > 0) PlayerData.InputData(savedCopy);

        StartManager(t);

        // In the "completed, kept copy" row the remote document says true and the saved copy says
        // false, so the two asserts differ. In the forced row the copy is overwritten first and
        // both are true.
        Assert.Equal(remoteReplay, Content.ConfigReward[Config.REPLAY_RUNNING].AsBool);
        Assert.Equal(ownedReplay, Content.CurrentOwned[Config.REPLAY_RUNNING].AsBool);
        // nothing is locked behind videos, whatever the remote side says
        Assert.Equal("false", Content.ConfigReward[Config.IS_CONFIG].Value);
        Assert.Equal("false", Content.CurrentOwned[Config.IS_CONFIG].Value);
        Assert.Contains(tracked, EventNames());
        // an empty copy takes the document in use: the defaults when nothing good came
        Assert.Equal(expectedCopy.Length > 0 ? expectedCopy : ServiceAssets.DefaultRemoteConfig, PlayerData.OutputData());
        Assert.Equal(server != "none", http.Requests > 0);
        // Matches "not JSON" and "not an object" but not "no address". A server error is expected
        // to leave no error entry, so it takes the other branch.
        if (label.StartsWith("not")) Assert.Contains(t.Logs.Errors, e => e.Message.Contains("fetched document is not a JSON object"));
        else Assert.Empty(t.Logs.Errors);
    }

    /// <param name="earlier">whether an earlier run with an address activated a document</param>
    [Theory]
    [InlineData(false, "Remote config: no address is set; the built-in defaults are used")]
    [InlineData(true, "Remote config: no address is set; the values fetched in an earlier run are used")]
    public void Without_an_address_a_start_says_so_once_and_reports_no_failed_fetch(bool earlier, string line)
    {
        using var http = ConfigServer(Locked);
        var t = GameTestRuntime.WithServices(options: new ServiceOptions { RemoteConfigUrl = earlier ? http.Url(ConfigPath) : null });
        try
        {
            if (earlier)
            {
                StartManager(t);
                // These options hold no address, so the second run can only use what the first one
                // activated and kept.
                t = t.Restart(new ServiceOptions());
            }
            var fm = StartManager(t);
            // A second fetch in the same run, to show that the line about the missing address is
            // not repeated.
            fm.FetchDataAsync();
            Assert.True(t.UntilReal(() => fm.FetchCompletions > 1), "the second fetch never completed");

            var said = t.Logs.Entries.Select(e => e.Message).ToList();
            Assert.Equal(1, said.Count(l => l == line));
            Assert.DoesNotContain("Fetch encountered an error.", said);
            Assert.DoesNotContain("Fetch failed for unknown reason", said);
            // The reason is still recorded for callers, although the log reports no failed fetch.
            Assert.Equal(FetchFailureReason.NoAddress, ServiceClient.Current.RemoteConfig.Info.LastFetchFailureReason);
            // the document in use is applied all the same
            Assert.Equal(earlier, Content.ConfigReward[Config.REPLAY_RUNNING].AsBool);
        }
        finally { t.Dispose(); }
    }

    [Fact]
    public void The_address_can_come_from_the_stored_settings()
    {
        using var http = ConfigServer(Locked);
        using var t = GameTestRuntime.WithServices();
        // Stored before the services start, since the options give no address and the fetch must
        // find this one.
        t.Rt.Settings.SetString(RemoteConfigClient.UrlSettingKey, http.Url(ConfigPath));
        StartManager(t);
        Assert.True(Content.ConfigReward[Config.REPLAY_RUNNING].AsBool);
        Assert.True(t.UntilReal(() => t.Logs.Contains("Remote data loaded and ready (last fetch time")));
    }

    [Fact]
    public void A_cancelled_fetch_leaves_both_documents_and_the_copy_unchanged()
    {
        using var http = ConfigServer(Forced);
        // With the gate shut the server holds its answer, so the fetch is surely still running
        // when it is cancelled.
        http.Gate.Reset();
        using var t = GameTestRuntime.WithServices(options: new ServiceOptions { RemoteConfigUrl = http.Url(ConfigPath) });
        PlayerData.InputData(OwnCopy);
        var remote = Content.ConfigReward;
        var owned = Content.CurrentOwned;
        var fm = new Node("Firebase").AddComponent<GameServices>();
        // Waits until the request has reached the server; cancelling earlier could hit a fetch
        // that had not begun.
        Assert.True(t.UntilReal(() => http.Requests > 0));

        ServiceClient.Current.RemoteConfig.CancelPendingFetch();
        Assert.True(t.UntilReal(() => fm.FetchCompletions > 0));
        // Lets the late answer go after the cancellation and gives it 0.3 seconds to do harm;
        // nothing below may have changed.
        http.Gate.Set();
        t.UntilReal(() => false, 0.3);

        // Compares references, so even an equal document built anew would fail.
        Assert.Same(remote, Content.ConfigReward);
        Assert.Same(owned, Content.CurrentOwned);
        Assert.Equal(OwnCopy, PlayerData.OutputData());
        Assert.True(t.Logs.Contains("Fetch canceled."));
        // The cancellation counts as the one completion, and the late answer must not add another.
        Assert.Equal(1, fm.FetchCompletions);
    }

    [Fact]
    public void A_failed_fetch_uses_the_values_activated_in_an_earlier_run()
    {
        using var http = ConfigServer(Locked);
        var t = GameTestRuntime.WithServices(options: new ServiceOptions { RemoteConfigUrl = http.Url(ConfigPath) });
        try
        {
            StartManager(t);
            // The address stays the same but now answers 503, so the second run must fall back on
            // the values the first one kept.
            http.Serve(ConfigPath, LocalHttpServer.Answer.Json(Locked, 503));
            t = t.Restart(new ServiceOptions { RemoteConfigUrl = http.Url(ConfigPath) });
            StartManager(t);
            Assert.True(t.Logs.Contains("Fetch encountered an error."));
            Assert.True(Content.ConfigReward[Config.REPLAY_RUNNING].AsBool);
        }
        finally { t.Dispose(); }
    }

    [Fact]
    public void A_throttled_fetch_says_until_when()
    {
        // Status 429 means too many requests and has its own reason, Throttled, apart from other
        // server errors.
        using var http = ConfigServer(status: 429);
        using var t = GameTestRuntime.WithServices(options: new ServiceOptions { RemoteConfigUrl = http.Url(ConfigPath) });
        StartManager(t);
        Assert.True(t.Logs.Contains("Fetch throttled until "));
        Assert.Equal(FetchFailureReason.Throttled, ServiceClient.Current.RemoteConfig.Info.LastFetchFailureReason);
    }

    [Fact]
    public void Without_the_services_dependencies_nothing_is_fetched_and_no_event_goes_out()
    {
        using var http = ConfigServer(Locked);
        using var t = GameTestRuntime.WithServices(options: new ServiceOptions { RemoteConfigUrl = http.Url(ConfigPath), Dependencies = DependencyStatus.UnavailableMissing });
        var fm = new Node("Firebase").AddComponent<GameServices>();
        // No fetch starts here, so there is no completion to wait for; the log line is the sign
        // that the check is over.
        Assert.True(t.UntilReal(() => t.Logs.Contains("Could not resolve all Firebase dependencies: UnavailableMissing")));
        t.UntilReal(() => false, 0.2);
        // Calls the event path although the services never became ready: it must neither throw nor
        // record an event.
        fm.PlayStep("Lobby");
        Assert.False(fm.IsInit);
        Assert.Equal(0, http.Requests);
        Assert.Empty(ServiceClient.Current.Analytics.Events);
        Assert.False(Content.ConfigReward[Config.REPLAY_RUNNING].AsBool);
    }

    [Theory]
    [InlineData("https://config.example.org/doc.json", true)]
    [InlineData("http://127.0.0.1:8080/doc.json", true)]
    [InlineData("http://localhost/doc.json", true)]
    [InlineData("http://[::1]:81/doc.json", true)]
    [InlineData("http://config.example.org/doc.json", false)]
    [InlineData("ftp://config.example.org/doc.json", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("doc.json", false)]
    [InlineData("", false)]
    public void Only_https_or_plain_http_on_this_machine_is_fetched(string url, bool accepted)
    {
        using var t = GameTestRuntime.WithServices(options: new ServiceOptions { RemoteConfigUrl = url });
        // ResolveUrl returns null for a refused address and says why in reason; for an accepted
        // one reason stays empty. The two asserts keep the answers in step, and no request is
        // needed.
        Assert.Equal(accepted, ServiceClient.Current.RemoteConfig.ResolveUrl(out var reason) != null);
        Assert.Equal(accepted, reason.Length == 0);
    }

    [Fact]
    public void Damaged_kept_values_are_ignored_and_the_defaults_apply()
    {
        using var t = GameTestRuntime.WithServices();
        // Cut off in the middle of the object, as a damaged file would be. No address is set, so
        // no fetched document can hide what the start makes of it.
        t.Data.WriteTextAtomic(RemoteConfigClient.ActiveFile, "{\"config_reward\": ");
        StartManager(t);
        Assert.Equal(ServiceAssets.DefaultRemoteConfig, PlayerData.OutputData());
        Assert.True(t.Logs.Contains("are damaged"));
    }

    [Fact]
    public void A_players_copy_that_is_not_JSON_is_replaced_by_the_document()
    {
        using var http = ConfigServer(Locked);
        using var t = GameTestRuntime.WithServices(options: new ServiceOptions { RemoteConfigUrl = http.Url(ConfigPath) });
        // The copy is cut short, and Locked does not force an overwrite, so the replacement below
        // can only come from the copy being unreadable.
        PlayerData.InputData("{\"mine\": ");
        StartManager(t);
        Assert.Equal(Locked, PlayerData.OutputData());
        Assert.True(Content.CurrentOwned[Config.REPLAY_RUNNING].AsBool);
    }
    /// <summary>
    /// The repeated key is first true and then false, so its meaning would depend on which one a
    /// reader takes. The whole document is refused instead of one value being chosen.
    /// </summary>
    const string KeyTwice = "{\"config_replay_running_ad\": true, \"is_config_ad\": true, \"config_replay_running_ad\": false}";

    public static TheoryData<string, string, string> RefusedOnArrival => new()
    {
        { "a key twice", KeyTwice, "not a JSON object" },
        { "a string holding half a character", "{\"config_replay_running_ad\": true, \"x\": \"\\ud83c\"}", "not a JSON object" },
        { "larger than the save can keep", "{\"config_replay_running_ad\": true, \"pad\": \"" + new string('x', RemoteConfigClient.MaxDocumentBytes) + "\"}", "over the limit" },
    };

    /// <summary>A document the game cannot keep is refused when it comes, whole: the apply never starts.</summary>
    [Theory]
    [MemberData(nameof(RefusedOnArrival))]
    public void A_document_the_game_cannot_keep_is_refused_when_it_arrives(string label, string body, string line)
    {
        using var http = ConfigServer(body);
        using var t = GameTestRuntime.WithServices(options: new ServiceOptions { RemoteConfigUrl = http.Url(ConfigPath) });
        // A good copy is in place first, so the test can show that a refused document leaves it
        // untouched.
        PlayerData.InputData(OwnCopy);
        StartManager(t);

        Assert.True(t.Logs.Contains("Remote config: "), label);
        // One entry must carry the prefix, the reason and a level other than Info; the check above
        // would accept any line with the prefix.
        Assert.Contains(t.Logs.Entries, e => e.Level != LogLevel.Info && e.Message.StartsWith("Remote config: ", StringComparison.Ordinal) && e.Message.Contains(line));
        Assert.Equal(OwnCopy, PlayerData.OutputData());
        Assert.False(Content.ConfigReward[Config.REPLAY_RUNNING].AsBool);
        Assert.False(Content.CurrentOwned[Config.REPLAY_RUNNING].AsBool);
        // Nothing refused may be kept on disk, or the next run would pick it up as its active
        // values.
        Assert.False(t.Data.Exists(RemoteConfigClient.ActiveFile));
        Assert.DoesNotContain(t.Logs.Errors, e => e.Message.Contains("Exception"));
    }

    /// <summary>Documents kept from an earlier run, or by another version, with a key twice: never used, never thrown on.</summary>
    [Theory]
    [InlineData("kept values")]
    [InlineData("player's copy")]
    [InlineData("built-in defaults")]
    public void A_kept_document_with_a_key_twice_is_a_bad_document(string where)
    {
        using var t = GameTestRuntime.WithServices();
        switch (where)
        {
            case "kept values":
                // The kept file is a JSON object that holds the document as a string, so the file
                // itself parses and only the text inside has the repeated key.
                t.Data.WriteTextAtomic(RemoteConfigClient.ActiveFile, new System.Text.Json.Nodes.JsonObject { [Config.CONFIG_REWARD] = KeyTwice }.ToJsonString());
                break;
            case "player's copy": PlayerData.InputData(KeyTwice); break;
            // Replaces the built-in defaults themselves, so not even the last fallback is a good
            // document; this is the case where the player's copy may end up empty.
            default: t.Rt.Resources.Register(GameServices.DefaultsResource, KeyTwice); break;
        }
        StartManager(t);

        Assert.DoesNotContain(t.Logs.Errors, e => e.Message.Contains("Exception"));
        Assert.False(Content.CurrentOwned[Config.REPLAY_RUNNING].AsBool);
        Assert.False(Content.CurrentOwned[Config.IS_CONFIG].AsBool);
        // the copy the player keeps is one good document again
        Assert.True(RemoteConfigClient.IsJsonObject(PlayerData.OutputData(), out _) || PlayerData.OutputData() == "");
    }
}
