using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;

namespace Pebblewood.Game.Sessions;

/// <summary>
/// The bib the child carries to a seated child. Let go close enough to that child's chest it goes on; otherwise
/// it flies back with the incorrect sound. Once it has gone on, it takes no drag until the next bib is set up:
/// a second drop during its short flight would put a bib on twice.
/// </summary>
public sealed class BibDrag : Component, IBeginDrag, IDrag, IEndDrag
{
    public const float RiseFrom = 500, RiseSeconds = 0.35f, FlySeconds = 0.1f;

    public Image? bibs;
    public Image? StickerBibs;
    public Vector2 startPosBib;
    public Node? targetPos;
    public Action? callbackOnMatch;
    public bool isDrag;
    public int idKid;
    /// <summary>False from a match until the next bib is set up.</summary>
    public bool canDrag;

    bool startKnown;
    Vector2 homeLocal;

    protected override void OnCreate() => RememberStart();

    void RememberStart()
    {
        if (startKnown) return;
        startKnown = true;
        startPosBib = Node.WorldPosition;
        homeLocal = Node.Position;
    }

    /// <summary>Shows the bib for child <paramref name="kid"/>: it rises into its place, ready to be carried.</summary>
    public void Init(Sprite? bib, Sprite? sticker, int kid, Node target, Action onMatch)
    {
        RememberStart();
        SceneKit.Show(bibs, bib);
        SceneKit.Show(StickerBibs, sticker);
        idKid = kid;
        targetPos = target;
        callbackOnMatch = onMatch;
        isDrag = false;
        canDrag = true;
        Node.SetActive(true);
        Node.KillTweens();
        Node.WorldPosition = startPosBib - new Vector2(0, RiseFrom);
        Node.MoveTo(startPosBib, RiseSeconds).SetEase(Ease.OutBack);
    }

    public void OnBeginDrag(in PointerEventInfo e)
    {
        if (isDrag) return;
        // caught on its way onto a child: it is that child's already
        if (!canDrag) { GameSound.Play(SFXType.Incorrect); return; }
        isDrag = true;
        GameSound.Play(SFXType.ButtonClick);
        EventDispatcher.Instance.Dispatch(new EventKey.OnDragBib(idKid));
        Node.KillTweens();
        Node.SetAsLastSibling();
        Node.WorldPosition = e.Position;
    }

    public void OnDrag(in PointerEventInfo e)
    {
        if (!isDrag) return;
        Node.WorldPosition = e.Position;
    }

    public void OnEndDrag(in PointerEventInfo e)
    {
        if (!isDrag) return;
        isDrag = false;
        Node.WorldPosition = e.Position;
        EventDispatcher.Instance.Dispatch(new EventKey.OnEndDragBib(idKid));
        var target = targetPos;
        if (target is { IsDying: false } && DropRule.Takes(e.Position, target.WorldPosition, LunchRules.BibDropDistance))
        {
            canDrag = false;
            GameSound.Play(SFXType.DropSomeThing);
            var cb = callbackOnMatch;
            if (cb != null) Guard.Run(cb, "bib on");
            Node.MoveTo(target!.WorldPosition, FlySeconds).SetEase(Ease.Flash).OnComplete(() => Node.SetActive(false));
        }
        else DropRule.FlyBack(Node, homeLocal, FlySeconds);
    }
}
