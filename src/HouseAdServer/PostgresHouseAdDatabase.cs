using Npgsql;
using NpgsqlTypes;

namespace Pebblewood.HouseAdServer;

/// <summary>
/// PostgreSQL, shared by any number of server processes: each batch is one transaction of two statements (the
/// devices upserted in key order, so two processes never wait on each other in a circle, and the events appended).
/// </summary>
public sealed class PostgresHouseAdDatabase : HouseAdDatabase
{
    readonly NpgsqlDataSource source;
    readonly string describe;
    // any fixed number: the processes that start together take turns at creating the tables
    const long MigrationLock = 0x5065626c_6877;

    /// <summary>Unless <paramref name="synced"/>, a batch's commit does not wait for PostgreSQL's flush to disk: it is
    /// stored and seen by every process at once, and only a crash of the database's machine may take its last moments.</summary>
    public PostgresHouseAdDatabase(string db, bool synced = false)
    {
        var b = new NpgsqlConnectionStringBuilder(ToConnectionString(db));
        if (b.MaxPoolSize < 20) b.MaxPoolSize = 20;
        // the write is the same statement every time: prepared once per connection
        if (b.MaxAutoPrepare == 0) b.MaxAutoPrepare = 10;
        // the server's own sessions only: a commit is stored and seen at once, PostgreSQL's disk flush follows within moments
        if (!synced) b.Options = ((b.Options ?? "") + " -c synchronous_commit=off").Trim();
        describe = $"PostgreSQL {b.Database} on {b.Host}:{b.Port} as {b.Username}";
        source = NpgsqlDataSource.Create(b.ConnectionString);
        Migrate();
    }

    public override string Describe => describe;

    /// <summary>"postgres://user:password@host:port/database?host=/socket/dir&amp;sslmode=..." or a connection string as it is.</summary>
    public static string ToConnectionString(string db)
    {
        if (!db.StartsWith("postgres", StringComparison.OrdinalIgnoreCase) || !db.Contains("://", StringComparison.Ordinal)) return db;
        // by hand: an address without a host (a unix socket given in ?host=) is no URI to System.Uri
        var rest = db[(db.IndexOf("://", StringComparison.Ordinal) + 3)..];
        string query = "";
        int q = rest.IndexOf('?');
        if (q >= 0) { query = rest[(q + 1)..]; rest = rest[..q]; }
        int slash = rest.IndexOf('/');
        var database = slash >= 0 ? rest[(slash + 1)..] : "";
        var authority = slash >= 0 ? rest[..slash] : rest;
        int at = authority.LastIndexOf('@');
        var userInfo = at >= 0 ? authority[..at] : "";
        var hostPort = at >= 0 ? authority[(at + 1)..] : authority;
        var b = new NpgsqlConnectionStringBuilder();
        int colon = hostPort.StartsWith('[') ? hostPort.IndexOf("]:", StringComparison.Ordinal) + 1 : hostPort.LastIndexOf(':');
        if (colon > 0)
        {
            b.Port = int.Parse(hostPort[(colon + 1)..], System.Globalization.CultureInfo.InvariantCulture);
            hostPort = hostPort[..colon];
        }
        if (hostPort.Length > 0) b.Host = Uri.UnescapeDataString(hostPort.Trim('[', ']'));
        if (database.Length > 0) b.Database = Uri.UnescapeDataString(database);
        if (userInfo.Length > 0)
        {
            var parts = userInfo.Split(':', 2);
            b.Username = Uri.UnescapeDataString(parts[0]);
            if (parts.Length > 1) b.Password = Uri.UnescapeDataString(parts[1]);
        }
        if (hostPort.Length == 0 && !query.Contains("host=", StringComparison.OrdinalIgnoreCase)) b.Host = "localhost";
        foreach (var pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=', 2);
            var key = Uri.UnescapeDataString(kv[0]);
            var value = kv.Length > 1 ? Uri.UnescapeDataString(kv[1]) : "";
            switch (key.ToLowerInvariant())
            {
                case "host": b.Host = value; break;
                case "port": b.Port = int.Parse(value, System.Globalization.CultureInfo.InvariantCulture); break;
                case "user": b.Username = value; break;
                case "password": b.Password = value; break;
                default: b[key] = value; break;
            }
        }
        return b.ConnectionString;
    }

