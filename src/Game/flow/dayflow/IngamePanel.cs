using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Monetization;
using Pebblewood.Game.Presentation;
using Pebblewood.Game.Services;
using Pebblewood.Game.Sessions;
using Pebblewood.Game.Ui;

namespace Pebblewood.Game.Flow;

/// <summary>
/// The day: a state machine over <see cref="StateGame"/>. Each change fades to black, destroys the last
/// state's session, makes the next one from its template and fades back. It owns the next and previous
/// buttons, the lobby arrows, the race's lose popup and the cross-promotion strip. Sessions never make each
/// other: they dispatch <see cref="EventKey.ActiveStateGame"/> and the panel carries the change out.
/// </summary>
public sealed class IngamePanel : Panel
{
    public const float FadeSeconds = 0.5f;
    /// <summary>Longest the black waits for the new session's art to be ready before it lifts anyway.</summary>
    public const float ArtWaitSeconds = 3f;
    public const float ButtonScale = 0.75f, PopSeconds = 0.25f;
    public const float SlideSeconds = 0.25f, ShownSeconds = 3f, AwaySeconds = 10f, CycleStartDelay = 0.5f;
    public const float LosePopupDelay = 2f;
    /// <summary>Screens of the lobby are numbered 0 to this.</summary>
    public const int LastLobbyScreen = 3;
    public const string ReplayRewardName = "replay_run";

    // ---- editor values ----
    public ButtonBase? buttonNextStep, buttonPrevStep;
    public ButtonBase? _showButton;
    public Node? _btnPointIn, _btnPointOut;
    public ButtonBase? buttonRightLobby, buttonLeftLobby;
    public StateGame stateGame = StateGame.Coming;
    public Node? crossPromo;
    public Image? blackFade;
    /// <summary>Each room's template by its row's path (null where it could not be loaded).</summary>
    public readonly Dictionary<string, Template?> templates = new();
    public Node? losePopup;
    public ButtonBase? buttonReplay, buttonNextStepLose, buttonPrevStepLose;
    public Node? iconAdsReplay;
    public Sprite? iconBack, iconHome;

    // ---- taken at creation ----
    public Image? imgBack, imgShowBtn;
    public GameDataSO? gameData;

    // ---- live sessions: the current state's room and the ones kept across states (the lobby, the classroom) ----
    readonly Dictionary<SessionCatalog.Entry, Node> live = new();

    public Tween tweenDelay;
    public bool isChange;
    public bool isLockReplay;
    public Sequence sequence;
    public bool isShowNextBtn;

    // The pending start of the show cycle (the first delay and each 10 s wait). Kept so that a restart
    // replaces it: untracked, every restart would leave one more cycle pending behind it.
    Tween cycleStart;
    // One fade at a time: two fades on the same image would fight and switch the sessions twice.
    Tween fade;
    Tween popNext, popPrev;

    /// <summary>States whose previous step is the lobby: the previous button shows the home icon.</summary>
    public static bool PrevGoesHome(StateGame s) => SessionCatalog.Of(s) != null && SessionCatalog.PrevOf(s) == StateGame.Lobby;

    /// <summary>The state after <paramref name="s"/>: the day starts over after the bus home.</summary>
    public static StateGame NextOf(StateGame s) => SessionCatalog.NextOf(s);

    /// <summary>Where the previous button leads; null in <c>Coming</c>, which has no state before it.</summary>
    public static StateGame? PrevOf(StateGame s) => SessionCatalog.Of(s) != null ? SessionCatalog.PrevOf(s) : StateGame.Lobby;

    /// <summary>The live session object of the current state, or null (the kept lobby counts in the lobby).</summary>
    public Node? CurrentSession => RoomOf(stateGame);

    /// <summary>The live room that plays <paramref name="state"/>, current or kept, or null.</summary>
    public Node? RoomOf(StateGame state)
        => SessionCatalog.Of(state) is { } row && live.TryGetValue(row, out var n) && Alive(n) ? n : null;

    /// <summary>True while the black image is up (fading in, covering or fading out).</summary>
    public bool IsFading => blackFade != null && blackFade.Node.ActiveSelf;

    /// <summary>A show cycle of the next button is pending or running.</summary>
    public bool IsCyclePending => cycleStart.IsActive;

    // ---------------- creation ----------------

