using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Services;

public enum DependencyStatus { Available, UnavailableDisabled, UnavailableMissing, UnavailableOther }

/// <summary>How a fetch task ended.</summary>
public enum FetchOutcome { Completed, Faulted, Cancelled }

public enum LastFetchStatus { NoFetchYet, Success, Failure, Pending }

/// <summary>Why the last fetch failed; NoAddress: none was set, so nothing was asked.</summary>
public enum FetchFailureReason { None, Throttled, Error, NoAddress }

/// <summary>What the last fetch did.</summary>
public sealed record ConfigInfo(LastFetchStatus LastFetchStatus, FetchFailureReason LastFetchFailureReason, DateTime ThrottledEndTime, DateTime FetchTime);

public enum ValueSource { Static, Default, Remote }

public readonly record struct ConfigValue(string StringValue, ValueSource Source);

public readonly record struct EventParameter(string Name, long Value);

/// <summary>One analytics event as it was recorded.</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyList<EventParameter> Parameters, DateTime Time);

/// <summary>Choices made before the client is first used (command line, tests).</summary>
public sealed class ServiceOptions
{
    /// <summary>Address of the remote-configuration document; overrides the stored setting.</summary>
    public string? RemoteConfigUrl;
    /// <summary>What the dependency check answers.</summary>
    public DependencyStatus Dependencies = DependencyStatus.Available;
    /// <summary>Makes every push-token request fail.</summary>
    public bool TokenRequestFails;
    /// <summary>The wall clock of event times and fetch times.</summary>
    public Func<DateTime> UtcNow = () => DateTime.UtcNow;
}

/// <summary>
/// The desktop's analytics, remote-configuration and push-messaging service client. Nothing leaves
/// the machine: events are kept in memory and appended to "analytics.jsonl" in the data folder;
/// the remote document is read from an https address of the stored settings or an option.
/// One client per runtime.
/// </summary>
public sealed class ServiceClient
{
    public static ServiceOptions Options { get => options.Value; set => options.Value = value; }
    static readonly Ambient<ServiceOptions> options = new(new ServiceOptions());

    static readonly RuntimeSlot<ServiceClient> slot = new();
    static readonly object gate = new();

    public static ServiceClient Current
    {
        get
        {
            lock (gate)
            {
                var rt = Runtime.Current ?? throw new InvalidOperationException("no runtime");
                return slot.GetOrMake(() => new ServiceClient(rt, Options))!;
            }
        }
    }

    internal readonly Runtime Rt;
    internal readonly ServiceOptions Opts;
    public AnalyticsClient Analytics { get; }
    public RemoteConfigClient RemoteConfig { get; }
    public MessagingClient Messaging { get; }

    ServiceClient(Runtime rt, ServiceOptions options)
    {
        Rt = rt;
        Opts = options;
        Analytics = new AnalyticsClient(this);
        RemoteConfig = new RemoteConfigClient(this);
        Messaging = new MessagingClient(this);
    }

    /// <summary>The service's default app object.</summary>
    public object DefaultApp => this;

    /// <summary>Answers on a worker thread, as the service does.</summary>
    public void CheckAndFixDependencies(Action<DependencyStatus> done)
    {
        var status = Opts.Dependencies;
        Task.Run(() => Guard.Run(done, status, "dependency check answer"));
    }
}

public sealed class AnalyticsClient
{
    public const string FileName = "analytics.jsonl";
    /// <summary>The journal is kept within a size, as the log is: past it, it becomes "analytics.jsonl.1" (the one before goes).</summary>
    public const long MaxBytes = 1024 * 1024;
    public const string PreviousName = FileName + ".1";
    public const string EventLevelStart = "level_start";
    public const string EventLevelEnd = "level_end";

    readonly ServiceClient client;
    readonly List<AnalyticsEvent> events = new();
    readonly object gate = new();
    volatile bool collectionEnabled = true;
    long journalBytes = -1;

    internal AnalyticsClient(ServiceClient client) { this.client = client; }

    public bool CollectionEnabled => collectionEnabled;
    public void SetAnalyticsCollectionEnabled(bool enabled) => collectionEnabled = enabled;

    /// <summary>A copy of what was recorded so far, oldest first.</summary>
    public IReadOnlyList<AnalyticsEvent> Events { get { lock (gate) return events.ToArray(); } }

