using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;

namespace Pebblewood.Game.Sessions;

/// <summary>
/// The blanket cabinet: it slides in with five folded blankets, and the child carries them to the beds one by one.
/// A blanket let go close enough to its bed is laid there; otherwise it flies back with the incorrect sound.
/// </summary>
public sealed class Cabinet : Component, IBeginDrag, IDrag, IEndDrag
{
    public const float DropDistance = 300, SlideSeconds = 0.5f, FlySeconds = 0.2f;
    /// <summary>When the next blanket's hint is asked for after a landing (a hint asked in the frame of a stop is dropped).</summary>
    public const float HintAfter = 0.1f;

    public List<Image?> blankets = new();
    public Node? posInCabinet;
    public int countBlanket;
    public bool canBlanket = true;
    public Node? posBed;
    public Action? callbackOnMatch;
    public List<Vector3> startPosBlankets = new();
    public Vector3 startPosCabinet;
    public bool isDrag;
    public int idBed;
    public Hand? handTutBlanket;
    /// <summary>The soft flop of a blanket laid on its bed.</summary>
    public AudioSource? blanketSound;

    bool startKnown, slidIn;

    protected override void OnCreate() => RememberStart();

    void RememberStart()
    {
        if (startKnown) return;
        startKnown = true;
        startPosCabinet = new Vector3(Node.WorldPosition, 0);
        startPosBlankets.Clear();
        foreach (var p in blankets) startPosBlankets.Add(new Vector3(p != null ? p.Node.Position : Vector2.Zero, 0));
    }

    Image? Current => idBed >= 0 && idBed < blankets.Count ? blankets[idBed] : null;

    public void OnInitBlanket(NapBed bed, Action onMatch, int bedIndex)
    {
        RememberStart();
        posBed = bed.Node;
        callbackOnMatch = onMatch;
        idBed = bedIndex;
        canBlanket = true;
        if (slidIn) return;
        slidIn = true;
        if (posInCabinet == null) return;
        Node.MoveTo(posInCabinet.WorldPosition, SlideSeconds).SetEase(Ease.Flash).OnComplete(() =>
        {
            if (ResourcesData.IsTut) PointHand();
            else PointDrag();
        });
    }

    // past the tutorial a hand still carries the blanket in play to its bed, after a quiet while
    void PointDrag()
    {
        if (ResourcesData.IsTut || !canBlanket || Current is not { } b || posBed is not { IsDying: false } bed || !b.Node.ActiveInHierarchy) return;
        TutorialManager.Instance.StartPointer(b.Node.WorldPosition, bed.WorldPosition, true, LoopType.Restart, false);
    }

    void PointHand()
    {
        if (handTutBlanket == null || posBed == null || Current == null) return;
        handTutBlanket.Node.SetActive(true);
        handTutBlanket.InitHandTut(posBed, Current.Node);
    }

    public void OnBeginDrag(in PointerEventInfo e)
    {
        if (isDrag || !canBlanket || Current is not { } b) return;
        isDrag = true;
        EventDispatcher.Instance.Dispatch(new EventKey.OnDragBlanket(idBed));
        b.Node.KillTweens();
        b.Node.SetAsLastSibling();
        b.Node.WorldPosition = e.Position;
    }

    public void OnDrag(in PointerEventInfo e)
    {
        if (!isDrag || !canBlanket || Current is not { } b) return;
        GameSound.Play(SFXType.ButtonClick);
        b.Node.WorldPosition = e.Position;
    }

    public void OnEndDrag(in PointerEventInfo e)
    {
        if (!isDrag) return;
        isDrag = false;
        if (Current is not { } b) return;
        b.Node.WorldPosition = e.Position;
        var bed = posBed;
        bool match = canBlanket && bed is { IsDying: false } && DropRule.Takes(e.Position, bed.WorldPosition, DropDistance);
        int id = idBed;
        if (match)
        {
            canBlanket = false;
            b.Node.MoveTo(bed!.WorldPosition, FlySeconds).SetEase(Ease.Flash).OnComplete(() => Landed(b));
        }
        else
        {
            var start = id < startPosBlankets.Count ? startPosBlankets[id] : Vector3.Zero;
            DropRule.FlyBack(b.Node, new Vector2(start.X, start.Y), FlySeconds);
        }
        EventDispatcher.Instance.Dispatch(new EventKey.OnEndDragBlanket(id, match));
    }

    void Landed(Image blanket)
    {
        GameSound.Play(SFXType.DropSomeThing);
        SceneKit.Say(blanketSound);
        var cb = callbackOnMatch;
        blanket.Node.SetActive(false);
        countBlanket++;
        if (!ResourcesData.IsTut) TutorialManager.Instance.Stop();
        if (cb != null) Guard.Run(cb, "blanket laid");
        if (countBlanket >= BedtimeSession.Beds)
        {
            handTutBlanket?.Node.SetActive(false);
            Node.MoveTo(new Vector2(startPosCabinet.X, startPosCabinet.Y), SlideSeconds).SetEase(Ease.Flash);
        }
        else if (ResourcesData.IsTut) PointHand();
        else After(HintAfter, PointDrag);
    }

    /// <summary>What a child does now: carry the blanket in play to its bed, once the cabinet is in.</summary>
    public ChildMove NextMove()
    {
        if (!canBlanket || isDrag || Current is not { } b || posBed is not { IsDying: false } bed) return ChildMove.Wait;
        if (Rt.Tweens.IsTweening(Node) || !b.Node.ActiveInHierarchy) return ChildMove.Wait;
        return ChildMove.Drag(b.Node, bed.WorldPosition);
    }
}
