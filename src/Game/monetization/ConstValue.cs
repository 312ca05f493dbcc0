namespace Pebblewood.Game.Monetization;

/// <summary>Constants shared by the ad parts: log titles, house-network commands, stored-settings keys and file names.</summary>
public static class ConstValue
{
    public const string RewardVideo = "RewardVideo";
    public const string PlimoAds = "plimo_ads";
    public const string Token = "token";
    public const string AdCount = "ad-count";
    public const string AdImpression = "ad-impression";
    public const string AdClick = "ad-click";
    public const string AdGet = "ad-get";
    public const string DefaultTitleKey = "default_title_plimo";
    public const string DefaultUrlGameKey = "default_url_plimo";
    public const string DefaultIconPath = "default_icon.png";
    public const string DefaultBannerPath = "default_banner.png";
    public const string DefaultVideoClipPath = "default_video.mp4";
    public const string ShowAdCountKey = "show_ads_count";
    public const string ShowPlimoAdCountKey = "show_plimo_ads_count";
    public const string ClickPlimoAdCountKey = "click_plimo_ads_count";

    /// <summary>File name of the downloaded video of the house ad at <paramref name="order"/>.</summary>
    public static string GetVideoClipShortPath(int order)
        => string.Format(System.Globalization.CultureInfo.InvariantCulture, "temp_video_{0}.mp4", order);
}