    public void LogEvent(string name) => Record(name, Array.Empty<EventParameter>());
    public void LogEvent(string name, string parameterName, long value) => Record(name, new[] { new EventParameter(parameterName, value) });
    public void LogEvent(string name, IReadOnlyList<EventParameter> parameters) => Record(name, parameters);

    /// <summary>
    /// Names follow the service's rule (a letter, then letters, digits or underscores, 40 at most), which
    /// also keeps free text out of events. Only the name, the integer parameters and the time are kept.
    /// </summary>
    void Record(string name, IReadOnlyList<EventParameter> parameters)
    {
        if (!collectionEnabled) return;
        // a worker thread's late answer for a runtime that has ended writes nothing
        if (client.Rt.IsDisposed) return;
        if (!ValidName(name)) { Log.Warning($"Analytics: event name '{name}' refused"); return; }
        foreach (var p in parameters)
            if (!ValidName(p.Name)) { Log.Warning($"Analytics: parameter name '{p.Name}' of '{name}' refused"); return; }

        var e = new AnalyticsEvent(name, parameters.ToArray(), client.Opts.UtcNow());
        var line = ToJsonLine(e);
        lock (gate)
        {
            events.Add(e);
            Journal(line);
        }
    }

    /// <summary>Appends a line to the journal, turning it over first when it has grown past its size.</summary>
    void Journal(string line)
    {
        var data = client.Rt.Data;
        if (journalBytes < 0)
        {
            journalBytes = 0;
            if (data.Resolve(FileName) is { } path && File.Exists(path))
                try { journalBytes = new FileInfo(path).Length; } catch (IOException) { }
        }
        long adding = Encoding.UTF8.GetByteCount(line) + 1;
        if (journalBytes > 0 && journalBytes + adding > MaxBytes)
        {
            data.Delete(PreviousName);
            if (data.Move(FileName, PreviousName)) journalBytes = 0;
            else Log.Warning($"Analytics: '{FileName}' could not be turned over; it is cut short instead");
            if (journalBytes > 0 && data.Delete(FileName)) journalBytes = 0;
        }
        if (data.AppendLine(FileName, line)) journalBytes += adding;
    }

    internal static bool ValidName(string? s)
    {
        if (string.IsNullOrEmpty(s) || s.Length > 40 || !char.IsAsciiLetter(s[0])) return false;
        foreach (var c in s) if (!char.IsAsciiLetterOrDigit(c) && c != '_') return false;
        return true;
    }

    static string ToJsonLine(AnalyticsEvent e)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("name", e.Name);
            w.WriteStartObject("parameters");
            foreach (var p in e.Parameters) w.WriteNumber(p.Name, p.Value);
            w.WriteEndObject();
            w.WriteString("time", e.Time.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}

/// <summary>
/// Defaults, fetched values and activated values, as the service keeps them. Activated values
/// survive restarts in "remote_config.json". Completions run on the main thread.
/// </summary>
public sealed class RemoteConfigClient
{
    public const string UrlSettingKey = "remote_config_url";
    public const string ActiveFile = "remote_config.json";
    /// <summary>
    /// The largest document kept: the player's copy of it goes into the save, and with every character
    /// escaped (six bytes each at most) it still fits under the size a start reads.
    /// </summary>
    public const int MaxDocumentBytes = 1024 * 1024;
    /// <summary>How long a throttled fetch waits before the server may be asked again.</summary>
    public static readonly TimeSpan ThrottleTime = TimeSpan.FromSeconds(60);

    readonly ServiceClient client;
    readonly Dictionary<string, string> defaults = new(StringComparer.Ordinal);
    Dictionary<string, string> active = new(StringComparer.Ordinal);
    Dictionary<string, string>? fetched;
    Fetch? pending;
    DateTime lastSuccess = DateTime.MinValue;

    public ConfigInfo Info { get; private set; } = new(LastFetchStatus.NoFetchYet, FetchFailureReason.None, DateTime.MinValue, DateTime.MinValue);

    sealed class Fetch
    {
        public required Action<FetchOutcome> Done;
        public required ConfigInfo InfoBefore;
        public bool Over;
    }

    internal RemoteConfigClient(ServiceClient client)
    {
        this.client = client;
        LoadActive();
    }

    MainThreadQueue Main => client.Rt.MainThread;

