using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Activities;
using Pebblewood.Game.Data;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;

namespace Pebblewood.Game.Sessions;

/// <summary>
/// The classroom: one object for the four states the day spends there (putting things away, the gifts, the
/// puzzle and the tracing corners). It shows one container at a time and runs the gift game itself: a tap on a
/// child opens that child's big box in the middle, a tap on the box throws the lid up and the box down, and the
/// toy grows out and flies to the child. Seven seconds after the fifth gift the day moves to the workshop.
/// </summary>
[SessionOf(StateGame.Arrange, StateGame.UnboxGift, StateGame.PlayPuzzle, StateGame.PlayTracing)]
public sealed class ClassroomSession : Component, ISessionEnding
{
    public const int GiftCount = 5;
    public const int FirstToyIndex = 16;
    public const float BoxShakeWait = 1.5f, ToLeaveBox = 2f, ToWorkshop = 7f;
    public const float DimAlpha = 0.5f;
    public const float LidRise = 1000, BoxDrop = 1000;

    // ---- template ----
    public Image? contentGift, bottomBox, bottomBoxF, lidBox, giftUnbox;
    public ParticleGroup? effectGift;
    public ButtonBase? giftButton;
    public List<ClassroomKid> kids = new();
    public List<Balloon> listBalloon = new();
    public Node? sessionPuzzle, sessionTracing, sessionArrange, sessionUnbox;
    public Node? handTutGift, handTutOpenGift;

    // ---- state ----
    public GameDataSO? gameDataSO;
    public int idKid;
    public int countGift;
    public int idToy = FirstToyIndex;
    public Vector2 startPosLid, startPosBottom;
    public Tween tweenBottomBox;
    public Tween tweenDelay;

    /// <summary>A gift is open: from the tap on a child until its toy has reached the child.</summary>
    public bool IsGiftOpen { get; private set; }
    bool tapBound;

    /// <summary>Registers the classroom's template where the day flow looks for it, unless one is there already.</summary>
    public static void Register(ResourceRegistry resources) => SessionCatalog.Register(resources, StateGame.Arrange);

    protected override void OnCreate()
    {
        gameDataSO = ResourcesData.Instance.GameDataSO;
        ClassroomContent.Fill(gameDataSO);
        Effects.EnsureInstalled();
    }

    protected override void OnStart()
    {
        if (lidBox != null) startPosLid = lidBox.Node.WorldPosition;
        if (bottomBox != null) startPosBottom = bottomBox.Node.WorldPosition;
        this.RegisterListener<EventKey.OnUnboxGift>(OnUnboxGift, false);
        if (kids.Count < GiftCount) Log.Warning($"Classroom: {kids.Count} children for {GiftCount} gifts; the gifts cannot all be opened");
        handTutGift?.SetActive(ResourcesData.IsTut);
    }

    protected override void OnDestroy()
    {
        tweenDelay.Kill();
        tweenBottomBox.Kill();
    }

    // ---------------- its own endings, as a child plays them ----------------

    public ChildMove NextMove(StateGame state, Outcome outcome) => state switch
    {
        StateGame.Arrange => sessionArrange?.GetComponent<SessionArrange>()?.NextMove() ?? ChildMove.Wait,
        StateGame.UnboxGift => NextGiftMove(),
        StateGame.PlayPuzzle => sessionPuzzle?.GetComponent<SessionPuzzle>()?.NextMove() ?? ChildMove.Wait,
        StateGame.PlayTracing => sessionTracing?.GetComponent<SessionTracing>()?.NextMove() ?? ChildMove.Wait,
        _ => ChildMove.Wait,
    };

