using System.Collections;
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;

namespace Pebblewood.Game.Monetization;

/// <summary>
/// An ad network for trying the rewarded-video loop on a desktop, as an ad maker's test ids do on a phone:
/// a load fills after a short delay and the video is a full-screen test ad of our own with a countdown to the
/// reward and a close button. Answers and events come on a worker thread, as a real network's do.
/// Tests script it: the next <see cref="FailLoads"/> loads fail, the next <see cref="FailShows"/> shows fail.
/// </summary>
public sealed class TestAdSdk : IAdNetworkSdk
{
    public const string HostName = "TestAdNetwork";
    public const string ViewName = "TestRewardedAd";
    public const string CloseButtonName = "buttonCloseTestAd";
    public const string NoFill = "No fill (test network)";

    /// <summary>Seconds of real time a load takes.</summary>
    public float LoadDelay = 1f;
    /// <summary>Seconds of real time the ad runs before its reward is earned.</summary>
    public float RewardSeconds = 5f;
    /// <summary>How many of the next loads fail.</summary>
    public int FailLoads;
    /// <summary>How many of the next shows fail.</summary>
    public int FailShows;

    public AdRequestConfiguration? Configuration { get; private set; }
    public string? AppId { get; private set; }
    /// <summary>Unscaled time of each load asked, oldest first.</summary>
    public List<double> LoadTimes { get; } = new();
    public string? LastAdUnitId { get; private set; }
    /// <summary>The ad on screen, if any.</summary>
    public TestRewardedAd? Showing { get; internal set; }

    int inFlight;
    /// <summary>Answers handed to a worker thread and not yet delivered.</summary>
    public bool InFlight => Volatile.Read(ref inFlight) > 0;

    public void SetRequestConfiguration(AdRequestConfiguration configuration) => Configuration = configuration;

    public void Initialize(string appId, Action<IReadOnlyList<AdapterStatus>> onComplete)
    {
        AppId = appId;
        OffThread(() => onComplete(new[] { new AdapterStatus("TestAdapter", AdapterState.Ready) }));
    }

    public void LoadRewarded(string adUnitId, Action<IRewardedAd?, string?> onLoaded)
    {
        var rt = Runtime.Current;
        if (rt == null) { OffThread(() => onLoaded(null, "no runtime")); return; }
        LastAdUnitId = adUnitId;
        LoadTimes.Add(rt.Time.UnscaledTime);
        bool fail = FailLoads > 0;
        if (fail) FailLoads--;
        Host().StartRoutine(AfterRealSeconds(LoadDelay, () =>
        {
            if (fail || string.IsNullOrEmpty(adUnitId)) OffThread(() => onLoaded(null, fail ? NoFill : "empty ad unit id"));
            else OffThread(() => onLoaded(new TestRewardedAd(this), null));
        }));
    }

    /// <summary>Runs <paramref name="a"/> on a worker thread, counted until it has run.</summary>
    internal void OffThread(Action a)
    {
        Interlocked.Increment(ref inFlight);
        Task.Run(() =>
        {
            try { a(); }
            catch (Exception e) { Log.Exception(e, "test ad network answer"); }
            finally { Interlocked.Decrement(ref inFlight); }
        });
    }

    internal bool TakeShowFailure()
    {
        if (FailShows <= 0) return false;
        FailShows--;
        return true;
    }

    internal static IEnumerator AfterRealSeconds(float seconds, Action then)
    {
        if (seconds > 0) yield return Wait.RealSeconds(seconds);
        then();
    }

    /// <summary>A persistent node of our own hosts the timers: the day's changes kill every tween, never these.</summary>
    internal static TestAdHost Host()
    {
        var rt = Runtime.Current!;
        var existing = rt.Scenes.Persistent.Roots.FirstOrDefault(n => n.Name == HostName && !n.IsDying)?.GetComponent<TestAdHost>();
        if (existing != null) return existing;
        var node = new Node(HostName);
        node.MarkPersistent();
        // drawn over everything else, the day's panel and its fades included
        node.AddComponent(new Canvas { SortOrder = 1000 });
        return node.AddComponent<TestAdHost>();
    }
}

/// <summary>Hosts the test network's timers and its full-screen ad.</summary>
public sealed class TestAdHost : Component { }

/// <summary>One loaded test video. Shown once; a second show fails.</summary>
public sealed class TestRewardedAd : IRewardedAd
{
    readonly TestAdSdk sdk;
    bool shown, destroyed;
    Node? view;
    Label? countdown;

    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action? OnAdImpressionRecorded;
    // the test ad has no click-through: nothing leaves the game from it
    public event Action? OnAdClicked { add { } remove { } }
    public event Action<string>? OnAdFullScreenContentFailed;
    public event Action<AdValue>? OnAdPaid;

