using System.Globalization;
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;
using Pebblewood.Game.Services;
using Pebblewood.Game.Sessions;

namespace Pebblewood.Game.Ui;

/// <summary>The wall clock the day's play time is counted against; tests set their own.</summary>
public static class PlayClock
{
    static readonly Ambient<Func<DateTime>?> now = new(null);

    /// <summary>Local time: a day of play is the parent's day, not UTC's.</summary>
    public static Func<DateTime>? Override { get => now.Value; set => now.Value = value; }

    public static DateTime Now => Override?.Invoke() ?? DateTime.Now;

    public static string Today => Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}

/// <summary>
/// A day's play time that a parent chose in the corner. Once it is used up the room being played may finish (for a
/// few minutes at most); then the day goes to the bus home, the bus leaves, and a calm closing screen stays until the
/// next day or until a parent passes the gate. Only time the game is shown and not paused counts, and what was used
/// today is kept in the stored settings, so a restart does not give the time back.
/// </summary>
public sealed class DayTimeLimit : Component
{
    public const string MinutesKey = "parents_day_minutes", UsedKey = "parents_day_used";
    public static readonly int[] Choices = { 0, 10, 15, 20, 30, 45, 60 };
    /// <summary>How long the room being played may go on once the time is used up.</summary>
    public const float RoomGraceSeconds = 120;
    /// <summary>How long the children may buckle up before the bus leaves by itself.</summary>
    public const float BusGraceSeconds = 90;
    /// <summary>The count is written this often (each write is two synced files), and when the game is hidden or closed.</summary>
    const float SaveEverySeconds = 60;

    public enum Phase { Playing, FinishingRoom, GoingHome, Closed }

    public Phase phase = Phase.Playing;
    IngamePanel? panel;
    string day = "";
    DateTime dayDate;
    double used;
    bool lifted, loaded;
    float unsaved, waited;
    ClosingScreen? screen;

    /// <summary>Minutes a day, 0 for no limit; anything stored that is not one of <see cref="Choices"/> reads as off.</summary>
    public static int Minutes
    {
        get
        {
            var m = Stored(out bool odd);
            if (odd) Log.Warning($"DayTimeLimit: '{MinutesKey}' holds {m}, not a choice; no limit");
            return odd ? 0 : m;
        }
        set
        {
            if (Array.IndexOf(Choices, value) < 0) return;
            Runtime.Current?.Settings.SetInt(MinutesKey, value);
            // a new choice counts from the time used today, and it holds even if the screen was lifted before
            if (Live is { } l) { l.Load(); l.lifted = false; l.Save(); }
            else if (Runtime.Current != null) { var (d, u, _) = ReadUsed(); WriteUsed(d, u, false); }
        }
    }

    static int Stored(out bool odd)
    {
        var m = Runtime.Current?.Settings.GetInt(MinutesKey, 0) ?? 0;
        odd = Array.IndexOf(Choices, m) < 0;
        return m;
    }

    /// <summary>The minutes without a word about an odd value: asked every frame.</summary>
    static int QuietMinutes => Stored(out bool odd) is var m && !odd ? m : 0;

    /// <summary>The next choice after the current one, round to off.</summary>
    public static int NextChoice(int minutes) => Choices[(Array.IndexOf(Choices, minutes) + 1) % Choices.Length];

    static readonly RuntimeSlot<DayTimeLimit> slot = new();
    public static DayTimeLimit? Live => slot.Value is { IsDestroyed: false, HasNode: true } l && !l.Node.IsDying ? l : null;

    /// <summary>Seconds played today, as stored (the live count included while the day runs).</summary>
    public static double UsedToday => Live is { } l ? l.Used : ReadUsed() is var (d, u, _) && d == PlayClock.Today ? u : 0;

    public double Used { get { Load(); return used; } }
    public bool LiftedToday { get { Load(); return lifted; } }
    public bool IsClosed => phase == Phase.Closed;
    public ClosingScreen? Screen => screen;

    bool Reached => !lifted && QuietMinutes is > 0 and var m && used >= m * 60.0;

    protected override void OnCreate()
    {
        slot.Set(this);
        panel = GetComponent<IngamePanel>();
        Load();
        Rt.PauseChanged += OnPause;
        Rt.Quitting += OnQuit;
    }

