/*
 * Runs the static PlimoAdsNetworking client against a real server on loopback and compares both
 * ends: what the client reports through its callback, record and log lines, and what reached the
 * server's request list and database. The tests start requests and then run frames through
 * UntilReal until a result shows, so an assertion about a request belongs after such a wait.
 * Requests depend on a device record, which in turn waits for an optional country look-up, and
 * several tests hold or break one of these stages. Record, TimeoutSeconds and AdsOptions.Current
 * are static, so their values belong to the process and not to one test.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Pebblewood.Engine;
using Pebblewood.Game.Monetization;
using Pebblewood.Game.Services;
using Pebblewood.HouseAdServer;

namespace Pebblewood.Game.Tests.Monetization;

/// <summary>The house-ad client against the house-ad server of our own on loopback.</summary>
public class PlimoAdsNetworkingTests
{
    /// <summary>
    /// The order counts as well as the names, because the test compares this as a sequence with the
    /// properties of the JSON body. A field added to the record must be added here at the same
    /// place.
    /// </summary>
    static readonly string[] RecordFields =
    {
        "device_id", "email", "country_code", "region_code", "year_of_birth", "gender", "device_type", "brand",
        "manufacturer", "os_system", "os_version", "screen_resolution", "game_store_id", "fb_token", "fb_topic",
    };

    [Fact]
    public void The_run_registers_with_token_then_fetches_the_list_with_the_address_header_and_body()
    {
        using var r = new HouseAdRig(register: true);
        // The list is the answer to the second request, so once AdsStats is set both requests have
        // been seen and the copy taken next is complete.
        Assert.True(r.T.UntilReal(() => r.House.AdsStats != null), "the list never came");
        var seen = r.Seen.ToArray();
        Assert.Equal(new[] { "/api/v1/token/", "/api/v1/ad-get/" }, seen.Select(s => s.Path));
        var settings = r.T.Rt.Settings;
        var deviceId = settings.GetString(PlimoAdsNetworking.DeviceIdKey);
        var pushToken = PushMessaging.Instance.UserToken;
        Assert.Matches("^[0-9a-f]{32}$", deviceId);
        Assert.NotEmpty(pushToken);
        foreach (var s in seen)
        {
            // Both requests go through the same checks: the ad-get body carries the whole record
            // too, not only the token request.
            Assert.Equal("POST", s.Method);
            Assert.Equal(HouseAdServer.HouseAdServer.LocalKey, s.AccessToken);
            Assert.StartsWith("application/json", s.ContentType);
            using var doc = JsonDocument.Parse(s.Body);
            var fields = doc.RootElement.EnumerateObject().ToArray();
            Assert.Equal(RecordFields, fields.Select(f => f.Name));
            // Values travel as JSON strings even where they look like numbers, so year_of_birth is
            // "2020" in quotes.
            Assert.All(fields, f => Assert.Equal(JsonValueKind.String, f.Value.ValueKind));
            var v = fields.ToDictionary(f => f.Name, f => f.Value.GetString());
            Assert.Equal(deviceId, v["device_id"]);
            Assert.Equal(pushToken, v["fb_token"]);
            // This rig is given no look-up address, so country and region keep their fallback.
            // "Unknow" is the exact spelling sent over the wire, and correcting it would change
            // the data.
            Assert.Equal(("Unknow", "Unknow"), (v["country_code"], v["region_code"]));
            Assert.Equal(("2020", "m", "Desktop", "1920x1080", "1", "Game"),
                (v["year_of_birth"], v["gender"], v["device_type"], v["screen_resolution"], v["game_store_id"], v["fb_topic"]));
        }

        var stats = r.House.AdsStats!;
        Assert.Equal("200", stats.Code);
        Assert.Equal(3, stats.Ad_count);
        Assert.Equal(3, stats.Data.Length);
        Assert.All(stats.Data, a => Assert.StartsWith(r.Server.BaseUrl + "/media/", a.Icon));
        // The asking game sends its own store id, and the list must not advertise that game to its
        // own players. The three ads counted above are what is left without it.
        Assert.DoesNotContain(stats.Data, a => a.Ad_game_store_id == PlimoAdsConfig.PebblewoodStoreId);
        Assert.True(r.House.IsRegistered);
        // Reads the stored row back by device and store id, which proves that the token request
        // was saved and not merely answered.
        Assert.Equal(pushToken, r.Server.Database.Device(deviceId, PlimoAdsConfig.PebblewoodStoreId)!.FbToken);
    }

    [Fact]
    public void Log_lines_leave_out_the_device_id_the_push_token_and_the_access_token()
    {
        using var r = new HouseAdRig(register: true);
        Assert.True(r.T.UntilReal(() => r.House.AdsStats != null));
        var deviceId = r.T.Rt.Settings.GetString(PlimoAdsNetworking.DeviceIdKey);
        var pushToken = PushMessaging.Instance.UserToken;
        var lines = r.Lines().ToArray();

        // Assert.Single returns the one matching line, so a second token request in the log would
        // fail here. The JSON is then cut out from the first brace to the end of the line.
        var request = Assert.Single(lines, l => l.StartsWith("<color=green>Ads log [Request-token]:</color> ", StringComparison.Ordinal));
        using (var doc = JsonDocument.Parse(request[request.IndexOf('{')..]))
        {
            Assert.Equal(PlimoAdsNetworking.Redacted, doc.RootElement.GetProperty("device_id").GetString());
            Assert.Equal(PlimoAdsNetworking.Redacted, doc.RootElement.GetProperty("fb_token").GetString());
            Assert.Equal("Game", doc.RootElement.GetProperty("fb_topic").GetString());
        }
        // Contains compares whole lines here, so the logged address has to stop right after
        // "access_token=" with no value behind it.
        Assert.Contains($"<color=green>Ads log [URL]:</color> POST {r.Server.ApiBase}/ad-get/?access_token=", lines);
        Assert.Contains("<color=green>Ads log [plimo_ads]:</color> Get ip: Fail", lines);
        // The checks above look at known places; this one searches the complete log, so a secret
        // leaking through some other message is caught as well.
        foreach (var secret in new[] { deviceId, pushToken, HouseAdServer.HouseAdServer.LocalKey })
            Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.Ordinal));
    }

    /// <summary>
    /// ServerError, UnreadableBody and Held are played by a handler in front of the server, while
    /// Refused and WrongKey come from the address and key the rig is built with.
    /// </summary>
    public enum Fault { ServerError, UnreadableBody, Refused, Held, WrongKey }

    [Theory]
    [InlineData(Fault.ServerError)]
    [InlineData(Fault.UnreadableBody)]
    [InlineData(Fault.Refused)]
    [InlineData(Fault.Held)]
    [InlineData(Fault.WrongKey)]
    public void A_failed_request_answers_false_once_and_the_next_request_still_goes(Fault fault)
    {
        // A free port has no listener, so the connection itself fails. The address is still
        // loopback, which keeps this case apart from the refusal of plain http to other machines.
        string? url = fault == Fault.Refused ? $"http://127.0.0.1:{LocalHttpServer.FreePort()}/api/v1" : null;
        using var r = new HouseAdRig(url: url, key: fault == Fault.WrongKey ? "not-the-key" : HouseAdServer.HouseAdServer.LocalKey);
        // The held handler waits on this token, so its endless delay ends when the token is
        // cancelled instead of leaving a request hanging.
        var ending = r.Ending;
        // A handler returns true when it has answered by itself. With null the request goes on to
        // the server, which is what Refused and WrongKey need.
        r.Fault = fault switch
        {
            Fault.ServerError => async ctx => { ctx.Response.StatusCode = 500; await ctx.Response.WriteAsync("{\"code\":500,\"message\":\"boom\"}"); return true; },
            Fault.UnreadableBody => async ctx => { ctx.Response.ContentType = "text/html"; await ctx.Response.WriteAsync("<html>busy</html>"); return true; },
            Fault.Held => async ctx => { try { await Task.Delay(Timeout.Infinite, ending); } catch (OperationCanceledException) { } return true; },
            _ => null,
        };
        // The held answer never comes, so only the client's timeout can end the post; one second
        // keeps the test short.
        if (fault == Fault.Held) PlimoAdsNetworking.TimeoutSeconds = 1;

        var (ok, text) = r.Post(ConstValue.AdGet);
        Assert.False(ok);
        var errors = r.T.Lines(LogLevel.Error).Where(l => l.StartsWith("<color=red>Ads log [plimo_ads]:</color> ", StringComparison.Ordinal)).ToArray();
        switch (fault)
        {
            case Fault.ServerError: Assert.Contains("boom", text); Assert.Contains(errors, e => e.Contains("boom")); break;
            // The status is 200 here and only the body is wrong: the caller gets false with the
            // raw text, and no error line is written, unlike the other faults.
            case Fault.UnreadableBody: Assert.Equal("<html>busy</html>", text); Assert.Empty(errors); break;
            case Fault.WrongKey: Assert.Contains("401", text); Assert.Single(errors); break;
            default: Assert.Single(errors); break;
        }
        // These two faults lie in the rig's address and key and last as long as the rig, so a
        // second post could not succeed.
        if (fault is Fault.Refused or Fault.WrongKey) return;

        // a failure does not stop the client: the next post is answered by the server itself
        r.Fault = null;
        Assert.True(r.Post(ConstValue.AdGet).Ok);
    }

    [Fact]
    public void An_answer_of_200_whose_code_is_404_is_a_failure()
    {
        var empty = Directory.CreateTempSubdirectory("pebblewood-noads-").FullName;
        try
        {
            // Declared inside the try so that the rig is disposed before the finally block deletes
            // the folder it was given.
            using var r = new HouseAdRig(adsFolder: empty);
            PlimoAdsNetworking.Init(r.House, true, null);
            // With no ads to list, the failure stands only in the body's code. The client must
            // read that code and not trust the HTTP status alone, and it still hands the body to
            // the caller.
            var (ok, text) = r.Post(ConstValue.AdGet);
            Assert.False(ok);
            using var doc = JsonDocument.Parse(text);
            Assert.Equal(404, doc.RootElement.GetProperty("code").GetInt32());
        }
        finally { Directory.Delete(empty, true); }
    }

    [Fact]
    public void Posts_made_before_the_record_exists_wait_in_order_and_each_is_answered_once()
    {
        using var geo = new LocalHttpServer();
        geo.Serve("/json", LocalHttpServer.Answer.Json("{\"status\":\"success\",\"countryCode\":\"NL\",\"region\":\"NH\",\"lat\":52.1,\"lon\":4.9}"));
        geo.Gate.Reset(); // the look-up is held: every post must wait for the record
        using var r = new HouseAdRig(ipLookup: geo.Url("/json"));
        var answers = new List<string>();
        PlimoAdsNetworking.Init(r.House, true, (ok, _) => answers.Add("token " + ok));
        PlimoAdsNetworking.PostData(ConstValue.AdImpression, (ok, _) => answers.Add("impression " + ok));
        PlimoAdsNetworking.PostData(ConstValue.AdCount, (ok, _) => answers.Add("count " + ok));
        // Waiting until the look-up has arrived gives the empty check below its meaning: the
        // client is at work and is held by the gate, not just slow to start.
        Assert.True(r.T.UntilReal(() => geo.Requests == 1), "no look-up");
        r.T.Host.Frames(30);
        Assert.Empty(r.Seen);

        geo.Gate.Set();
        Assert.True(r.T.UntilReal(() => answers.Count == 3));
        // Extra frames give a callback that fires twice time to show up as a fourth answer.
        r.T.Host.Frames(10);
        // Answers may come back in any order, so they are sorted by first letter: t gives 0, i
        // gives 1 and c gives 2.
        Assert.Equal(new[] { "token True", "impression True", "count True" }, answers.OrderBy(a => a[0] == 't' ? 0 : a[0] == 'i' ? 1 : 2));
        // sent in order, each on its own connection: they may arrive in any order
        Assert.Equal(new[] { "/api/v1/ad-count/", "/api/v1/ad-impression/", "/api/v1/token/" }, r.Seen.Select(s => s.Path).Order());
        Assert.Equal(1, geo.Requests);
        Assert.Equal(("NL", "NH"), (PlimoAdsNetworking.Record!.country_code, PlimoAdsNetworking.Record.region_code));

        var id = PlimoAdsNetworking.Record.device_id;
        var db = r.Server.Database;
        // One device row, one impression, one count and no click: the waiting posts were neither
        // lost nor sent twice.
        Assert.Equal((1L, 1L, 1L, 0L), (db.Devices(), db.CountOf(HouseAdDatabase.Impression, id), db.CountOf(HouseAdDatabase.Count, id), db.CountOf(HouseAdDatabase.Click)));
    }

    public static TheoryData<string, string?, string> Lookups => new()
    {
        // label, look-up path on the local server (null: none set; "far": plain http elsewhere), expected country
        { "answered", "/json", "NL" },
        { "server error", "/broken", "Unknow" },
        { "not json", "/text", "Unknow" },
        { "no address", null, "Unknow" },
        { "plain http elsewhere is refused", "far", "Unknow" },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void The_ip_look_up_fills_country_and_region_or_gives_Unknow(string label, string? path, string country)
    {
        using var geo = new LocalHttpServer();
        geo.Serve("/json", LocalHttpServer.Answer.Json("{\"status\":\"success\",\"countryCode\":\"NL\",\"region\":\"NH\"}"));
        geo.Serve("/broken", LocalHttpServer.Answer.Json("{}", 500));
        geo.Serve("/text", "busy");
        // Null and "far" never point at the local server, which lets the last line demand that it
        // saw no request. The other labels are paths on it.
        string? url = path switch { null => null, "far" => "http://geo.example.com/json", _ => geo.Url(path) };
        using var r = new HouseAdRig(ipLookup: url);
        PlimoAdsNetworking.Init(r.House, true, null);
        // The record has to appear in the failing cases too, since posts wait for it and a bad
        // look-up would otherwise block them for good.
        Assert.True(r.T.UntilReal(() => PlimoAdsNetworking.Record != null), label);
        Assert.Equal(country, PlimoAdsNetworking.Record!.country_code);
        Assert.Equal(country == "NL" ? "NH" : "Unknow", PlimoAdsNetworking.Record.region_code);
        Assert.Contains($"<color=green>Ads log [plimo_ads]:</color> Get ip: {(country == "NL" ? "Success" : "Fail")}", r.Lines());
        if (path is null or "far") Assert.Equal(0, geo.Requests);
    }

    [Fact]
    public void Plain_http_to_another_machine_is_refused_without_a_request()
    {
        // The other tests use plain http on loopback and are let through; here only the host
        // differs. The refusal comes through the callback, with a text that names https.
        using var r = new HouseAdRig(url: "http://houseads.example.com/api/v1");
        var (ok, text) = r.Post(ConstValue.AdClick);
        Assert.False(ok);
        Assert.Contains("https", text);
        Assert.Empty(r.Seen);
        Assert.Single(r.T.Lines(LogLevel.Error), l => l.Contains("houseads.example.com") && l.Contains("refused"));
    }

    [Fact]
    public void The_device_id_is_a_random_id_made_once_per_installation()
    {
        // Builds the record the way a running game does and returns its id. Settings are the only
        // link between two calls, so an equal id means it was stored.
        static string RecordedId(GameTestRuntime t)
        {
            // nothing answers there: the record is built all the same
            AdsOptions.Current = new AdsOptions { HouseAdsUrl = $"http://127.0.0.1:{LocalHttpServer.FreePort()}/api/v1", HouseAdsKey = "k" };
            _ = AdsManager.Instance;
            PlimoAdsNetworking.PostData(ConstValue.AdCount);
            Assert.True(t.UntilReal(() => PlimoAdsNetworking.Record != null));
            return PlimoAdsNetworking.Record!.device_id;
        }
        string id;
        var first = GameTestRuntime.WithServices();
        id = RecordedId(first);
        Assert.Matches("^[0-9a-f]{32}$", id);
        // A restart of the same runtime must find the stored id, while the separate runtime below
        // must make a different one.
        using (var restarted = first.Restart()) Assert.Equal(id, RecordedId(restarted));
        using var other = GameTestRuntime.WithServices();
        Assert.NotEqual(id, RecordedId(other));
    }
}
