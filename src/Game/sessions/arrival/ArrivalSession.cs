using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;

namespace Pebblewood.Game.Sessions;

/// <summary>
/// The arrival, first screen of the day: the school with a play button; after the tap the bus drives in, the
/// mother waves, five children get off and line up, the child hands each of them a present
/// (<see cref="GiftDrag"/>), and the children walk into the school before the day moves to the lobby.
/// Every wait is a delayed call on real time owned by the session's node, so leaving the state ends them all.
/// </summary>
[SessionOf(StateGame.Coming)]
public sealed class ArrivalSession : Component, ISessionEnding
{
    // ---- timings (seconds) ----
    public const float PlayToBus = 1.25f, HornAfterStart = 1f, DriveSeconds = 4f;
    public const float StopToKids = 0.75f, DoorToRun = 0.75f, SpecialRest = 0.2f, LastKidToGifts = 3f;
    public const float SchoolDelayMin = 0.1f, SchoolDelayMax = 0.5f, SchoolToLobby = 3.5f;
    public const float DoorSeconds = 0.3f, DoorOpenScale = 0.12f;
    /// <summary>Between two children stepping out of the door; their hop down onto the kerb.</summary>
    public const float StepOffGap = 0.45f, HopSeconds = 0.4f, HopHeight = 60;
    public static readonly Vector2 KerbDrop = new(0, -100);

    public const string IsMove = "IsMove";
    public const string AnimHome = "AnimHome";
    /// <summary>The mother's greeting in her rig.</summary>
    public const string WaveAnim = "wave";
    /// <summary>Where the session's own voice lines are listed.</summary>
    public const string ClipSection = "Session1";

    // ---- editor values ----
    public Animator? bus;
    public Node? posBus, posBusOut;
    /// <summary>The leaf of the bus door, hinged on its left edge; opened while the bus stands.</summary>
    public Node? busDoor;
    public Puppet? mom;
    public List<Node?> posKids = new();
    public List<CharacterAnimation?> Kids = new();
    public GiftDrag? gift;
    public List<Node?> posSchool = new();
    public Node? _studentPos;
    public ButtonBase? buttonPlay;
    public Animator? anim;
    // the welcome's clip was filed under its old spelling, which the manifest keeps
    [VoiceLine("wellcomeSound")] public AudioSource? welcomeSound;
    [VoiceLine] public AudioSource? hi, giftSound;
    /// <summary>The node holding the children, whose drawing order follows their depth.</summary>
    public Node? kidsLayer;
    /// <summary>The star burst of the session, used while the shared hub has none of its own.</summary>
    public ParticleEmitter? starBurst;

    // ---- state ----
    public Tween tweenDelay;
    public GameDataSO? gameData;

    /// <summary>Where the session is: for tests and the log.</summary>
    public enum Step { Home, BusArriving, KidsGettingOff, Presents, IntoSchool }
    public Step step = Step.Home;

    Tween busMove;
    bool played;

    protected override void OnStart()
    {
        gameData = ResourcesData.Instance.GameDataSO;
        buttonPlay?.onClick.AddListener(OnPlayGame);
        this.RegisterListener<EventKey.DoneGiveGift>(DoneGiveGift, false);
        if (gift != null)
        {
            gift.InputEnabled = false;
            gift.GiftHandedOver += OnGiftHandedOver;
        }
    }

    static void Voice(AudioSource? source) => SceneKit.Say(source);

    static bool Has(Node? n) => n != null && !n.IsDying;

    // ---------------- home ----------------

    /// <summary>The intro animation's end: the cross-promotion may show, and the welcome line plays.</summary>
    public void OnDoneIntro()
    {
        EventDispatcher.Instance.Dispatch(new EventKey.ActiveCrossPromo(true));
        Voice(welcomeSound);
    }

    public void OnPlayGame()
    {
        if (played) return;
        played = true;
        EventDispatcher.Instance.Dispatch(new EventKey.ActiveCrossPromo(false));
        buttonPlay?.Node.SetActive(false);
        anim?.Play(AnimHome);
        After(PlayToBus, BusComing);
    }

