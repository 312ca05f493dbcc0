using System.Globalization;
using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Services;
using Pebblewood.Game.Ui;

namespace Pebblewood.Game.Monetization;

/// <summary>Choices made before the ads facade is first used (command line, tests).</summary>
public sealed class AdsOptions
{
    public static AdsOptions Current { get => current.Value; set => current.Value = value; }
    static readonly Ambient<AdsOptions> current = new(new AdsOptions());

    /// <summary>The test network instead of the desktop's, which never fills.</summary>
    public bool TestAds;
    /// <summary>An ad network of the caller's own; wins over <see cref="TestAds"/>.</summary>
    public IAdNetworkSdk? Sdk;
    /// <summary>Base address of the house-ad network ("…/api/v1"); none leaves house ads off.</summary>
    public string? HouseAdsUrl;
    /// <summary>Access token of the house-ad network.</summary>
    public string? HouseAdsKey;
    /// <summary>Address of the IP-geolocation look-up; overrides the stored setting.</summary>
    public string? IpLookupUrl;
    /// <summary>How much of the house network's answers is taken; none: <see cref="HouseAdLimits.Default"/>.</summary>
    public HouseAdLimits? HouseLimits;

    public static bool IsAndroid => OperatingSystem.IsAndroid();
}

/// <summary>The ad network's settings for one platform; a data asset ("Admob config android" / "Admob config ios").</summary>
public sealed class AdNetworkConfig
{
    public const string AndroidAsset = "Admob config android";
    public const string OtherAsset = "Admob config ios";
    public static string AssetName => AdsOptions.IsAndroid ? AndroidAsset : OtherAsset;

    public bool enableLog;
    public bool useTestID;
    public bool isBlockAds;
    public bool requestOnLoadFailed = true;
    public string appID = "";
    public bool useRewardVideoAd;
    public string rewardVideoID = "";

    public bool EnableLog => enableLog;
    public bool UseTestID => useTestID;
    public bool IsBlockAds { get => isBlockAds; set => isBlockAds = value; }
    public bool RequestOnLoadFailed => requestOnLoadFailed;

    public string AppId => useTestID
        ? (AdsOptions.IsAndroid ? "ca-app-pub-3940256099942544~3347511713" : "ca-app-pub-3940256099942544~1458002511")
        : appID;

    public bool UseRewardVideoAd => useRewardVideoAd;

    public string RewardVideoID => !useRewardVideoAd ? ""
        : useTestID ? (AdsOptions.IsAndroid ? "ca-app-pub-3940256099942544/5224354917" : "ca-app-pub-3940256099942544/1712485313")
        : rewardVideoID;

    /// <summary>The desktop's values: our own ids (the desktop network takes any), test ids with the test network.</summary>
    public static AdNetworkConfig Default(AdsOptions o) => new()
    {
        enableLog = o.TestAds,
        useTestID = o.TestAds,
        appID = "pebblewood-desktop",
        useRewardVideoAd = true,
        rewardVideoID = "pebblewood-replay-run",
    };
}

/// <summary>
/// The mobile ad network behind the facade: keeps one rewarded video loaded, retries failed loads on the
/// back-off table, waits for the internet while offline, and hands every answer of the network to the
/// main thread before anything of the game sees it.
/// </summary>
public sealed class AdNetworkAdapter : SafeCallBack, IRewardVideoSource
{
    public const string RewardFormat = "RewardedVideo";
    public static readonly int[] RetryTimes = { 0, 2, 5, 10, 20, 60, 60, 120, 120, 240, 240, 400, 400, 600 };

    IRewardedAd? rewardVideo;
    Action? onRewardSuccess, onRewardClose;
    bool isRequestingRewardVideo;
    int retryRewardItem;
    AdNetworkConfig? config;
    IAdNetworkSdk? sdk;
    bool setUp, toldOff;

    public event Action? OnRewardAdLoaded;

    public AdNetworkConfig? Config => config;
    public IAdNetworkSdk? Sdk => sdk;
    /// <summary>Index into the back-off table of the next load.</summary>
    public int RetryIndex => retryRewardItem;
    public bool IsRequesting => isRequestingRewardVideo;
    public bool IsInternetAvailable => InternetManager.IsInternetAvailable;

