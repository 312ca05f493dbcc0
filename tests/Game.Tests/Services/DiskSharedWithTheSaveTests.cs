using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Services;

namespace Pebblewood.Game.Tests.Services;

/// <summary>
/// The data folder's disk is the save's too: the analytics journal never takes the room a save needs, and a large
/// remote document neither fills the log nor sits in the save files more often than the record needs it.
/// Stderr is the process's, so these run alone.
/// </summary>
[Collection(Pebblewood.Tests.Shared.ProcessCollection.Name)]
public class DiskSharedWithTheSaveTests
{
    const string ConfigPath = "/config";
    const string SaveFile = "Pebblewood1.tavi";

    [Fact]
    public void On_a_nearly_full_disk_the_journal_stops_with_one_line_and_the_save_still_writes()
    {
        using var t = GameTestRuntime.WithServices();
        var analytics = ServiceClient.Current.Analytics;
        var journal = Path.Combine(t.Data.Root, AnalyticsClient.FileName);
        analytics.LogEvent("before_full");
        long size = new FileInfo(journal).Length;

        long free = 0;
        t.Data.FreeBytes = () => free;
        t.Data.ForgetSpace();
        var stderr = new StringWriter();
        var was = Console.Error;
        Console.SetError(stderr);
        try
        {
            for (int i = 0; i < 50; i++) analytics.LogEvent("while_full_" + i);
            Assert.Equal(size, new FileInfo(journal).Length);
            Assert.Single(stderr.ToString().Split('\n'), l => l.Contains("stops writing") && l.Contains(AnalyticsClient.FileName));

            // the save is never held back: it is what the room is kept for
            PlayerData.SetCompleteTracing2(4);
            PlayerData.InputData("{\"saved\":\"on a full disk\"}");
            using (var next = t.Restart()) Assert.True(PlayerData.Tracing2Complete(4));
        }
        finally { Console.SetError(was); }
    }

    [Fact]
    public void The_journal_goes_on_when_there_is_room_again()
    {
        using var t = GameTestRuntime.WithServices();
        var analytics = ServiceClient.Current.Analytics;
        var journal = Path.Combine(t.Data.Root, AnalyticsClient.FileName);
        long free = 100;
        t.Data.FreeBytes = () => free;
        t.Data.ForgetSpace();
        var was = Console.Error;
        Console.SetError(new StringWriter());
        try
        {
            long size = File.Exists(journal) ? new FileInfo(journal).Length : 0;
            analytics.LogEvent("while_full");
            Assert.Equal(size, File.Exists(journal) ? new FileInfo(journal).Length : 0);
            free = long.MaxValue;
            t.Data.ForgetSpace();
            analytics.LogEvent("with_room");
            Assert.Contains("with_room", File.ReadAllText(journal));
        }
        finally { Console.SetError(was); }
    }

    [Fact]
    public void A_large_remote_document_is_logged_as_its_size_and_digest_and_saved_once()
    {
        var doc = "{\"is_force_change\": false, \"pad\": \"" + new string('p', 100_000) + "\"}";
        using var http = new LocalHttpServer();
        http.Serve(ConfigPath, LocalHttpServer.Answer.Json(doc));
        using var t = GameTestRuntime.WithServices(options: new ServiceOptions { RemoteConfigUrl = http.Url(ConfigPath) });
        var fm = new Node("Firebase").AddComponent<GameServices>();
        Assert.True(t.UntilReal(() => fm.FetchCompletions > 0), "the fetch never completed");
        Assert.Equal(doc, PlayerData.OutputData());

        Assert.All(t.Logs.Entries, e => Assert.True(e.Message.Length < 400, $"a log line of {e.Message.Length} characters: {Log.Printable(e.Message, 80)}"));
        Assert.DoesNotContain(t.Logs.Entries, e => e.Message.StartsWith("Data piece", StringComparison.Ordinal));
        Assert.Contains(t.Logs.Entries, e => e.Message.StartsWith($"JSON ({doc.Length} characters, sha256 ", StringComparison.Ordinal));

        // pausing, losing focus and quitting save the same record again: the backup stays the record before it,
        // not a second copy of the document
        LocalDataManager.SaveLocalData();
        LocalDataManager.SaveLocalData();
        Assert.True(new FileInfo(Path.Combine(t.Data.Root, SaveFile)).Length > doc.Length);
        Assert.True(new FileInfo(Path.Combine(t.Data.Root, SaveFile + ".bak")).Length < 4096, "the backup holds the document too");
    }
}