    void OnPause(bool paused) { if (paused && loaded) Save(); }
    void OnQuit() { if (loaded) Save(); }

    void Load()
    {
        if (loaded) return;
        loaded = true;
        var (d, u, l) = ReadUsed();
        _ = Minutes; // an odd stored value is said once
        day = PlayClock.Today;
        dayDate = PlayClock.Now.Date;
        if (d == day) { used = u; lifted = l; }
        else { used = 0; lifted = false; }
        // a game started again the same day after the time ran out shows the closing screen at once
        if (Reached) Close();
    }

    static (string Day, double Used, bool Lifted) ReadUsed()
    {
        var text = Runtime.Current?.Settings.GetString(UsedKey, "") ?? "";
        if (text.Length == 0) return ("", 0, false);
        var parts = text.Split(';');
        if (parts.Length == 3 && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var u) && double.IsFinite(u) && u >= 0)
            return (parts[0], u, parts[2] == "1");
        Log.Warning($"DayTimeLimit: '{UsedKey}' holds '{text}'; today counts from nothing");
        return ("", 0, false);
    }

    static void WriteUsed(string day, double used, bool lifted)
        => Runtime.Current?.Settings.SetString(UsedKey, string.Join(';', day, used.ToString("0.0", CultureInfo.InvariantCulture), lifted ? "1" : "0"));

    void Save()
    {
        unsaved = 0;
        WriteUsed(day, used, lifted);
    }

    protected override void OnUpdate(float dt)
    {
        Load();
        // compared as a date, so a frame makes no garbage
        var now = PlayClock.Now.Date;
        if (now != dayDate) { NewDay(PlayClock.Today); return; }
        if (phase == Phase.Closed) return;

        // a parent at the gate or in the corner is not the child playing, and the room's few minutes wait for them
        if (ParentGate.Showing != null || ParentsCorner.Showing != null) return;
        // a hidden or paused game counts nothing
        if (!Rt.IsPaused)
        {
            float step = Rt.Time.UnscaledDeltaTime;
            // each whole minute played goes into the journal, for the parents' page of the day
            if (Math.Floor((used + step) / 60) > Math.Floor(used / 60)) DayJournal.Note(DayJournal.Minute);
            used += step;
            unsaved += step;
            if (unsaved >= SaveEverySeconds) Save();
        }

        if (!Reached)
        {
            if (phase != Phase.Playing) { Log.Info("DayTimeLimit: more time was given; the day goes on"); phase = Phase.Playing; }
            return;
        }
        switch (phase)
        {
            case Phase.Playing:
                Save();
                waited = 0;
                if (panel?.stateGame == StateGame.GoHome) { phase = Phase.GoingHome; Log.Info("DayTimeLimit: the day's time is used up; the bus goes home"); }
                else { phase = Phase.FinishingRoom; Log.Info($"DayTimeLimit: the day's time is used up; {panel?.stateGame} may finish"); }
                break;
            case Phase.FinishingRoom:
                waited += Rt.Time.UnscaledDeltaTime;
                if (waited >= RoomGraceSeconds && panel is { isChange: false, IsFading: false })
                {
                    Log.Info("DayTimeLimit: the room had its few minutes; the bus goes home");
                    waited = 0;
                    EventDispatcher.Instance.Dispatch(new EventKey.ActiveStateGame(StateGame.GoHome, false));
                }
                break;
            case Phase.GoingHome:
                waited += Rt.Time.UnscaledDeltaTime;
                if (waited >= BusGraceSeconds && panel?.RoomOf(StateGame.GoHome)?.GetComponent<GoHomeSession>() is { step: GoHomeSession.Step.Buckling } bus)
                {
                    Log.Info("DayTimeLimit: the bus leaves");
                    bus.seatBeltSession?.Node.SetActive(false);
                    TutorialManager.Instance.Stop();
                    bus.BusGoOut();
                }
                break;
        }
    }

    /// <summary>
    /// Asked by the day flow before every change: true when the change is held (the closing screen is up); otherwise
    /// the state may be steered to the bus home.
    /// </summary>
    public bool Holds(ref StateGame next)
    {
        Load();
        bool held = Steer(ref next);
        // a held change leaves the day where it stands, under the screen
        if (held) next = shown;
        else shown = next;
        return held;
    }

    StateGame shown = StateGame.GoHome;

    bool Steer(ref StateGame next)
    {
        switch (phase)
        {
            case Phase.Closed:
                return true;
            case Phase.FinishingRoom:
                // the room is over: whatever was asked, the day goes home
                next = StateGame.GoHome;
                phase = Phase.GoingHome;
                waited = 0;
                return false;
            case Phase.GoingHome:
                if (next == StateGame.Coming) { Close(); return true; }
                if (next != StateGame.GoHome) next = StateGame.GoHome;
                waited = 0;
                return false;
            default:
                return false;
        }
    }

    void Close()
    {
        phase = Phase.Closed;
        Save();
        Log.Info("DayTimeLimit: the day is over; the closing screen stays until tomorrow or a parent");
        Rt.Tweens.KillAll(false);
        SoundManager.Instance.StopThemeSound();
        if (screen == null || screen.IsDestroyed) screen = ClosingScreen.Build(Node, this);
        screen.Node.SetActive(true);
    }

    void NewDay(string today)
    {
        day = today;
        dayDate = PlayClock.Now.Date;
        used = 0;
        lifted = false;
        Save();
        Log.Info("DayTimeLimit: a new day; its play time starts afresh");
        if (phase == Phase.Closed) Reopen();
        phase = Phase.Playing;
    }

    /// <summary>A parent passed the gate on the closing screen: no limit for the rest of today.</summary>
    internal void Lift()
    {
        lifted = true;
        Save();
        Log.Info("DayTimeLimit: a parent lifted the closing screen for today");
        Reopen();
    }

    void Reopen()
    {
        phase = Phase.Playing;
        screen?.Node.SetActive(false);
        SoundManager.Instance.PlayThemeSound();
        if (panel == null) return;
        panel.isChange = false;
        panel.stateGame = StateGame.Coming;
        panel.ActiveState();
    }

    protected override void OnDestroy()
    {
        Rt.PauseChanged -= OnPause;
        Rt.Quitting -= OnQuit;
        if (loaded) Save();
        if (slot.Value == this) slot.Clear();
    }
}

