using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;
using Pebblewood.Game.Ui;

namespace Pebblewood.Game.Sessions;

/// <summary>The race's numbers, kept apart so they can be checked without a scene.</summary>
public static class RaceRules
{
    public const float CountdownSeconds = 3;
    public const float SpeedBase = 0.01f, PerTap = 0.02f;
    /// <summary>Taps counted towards the catch-up speed before the slider catches up.</summary>
    public const int MaxTapCount = 5;
    public const float FriendSpeedMin = 0.04f, FriendSpeedMax = 0.07f;
    /// <summary>Speed of the background following the main character, in slider units per second.</summary>
    public const float BackSpeed = 0.1f;
    public const float WinToHome = 3.5f;
    /// <summary>
    /// The friends' speeds when the race is at its gentlest: the fastest friend needs over 31 s, so a finger at two taps
    /// a second (about 26 s for Bofli) wins with a few seconds to spare for a late start.
    /// </summary>
    public const float GentleSpeedMin = 0.022f, GentleSpeedMax = 0.032f;
    /// <summary>Lost races, each one gentler, before the floor is reached.</summary>
    public const int GentlestLevel = 2;

    /// <summary>The friends' speed range at <paramref name="level"/> (0 as designed, <see cref="GentlestLevel"/> the floor).</summary>
    public static (float Min, float Max) FriendSpeeds(int level)
    {
        float t = Math.Clamp(level, 0, GentlestLevel) / (float)GentlestLevel;
        return (FriendSpeedMin + (GentleSpeedMin - FriendSpeedMin) * t, FriendSpeedMax + (GentleSpeedMax - FriendSpeedMax) * t);
    }

    /// <summary>Catch-up speed in slider units per second after <paramref name="countTap"/> taps (capped).</summary>
    public static float CatchUpSpeed(int countTap, float speedBase = SpeedBase) => Math.Min(countTap, MaxTapCount) / 50f + speedBase;

    /// <summary>The target progress after one more tap, summed in 32-bit floats as the game does; 1 at the end.</summary>
    public static float NextProgress(float current, float perTap = PerTap)
    {
        float p = current + perTap;
        return p >= 1 ? 1 : p;
    }

    /// <summary>How many taps reach the end.</summary>
    public static int TapsToFinish(float perTap = PerTap)
    {
        if (!(perTap > 0)) return int.MaxValue;
        float p = 0;
        int n = 0;
        while (p < 1) { p = NextProgress(p, perTap); n++; }
        return n;
    }

    /// <summary>The number the countdown shows while it runs from 3 to 0: rounded up.</summary>
    public static int CountdownDigit(float value) => Math.Max(0, (int)MathF.Ceiling(value - 1e-4f));
}

/// <summary>
/// How gentle the next race is. The first race of a visit runs as designed; each lost race's replay runs the friends
/// slower, down to a floor; a win brings the designed race back. The parents' corner can start every race at the floor.
/// Kept for the runtime, as the race itself is made anew for every replay.
/// </summary>
public static class RaceGentleness
{
    sealed class State { public int Level; public bool Replay; }
    static readonly RuntimeSlot<State> slot = new();
    static State Current => slot.Value ?? slot.Set(new State())!;

    /// <summary>Lost races counted towards the next replay.</summary>
    public static int Level => Current.Level;

    /// <summary>The day flow makes the next race as the replay of a lost one.</summary>
    public static void MarkReplay() => Current.Replay = true;

    /// <summary>The level of a race that starts now: a race that is no replay starts the count afresh.</summary>
    public static int TakeLevel()
    {
        var s = Current;
        if (!s.Replay) s.Level = 0;
        s.Replay = false;
        return ParentSettings.GentleRace ? RaceRules.GentlestLevel : s.Level;
    }

    public static void Lost() { var s = Current; s.Level = Math.Min(s.Level + 1, RaceRules.GentlestLevel); }
    public static void Won() => Current.Level = 0;
}

/// <summary>
/// The race: a countdown under an input blocker, then Bofli runs by the child's taps against four friends at
/// random speeds. Bofli's win throws confetti and leads home 3.5 s later; a friend's win is the day flow's
/// (its lose popup and replay). The background track follows Bofli's progress the other way.
/// </summary>
[SessionOf(StateGame.Run)]
public sealed class RaceSession : Component, ISessionEnding
{
    /// <summary>Its section of the voice lines in the audio content (named before the room was).</summary>
    public const string ClipSection = "Session6";
    // ---- editor values ----
    public Slider? sliderBack;
    public List<FriendRunner?> friends = new();
    public BofliRunner? mainChar;
    public Node? lockAction;
    public CountdownDigits? textCountTime;
    public ParticleGroup? confetti;
    /// <summary>The waving flag shown a moment as the race starts.</summary>
    public Node? goFlag;
    /// <summary>Where the child taps to run.</summary>
    public Node? tapArea;
    [VoiceLine] public AudioSource? count3, count2, count1, go, lose, tapToRun, cheer;
    public const float GoToInvite = 0.8f;