    public void Setup()
    {
        if (setUp) return;
        // with ads off nothing of the network starts; it starts when they are switched on and a video is asked for
        if (!ParentSettings.AdsOn)
        {
            if (!toldOff) Pebblewood.Engine.Log.Info("[Ads.Admob] ads are off: the ad network is not started");
            toldOff = true;
            return;
        }
        setUp = true;
        config = LoadSource.LoadObject<AdNetworkConfig>(AdNetworkConfig.AssetName);
        if (config == null)
        {
            Pebblewood.Engine.Log.Error($"Create <color=yellow>{AdNetworkConfig.AssetName}</color> SO");
            return;
        }
        if (config.IsBlockAds) return;
        if (!config.UseTestID && config.UseRewardVideoAd && string.IsNullOrEmpty(config.rewardVideoID))
            AdsManager.LogError(ConstValue.RewardVideo, "slot id was not config!");
        AdsManager.Log("", "Start Initializing: appID = " + config.AppId
            + string.Format(CultureInfo.InvariantCulture, ", useRewardVideo={0}", config.UseRewardVideoAd ? "True" : "False"), config.EnableLog);

        var o = AdsOptions.Current;
        sdk = o.Sdk ?? (o.TestAds ? new TestAdSdk() : new DesktopAdSdk());
        // a game for small children: every request is child-directed, under the age of consent, rated G
        sdk.SetRequestConfiguration(new AdRequestConfiguration());
        sdk.Initialize(config.AppId, statuses => SafeCallback(() => OnInitialized(statuses)));
    }

    void OnInitialized(IReadOnlyList<AdapterStatus> statuses)
    {
        foreach (var s in statuses) Pebblewood.Engine.Log.Info($"Adapter {s.Name} is {s.State}");
        RequestRewardVideo();
    }

    public void Log(string adType, string msg)
    {
        if (config is { EnableLog: true }) Pebblewood.Engine.Log.Info("[Ads.Admob." + adType + "] " + msg);
    }

    public void LogError(string adType, string msg) => Pebblewood.Engine.Log.Error("[Ads.Admob." + adType + "] " + msg);

    public bool HasRewardVideo
    {
        get
        {
            if (!ParentSettings.AdsOn) return false;
            if (!setUp) Setup();
            if (config == null || config.IsBlockAds) return false;
            if (rewardVideo != null && rewardVideo.CanShowAd()) return true;
            RequestRewardVideo();
            return false;
        }
    }

    /// <summary>Schedules a load after the back-off table's delay; nothing when one is already on its way.</summary>
    public void RequestRewardVideo()
    {
        if (config == null || sdk == null || config.IsBlockAds || !config.UseRewardVideoAd || isRequestingRewardVideo) return;
        if (retryRewardItem >= RetryTimes.Length) retryRewardItem = RetryTimes.Length - 1;
        int delay = RetryTimes[retryRewardItem];
        isRequestingRewardVideo = true;
        Log(RewardFormat, string.Format(CultureInfo.InvariantCulture, "Request after {0}s, retry={1}", delay, retryRewardItem));
        DelayCallback(delay, () =>
        {
            if (IsInternetAvailable) { StartLoad(); return; }
            // being offline is a state of the device, not a fault: a warning, once per scheduled attempt
            Pebblewood.Engine.Log.Warning("[Ads.Admob." + RewardFormat + "] Request: Waiting for internet...");
            // waiting for the network is no failure: the index stays where it is
            InternetManager.WaitInternet(this, StartLoad);
        });
    }

    void StartLoad()
    {
        if (sdk == null || config == null) return;
        Log(RewardFormat, "Request starting...");
        sdk.LoadRewarded(config.RewardVideoID, (ad, error) => SafeCallback(() => OnLoaded(ad, error)));
    }