    protected override void OnCreate()
    {
        // There is one pointer in this engine, so multi-touch is off for the whole game already.
        imgBack = buttonPrevStep?.GetComponent<Image>();
        imgShowBtn = _showButton?.GetComponent<Image>();
        // the tap area only takes taps once next and previous have first appeared
        if (imgShowBtn != null) imgShowBtn.ReceivesTaps = false;

        SoundManager.Instance.PlayThemeSound();

        Bind(_showButton, OnShowNextBtn);
        Bind(buttonNextStep, OnNextStep);
        Bind(buttonNextStepLose, OnNextStep);
        Bind(buttonPrevStep, OnPrevStep);
        Bind(buttonPrevStepLose, OnPrevStep);
        Bind(buttonRightLobby, OnRightLobby);
        Bind(buttonLeftLobby, OnLeftLobby);
        Bind(buttonReplay, OnReplayRace);

        this.RegisterListener<EventKey.ActiveButtonNextPrev>(ActiveButtonNextPrev, false);
        this.RegisterListener<EventKey.ActiveStateGame>(ActiveStateGame, false);
        this.RegisterListener<EventKey.OnRaceFinished>(OnRaceFinished, false);
        this.RegisterListener<EventKey.ActiveCrossPromo>(ActiveCrossPromo, false);
        this.RegisterListener<EventKey.ActiveMoveButton>(ActiveMoveButton, false);
        this.RegisterListener<EventKey.ForceActiveMoveButton>(ForceActiveMoveButton, false);

        SetActive(buttonNextStep, false);
        SetActive(buttonPrevStep, false);

        gameData = ResourcesData.Instance.GameDataSO;
    }

    static void Bind(ButtonBase? b, Action a) { if (b != null) b.onClick.AddListener(a); }

    static void SetActive(Component? c, bool on) { if (c != null && c.HasNode && !c.Node.IsDying) c.Node.SetActive(on); }

    static bool Alive(Node? n) => n != null && !n.IsDying;

    protected override void OnStart()
    {
        base.OnStart();
        ActiveState();
    }

    // ---------------- buttons ----------------

    public void OnNextStep()
    {
        if (isChange) return;
        isChange = true;
        StopEverything();
        stateGame = NextOf(stateGame);
        ActiveState();
    }

    public void OnPrevStep()
    {
        if (isChange) return;
        var to = PrevOf(stateGame);
        if (to == null) return;
        isChange = true;
        StopEverything();
        stateGame = to.Value;
        ActiveState();
    }

    void StopEverything()
    {
        Rt.Tweens.KillAll(false);
        tweenDelay.Kill();
        losePopup?.SetActive(false);
    }

    void OnRightLobby() => EventDispatcher.Instance.Dispatch(new EventKey.OnMoveLobby(true));
    void OnLeftLobby() => EventDispatcher.Instance.Dispatch(new EventKey.OnMoveLobby(false));

    // ---------------- events ----------------

    void ActiveStateGame(EventKey.ActiveStateGame data)
    {
        stateGame = data.stateGame;
        ActiveState();
    }

    void ActiveCrossPromo(EventKey.ActiveCrossPromo data)
    {
        crossPromoWanted = data.isActive;
        crossPromo?.SetActive(data.isActive && ParentSettings.AdsOn);
    }

    // The strip follows the parents' corner at once: switched off there, it goes; on again, it is back where it was asked for.
    bool crossPromoWanted;

    protected override void OnUpdate(float dt)
    {
        if (crossPromo == null || crossPromo.IsDying) return;
        bool show = crossPromoWanted && ParentSettings.AdsOn;
        if (crossPromo.ActiveSelf != show) crossPromo.SetActive(show);
    }

    void ActiveMoveButton(EventKey.ActiveMoveButton data)
    {
        SetActive(buttonLeftLobby, data.currentIndex > 0);
        SetActive(buttonRightLobby, data.currentIndex < LastLobbyScreen);
    }

    void ForceActiveMoveButton(EventKey.ForceActiveMoveButton data)
    {
        SetActive(buttonLeftLobby, data.active);
        SetActive(buttonRightLobby, data.active);
    }

    // ---------------- the change ----------------

