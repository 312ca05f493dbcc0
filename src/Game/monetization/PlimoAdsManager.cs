/*
 * Takes the house network's JSON ad list, cuts it to the game's limits and carries its ads from
 * download to show. Setup loads the ad saved on disk, then asks for the push token, whose callback
 * starts the chain of registration, list request, AdGetData.Parse and one AdAsset for each entry.
 * The assets report back through AssetAble and KeepMediaWithinBudget, which change the flags and
 * lists that HasAds and GetAdAsset read. ShowRewardVideo draws its ad from GetAdAsset and asks for
 * the chain again when none is ready. Setup has to come first, since no video is offered until it
 * has looked for ffmpeg.
 */
using System.Text.Json;
using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Services;
using Pebblewood.Game.Ui;

namespace Pebblewood.Game.Monetization;

/// <summary>The "ad-get" answer: the allowance and the house ads.</summary>
public sealed class AdGetData
{
    public string code = "";
    public int ad_count;
    public AdsInfor[] data = Array.Empty<AdsInfor>();

    public string Code => code;
    public int Ad_count => ad_count;
    public AdsInfor[] Data => data;

    /// <summary>
    /// The serializer skips fields unless told otherwise; without this option every AdsInfor would
    /// come out with its default values.
    /// </summary>
    static readonly JsonSerializerOptions fieldOptions = new() { IncludeFields = true };

    /// <summary>The answer's fields, or null when it is no JSON object; "code" is read as text whatever its JSON kind.</summary>
    public static AdGetData? Parse(string text) => Parse(text, HouseAdLimits.Current, out _);

