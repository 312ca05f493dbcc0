using Microsoft.Data.Sqlite;

namespace Pebblewood.HouseAdServer;

/// <summary>
/// One SQLite file in write-ahead-log mode. One connection writes (the queue's), so writers never wait for each
/// other's lock; the log is cut back to a set size after each truncating checkpoint, which runs at a set interval.
/// A commit is in the file when it returns, so it outlives the server's process; unless <c>synced</c>, the disk
/// itself is flushed at each checkpoint rather than at each commit, so a power cut may take the last second.
/// </summary>
public sealed class SqliteHouseAdDatabase : HouseAdDatabase
{
    readonly string connectionString;
    readonly SqliteConnection writer;
    readonly object writeLock = new();
    readonly SqliteLimits limits;
    long lastCheckpoint = Environment.TickCount64;
    public string Path { get; }

    public SqliteHouseAdDatabase(string path, SqliteLimits limits, bool synced = false)
    {
        this.limits = limits;
        Path = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        connectionString = new SqliteConnectionStringBuilder { DataSource = Path, Mode = SqliteOpenMode.ReadWriteCreate }.ToString();
        writer = Open();
        Execute(writer, $"""
            PRAGMA journal_mode = WAL;
            PRAGMA synchronous = {(synced ? "FULL" : "NORMAL")};
            PRAGMA journal_size_limit = {limits.JournalSizeLimit};
            """);
        Migrate();
    }

    public override string Describe => Path;

    SqliteConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        Execute(c, "PRAGMA busy_timeout = 5000;");
        return c;
    }

    static void Execute(SqliteConnection c, string sql, SqliteTransaction? t = null)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = t;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    static long Scalar(SqliteConnection c, string sql, SqliteTransaction? t = null)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = t;
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar() ?? 0L, System.Globalization.CultureInfo.InvariantCulture);
    }

    void Migrate()
    {
        lock (writeLock)
        {
            using var t = writer.BeginTransaction(deferred: false);
            Execute(writer, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);", t);
            // a database of the first server has its two tables and no version: it is version 1
            long version = Scalar(writer, "SELECT COALESCE(MAX(version), 0) FROM schema_version;", t);
            if (version > SchemaVersion) throw new InvalidOperationException($"the database {Path} is of a newer server (schema {version})");
            if (version < 1)
                Execute(writer, """
                    CREATE TABLE IF NOT EXISTS devices (
                        device_id TEXT NOT NULL,
                        game_store_id INTEGER NOT NULL,
                        country_code TEXT NOT NULL,
                        region_code TEXT NOT NULL,
                        device_type TEXT NOT NULL,
                        os_system TEXT NOT NULL,
                        screen_resolution TEXT NOT NULL,
                        fb_token TEXT NOT NULL,
                        first_seen TEXT NOT NULL,
                        last_seen TEXT NOT NULL,
                        PRIMARY KEY (device_id, game_store_id));
                    CREATE TABLE IF NOT EXISTS events (
                        id INTEGER PRIMARY KEY AUTOINCREMENT,
                        kind TEXT NOT NULL,
                        device_id TEXT NOT NULL,
                        game_store_id INTEGER NOT NULL,
                        time TEXT NOT NULL);
                    """, t);
            if (version < 2)
                Execute(writer, """
                    CREATE TABLE IF NOT EXISTS daily_counts (
                        day TEXT NOT NULL,
                        kind TEXT NOT NULL,
                        game_store_id INTEGER NOT NULL,
                        count INTEGER NOT NULL,
                        PRIMARY KEY (day, kind, game_store_id));
                    CREATE INDEX IF NOT EXISTS events_time ON events (time);
                    """, t);
            if (version < SchemaVersion)
            {
                Execute(writer, "DELETE FROM schema_version;", t);
                Execute(writer, $"INSERT INTO schema_version (version) VALUES ({SchemaVersion});", t);
            }
            t.Commit();
        }
    }

    public override Task WriteAsync(IReadOnlyList<HouseAdWrite> batch, CancellationToken cancel)
    {
        lock (writeLock)
        {
            using var t = writer.BeginTransaction(deferred: false);
            using var register = writer.CreateCommand();
            register.Transaction = t;
            register.CommandText = """
                INSERT INTO devices (device_id, game_store_id, country_code, region_code, device_type, os_system, screen_resolution, fb_token, first_seen, last_seen)
                VALUES ($id, $game, $country, $region, $type, $os, $screen, $token, $now, $now)
                ON CONFLICT (device_id, game_store_id) DO UPDATE SET
                    country_code = excluded.country_code, region_code = excluded.region_code, device_type = excluded.device_type,
                    os_system = excluded.os_system, screen_resolution = excluded.screen_resolution, fb_token = excluded.fb_token,
                    last_seen = excluded.last_seen;
                """;
            var rp = new[] { "$id", "$game", "$country", "$region", "$type", "$os", "$screen", "$token", "$now" }
                .Select(n => register.Parameters.Add(n, SqliteType.Text)).ToArray();
            using var ev = writer.CreateCommand();
            ev.Transaction = t;
            ev.CommandText = "INSERT INTO events (kind, device_id, game_store_id, time) VALUES ($kind, $id, $game, $now);";
            var ep = new[] { "$kind", "$id", "$game", "$now" }.Select(n => ev.Parameters.Add(n, SqliteType.Text)).ToArray();
            foreach (var w in batch)
            {
                var d = w.Device;
                if (w.Kind == HouseAdWrite.Register)
                {
                    rp[0].Value = d.DeviceId; rp[1].Value = d.GameStoreId; rp[2].Value = d.CountryCode; rp[3].Value = d.RegionCode;
                    rp[4].Value = d.DeviceType; rp[5].Value = d.OsSystem; rp[6].Value = d.ScreenResolution; rp[7].Value = d.FbToken;
                    rp[8].Value = Stamp(w.Time);
                    register.ExecuteNonQuery();
                }
                else
                {
                    ep[0].Value = w.Kind; ep[1].Value = d.DeviceId; ep[2].Value = d.GameStoreId; ep[3].Value = Stamp(w.Time);
                    ev.ExecuteNonQuery();
                }
            }
            t.Commit();
            if (Environment.TickCount64 - lastCheckpoint >= limits.CheckpointSeconds * 1000) CheckpointLocked();
        }
        return Task.CompletedTask;
    }

    public override void Checkpoint()
    {
        lock (writeLock) CheckpointLocked();
    }

    void CheckpointLocked()
    {
        lastCheckpoint = Environment.TickCount64;
        // TRUNCATE waits (busy timeout) for readers of the old log, then empties the log file
        using var cmd = writer.CreateCommand();
        cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
        using var r = cmd.ExecuteReader();
        while (r.Read()) { }
    }

    public override long CountOf(string kind, string? deviceId = null)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = deviceId == null
            ? "SELECT (SELECT COUNT(*) FROM events WHERE kind = $kind) + (SELECT COALESCE(SUM(count), 0) FROM daily_counts WHERE kind = $kind);"
            : "SELECT COUNT(*) FROM events WHERE kind = $kind AND device_id = $id;";
        cmd.Parameters.AddWithValue("$kind", kind);
        if (deviceId != null) cmd.Parameters.AddWithValue("$id", deviceId);
        return Convert.ToInt64(cmd.ExecuteScalar()!, System.Globalization.CultureInfo.InvariantCulture);
    }

    public override long Devices()
    {
        using var c = Open();
        return Scalar(c, "SELECT COUNT(*) FROM devices;");
    }

    public override DeviceRecord? Device(string deviceId, int gameStoreId)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT country_code, region_code, device_type, os_system, screen_resolution, fb_token FROM devices WHERE device_id = $id AND game_store_id = $game;";
        cmd.Parameters.AddWithValue("$id", deviceId);
        cmd.Parameters.AddWithValue("$game", gameStoreId);
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new DeviceRecord(deviceId, gameStoreId, r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5));
    }

    public override long FoldEventsBefore(DateTime before)
    {
        var cutoff = Stamp(before.Date);
        lock (writeLock)
        {
            using var t = writer.BeginTransaction(deferred: false);
            using var add = writer.CreateCommand();
            add.Transaction = t;
            add.CommandText = """
                INSERT INTO daily_counts (day, kind, game_store_id, count)
                SELECT substr(time, 1, 10), kind, game_store_id, COUNT(*) FROM events WHERE time < $cutoff GROUP BY 1, 2, 3
                ON CONFLICT (day, kind, game_store_id) DO UPDATE SET count = count + excluded.count;
                """;
            add.Parameters.AddWithValue("$cutoff", cutoff);
            add.ExecuteNonQuery();
            using var del = writer.CreateCommand();
            del.Transaction = t;
            del.CommandText = "DELETE FROM events WHERE time < $cutoff;";
            del.Parameters.AddWithValue("$cutoff", cutoff);
            long gone = del.ExecuteNonQuery();
            t.Commit();
            return gone;
        }
    }

    public override IReadOnlyList<(string Day, int GameStoreId, long Count)> DailyCounts(string kind)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT day, game_store_id, count FROM daily_counts WHERE kind = $kind ORDER BY day, game_store_id;";
        cmd.Parameters.AddWithValue("$kind", kind);
        using var r = cmd.ExecuteReader();
        var list = new List<(string, int, long)>();
        while (r.Read()) list.Add((r.GetString(0), r.GetInt32(1), r.GetInt64(2)));
        return list;
    }

    public override ValueTask DisposeAsync()
    {
        lock (writeLock)
        {
            try { CheckpointLocked(); } catch (SqliteException) { }
            writer.Dispose();
        }
        SqliteConnection.ClearPool(new SqliteConnection(connectionString));
        return ValueTask.CompletedTask;
    }
}
