using System.Collections;
using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Services;

/// <summary>
/// Starts the analytics service, fetches the remote configuration into the content's documents and
/// the player's saved copy, and logs the play events of the day. A component of the main scene.
/// </summary>
public sealed class GameServices : Component
{
    public const string DefaultsResource = "remote_config_defaults";
    public const float StartDelay = 0.5f;

    static readonly RuntimeSlot<GameServices> slot = new();

    /// <summary>The first manager created in this run, or null.</summary>
    public static GameServices? Instance
    {
        get
        {
            if (slot.Value is { IsDestroyed: true }) slot.Clear();
            return slot.Value;
        }
    }

    public string? textAsset;
    public string defaultRemote = "";
    int isInit;
    ServiceClient? client;

    /// <summary>The service's dependencies were found; set once, never cleared, from any thread.</summary>
    public bool IsInit => Volatile.Read(ref isInit) == 1;

    ServiceClient Client => client ??= ServiceClient.Current;

    /// <summary>How many fetch completions have run; tests wait on it.</summary>
    internal int FetchCompletions { get; private set; }

    protected override void OnCreate()
    {
        if (Instance == null) slot.Set(this);
        client = ServiceClient.Current;
    }

    protected override void OnStart()
    {
        textAsset = LoadSource.LoadObject<string>(DefaultsResource);
        if (textAsset == null) Log.Error("Cannot load resources path: " + DefaultsResource + "; every key reads false until a fetch succeeds");
        defaultRemote = textAsset ?? "{}";
        // the engine has no usage reporting of its own to switch off
        StartRoutine(StartLater());
    }

    IEnumerator StartLater()
    {
        yield return Wait.RealSeconds(StartDelay);
        CheckServices();
    }

    void CheckServices()
    {
        var c = Client;
        c.CheckAndFixDependencies(status =>
        {
            // may run on a worker thread: only the level-start event, the flag and the next step
            if (status == DependencyStatus.Available)
            {
                c.Analytics.LogEvent(AnalyticsClient.EventLevelStart);
                _ = c.DefaultApp;
                Interlocked.Exchange(ref isInit, 1);
                InitRemoteConfig(c);
            }
            else Log.Error($"Could not resolve all Firebase dependencies: {status}");
        });
    }

    void InitRemoteConfig(ServiceClient c)
    {
        var defaults = new Dictionary<string, object> { [Config.CONFIG_REWARD] = defaultRemote };
        c.RemoteConfig.SetDefaults(defaults, () =>
        {
            Log.Info("RemoteConfig configured and ready!");
            FetchDataAsync();
        });
    }

    /// <summary>Fetches afresh (no cache); the completion runs on the main thread.</summary>
    public void FetchDataAsync()
    {
        Log.Info("Fetching data...");
        Client.RemoteConfig.FetchAsync(TimeSpan.Zero, FetchComplete);
    }

    internal void FetchComplete(FetchOutcome outcome)
    {
        var rc = Client.RemoteConfig;
        switch (outcome)
        {
            case FetchOutcome.Cancelled:
                Log.Info("Fetch canceled.");
                break;
            case FetchOutcome.Faulted:
                // with no address nothing was asked, and the client has said so
                if (rc.Info.LastFetchFailureReason != FetchFailureReason.NoAddress) Log.Info("Fetch encountered an error.");
                Apply();
                break;
            case FetchOutcome.Completed:
                rc.ActivateAsync();
                Log.Info("Fetch completed successfully!");
                Apply();
                break;
        }

        var info = rc.Info;
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                rc.ActivateAsync(_ => Log.Info($"Remote data loaded and ready (last fetch time {info.FetchTime}).")); break;
            case LastFetchStatus.Failure when info.LastFetchFailureReason == FetchFailureReason.Throttled:
                Log.Info("Fetch throttled until " + info.ThrottledEndTime); break;
            case LastFetchStatus.Failure when info.LastFetchFailureReason == FetchFailureReason.Error:
                Log.Info("Fetch failed for unknown reason"); break;
            case LastFetchStatus.Pending:
                Log.Info("Latest Fetch call still pending."); break;
        }
        FetchCompletions++;
    }

    /// <summary>Writes the document in use into the content and, first time or when forced, into the player's copy.</summary>
    void Apply()
    {
        var text = Client.RemoteConfig.GetValue(Config.CONFIG_REWARD).StringValue;
        // its size and a digest tell one document from another; the text itself may be a megabyte
        Log.Info("JSON " + Digest(text));
        if (!DocNode.TryParse(text, out var remote, out var error) || !remote.IsObject)
        {
            Log.Error($"Remote config: '{Config.CONFIG_REWARD}' is not a JSON object ({(error.Length > 0 ? error : "wrong kind")}); nothing applied");
            return;
        }
        var data = SingletonFree<ResourcesData>.Instance.GameDataSO;
        if (data != null) data.ConfigReward = remote;

        RemoteTracking(remote[Config.IS_CONFIG].AsBool);

        var saved = PlayerData.OutputData();
        bool savedBroken = saved.Length > 0 && !(DocNode.TryParse(saved, out var s, out _) && s.IsObject);
        if (savedBroken) Log.Error("Remote config: the player's saved copy is not a JSON object; it is replaced by the remote document");
        if (saved.Length == 0 || savedBroken || remote[Config.IS_FORCE_CHANGE].AsBool)
            PlayerData.InputData(text);

        var owned = DocNode.Parse(PlayerData.OutputData());
        owned[Config.IS_CONFIG] = false;
        remote[Config.IS_CONFIG] = false;
        if (data != null) data.CurrentOwned = owned;
    }

    /// <summary>A document as its length and the start of its SHA-256: enough to tell two apart in a log.</summary>
    internal static string Digest(string? text)
    {
        text ??= "";
        var sum = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text)));
        return $"({text.Length} characters, sha256 {sum[..16]})";
    }

    bool CanSend => InternetManager.IsInternetAvailable && IsInit;

    void Send(string name, string parameter)
    {
        if (!CanSend) return;
        Client.Analytics.LogEvent(name, parameter, 1);
    }

    public void PlayStep(string stepName) => Send("Play_Step_" + stepName, "Play_Step" + stepName);
    public void PlayPuzzle(int id) { var n = "Play_Puzzle_" + id; Send(n, n); }
    public void PlayTracing(int id) { var n = "Play_Trace_" + id; Send(n, n); }
    public void PlayJigsawAlphabet(int id) { var n = "Play_Jigsaw_Alphabet_" + id; Send(n, n); }
    public void PlayJigsawPicture(int id) { var n = "Play_Jigsaw_Picture_" + id; Send(n, n); }
    public void PlayColoring(string coloringName) { var n = "Play_Coloring_" + coloringName; Send(n, n); }
    public void WatchReward(string rewardName) { var n = "watch_reward_" + rewardName; Send(n, n); }
    public void RemoteTracking(bool isLock) { var n = isLock ? "Play_Config_Lock" : "Play_Config_Free"; Send(n, n); }

    protected override void OnDestroy()
    {
        Client.Analytics.LogEvent(AnalyticsClient.EventLevelEnd);
        if (slot.IsSet && slot.Value == this) slot.Clear();
    }
}