    /// <summary>
    /// The answer cut to what the game takes (<paramref name="limits"/>): at most so many ads, the allowance
    /// within its range, texts cut to what the views show, an address too long to be one left empty.
    /// <paramref name="refused"/> says what was cut, empty when nothing was.
    /// </summary>
    public static AdGetData? Parse(string text, HouseAdLimits limits, out string refused)
    {
        // It stays empty when null is returned, so a caller learns of a failed parse from the
        // result and not from this text.
        refused = "";
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            var r = new AdGetData();
            var notes = new List<string>();
            // A string gives its content and any other kind its raw JSON, so 200 and "200" both
            // become the text 200.
            if (root.TryGetProperty("code", out var c)) r.code = Cut(c.ValueKind == JsonValueKind.String ? c.GetString() ?? "" : c.GetRawText(), 16, "code", notes);
            if (root.TryGetProperty("ad_count", out var n) && n.ValueKind == JsonValueKind.Number)
            {
                // A number that does not fit an int is judged by its sign alone: with the default
                // limits 5000000000 becomes 1000 and -5000000000 becomes 0.
                if (!n.TryGetInt32(out var count)) { count = n.GetDouble() > 0 ? limits.MaxAdCount : 0; notes.Add($"ad_count {Short(n.GetRawText())} taken as {count}"); }
                else if (count < 0 || count > limits.MaxAdCount) { notes.Add($"ad_count {count} taken as {Math.Clamp(count, 0, limits.MaxAdCount)}"); count = Math.Clamp(count, 0, limits.MaxAdCount); }
                r.ad_count = count;
            }
            if (root.TryGetProperty("data", out var d) && d.ValueKind == JsonValueKind.Array)
            {
                var kept = new List<AdsInfor>();
                int beyond = 0;
                foreach (var e in d.EnumerateArray())
                {
                    // Entries that are no objects are passed over without a note and take no place
                    // among the kept ads.
                    if (e.ValueKind != JsonValueKind.Object) continue;
                    // Ads past the limit are counted but not deserialized, so a wrongly typed
                    // field in one of them cannot fail the list. In a kept ad it throws, and the
                    // whole answer becomes null.
                    if (kept.Count >= limits.MaxAds) { beyond++; continue; }
                    kept.Add(Bounded(e.Deserialize<AdsInfor>(fieldOptions)!, limits, notes));
                }
                if (beyond > 0) notes.Add($"{beyond} ads beyond the first {limits.MaxAds} left out");
                r.data = kept.ToArray();
            }
            // Equal notes are joined with their count, so three ads with a negative id give one
            // note ending in "(3 times)" instead of three.
            refused = string.Join("; ", notes.GroupBy(x => x).Select(g => g.Count() == 1 ? g.Key : $"{g.Key} ({g.Count()} times)"));
            return r;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException) { return null; }
    }

    /// <summary>
    /// Changes the ad in place and returns the same object. A key missing from the JSON leaves the
    /// field's empty text, but an explicit null overwrites it, which is why each text is checked
    /// for null here; afterwards none of them is null.
    /// </summary>
    static AdsInfor Bounded(AdsInfor a, HouseAdLimits limits, List<string> notes)
    {
        if (a.id < 0) { notes.Add("a negative id taken as 0"); a.id = 0; }
        if (a.ad_game_store_id < 0) { notes.Add("a negative ad_game_store_id taken as 0"); a.ad_game_store_id = 0; }
        a.title = Cut(a.title ?? "", limits.MaxTitleLength, "title", notes);
        a.@short = Cut(a.@short ?? "", limits.MaxShortLength, "short", notes);
        a.icon = Address(a.icon, limits, "icon", notes);
        a.banner = Address(a.banner, limits, "banner", notes);
        a.video_url = Address(a.video_url, limits, "video_url", notes);
        a.website = Address(a.website, limits, "website", notes);
        a.install_url = Address(a.install_url, limits, "install_url", notes);
        return a;
    }

    /// <summary>A text cut to whole letters within the length.</summary>
    static string Cut(string text, int max, string what, List<string> notes)
    {
        if (text.Length <= max) return text;
        notes.Add($"a {what} of {text.Length} characters cut to {max}");
        // Walks whole text elements and stops at the first that would pass the limit, so no
        // surrogate pair or combined letter is split. With a limit of 60, a two-char emoji
        // starting at index 59 would end at 61, so the result has 59 chars.
        var letters = System.Globalization.StringInfo.GetTextElementEnumerator(text);
        int end = 0;
        while (letters.MoveNext() && letters.ElementIndex + ((string)letters.Current).Length <= max) end = letters.ElementIndex + ((string)letters.Current).Length;
        return text[..end];
    }

    /// <summary>An address is whole or nothing: a cut one would point somewhere else.</summary>
    static string Address(string? url, HouseAdLimits limits, string what, List<string> notes)
    {
        if (url == null) return "";
        if (url.Length <= limits.MaxUrlLength) return url;
        notes.Add($"a {what} of {url.Length} characters refused");
        return "";
    }

    /// <summary>
    /// Keeps a number with very many digits from filling the log: at most 24 characters of it are
    /// quoted.
    /// </summary>
    static string Short(string s) => s.Length <= 24 ? s : s[..24] + "…";
}

/// <summary>One house ad of the list.</summary>
public sealed class AdsInfor
{
    /// <summary>
    /// The serializer matches these field names to the JSON keys, case included, so renaming a
    /// field loses its value without an error. The properties below have no setter and take no part
    /// in reading.
    /// </summary>
    public int id, ad_game_store_id;
    public string icon = "", title = "", @short = "", video_url = "", website = "", banner = "", install_url = "";

    public int Id => id;
    public int Ad_game_store_id => ad_game_store_id;
    public string Icon => icon;
    public string Title => title;
    public string Short => @short;
    public string Video_url => video_url;
    public string Website => website;
    public string Banner => banner;
    public string Install_url => install_url;
}

