using Server = Pebblewood.HouseAdServer.HouseAdServer;

namespace Pebblewood.HouseAdServer.Tests;

/// <summary>The SQLite log under a steady load stays within its set size instead of growing until the traffic stops.</summary>
public class LogSizeTests
{
    [Fact]
    public async Task The_sqlite_log_stays_within_its_limit_under_a_steady_load()
    {
        using var store = new TestStore(Stores.Sqlite);
        var limits = new SqliteLimits(JournalSizeLimit: 4 * 1024 * 1024, CheckpointSeconds: 0.5);
        await using var s = await Server.StartAsync(new HouseAdServerOptions
        {
            Port = 0, DatabasePath = store.Db, FoldAfterDays = 0, Sqlite = limits, RequestsPerDevicePerMinute = 0,
        });
        var wal = store.Db + "-wal";
        long largest = 0;
        using var stop = new CancellationTokenSource();
        var watch = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                try { largest = Math.Max(largest, new FileInfo(wal).Length); } catch (FileNotFoundException) { }
                await Task.Delay(5);
            }
        });
        // bounded in count, and in time by the clients' own time-outs
        var load = new Load();
        await load.Run(() => s.ApiBase, clients: 64, each: 500);
        stop.Cancel();
        await watch;
        Assert.Equal(0, load.Failures);
        Assert.Equal(64 * 500L, s.Database.CountOf(HouseAdDatabase.Impression));
        // the automatic checkpoint every thousand pages (4 MB) and the truncating one keep it there
        Assert.True(largest <= limits.JournalSizeLimit + 1024 * 1024, $"the log grew to {largest / 1024} KB");
    }
}
