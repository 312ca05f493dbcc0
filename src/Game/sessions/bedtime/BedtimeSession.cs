using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;

namespace Pebblewood.Game.Sessions;

/// <summary>
/// Nap time. Five children come to the waiting point one after another and the child taps a free bed for each;
/// the cabinet slides in and a blanket is carried to each bed in bed order, and that bed's child falls asleep.
/// Then the room goes dark but for the lit lamps, whose light a tap on the bed switches. Ten seconds after the
/// lights go out the day moves on to hide and seek.
/// </summary>
[SessionOf(StateGame.GoToBed)]
public sealed class BedtimeSession : Component, ISessionEnding
{
    public const int Beds = 5;
    public const float LightsOutAfter = 0.5f, ToHideAndSeek = 10f;
    public const string ClipSection = "Session4";

    // ---- template ----
    public List<NapBed?> napBeds = new();
    public Node? posLineUp;
    public Cabinet? cabinet;
    public List<CharacterAnimation?> characterAnimations = new();
    public Node? blackGroup;
    public Node? effect;
    public Node? handTutBed;
    [VoiceLine] public AudioSource? putBaby, CoverBlankets, TurnOffLight;
    /// <summary>The soft tune of the dark room; the boing of a child landing in bed.</summary>
    [VoiceLine] public AudioSource? lullaby, bedHop;

    // ---- state ----
    public bool isLineUp = true;
    public int currentIndexKid;
    public int countBlanket;
    public Tween tweenDelay;

    public enum Step { Beds, Blankets, LightsOut }
    public Step step = Step.Beds;
    /// <summary>How many times the darkness was rebuilt, for tests and the log.</summary>
    public int MaskRefreshes { get; private set; }

    protected override void OnCreate() => Effects.EnsureInstalled();

    protected override void OnStart()
    {
        this.RegisterListener<EventKey.OnSelectBed>(OnSelectBed, false);
        this.RegisterListener<EventKey.RefreshMaskLight>(RefreshMaskLight, false);
        OnLineUp();
        handTutBed?.SetActive(ResourcesData.IsTut);
    }

    protected override void OnDestroy() => tweenDelay.Kill();

    CharacterAnimation? Kid(int i) => i >= 0 && i < characterAnimations.Count ? characterAnimations[i] : null;

    // ---------------- beds ----------------

    void OnLineUp()
    {
        if (!isLineUp) return;
        var kid = Kid(currentIndexKid);
        if (kid == null || posLineUp == null)
        {
            Log.Warning($"BedtimeSession: child {currentIndexKid} or the waiting point is missing");
            return;
        }
        isLineUp = false;
        if (currentIndexKid == 0) SceneKit.Say(putBaby);
        kid.Node.SetActive(true);
        kid.RunToPos(posLineUp.WorldPosition, Vector3.Zero, () =>
        {
            isLineUp = true;
            PointAtFreeBed();
        });
    }

    // past the tutorial nothing else shows where a waiting child may sleep: a hand taps a free bed after a quiet while
    void PointAtFreeBed()
    {
        if (ResourcesData.IsTut || step != Step.Beds) return;
        foreach (var b in napBeds)
            if (b != null && !b.HasCharacter && SessionBits.Alive(b.Node))
            {
                TutorialManager.Instance.StartPointer(b.Node.WorldBounds.Center, true);
                return;
            }
    }

    void OnSelectBed(EventKey.OnSelectBed e)
    {
        if (!isLineUp || step != Step.Beds) return;
        var bed = e.idBed >= 0 && e.idBed < napBeds.Count ? napBeds[e.idBed] : null;
        if (bed == null || bed.HasCharacter) return;
        int i = currentIndexKid;
        var kid = Kid(i);
        if (kid == null) return;
        handTutBed?.SetActive(false);
        if (!ResourcesData.IsTut) TutorialManager.Instance.Stop();
        bed.HasCharacter = true;
        kid.RunToBed(bed.Node.WorldPosition, () =>
        {
            bed.OnKidGoToBed(i, kid);
            SceneKit.Say(bedHop);
            if (AllInBed()) StartBlankets();
            if (i == 2) GameSound.Play(SFXType.VoiceOver);
        });
        if (i <= Beds - 2)
        {
            currentIndexKid = i + 1;
            OnLineUp();
        }
    }

    // the last child to choose is not always the last to land: the blankets wait for every bed's child
    bool AllInBed()
    {
        int n = 0;
        foreach (var b in napBeds) if (b != null && b.CharAnim != null) n++;
        return n >= Beds;
    }

    // ---------------- blankets ----------------

    bool blanketsStarted;

    void StartBlankets()
    {
        if (blanketsStarted) return;
        blanketsStarted = true;
        step = Step.Blankets;
        countBlanket = 0;
        OnStateBlanket();
    }

    void OnStateBlanket()
    {
        if (countBlanket == 0) SceneKit.Say(CoverBlankets);
        var bed = countBlanket < napBeds.Count ? napBeds[countBlanket] : null;
        if (bed == null || cabinet == null)
        {
            Log.Warning($"BedtimeSession: no bed {countBlanket} or no cabinet; that blanket is skipped");
            OnMatchBlanketBed();
            return;
        }
        cabinet.OnInitBlanket(bed, OnMatchBlanketBed, countBlanket);
    }

    void OnMatchBlanketBed()
    {
        var bed = countBlanket < napBeds.Count ? napBeds[countBlanket] : null;
        bed?.ShowBlanket(1);
        countBlanket++;
        if (countBlanket <= Beds - 1) OnStateBlanket();
        else After(LightsOutAfter, OnStateLight);
    }

    // ---------------- lights out ----------------

    void OnStateLight()
    {
        step = Step.LightsOut;
        TutorialManager.Instance.Stop();
        SceneKit.Say(TurnOffLight);
        SceneKit.Say(lullaby);
        blackGroup?.SetActive(true);
        effect?.SetActive(true);
        foreach (var b in napBeds) b?.InitLight();
        tweenDelay.Kill();
        tweenDelay = After(ToHideAndSeek, () => EventDispatcher.Instance.Dispatch(new EventKey.ActiveStateGame(StateGame.HideAndSeek, false)));
    }

    void RefreshMaskLight()
    {
        MaskRefreshes++;
        if (blackGroup == null || !blackGroup.ActiveSelf) return;
        // the darkness takes its holes from the lamps that are on now
        blackGroup.SetActive(false);
        blackGroup.SetActive(true);
    }

    // ---------------- as a child plays it ----------------

    public ChildMove NextMove(StateGame state, Outcome outcome)
    {
        switch (step)
        {
            case Step.Beds:
                if (!isLineUp) return ChildMove.Wait;
                foreach (var b in napBeds)
                    if (b != null && !b.HasCharacter && b.Node.ActiveInHierarchy) return ChildMove.Tap(b.Node);
                return ChildMove.Wait;
            case Step.Blankets:
                return cabinet?.NextMove() ?? ChildMove.Wait;
            default:
                // the lights are out: the day moves on by itself
                return ChildMove.Wait;
        }
    }
}