    public void SetDefaults(IReadOnlyDictionary<string, object> values, Action? done = null)
    {
        var copy = values.ToDictionary(kv => kv.Key, kv => kv.Value?.ToString() ?? "");
        Main.Post(() =>
        {
            foreach (var (k, v) in copy) defaults[k] = v;
            done?.Invoke();
        });
    }

    /// <summary>The value in use: activated, else default, else empty.</summary>
    public ConfigValue GetValue(string key)
    {
        if (active.TryGetValue(key, out var a)) return new ConfigValue(a, ValueSource.Remote);
        if (defaults.TryGetValue(key, out var d)) return new ConfigValue(d, ValueSource.Default);
        return new ConfigValue("", ValueSource.Static);
    }

    const string NoAddress = "no address is set";
    bool saidNoAddress;

    /// <summary>The address to read from, or null with the reason. Plain http only on this machine.</summary>
    public string? ResolveUrl(out string reason)
    {
        var url = client.Opts.RemoteConfigUrl;
        if (string.IsNullOrWhiteSpace(url)) url = client.Rt.Settings.GetString(UrlSettingKey, "");
        if (string.IsNullOrWhiteSpace(url)) { reason = NoAddress; return null; }
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) { reason = $"'{url}' is not an address"; return null; }
        return HttpAddress.IsAllowed(uri, out reason) ? uri.AbsoluteUri : null;
    }

    /// <summary>Fetches the document. Values fetched less than <paramref name="cacheExpiration"/> ago are kept without asking.</summary>
    public void FetchAsync(TimeSpan cacheExpiration, Action<FetchOutcome> done)
    {
        var now = client.Opts.UtcNow();
        if (cacheExpiration > TimeSpan.Zero && lastSuccess != DateTime.MinValue && now - lastSuccess < cacheExpiration)
        {
            Main.Post(() => done(FetchOutcome.Completed));
            return;
        }
        if (Info.LastFetchFailureReason == FetchFailureReason.Throttled && now < Info.ThrottledEndTime)
        {
            Main.Post(() => done(FetchOutcome.Faulted));
            return;
        }
        var url = ResolveUrl(out var reason);
        if (url == null && reason == NoAddress)
        {
            // the usual case on a desktop: said once, not as a failure at every start
            if (!saidNoAddress)
                Log.Info(active.Count == 0
                    ? "Remote config: no address is set; the built-in defaults are used"
                    : "Remote config: no address is set; the values fetched in an earlier run are used");
            saidNoAddress = true;
            Info = Info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.NoAddress };
            Main.Post(() => done(FetchOutcome.Faulted));
            return;
        }
        if (url == null)
        {
            Log.Info($"Remote config: {reason}; the values in use stay");
            Info = Info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Error };
            Main.Post(() => done(FetchOutcome.Faulted));
            return;
        }

        var f = new Fetch { Done = done, InfoBefore = Info };
        pending = f;
        Info = Info with { LastFetchStatus = LastFetchStatus.Pending };
        client.Rt.Http.Get(url, r => Answered(f, r), timeoutSeconds: 30, maxBytes: MaxDocumentBytes);
    }

    /// <summary>Ends the fetch in flight as cancelled; its answer, when it comes, is dropped.</summary>
    public void CancelPendingFetch()
    {
        var f = pending;
        if (f == null || f.Over) return;
        f.Over = true;
        pending = null;
        Info = f.InfoBefore;
        Main.Post(() => f.Done(FetchOutcome.Cancelled));
    }

    void Answered(Fetch f, HttpResult r)
    {
        if (f.Over) return;
        f.Over = true;
        if (pending == f) pending = null;
        var now = client.Opts.UtcNow();

        if (r.Status == 429)
        {
            Log.Warning("Remote config: the server asks to wait");
            Info = Info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Throttled, ThrottledEndTime = now + ThrottleTime };
            f.Done(FetchOutcome.Faulted);
            return;
        }
        if (!r.Ok)
        {
            Log.Warning($"Remote config: fetch failed ({r.Outcome}, status {r.Status}: {r.Error})");
            Info = Info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Error };
            f.Done(FetchOutcome.Faulted);
            return;
        }
        if (r.Body.Length > MaxDocumentBytes)
        {
            Log.Error($"Remote config: the fetched document is {r.Body.Length} bytes, over the limit of {MaxDocumentBytes}; it is refused");
            Info = Info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Error };
            f.Done(FetchOutcome.Faulted);
            return;
        }
        var text = r.Text;
        if (!IsJsonObject(text, out var error))
        {
            Log.Error($"Remote config: the fetched document is not a JSON object ({error}); it is ignored");
            Info = Info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Error };
            f.Done(FetchOutcome.Faulted);
            return;
        }
        fetched = new Dictionary<string, string>(StringComparer.Ordinal) { [Config.CONFIG_REWARD] = text };
        lastSuccess = now;
        Info = new ConfigInfo(LastFetchStatus.Success, FetchFailureReason.None, Info.ThrottledEndTime, now);
        f.Done(FetchOutcome.Completed);
    }

    /// <summary>Puts the fetched values in use at once; the callback (main thread) says whether anything changed.</summary>
    public void ActivateAsync(Action<bool>? done = null)
    {
        bool changed = fetched != null;
        if (fetched != null)
        {
            active = fetched;
            fetched = null;
            SaveActive();
        }
        if (done != null) Main.Post(() => done(changed));
    }

    /// <summary>True for one good JSON document whose root is an object (a key given twice makes a bad one).</summary>
    internal static bool IsJsonObject(string text, out string error)
    {
        if (!JsonText.TryParseDocument(text, out var doc, out error)) return false;
        using (doc)
        {
            if (doc!.RootElement.ValueKind != JsonValueKind.Object) { error = "its root is a " + doc.RootElement.ValueKind; return false; }
            return true;
        }
    }

    void SaveActive()
    {
        if (client.Rt.IsDisposed) return; // a late answer for an ended runtime writes nothing
        var o = new JsonObject();
        foreach (var (k, v) in active) o[k] = v;
        client.Rt.Data.WriteTextAtomic(ActiveFile, o.ToJsonString(JsonText.WriteOptions));
    }

    void LoadActive()
    {
        // the kept document with its quotes escaped, and the key around it
        var text = client.Rt.Data.ReadText(ActiveFile, 2L * MaxDocumentBytes + 4096);
        if (text == null) return;
        if (!JsonText.TryParseNode(text, out var node, out var error) || node is not JsonObject o)
        {
            Log.Warning($"Remote config: the kept values in '{ActiveFile}' are damaged ({(error.Length > 0 ? error : "not an object")}); the defaults apply until the next fetch");
            return;
        }
        foreach (var (k, v) in o)
        {
            if (v is not JsonValue jv || !jv.TryGetValue<string>(out var s)) continue;
            if (k == Config.CONFIG_REWARD && (Encoding.UTF8.GetByteCount(s) > MaxDocumentBytes || !IsJsonObject(s, out error)))
            {
                Log.Warning($"Remote config: the kept document in '{ActiveFile}' is refused ({(error.Length > 0 ? error : "too large")}); the default applies until the next fetch");
                continue;
            }
            active[k] = s;
        }
    }
}