/// <summary>
/// The house network behind the facade: registers the device, fetches the list, downloads each ad's icon, banner and
/// video (retrying on the back-off table), keeps the first ad that becomes usable on disk as the default ad of the next
/// run, and shows house ads as full-screen rewarded videos. Without ffmpeg no house video is offered.
/// </summary>
public sealed class PlimoAdsManager : SafeCallBack, IHouseVideoSource
{
    static readonly RuntimeSlot<PlimoAdsConfig> configSlot = new();

    AdGetData? adsStats;
    /// <summary>
    /// Runs parallel to adsStats.data: the same index names the list entry, its asset and its video
    /// file.
    /// </summary>
    AdAsset?[]? listAdAssets;
    AdAsset? defaultAssets;
    VideoRewardAdsFormat? videoRewardAds;
    /// <summary>
    /// isRequestingInfor covers registration and list request together; isInforAdsAble is set once
    /// a list has been parsed. isAdsAssetsAble is set by the first server ad that becomes usable,
    /// not when all of them are.
    /// </summary>
    bool isInforAdsAble, isRequestingInfor, isAdsAssetsAble, isRequestingAdsAssets, isDefaultAssetsAble;
    /// <summary>
    /// videoSupported stays false until Setup has passed its checks, which keeps both kinds of ad
    /// from being offered before that.
    /// </summary>
    bool setUp, videoSupported;
    Action? updateAdsAssets;

    /// <summary>The house network's settings, loaded by name on first read; null when the asset is missing.</summary>
    public static PlimoAdsConfig? Config => configSlot.GetOrMake(() => LoadSource.LoadObject<PlimoAdsConfig>(PlimoAdsConfig.AssetName));
    PlimoAdsConfig? config => Config;
    bool EnableLog => config?.EnableLog ?? false;

    /// <summary>The last answer of "ad-get".</summary>
    public AdGetData? AdsStats => adsStats;
    public AdAsset?[]? ListAdAssets { get => listAdAssets; set => listAdAssets = value; }
    public AdAsset? DefaultAssets => defaultAssets;
    public bool IsInforAdsAble => isInforAdsAble;
    public bool IsAdsAssetsAble { get => isAdsAssetsAble; set => isAdsAssetsAble = value; }
    /// <summary>"token" was answered with success.</summary>
    public bool IsRegistered { get; private set; }
    /// <summary>Raised once, when the first server ad becomes usable.</summary>
    public Action? UpdateAdsAssets { get => updateAdsAssets; set => updateAdsAssets = value; }

    /// <summary>Server ads are downloaded and a house video can be played.</summary>
    public bool HasAdsFromServer => config is { IsBlockAds: false } && isAdsAssetsAble && videoSupported && ParentSettings.AdsOn;
    /// <summary>The default ad from disk is usable and a house video can be played.</summary>
    public bool IsDefaultAssetsAble => isDefaultAssetsAble && videoSupported && ParentSettings.AdsOn;
    /// <summary>
    /// Both parts read the parents' switch anew each time, so turning ads off counts from the next
    /// read, even with ads already downloaded.
    /// </summary>
    public bool HasAds => IsDefaultAssetsAble || HasAdsFromServer;
    public int AdsStatsAdCount => adsStats?.ad_count ?? 0;

    /// <summary>The rewarded-video view, made on first use.</summary>
    public VideoRewardAdsFormat? VideoRewardAds
    {
        get
        {
            if (videoRewardAds is { IsDestroyed: false }) return videoRewardAds;
            // The orientation is looked at only when a view is made; a living view is handed out
            // again whatever the orientation is by then. If the template or its component is
            // missing the result is null, and the next read tries again.
            var name = Master.IsPortrait ? VideoRewardAdsFormat.PortraitTemplate : VideoRewardAdsFormat.LandscapeTemplate;
            var template = LoadSource.LoadPrefab(name);
            if (template == null) { Pebblewood.Engine.Log.Error("Not found: " + name); return null; }
            videoRewardAds = template.Instantiate(Node)?.GetComponent<VideoRewardAdsFormat>();
            if (videoRewardAds == null) Pebblewood.Engine.Log.Error(name + " has no VideoRewardAdsFormat");
            return videoRewardAds;
        }
    }

