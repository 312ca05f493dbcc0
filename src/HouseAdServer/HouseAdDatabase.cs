namespace Pebblewood.HouseAdServer;

/// <summary>
/// Where the server keeps devices and what they reported (impressions, counts, clicks): SQLite on one machine,
/// PostgreSQL for several server processes. Both hold the same tables; each creates and migrates them at start.
/// Writes come in batches, one transaction a batch, from the server's write queue only.
/// </summary>
public abstract class HouseAdDatabase : IAsyncDisposable
{
    public const string Impression = "ad-impression", Count = "ad-count", Click = "ad-click";

    /// <summary>The schema this build writes; older databases are brought up to it at start.</summary>
    public const int SchemaVersion = 2;

    /// <summary>"postgres://..." or "postgresql://..." addresses and "Host=..." connection strings go to PostgreSQL; anything else is an SQLite file.</summary>
    public static bool IsPostgres(string db) =>
        db.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) || db.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase)
        || db.TrimStart().StartsWith("Host=", StringComparison.OrdinalIgnoreCase);

    public static HouseAdDatabase Open(string db, SqliteLimits? sqlite = null, bool synced = false) =>
        IsPostgres(db) ? new PostgresHouseAdDatabase(db, synced) : new SqliteHouseAdDatabase(db, sqlite ?? new SqliteLimits(), synced);

    /// <summary>What the log may say about where the data is: the file, or the server without the password.</summary>
    public abstract string Describe { get; }

    /// <summary>Writes the batch in one transaction: all of it or, on an exception, none.</summary>
    public abstract Task WriteAsync(IReadOnlyList<HouseAdWrite> batch, CancellationToken cancel);

    /// <summary>How many events of that kind, for one device (events not folded yet) or for all (folded days included).</summary>
    public abstract long CountOf(string kind, string? deviceId = null);

    public abstract long Devices();

    /// <summary>The stored device, or null.</summary>
    public abstract DeviceRecord? Device(string deviceId, int gameStoreId);

    /// <summary>Folds the events of every whole day before <paramref name="before"/> (UTC) into daily counts; gives how many events went.</summary>
    public abstract long FoldEventsBefore(DateTime before);

    /// <summary>The daily counts of one kind, by day ("yyyy-MM-dd") and game, for looking back.</summary>
    public abstract IReadOnlyList<(string Day, int GameStoreId, long Count)> DailyCounts(string kind);

    /// <summary>How many batches may be written at once (SQLite has one writer).</summary>
    public virtual int Writers => 1;

    /// <summary>Keeps the store's own files within their size (the SQLite log); nothing to do elsewhere.</summary>
    public virtual void Checkpoint() { }

    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;

    protected static string Stamp(DateTime utc) => utc.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>One write of the queue: a device registered ("token") or an event of a kind.</summary>
public sealed record HouseAdWrite(string Kind, DeviceRecord Device, DateTime Time)
{
    public const string Register = "token";
}

/// <summary>The fields of a posted device record that the server keeps.</summary>
public sealed record DeviceRecord(string DeviceId, int GameStoreId, string CountryCode, string RegionCode, string DeviceType,
    string OsSystem, string ScreenResolution, string FbToken);

/// <summary>How the SQLite log is kept small: its size after a checkpoint, and how often a truncating checkpoint runs.</summary>
public sealed record SqliteLimits(long JournalSizeLimit = 16 * 1024 * 1024, double CheckpointSeconds = 1);
