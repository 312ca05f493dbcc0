using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;

namespace Pebblewood.Game.Sessions;

/// <summary>
/// Going home, the last state of the day: the five children run to the bus and hop in (the bus squashes as each
/// one enters), then inside the bus the child buckles each of them (<see cref="SeatBeltSession"/>); with five
/// belts shut the bus drives off, a voice says goodbye, and a new day begins at the arrival.
/// </summary>
[SessionOf(StateGame.GoHome)]
public sealed class GoHomeSession : Component, ISessionEnding
{
    /// <summary>Its section of the voice lines in the audio content (named before the room was).</summary>
    public const string ClipSection = "Session7";
    public const float FirstRun = 1, RunGap = 0.5f;
    public const float SquashSeconds = 0.15f, ShrinkSeconds = 0.1f;
    public static readonly Vector2 Squash = new(1, 0.9f);
    public const float HornAfterStart = 1, VoiceAfterStart = 1, DriveSeconds = 4, ArrivedToComing = 1.25f;

    // ---- editor values ----
    public Animator? bus;
    /// <summary>The node scaled when a child hops in (the bus stands on its bottom edge).</summary>
    public Node? busBody;
    /// <summary>The bus's door leaf, open while the children get in.</summary>
    public Node? busDoor;
    public Node? posBus, posToGoToBus;
    public List<CharacterAnimation?> Kids = new();
    public SeatBeltSession? seatBeltSession;
    public Node? seatHand, beltHand;
    public Node? SeatHand => seatHand;
    public Node? BeltHand => beltHand;
    [VoiceLine] public AudioSource? seeAgain, everybodyIn, buckleUp;
    /// <summary>The boing of a child hopping in, and the engine while the bus drives off.</summary>
    [VoiceLine] public AudioSource? hopIn, busEngine;

    // ---- state ----
    public Tween tweenDelay;
    Tween busMove;
    int inBus;

    public enum Step { Boarding, Buckling, Leaving, Gone }
    public Step step = Step.Boarding;

    protected override void OnStart()
    {
        seatBeltSession?.Node.SetActive(false);
        seatHand?.SetActive(false);
        beltHand?.SetActive(false);
        if (bus != null) bus.Enabled = false;
        SceneKit.Say(everybodyIn);
        int boarding = 0;
        for (int i = 0; i < Kids.Count; i++)
        {
            var kid = Kids[i];
            if (kid == null || kid.Node.IsDying) { Log.Warning($"GoHomeSession: child {i} is missing; the bus waits for the others"); continue; }
            boarding++;
            After(FirstRun + RunGap * i, () => RunToBus(kid));
        }
        expected = boarding;
        if (boarding == 0) AllIn();
    }

    int expected;

    void RunToBus(CharacterAnimation kid)
    {
        var door = posToGoToBus != null ? posToGoToBus.WorldPosition : kid.Node.WorldPosition;
        kid.RunToPos(door, Vector3.Zero, () => HopIn(kid), haveBalo: true);
    }

    void HopIn(CharacterAnimation kid)
    {
        var body = busBody;
        if (body == null)
        {
            kid.Node.SetActive(false);
            Entered();
            return;
        }
        SceneKit.Say(hopIn);
        body.ScaleTo(Squash, SquashSeconds).SetEase(Ease.Flash).OnComplete(() =>
        {
            kid.Node.ScaleTo(0, ShrinkSeconds).OnComplete(() => kid.Node.SetActive(false));
            body.ScaleTo(Vector2.One, SquashSeconds).SetEase(Ease.Flash).OnComplete(Entered);
        });
    }

    void Entered()
    {
        if (++inBus >= expected) AllIn();
    }

    void AllIn()
    {
        if (step != Step.Boarding) return;
        step = Step.Buckling;
        if (ResourcesData.IsTut)
        {
            seatHand?.SetActive(true);
            beltHand?.SetActive(true);
        }
        seatBeltSession?.Node.SetActive(true);
        seatBeltSession?.Appear();
        SceneKit.Say(buckleUp);
    }



