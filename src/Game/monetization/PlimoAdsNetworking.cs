using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Services;

namespace Pebblewood.Game.Monetization;

/// <summary>The house-ad network's settings; a data asset ("PlimoAds config").</summary>
public sealed class PlimoAdsConfig
{
    public const string AssetName = "PlimoAds config";
    /// <summary>Stored-settings keys of the deployment's values.</summary>
    public const string UrlSettingKey = "plimo_url", DevUrlSettingKey = "plimo_url_dev", KeySettingKey = "plimo_api_key",
        IpLookupSettingKey = "plimo_ip_lookup_url";
    /// <summary>This game's id at the house network.</summary>
    public const int PebblewoodStoreId = 1;

    public bool enableLog;
    public bool useDevServer;
    public bool sendTrackingWhileEditor;
    public bool isBlockAds;
    public int gameStoreIdAndroid = PebblewoodStoreId, gameStoreIdIos = PebblewoodStoreId;
    public string apiKey = "";
    /// <summary>Production and development bases, each ending in "/api/v1".</summary>
    public string URL_Main = "", URL_Dev = "";
    /// <summary>The IP-geolocation look-up (a JSON answer with countryCode and region).</summary>
    public string ipLookupUrl = "";

    public bool EnableLog => enableLog;
    public bool SendTrackingWhileEditor => sendTrackingWhileEditor;
    public bool IsBlockAds => isBlockAds;
    public int GameStoreId => AdsOptions.IsAndroid ? gameStoreIdAndroid : gameStoreIdIos;
    public string ApiKey => apiKey;
    public string URL => useDevServer ? URL_Dev : URL_Main;
    public string IpLookupUrl => ipLookupUrl;

    /// <summary>The values of this installation: the options first, then the stored settings; no address leaves house ads off.</summary>
    public static PlimoAdsConfig FromSettings(AdsOptions o, StoredSettings s) => new()
    {
        enableLog = true,
        URL_Main = (o.HouseAdsUrl ?? s.GetString(UrlSettingKey, "")).Trim().TrimEnd('/'),
        URL_Dev = s.GetString(DevUrlSettingKey, "").Trim().TrimEnd('/'),
        apiKey = o.HouseAdsKey ?? s.GetString(KeySettingKey, ""),
        ipLookupUrl = (o.IpLookupUrl ?? s.GetString(IpLookupSettingKey, "")).Trim(),
    };
}

/// <summary>The device record posted with every command, in this field order.</summary>
public sealed class DataPost
{
    public string device_id = "";
    public string email = "";
    public string country_code = "";
    public string region_code = "";
    public string year_of_birth = "2020";
    public string gender = "m";
    public string device_type = "";
    public string brand = "Unknow";
    public string manufacturer = "Unknow";
    public string os_system = "";
    public string os_version = "Unknow";
    public string screen_resolution = "";
    public string game_store_id = "";
    public string fb_token = "";
    public string fb_topic = "Game";
}

/// <summary>The IP-geolocation answer; only countryCode and region are used.</summary>
public sealed class IpUser
{
    public string? status, country, countryCode, region, regionName, city, zip;
    public float lat, lon;
    public string? timezone, isp, org, @as, query;
}

/// <summary>
/// The house-ad network's client: builds the device record once per run and posts it with a command.
/// Posts made before the record exists wait for it in order; every callback runs exactly once, on the main
/// thread, with false on any failure (a refused address, an error, a time-out, an answer whose code is not 200).
/// </summary>
public static class PlimoAdsNetworking
{
    public enum RequestMethob { POST = 0, GET = 1, PUT = 2 }

    public const string DeviceIdKey = "plimo_device_id";
    public const string PlaceholderEmail = "user@pebblewood.example";
    public const string Unknown = "Unknow";
    public const string Redacted = "<redacted>";

    /// <summary>Seconds a request may take before it counts as failed.</summary>
    public static float TimeoutSeconds { get => timeoutSeconds.Value; set => timeoutSeconds.Value = value; }
    static readonly Pebblewood.Engine.Ambient<float> timeoutSeconds = new(30);

