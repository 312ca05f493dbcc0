namespace Pebblewood.Game.Monetization;

/// <summary>
/// How much of the house network's answers the game takes: the size of each medium by its kind, how many
/// ads it keeps, how much of the data folder their media may fill (the save shares that disk), and the
/// numbers and texts of the ad list cut to what the screen shows. A server asking for more gets this much.
/// </summary>
public sealed record HouseAdLimits
{
    public static readonly HouseAdLimits Default = new();

    /// <summary>The limits in use: the ads options' own, else the defaults.</summary>
    public static HouseAdLimits Current => AdsOptions.Current.HouseLimits ?? Default;

    /// <summary>A 30 s promotional video at a phone's resolution is a few MB; this leaves room for a sharp one.</summary>
    public long VideoBytes { get; init; } = 64L * 1024 * 1024;
    public long BannerBytes { get; init; } = 8L * 1024 * 1024;
    public long IconBytes { get; init; } = 2L * 1024 * 1024;
    /// <summary>The banner fills at most the 1920 x 1080 canvas; an icon is a small square.</summary>
    public int BannerMaxSide { get; init; } = 2048;
    public int IconMaxSide { get; init; } = 1024;
    /// <summary>Ads kept from one list; one is shown at a time, the cross promotion shows a row of icons.</summary>
    public int MaxAds { get; init; } = 8;
    /// <summary>All house-ad videos in the data folder together, the default ad's included.</summary>
    public long MediaFolderBytes { get; init; } = 256L * 1024 * 1024;
    /// <summary>The allowance is compared with a count of shows; no child watches more.</summary>
    public int MaxAdCount { get; init; } = 1000;
    /// <summary>The name line of the ad views holds about this many letters.</summary>
    public int MaxTitleLength { get; init; } = 60;
    public int MaxShortLength { get; init; } = 200;
    public int MaxUrlLength { get; init; } = 2048;
}