    /// <summary>The five belts are shut: the bus drives off and the day starts over.</summary>
    public void BusGoOut()
    {
        if (step == Step.Leaving || step == Step.Gone) return;
        step = Step.Leaving;
        seatHand?.SetActive(false);
        beltHand?.SetActive(false);
        busDoor?.ScaleXTo(1, 0.3f).SetEase(Ease.OutQuad);
        if (bus != null)
        {
            bus.Enabled = true;
            bus.SetBool(ArrivalSession.IsMove, true);
        }
        After(HornAfterStart, () => GameSound.Play(SFXType.BusHorn));
        var mover = bus?.Node ?? busBody;
        if (mover == null || posBus == null) { Left(); return; }
        busMove.Kill();
        busMove = mover.MoveTo(new Vector2(posBus.WorldPosition.X, mover.WorldPosition.Y), DriveSeconds).SetEase(Ease.Linear)
            .OnStart(() =>
            {
                GameSound.Play(SFXType.BusHorn);
                if (busEngine != null) busEngine.Loop = true;
                SceneKit.Say(busEngine);
                After(VoiceAfterStart, () => SceneKit.Say(seeAgain));
            })
            .OnComplete(Left);
    }

    void Left()
    {
        step = Step.Gone;
        busEngine?.Stop();
        tweenDelay.Kill();
        tweenDelay = After(ArrivedToComing, () =>
        {
            EventDispatcher.Instance.Dispatch(new EventKey.ActiveStateGame(StateGame.Coming, false));
            ResourcesData.IsTut = false;
        });
    }

    protected override void OnDestroy()
    {
        tweenDelay.Kill();
        busMove.Kill();
    }

    // ---------------- its own ending, as a child plays it ----------------

    public ChildMove NextMove(StateGame state, Outcome outcome)
        => step == Step.Buckling && seatBeltSession != null ? seatBeltSession.NextMove() : ChildMove.Wait;

    public static void Register(ResourceRegistry resources) => SessionCatalog.Register(resources, StateGame.GoHome);
}

/// <summary>
/// The buckling game inside the bus: a tap on a seat opens a close-up of its child, who is buckled by sliding the
/// belt shut. One close-up at a time: while one is open, seat taps are ignored, and a seat keeps listening until
/// its own belt is shut, so no child can be left unbuckled. After three belts next and previous show; after five
/// the bus leaves.
/// </summary>
public sealed class SeatBeltSession : Component
{
    public const float CloseSeconds = 0.75f;
    public const int BeltsForButtons = 3;

    public Slider? sliderSeatBelt;
    public Node? seatBeltContent;
    public CharacterAnimation? charAnim;
    public GoHomeSession? goHome;
    public List<ChairBus?> chairBus = new();
    public Node? objectTut;
    public AudioClip? _lock;
    public GameDataSO? gameDataSO;
    public int tempCountDone;
    public int cacheIdKid = -1;
    /// <summary>Where the belt's tongue goes in (the buckle).</summary>
    public Node? buckle;
    /// <summary>The tongue the child drags.</summary>
    public Node? tongue;
    public Group? fade;
    /// <summary>The seat in the close-up, in the colour of the seat tapped (one picture per seat).</summary>
    public Image? closeSeat;
    public List<Sprite?> closeSeats = new();

    Tween hideContent;
    bool started;

    /// <summary>A close-up is on screen (also while it waits to close after its belt was shut).</summary>
    public bool CloseUpOpen => seatBeltContent is { ActiveSelf: true };

    protected override void OnStart()
    {
        started = true;
        gameDataSO = ResourcesData.Instance.GameDataSO;
        this.RegisterListener<EventKey.OnPickKidSeatBelt>(OnPickKidSeatBelt, false);
        if (sliderSeatBelt != null) sliderSeatBelt.ValueChanged += OnValueChanged;
        TutorialManager.Instance.StartObjectTutorial(objectTut);
    }

    /// <summary>The bus's inside comes into view.</summary>
    public void Appear()
    {
        if (fade == null) return;
        fade.Alpha = 0;
        fade.FadeTo(1, 0.35f).SetEase(Ease.OutQuad);
    }

    void OnValueChanged(float _) => OnValueSeatBelt();

    /// <summary>A seat asks for its child's close-up.</summary>
    public bool CanOpen(int idKid)
        => !CloseUpOpen && idKid >= 0 && idKid < chairBus.Count && chairBus[idKid] is { Buckled: false };

    public void OnPickKidSeatBelt(EventKey.OnPickKidSeatBelt e)
    {
        // one close-up at a time: a second seat must not take the place of the child being buckled
        if (!CanOpen(e.idKid)) return;
        cacheIdKid = e.idKid;
        if (sliderSeatBelt != null)
        {
            sliderSeatBelt.Interactable = true;
            sliderSeatBelt.SetValueWithoutNotify(0);
        }
        seatBeltContent?.SetActive(true);
        goHome?.seatHand?.SetActive(false);
        if (closeSeat != null && e.idKid < closeSeats.Count && closeSeats[e.idKid] is { } seatPicture) closeSeat.Sprite = seatPicture;
        if (charAnim?.SkeletonAnim is { } puppet)
        {
            var skins = gameDataSO?.Characters;
            var skin = skins != null && e.idKid < skins.Count && !string.IsNullOrEmpty(skins[e.idKid]) ? skins[e.idKid] : "kid" + (e.idKid + 1);
            puppet.SetSkin(skin);
        }
        if (seatBeltContent != null)
        {
            seatBeltContent.UniformScale = 0.6f;
            seatBeltContent.ScaleTo(1, 0.3f).SetEase(Ease.OutBack);
        }
    }