/// <summary>A push-token request; it ends on a worker thread.</summary>
public sealed class TokenRequest
{
    volatile bool completed;
    public bool IsCompleted => completed;
    public bool Succeeded { get; private set; }
    public string Token { get; private set; } = "";

    internal void Complete(bool ok, string token)
    {
        Succeeded = ok;
        Token = ok ? token : "";
        completed = true;
    }
}

public sealed class MessagingClient
{
    /// <summary>Stored-settings key of this installation's token.</summary>
    public const string TokenKey = "push_token";
    readonly ServiceClient client;
    internal MessagingClient(ServiceClient client) { this.client = client; }

    /// <summary>
    /// The token is made once per installation (random, so it says nothing about the device)
    /// and kept in the stored settings. Main thread only; the answer comes on a worker thread.
    /// </summary>
    public TokenRequest RequestToken()
    {
        var req = new TokenRequest();
        if (client.Opts.TokenRequestFails)
        {
            Task.Run(() => req.Complete(false, ""));
            return req;
        }
        var settings = client.Rt.Settings;
        var token = settings.GetString(TokenKey, "");
        if (token.Length == 0)
        {
            token = Guid.NewGuid().ToString("N");
            if (!client.Rt.IsDisposed) settings.SetString(TokenKey, token);
        }
        Task.Run(() => req.Complete(true, token));
        return req;
    }

    /// <summary>Makes a new random token for this installation and keeps it in place of the old one.</summary>
    public string RenewToken()
    {
        var token = Guid.NewGuid().ToString("N");
        if (!client.Rt.IsDisposed) client.Rt.Settings.SetString(TokenKey, token);
        return token;
    }
}
