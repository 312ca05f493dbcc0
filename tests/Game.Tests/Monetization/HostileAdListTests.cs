/*
 * Feeds the house-ad manager oversized answers and measures what it keeps. Each Case pairs an ad
 * list and its media with upper bounds, and may add its own limits and a last check. The one
 * theory serves the case from a LocalHttpServer, starts a HouseAdRig pointed at it, waits until
 * the log shows an end for each download, and then compares allocation, disk use and ads kept with
 * the bounds. It finishes by letting time pass and checking that no further request arrives.
 */
using System.Text;
using System.Text.Json.Nodes;
using Pebblewood.Engine;
using Pebblewood.Engine.Art;
using Pebblewood.Game.Monetization;

namespace Pebblewood.Game.Tests.Monetization;

/// <summary>
/// A house network that answers with more than any ad needs: huge media, thousands of ads, numbers and texts
/// past any use. A fake server on loopback serves the list and its media; the game must take only what the
/// screen and the disk it shares with the save can hold, in memory and on disk. Memory is measured as the
/// bytes the process allocated while the downloads ran, so the cases run one at a time, alone.
/// </summary>
[Collection(Pebblewood.Tests.Shared.ProcessCollection.Name)]
public class HostileAdListTests(Xunit.Abstractions.ITestOutputHelper output)
{
    const long MB = 1024 * 1024;
    /// <summary>
    /// The oversized cases add 6 MB to this cap, so they stay over it if the default changes.
    /// </summary>
    static readonly long VideoCap = HouseAdLimits.Default.VideoBytes;

    /// <summary>
    /// Four bytes per pixel, all 0x7f, encoded as a real PNG so that the size check meets a picture
    /// that decodes.
    /// </summary>
    static byte[] Png(int w, int h) => ImageBytes.EncodePng(w, h, Enumerable.Repeat((byte)0x7f, w * h * 4).ToArray())!;

    /// <summary>
    /// Ids follow the index, so ads in one list differ even when they share the same media
    /// addresses.
    /// </summary>
    static JsonObject Ad(int i, string video, string icon, string banner, string? title = null, string install = "https://apps.example.com/x")
        => new()
        {
            ["id"] = i, ["ad_game_store_id"] = 100 + i, ["title"] = title ?? "Game " + i, ["short"] = "",
            ["icon"] = icon, ["banner"] = banner, ["video_url"] = video, ["website"] = "", ["install_url"] = install,
        };