    // ---- state ----
    public Tween tweenDelay, tweenMoveBack, tweencTime;
    int shown = -1;
    bool finished;

    public enum Step { Countdown, Race, Won, Lost }
    public Step step = Step.Countdown;
    /// <summary>How gentle this race is (0 as designed).</summary>
    public int gentleLevel;

    protected override void OnStart()
    {
        gentleLevel = RaceGentleness.TakeLevel();
        if (gentleLevel > 0) Log.Info($"RaceSession: a gentler race, level {gentleLevel}");
        this.RegisterListener<EventKey.RunnerMoved>(IncreasePosPlayer, false);
        this.RegisterListener<EventKey.OnRaceFinished>(OnFinish, false);
        lockAction?.SetActive(true);
        goFlag?.SetActive(false);
        textCountTime?.Node.SetActive(true);
        tweencTime.Kill();
        tweencTime = Rt.Tweens.Float(RaceRules.CountdownSeconds, 0, RaceRules.CountdownSeconds, v => ShowCount(RaceRules.CountdownDigit(v)))
            .SetEase(Ease.Linear).SetOwner(Node).OnComplete(StartRace);
    }

    void ShowCount(int n)
    {
        if (n == shown) return;
        shown = n;
        textCountTime?.Show(n);
        SceneKit.Say(n switch { 3 => count3, 2 => count2, 1 => count1, _ => null });
    }

    void StartRace()
    {
        step = Step.Race;
        GameSound.Play(SFXType.Fighting);
        SceneKit.Say(go);
        After(GoToInvite, () => { if (step == Step.Race && mainChar is { CountTap: 0, currentProgress: 0 }) SceneKit.Say(tapToRun); });
        var (min, max) = RaceRules.FriendSpeeds(gentleLevel);
        foreach (var f in friends) f?.OnStartGameRun(min, max);
        textCountTime?.Node.SetActive(false);
        lockAction?.SetActive(false);
        if (goFlag != null)
        {
            goFlag.SetActive(true);
            goFlag.UniformScale = 0.2f;
            goFlag.ScaleTo(1, 0.3f).SetEase(Ease.OutBack);
            After(0.9f, () => goFlag.SetActive(false));
        }
    }

    void IncreasePosPlayer(EventKey.RunnerMoved e)
    {
        if (sliderBack == null) return;
        tweenMoveBack.Kill();
        var back = sliderBack;
        tweenMoveBack = Rt.Tweens.To(() => back.Value, v => back.Value = v, 1 - e.curValue, RaceRules.BackSpeed)
            .SetSpeedBased().SetEase(Ease.Linear).SetOwner(Node);
    }

    void OnFinish(EventKey.OnRaceFinished e)
    {
        // the first arrival stops every other runner; a second one, in the same frame, no longer counts
        if (finished) return;
        finished = true;
        lockAction?.SetActive(true);
        tweencTime.Kill();
        if (!e.isBofliWin)
        {
            step = Step.Lost;
            RaceGentleness.Lost();
            mainChar?.OnLose();
            foreach (var f in friends) f?.OnWin();
            SceneKit.Say(lose);
            return;
        }
        step = Step.Won;
        RaceGentleness.Won();
        confetti?.Node.SetActive(true);
        confetti?.Play();
        SoundManager.Instance?.PlaySound_Confetti();
        SceneKit.Say(cheer);
        tweenDelay.Kill();
        tweenDelay = After(RaceRules.WinToHome, () => EventDispatcher.Instance.Dispatch(new EventKey.ActiveStateGame(StateGame.GoHome, false)));
        mainChar?.OnWin();
        foreach (var f in friends) f?.OnLose();
    }

    protected override void OnDestroy()
    {
        tweenDelay.Kill();
        tweenMoveBack.Kill();
        tweencTime.Kill();
    }

    // ---------------- its own ending, as a child plays it ----------------

    /// <summary>To win: tap until Bofli's target is the finish. To lose: wait for the friends.</summary>
    public ChildMove NextMove(StateGame state, Outcome outcome)
    {
        if (outcome == Outcome.Lose || step != Step.Race || tapArea == null || mainChar == null || mainChar.isFinish) return ChildMove.Wait;
        return ChildMove.Tap(tapArea);
    }

    // ---------------- registration ----------------

    public static void Register(ResourceRegistry resources) => SessionCatalog.Register(resources, StateGame.Run);
}

/// <summary>Bofli's runner: every tap moves the target on by <see cref="perTap"/>; quick taps catch up faster.</summary>
public sealed class BofliRunner : Component
{
    public Slider? sliderMainChar;
    public CharacterAnimation? charAnim;
    public float speedCurrent;
    public float speedBase = RaceRules.SpeedBase;
    public int CountTap;
    public Tween tweenRun;
    public bool isFinish;
    public float currentProgress;
    public float perTap = RaceRules.PerTap;
    public Node? handTutRun;
    /// <summary>A little patter of feet for every tap that counts.</summary>
    public AudioSource? tapSound;