    static readonly JsonSerializerOptions Fields = new() { IncludeFields = true };
    // the log is read by people: "<redacted>" as it stands, not escaped
    static readonly JsonSerializerOptions LogJson = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The client's state for one run: the host, the record and the posts waiting for it.</summary>
    sealed class State
    {
        public Component? mono;
        public bool enableLog;
        public DataPost? dataPost;
        public bool isDataPostable;
        public bool lookingUp;
        public readonly List<(string Cmd, Action<bool, string>? Done)> waiting = new();
    }

    static readonly RuntimeSlot<State> slot = new();
    static State S => slot.GetOrMake(() => new State())!;

    /// <summary>True here: a desktop build is never the engine's editor.</summary>
    public static bool IsSendTracking => true;

    public static DataPost? Record => S.dataPost;

    static PlimoAdsConfig? Config => PlimoAdsManager.Config;

    public static void Init(Component mono, bool enableLog, Action<bool, string>? onComplete)
    {
        S.mono = mono;
        S.enableLog = enableLog;
        PostData(ConstValue.Token, onComplete);
    }

    public static void PostData(string cmd, Action<bool, string>? onComplete = null)
    {
        var done = Once(onComplete);
        if (cmd != ConstValue.AdGet && !IsSendTracking) { done?.Invoke(true, "No send tracking"); return; }
        S.waiting.Add((cmd, done));
        if (S.isDataPostable) { SendWaiting(); return; }
        if (!S.lookingUp) LookUpDevice();
    }

    static Action<bool, string>? Once(Action<bool, string>? a)
    {
        if (a == null) return null;
        bool called = false;
        return (ok, text) => { if (called) return; called = true; a(ok, text); };
    }

    static void LookUpDevice()
    {
        S.lookingUp = true;
        var rt = Runtime.Current!;
        var url = Config?.IpLookupUrl ?? "";
        if (SafeAddress(url, out _) is not { } lookup) { Located(rt, false, null); return; }
        rt.Http.Get(lookup, r => Located(rt, r.Ok, r.Ok ? r.Text : null), timeoutSeconds: TimeoutSeconds);
    }

    static void Located(Runtime rt, bool ok, string? text)
    {
        if (rt != Runtime.Current || rt.IsDisposed) return;
        string country = Unknown, region = Unknown;
        if (ok && text != null)
        {
            try
            {
                var ip = JsonSerializer.Deserialize<IpUser>(text, Fields);
                if (!string.IsNullOrEmpty(ip?.countryCode)) country = ip.countryCode;
                if (!string.IsNullOrEmpty(ip?.region)) region = ip.region;
                if (ip == null) ok = false;
            }
            catch (JsonException) { ok = false; }
        }
        AdsManager.Log(ConstValue.PlimoAds, "Get ip: " + (ok ? "Success" : "Fail"), Config?.EnableLog ?? false);
        var st = S;
        st.dataPost = BuildRecord(rt, country, region);
        st.isDataPostable = true;
        st.lookingUp = false;
        SendWaiting();
    }

    /// <summary>Where a field of the device record comes from, as the parents' page says it.</summary>
    public enum FieldSource
    {
        /// <summary>A random id made on this computer (never the machine's own); a fresh start makes a new one.</summary>
        RandomId,
        /// <summary>The same for every player: it says nothing about the child or the computer.</summary>
        SameForEveryone,
        /// <summary>The game window's size in pixels.</summary>
        WindowSize,
        /// <summary>The name of the computer's system.</summary>
        SystemName,
        /// <summary>What the address look-up answered, or "Unknow".</summary>
        Location,
    }

    /// <summary>One field of the record: its name, what it holds now and where that comes from.</summary>
    public sealed record RecordField(string Name, string Value, FieldSource Source);

    /// <summary>What the record is built from; <see cref="Id"/> is empty while no id has been made yet.</summary>
    sealed record RecordInputs(string Id, string Country, string Region, string Screen, string StoreId, string Token);