    public void Setup()
    {
        if (setUp) return;
        // Set before the checks, so a call that ends early, for example because the config is
        // missing, also counts and later calls do nothing.
        setUp = true;
        var c = config;
        if (c == null) { Pebblewood.Engine.Log.Warning("Not found: Plimo Ads config"); return; }
        if (c.IsBlockAds) return;
        if (!ParentSettings.AdsOn)
        {
            AdsManager.Log(ConstValue.PlimoAds, "house ads are switched off in the parents' corner", c.EnableLog);
            return;
        }
        if (string.IsNullOrWhiteSpace(c.URL))
        {
            AdsManager.Log(ConstValue.PlimoAds, "no house-ad address is set: house ads are off", c.EnableLog);
            return;
        }
        videoSupported = VideoPlayer.IsSupported;
        // Only the offering of videos depends on ffmpeg; registration, the list request and the
        // downloads still go ahead without it.
        if (!videoSupported) Pebblewood.Engine.Log.Warning("House ads: ffmpeg is not installed, so no house video is offered");
        AdsManager.Log(ConstValue.PlimoAds, PlimoAdsNetworking.IsSendTracking ? "Send data to PLIMO server" : "Not send data to PLIMO server", c.EnableLog);
        // Loaded before any request is made, so an ad from an earlier run can be shown while the
        // network is slow or absent.
        LoadDefaultAssets();
        AdsManager.Log(ConstValue.PlimoAds, "Getting token ...", c.EnableLog);
        // The device record posted with each command carries the push token, so the token is asked
        // for before the first post.
        PushMessaging.Instance.CheckAndGetToken(token =>
        {
            // the token itself stays out of the log
            AdsManager.Log(ConstValue.PlimoAds, "Get token success: " + PlimoAdsNetworking.Redacted, EnableLog);
            RequestInforAndDownloadAdsAssets();
        });
    }

    void LoadDefaultAssets()
    {
        // Failures are collected instead of returning at the first one, so the log names each
        // missing piece. The ad is made only when all five are there: icon, banner, video, title
        // and install address.
        bool failed = false;
        Sprite? icon = null, banner = null;
        if (FileLib.CheckFileOnDisk(ConstValue.DefaultIconPath)) icon = FileLib.ConvertBytesToSprite(FileLib.LoadFileOnDisk(ConstValue.DefaultIconPath));
        if (icon == null) { failed = true; AdsManager.Log(ConstValue.PlimoAds, "Load default asset fail: Icon", EnableLog); }
        if (FileLib.CheckFileOnDisk(ConstValue.DefaultBannerPath)) banner = FileLib.ConvertBytesToSprite(FileLib.LoadFileOnDisk(ConstValue.DefaultBannerPath));
        if (banner == null) { failed = true; AdsManager.Log(ConstValue.PlimoAds, "Load default asset fail: Banner", EnableLog); }
        // Only the path is kept for the video, while icon and banner are turned into sprites here.
        string? video = FileLib.CheckFileOnDisk(ConstValue.DefaultVideoClipPath) ? FileLib.ConvertShortPathToFullPath(ConstValue.DefaultVideoClipPath) : null;
        if (video == null) { failed = true; AdsManager.Log(ConstValue.PlimoAds, "Load default asset fail: Video", EnableLog); }
        var settings = Rt.Settings;
        var title = settings.GetString(ConstValue.DefaultTitleKey, "");
        if (title.Length == 0) { failed = true; AdsManager.Log(ConstValue.PlimoAds, "Load default asset fail: Title", EnableLog); }
        var url = settings.GetString(ConstValue.DefaultUrlGameKey, "");
        if (url.Length == 0) { AdsManager.Log(ConstValue.PlimoAds, "Load default asset fail: Url install", EnableLog); return; }
        if (failed) return;
        defaultAssets = new AdAsset(icon!, banner!, video!, title, url);
        isDefaultAssetsAble = true;
        AdsManager.Log(ConstValue.PlimoAds, "Load default asset success", EnableLog);
    }

