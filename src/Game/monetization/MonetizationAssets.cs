/*
 * Registers the ad configs and the rewarded-video view templates under their asset names, each
 * behind a Contains check, so an asset registered earlier under the same name is kept.
 */
using Pebblewood.Engine;

namespace Pebblewood.Game.Monetization;

/// <summary>The ad parts' data assets, made from the options and the stored settings of the run.</summary>
public static class MonetizationAssets
{
    public static void RegisterDefaults(ResourceRegistry resources)
    {
        foreach (var name in new[] { AdNetworkConfig.AndroidAsset, AdNetworkConfig.OtherAsset })
            if (!resources.Contains(name)) resources.RegisterFactory(name, () => AdNetworkConfig.Default(AdsOptions.Current));
        // The factory reads Runtime.Current only when it is run, so a run must exist when the
        // config is made, not yet when it is registered.
        if (!resources.Contains(PlimoAdsConfig.AssetName))
            resources.RegisterFactory(PlimoAdsConfig.AssetName, () => PlimoAdsConfig.FromSettings(AdsOptions.Current, Runtime.Current!.Settings));
        if (!resources.Contains(VideoRewardAdsFormat.LandscapeTemplate))
            resources.RegisterTemplate(VideoRewardAdsFormat.LandscapeTemplate, parent => VideoRewardAdsFormat.Build(parent, portrait: false));
        if (!resources.Contains(VideoRewardAdsFormat.PortraitTemplate))
            resources.RegisterTemplate(VideoRewardAdsFormat.PortraitTemplate, parent => VideoRewardAdsFormat.Build(parent, portrait: true));
    }
}
