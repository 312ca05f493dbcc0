/*
 * Runs the house-ad server in the test process and checks what it loads, refuses, counts and
 * serves. Folder writes a set of ad descriptions with their images, AdCatalog.Load or
 * Server.StartAsync reads it, and Post sends one command and returns the status with the JSON
 * answer. The refusal tests follow each answer with a look at the database, to show that nothing
 * was recorded. Files and databases live in a temporary folder that Dispose removes, and servers
 * listen on port 0, so the system picks a free port and tests do not collide.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Pebblewood.HouseAdServer;
using Server = Pebblewood.HouseAdServer.HouseAdServer;

namespace Pebblewood.HouseAdServer.Tests;

/// <summary>The house-ad server's own rules: the ad folder, the access token, the body, the media it serves.</summary>
public class HouseAdServerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each has its own folder and
    /// database.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("pebblewood-houseads-").FullName;
    static readonly HttpClient http = new();

    public void Dispose()
    {
        // Pooled SQLite connections keep the database file open after they are closed, which can
        // block the delete, so the pools are emptied first.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // A folder that cannot be removed is left behind; cleaning up must not turn a passed test
        // into a failed one.
        try { Directory.Delete(dir, true); } catch { }
    }

    /// <summary>
    /// Writes the given files into a new folder of their own. Both images are put there every time,
    /// so a description naming them is never refused for a missing file.
    /// </summary>
    string Folder(params (string Name, string Text)[] files)
    {
        var f = Path.Combine(dir, "ads" + Guid.NewGuid().ToString("N")[..6]);
        Directory.CreateDirectory(f);
        File.WriteAllBytes(Path.Combine(f, "icon.png"), new byte[] { 0x89, 0x50, 0x4E, 0x47 });
        File.WriteAllBytes(Path.Combine(f, "banner.png"), new byte[] { 0x89, 0x50, 0x4E, 0x47 });
        foreach (var (name, text) in files) File.WriteAllText(Path.Combine(f, name), text);
        return f;
    }

    /// <summary>
    /// The valid description. Its id 7 matters: the case of the taken id below clashes with it.
    /// </summary>
    const string Good = """{"id": 7, "ad_game_store_id": 2, "title": "Good", "install_url": "https://apps.example.com/good", "icon": "icon.png", "banner": "banner.png"}""";

    /// <summary>
    /// Label, description and a part of the expected reason. Except for the taken id, the cases use
    /// id 8 or none, so they cannot be refused for clashing with the good one.
    /// </summary>
    public static TheoryData<string, string, string> BadDescriptions => new()
    {
        { "not json", "{", "not JSON" },
        { "no id", """{"ad_game_store_id": 2, "title": "x", "install_url": "https://a.example/x", "icon": "icon.png", "banner": "banner.png"}""", "\"id\"" },
        { "plain http store", """{"id": 8, "ad_game_store_id": 2, "title": "x", "install_url": "http://a.example/x", "icon": "icon.png", "banner": "banner.png"}""", "https" },
        { "a path for the icon", """{"id": 8, "ad_game_store_id": 2, "title": "x", "install_url": "https://a.example/x", "icon": "../secret.png", "banner": "banner.png"}""", "plain file name" },
        { "a missing banner", """{"id": 8, "ad_game_store_id": 2, "title": "x", "install_url": "https://a.example/x", "icon": "icon.png", "banner": "gone.png"}""", "no file" },
        { "a taken id", """{"id": 7, "ad_game_store_id": 3, "title": "x", "install_url": "https://a.example/x", "icon": "icon.png", "banner": "banner.png"}""", "taken" },
    };

    [Theory]
    [MemberData(nameof(BadDescriptions))]
    public void A_bad_description_is_left_out_with_its_reason_and_the_good_ones_stay(string label, string text, string reason)
    {
        // The good description comes first by name, and the taken id case relies on it being the
        // one that keeps id 7.
        var catalog = AdCatalog.Load(Folder(("a_good.json", Good), ("b_bad.json", text)));
        Assert.Equal(new[] { 7 }, catalog.Ads.Select(a => a.Id));
        var problem = Assert.Single(catalog.Problems);
        Assert.StartsWith("b_bad.json", problem);
        Assert.Contains(reason, problem);
        // Only files named by accepted descriptions may be served, so names such as gone.png must
        // not get into the set.
        Assert.True(catalog.MediaFiles.SetEquals(new[] { "icon.png", "banner.png" }), label);
    }

    /// <summary>
    /// A complete, valid body; numbers are sent as strings too. The bad cases are made from it with
    /// Replace, which changes nothing if its text is not found, so after an edit here check that
    /// each of them still matches.
    /// </summary>
    const string Record = """{"device_id":"d1","email":"e","country_code":"NL","region_code":"NH","year_of_birth":"2020","gender":"m","device_type":"Desktop","brand":"Unknow","manufacturer":"Unknow","os_system":"Linux","os_version":"Unknow","screen_resolution":"1920x1080","game_store_id":"1","fb_token":"t","fb_topic":"Game"}""";

    /// <summary>
    /// Sends one command and gives back status and body. A null key leaves out the access_token
    /// parameter altogether, which differs from sending a wrong one. The answer is parsed whatever
    /// the status, so refusals must be JSON as well.
    /// </summary>
    static async Task<(HttpStatusCode Status, JsonElement Json)> Post(Server s, string cmd, string body, string? key = Server.LocalKey)
    {
        var url = s.ApiBase + "/" + cmd + "/" + (key == null ? "" : "?access_token=" + Uri.EscapeDataString(key));
        using var resp = await http.PostAsync(url, new StringContent(body, Encoding.UTF8, "application/json"));
        using var doc = JsonDocument.Parse(await resp.Content.ReadAsStringAsync());
        // The element is cloned because the document it belongs to is disposed on return.
        return (resp.StatusCode, doc.RootElement.Clone());
    }

    public static TheoryData<string, string, string, string?, HttpStatusCode> Refusals => new()
    {
        { "no token", "token", Record, null, HttpStatusCode.Unauthorized },
        { "wrong token", "ad-get", Record, "nope", HttpStatusCode.Unauthorized },
        { "unknown command", "ad-delete", Record, Server.LocalKey, HttpStatusCode.NotFound },
        { "not json", "token", "device=1", Server.LocalKey, HttpStatusCode.BadRequest },
        { "no device id", "ad-count", Record.Replace("\"device_id\":\"d1\",", ""), Server.LocalKey, HttpStatusCode.BadRequest },
        { "a store id that is no number", "ad-get", Record.Replace("\"game_store_id\":\"1\"", "\"game_store_id\":\"one\""), Server.LocalKey, HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_request_records_nothing(string label, string cmd, string body, string? key, HttpStatusCode status)
    {
        await using var s = await Server.StartAsync(new HouseAdServerOptions { Port = 0, DatabasePath = Path.Combine(dir, "h.db") });
        var (got, json) = await Post(s, cmd, body, key);
        Assert.Equal(status, got);
        // The body repeats the HTTP status as a number in "code", for refusals as for successes.
        Assert.Equal((int)status, json.GetProperty("code").GetInt32());
        // Neither count can be negative, so a sum of zero means both are zero.
        Assert.Equal(0L, s.Database.Devices() + s.Database.CountOf(HouseAdDatabase.Count));
        // The label only names the case in the test results; this keeps it from being an unused
        // parameter.
        _ = label;
    }

    [Fact]
    public async Task Reports_are_counted_per_kind_and_only_the_described_media_are_served()
    {
        // notes.txt lies in the folder but no description names it, so it must not be served.
        var folder = Folder(("good.json", Good), ("notes.txt", "private"));
        await using var s = await Server.StartAsync(new HouseAdServerOptions { Port = 0, AdsFolder = folder, DatabasePath = Path.Combine(dir, "h.db"), AdAllowance = 5 });
        Assert.Equal(HttpStatusCode.OK, (await Post(s, "token", Record)).Status);
        foreach (var cmd in new[] { "ad-impression", "ad-count", "ad-impression", "ad-click" })
            Assert.Equal(200, (await Post(s, cmd, Record)).Json.GetProperty("code").GetInt32());
        var (_, list) = await Post(s, "ad-get", Record);
        Assert.Equal(5, list.GetProperty("ad_count").GetInt32());
        var ad = Assert.Single(list.GetProperty("data").EnumerateArray());
        Assert.Equal(s.BaseUrl + "/media/icon.png", ad.GetProperty("icon").GetString());
        Assert.Equal("", ad.GetProperty("video_url").GetString());

        var db = s.Database;
        // All six requests carry the same device id and make one device. Impressions were sent
        // twice, count and click once, and the token and ad-get requests add to none of these.
        Assert.Equal((1L, 2L, 1L, 1L), (db.Devices(), db.CountOf(HouseAdDatabase.Impression, "d1"), db.CountOf(HouseAdDatabase.Count), db.CountOf(HouseAdDatabase.Click)));
        // The 1 is the record's game_store_id, sent as the string "1" and looked up as a number.
        Assert.Equal("NL", db.Device("d1", 1)!.CountryCode);

        using (var icon = await http.GetAsync(s.BaseUrl + "/media/icon.png"))
        {
            Assert.Equal(HttpStatusCode.OK, icon.StatusCode);
            Assert.Equal("image/png", icon.Content.Headers.ContentType!.MediaType);
        }
        // The last two hold an encoded slash, so the client does not resolve the dots itself.
        // Decoded, the first of them is ../h.db, which from the ad folder is the real database
        // file of this test; a 404 there is not just a missing file.
        foreach (var other in new[] { "notes.txt", "good.json", "..%2Fh.db", "%2E%2E%2Fgood.json" })
            using (var resp = await http.GetAsync(s.BaseUrl + "/media/" + other))
                Assert.Equal(HttpStatusCode.NotFound, resp.StatusCode);

        using var stats = await http.GetAsync(s.ApiBase + "/stats?access_token=" + Server.LocalKey);
        using var doc = JsonDocument.Parse(await stats.Content.ReadAsStringAsync());
        Assert.Equal(2, doc.RootElement.GetProperty("impressions").GetInt32());

        // the sample remote document for trying the locked replay
        using var remote = JsonDocument.Parse(await http.GetStringAsync(s.BaseUrl + "/remote-config"));
        Assert.True(remote.RootElement.GetProperty("config_replay_running_ad").GetBoolean());
    }

    [Fact]
    public async Task A_medium_that_becomes_a_symbolic_link_is_not_served_and_one_named_as_a_link_is_left_out()
    {
        var secret = Path.Combine(dir, "secret.txt");
        File.WriteAllText(secret, "root:x:0:0");
        // The two cases differ in when the link appears: evil_icon.png is an ordinary file at the
        // start, while linked_icon.png is a link from the beginning. The second description gets
        // id 8 so that the link is the reason it is left out.
        var folder = Folder(("good.json", Good.Replace("icon.png", "evil_icon.png")),
            ("linked.json", Good.Replace("\"id\": 7", "\"id\": 8").Replace("icon.png", "linked_icon.png")));
        File.WriteAllBytes(Path.Combine(folder, "evil_icon.png"), new byte[] { 0x89, 0x50, 0x4E, 0x47 });
        File.CreateSymbolicLink(Path.Combine(folder, "linked_icon.png"), secret);
        // The server logs from its own threads while the test reads, hence a concurrent queue.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        await using var s = await Server.StartAsync(new HouseAdServerOptions { Port = 0, AdsFolder = folder, DatabasePath = Path.Combine(dir, "h.db"), Log = lines.Enqueue });
        Assert.Contains(s.Catalog.Problems, p => p.StartsWith("linked.json", StringComparison.Ordinal) && p.Contains("symbolic link"));

        using (var ok = await http.GetAsync(s.BaseUrl + "/media/evil_icon.png"))
            Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        // the file the description names is swapped for a link after the start
        File.Delete(Path.Combine(folder, "evil_icon.png"));
        // The catalog still lists this name from the start, so only a check made at the time of
        // the request can notice the link.
        File.CreateSymbolicLink(Path.Combine(folder, "evil_icon.png"), secret);
        using var resp = await http.GetAsync(s.BaseUrl + "/media/evil_icon.png");
        Assert.Equal(HttpStatusCode.NotFound, resp.StatusCode);
        Assert.DoesNotContain("root:x", await resp.Content.ReadAsStringAsync());
        // The client just gets a 404; the reason goes to the log.
        Assert.Contains(lines, l => l.Contains("evil_icon.png") && l.Contains("symbolic link"));
    }

    public static TheoryData<string, string, string> BadBodies => new()
    {
        { "a key twice", Record.Replace("\"gender\":\"m\"", "\"gender\":\"m\",\"gender\":\"f\""), "given twice" },
        { "the device id twice", Record.Replace("\"email\":\"e\"", "\"device_id\":\"d2\""), "given twice" },
        { "an unpaired surrogate in a value", Record.Replace("\"fb_token\":\"t\"", "\"fb_token\":\"\\ud800\""), "unpaired surrogate" },
        { "an unpaired surrogate in a key", Record.Replace("\"email\":", "\"e\\udc00\":"), "unpaired surrogate" },
        { "a low surrogate first", Record.Replace("\"os_system\":\"Linux\"", "\"os_system\":\"\\udc00\\ud800\""), "unpaired surrogate" },
        { "text after the object", Record + "{}", "one JSON object" },
        { "cut short", Record[..40], "not one JSON object" },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task A_malformed_body_gets_400_with_a_short_reason_and_one_log_line(string label, string body, string reason)
    {
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        await using var s = await Server.StartAsync(new HouseAdServerOptions { Port = 0, DatabasePath = Path.Combine(dir, "h.db"), Log = lines.Enqueue });
        foreach (var cmd in new[] { "token", "ad-get", "ad-impression" })
        {
            var (status, json) = await Post(s, cmd, body);
            Assert.Equal(HttpStatusCode.BadRequest, status);
            Assert.Contains(reason, json.GetProperty("message").GetString());
        }
        // One line per refused request and none from the start: three commands, three lines.
        Assert.Equal(3, lines.Count);
        // Lines of a .NET stack trace begin this way, so the log must hold the reason and not a
        // whole exception.
        Assert.All(lines, l => Assert.DoesNotContain("   at ", l));
        Assert.Equal(0L, s.Database.Devices() + s.Database.CountOf(HouseAdDatabase.Impression));
        _ = label;
    }

    [Fact]
    public async Task A_start_on_a_taken_port_fails_and_leaves_the_database_free()
    {
        // The two servers get separate databases, so the second start can only fail because of the
        // port.
        await using var first = await Server.StartAsync(new HouseAdServerOptions { Port = 0, DatabasePath = Path.Combine(dir, "a.db") });
        var port = new Uri(first.BaseUrl).Port;
        await Assert.ThrowsAnyAsync<IOException>(() => Server.StartAsync(new HouseAdServerOptions { Port = port, DatabasePath = Path.Combine(dir, "b.db") }));
        // Empties the pools, so that what might still hold b.db is a connection the failed start
        // left open.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        File.Delete(Path.Combine(dir, "b.db"));
        // SQLite removes the -wal file when the last connection closes properly; one left behind
        // would mean the failed start did not close its database.
        Assert.False(File.Exists(Path.Combine(dir, "b.db-wal")));
    }

    [Fact]
    public async Task The_local_key_is_refused_on_an_address_other_machines_reach()
    {
        // IPAddress.Any listens on all network interfaces. No key is set in the options, so the
        // server would run with the local key, and it must refuse to start.
        await Assert.ThrowsAsync<ArgumentException>(() => Server.StartAsync(new HouseAdServerOptions { Address = IPAddress.Any, Port = 0, DatabasePath = Path.Combine(dir, "h.db") }));
    }
}