    void OnLoaded(IRewardedAd? ad, string? error)
    {
        if (error != null)
        {
            Log(RewardFormat, "Rewarded ad failed to load with error: " + error);
            LoadFailed(error);
            return;
        }
        if (ad == null)
        {
            Log(RewardFormat, "Rewarded ad failed to load.");
            isRequestingRewardVideo = false;
            return;
        }
        Log(RewardFormat, "Rewarded ad loaded.");
        Log(RewardFormat, "OnAdLoaded.");
        retryRewardItem = 0;
        isRequestingRewardVideo = false;
        SafeCallback(() => OnRewardAdLoaded?.Invoke());
        rewardVideo?.Destroy();
        rewardVideo = ad;
        Subscribe(ad);
    }

    void LoadFailed(string message)
    {
        Pebblewood.Engine.Log.Error("RewardedVideoOnAdFailedToLoad: " + message);
        isRequestingRewardVideo = false;
        if (config is { RequestOnLoadFailed: true })
        {
            retryRewardItem++;
            RequestRewardVideo();
        }
    }

    void Subscribe(IRewardedAd ad)
    {
        // the network raises these on its own threads: each reaction runs on the main thread, and only for the ad still kept
        ad.OnAdFullScreenContentOpened += () => SafeCallback(() =>
        {
            if (rewardVideo != ad) return;
            Log(RewardFormat, "Rewarded ad opening.");
            Log(RewardFormat, "OnAdOpening...");
            Pebblewood.Engine.Log.Info("Here OnRewardOpening");
        });
        ad.OnAdFullScreenContentClosed += () => SafeCallback(() =>
        {
            if (rewardVideo != ad) return;
            Log(RewardFormat, "Rewarded ad closed.");
            Log(RewardFormat, "OnAdClosed.");
            TakeClose()?.Invoke();
            Spent(ad);
            RequestRewardVideo();
            Pebblewood.Engine.Log.Info("Here OnRewardClosed");
        });
        ad.OnAdImpressionRecorded += () => SafeCallback(() => Log(RewardFormat, "Rewarded ad recorded an impression."));
        ad.OnAdClicked += () => SafeCallback(() => Log(RewardFormat, "Rewarded ad recorded a click."));
        ad.OnAdFullScreenContentFailed += message => SafeCallback(() =>
        {
            if (rewardVideo != ad) return;
            LogError(RewardFormat, "OnAdFailedToShow: " + message + ".");
            onRewardSuccess = null;
            TakeClose()?.Invoke();
            Spent(ad);
            RequestRewardVideo();
            Pebblewood.Engine.Log.Info("Here OnRewardFailedToShow");
            Log(RewardFormat, "Rewarded ad failed to show with error: " + message);
        });
        ad.OnAdPaid += value => SafeCallback(() => Log(RewardFormat, string.Format(CultureInfo.InvariantCulture,
            "{0} (currency: {1}, value: {2}", "Rewarded ad received a paid event.", value.CurrencyCode, value.ValueMicros)));
    }

    /// <summary>A shown video is used up: the next readiness query or the close itself loads another.</summary>
    void Spent(IRewardedAd ad)
    {
        if (rewardVideo != ad) return;
        ad.Destroy();
        rewardVideo = null;
    }

    Action? TakeClose()
    {
        var c = onRewardClose;
        onRewardClose = null;
        onRewardSuccess = null;
        return c;
    }

    public void ShowRewardVideo(Action? onSuccess, Action? onClosed)
    {
        if (config is { IsBlockAds: true })
        {
            onSuccess?.Invoke();
            Pebblewood.Engine.Log.Info("Here 1");
            return;
        }
        if (HasRewardVideo)
        {
            onRewardSuccess = onSuccess;
            onRewardClose = onClosed;
            Log(RewardFormat, "Show start...");
            var ad = rewardVideo!;
            ad.Show(reward => SafeCallback(() =>
            {
                Log(RewardFormat, "Rewarded ad granted a reward: " + reward.Amount.ToString(CultureInfo.InvariantCulture));
                Log(RewardFormat, "OnEarnedReward successfully.");
                var s = onRewardSuccess;
                onRewardSuccess = null;
                s?.Invoke();
                Pebblewood.Engine.Log.Info("Here OnRewardEarnedReward");
            }));
            return;
        }
        Log(RewardFormat, "Show failed: ad not ready. Invoke onClosed callback.");
        onClosed?.Invoke();
        RequestRewardVideo();
    }
}