    /// <summary>Starts the change to <see cref="stateGame"/>: the sessions switch under the black screen.</summary>
    public void ActiveState()
    {
        // a parent's time for the day: the change may be steered to the bus home, or held under the closing screen
        if (GetComponent<DayTimeLimit>() is { } limit && limit.Holds(ref stateGame)) return;
        EventDispatcher.Instance.Dispatch(new EventKey.ChangeSession());
        TutorialManager.Instance.StopAllRoutines();
        tweenDelay.Kill();
        blackFade?.Node.SetActive(true);
        SetActive(buttonRightLobby, false);
        SetActive(buttonLeftLobby, false);
        if (imgBack != null) imgBack.Sprite = PrevGoesHome(stateGame) ? iconHome : iconBack;

        fade.Kill();
        if (blackFade != null) fade = blackFade.ColorAlphaTo(1, FadeSeconds).SetEase(Ease.Linear).OnComplete(SwitchSessions);
        GameServices.Instance?.PlayStep(stateGame.ToString());
        DayJournal.Note(DayJournal.Room + stateGame);
        if (blackFade == null) SwitchSessions();
    }

    void SwitchSessions()
    {
        foreach (var (row, room) in live.ToArray())
        {
            if (!Alive(room)) live.Remove(row);
            else if (row.Keep == Keeping.Hidden) room.SetActive(false);
            else if (row.Keep == Keeping.Carried && Array.IndexOf(row.CarriedInto, stateGame) >= 0) continue;
            else Drop(row);
        }

        SetActive(buttonNextStep, true);
        SetActive(buttonPrevStep, true);
        SetActive(_showButton, true);
        if (buttonNextStep != null) buttonNextStep.Node.Scale = System.Numerics.Vector2.Zero;
        if (buttonPrevStep != null) buttonPrevStep.Node.Scale = System.Numerics.Vector2.Zero;

        Enter(stateGame);

        fade.Kill();
        FadeBack(Rt.Art.Mark(), 0);
        isChange = false;
    }

    /// <summary>Lifts the black once the new session's art is ready to draw (at once where nothing is prepared ahead).</summary>
    void FadeBack(long artMark, float waited)
    {
        if (blackFade == null) return;
        if (!Rt.Art.ReadySince(artMark) && waited < ArtWaitSeconds)
        {
            fade = Rt.Tweens.DelayedCall(0, () => FadeBack(artMark, waited + Rt.Time.UnscaledDeltaTime), unscaled: true, owner: Node);
            return;
        }
        var img = blackFade;
        fade = img.ColorAlphaTo(0, FadeSeconds).SetEase(Ease.Linear).OnComplete(() => img.Node.SetActive(false));
    }

    void Enter(StateGame state)
    {
        var row = SessionCatalog.Of(state);
        if (row == null)
        {
            Log.Error($"IngamePanel: no state {(int)state}; staying on a black screen would strand the child, so the day starts over");
            stateGame = SessionCatalog.FirstOfDay;
            Enter(SessionCatalog.FirstOfDay);
            return;
        }
        // the first state of the day has no previous and no show cycle, so no area to bring next back either
        if (SessionCatalog.PrevOf(state) == null) SetActive(_showButton, false);

        var room = RoomOf(state);
        if (room == null)
        {
            room = Create(row);
            if (room != null) live[row] = room;
        }
        else if (row.Keep == Keeping.Hidden) room.SetActive(true);
        // the room is told which of its states it plays before next and previous come in
        if (room != null) row.Enter?.Invoke(room, state);

        // the day starts over: a room kept hidden through the day is made anew
        if (state == SessionCatalog.FirstOfDay)
            foreach (var kept in live.Keys.Where(k => k.Keep == Keeping.Hidden && k != row).ToArray()) Drop(kept);

        switch (row.Buttons)
        {
            case StepButtons.Panel:
                ActiveButtonNextPrev();
                break;
            case StepButtons.LobbyArrows:
                SetActive(buttonRightLobby, true);
                SetActive(buttonLeftLobby, true);
                SetActive(buttonNextStep, false);
                SetActive(buttonPrevStep, false);
                SetActive(_showButton, false);
                SetActive(buttonLeftLobby, false);
                break;
        }
    }

    void Drop(SessionCatalog.Entry row)
    {
        if (live.Remove(row, out var n) && Alive(n)) n.Destroy();
    }

    /// <summary>A new session from its template, a child of the panel drawn below the panel's own buttons.</summary>
    Node? Create(SessionCatalog.Entry row)
    {
        var template = templates.GetValueOrDefault(row.Path);
        if (template == null)
        {
            Log.Error($"IngamePanel: the template '{row.Path}' of state {stateGame} is missing; the state shows nothing");
            return null;
        }
        var n = template.Instantiate(Node);
        n?.SetAsFirstSibling();
        return n;
    }

