using System.Text.Json;
using Pebblewood.Engine;
using Tavi.FirebaseLib.FCM;

namespace Tavi.Ads;

/// <summary>The "ad-get" answer: the allowance and the house ads.</summary>
public sealed class AdGetData
{
    public string code = "";
    public int ad_count;
    public AdsInfor[] data = Array.Empty<AdsInfor>();

    public string Code => code;
    public int Ad_count => ad_count;
    public AdsInfor[] Data => data;

    /// <summary>The answer's fields, or null when it is no JSON object; "code" is read as text whatever its JSON kind.</summary>
    public static AdGetData? Parse(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            var r = new AdGetData();
            if (root.TryGetProperty("code", out var c)) r.code = c.ValueKind == JsonValueKind.String ? c.GetString() ?? "" : c.GetRawText();
            if (root.TryGetProperty("ad_count", out var n) && n.ValueKind == JsonValueKind.Number && n.TryGetInt32(out var count)) r.ad_count = count;
            if (root.TryGetProperty("data", out var d) && d.ValueKind == JsonValueKind.Array)
                r.data = d.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.Object)
                    .Select(e => e.Deserialize<AdsInfor>(new JsonSerializerOptions { IncludeFields = true })!).ToArray();
            return r;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException) { return null; }
    }
}

/// <summary>One house ad of the list.</summary>
public sealed class AdsInfor
{
    public int id, ad_game_store_id;
    public string icon = "", title = "", @short = "", video_url = "", website = "", banner = "", install_url = "";

    public int Id => id;
    public int Ad_game_store_id => ad_game_store_id;
    public string Icon => icon;
    public string Title => title;
    public string Short => @short;
    public string Video_url => video_url;
    public string Website => website;
    public string Banner => banner;
    public string Install_url => install_url;
}

/// <summary>
/// The house network behind the facade. For now it registers the device ("token") and fetches the list
/// ("ad-get") when an address is set; it shows no house video yet, so it never stands in for the ad network.
/// </summary>
public sealed class PlimoAdsManager : SafeCallBack, IHouseVideoSource
{
    PlimoAdsConfig? config;
    bool setUp;

    public PlimoAdsConfig? Config => config;
    /// <summary>The last answer of "ad-get".</summary>
    public AdGetData? AdsStats { get; private set; }
    /// <summary>"token" was answered with success.</summary>
    public bool IsRegistered { get; private set; }

    public bool HasAdsFromServer => false;
    public bool IsDefaultAssetsAble => false;
    public int AdsStatsAdCount => AdsStats?.ad_count ?? 0;

    public void Setup()
    {
        if (setUp) return;
        setUp = true;
        config = LoadSource.LoadObject<PlimoAdsConfig>(PlimoAdsConfig.AssetName);
        if (config == null) { Pebblewood.Engine.Log.Error($"Create <color=yellow>{PlimoAdsConfig.AssetName}</color> SO"); return; }
        if (config.IsBlockAds || string.IsNullOrWhiteSpace(config.URL))
        {
            AdsManager.Log(ConstValue.PlimoAds, "no house-ad address is set: house ads are off", config.EnableLog);
            return;
        }
        FirebaseMessageManager.Instance.CheckAndGetToken(_ => PlimoAdsNetworking.Init(this, config.EnableLog, OnToken));
    }

    void OnToken(bool ok, string answer)
    {
        if (!ok) { AdsManager.LogError(ConstValue.PlimoAds, "the device was not registered; house ads stay off"); return; }
        IsRegistered = true;
        PlimoAdsNetworking.PostData(ConstValue.AdGet, OnAdGet);
    }

    void OnAdGet(bool ok, string answer)
    {
        if (!ok) { AdsManager.LogError(ConstValue.PlimoAds, "no house-ad list"); return; }
        AdsStats = AdGetData.Parse(answer);
        AdsManager.Log(ConstValue.PlimoAds, $"{AdsStats?.data.Length ?? 0} house ads, allowance {AdsStatsAdCount}", config?.EnableLog ?? false);
    }

    public bool ShowRewardVideo(Action? onSuccess, Action? onClosed)
    {
        onClosed?.Invoke();
        return false;
    }
}