    /// <summary>(Re)starts registration, the list request and the downloads, as far as still needed.</summary>
    public void RequestInforAndDownloadAdsAssets()
    {
        // GetAdAsset and ShowRewardVideo come here too, so Setup's conditions are checked again
        // rather than taken as met.
        if (config == null || config.IsBlockAds || string.IsNullOrWhiteSpace(config.URL) || !ParentSettings.AdsOn) return;
        // A list already received is not asked for again; otherwise the downloads are handed on as
        // the step to run once it arrives.
        if (isInforAdsAble) RequestAdsAssets();
        else RequestInfor(RequestAdsAssets);
    }

    void RequestInfor(Action onDone)
    {
        if (isRequestingInfor || isInforAdsAble) return;
        AdsManager.Log(ConstValue.PlimoAds, "Updating user data ...", EnableLog);
        // Held through both posts and released when either fails, so requests do not overlap and a
        // later call can try again.
        isRequestingInfor = true;
        PlimoAdsNetworking.Init(this, EnableLog, (ok, answer) =>
        {
            if (!ok)
            {
                AdsManager.Log(ConstValue.PlimoAds, "Updating user data fail: " + answer, EnableLog);
                isRequestingInfor = false;
                return;
            }
            IsRegistered = true;
            AdsManager.Log(ConstValue.PlimoAds, "Updated user data => Requesting ads infor", EnableLog);
            // The list is asked for only after registration has succeeded, from inside its
            // callback.
            PlimoAdsNetworking.PostData(ConstValue.AdGet, (ok2, answer2) =>
            {
                isRequestingInfor = false;
                var limits = HouseAdLimits.Current;
                string refused = "";
                // Null stands for a failed request as well as for an answer that cannot be read,
                // and both end in the same failure branch.
                var parsed = ok2 ? AdGetData.Parse(answer2, limits, out refused) : null;
                if (parsed != null && refused.Length > 0) Pebblewood.Engine.Log.Warning("House ads: the ad list asked for more than the game takes: " + refused);
                if (parsed == null)
                {
                    AdsManager.Log(ConstValue.PlimoAds, "Requesting ads infor fail: " + answer2, EnableLog);
                    return;
                }
                AdsManager.Log(ConstValue.PlimoAds, "Requested ads infor", EnableLog);
                isInforAdsAble = true;
                // Has to be set before onDone runs, because RequestAdsAssets returns at once while
                // adsStats is null.
                adsStats = parsed;
                onDone();
            });
        });
    }

    void RequestAdsAssets()
    {
        if (isRequestingAdsAssets || isAdsAssetsAble || adsStats == null) return;
        AdsManager.Log(ConstValue.PlimoAds, "Requesting ads assets ...", EnableLog);
        isRequestingAdsAssets = true;
        listAdAssets ??= new AdAsset?[adsStats.data.Length];
        // The asset list can also be set from outside through ListAdAssets, so its length may
        // differ from the answer's; both bounds keep the index inside each array.
        for (int i = 0; i < listAdAssets.Length && i < adsStats.data.Length; i++)
        {
            // A for loop has one variable for all its rounds, so the callback needs its own copy.
            // With three ads, each would otherwise report index 3, past the end of the array.
            int index = i;
            // the video's file name is fixed by the index, never taken from the server
            listAdAssets[i] ??= new AdAsset(adsStats.data[i], ConstValue.GetVideoClipShortPath(i), this, EnableLog)
            {
                OnAble = () => AssetAble(index),
                OnVideoSaved = KeepMediaWithinBudget,
            };
            // The callbacks are attached when the asset is made, before its downloads start, so
            // even an early finish is reported.
            if (!listAdAssets[i]!.IsDownloading) listAdAssets[i]!.StartDownloads();
        }
    }