    public void OnValueSeatBelt()
    {
        if (sliderSeatBelt == null || !sliderSeatBelt.Interactable || sliderSeatBelt.Value < 1) return;
        goHome?.seatHand?.SetActive(false);
        sliderSeatBelt.Interactable = false;
        var at = buckle != null ? buckle.WorldPosition : sliderSeatBelt.Node.WorldPosition;
        EventDispatcher.Instance.Dispatch(new EventKey.EffectStar(new Vector3(at, 0)));
        AudioPlayer.Instance.PlaySound(_lock, false, false, null, false, false);
        tempCountDone += 1;
        var seat = cacheIdKid >= 0 && cacheIdKid < chairBus.Count ? chairBus[cacheIdKid] : null;
        seat?.Buckle();
        charAnim?.PlayHappy(false);
        if (tempCountDone == BeltsForButtons)
        {
            goHome?.beltHand?.SetActive(false);
            EventDispatcher.Instance.Dispatch(new EventKey.ActiveButtonNextPrev());
        }
        hideContent.Kill();
        hideContent = After(CloseSeconds, () =>
        {
            seatBeltContent?.SetActive(false);
            charAnim?.PlayIdleNoShadow();
            if (tempCountDone > 4)
            {
                TutorialManager.Instance.Stop();
                goHome?.BusGoOut();
                Node.SetActive(false);
            }
        });
    }

    /// <summary>The tutorial object follows the next thing to do: the tongue in a close-up, else a seat to tap.</summary>
    protected override void OnLateUpdate(float dt)
    {
        if (objectTut == null || !objectTut.ActiveSelf) return;
        // a first day's own hint already points at this step: a second hand on the same thing only muddles
        if (FirstDayHintShown()) { objectTut.SetActive(false); return; }
        var target = NextMove().Target;
        if (target != null) objectTut.WorldPosition = Aim.At(target);
    }

    bool FirstDayHintShown()
        => (CloseUpOpen ? goHome?.beltHand : goHome?.seatHand) is { ActiveInHierarchy: true, IsDying: false };

    /// <summary>What a child does next here: slide the belt of the open close-up, else tap a seat not yet buckled.</summary>
    public ChildMove NextMove()
    {
        if (!started || !Node.ActiveInHierarchy) return ChildMove.Wait;
        if (CloseUpOpen)
        {
            if (sliderSeatBelt is not { Interactable: true } || tongue == null || buckle == null) return ChildMove.Wait;
            return ChildMove.Drag(tongue, buckle.WorldPosition + new Vector2(-60, 0), 0.5f);
        }
        foreach (var c in chairBus)
            if (c is { Buckled: false, button: not null }) return ChildMove.Tap(c.button.Node);
        return ChildMove.Wait;
    }

    protected override void OnDestroy()
    {
        if (sliderSeatBelt != null) sliderSeatBelt.ValueChanged -= OnValueChanged;
        hideContent.Kill();
        if (TutorialManager.HasInstance) TutorialManager.Instance.Stop();
    }
}

/// <summary>A seat in the bus with its child on it: a tap asks for the close-up; it listens until its belt is shut.</summary>
public sealed class ChairBus : Component
{
    public ButtonBase? button;
    /// <summary>The shut belt on the seat, hidden at first.</summary>
    public Node? seatBelt;
    public int idKid;
    public SeatBeltSession? owner;
    public bool Buckled { get; private set; }

    protected override void OnCreate()
    {
        seatBelt?.SetActive(false);
        button?.onClick.AddListener(OnTap);
    }

    void OnTap()
    {
        if (Buckled || owner == null || !owner.CanOpen(idKid)) return;
        EventDispatcher.Instance.Dispatch(new EventKey.OnPickKidSeatBelt(idKid));
    }

    /// <summary>This seat's belt is shut: it shows, and the seat stops listening.</summary>
    public void Buckle()
    {
        if (Buckled) return;
        Buckled = true;
        seatBelt?.SetActive(true);
        button?.onClick.RemoveAllListeners();
        Node.PunchScale(new Vector2(0.06f, -0.05f), 0.35f, vibrato: 4, elasticity: 0.5f);
    }
}
