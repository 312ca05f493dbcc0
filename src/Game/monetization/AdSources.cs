using Pebblewood.Engine;

namespace Pebblewood.Game.Monetization;

/// <summary>What the facade needs of the mobile ad network adapter.</summary>
public interface IRewardVideoSource
{
    void Setup();
    /// <summary>A rewarded video is loaded. Asking may schedule a load when none is.</summary>
    bool HasRewardVideo { get; }
    /// <summary>Shows the loaded video; <paramref name="onSuccess"/> when the reward is earned, <paramref name="onClosed"/> when it closes; both on the main thread.</summary>
    void ShowRewardVideo(Action? onSuccess, Action? onClosed);
    /// <summary>Raised each time a rewarded video has loaded.</summary>
    event Action? OnRewardAdLoaded;
}

/// <summary>What the facade needs of the house-ad manager.</summary>
public interface IHouseVideoSource
{
    void Setup();
    /// <summary>Server ads are downloaded and usable.</summary>
    bool HasAdsFromServer { get; }
    /// <summary>The built-in default ad is usable.</summary>
    bool IsDefaultAssetsAble { get; }
    /// <summary>The number of house ads the server allows (its last answer's ad_count).</summary>
    int AdsStatsAdCount { get; }
    /// <summary>True when a house video started; false when there was none, after calling <paramref name="onClosed"/> itself.</summary>
    bool ShowRewardVideo(Action? onSuccess, Action? onClosed);
}

/// <summary>The ad network until its adapter exists: never has a video; a show request is closed in the next frame.</summary>
public sealed class NoAdNetwork : SafeCallBack, IRewardVideoSource
{
    public event Action? OnRewardAdLoaded { add { } remove { } }
    public void Setup() { }
    public bool HasRewardVideo => false;
    public void ShowRewardVideo(Action? onSuccess, Action? onClosed) => SafeCallback(onClosed);
}

/// <summary>The house network until its manager exists: no server ads and no default ad.</summary>
public sealed class NoHouseAds : SafeCallBack, IHouseVideoSource
{
    public void Setup() { }
    public bool HasAdsFromServer => false;
    public bool IsDefaultAssetsAble => false;
    public int AdsStatsAdCount => 0;
    public bool ShowRewardVideo(Action? onSuccess, Action? onClosed)
    {
        onClosed?.Invoke();
        return false;
    }
}