    // ---------------- the bus ----------------

    void BusComing()
    {
        step = Step.BusArriving;
        if (bus == null || !Has(posBus))
        {
            Log.Warning("ArrivalSession: no bus or no bus stop; the children come at once");
            BusStopped();
            return;
        }
        bus.SetBool(IsMove, true);
        After(HornAfterStart, () => GameSound.Play(SFXType.BusHorn));
        busMove = bus.Node.MoveTo(posBus!.WorldPosition, DriveSeconds).SetEase(Ease.Linear).OnComplete(BusStopped);
    }

    void BusStopped()
    {
        step = Step.KidsGettingOff;
        if (gift != null) gift.InputEnabled = true;
        bus?.SetBool(IsMove, false);
        // the bus settles on its springs and opens its door
        bus?.Node.PunchScale(new Vector2(0.015f, -0.02f), 0.45f, vibrato: 4, elasticity: 0.5f);
        busDoor?.ScaleXTo(DoorOpenScale, DoorSeconds).SetEase(Ease.OutQuad);
        AnimationHelper.PlayAnimation(mom, WaveAnim, true, 0);
        Voice(hi);
        After(StopToKids, KidsGetOff);
    }

    void BusLeaves()
    {
        if (bus == null || !Has(posBusOut))
        {
            bus?.Node.SetActive(false);
            EventDispatcher.Instance.Dispatch(new EventKey.ActiveButtonNextPrev());
            return;
        }
        bus.SetBool(IsMove, true);
        busDoor?.ScaleXTo(1, DoorSeconds).SetEase(Ease.OutQuad);
        GameSound.Play(SFXType.BusHorn);
        After(HornAfterStart, () => GameSound.Play(SFXType.BusHorn));
        busMove.Kill();
        busMove = bus.Node.MoveTo(posBusOut!.WorldPosition, DriveSeconds).SetEase(Ease.Linear).OnComplete(() =>
        {
            bus.Node.SetActive(false);
            EventDispatcher.Instance.Dispatch(new EventKey.ActiveButtonNextPrev());
        });
    }

    // ---------------- the children ----------------

    /// <summary>
    /// The children step out of the door one after another, hop down onto the kerb, and each runs to its place a
    /// moment later. The bus leaves as the last one lands.
    /// </summary>
    void KidsGetOff()
    {
        var order = new List<int>();
        for (int i = 0; i < Kids.Count; i++)
        {
            if (Kids[i] == null || !Has(Kids[i]!.Node)) { Log.Warning($"ArrivalSession: child {i} is missing; the day goes on without it"); continue; }
            if (i >= posKids.Count || !Has(posKids[i])) { Log.Warning($"ArrivalSession: child {i} has no place to stand; the day goes on without it"); continue; }
            order.Add(i);
        }
        if (order.Count == 0)
        {
            Log.Warning("ArrivalSession: no child to get off the bus; the presents wait for nobody");
            BusLeaves();
            After(LastKidToGifts, StartPresents);
            return;
        }
        var door = Has(_studentPos) ? _studentPos!.WorldPosition : bus?.Node.WorldPosition ?? Vector2.Zero;
        int last = order[^1];
        for (int k = 0; k < order.Count; k++)
        {
            int index = order[k];
            var kid = Kids[index]!;
            After(k * StepOffGap, () => StepOff(kid, index, door, index == last));
        }
        After((order.Count - 1) * StepOffGap + HopSeconds, BusLeaves);
    }

    void StepOff(CharacterAnimation kid, int index, Vector2 door, bool isLast)
    {
        kid.Node.SetActive(true);
        kid.Node.WorldPosition = door;
        kid.Node.TurnY = 180;
        kid.PlayJump();
        kid.Node.JumpTo(door + KerbDrop, HopHeight, 1, HopSeconds).SetEase(Ease.Linear).OnComplete(() =>
        {
            kid.PlayIdle(true);
            kid.Node.PunchScale(new Vector2(0.08f, -0.1f), 0.3f, vibrato: 3, elasticity: 0.5f);
        });
        After(DoorToRun, () => kid.RunToPos(posKids[index]!.WorldPosition, new Vector3(0, 180, 0), () => Arrived(kid, isLast), haveBalo: true));
    }

