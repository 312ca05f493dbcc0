using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Monetization;

namespace Pebblewood.Game.Services;

/// <summary>The data assets and texts of the data and service parts, registered where nothing else is.</summary>
public static class ServiceAssets
{
    /// <summary>The remote document used until the first fetch: nothing locked, nothing forced.</summary>
    public const string DefaultRemoteConfig = "{\"is_config_ad\": false, \"config_replay_running_ad\": false, \"is_force_change\": false}";

    public static void RegisterDefaults(ResourceRegistry resources)
    {
        GameDataSO.RegisterDefault(resources);
        if (!resources.Contains(LocalDataManager.AssetName)) resources.RegisterFactory(LocalDataManager.AssetName, () => new LocalDataManager());
        if (!resources.Contains(AdAnalytics.AssetName)) resources.RegisterFactory(AdAnalytics.AssetName, () => new AdAnalytics());
        if (!resources.Contains(PushMessaging.AssetName)) resources.RegisterFactory(PushMessaging.AssetName, () => new PushMessaging());
        MonetizationAssets.RegisterDefaults(resources);
        if (!resources.Contains(GameServices.DefaultsResource)) resources.Register(GameServices.DefaultsResource, DefaultRemoteConfig);
    }
}
