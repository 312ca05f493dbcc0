using Pebblewood.Game.Activities;
using Pebblewood.Game.Data;

namespace Pebblewood.Game.Framework;

/// <summary>Fixed names in the built-in resource folder, and the names of the framework's own objects.</summary>
public static class ResourceNames
{
    public const string DataManager = "Data manager";
    public const string GameDataSO = "Data/GameDataSO";
    public const string TweenHelpersAsset = "Dotween manager";
    public const string LoadSceneCanvas = "Load scene canvas";
    public const string LoadSceneSettings = "Load scene settings";
    public const string AudioGlobal = "Audio global";
    public const string AudioPlayer = "Audio player";
    public const string AudioSetting = "Audio setting";
    public const string TutorialCanvas = "Tutorial Canvas";
    public const string GASetting = "GA setting";
    public const string FCMSetting = "FCM setting";
    public const string RemoteConfigDefaults = "remote_config_defaults";
    public const string AdNetworkConfigAndroid = "Admob config android";
    public const string AdNetworkConfigIos = "Admob config ios";
    public const string PlimoAdsConfig = "PlimoAds config";
    public const string VideoRewardAdsPortrait = "Video reward ads portrait";
    public const string VideoRewardAdsLandscape = "Video reward ads landscape";
    public const string SessionMakeCraftSO = "Session Make Craft SO";
    /// <summary>Template of a <c>SingletonResources</c> class: {0} and {1} are both the class name.</summary>
    public const string SingletonPrefabFormat = "Prefabs/{0}/{1}";
    /// <summary>Panel template below a panel root path: {0} the root, {1} the panel class.</summary>
    public const string PanelFormat = "{0}/{1}";

    /// <summary>Scene objects made on first access.</summary>
    public const string PersistentHostObject = "DDOL";
    public const string AdsManagerObject = "AdsManager";
}

/// <summary>The game's two scenes.</summary>
public static class SceneNames
{
    public const string First = "First";
    public const string Game = "Game";
}