    void Arrived(CharacterAnimation kid, bool isLast)
    {
        kid.PlaySpecial(true);
        After(kid.GetTimeAnimation(CharacterAnimation.AnimState.Special) + SpecialRest, () => kid.PlayIdle(true));
        if (isLast) After(LastKidToGifts, StartPresents);
    }

    void StartPresents()
    {
        step = Step.Presents;
        Voice(giftSound);
        gift?.InitDrag();
        gift?.PopAnimation();
    }

    /// <summary>A present reached child <paramref name="index"/>: stars at its hands and a thank-you.</summary>
    void OnGiftHandedOver(int index, Vector2 at)
    {
        StarBurst(at);
        var kid = index < Kids.Count ? Kids[index] : null;
        if (kid == null || !Has(kid.Node)) return;
        kid.Node.KillTweens(complete: true);
        kid.Node.PunchScale(new Vector2(0.06f, -0.05f), 0.4f, vibrato: 5, elasticity: 0.6f);
        var op = kid.isBoy ? AudioGlobal.CharacterSpeechOp.Thankiu_B : AudioGlobal.CharacterSpeechOp.Thankiu_G;
        AudioGlobal.Instance?.PlayCharacterSpeech((int)op);
    }

    void StarBurst(Vector2 at)
    {
        var hub = ResourcesData.Instance;
        if (hub.effectStar != null)
        {
            EventDispatcher.Instance.Dispatch(new EventKey.EffectStar(new Vector3(at, 0)));
            return;
        }
        if (starBurst == null || !starBurst.HasNode) return;
        var n = starBurst.Node;
        n.Position = n.Parent is { } p ? p.WorldToLocal(at) : at;
        starBurst.Burst(StarCount);
    }

    public const int StarCount = 18;

    // ---------------- into the school ----------------

    void DoneGiveGift()
    {
        step = Step.IntoSchool;
        foreach (var kid in Kids)
        {
            if (kid == null || !Has(kid.Node) || !kid.Node.ActiveSelf) continue;
            After(Rt.Random.Range(SchoolDelayMin, SchoolDelayMax), () => kid.RunToArrPos(posSchool, true));
        }
        tweenDelay.Kill();
        tweenDelay = After(SchoolToLobby, () => EventDispatcher.Instance.Dispatch(new EventKey.ActiveStateGame(StateGame.Lobby, false)));
    }

    protected override void OnDestroy()
    {
        tweenDelay.Kill();
        busMove.Kill();
        if (gift != null) gift.GiftHandedOver -= OnGiftHandedOver;
    }

    // higher up the picture is farther away: drawn first, so a child walking up to the school passes behind those still on the pavement
    protected override void OnLateUpdate(float dt)
    {
        var box = kidsLayer;
        if (box == null || box.IsDying) return;
        for (int i = 1; i < box.ChildCount; i++)
        {
            var c = box.GetChild(i);
            int j = i;
            float y = c.WorldPosition.Y;
            while (j > 0 && box.GetChild(j - 1).WorldPosition.Y < y) j--;
            if (j != i) c.SiblingIndex = j;
        }
    }

    // ---------------- its own ending, as a child plays it ----------------

    public ChildMove NextMove(StateGame state, Outcome outcome)
    {
        switch (step)
        {
            case Step.Home:
                bool waiting = !played && buttonPlay != null && buttonPlay.Node.ActiveInHierarchy
                               && (anim == null || anim.CurrentState == ArrivalTemplate.HomeIdle);
                return waiting ? ChildMove.Tap(buttonPlay!.Node) : ChildMove.Wait;
            case Step.Presents:
                return gift?.NextMove() ?? ChildMove.Wait;
            default:
                return ChildMove.Wait;
        }
    }

    // ---------------- registration ----------------

    /// <summary>Puts the arrival's template where the day flow looks for it, unless something was put there first.</summary>
    public static void Register(ResourceRegistry resources) => SessionCatalog.Register(resources, StateGame.Coming);
}
