/*
 * Runs the colouring activity from the book to the framed picture, with the crayons, thumbnails,
 * event game data and painting session tied together by dispatched events. A thumbnail's click
 * sends its index, and the session answers by instantiating that picture and entering Painting; a
 * drawing event then reveals the tick. The tick moves the session to Finishing, where one chain of
 * tweens frames the picture while Bofli runs, cheers and finally brings the book back. The step
 * field gates the clear button and the tick, and curLevel holds the picture in play, so both must
 * change together with the screens.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;
using Pebblewood.Game.Services;
using Color = Pebblewood.Engine.Color;

namespace Pebblewood.Game.Activities;

/// <summary>A crayon: picking it makes its colour the paint's, and it stands out while it is the one.</summary>
public sealed class ItemCrayon : Component
{
    /// <summary>
    /// Only X is widened, from 1 to 1.25, so a picked crayon grows thicker but not longer.
    /// </summary>
    public const float PickedWidth = 1.25f, PickSeconds = 0.1f;
    public Color color;
    public ButtonBase? buttonCrayon;
    /// <summary>The crayon's picture, which widens when picked (the button's own node grows when pressed).</summary>
    public Node? body;
    bool bound;

    protected override void OnStart()
    {
        // The flag keeps a repeated start from adding a second click listener, which would
        // dispatch each pick twice.
        if (!bound) { bound = true; buttonCrayon?.onClick.AddListener(OnButtonPickCrayon); }
        this.RegisterListener<EventKey.OnPickCrayon>(OnPickCrayon, false);
    }

    /// <summary>
    /// The click changes nothing here directly. The event carries this crayon as its item, so each
    /// listening crayon can tell whether it was the one picked, and the session can remember the
    /// colour.
    /// </summary>
    public void OnButtonPickCrayon() => EventDispatcher.Instance.Dispatch(new EventKey.OnPickCrayon(color, this));

    public void OnPickCrayon(EventKey.OnPickCrayon data)
    {
        var n = body ?? Node;
        // Running tweens are killed first, so that a quick change of crayon does not leave an
        // older scaling pulling against the new one.
        n.KillTweens();
        // A crayon that is not the event's item goes back to width 1, so picking one releases the
        // last. The eraser sends a null item, which matches no crayon and narrows them all.
        n.ScaleTo(new Vector2(data.item == this ? PickedWidth : 1, 1), PickSeconds).SetEase(Ease.Flash);
    }
}

/// <summary>A thumbnail of the colouring book.</summary>
public sealed class ItemLevelColoring : Component
{
    public Image? content;
    public ButtonBase? button;
    public int indexLevel, indexCollection;
    bool bound;

    /// <summary>
    /// Called by the session with the thumbnail's place in its list, which is also the index of the
    /// picture to paint. A null sprite leaves the present image as it is.
    /// </summary>
    public void InitContent(int indexLevel_, Sprite? spr, int indexCollection_)
    {
        indexLevel = indexLevel_;
        indexCollection = indexCollection_;
        if (content != null && spr != null) content.Sprite = spr;
    }

    protected override void OnStart()
    {
        if (bound) return;
        bound = true;
        button?.onClick.AddListener(OnButtonPicked);
    }

    /// <summary>
    /// Sends the index alone; the session looks up the picture in the book's data, so the two
    /// orders must agree.
    /// </summary>
    public void OnButtonPicked() => EventDispatcher.Instance.Dispatch(new EventKey.OnPickLevelColoring(indexLevel));
}

/// <summary>
/// Colouring: the child picks a picture from the two pages of the book and paints it with the crayons (the eraser
/// paints white, the clear button starts it again). The tick shows with the first painting; the tick frames the
/// picture and sends it to the wall, Bofli runs over and cheers, and the book is there again.
/// The child leaves with next or previous.
/// </summary>
[SessionOf(StateGame.PlayColoring)]
public sealed class ColoringSession : Component, ISessionEnding
{
    public const float PageTurnSeconds = 0.5f;
    /// <summary>
    /// From the tick, the frame opens for 0.5 s, then the picture moves for 0.25 s and shrinks for
    /// 0.35 s at the same time, so it is settled after about 0.85 s.
    /// </summary>
    public const float FrameSeconds = 0.5f, ToFrameSeconds = 0.25f, ShrinkSeconds = 0.35f, FramedScale = 0.35f;
    /// <summary>
    /// After Bofli arrives the book returns in 1.8 + 2.5 = 4.3 s.
    /// </summary>
    public const float CheerSeconds = 1.8f, BackToBookSeconds = 2.5f;
    public const string ClipSection = nameof(ColoringSession);

    public Node? contentPickCollection, contentPickLevel, contentColoring, contentColoring_new, contentLevels, levelParent;
    public ButtonBase? buttonClear, buttonEase, buttonTick;
    public Color colorWhite = Color.White;
    public CharacterAnimation? bofli;
    public Node? posBofli, UIDraw, frameDrawing, maskFrameDrawing;
    public AudioSource? soundPaint;
    public ButtonBase? _nextBtn, _prevBtn;
    public List<Node?> _listIcon = new();
    public List<Node?> _point = new();
    public List<ItemLevelColoring> _itemLevelColorings = new();
    /// <summary>
    /// The page turn in progress; while it is active, further turns are ignored.
    /// </summary>
    public Tween OnClick;
    public GameDataSO? gameDataSO;
    public LevelColoring? curLevel;
    /// <summary>
    /// Kept after the pick so that clearing can instantiate the same picture again.
    /// </summary>
    public int LastIndexLevel;
    /// <summary>
    /// Holds whichever wait of the cheering is running, so one Kill is enough to call off the
    /// return to the book.
    /// </summary>
    public Tween tweenDelay;
    public Vector2 startPosBofli;
    public int indexCollection;

    /// <summary>Where the child is: for tests and the log.</summary>
    public enum Step { Book, Painting, Finishing }
    public Step step = Step.Book;

    /// <summary>The colour the crayons and the eraser chose last; a cleared picture paints with it.</summary>
    Color? chosen;

    protected override void OnStart()
    {
        // Read before Bofli ever runs; later resets put him back at this place.
        if (bofli != null) startPosBofli = bofli.Node.WorldPosition;
        this.RegisterListener<EventKey.OnPickLevelColoring>(OnPickLevelColoring, false);
        this.RegisterListener<EventKey.HasDrawColoring>(HasDrawColoring, false);
        this.RegisterListener<EventKey.OnPickCrayon>(OnCrayonChosen, false);
        gameDataSO = ResourcesData.Instance.GameDataSO;
        // The data must be filled before Start_PickImage below reads the thumbnails from it.
        ColoringPictures.Fill(gameDataSO);
        ColoringPictures.Prepare();
        ColoringPictures.StockBuffers();
        contentPickCollection?.SetActive(false);
        contentPickLevel?.SetActive(false);
        contentColoring?.SetActive(false);
        contentColoring_new?.SetActive(true);
        buttonClear?.onClick.AddListener(OnButtonClear);
        buttonEase?.onClick.AddListener(OnButtonEase);
        buttonTick?.onClick.AddListener(OnDoneLevelColoring);
        Start_PickImage();
        EventDispatcher.Instance.Dispatch(new EventKey.ActiveButtonNextPrev());
    }

    protected override void OnDestroy()
    {
        // Stops the waiting callbacks, which would otherwise act on nodes that are being
        // destroyed.
        tweenDelay.Kill();
        OnClick.Kill();
    }

    public void Start_PickImage()
    {
        _nextBtn?.onClick.AddListener(NextBtn_OnClick);
        _prevBtn?.onClick.AddListener(PrevBtn_OnClick);
        // A missing data object or a list too short for the book's record gives null, and the
        // thumbnails then keep the image they have.
        var book = gameDataSO != null && gameDataSO.DataLevelColorings.Count > ColoringPictures.BookRecord ? gameDataSO.DataLevelColorings[ColoringPictures.BookRecord] : null;
        for (int i = 0; i < _itemLevelColorings.Count; i++)
            _itemLevelColorings[i].InitContent(i, book != null && i < book.spr.Count ? book.spr[i] : null, indexCollection);
    }

    // ---------------- the book ----------------

    public void NextBtn_OnClick() => Turn(page0: 0, page1: 1, show: _prevBtn, hide: _nextBtn);

    /// <summary>
    /// The points run left, centre, right. Going back puts page 0 at point 1 and page 1 at point 2;
    /// going on uses points 0 and 1, so both pages slide the same way.
    /// </summary>
    public void PrevBtn_OnClick() => Turn(page0: 1, page1: 2, show: _nextBtn, hide: _prevBtn);

    void Turn(int page0, int page1, ButtonBase? show, ButtonBase? hide)
    {
        // A press during a turn is dropped, since a second sequence would move the same two pages
        // towards other points.
        if (OnClick.IsActive) return;
        if (_listIcon.Count < 2 || _point.Count < 3 || _listIcon[0] == null || _listIcon[1] == null) return;
        var seq = Rt.Tweens.NewSequence(Node);
        seq.Append(_listIcon[0]!.MoveTo(_point[page0]!.WorldPosition, PageTurnSeconds));
        seq.Join(_listIcon[1]!.MoveTo(_point[page1]!.WorldPosition, PageTurnSeconds));
        // The arrows swap only once both moves are over, and clearing OnClick here allows the next
        // turn.
        seq.AppendCallback(() =>
        {
            hide?.Node.SetActive(false);
            if (show != null)
            {
                show.Node.SetActive(true);
                if (show.Node.GetComponent<Image>() is { } img) img.Color = Color.Hex("#FFFFFF");
                show.interactable = true;
            }
            OnClick = default;
        });
        OnClick = seq;
    }

    // ---------------- a picture ----------------

    public void OnPickLevelColoring(EventKey.OnPickLevelColoring data)
    {
        // The last finished picture still hangs in the frame until this moment; the checks skip
        // one that is already gone or dying.
        if (curLevel != null && curLevel.HasNode && !curLevel.Node.IsDying) curLevel.Node.Destroy();
        curLevel = null;
        // A return to the book still waiting from the last picture would close the painting screen
        // under the child.
        tweenDelay.Kill();
        LastIndexLevel = data.indexLevel;
        contentPickLevel?.SetActive(false);
        contentColoring?.SetActive(true);
        curLevel = NewPicture();
        UIDraw?.SetActive(true);
        levelParent?.SetActive(true);
        buttonTick?.Node.SetActive(false);
        if (frameDrawing != null)
        {
            frameDrawing.KillTweens();
            frameDrawing.SetActive(false);
            // Flattened to zero height, so that the next finish has the frame to open from 0 to 1.
            frameDrawing.Scale = new Vector2(frameDrawing.Scale.X, 0);
        }
        if (bofli != null) { bofli.tween.Kill(); bofli.Node.WorldPosition = startPosBofli; bofli.PlayIdle(); }
        step = Step.Painting;
        // With indexCollection at 0, as the template leaves it, "Car" is reported; 5 and above
        // report "Bofli".
        GameServices.Instance?.PlayColoring(indexCollection < 5 ? "Car" : "Bofli");
        SoundManager.Instance?.Spell(soundPaint?.Clip);
    }

    /// <summary>
    /// Instantiates the template at LastIndexLevel under levelParent. Returns null when there is no
    /// template, or when the copy has no LevelColoring, in which case the copy is destroyed;
    /// callers must accept a null picture.
    /// </summary>
    LevelColoring? NewPicture()
    {
        var book = gameDataSO != null && gameDataSO.DataLevelColorings.Count > ColoringPictures.BookRecord ? gameDataSO.DataLevelColorings[ColoringPictures.BookRecord] : null;
        var template = SceneKit.Entry(book?.levels, LastIndexLevel, "DataLevelColorings[3].levels", nameof(ColoringSession));
        var node = template?.Instantiate(levelParent);
        var level = node?.GetComponent<LevelColoring>();
        if (level == null && node != null) { Log.Error($"ColoringSession: picture {LastIndexLevel} cannot be painted"); node.Destroy(); }
        // the crayon that looks chosen is the one that paints
        if (level != null && chosen is { } c) level.colorFill = c;
        return level;
    }

    /// <summary>
    /// Remembered across pictures and clears, and since the eraser uses the same event, its white
    /// is remembered too.
    /// </summary>
    void OnCrayonChosen(EventKey.OnPickCrayon data) => chosen = data.color;

    public void OnButtonClear()
    {
        // Once the tick is pressed the picture belongs to the framing tweens and must not be
        // replaced.
        if (step != Step.Painting) return;
        if (curLevel != null && curLevel.HasNode) curLevel.Node.Destroy();
        // the new copy is the picture in play: the tick frames what the child sees
        curLevel = NewPicture();
    }

    /// <summary>
    /// White goes out as if it were a crayon's colour, with no item, so the session stores it and
    /// no crayon stays widened.
    /// </summary>
    public void OnButtonEase() => EventDispatcher.Instance.Dispatch(new EventKey.OnPickCrayon(colorWhite, null!));

    public void HasDrawColoring() => buttonTick?.Node.SetActive(true);

    public void OnDoneLevelColoring()
    {
        if (step != Step.Painting || curLevel == null || !curLevel.HasNode) return;
        // Set before anything else, so a second press of the tick stops at the check above.
        step = Step.Finishing;
        var picture = curLevel.Node;
        // kept as the child painted it, at the size it was shown, before it shrinks into the frame
        ChildPictures.Keep(picture, ChildPictures.Kind.Colouring);
        curLevel.OnDoneLevel();
        UIDraw?.SetActive(false);
        // Place and overall scale are read while the picture is still under levelParent, then
        // written back under the session's node. At a parent scale of 0.9, a picture of scale 1
        // gets 0.9 here and does not jump in size.
        var at = picture.WorldPosition;
        var scale = picture.LossyScale;
        picture.SetParent(Node, true);
        picture.WorldPosition = at;
        picture.Scale = scale;
        // Hidden only after the picture has moved out, or the picture would vanish with it.
        levelParent?.SetActive(false);
        frameDrawing?.SetActive(true);
        GameSound.Play(SFXType.DoneSomething);
        if (frameDrawing != null)
        {
            frameDrawing.SetAsLastSibling();
            // Comes after the frame's own call, so the picture ends up last and lies over the
            // frame.
            picture.SetAsLastSibling();
            frameDrawing.ScaleYTo(1, FrameSeconds).SetEase(Ease.OutBack).OnComplete(() => ToFrame(picture));
        }
        else ToFrame(picture);

        // Bofli's run starts alongside the framing, not after it, and his arrival starts the
        // waits. Without him or his target a single wait of 4.3 s leads back to the book.
        if (bofli != null && posBofli != null)
            bofli.RunToPos(posBofli.WorldPosition, new Vector3(0, 180, 0), OnBofliArrived, haveBalo: false, speedBase: true, duration: -1);
        else After(CheerSeconds + BackToBookSeconds, BackToBook);
    }

    void ToFrame(Node picture)
    {
        // The frame took half a second to open, and the picture may have been destroyed meanwhile.
        if (picture.IsDying) return;
        GameSound.Play(SFXType.VoiceOver);
        var target = maskFrameDrawing?.WorldPosition ?? picture.WorldPosition;
        picture.MoveTo(target, ToFrameSeconds).SetEase(Ease.Flash).OnComplete(() =>
        {
            // Hung under the mask point with its world placement kept, so it is shown and hidden
            // with the frame from now on.
            if (maskFrameDrawing != null && !picture.IsDying) picture.SetParent(maskFrameDrawing, true);
        });
        picture.ScaleTo(FramedScale, ShrinkSeconds).SetEase(Ease.Flash);
        EventDispatcher.Instance.Dispatch(new EventKey.EffectStar(new Vector3(target, 0)));
        EventDispatcher.Instance.Dispatch(new EventKey.OnBalloonEffect());
    }

    void OnBofliArrived()
    {
        bofli?.PlaySpecial();
        tweenDelay.Kill();
        // The inner wait replaces the outer one in tweenDelay, so a kill reaches whichever is
        // pending.
        tweenDelay = After(CheerSeconds, () =>
        {
            bofli?.PlayIdle();
            tweenDelay = After(BackToBookSeconds, BackToBook);
        });
    }

    /// <summary>
    /// Undoes the run, including the half turn Bofli was given, and uncovers the book by hiding the
    /// painting screen. curLevel is left set, because the picture stays on the wall until the next
    /// pick.
    /// </summary>
    void BackToBook()
    {
        if (bofli != null) { bofli.tween.Kill(); bofli.Node.WorldPosition = startPosBofli; bofli.Node.TurnY = 0; bofli.PlayIdle(); }
        contentPickLevel?.SetActive(true);
        contentColoring?.SetActive(false);
        step = Step.Book;
    }


    /// <summary>Colouring has no ending of its own: the child goes on with next or previous.</summary>
    /// <summary>
    /// The book has no ending of its own (the child leaves with next or previous), but a picture is played move by
    /// move: pick one on the page shown, paint it, press the tick.
    /// </summary>
    public ChildMove NextMove(StateGame state, Outcome outcome)
    {
        switch (step)
        {
            case Step.Book:
                // Thumbnails are moving during a page turn, so a tap aimed now could miss.
                if (OnClick.IsActive) return ChildMove.Wait;
                var half = Runtime.CanvasSize / 2;
                foreach (var item in _itemLevelColorings)
                {
                    if (item == null || !item.Node.ActiveInHierarchy) continue;
                    var at = item.Node.WorldPosition;
                    // Takes the first thumbnail in list order whose centre is well inside the
                    // canvas. The first card lies at x = -170 - 340 = -510, and at -1610 once its
                    // page has been turned away.
                    if (MathF.Abs(at.X) < half.X - 100 && MathF.Abs(at.Y) < half.Y) return ChildMove.Tap(item.button?.Node ?? item.Node);
                }
                return ChildMove.Wait;
            case Step.Painting:
                // A visible tick means something has been painted, so it is preferred over more
                // rubbing.
                if (buttonTick is { } tick && tick.Node.ActiveInHierarchy) return ChildMove.Tap(tick.Node);
                return curLevel?.imageFill is { } layer && layer.Node.ActiveInHierarchy && layer.InputEnabled
                    ? ChildMove.Rub(layer.Node, layer.Node.WorldPosition, 1f) : ChildMove.Wait;
            // Finishing needs no move; BackToBook sets the step to Book by itself.
            default:
                return ChildMove.Wait;
        }
    }
}
