using Microsoft.Data.Sqlite;

namespace Pebblewood.HouseAdServer;

/// <summary>Devices and what they reported (impressions, counts, clicks), in one SQLite file.</summary>
public sealed class HouseAdDatabase
{
    public const string Impression = "ad-impression", Count = "ad-count", Click = "ad-click";

    readonly string connectionString;

    public HouseAdDatabase(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        connectionString = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate }.ToString();
        using var c = Open();
        Execute(c, """
            PRAGMA journal_mode = WAL;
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
            """);
    }

    SqliteConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        using var busy = c.CreateCommand();
        busy.CommandText = "PRAGMA busy_timeout = 5000;";
        busy.ExecuteNonQuery();
        return c;
    }

    static void Execute(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    static string Now() => DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture);

    public void Register(DeviceRecord d)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = """
            INSERT INTO devices (device_id, game_store_id, country_code, region_code, device_type, os_system, screen_resolution, fb_token, first_seen, last_seen)
            VALUES ($id, $game, $country, $region, $type, $os, $screen, $token, $now, $now)
            ON CONFLICT (device_id, game_store_id) DO UPDATE SET
                country_code = excluded.country_code, region_code = excluded.region_code, device_type = excluded.device_type,
                os_system = excluded.os_system, screen_resolution = excluded.screen_resolution, fb_token = excluded.fb_token,
                last_seen = excluded.last_seen;
            """;
        cmd.Parameters.AddWithValue("$id", d.DeviceId);
        cmd.Parameters.AddWithValue("$game", d.GameStoreId);
        cmd.Parameters.AddWithValue("$country", d.CountryCode);
        cmd.Parameters.AddWithValue("$region", d.RegionCode);
        cmd.Parameters.AddWithValue("$type", d.DeviceType);
        cmd.Parameters.AddWithValue("$os", d.OsSystem);
        cmd.Parameters.AddWithValue("$screen", d.ScreenResolution);
        cmd.Parameters.AddWithValue("$token", d.FbToken);
        cmd.Parameters.AddWithValue("$now", Now());
        cmd.ExecuteNonQuery();
    }

    public void Record(string kind, DeviceRecord d)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "INSERT INTO events (kind, device_id, game_store_id, time) VALUES ($kind, $id, $game, $now);";
        cmd.Parameters.AddWithValue("$kind", kind);
        cmd.Parameters.AddWithValue("$id", d.DeviceId);
        cmd.Parameters.AddWithValue("$game", d.GameStoreId);
        cmd.Parameters.AddWithValue("$now", Now());
        cmd.ExecuteNonQuery();
    }

    /// <summary>How many events of that kind, for one device or for all.</summary>
    public long CountOf(string kind, string? deviceId = null)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = deviceId == null
            ? "SELECT COUNT(*) FROM events WHERE kind = $kind;"
            : "SELECT COUNT(*) FROM events WHERE kind = $kind AND device_id = $id;";
        cmd.Parameters.AddWithValue("$kind", kind);
        if (deviceId != null) cmd.Parameters.AddWithValue("$id", deviceId);
        return (long)cmd.ExecuteScalar()!;
    }

    public long Devices()
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM devices;";
        return (long)cmd.ExecuteScalar()!;
    }

    /// <summary>The stored device, or null.</summary>
    public DeviceRecord? Device(string deviceId, int gameStoreId)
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
}

/// <summary>The fields of a posted device record that the server keeps.</summary>
public sealed record DeviceRecord(string DeviceId, int GameStoreId, string CountryCode, string RegionCode, string DeviceType,
    string OsSystem, string ScreenResolution, string FbToken);