    ChildMove NextGiftMove()
    {
        if (IsGiftOpen) return tapBound && giftButton != null && giftButton.Node.ActiveInHierarchy ? ChildMove.Tap(giftButton.Node) : ChildMove.Wait;
        // a rising balloon would take the tap meant for the child under it
        foreach (var b in listBalloon)
            if (b != null && b.HasNode && b.Node.ActiveSelf) return ChildMove.Wait;
        foreach (var kid in kids)
            if (kid != null && !kid.isUnboxGift && kid.giftButton is { } g && g.Node.ActiveInHierarchy) return ChildMove.Tap(g.Node);
        return ChildMove.Wait;
    }

    // ---------------- the four states ----------------

    public void ActiveStateArrange() => Show(sessionArrange);
    public void ActiveStateGiveGift() => Show(sessionUnbox);
    public void ActiveStatePuzzle() => Show(sessionPuzzle);
    public void ActiveStateTracing() => Show(sessionTracing);

    void Show(Node? container)
    {
        tweenDelay.Kill();
        // hide first, so the arrange game's hint stops before another corner shows
        foreach (var c in new[] { sessionArrange, sessionUnbox, sessionPuzzle, sessionTracing })
            if (c != null && c != container) c.SetActive(false);
        container?.SetActive(true);
    }

    /// <summary>Sends up the session's balloons, each with a picture of the content's balloons.</summary>
    public void BalloonAnimation()
    {
        var sprites = gameDataSO?.Balloons;
        foreach (var b in listBalloon)
        {
            if (b == null || b.IsDestroyed) continue;
            b.Show();
            b.SetSprite(sprites is { Count: > 0 } ? sprites[Rt.Random.Range(0, sprites.Count)] : null);
            b.OnAnimation();
        }
    }

    // ---------------- the gift game ----------------

    void OnUnboxGift(EventKey.OnUnboxGift data)
    {
        var kid = data.idKid >= 0 && data.idKid < kids.Count ? kids[data.idKid] : null;
        if (kid == null)
        {
            Log.Warning($"Classroom: no child {data.idKid} to open a gift for");
            return;
        }
        if (IsGiftOpen)
        {
            // the dim layer takes taps while a gift is open; should one still get through, that child keeps
            // their gift for later instead of losing it, and the open box is not bound a second time
            Log.Warning($"Classroom: child {data.idKid} chose a gift while child {idKid}'s is open; it waits");
            kid.isUnboxGift = false;
            return;
        }
        IsGiftOpen = true;

        handTutGift?.SetActive(false);
        handTutOpenGift?.SetActive(ResourcesData.IsTut);

        if (bottomBox != null) { bottomBox.Node.WorldPosition = startPosBottom; bottomBox.Node.Rotation = 0; }
        if (bottomBoxF != null) { bottomBoxF.Node.WorldPosition = startPosBottom; bottomBoxF.Node.Rotation = 0; }
        if (lidBox != null) lidBox.Node.WorldPosition = startPosLid;
        idKid = data.idKid;

        if (giftUnbox != null)
        {
            giftUnbox.Node.SetActive(true);
            giftUnbox.ColorAlphaTo(DimAlpha, 0.2f).SetEase(Ease.Flash);
        }
        lidBox?.Node.SetActive(false);

        var boxes = gameDataSO?.GiftBoxs;
        var full = ClassroomContent.Entry(boxes?.FullBox, idKid, "GiftBoxs.FullBox");
        ClassroomContent.Show(bottomBoxF, full);
        ClassroomContent.Show(bottomBox, full);
        ClassroomContent.Show(lidBox, ClassroomContent.Entry(boxes?.LidBox, idKid, "GiftBoxs.LidBox"));

        idToy += 1;
        if (contentGift != null)
        {
            contentGift.Node.SetActive(true);
            contentGift.Node.KillTweens();
            ClassroomContent.Show(contentGift, ClassroomContent.Entry(gameDataSO?.GiftToysSpr, idToy, "GiftToysSpr"));
            contentGift.Node.Position = Vector2.Zero;
            contentGift.Node.Scale = new Vector2(0.2f);
        }

        ShakeBoxLater();

        if (giftButton != null && !tapBound)
        {
            giftButton.onClick.AddListener(OnTapBox);
            tapBound = true;
        }
    }

