/*
 * Runs the house-ad manager through whole sessions: fetching ads, keeping one as the default,
 * playing it as a rewarded video and reacting to taps. Each test starts a HouseAdRig, either with
 * register so that server ads arrive, or with LeaveDefaultAd so that a default ad is already on
 * disk. Seconds moves game time by frames, while UntilReal waits for work that takes real time,
 * such as HTTP and video decoding. Callbacks are collected in a list so that their order and
 * number can be compared, and OneAd replaces the server's ad list through the rig's Fault.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Pebblewood.Engine;
using Pebblewood.Game.Monetization;
using Pebblewood.Game.Tests.Parents;
using Pebblewood.Game.Ui;

namespace Pebblewood.Game.Tests.Monetization;

/// <summary>Runs when ffmpeg is installed; otherwise the test shows as skipped, saying why.</summary>
public sealed class NeedsFfmpegFactAttribute : FactAttribute
{
    /// <summary>
    /// A Skip text makes xunit report the test as skipped with that reason. Left null, the test
    /// runs.
    /// </summary>
    public NeedsFfmpegFactAttribute()
    {
        if (!Ffmpeg.IsAvailable) Skip = "ffmpeg is not installed, so no house video is played (apt-get install ffmpeg)";
    }
}

/// <summary>The house-ad manager against our own server: downloads, the default ad, the rewarded-video view, the gate.</summary>
[Pebblewood.Tests.Shared.LongRun]
public class PlimoAdsManagerTests
{
    const string DefaultTitle = "Paint the Pond";
    /// <summary>
    /// Also the install address that OneAd uses unless a test gives another.
    /// </summary>
    const string DefaultUrl = "https://apps.example.com/paint_the_pond/install";

    static string SampleAds => Path.Combine(AppContext.BaseDirectory, "ads");
    /// <summary>
    /// The file name is joined on again because Find gives the folder that holds the file, not the
    /// file itself.
    /// </summary>
    static string TestVideo => Path.Combine(ContentLocator.Find("video", "paint_the_pond.mp4")!, "paint_the_pond.mp4");

    /// <summary>A default ad on disk, as a run before this one left it.</summary>
    static void LeaveDefaultAd(GameTestRuntime t)
    {
        // The default ad is three files and two settings. This must run as the rig's beforeHouse,
        // since the manager has to find them when it starts.
        t.Data.WriteAtomic(ConstValue.DefaultIconPath, File.ReadAllBytes(Path.Combine(SampleAds, "paint_the_pond_icon.png")));
        t.Data.WriteAtomic(ConstValue.DefaultBannerPath, File.ReadAllBytes(Path.Combine(SampleAds, "paint_the_pond_banner.png")));
        t.Data.WriteAtomic(ConstValue.DefaultVideoClipPath, File.ReadAllBytes(TestVideo));
        t.Rt.Settings.SetString(ConstValue.DefaultTitleKey, DefaultTitle);
        t.Rt.Settings.SetString(ConstValue.DefaultUrlGameKey, DefaultUrl);
    }

    static void Tap(GameTestRuntime t, string node)
    {
        t.Rt.Input.Script.Tap(node);
        Assert.True(t.Host.RunPointer(), "the pointer script did not finish: " + node);
    }

    /// <summary>
    /// Counts 60 frames to the second, so 3.1 s is 186 frames. This is game time and passes as fast
    /// as the frames can run.
    /// </summary>
    static void Seconds(GameTestRuntime t, float s) => t.Host.Frames((int)MathF.Round(s * 60));

    /// <summary>Shows the default house video through the facade and gives its view.</summary>
    static VideoRewardAdsFormat ShowDefault(HouseAdRig r, List<string> calls)
    {
        // Needs a rig without register: no server ads come then, so the facade can only fall back
        // on the default ad. The success and closed callbacks are written to calls in the order
        // they arrive.
        Assert.True(r.House.IsDefaultAssetsAble, "the default ad was not loaded");
        Assert.True(AdsManager.Instance.HasRewardVideo);
        AdsManager.Instance.ShowRewardVideo(() => calls.Add("success"), () => calls.Add("closed"));
        var view = r.House.VideoRewardAds!;
        Assert.True(view.IsShown);
        return view;
    }

    [NeedsFfmpegFact]
    public void Downloads_from_the_server_become_the_default_ad_of_an_offline_restart()
    {
        using var r = new HouseAdRig(register: true);
        int updates = 0;
        r.House.UpdateAdsAssets += () => updates++;
        Assert.False(r.House.HasAds);
        // The rig's data folder is new, so there is no default ad to load yet.
        Assert.Contains(r.Lines(), l => l.EndsWith("Load default asset fail: Video", StringComparison.Ordinal));

        Assert.True(r.T.UntilReal(() => r.House.ListAdAssets is { } l && l.All(a => a is { Able: true }), 30), "the server ads were never downloaded");
        Assert.True(r.House.HasAdsFromServer);
        // The event is raised once for the whole download, not once per ad, and the default ad is
        // likewise replaced only once.
        Assert.Equal(1, updates);
        Assert.Single(r.Lines(), l => l.EndsWith("Override default assets", StringComparison.Ordinal));
        var list = r.House.ListAdAssets!;
        for (int i = 0; i < list.Length; i++)
        {
            // the file names are ours, by index, whatever the server calls its media
            Assert.Equal(r.T.Data.Resolve(ConstValue.GetVideoClipShortPath(i)), list[i]!.FullPathVideoClip);
            Assert.True(File.Exists(list[i]!.FullPathVideoClip));
        }
        // Which ad became the default is not fixed, so it is looked up by the title that was
        // stored.
        var title = r.T.Rt.Settings.GetString(ConstValue.DefaultTitleKey);
        var first = list.Single(a => a!.NameGame == title)!;
        Assert.Equal(first.UrlGame, r.T.Rt.Settings.GetString(ConstValue.DefaultUrlGameKey));
        foreach (var f in new[] { ConstValue.DefaultIconPath, ConstValue.DefaultBannerPath, ConstValue.DefaultVideoClipPath })
            Assert.True(r.T.Data.Exists(f), f + " was not kept");
        // The default video must be a full copy, because the next run has only that file to play.
        Assert.Equal(File.ReadAllBytes(first.FullPathVideoClip), r.T.Data.ReadBytes(ConstValue.DefaultVideoClipPath));

        // the next run has no server: the default ad is there before any answer, and it plays
        r.Fault = ctx => { ctx.Response.StatusCode = 503; return Task.FromResult(true); };
        // The restarted game is cut off in three ways: no push token, no reachable network, and a
        // server that answers 503. Whatever it shows must come from disk.
        using var next = r.T.Restart(new Pebblewood.Game.Services.ServiceOptions { TokenRequestFails = true });
        next.Reach.IsReachable = false;
        // Set before AdsManager.Instance is first used in the new run, in the same order as in the
        // rig's constructor.
        AdsOptions.Current = new AdsOptions { HouseAdsUrl = r.Server.ApiBase, HouseAdsKey = HouseAdServer.HouseAdServer.LocalKey };
        var house = (PlimoAdsManager)AdsManager.Instance.PlimoAdsControl;
        Assert.True(house.IsDefaultAssetsAble);
        Assert.False(house.HasAdsFromServer);
        Assert.True(AdsManager.Instance.HasRewardVideo);
        var calls = new List<string>();
        AdsManager.Instance.ShowRewardVideo(() => calls.Add("success"), () => calls.Add("closed"));
        var view = house.VideoRewardAds!;
        Assert.True(view.IsShown);
        Assert.Equal(title, view.nameText!.Text);
        // Frames come from ffmpeg in real time, so this waits on the clock instead of counting
        // game frames.
        Assert.True(next.UntilReal(() => view.bannerVideo_VideoPlayer.FramesShown > 2), "the default video did not play");
        var sound = view.bannerVideo_VideoPlayer.Node.GetComponent<AudioSource>()!;
        // The sound may already have ended when this is read, so a position past zero counts as
        // played too.
        Assert.True(sound.IsPlaying || sound.Time > 0, "the video's sound did not play");
        Assert.Same(next.Rt.Audio.Mixer.Sound, sound.Output);
        Assert.Equal(first.UrlGame, view.UrlGame);
    }

    [NeedsFfmpegFact]
    public void The_close_button_waits_5_s_then_offers_the_stop_dialog_and_closes_with_the_reward_after_30_s()
    {
        using var r = new HouseAdRig(beforeHouse: LeaveDefaultAd);
        var t = r.T;
        // the game's sounds: one playing, one that the game itself had paused
        var music = new Node("Music").AddComponent<AudioSource>();
        // 44100 * 60 samples are a minute of silence in one channel, longer than the 30 s video,
        // so the music cannot simply run out during the test.
        music.Clip = new AudioClip("tone", 44100, 1, new float[44100 * 60]);
        music.Play();
        var held = new Node("Held").AddComponent<AudioSource>();
        held.Clip = music.Clip;
        held.Play();
        held.Pause();

        var calls = new List<string>();
        var view = ShowDefault(r, calls);
        Assert.Equal(1, t.Rt.Settings.GetInt(ConstValue.ShowPlimoAdCountKey));
        // Game time stands still while the video is up, so the countdown checked below cannot
        // depend on scaled time.
        Assert.Equal(0f, t.Rt.Time.TimeScale);
        Assert.True(music.IsPaused);
        Assert.Equal(RewardVideoState.UnCloseable, view.State);
        Assert.Equal("30 Seconds Remaining", view.close_RemainText.Text);
        Assert.Equal(0.33f, view.close_XIcon.Color.A, 3);
        Assert.Equal(VideoRewardAdsFormat.remainSize, view.close_Cover.Size);

        // 30 - 3.1 leaves 26.9 s, which is shown rounded up as 27. The close button is still
        // locked, so the tap must change nothing.
        Seconds(t, 3.1f);
        Tap(t, "closeBtn");
        Assert.False(view.stopAdsPopup.Node.ActiveSelf);
        Assert.Equal(RewardVideoState.UnCloseable, view.State);
        Assert.Equal("27 Seconds Remaining", view.close_RemainText.Text);

        // 3.1 + 2.0 makes 5.1 s, just past the 5 s lock.
        Seconds(t, 2.0f);
        Assert.Equal(RewardVideoState.Closeable, view.State);
        Assert.Equal(1f, view.close_XIcon.Color.A, 3);
        Tap(t, "closeBtn");
        Assert.True(view.stopAdsPopup.Node.ActiveSelf);
        // The countdown must hold while the stop dialog is open, or a player could wait out the
        // video behind it.
        int left = view.SecondsLeft;
        Seconds(t, 3);
        Assert.Equal(left, view.SecondsLeft);
        Tap(t, "resumeBtn");
        Assert.False(view.stopAdsPopup.Node.ActiveSelf);

        Assert.True(t.UntilReal(() => view.State == RewardVideoState.Complete, 20));
        // Gives the change from the remaining time to the reward text, and from video to banner,
        // time to finish before colours and sizes are compared.
        Seconds(t, 0.5f);
        Assert.Equal("Reward Granted", view.close_RewardText.Text);
        Assert.Equal(1f, view.close_RewardText.Color.A, 3);
        Assert.Equal(0f, view.close_RemainText.Color.A, 3);
        Assert.Equal(VideoRewardAdsFormat.rewardSize, view.close_Cover.Size);
        Assert.True(view.bannerImage_KeepRatio.ActiveSelf);
        Assert.Equal(1f, view.bannerImage_Image.Color.A, 3);
        Assert.False(view.bannerVideo_VideoPlayer.IsPlaying);
        // Reaching the end does not hand out the reward yet. Both callbacks wait for the close
        // button, success first.
        Assert.Empty(calls);

        Tap(t, "closeBtn");
        Assert.Equal(new[] { "success", "closed" }, calls);
        Assert.False(view.IsShown);
        Assert.Equal(1f, t.Rt.Time.TimeScale);
        Assert.True(music.IsPlaying);
        // only what the video paused plays on
        Assert.True(held.IsPaused);
        // The requests leave in the background, so the test waits for the ad-count before it
        // checks that just one impression was sent.
        Assert.True(r.T.UntilReal(() => r.Seen.Count(s => s.Path.Contains("ad-count")) == 1));
        Assert.Single(r.Seen, s => s.Path.Contains("ad-impression"));
    }

    [NeedsFfmpegFact]
    public void Stopping_through_the_dialog_closes_without_the_reward()
    {
        using var r = new HouseAdRig(beforeHouse: LeaveDefaultAd);
        var calls = new List<string>();
        var view = ShowDefault(r, calls);
        // Past the 5 s lock, so the tap opens the stop dialog instead of being ignored.
        Seconds(r.T, 6);
        Tap(r.T, "closeBtn");
        Tap(r.T, "stopBtn");
        Assert.Equal(new[] { "closed" }, calls);
        Assert.False(view.IsShown);
        Assert.Equal(1f, r.T.Rt.Time.TimeScale);
        // Runs beyond the video's full 30 s to show that a countdown left over from the closed
        // view cannot still give the reward or close twice.
        Seconds(r.T, 30);
        Assert.Equal(new[] { "closed" }, calls);
    }

    [NeedsFfmpegFact]
    public void A_tap_on_the_video_asks_the_gate_and_only_a_right_answer_opens_the_store_and_counts_the_click()
    {
        using var r = new HouseAdRig(beforeHouse: LeaveDefaultAd);
        var t = r.T;
        var opener = new RecordingOpener();
        ExternalLinks.Opener = opener;
        var view = ShowDefault(r, new List<string>());
        Seconds(t, 1.1f);

        Tap(t, "bannerVideo");
        // Kept in a variable because the wrong answer is worked out from this gate's right one.
        var gate = ParentGate.Showing;
        Assert.NotNull(gate);
        // the ad holds still while the parent answers
        int left = view.SecondsLeft;
        Seconds(t, 3);
        Assert.Equal(left, view.SecondsLeft);
        GateFinger.Type(t, GateFinger.Wrong(gate!.Answer));
        Assert.Empty(opener.Opened);
        Assert.Equal(0, t.Rt.Settings.GetInt(ConstValue.ClickPlimoAdCountKey));
        // More than two seconds pass, so the whole-second count must drop if the countdown has
        // resumed.
        Seconds(t, 2.1f);
        Assert.True(view.SecondsLeft < left, "the countdown did not go on after the gate");

        // The download button is the second way to the store and must pass the same gate. Only
        // this right answer raises the click count from 0 to 1.
        Tap(t, "downloadBtn");
        GateFinger.Type(t, ParentGate.Showing!.Answer);
        Assert.Equal(new[] { DefaultUrl }, opener.Opened);
        Assert.Equal(1, t.Rt.Settings.GetInt(ConstValue.ClickPlimoAdCountKey));
        Assert.True(t.UntilReal(() => r.Seen.Any(s => s.Path.Contains("ad-click"))), "the click never reached the server");
    }

    /// <summary>An "ad-get" answer with one ad whose media are at the given addresses.</summary>
    static Func<Microsoft.AspNetCore.Http.HttpContext, Task<bool>> OneAd(string icon, string banner, string video, string install = DefaultUrl)
        => async ctx =>
        {
            // Returning false passes the request on to the real server, so only the ad list is
            // replaced and tokens, counts and clicks still work.
            if (!ctx.Request.Path.Value!.Contains("ad-get")) return false;
            var ad = new JsonObject { ["id"] = 9, ["ad_game_store_id"] = 9, ["title"] = "Odd", ["icon"] = icon, ["banner"] = banner, ["video_url"] = video, ["install_url"] = install };
            ctx.Response.ContentType = "application/json";
            await ctx.Response.WriteAsync(new JsonObject { ["code"] = 200, ["ad_count"] = 3, ["data"] = new JsonArray(ad) }.ToJsonString());
            return true;
        };

    [Fact]
    public void Media_at_addresses_other_than_https_are_refused_and_never_fetched()
    {
        using var r = new HouseAdRig(register: true);
        r.Fault = OneAd("ftp://media.example.com/icon.png", "http://media.example.com/banner.png", "file:///etc/passwd");
        // One refusal for each medium: ftp for the icon, plain http for the banner and a local
        // file for the video.
        Assert.True(r.T.UntilReal(() => r.Lines().Count(l => l.Contains("Download refused")) == 3));
        // Leaves time for a retry to show up. A refusal is final, so no "Will Request after" line
        // may appear.
        Seconds(r.T, 5);
        Assert.False(r.House.ListAdAssets![0]!.Able);
        Assert.False(r.House.IsAdsAssetsAble);
        Assert.DoesNotContain(r.Lines(), l => l.Contains("Will Request after"));
        Assert.False(r.T.Data.Exists(ConstValue.GetVideoClipShortPath(0)));
    }

    [NeedsFfmpegFact]
    public void A_store_address_of_another_scheme_from_the_server_is_refused_without_a_gate()
    {
        using var r = new HouseAdRig(register: true);
        string Media(string f) => r.Server.BaseUrl + "/media/" + f;
        // The media are real files on the rig's server, so the ad becomes usable and only its
        // install address is bad.
        r.Fault = OneAd(Media("boflis_bubbles_icon.png"), Media("boflis_bubbles_banner.png"), Media("boflis_bubbles_video.mp4"), install: "javascript:alert(1)");
        var opener = new RecordingOpener();
        ExternalLinks.Opener = opener;
        Assert.True(r.T.UntilReal(() => r.House.HasAdsFromServer, 30), "the ad was never downloaded");
        var calls = new List<string>();
        // Asks the manager directly instead of the facade, so the ad shown is the house network's
        // own.
        Assert.True(r.House.ShowRewardVideo(() => calls.Add("success"), () => calls.Add("closed")));
        Tap(r.T, "downloadBtn");
        Tap(r.T, "bannerVideo");
        Assert.Null(ParentGate.Showing);
        Assert.Empty(opener.Opened);
        // One warning for each of the two taps. The address is refused before the gate, so no
        // parent is asked and no click is counted.
        Assert.Equal(2, r.T.Lines(LogLevel.Warning).Count(l => l.Contains("'javascript:alert(1)' refused")));
        Assert.Equal(0, r.T.Rt.Settings.GetInt(ConstValue.ClickPlimoAdCountKey));
    }

    [Fact]
    public void A_failing_download_retries_on_the_back_off_table()
    {
        using var r = new HouseAdRig(register: true);
        var missing = r.Server.BaseUrl + "/media/missing.png";
        r.Fault = OneAd(missing, missing, r.Server.BaseUrl + "/media/missing.mp4");
        // Cuts the wait out of each retry line for the icon: "after 5s," gives "5", where 6 is the
        // length of "after ". Banner and video retry on their own and are filtered out by name.
        string[] Waits() => r.Lines().Where(l => l.Contains("name=icon")).Select(l => l[(l.IndexOf("after ", StringComparison.Ordinal) + 6)..l.IndexOf("s,", StringComparison.Ordinal)]).ToArray();
        // The fourth line can only come after the first three waits, 0 + 2 + 5 = 7 s, so the limit
        // leaves plenty of room.
        Assert.True(r.T.UntilReal(() => Waits().Length >= 4, 30), "the icon was not retried");
        Assert.Equal(new[] { "0", "2", "5", "10" }, Waits().Take(4));
        Assert.Contains(r.Lines(), l => l.EndsWith("Download fail: icon", StringComparison.Ordinal));
        Assert.False(r.House.IsAdsAssetsAble);
    }

    [Fact]
    public void Without_ffmpeg_the_house_video_is_not_offered_and_the_log_says_so_once()
    {
        try
        {
            // Must come before the rig, because the manager decides at its start whether the
            // default video can be offered. The setting is static, so the finally block resets it
            // even when an assertion fails, or later tests would run without ffmpeg.
            Ffmpeg.Use(null, null);
            using var r = new HouseAdRig(beforeHouse: LeaveDefaultAd);
            Assert.False(r.House.IsDefaultAssetsAble);
            Assert.False(AdsManager.Instance.HasRewardVideo);
            var calls = new List<string>();
            // Showing nothing still has to call closed once, so a caller waiting for the end of
            // the video is not left hanging.
            Assert.False(r.House.ShowRewardVideo(() => calls.Add("success"), () => calls.Add("closed")));
            Assert.Equal(new[] { "closed" }, calls);
            Assert.Single(r.T.Lines(LogLevel.Warning), l => l.Contains("ffmpeg"));
        }
        finally { Ffmpeg.Reset(); }
    }
}