    void AssetAble(int index)
    {
        AdsManager.Log(ConstValue.PlimoAds, string.Format(System.Globalization.CultureInfo.InvariantCulture, "Request ads assets success: {0}", index), EnableLog);
        // Only the first usable ad goes on to become the saved default and to raise
        // UpdateAdsAssets; later ones are just logged and found by GetAdAsset.
        if (isAdsAssetsAble) return;
        // Set before the handlers run, so one that reads HasAdsFromServer already sees this ad
        // counted.
        isAdsAssetsAble = true;
        SaveDefault(listAdAssets![index]!, index);
        var raise = updateAdsAssets;
        // Handlers are started one at a time, each by its own Guard.Run, because in a plain
        // multicast call an exception from one would skip those after it.
        if (raise != null) foreach (var d in raise.GetInvocationList()) Guard.Run((Action)d, "UpdateAdsAssets");
    }

    /// <summary>
    /// The house-ad videos share the disk with the save: when they fill more than their part of it, the oldest
    /// are let go (their ads are not shown again this run), the default ad's video last, the one just saved never
    /// unless it alone is too large.
    /// </summary>
    void KeepMediaWithinBudget(string justSaved)
    {
        var limits = HouseAdLimits.Current;
        var root = Rt.Data.Root;
        List<FileInfo> media;
        try
        {
            // Only the default video and numbered server videos are counted and may be deleted;
            // other mp4 files in the folder are left alone.
            media = new DirectoryInfo(root).GetFiles("*.mp4")
                .Where(f => f.Name == ConstValue.DefaultVideoClipPath || IsServerVideo(f.Name)).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Pebblewood.Engine.Log.Warning("House ads: cannot look at the media folder: " + e.Message); return; }
        long total = media.Sum(f => f.Length);
        if (total <= limits.MediaFolderBytes) return;
        // The parameter is compared with FullName, so it has to be a full path. Server videos sort
        // as 0 and the default as 1, each group oldest first, and the file just saved is appended
        // last. With a limit of 256 MB and five videos of 60 MB, the first in this order goes and
        // the remaining 240 MB fit.
        var order = media.Where(f => f.FullName != justSaved)
            .OrderBy(f => f.Name == ConstValue.DefaultVideoClipPath ? 1 : 0).ThenBy(f => f.LastWriteTimeUtc)
            .Append(media.FirstOrDefault(f => f.FullName == justSaved)).Where(f => f != null).ToList();
        foreach (var f in order)
        {
            if (total <= limits.MediaFolderBytes) break;
            // A file that cannot be deleted still counts towards the total, so the next one in
            // order is tried in its place.
            if (!FileLib.DeleteFile(f!.Name)) continue;
            // FileInfo keeps the length it read for the sum above, so it can still be used after
            // the file is gone.
            total -= f.Length;
            Pebblewood.Engine.Log.Warning($"House ads: the ad videos are over {limits.MediaFolderBytes} bytes; let go of '{f.Name}' ({f.Length} bytes)");
            // The asset whose file was deleted is told so, matched by full path, as it would
            // otherwise still point at that file.
            if (listAdAssets != null)
                foreach (var a in listAdAssets) if (a != null && a.FullPathVideoClip == f.FullName) a.LetGoOfVideo();
            // The default ad cannot be played without its video, so it is withdrawn for this run
            // as well.
            if (f.Name == ConstValue.DefaultVideoClipPath && defaultAssets != null) { defaultAssets = null; isDefaultAssetsAble = false; }
        }
    }