    // ---------------- next and previous ----------------

    /// <summary>Brings next and previous in: the previous button pops, the next one starts its show cycle.</summary>
    public void ActiveButtonNextPrev()
    {
        SetActive(buttonRightLobby, false);
        SetActive(buttonLeftLobby, false);
        if (imgShowBtn != null) imgShowBtn.ReceivesTaps = true;
        if (stateGame != StateGame.Coming)
        {
            popPrev = PopIn(buttonPrevStep, popPrev);
            OnEnableNextBtn(CycleStartDelay);
        }
        else
        {
            // the arrival has no show cycle, so the button pops in where it is seen
            if (buttonNextStep != null && _btnPointIn != null) buttonNextStep.Node.Position = _btnPointIn.Position;
            popNext = PopIn(buttonNextStep, popNext);
        }
    }

    static Tween PopIn(ButtonBase? b, Tween running)
    {
        running.Kill();
        if (b == null) return default;
        b.Node.Scale = System.Numerics.Vector2.Zero;
        return b.Node.ScaleTo(ButtonScale, PopSeconds).SetEase(Ease.OutBack);
    }

    /// <summary>Puts the next button away and runs its show cycle after <paramref name="delay"/> s (ignoring the time scale).</summary>
    public void OnEnableNextBtn(float delay)
    {
        if (buttonNextStep == null) return;
        var n = buttonNextStep.Node;
        n.Scale = new System.Numerics.Vector2(ButtonScale);
        if (_btnPointOut != null) n.Position = _btnPointOut.Position;
        cycleStart.Kill();
        if (delay <= 0) Cycle();
        else cycleStart = After(delay, Cycle);
    }

    void Cycle()
    {
        sequence.Kill();
        cycleStart.Kill();
        if (buttonNextStep == null || _btnPointIn == null || _btnPointOut == null || IsDestroyed) return;
        var n = buttonNextStep.Node;
        isShowNextBtn = true;
        sequence = Rt.Tweens.NewSequence(Node)
            .Append(n.MoveY(_btnPointIn.WorldPosition.Y, SlideSeconds))
            .AppendInterval(ShownSeconds)
            .Append(n.MoveY(_btnPointOut.WorldPosition.Y, SlideSeconds))
            .AppendCallback(() =>
            {
                isShowNextBtn = false;
                cycleStart.Kill();
                cycleStart = After(AwaySeconds, Cycle);
            });
    }

    /// <summary>The tap area: brings the next button in at once when it is away.</summary>
    public void OnShowNextBtn()
    {
        if (!isShowNextBtn) OnEnableNextBtn(0);
    }

    // ---------------- the race ----------------

    void OnRaceFinished(EventKey.OnRaceFinished data)
    {
        if (data.isBofliWin) return;
        // with ads switched off in the parents' corner the replay is free
        isLockReplay = gameData != null && gameData.ConfigReward[Config.REPLAY_RUNNING].AsBool && ParentSettings.AdsOn;
        iconAdsReplay?.SetActive(isLockReplay);
        tweenDelay.Kill();
        tweenDelay = After(LosePopupDelay, () => losePopup?.SetActive(true));
    }

    public void OnReplayRace()
    {
        if (isChange) return;
        tweenDelay.Kill();
        losePopup?.SetActive(false);
        stateGame = StateGame.Run;
        if (!isLockReplay)
        {
            isChange = true;
            RaceGentleness.MarkReplay();
            ActiveState();
            return;
        }
        var ads = AdsManager.Instance;
        if (!ads.HasRewardVideo) return;
        // The reward may come while the video is still on screen (the ad network grants it before its close): the new
        // race, and its countdown, start only once the video has gone, whichever source showed it.
        bool earned = false, replayed = false, inCall = true;
        void Replay()
        {
            if (replayed || IsDestroyed || !HasNode || Node.IsDying) return;
            replayed = true;
            isChange = true;
            GameServices.Instance?.WatchReward(ReplayRewardName);
            RaceGentleness.MarkReplay();
            ActiveState();
        }
        ads.ShowRewardVideo(() =>
        {
            earned = true;
            // a reward given at once, with nothing shown (ads blocked by the remote document), has no close to wait for
            if (inCall) Replay();
        }, () => { if (earned) Replay(); });
        inCall = false;
    }
}
