using System.Net;
using System.Text;
using System.Text.Json;
using Server = Pebblewood.HouseAdServer.HouseAdServer;

namespace Pebblewood.HouseAdServer.Tests;

/// <summary>The commands, their refusals, the write queue and the bounds, on SQLite and on PostgreSQL alike.</summary>
public class StoreTests
{
    static readonly HttpClient http = new();

    static Task<Server> Start(TestStore store, Action<HouseAdServerOptions>? more = null)
    {
        var o = new HouseAdServerOptions { Port = 0, DatabasePath = store.Db, FoldAfterDays = 0 };
        more?.Invoke(o);
        return Server.StartAsync(o);
    }

    static async Task<(HttpStatusCode Status, JsonElement Json)> Post(Server s, string cmd, string body, string key = Server.LocalKey)
    {
        using var resp = await http.PostAsync($"{s.ApiBase}/{cmd}/?access_token={Uri.EscapeDataString(key)}", new StringContent(body, Encoding.UTF8, "application/json"));
        using var doc = JsonDocument.Parse(await resp.Content.ReadAsStringAsync());
        return (resp.StatusCode, doc.RootElement.Clone());
    }

    /// <summary>A command, the body's device, and what the store holds after it: devices, impressions, counts, clicks.</summary>
    public static TheoryData<string, string, int, (long, long, long, long)> Endpoints => new()
    {
        { "token", "d1", 200, (1, 0, 0, 0) },
        { "ad-get", "d1", 200, (0, 0, 0, 0) },
        { "ad-impression", "d1", 200, (0, 1, 0, 0) },
        { "ad-count", "d1", 200, (0, 0, 1, 0) },
        { "ad-click", "d1", 200, (0, 0, 0, 1) },
        { "ad-delete", "d1", 404, (0, 0, 0, 0) },
        { "token", "", 400, (0, 0, 0, 0) },
        { "ad-impression", "", 400, (0, 0, 0, 0) },
    };

