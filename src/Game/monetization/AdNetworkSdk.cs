namespace Pebblewood.Game.Monetization;

/// <summary>How much the network may show; the game is for small children, so the lowest rating.</summary>
public enum MaxAdContentRating { G, PG, T, MA }

/// <summary>The settings every ad request of the app carries.</summary>
public sealed record AdRequestConfiguration
{
    /// <summary>"true": treat every request as directed at children.</summary>
    public string TagForChildDirectedTreatment { get; init; } = "true";
    /// <summary>"true": the user is under the age of consent.</summary>
    public string TagForUnderAgeOfConsent { get; init; } = "true";
    public MaxAdContentRating MaxAdContentRating { get; init; } = MaxAdContentRating.G;
}

public enum AdapterState { NotReady, Ready }

/// <summary>The state of one mediation adapter, as the network reports it at initialisation.</summary>
public sealed record AdapterStatus(string Name, AdapterState State);

/// <summary>What the reward of a watched video is worth.</summary>
public readonly record struct AdReward(string Type, double Amount);

/// <summary>What a paid event carries: the amount in micros of the currency.</summary>
public readonly record struct AdValue(long ValueMicros, string CurrencyCode);

/// <summary>
/// One loaded rewarded video of an ad network. Its events may be raised on any thread.
/// </summary>
public interface IRewardedAd
{
    bool CanShowAd();
    /// <summary>Shows the video full screen; <paramref name="onReward"/> when the reward is earned.</summary>
    void Show(Action<AdReward> onReward);
    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdFullScreenContentClosed;
    event Action? OnAdImpressionRecorded;
    event Action? OnAdClicked;
    event Action<string>? OnAdFullScreenContentFailed;
    event Action<AdValue>? OnAdPaid;
    void Destroy();
}

/// <summary>
/// An ad network as the adapter reaches it. Every answer may come on any thread; the adapter
/// brings each one to the main thread itself.
/// </summary>
public interface IAdNetworkSdk
{
    /// <summary>The global configuration of every later request.</summary>
    void SetRequestConfiguration(AdRequestConfiguration configuration);
    void Initialize(string appId, Action<IReadOnlyList<AdapterStatus>> onComplete);
    /// <summary>Loads a rewarded video for the ad unit: either an ad or an error text.</summary>
    void LoadRewarded(string adUnitId, Action<IRewardedAd?, string?> onLoaded);
}

/// <summary>
/// The desktop's ad network: there is none. Initialisation completes with no adapters and a load is
/// taken and never filled, so the game behaves exactly as it does with no network, and says nothing.
/// </summary>
public sealed class DesktopAdSdk : IAdNetworkSdk
{
    public AdRequestConfiguration? Configuration { get; private set; }
    public int Loads { get; private set; }

    public void SetRequestConfiguration(AdRequestConfiguration configuration) => Configuration = configuration;

    public void Initialize(string appId, Action<IReadOnlyList<AdapterStatus>> onComplete)
        => Task.Run(() => onComplete(Array.Empty<AdapterStatus>()));

    public void LoadRewarded(string adUnitId, Action<IRewardedAd?, string?> onLoaded) => Loads++;
}
