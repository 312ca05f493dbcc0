/*
 * Checks what the game sends out, what it may fetch and what it keeps on disk. A progress reset
 * must reach the ids in the next ad request, media addresses must pass a filter, an ad network
 * must stay unstarted while ads are off, and the analytics journal must turn over at its size
 * limit. The ad tests use a test SDK or a rig that records request bodies. The one with ads off
 * also changes static options, which its finally puts back for the tests that follow.
 */
using System.Text.Json;
using Pebblewood.Engine;
using Pebblewood.Game.Monetization;
using Pebblewood.Game.Services;
using Pebblewood.Game.Tests.Monetization;
using Pebblewood.Game.Ui;

namespace Pebblewood.Game.Tests.Parents;

/// <summary>What a fresh start, ads off and the journal do to the ids, the ad sources and the files kept.</summary>
public class IdsAndFilesTests
{
    [Fact]
    public void A_fresh_start_makes_new_random_ids_and_the_next_request_carries_them()
    {
        using var r = new HouseAdRig(register: true);
        // Waits until the ad list has arrived, so the old ids belong to a client already at work
        // when the reset comes.
        Assert.True(r.T.UntilReal(() => r.House.AdsStats != null), "the list never came");
        var settings = r.T.Rt.Settings;
        // The old token comes from the live PushMessaging and the new one from the settings;
        // comparing the two after the reset shows that both changed together.
        var (oldId, oldToken) = (settings.GetString(PlimoAdsNetworking.DeviceIdKey), PushMessaging.Instance.UserToken);

        Assert.True(ParentSettings.ResetProgress(out _));
        var (newId, newToken) = (settings.GetString(PlimoAdsNetworking.DeviceIdKey), settings.GetString(MessagingClient.TokenKey));
        // Exactly 32 lowercase hex digits, without dashes.
        Assert.Matches("^[0-9a-f]{32}$", newId);
        Assert.NotEqual(oldId, newId);
        Assert.NotEqual(oldToken, newToken);
        Assert.Equal(newToken, PushMessaging.Instance.UserToken);

        // Sent by the client that was running before the reset, so the body shows whether it takes
        // up the new ids without a restart.
        Assert.True(r.Post(ConstValue.Token).Ok);
        using var doc = JsonDocument.Parse(r.Seen.Last().Body);
        Assert.Equal(newId, doc.RootElement.GetProperty("device_id").GetString());
        Assert.Equal(newToken, doc.RootElement.GetProperty("fb_token").GetString());
        // Searches the whole body, so the old id may not linger in another field either.
        Assert.DoesNotContain(oldId, r.Seen.Last().Body);
    }

    /// <summary>
    /// Plain http passes for the loopback address but not for another host. Only the https rows are
    /// compared with ExternalLinks, whose own rule takes https and store pages.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example.com/a.png", true)]
    [InlineData("http://127.0.0.1:5580/media/a.png", true)]
    [InlineData("https://u:p@cdn.example.com/a.png", false)]
    [InlineData("https://u@cdn.example.com/a.png", false)]
    [InlineData("http://u:p@127.0.0.1:5580/media/a.png", false)]
    [InlineData("http://cdn.example.com/a.png", false)]
    [InlineData("file:///etc/passwd", false)]
    public void A_media_address_with_a_user_part_is_refused_as_the_opener_refuses_it(string url, bool fetched)
    {
        Assert.Equal(fetched, DownloadAssets.IsFetchable(url, out var reason));
        // Each row with an @ would pass without its user part, so that must be the reason given.
        if (url.Contains('@')) Assert.Equal("an address with a user part", reason);
        // the same rule as the way out of the game
        if (url.StartsWith("https://", StringComparison.Ordinal)) Assert.Equal(fetched, ExternalLinks.Check(url, out _) != null);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void With_ads_off_no_ad_source_starts_until_they_are_switched_on(bool byOption, bool stored)
    {
        // The delay keeps a video from being ready on the first ask, which the last part of the
        // test relies on.
        var sdk = new TestAdSdk { LoadDelay = 0.1f };
        using var t = GameTestRuntime.WithServices(online: true);
        try
        {
            // Ads are switched off before HasRewardVideo is first read, because reading it is what
            // starts the network.
            ParentSettings.AdsOffByOption = byOption;
            if (stored) ParentSettings.AdsOn = false;
            AdsOptions.Current = new AdsOptions { TestAds = true, Sdk = sdk, HouseAdsUrl = "http://127.0.0.1:9/api/v1" };
            Assert.False(AdsManager.Instance.HasRewardVideo);
            t.Host.Frames(60);
            Assert.False(AdsManager.Instance.HasRewardVideo);
            // No app id means the SDK was never started, which says more than a missing video.
            Assert.Null(sdk.AppId);
            Assert.False(t.Logs.Contains("Rewarded ad loaded"));
            Assert.False(t.Logs.Contains("Request-token"));
            Assert.True(t.Logs.Contains("ads are off: the ad network is not started"));

            // The option case ends here; the rest turns the stored switch back on.
            if (byOption) return;
            // a parent switching them on: the next ask starts the network
            ParentSettings.AdsOn = true;
            // This ask starts the network and still answers false, as the test video needs its
            // delay.
            Assert.False(AdsManager.Instance.HasRewardVideo);
            Assert.True(t.UntilReal(() => { t.Host.Frames(1); return AdsManager.Instance.HasRewardVideo; }), "no video after ads were switched on");
            Assert.NotNull(sdk.AppId);
        }
        finally { ParentSettings.AdsOffByOption = false; AdsOptions.Current = new AdsOptions(); }
    }

    [Fact]
    public void The_analytics_journal_stays_within_its_size_and_keeps_the_one_before()
    {
        using var t = GameTestRuntime.WithServices();
        var analytics = ServiceClient.Current.Analytics;
        var name = "Play_Step_" + new string('x', 28);
        // The length of one journal line plus its newline. The sample time is as wide as a real
        // one, so the count holds for any moment; a change to the journal's line format must be
        // made here too.
        long line = System.Text.Encoding.UTF8.GetByteCount("{\"name\":\"" + name + "\",\"parameters\":{\"p\":1},\"time\":\"2026-03-04T05:06:07.089Z\"}") + 1;
        // Enough for two and a half full files: it turns over twice, so the oldest part has to go
        // and the current file ends about half full.
        int count = (int)(2.5 * AnalyticsClient.MaxBytes / line);
        for (int i = 0; i < count; i++) analytics.LogEvent(name, "p", 1);

        var path = Path.Combine(t.Data.Root, AnalyticsClient.FileName);
        var before = Path.Combine(t.Data.Root, AnalyticsClient.PreviousName);
        Assert.InRange(new FileInfo(path).Length, 1, AnalyticsClient.MaxBytes);
        // A file is turned over only when the next line would not fit, so it is less than about
        // one line short of the limit.
        Assert.InRange(new FileInfo(before).Length, AnalyticsClient.MaxBytes - line, AnalyticsClient.MaxBytes);
        Assert.False(File.Exists(before + ".1"));
        // every line whole: the turn-over falls between lines
        foreach (var f in new[] { path, before })
            foreach (var l in File.ReadAllLines(f)) using (JsonDocument.Parse(l)) { }
        // a second start goes on from the size there
        using var next = t.Restart();
        // Asks ServiceClient.Current again, because analytics was taken before the restart.
        ServiceClient.Current.Analytics.LogEvent(name, "p", 1);
        Assert.InRange(new FileInfo(path).Length, 1, AnalyticsClient.MaxBytes);
    }
}
