using Pebblewood.Engine;
using Pebblewood.Game.Monetization;

namespace Pebblewood.Game.Tests.Monetization;

/// <summary>An ad network whose video answers in the next frame, as an SDK answering on its own thread does.</summary>
public sealed class FakeAdNetwork : IRewardVideoSource
{
    public bool Has;
    public bool Rewards = true;
    public int Shows, SetupCalls;
    public event Action? OnRewardAdLoaded;
    public void Setup() => SetupCalls++;
    public bool HasRewardVideo => Has;

    public void ShowRewardVideo(Action? onSuccess, Action? onClosed)
    {
        Shows++;
        Runtime.Current!.MainThread.Post(() =>
        {
            if (Rewards) onSuccess?.Invoke();
            onClosed?.Invoke();
        });
    }

    public void RaiseLoaded() => OnRewardAdLoaded?.Invoke();
}

/// <summary>A house network with server ads and a default ad as the test sets them.</summary>
public sealed class FakeHouse : IHouseVideoSource
{
    public bool FromServer, DefaultAd;
    public int Allowance = 10;
    public int Shows;
    public void Setup() { }
    public bool HasAdsFromServer => FromServer;
    public bool IsDefaultAssetsAble => DefaultAd;
    public int AdsStatsAdCount => Allowance;

    public bool ShowRewardVideo(Action? onSuccess, Action? onClosed)
    {
        if (!FromServer && !DefaultAd) { onClosed?.Invoke(); return false; }
        Shows++;
        onSuccess?.Invoke();
        onClosed?.Invoke();
        return true;
    }
}