    static bool IsServerVideo(string name)
    {
        const string prefix = "temp_video_", suffix = ".mp4";
        // The length check is needed because All is true for an empty text: temp_video_3.mp4
        // passes, temp_video_.mp4 and temp_video_a.mp4 do not.
        return name.StartsWith(prefix, StringComparison.Ordinal) && name.EndsWith(suffix, StringComparison.Ordinal)
            && name.Length > prefix.Length + suffix.Length && name[prefix.Length..^suffix.Length].All(char.IsAsciiDigit);
    }

    /// <summary>
    /// Writes the pieces that LoadDefaultAssets reads in the next run; the defaultAssets object of
    /// this run is not replaced.
    /// </summary>
    void SaveDefault(AdAsset asset, int index)
    {
        AdsManager.Log(ConstValue.PlimoAds, "Override default assets", EnableLog);
        Rt.Settings.SetString(ConstValue.DefaultTitleKey, asset.NameGame);
        Rt.Settings.SetString(ConstValue.DefaultUrlGameKey, asset.UrlGame);
        if (FileLib.ConvertSpriteToBytes(asset.Icon) is { } icon) FileLib.SaveFileOnDisk(ConstValue.DefaultIconPath, icon);
        if (FileLib.ConvertSpriteToBytes(asset.Banner) is { } banner) FileLib.SaveFileOnDisk(ConstValue.DefaultBannerPath, banner);
        if (FileLib.CheckFileOnDisk(ConstValue.DefaultVideoClipPath)) FileLib.DeleteFile(ConstValue.DefaultVideoClipPath);
        // The copy is a second file of the same size beside the server video, so the folder's
        // budget is checked again, with the copy as the file to spare longest.
        if (FileLib.CopyFile(ConstValue.GetVideoClipShortPath(index), ConstValue.DefaultVideoClipPath)
            && FileLib.ConvertShortPathToFullPath(ConstValue.DefaultVideoClipPath) is { } copied)
            KeepMediaWithinBudget(copied);
    }

    /// <summary>A random usable server ad, else the default ad (asking the server for ads of its own), else none.</summary>
    public AdAsset? GetAdAsset()
    {
        if (listAdAssets != null)
        {
            // Able is asked at each call, since an ad can lose its video to the budget. The list
            // holds indexes, so with ads 0 and 2 usable it is [0, 2].
            var usable = Enumerable.Range(0, listAdAssets.Length).Where(i => listAdAssets[i] is { Able: true }).ToList();
            if (usable.Count > 0) return listAdAssets[RandomMaster.RandomInList(usable)];
        }
        if (isDefaultAssetsAble)
        {
            // The default ad is returned at once; the request only prepares server ads for later
            // calls.
            RequestInforAndDownloadAdsAssets();
            return defaultAssets;
        }
        return null;
    }

    /// <summary>
    /// Returns true only when the view has been told to show an ad; the outcome then arrives
    /// through the callbacks.
    /// </summary>
    public bool ShowRewardVideo(Action? onSuccess, Action? onClosed)
    {
        // With house ads blocked the reward is given straight away without a video, and false says
        // that no view was opened.
        if (config is { IsBlockAds: true })
        {
            onSuccess?.Invoke();
            return false;
        }
        var asset = videoSupported && ParentSettings.AdsOn ? GetAdAsset() : null;
        // The view is asked for only when there is an ad, so a call without one does not build it
        // for nothing.
        var view = asset != null ? VideoRewardAds : null;
        if (asset == null || view == null)
        {
            AdsManager.Log(ConstValue.RewardVideo, "Show failed: ad not ready. Invoke onClosed callback.", EnableLog);
            onClosed?.Invoke();
            // A failed show also asks for the ads again, so that a later call may find one ready.
            RequestInforAndDownloadAdsAssets();
            return false;
        }
        AdsManager.Log(ConstValue.RewardVideo, "Show start...", EnableLog);
        view.Show(asset, success =>
        {
            // The reward comes before the closing callback, so code run on closing already finds
            // it given; a video ended without success only closes.
            if (success) onSuccess?.Invoke();
            onClosed?.Invoke();
        });
        return true;
    }
}