    protected override void OnStart()
    {
        currentProgress = 0;
        handTutRun?.SetActive(true);
    }

    /// <summary>A tap on the runner's area.</summary>
    public void OnTap()
    {
        if (isFinish) return;
        CountTap += 1;
        SceneKit.Say(tapSound);
        Step();
    }

    void Step()
    {
        if (isFinish) return;
        handTutRun?.SetActive(false);
        CountTap = Math.Min(CountTap, RaceRules.MaxTapCount);
        speedCurrent = RaceRules.CatchUpSpeed(CountTap, speedBase);
        currentProgress += perTap;
        tweenRun.Kill();
        if (currentProgress >= 1) { isFinish = true; currentProgress = 1; }
        charAnim?.PlayMove(false);
        if (sliderMainChar != null)
        {
            var s = sliderMainChar;
            tweenRun = Rt.Tweens.To(() => s.Value, v => s.Value = v, currentProgress, speedCurrent)
                .SetSpeedBased().SetEase(Ease.Linear).SetOwner(Node).OnComplete(Arrived);
        }
        EventDispatcher.Instance.Dispatch(new EventKey.RunnerMoved(currentProgress));
        if (sliderMainChar == null) Arrived();
    }

    void Arrived()
    {
        CountTap = 0;
        if (currentProgress == 1)
        {
            EventDispatcher.Instance.Dispatch(new EventKey.OnRaceFinished(true));
            return;
        }
        charAnim?.PlayIdle(false);
        handTutRun?.SetActive(true);
    }

    public void OnLose()
    {
        tweenRun.Kill();
        handTutRun?.SetActive(false);
        charAnim?.PlaySad();
    }

    public void OnWin()
    {
        tweenRun.Kill();
        handTutRun?.SetActive(false);
        if (charAnim == null) return;
        var c = charAnim;
        c.PlaySpecial(false);
        After(c.GetTimeAnimation(CharacterAnimation.AnimState.Special), () => c.PlayIdle(false));
    }

    protected override void OnDestroy() => tweenRun.Kill();
}

/// <summary>A friend's runner: runs the whole track at a speed drawn when the race starts.</summary>
public sealed class FriendRunner : Component
{
    public Slider? slideRun;
    public CharacterAnimation? charAnim;
    public Tween tweenRun;
    /// <summary>The speed of this race, in slider units per second.</summary>
    public float speed;

    public void OnStartGameRun() => OnStartGameRun(RaceRules.FriendSpeedMin, RaceRules.FriendSpeedMax);

    public void OnStartGameRun(float min, float max)
    {
        tweenRun.Kill();
        speed = Rt.Random.Range(min, max);
        if (slideRun == null) return;
        var s = slideRun;
        tweenRun = Rt.Tweens.To(() => s.Value, v => s.Value = v, 1, speed).SetSpeedBased().SetEase(Ease.Linear).SetOwner(Node)
            .OnStart(() => charAnim?.PlayMove(false))
            .OnComplete(() =>
            {
                EventDispatcher.Instance.Dispatch(new EventKey.OnRaceFinished(false));
                charAnim?.PlayIdle(false);
            });
    }

    public void OnWin()
    {
        tweenRun.Kill();
        if (charAnim == null) return;
        var c = charAnim;
        c.PlaySpecial(false);
        After(c.GetTimeAnimation(CharacterAnimation.AnimState.Special), () => c.PlayIdle(false));
    }

    public void OnLose()
    {
        tweenRun.Kill();
        charAnim?.PlaySad();
    }

    protected override void OnDestroy() => tweenRun.Kill();
}

/// <summary>Where the child taps to make Bofli run: a press counts at once, as a finger lands.</summary>
public sealed class RaceTapArea : Component, IPointerDown
{
    public BofliRunner? mainChar;
    public void OnPointerDown(in PointerEventInfo e) => mainChar?.OnTap();
}

/// <summary>The countdown's number, written big with the tracing strokes on a soft disc; it pops in at each change.</summary>
public sealed class CountdownDigits : Component
{
    public Image? image;
    /// <summary>Pictures of 1, 2 and 3 (index 0 is 1).</summary>
    public Sprite?[] digits = new Sprite?[3];
    public int Shown { get; private set; } = -1;
    Tween pop;

    public void Show(int n)
    {
        Shown = n;
        if (image == null) return;
        var sprite = n >= 1 && n <= digits.Length ? digits[n - 1] : null;
        SceneKit.Show(image, sprite);
        if (sprite == null) return;
        pop.Kill();
        Node.UniformScale = 0.55f;
        pop = Node.ScaleTo(1, 0.35f).SetEase(Ease.OutBack);
    }
}