    void Migrate()
    {
        using var c = source.OpenConnection();
        using var t = c.BeginTransaction();
        Run(c, t, $"SELECT pg_advisory_xact_lock({MigrationLock});");
        Run(c, t, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);");
        long version;
        using (var v = new NpgsqlCommand("SELECT COALESCE(MAX(version), 0) FROM schema_version;", c, t))
            version = Convert.ToInt64(v.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        if (version > SchemaVersion) throw new InvalidOperationException($"the database {describe} is of a newer server (schema {version})");
        if (version < 1)
            Run(c, t, """
                CREATE TABLE IF NOT EXISTS devices (
                    device_id TEXT NOT NULL,
                    game_store_id INTEGER NOT NULL,
                    country_code TEXT NOT NULL,
                    region_code TEXT NOT NULL,
                    device_type TEXT NOT NULL,
                    os_system TEXT NOT NULL,
                    screen_resolution TEXT NOT NULL,
                    fb_token TEXT NOT NULL,
                    first_seen TIMESTAMPTZ NOT NULL,
                    last_seen TIMESTAMPTZ NOT NULL,
                    PRIMARY KEY (device_id, game_store_id));
                CREATE TABLE IF NOT EXISTS events (
                    id BIGSERIAL PRIMARY KEY,
                    kind TEXT NOT NULL,
                    device_id TEXT NOT NULL,
                    game_store_id INTEGER NOT NULL,
                    time TIMESTAMPTZ NOT NULL);
                """);
        if (version < 2)
            Run(c, t, """
                CREATE TABLE IF NOT EXISTS daily_counts (
                    day DATE NOT NULL,
                    kind TEXT NOT NULL,
                    game_store_id INTEGER NOT NULL,
                    count BIGINT NOT NULL,
                    PRIMARY KEY (day, kind, game_store_id));
                CREATE INDEX IF NOT EXISTS events_time ON events (time);
                """);
        if (version < SchemaVersion)
        {
            Run(c, t, "DELETE FROM schema_version;");
            Run(c, t, $"INSERT INTO schema_version (version) VALUES ({SchemaVersion});");
        }
        t.Commit();
    }

    static void Run(NpgsqlConnection c, NpgsqlTransaction? t, string sql)
    {
        using var cmd = new NpgsqlCommand(sql, c, t);
        cmd.ExecuteNonQuery();
    }

    /// <summary>Batches in flight at once: each is one round trip, so a few of them keep the connection busy.</summary>
    public override int Writers => 4;

    const string WriteSql = """
        WITH registered AS (
            INSERT INTO devices (device_id, game_store_id, country_code, region_code, device_type, os_system, screen_resolution, fb_token, first_seen, last_seen)
            SELECT id, game, country, region, type, os, screen, token, now, now
            FROM unnest($1::text[], $2::int[], $3::text[], $4::text[], $5::text[], $6::text[], $7::text[], $8::text[], $9::timestamptz[])
                AS x(id, game, country, region, type, os, screen, token, now)
            ON CONFLICT (device_id, game_store_id) DO UPDATE SET
                country_code = excluded.country_code, region_code = excluded.region_code, device_type = excluded.device_type,
                os_system = excluded.os_system, screen_resolution = excluded.screen_resolution, fb_token = excluded.fb_token,
                last_seen = excluded.last_seen
            RETURNING 1)
        INSERT INTO events (kind, device_id, game_store_id, time)
        SELECT * FROM unnest($10::text[], $11::text[], $12::int[], $13::timestamptz[]);
        """;

    public override async Task WriteAsync(IReadOnlyList<HouseAdWrite> batch, CancellationToken cancel)
    {
        // a device registered twice in one batch is written once, as it was last; in key order, so that two
        // processes upserting the same devices never wait on each other in a circle
        var devices = new SortedDictionary<(string, int), HouseAdWrite>();
        var events = new List<HouseAdWrite>(batch.Count);
        foreach (var w in batch)
            if (w.Kind == HouseAdWrite.Register) devices[(w.Device.DeviceId, w.Device.GameStoreId)] = w;
            else events.Add(w);
        var d = devices.Values.ToArray();

        // one statement: one round trip and one transaction of its own, all of it or nothing
        await using var c = await source.OpenConnectionAsync(cancel);
        await using var cmd = new NpgsqlCommand(WriteSql, c);
        cmd.Parameters.Add(new NpgsqlParameter { Value = d.Select(w => w.Device.DeviceId).ToArray() });
        cmd.Parameters.Add(new NpgsqlParameter { Value = d.Select(w => w.Device.GameStoreId).ToArray() });
        cmd.Parameters.Add(new NpgsqlParameter { Value = d.Select(w => w.Device.CountryCode).ToArray() });
        cmd.Parameters.Add(new NpgsqlParameter { Value = d.Select(w => w.Device.RegionCode).ToArray() });
        cmd.Parameters.Add(new NpgsqlParameter { Value = d.Select(w => w.Device.DeviceType).ToArray() });
        cmd.Parameters.Add(new NpgsqlParameter { Value = d.Select(w => w.Device.OsSystem).ToArray() });
        cmd.Parameters.Add(new NpgsqlParameter { Value = d.Select(w => w.Device.ScreenResolution).ToArray() });
        cmd.Parameters.Add(new NpgsqlParameter { Value = d.Select(w => w.Device.FbToken).ToArray() });
        cmd.Parameters.Add(new NpgsqlParameter { Value = d.Select(w => w.Time).ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.TimestampTz });
        cmd.Parameters.Add(new NpgsqlParameter { Value = events.Select(w => w.Kind).ToArray() });
        cmd.Parameters.Add(new NpgsqlParameter { Value = events.Select(w => w.Device.DeviceId).ToArray() });
        cmd.Parameters.Add(new NpgsqlParameter { Value = events.Select(w => w.Device.GameStoreId).ToArray() });
        cmd.Parameters.Add(new NpgsqlParameter { Value = events.Select(w => w.Time).ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.TimestampTz });
        await cmd.ExecuteNonQueryAsync(cancel);
    }

    public override long CountOf(string kind, string? deviceId = null)
    {
        using var c = source.OpenConnection();
        using var cmd = new NpgsqlCommand(deviceId == null
            ? "SELECT (SELECT COUNT(*) FROM events WHERE kind = $1) + (SELECT COALESCE(SUM(count), 0) FROM daily_counts WHERE kind = $1);"
            : "SELECT COUNT(*) FROM events WHERE kind = $1 AND device_id = $2;", c);
        cmd.Parameters.Add(new NpgsqlParameter { Value = kind });
        if (deviceId != null) cmd.Parameters.Add(new NpgsqlParameter { Value = deviceId });
        return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    public override long Devices()
    {
        using var c = source.OpenConnection();
        using var cmd = new NpgsqlCommand("SELECT COUNT(*) FROM devices;", c);
        return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    public override DeviceRecord? Device(string deviceId, int gameStoreId)
    {
        using var c = source.OpenConnection();
        using var cmd = new NpgsqlCommand("SELECT country_code, region_code, device_type, os_system, screen_resolution, fb_token FROM devices WHERE device_id = $1 AND game_store_id = $2;", c);
        cmd.Parameters.Add(new NpgsqlParameter { Value = deviceId });
        cmd.Parameters.Add(new NpgsqlParameter { Value = gameStoreId });
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new DeviceRecord(deviceId, gameStoreId, r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5));
    }

    public override long FoldEventsBefore(DateTime before)
    {
        var cutoff = DateTime.SpecifyKind(before.Date, DateTimeKind.Utc);
        using var c = source.OpenConnection();
        using var t = c.BeginTransaction();
        // the moved rows are counted as they are deleted: another process's fold at the same time cannot count them twice
        using var cmd = new NpgsqlCommand("""
            WITH gone AS (DELETE FROM events WHERE time < $1 RETURNING kind, game_store_id, (time AT TIME ZONE 'UTC')::date AS day),
            added AS (
                INSERT INTO daily_counts (day, kind, game_store_id, count)
                SELECT day, kind, game_store_id, COUNT(*) FROM gone GROUP BY 1, 2, 3
                ON CONFLICT (day, kind, game_store_id) DO UPDATE SET count = daily_counts.count + excluded.count)
            SELECT COUNT(*) FROM gone;
            """, c, t);
        cmd.Parameters.Add(new NpgsqlParameter { Value = cutoff, NpgsqlDbType = NpgsqlDbType.TimestampTz });
        long n = Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        t.Commit();
        return n;
    }

    public override IReadOnlyList<(string Day, int GameStoreId, long Count)> DailyCounts(string kind)
    {
        using var c = source.OpenConnection();
        using var cmd = new NpgsqlCommand("SELECT to_char(day, 'YYYY-MM-DD'), game_store_id, count FROM daily_counts WHERE kind = $1 ORDER BY day, game_store_id;", c);
        cmd.Parameters.Add(new NpgsqlParameter { Value = kind });
        using var r = cmd.ExecuteReader();
        var list = new List<(string, int, long)>();
        while (r.Read()) list.Add((r.GetString(0), r.GetInt32(1), r.GetInt64(2)));
        return list;
    }

    public override ValueTask DisposeAsync() => source.DisposeAsync();
}
