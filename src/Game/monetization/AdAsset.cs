using Pebblewood.Engine;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Services;

namespace Pebblewood.Game.Monetization;

/// <summary>One displayable house ad: the promoted app's icon, banner, video file, name and store page.</summary>
public sealed class AdAsset
{
    /// <summary>Called once, when icon, banner and video are all there.</summary>
    public Action? OnAble;

    Sprite? icon, banner;
    string fullPathVideoClip = "";
    readonly string nameGame, urlGame;
    readonly DownloadTex? downloadIcon, downloadBanner;
    readonly DownloadVideoClip? downloadVideoClip;
    bool able, isDownloading;
    readonly bool[] checks = new bool[3];

    public Sprite? Icon => icon;
    public Sprite? Banner => banner;
    public string FullPathVideoClip => fullPathVideoClip;
    public string NameGame => nameGame;
    public string UrlGame => urlGame;
    public bool Able => able;
    public bool IsDownloading => isDownloading;
    /// <summary>Icon, banner, video present, in this order.</summary>
    public IReadOnlyList<bool> Checks => checks;

    /// <summary>Told the full path of the video once it is on disk, before the ad counts as usable.</summary>
    public Action<string>? OnVideoSaved;

    /// <summary>A server ad, to be downloaded; its video goes to the fixed file <paramref name="videoShortPath"/>.</summary>
    public AdAsset(AdsInfor infor, string videoShortPath, SafeCallBack host, bool enableLog, HouseAdLimits? limits = null)
    {
        limits ??= HouseAdLimits.Current;
        nameGame = infor.title ?? "";
        urlGame = infor.install_url ?? "";
        downloadIcon = new DownloadTex(host, "icon", infor.icon ?? "", enableLog) { MaxBytes = limits.IconBytes, MaxSide = limits.IconMaxSide, OnComplete = s => Take(0, () => icon = s) };
        downloadBanner = new DownloadTex(host, "banner", infor.banner ?? "", enableLog) { MaxBytes = limits.BannerBytes, MaxSide = limits.BannerMaxSide, OnComplete = s => Take(1, () => banner = s) };
        downloadVideoClip = new DownloadVideoClip(host, "video clip", infor.video_url ?? "", videoShortPath, enableLog) { MaxBytes = limits.VideoBytes, OnComplete = p => Take(2, () => { fullPathVideoClip = p; OnVideoSaved?.Invoke(p); }) };
    }

    /// <summary>The video was deleted to keep the media folder within its size: the ad is no longer shown this run.</summary>
    public void LetGoOfVideo()
    {
        fullPathVideoClip = "";
        checks[2] = false;
        able = false;
        isDownloading = false;
    }

    /// <summary>The default ad read from disk: usable at once.</summary>
    public AdAsset(Sprite icon, Sprite banner, string fullPathVideoClip, string nameGame, string urlGame)
    {
        this.icon = icon;
        this.banner = banner;
        this.fullPathVideoClip = fullPathVideoClip;
        this.nameGame = nameGame;
        this.urlGame = urlGame;
        able = true;
        checks[0] = checks[1] = checks[2] = true;
    }

    /// <summary>Starts the three downloads.</summary>
    public void StartDownloads()
    {
        if (able || downloadIcon == null) return;
        isDownloading = true;
        downloadIcon.Request();
        downloadBanner!.Request();
        downloadVideoClip!.Request();
    }

    void Take(int part, Action store)
    {
        store();
        // storing the video may have let go of it again, when it alone is over the folder's size
        if (part == 2 && fullPathVideoClip.Length == 0) return;
        checks[part] = true;
        if (able || !checks.All(c => c)) return;
        able = true;
        isDownloading = false;
        OnAble?.Invoke();
    }
}

/// <summary>
/// A download that retries on the back-off table for as long as the game runs, waiting for the internet while the
/// device is offline. Only https addresses (plain http to this machine) are fetched; any other is refused for good.
/// </summary>
public abstract class DownloadAssets
{
    public static readonly float[] retryTimes = { 0, 2, 5, 10, 20, 60, 60, 120, 120, 240, 240, 400, 400, 600 };

    protected bool isDownloaded, isRequesting;
    protected int retryTurn;
    protected readonly string assetName;
    protected readonly bool enableLog;
    protected readonly SafeCallBack safeCallBackControl;
    protected readonly string url;