    /// <summary>One hostile answer: what the server serves, and what the game may take of it.</summary>
    public sealed record Case(
        string Name,
        Func<Func<string, string>, JsonObject> List,
        Action<LocalHttpServer> Media,
        long MaxAllocated,
        long MaxMediaOnDisk,
        int MaxAdsKept = 8,
        HouseAdLimits? Limits = null,
        Action<HouseAdRig>? Then = null)
    {
        /// <summary>
        /// The test runner shows this text for the theory's argument, so a failure names its case.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The allowance in ad_count is separate from the number of ads in data, so a case can
    /// overstate either one alone.
    /// </summary>
    static JsonObject List(int adCount, IEnumerable<JsonObject> ads)
        => new() { ["code"] = 200, ["ad_count"] = adCount, ["data"] = new JsonArray(ads.ToArray<JsonNode?>()) };

    /// <summary>
    /// Media within the limits. The 4096-byte video is the unit of the disk bounds below: 9 * 4096
    /// is eight kept videos and the default ad's copy, 2 * 4096 is one video and its copy. A case
    /// calls this first and then adds its own oversized file.
    /// </summary>
    static void SmallMedia(LocalHttpServer s)
    {
        s.Serve("/icon.png", Png(64, 64), "image/png");
        s.Serve("/banner.png", Png(320, 180), "image/png");
        s.Serve("/video.mp4", new byte[4096], "video/mp4");
    }

    /// <summary>
    /// List gets a function that turns a path into a full address, because the server's port is
    /// known only when the test runs. A disk bound of 0 means that no video may stay, not even a
    /// partial one. The chunked case sends no length, so the cap can only be noticed while the
    /// bytes come in. In the last case eight videos of 1.5 MB make 12 MB against a folder of 5 MB,
    /// though each is under its own cap of 2 MB.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new Case("eight ads whose video says it is over the cap", u => List(5, Enumerable.Range(0, 8).Select(i => Ad(i, u("/huge.mp4"), u("/icon.png"), u("/banner.png")))),
            s => { SmallMedia(s); s.Serve("/huge.mp4", new byte[VideoCap + 6 * MB], "video/mp4"); },
            MaxAllocated: 16 * MB, MaxMediaOnDisk: 0),
        new Case("two ads whose video is over the cap and says no length", u => List(5, Enumerable.Range(0, 2).Select(i => Ad(i, u("/huge.mp4"), u("/icon.png"), u("/banner.png")))),
            s => { SmallMedia(s); s.Serve("/huge.mp4", new LocalHttpServer.Answer(200, new byte[VideoCap + 6 * MB], "video/mp4", Chunked: true)); },
            MaxAllocated: 16 * MB, MaxMediaOnDisk: 0),
        new Case("a thousand ads", u => List(5, Enumerable.Range(0, 1000).Select(i => Ad(i, u("/video.mp4"), u("/icon.png"), u("/banner.png")))),
            SmallMedia, MaxAllocated: 16 * MB, MaxMediaOnDisk: 9 * 4096,
            Then: r => Assert.Contains(r.Lines(), l => l.Contains("992 ads beyond the first 8 left out"))),
        new Case("an allowance of 2147483647", u => List(int.MaxValue, new[] { Ad(0, u("/video.mp4"), u("/icon.png"), u("/banner.png")) }),
            SmallMedia, MaxAllocated: 16 * MB, MaxMediaOnDisk: 2 * 4096, MaxAdsKept: 1,
            Then: r => Assert.Equal(HouseAdLimits.Default.MaxAdCount, r.House.AdsStatsAdCount)),
        new Case("a title of 100 KB", u => List(5, new[] { Ad(0, u("/video.mp4"), u("/icon.png"), u("/banner.png"), title: new string('T', 100_000)) }),
            SmallMedia, MaxAllocated: 16 * MB, MaxMediaOnDisk: 2 * 4096, MaxAdsKept: 1,
            Then: r =>
            {
                Assert.Equal(HouseAdLimits.Default.MaxTitleLength, r.T.Rt.Settings.GetString(ConstValue.DefaultTitleKey).Length);
                // The title is stored in the settings file, so the file's size shows that the 100
                // KB did not reach the disk.
                Assert.True(new FileInfo(Path.Combine(r.T.Data.Root, StoredSettings.FileName)).Length < 4096);
            }),
        new Case("addresses of 100 KB", u => List(5, new[] { Ad(0, u("/video.mp4?" + new string('v', 100_000)), u("/icon.png"), u("/banner.png"), install: "https://x/" + new string('i', 100_000)) }),
            SmallMedia, MaxAllocated: 16 * MB, MaxMediaOnDisk: 0, MaxAdsKept: 1,
            Then: r => Assert.Equal("", r.House.ListAdAssets![0]!.UrlGame)),
        new Case("an icon larger than an icon is shown", u => List(5, new[] { Ad(0, u("/video.mp4"), u("/wide.png"), u("/banner.png")) }),
            s => { SmallMedia(s); s.Serve("/wide.png", Png(HouseAdLimits.Default.IconMaxSide + 1, 4), "image/png"); },
            MaxAllocated: 16 * MB, MaxMediaOnDisk: 4096, MaxAdsKept: 1,
            Then: r => Assert.False(r.House.ListAdAssets![0]!.Able)),
        new Case("eight videos that together are over the media folder's size",
            u => List(5, Enumerable.Range(0, 8).Select(i => Ad(i, u($"/video{i}.mp4"), u("/icon.png"), u("/banner.png")))),
            s => { SmallMedia(s); for (int i = 0; i < 8; i++) s.Serve($"/video{i}.mp4", new byte[3 * MB / 2], "video/mp4"); },
            MaxAllocated: 16 * MB, MaxMediaOnDisk: 5 * MB,
            Limits: HouseAdLimits.Default with { MediaFolderBytes = 5 * MB, VideoBytes = 2 * MB },
            Then: r =>
            {
                Assert.Contains(r.Lines(), l => l.Contains("let go of"));
                // what is let go is not offered: every usable ad still has its video
                Assert.All(r.House.ListAdAssets!.Where(a => a is { Able: true }), a => Assert.True(File.Exists(a!.FullPathVideoClip)));
            }),
    };

    /// <summary>
    /// Counts .part files too, so an unfinished download left behind uses up the bound. Pictures
    /// are not counted.
    /// </summary>
    static long MediaOnDisk(string root) => Directory.GetFiles(root, "*", SearchOption.AllDirectories)
        .Where(f => f.EndsWith(".mp4", StringComparison.Ordinal) || f.EndsWith(".part", StringComparison.Ordinal)).Sum(f => new FileInfo(f).Length);

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_ad_list_takes_only_the_memory_and_disk_the_game_allows(Case c)
    {
        // The media and the list are built and served before the measuring starts, so their own
        // large arrays do not count as the game's allocation.
        using var server = new LocalHttpServer();
        c.Media(server);
        string U(string path) => server.Url(path);
        server.Serve("/api/v1/token/", LocalHttpServer.Answer.Json("{\"code\":200}"));
        var list = c.List(U).ToJsonString();
        server.Serve("/api/v1/ad-get/", LocalHttpServer.Answer.Json(list));

        // The limits are set in beforeHouse because the rig replaces AdsOptions.Current in its
        // constructor and first touches AdsManager right after this hook. Set earlier they would
        // be overwritten.
        using var r = new HouseAdRig(register: true, url: server.Url("/api/v1"),
            beforeHouse: _ => { if (c.Limits != null) AdsOptions.Current.HouseLimits = c.Limits; });
        long before = GC.GetTotalAllocatedBytes(precise: true);

        // every download ends: fetched, or refused for good (a refusal is never asked again)
        Assert.True(r.T.UntilReal(() => r.House.ListAdAssets is { } l && Settled(r) >= 3 * l.Length, 60),
            $"the downloads did not end: {Settled(r)} of {3 * (r.House.ListAdAssets?.Length ?? 0)}");
        // These frames let the work that follows the last download finish before memory and disk
        // are read.
        r.T.Host.Frames(30);
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        output.WriteLine($"{c.Name}: {allocated / 1024} KB allocated, {MediaOnDisk(r.T.Data.Root)} bytes of media on disk, {r.House.ListAdAssets!.Length} ads kept, {server.Requests} requests");
        Assert.True(allocated <= c.MaxAllocated, $"{allocated / MB} MB allocated, over {c.MaxAllocated / MB} MB");
        long media = MediaOnDisk(r.T.Data.Root);
        Assert.True(media <= c.MaxMediaOnDisk, $"{media} bytes of media on disk, over {c.MaxMediaOnDisk}");
        Assert.True(r.House.ListAdAssets!.Length <= c.MaxAdsKept, $"{r.House.ListAdAssets.Length} ads kept");
        Assert.True(r.Lines().Count(l => l.StartsWith("House ads: the ad list asked for more", StringComparison.Ordinal)) <= 1, "what was refused is said more than once");
        c.Then?.Invoke(r);
        // a refused medium is not asked for again on the back-off table
        int asked = server.Requests;
        // 360 frames are six seconds of game time at 60 frames a second. The wait after them can
        // never succeed, so it always uses up its half second of real time, in which a late
        // request could still reach the server.
        r.T.Host.Frames(60 * 6);
        r.T.UntilReal(() => false, 0.5);
        Assert.True(server.Requests == asked, $"{server.Requests - asked} more requests after every download ended");
    }

    /// <summary>
    /// Each ad has three media, icon, banner and video, so the downloads are over at three lines
    /// per ad. A failure that will be retried logs neither text and does not count.
    /// </summary>
    static int Settled(HouseAdRig r) => r.Lines().Count(l => l.Contains("Download success: ") || l.Contains("Download refused: "));
}