    /// <summary>
    /// The device record, field by field in the order it is sent: the one table both the record and the parents'
    /// page are made from, so the page can say nothing the record does not hold and leave nothing out.
    /// </summary>
    static readonly (string Name, FieldSource Source, Func<RecordInputs, string> Value)[] Recipe =
    {
        ("device_id", FieldSource.RandomId, i => i.Id),
        ("email", FieldSource.SameForEveryone, _ => PlaceholderEmail),
        ("country_code", FieldSource.Location, i => i.Country),
        ("region_code", FieldSource.Location, i => i.Region),
        ("year_of_birth", FieldSource.SameForEveryone, _ => "2020"),
        ("gender", FieldSource.SameForEveryone, _ => "m"),
        ("device_type", FieldSource.SameForEveryone, _ => "Desktop"),
        ("brand", FieldSource.SameForEveryone, _ => Unknown),
        ("manufacturer", FieldSource.SameForEveryone, _ => Unknown),
        ("os_system", FieldSource.SystemName, _ => System.Runtime.InteropServices.RuntimeInformation.OSDescription),
        ("os_version", FieldSource.SameForEveryone, _ => Unknown),
        ("screen_resolution", FieldSource.WindowSize, i => i.Screen),
        ("game_store_id", FieldSource.SameForEveryone, i => i.StoreId),
        ("fb_token", FieldSource.RandomId, i => i.Token),
        ("fb_topic", FieldSource.SameForEveryone, _ => "Game"),
    };

    static readonly Dictionary<string, System.Reflection.FieldInfo> RecordMembers =
        typeof(DataPost).GetFields().ToDictionary(f => f.Name, StringComparer.Ordinal);

    static RecordInputs Inputs(Runtime rt, string country, string region, bool makeId)
    {
        // a random id made once per installation, never the machine's own
        var id = rt.Settings.GetString(DeviceIdKey, "");
        if (id.Length == 0 && makeId) { id = Guid.NewGuid().ToString("N"); rt.Settings.SetString(DeviceIdKey, id); }
        var w = rt.Window;
        // the window's own size; without a window (headless) the design canvas stands in
        var screen = w.PixelWidth > 0 && w.PixelHeight > 0
            ? string.Format(CultureInfo.InvariantCulture, "{0}x{1}", w.PixelWidth, w.PixelHeight)
            : string.Format(CultureInfo.InvariantCulture, "{0}x{1}", (int)Runtime.CanvasSize.X, (int)Runtime.CanvasSize.Y);
        var storeId = (Config?.GameStoreId ?? PlimoAdsConfig.PebblewoodStoreId).ToString(CultureInfo.InvariantCulture);
        var token = makeId ? PushMessaging.Instance.UserToken : rt.Settings.GetString(MessagingClient.TokenKey, "");
        return new RecordInputs(id, country, region, screen, storeId, token);
    }

    static DataPost BuildRecord(Runtime rt, string country, string region) => FromFields(FieldsOf(Inputs(rt, country, region, makeId: true)));

    static IReadOnlyList<RecordField> FieldsOf(RecordInputs inputs) => Recipe.Select(r => new RecordField(r.Name, r.Value(inputs), r.Source)).ToArray();

    static DataPost FromFields(IEnumerable<RecordField> fields)
    {
        var post = new DataPost();
        foreach (var f in fields)
        {
            if (RecordMembers.TryGetValue(f.Name, out var m)) m.SetValue(post, f.Value);
            else Pebblewood.Engine.Log.Error($"PlimoAdsNetworking: the record has no field '{f.Name}'");
        }
        return post;
    }

    /// <summary>
    /// The record's fields as they are sent: the record of this run once it is built, else what it would hold now
    /// (country and region not asked yet; no id is made for looking).
    /// </summary>
    public static IReadOnlyList<RecordField> RecordFields()
    {
        var rt = Runtime.Current;
        if (rt == null) return Array.Empty<RecordField>();
        if (S.dataPost is { } built)
            return Recipe.Select(r => new RecordField(r.Name, RecordMembers.TryGetValue(r.Name, out var m) ? m.GetValue(built) as string ?? "" : "", r.Source)).ToArray();
        return FieldsOf(Inputs(rt, Unknown, Unknown, makeId: false));
    }