    public bool IsDownloaded => isDownloaded;
    public int RetryTurn => retryTurn;
    /// <summary>The address cannot be fetched (no address, or not https).</summary>
    public bool IsRefused { get; private set; }

    protected DownloadAssets(SafeCallBack host, string assetName, string url, bool enableLog)
    {
        safeCallBackControl = host;
        this.assetName = assetName;
        this.url = url;
        this.enableLog = enableLog;
    }

    /// <summary>https, or plain http to this machine, without a user part; anything else is refused.</summary>
    public static bool IsFetchable(string url, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(url)) { reason = "no address"; return false; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { reason = "not an address"; return false; }
        // as the opener: a name and password in an address are not sent anywhere
        if (!string.IsNullOrEmpty(uri.UserInfo)) { reason = "an address with a user part"; return false; }
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        if (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback) return true;
        reason = $"the scheme '{uri.Scheme}' is not fetched (https only)";
        return false;
    }

    /// <summary>Schedules the download after the current back-off delay, unless one is scheduled or done.</summary>
    public void Request()
    {
        if (isRequesting || isDownloaded || IsRefused) return;
        if (!IsFetchable(url, out var reason))
        {
            IsRefused = true;
            AdsManager.LogError(ConstValue.PlimoAds, $"Download refused: {assetName}: {reason}");
            return;
        }
        if (retryTurn >= retryTimes.Length) retryTurn = retryTimes.Length - 1;
        isRequesting = true;
        float delay = retryTimes[retryTurn];
        AdsManager.Log(ConstValue.PlimoAds, string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Will Request after {0}s, retry={1}, name={2}", delay, retryTurn, assetName), enableLog);
        safeCallBackControl.DelayCallback(delay, () =>
        {
            if (InternetManager.IsInternetAvailable) { Download(); return; }
            AdsManager.LogError(ConstValue.PlimoAds, "Request " + assetName + ": Waiting for internet...");
            InternetManager.WaitInternet(safeCallBackControl, Download);
        });
    }

    protected abstract void Download();

    /// <summary>The answer is larger than this medium may be: asking again brings the same, so it is not asked again.</summary>
    protected void RefusedForGood(string why)
    {
        isRequesting = false;
        IsRefused = true;
        AdsManager.LogError(ConstValue.PlimoAds, $"Download refused: {assetName}: {why}");
    }

    protected void Succeeded()
    {
        AdsManager.Log(ConstValue.PlimoAds, "Download success: " + assetName, enableLog);
        retryTurn = 0;
        isDownloaded = true;
        isRequesting = false;
    }

    protected void Failed()
    {
        AdsManager.LogError(ConstValue.PlimoAds, "Download fail: " + assetName);
        isRequesting = false;
        retryTurn++;
        Request();
    }
}

/// <summary>Downloads a picture.</summary>
public sealed class DownloadTex(SafeCallBack host, string assetName, string url, bool enableLog) : DownloadAssets(host, assetName, url, enableLog)
{
    public Action<Sprite>? OnComplete;
    public long MaxBytes { get; init; } = HttpLimits.Image;
    public int MaxSide { get; init; } = Pebblewood.Engine.Art.ImageBytes.MaxSide;

    protected override void Download()
    {
        if (safeCallBackControl.IsDestroyed) return;
        FileLib.DownloadTexture(safeCallBackControl, url, (ok, sprite) =>
        {
            if (ok && sprite != null) { Succeeded(); OnComplete?.Invoke(sprite); }
            else Failed();
        }, maxBytes: MaxBytes, maxSide: MaxSide, onRefused: RefusedForGood);
    }
}

/// <summary>Downloads a video into its fixed file of the data folder.</summary>
public sealed class DownloadVideoClip(SafeCallBack host, string assetName, string url, string shortPath, bool enableLog) : DownloadAssets(host, assetName, url, enableLog)
{
    public Action<string>? OnComplete;
    public string ShortPath => shortPath;
    public long MaxBytes { get; init; } = HttpLimits.Video;

    protected override void Download()
    {
        if (safeCallBackControl.IsDestroyed) return;
        FileLib.DownloadAndSaveVideo(safeCallBackControl, url, shortPath, (ok, full) =>
        {
            if (ok && full != null) { Succeeded(); OnComplete?.Invoke(full); }
            else Failed();
        }, maxBytes: MaxBytes, onRefused: RefusedForGood);
    }
}
