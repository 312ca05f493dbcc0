using Pebblewood.Engine;
using Tavi.FirebaseLib.FA;
using Tavi.FirebaseLib.FCM;

namespace Tavi;

/// <summary>The data assets and texts of the data and service parts, registered where nothing else is.</summary>
public static class ServiceAssets
{
    /// <summary>The remote document used until the first fetch: nothing locked, nothing forced.</summary>
    public const string DefaultRemoteConfig = "{\"is_config_ad\": false, \"config_replay_running_ad\": false, \"is_force_change\": false}";

    public static void RegisterDefaults(ResourceRegistry resources)
    {
        GameDataSO.RegisterDefault(resources);
        if (!resources.Contains(LocalDataManager.AssetName)) resources.RegisterFactory(LocalDataManager.AssetName, () => new LocalDataManager());
        if (!resources.Contains(GAManager.AssetName)) resources.RegisterFactory(GAManager.AssetName, () => new GAManager());
        if (!resources.Contains(FirebaseMessageManager.AssetName)) resources.RegisterFactory(FirebaseMessageManager.AssetName, () => new FirebaseMessageManager());
        Tavi.Ads.MonetizationAssets.RegisterDefaults(resources);
        if (!resources.Contains(FirebaseManager.DefaultsResource)) resources.Register(FirebaseManager.DefaultsResource, DefaultRemoteConfig);
    }
}
