using Pebblewood.Engine;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Monetization;

/// <summary>
/// The one way the game offers rewarded videos. It picks the source of each video (the ad network, or every
/// third video the house network while it has server ads and has not been clicked), counts videos in stored
/// settings, and lets the house network stand in when the ad network has nothing loaded.
/// Made on first use on a persistent node named "AdsManager"; lives for the whole run.
/// </summary>
public sealed class AdsManager : Component
{
    static readonly RuntimeSlot<AdsManager> slot = new();

    /// <summary>Invoked each time the ad network reports a loaded video; nothing in the game sets it.</summary>
    public Action? OnRewardAvailable;

    IRewardVideoSource networkAds = null!;
    IHouseVideoSource plimoAdsControl = null!;

    public IRewardVideoSource NetworkAds => networkAds;
    public IHouseVideoSource PlimoAdsControl => plimoAdsControl;

    public static AdsManager Instance
    {
        get
        {
            if (slot.Live() is { } i) return i;
            var made = slot.Set(new Node(ResourceNames.AdsManagerObject).AddComponent<AdsManager>());
            made.Setup();
            return made;
        }
    }

    public static bool HasInstance => slot.HoldsUndestroyed();

    void Setup()
    {
        Node.MarkPersistent();
        UseSources(Node.AddComponent<AdNetworkAdapter>(), Node.AddComponent<PlimoAdsManager>());
    }

    /// <summary>
    /// Puts sources behind the facade and sets them up: the ad network adapter and the house network at
    /// creation; tests call it with sources of their own.
    /// </summary>
    public void UseSources(IRewardVideoSource adNetwork, IHouseVideoSource? house = null)
    {
        ArgumentNullException.ThrowIfNull(adNetwork);
        if (networkAds != null) networkAds.OnRewardAdLoaded -= Event_OnRewardAvailable;
        networkAds = adNetwork;
        networkAds.Setup();
        if (house != null || plimoAdsControl == null)
        {
            plimoAdsControl = house ?? Node.AddComponent<NoHouseAds>();
            plimoAdsControl.Setup();
        }
        networkAds.OnRewardAdLoaded += Event_OnRewardAvailable;
    }

    /// <summary>Does nothing; <c>AdsManager.Instance.Preload()</c> makes the manager.</summary>
    public void Preload() { }

    /// <summary>Moves the manager's node under <paramref name="parent"/>.</summary>
    public void Preload(Node parent)
    {
        if (parent == null || parent.IsDying) return;
        Node.SetParent(parent);
    }

    public void Event_OnRewardAvailable() => OnRewardAvailable?.Invoke();

    /// <summary>A rewarded video can be shown now (asking the ad network may make it start a load).</summary>
    public bool HasRewardVideo
    {
        get
        {
            if (networkAds.HasRewardVideo) return true;
            if (plimoAdsControl.IsDefaultAssetsAble) return true;
            return plimoAdsControl.HasAdsFromServer;
        }
    }

    /// <summary>
    /// Shows a rewarded video: <paramref name="onSuccess"/> when the reward is earned, <paramref name="onClosed"/>
    /// when it closes or none can be shown. Each is called at most once.
    /// </summary>
    public void ShowRewardVideo(Action? onSuccess, Action? onClosed)
    {
        onSuccess = Once(onSuccess);
        onClosed = Once(onClosed);
        if (!HasRewardVideo)
        {
            onClosed?.Invoke();
            return;
        }
        var settings = Rt.Settings;
        int shown = settings.GetInt(ConstValue.ShowAdCountKey, 0);
        int shownHouse = settings.GetInt(ConstValue.ShowPlimoAdCountKey, 0);
        int clicks = settings.GetInt(ConstValue.ClickPlimoAdCountKey, 0);

        bool houseFirst = plimoAdsControl.HasAdsFromServer && shown % 3 == 2 && clicks == 0
                          && shownHouse < plimoAdsControl.AdsStatsAdCount;
        if (!houseFirst && networkAds.HasRewardVideo)
        {
            settings.SetInt(ConstValue.ShowAdCountKey, shown + 1);
            networkAds.ShowRewardVideo(onSuccess, onClosed);
            return;
        }
        if (plimoAdsControl.ShowRewardVideo(onSuccess, onClosed))
        {
            settings.SetInt(ConstValue.ShowAdCountKey, shown + 1);
            settings.SetInt(ConstValue.ShowPlimoAdCountKey, shownHouse + 1);
        }
    }

    static Action? Once(Action? a)
    {
        if (a == null) return null;
        bool called = false;
        return () => { if (called) return; called = true; a(); };
    }

    /// <summary>An information line of the ad parts, written only when <paramref name="enableLog"/> is on.</summary>
    public static void Log(string title, string msg, bool enableLog)
    {
        if (enableLog) Pebblewood.Engine.Log.Info("<color=green>Ads log [" + title + "]:</color> " + msg);
    }

    /// <summary>An error line of the ad parts, always written.</summary>
    public static void LogError(string title, string msg)
        => Pebblewood.Engine.Log.Error("<color=red>Ads log [" + title + "]:</color> " + msg);

    protected override void OnDestroy()
    {
        if (networkAds != null) networkAds.OnRewardAdLoaded -= Event_OnRewardAvailable;
        slot.Release(this);
    }
}