    internal TestRewardedAd(TestAdSdk sdk) { this.sdk = sdk; }

    public bool RewardEarned { get; private set; }
    public Node? View => view;

    public bool CanShowAd() => !shown && !destroyed;

    public void Show(Action<AdReward> onReward)
    {
        if (!CanShowAd() || sdk.TakeShowFailure())
        {
            var failed = OnAdFullScreenContentFailed;
            sdk.OffThread(() => failed?.Invoke(shown ? "The ad has already been shown" : "Test ad failed to show"));
            return;
        }
        shown = true;
        var host = TestAdSdk.Host();
        view = BuildView(host.Node);
        sdk.Showing = this;
        var opened = OnAdFullScreenContentOpened;
        var impression = OnAdImpressionRecorded;
        sdk.OffThread(() => { opened?.Invoke(); impression?.Invoke(); });
        host.StartRoutine(Countdown(onReward));
    }

    IEnumerator Countdown(Action<AdReward> onReward)
    {
        float left = sdk.RewardSeconds;
        while (left > 0 && view != null)
        {
            if (countdown != null) countdown.Text = $"Reward in {MathF.Ceiling(left):0} s";
            float step = MathF.Min(left, 0.25f);
            yield return Wait.RealSeconds(step);
            left -= step;
        }
        if (view == null) yield break;
        RewardEarned = true;
        if (countdown != null) countdown.Text = "Reward earned";
        var paid = OnAdPaid;
        sdk.OffThread(() =>
        {
            onReward(new AdReward("replay", 1));
            paid?.Invoke(new AdValue(0, "USD"));
        });
    }

    /// <summary>What the close button does.</summary>
    public void Close()
    {
        if (view == null) return;
        view.Destroy();
        view = null;
        countdown = null;
        if (sdk.Showing == this) sdk.Showing = null;
        var closed = OnAdFullScreenContentClosed;
        sdk.OffThread(() => closed?.Invoke());
    }

    public void Destroy()
    {
        destroyed = true;
        OnAdFullScreenContentOpened = null;
        OnAdFullScreenContentClosed = null;
        OnAdImpressionRecorded = null;
        OnAdFullScreenContentFailed = null;
        OnAdPaid = null;
    }

    static readonly Vector2 Screen = Runtime.CanvasSize;

    Node BuildView(Node parent)
    {
        var root = new Node(TestAdSdk.ViewName, parent) { Size = Screen };
        // the backdrop takes every tap, so nothing of the game behind it can be touched
        root.AddComponent(new Image { Color = new Color(0.16f, 0.20f, 0.38f, 1f) });

        var card = new Node("Card", root) { Size = new Vector2(1100, 620), Position = new Vector2(0, 30) };
        card.AddComponent(new Image { Color = new Color(0.99f, 0.93f, 0.62f, 1f), ReceivesTaps = false });
        var stripe = new Node("Stripe", card) { Size = new Vector2(1100, 150), Position = new Vector2(0, 235) };
        stripe.AddComponent(new Image { Color = new Color(0.98f, 0.55f, 0.30f, 1f), ReceivesTaps = false });
        var title = new Node("Title", stripe) { Size = new Vector2(1000, 120) };
        title.AddComponent(new Label("Test Ad") { FontSize = 96, Color = Color.White, Outline = 6, OutlineColor = new Color(0.55f, 0.25f, 0.12f, 1f) });

        var bofli = CharacterFactory.Create(card, CharacterFactory.Bofli, name: "TestAdBofli");
        bofli.Node.Position = new Vector2(0, -170);
        bofli.Node.Scale = new Vector2(0.9f);
        bofli.PlayHappy();

        var line = new Node("Line", card) { Size = new Vector2(1000, 70), Position = new Vector2(0, -250) };
        line.AddComponent(new Label("This is a test rewarded video") { FontSize = 44, Color = new Color(0.30f, 0.22f, 0.35f, 1f) });

        var count = new Node("Countdown", root) { Size = new Vector2(900, 80), Position = new Vector2(0, -400) };
        countdown = count.AddComponent(new Label("") { FontSize = 56, Color = Color.White });

        var close = new Node(TestAdSdk.CloseButtonName, root) { Size = new Vector2(120, 120), Position = new Vector2(850, 430) };
        close.AddComponent(new Image(Sprite.FromSvgFile("ui/close_button.svg", close.Size)));
        close.AddComponent<Button>().Clicked += Close;
        return root;
    }
}