/// <summary>The end of the day: night over the nap room and Bofli asleep, no words; only a parent's button opens the gate.</summary>
public sealed class ClosingScreen : Component
{
    public const string ViewName = "ClosingScreen";
    public const string ParentsButtonName = "closingParentsButton";
    /// <summary>Above the day and its buttons, below the corner and the gate.</summary>
    public const int SortOrder = 2400;

    public bool IsShown => !IsDestroyed && HasNode && !Node.IsDying && Node.ActiveInHierarchy;

    internal static ClosingScreen Build(Node parent, DayTimeLimit limit)
    {
        var root = new Node(ViewName, parent) { Size = Runtime.CanvasSize };
        root.AddComponent(new Canvas { SortOrder = SortOrder });
        var view = root.AddComponent<ClosingScreen>();
        SceneKit.Background(root, "places/nap_room.svg");
        // the veil dims the room to night and takes every tap of a small finger
        var veil = SceneKit.Veil(root, "closingNight", new Color(0.08f, 0.10f, 0.26f, 0.62f));
        veil.Node.SetActive(true);
        var moon = new Node("closingMoon", root) { Size = new Vector2(150, 150), Position = new Vector2(600, 330) };
        moon.AddComponent(new Image(SceneKit.Art("props/parents/moon.svg", moon.Size)) { ReceivesTaps = false });
        var bofli = CharacterFactory.Create(root, CharacterFactory.Bofli, name: "closingBofli");
        bofli.Node.Position = new Vector2(0, -400);
        bofli.PlayIdleSleep();
        foreach (var c in bofli.Node.GetComponentsInChildren<Image>()) c.ReceivesTaps = false;

        var b = new Node(ParentsButtonName, root) { Size = new Vector2(72, 72), Position = new Vector2(-Runtime.CanvasSize.X / 2 + 48, Runtime.CanvasSize.Y / 2 - 48) };
        b.AddComponent(new Image(Sprite.FromSvgFile("props/parents/corner_button.svg", b.Size)));
        var button = b.AddComponent<Button>();
        button.PressScale = 1;
        button.Clicked += () => ParentGate.Ask(ok => { if (ok && !limit.IsDestroyed) limit.Lift(); });
        return view;
    }
}