    /// <summary>The big box shakes every 1.5 s until it is tapped.</summary>
    void ShakeBoxLater()
    {
        tweenBottomBox.Kill();
        tweenBottomBox = After(BoxShakeWait, ShakeBox);
    }

    void ShakeBox()
    {
        if (bottomBox == null) return;
        var back = bottomBox.Node;
        var front = bottomBoxF?.Node;
        tweenBottomBox = back.ShakeRotation(0.25f, 16, 10, 15, true).SetEase(Ease.Flash)
            // the front face is a picture of its own: it turns with the back so the box stays whole
            .OnUpdate(() => { if (front != null) front.Rotation = back.Rotation; })
            .OnComplete(ShakeBoxLater);
    }

    void StopShake()
    {
        tweenBottomBox.Kill();
        if (bottomBox != null) bottomBox.Node.Rotation = 0;
        if (bottomBoxF != null) bottomBoxF.Node.Rotation = 0;
    }

    /// <summary>The big box is tapped: it opens and the toy comes out, then flies to the child.</summary>
    public void OnTapBox()
    {
        if (giftButton != null) giftButton.onClick.RemoveListener(OnTapBox);
        tapBound = false;
        if (!IsGiftOpen) return;

        contentGift?.Node.ScaleTo(1, 0.25f).SetEase(Ease.OutBack);
        if (effectGift != null) { effectGift.Node.SetActive(true); effectGift.Play(); }
        lidBox?.Node.SetActive(true);
        bottomBoxF?.Node.SetActive(true);

        var boxes = gameDataSO?.GiftBoxs;
        ClassroomContent.Show(bottomBoxF, ClassroomContent.Entry(boxes?.BottomBoxF, idKid, "GiftBoxs.BottomBoxF"));
        ClassroomContent.Show(bottomBox, ClassroomContent.Entry(boxes?.BottomBox, idKid, "GiftBoxs.BottomBox"));

        StopShake();
        GameSound.Play(SFXType.VoiceOver);
        handTutOpenGift?.SetActive(false);
        countGift += 1;

        lidBox?.Node.MoveY(startPosLid.Y + LidRise, 0.5f).SetEase(Ease.InBack);
        bottomBox?.Node.MoveY(startPosBottom.Y - BoxDrop, 0.5f).SetEase(Ease.InBack);
        bottomBoxF?.Node.MoveY(startPosBottom.Y - BoxDrop, 0.5f).SetEase(Ease.InBack);

        int kid = idKid;
        After(ToLeaveBox, () => ToyToChild(kid));

        if (countGift == GiftCount)
        {
            tweenDelay.Kill();
            tweenDelay = After(ToWorkshop,
                () => EventDispatcher.Instance.Dispatch(new EventKey.ActiveStateGame(StateGame.Handmade, false)));
        }
    }

    void ToyToChild(int kid)
    {
        effectGift?.Node.SetActive(false);
        giftUnbox?.ColorAlphaTo(0, 0.2f).SetEase(Ease.Flash);
        var child = kids[kid];
        if (contentGift == null || child == null || child.IsDestroyed)
        {
            Arrived(kid);
            return;
        }
        var toy = contentGift.Node;
        toy.MoveTo(child.Node.WorldPosition, 0.75f).SetEase(Ease.InBack)
            .OnStart(() => toy.ScaleTo(0.5f, 0.5f).SetEase(Ease.Linear))
            .OnComplete(() => Arrived(kid));
    }

    void Arrived(int kid)
    {
        var child = kids[kid];
        var sprite = contentGift != null && contentGift.Enabled ? contentGift.Sprite : null;
        if (child != null && !child.IsDestroyed) child.OnInitToy(sprite);
        giftUnbox?.Node.SetActive(false);
        IsGiftOpen = false;
        BalloonAnimation();
    }
}