    /// <summary>
    /// New random ids in place of the old ones (the device id and the push token), so nothing sent after a fresh
    /// start can be linked to what was sent before; the next post builds the record with them.
    /// </summary>
    public static void NewIds()
    {
        var rt = Runtime.Current;
        if (rt == null) return;
        rt.Settings.SetString(DeviceIdKey, Guid.NewGuid().ToString("N"));
        PushMessaging.Instance.RenewToken();
        var st = S;
        st.dataPost = null;
        st.isDataPostable = false;
        Pebblewood.Engine.Log.Info("PlimoAdsNetworking: new random ids are made; the next request carries them");
    }

    static void SendWaiting()
    {
        var st = S;
        var posts = st.waiting.ToArray();
        st.waiting.Clear();
        var body = JsonSerializer.Serialize(st.dataPost, Fields);
        foreach (var (cmd, done) in posts)
            RequestServer(cmd, RequestMethob.POST, body, Config?.ApiKey ?? "", done);
    }

    /// <summary>The body as the log shows it: the device id and the push token left out.</summary>
    public static string Redact(string body)
    {
        try
        {
            if (JsonNode.Parse(body) is JsonObject o)
            {
                foreach (var k in new[] { "device_id", "fb_token" }) if (o.ContainsKey(k)) o[k] = Redacted;
                return o.ToJsonString(LogJson);
            }
        }
        catch (JsonException) { }
        return Redacted;
    }

    /// <summary>https, or plain http to this machine only; anything else is refused.</summary>
    static string? SafeAddress(string url, out string reason)
    {
        if (string.IsNullOrWhiteSpace(url)) { reason = "no address is set"; return null; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { reason = "not an address"; return null; }
        if (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback)) { reason = ""; return uri.AbsoluteUri; }
        reason = "an https address is needed";
        return null;
    }

    static void RequestServer(string cmd, RequestMethob method, string data, string header, Action<bool, string>? onComplete)
    {
        var log = Config?.EnableLog ?? false;
        AdsManager.Log("Request-" + cmd, Redact(data), log);
        var baseUrl = Config?.URL ?? "";
        var shown = baseUrl + "/" + cmd + "/?access_token=";
        var url = shown + Uri.EscapeDataString(header);
        var rt = Runtime.Current!;
        if (SafeAddress(baseUrl, out var reason) == null)
        {
            AdsManager.LogError(ConstValue.PlimoAds, $"'{baseUrl}' refused: {reason}");
            // answered in a later frame, as every request is
            if (onComplete != null) rt.MainThread.Post(() => onComplete(false, reason));
            return;
        }
        AdsManager.Log("URL", method + " " + shown, log);
        rt.Http.Post(url, data, "application/json", r =>
        {
            if (rt.IsDisposed) return;
            if (r.Outcome is HttpOutcome.ConnectionError or HttpOutcome.DataError)
            {
                var error = r.Error ?? "connection error";
                AdsManager.LogError(ConstValue.PlimoAds, error);
                onComplete?.Invoke(false, error);
                return;
            }
            var text = r.Text;
            if (r.Outcome == HttpOutcome.ProtocolError)
            {
                AdsManager.LogError(ConstValue.PlimoAds, text);
                onComplete?.Invoke(false, text);
                return;
            }
            AdsManager.Log(ConstValue.PlimoAds, text, S.enableLog);
            onComplete?.Invoke(IsCode200(text), text);
        }, timeoutSeconds: TimeoutSeconds);
    }

    static bool IsCode200(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                   && doc.RootElement.TryGetProperty("code", out var code)
                   && code.ValueKind == JsonValueKind.Number && code.TryGetInt32(out var n) && n == 200;
        }
        catch (JsonException) { return false; }
    }
}