    [Theory]
    [OnSqlite(nameof(Endpoints))]
    [OnPostgres(nameof(Endpoints))]
    public async Task Each_command_stores_what_it_reports_and_answers_once_stored(string kind, string cmd, string device, int status, (long, long, long, long) held)
    {
        using var store = new TestStore(kind);
        await using var s = await Start(store);
        var (got, json) = await Post(s, cmd, Load.Body(device));
        Assert.Equal((HttpStatusCode)status, got);
        Assert.Equal(status, json.GetProperty("code").GetInt32());
        // no waiting: an answer of 200 means written
        var db = s.Database;
        Assert.Equal(held, (db.Devices(), db.CountOf(HouseAdDatabase.Impression), db.CountOf(HouseAdDatabase.Count), db.CountOf(HouseAdDatabase.Click)));
        if (cmd == "token" && status == 200) Assert.Equal("NL", db.Device("d1", 1)!.CountryCode);
        if (cmd == "ad-get") Assert.Equal(3, json.GetProperty("data").GetArrayLength());
    }

    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task Many_clients_at_once_are_written_in_batches_and_every_answer_of_success_is_stored(string kind)
    {
        using var store = new TestStore(kind);
        await using var s = await Start(store);
        var load = new Load();
        await load.Run(() => s.ApiBase, clients: 64, each: 40);
        Assert.Equal(0, load.Failures);
        Assert.Equal(64 * 40L, s.Database.CountOf(HouseAdDatabase.Impression));
        Assert.True(s.Writes.Batches < 64 * 40 / 2, $"{s.Writes.Batches} batches for {64 * 40} writes");
    }

    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task A_clean_stop_in_the_middle_of_a_load_writes_everything_it_acknowledged(string kind)
    {
        using var store = new TestStore(kind);
        var s = await Start(store, o => o.BatchInterval = TimeSpan.FromMilliseconds(20));
        var load = new Load();
        var running = load.Run(() => s.ApiBase, clients: 32, each: 200);
        while (load.Done < 500) await Task.Delay(10);
        await s.DisposeAsync();
        await running;
        Assert.True(load.Failures > 0, "the stop came after the load");
        await using var again = HouseAdDatabase.Open(store.Db);
        Assert.Equal(load.Acknowledged.Count, again.CountOf(HouseAdDatabase.Impression));
    }

    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task Too_many_requests_from_one_device_or_for_one_key_get_429(string kind)
    {
        using var store = new TestStore(kind);
        await using var s = await Start(store, o => { o.RequestsPerDevicePerMinute = 5; o.RegistrationsPerKeyPerMinute = 8; });
        var answers = new List<HttpStatusCode>();
        for (int i = 0; i < 7; i++) answers.Add((await Post(s, "ad-impression", Load.Body("same"))).Status);
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.OK, 5).Concat(Enumerable.Repeat((HttpStatusCode)429, 2)), answers);
        // made-up devices, each new, run into the key's limit on registrations
        var registered = new List<HttpStatusCode>();
        for (int i = 0; i < 10; i++) registered.Add((await Post(s, "token", Load.Body("new" + i))).Status);
        Assert.Equal(8, registered.Count(a => a == HttpStatusCode.OK));
        Assert.Equal((8L, 5L), (s.Database.Devices(), s.Database.CountOf(HouseAdDatabase.Impression)));
    }

    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task Old_events_fold_into_daily_counts_and_the_totals_stay(string kind)
    {
        using var store = new TestStore(kind);
        await using (var db = HouseAdDatabase.Open(store.Db))
        {
            var d = new DeviceRecord("d1", 4, "NL", "NH", "Desktop", "Linux", "1x1", "t");
            var old = new DateTime(2026, 3, 1, 10, 0, 0, DateTimeKind.Utc);
            var writes = new List<HouseAdWrite>();
            for (int i = 0; i < 5; i++) writes.Add(new HouseAdWrite(HouseAdDatabase.Impression, d, old.AddHours(i * 4)));
            writes.Add(new HouseAdWrite(HouseAdDatabase.Click, d, old));
            writes.Add(new HouseAdWrite(HouseAdDatabase.Impression, d, DateTime.UtcNow));
            await db.WriteAsync(writes, default);

            Assert.Equal(6, db.FoldEventsBefore(DateTime.UtcNow.AddDays(-1)));
            Assert.Equal(0, db.FoldEventsBefore(DateTime.UtcNow.AddDays(-1)));
            Assert.Equal((6L, 1L), (db.CountOf(HouseAdDatabase.Impression), db.CountOf(HouseAdDatabase.Click)));
            Assert.Equal(new[] { ("2026-03-01", 4, 4L), ("2026-03-02", 4, 1L) }, db.DailyCounts(HouseAdDatabase.Impression));
            // only the event not folded is still the device's own
            Assert.Equal(1L, db.CountOf(HouseAdDatabase.Impression, "d1"));
        }
        // the schema is there already: a second start keeps it and the data
        await using var s = await Start(store);
        Assert.Equal(6L, s.Database.CountOf(HouseAdDatabase.Impression));
    }

    [Theory]
    [OnPostgres]
    public async Task A_database_that_cannot_store_gets_503_and_a_log_line_never_a_success(string kind)
    {
        using var store = new TestStore(kind);
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        await using var s = await Start(store, o => o.Log = lines.Enqueue);
        Assert.Equal(HttpStatusCode.OK, (await Post(s, "ad-impression", Load.Body("d1"))).Status);
        // the database goes away under the running server
        var name = new Npgsql.NpgsqlConnectionStringBuilder(store.Db).Database;
        await using (var admin = new Npgsql.NpgsqlConnection(Stores.PostgresAdmin))
        {
            await admin.OpenAsync();
            await using var drop = new Npgsql.NpgsqlCommand($"DROP DATABASE {name} WITH (FORCE)", admin);
            await drop.ExecuteNonQueryAsync();
        }
        var (status, json) = await Post(s, "ad-impression", Load.Body("d2"));
        Assert.Equal((HttpStatusCode.ServiceUnavailable, 503), (status, json.GetProperty("code").GetInt32()));
        Assert.Contains(lines, l => l.Contains("a batch of 1 writes failed"));
    }

    [Fact]
    public async Task A_database_of_the_first_server_is_brought_up_to_date_and_keeps_its_rows()
    {
        using var store = new TestStore(Stores.Sqlite);
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + store.Db))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = """
                CREATE TABLE devices (device_id TEXT NOT NULL, game_store_id INTEGER NOT NULL, country_code TEXT NOT NULL, region_code TEXT NOT NULL,
                    device_type TEXT NOT NULL, os_system TEXT NOT NULL, screen_resolution TEXT NOT NULL, fb_token TEXT NOT NULL,
                    first_seen TEXT NOT NULL, last_seen TEXT NOT NULL, PRIMARY KEY (device_id, game_store_id));
                CREATE TABLE events (id INTEGER PRIMARY KEY AUTOINCREMENT, kind TEXT NOT NULL, device_id TEXT NOT NULL, game_store_id INTEGER NOT NULL, time TEXT NOT NULL);
                INSERT INTO events (kind, device_id, game_store_id, time) VALUES ('ad-click', 'old', 1, '2026-01-01T00:00:00.000Z');
                """;
            cmd.ExecuteNonQuery();
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        await using var db = HouseAdDatabase.Open(store.Db);
        Assert.Equal(1, db.FoldEventsBefore(DateTime.UtcNow));
        Assert.Equal(1L, db.CountOf(HouseAdDatabase.Click));
    }

    [Fact]
    public void A_postgres_address_becomes_a_connection_string()
    {
        var b = new Npgsql.NpgsqlConnectionStringBuilder(PostgresHouseAdDatabase.ToConnectionString("postgres://ads:p%40ss@db.local:5433/houseads?host=/run/pg&sslmode=disable"));
        Assert.Equal(("/run/pg", 5433, "houseads", "ads", "p@ss", Npgsql.SslMode.Disable), (b.Host, b.Port, b.Database, b.Username, b.Password, b.SslMode));
        var socket = new Npgsql.NpgsqlConnectionStringBuilder(PostgresHouseAdDatabase.ToConnectionString("postgresql://ads@/houseads?host=%2Frun%2Fpg"));
        Assert.Equal(("/run/pg", "houseads", "ads"), (socket.Host, socket.Database, socket.Username));
        Assert.True(HouseAdDatabase.IsPostgres("Host=x;Database=y") && !HouseAdDatabase.IsPostgres("/tmp/postgres.db"));
    }
}
