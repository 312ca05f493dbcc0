/*
 * Drives one vehicle build after another as a chain of steps held in `step`. A craft button's tap
 * ends in an event, the manager moves panels with tween sequences, and a callback at a sequence's
 * end starts or announces the next step. Buttons, pieces and outlines report taps, drags and
 * landings, while the manager keeps the current vehicle, its pieces, the landed count and the
 * picked paint. InitTarget has to lay out the outlines before pieces are dragged, since hints and
 * drops compare a piece with its outline's id and place. NextMove reads the same state to propose
 * one move at a time.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;
using Pebblewood.Game.Ui;

namespace Pebblewood.Game.Activities;

/// <summary>
/// The craft workshop: a board offers a plane, a train and a car; the chosen vehicle is assembled from five pieces
/// dragged onto their outlines, then a paint is chosen (<see cref="PaintScroll"/>, <see cref="PaintBucket"/>),
/// sprayed on (<see cref="CraftPainting"/>), the vehicle decorated and sent off (<see cref="CraftDecorating"/>),
/// and a new build begins. The steps hand over through the bus; the later steps reach the workshop through
/// <see cref="Instance"/>, which is released when the workshop goes.
/// </summary>
[SessionOf(StateGame.Handmade)]
public sealed class SessionMakeCraftManager : Component, ISessionEnding
{
    /// <summary>
    /// Limit handed to DropRule when a piece is released; it is judged between world positions,
    /// from the piece to its own outline.
    /// </summary>
    public const float DropDistance = 150;
    /// <summary>
    /// PieceCount is the landed count that ends a build, and ColourCount both sizes the paint
    /// scroll and wraps the paint index in NextMove.
    /// </summary>
    public const int PieceCount = 5, ColourCount = 5;
    /// <summary>How far above its place the board waits while a vehicle is built.</summary>
    public const float BoardAway = 2000;
    public const float PieceJumpHeight = 30;

    /// <summary>
    /// The slot can still hold a manager that is being torn down, so code here asks Instance, which
    /// filters out a destroyed or dying one, and reads the raw slot just when releasing it.
    /// </summary>
    static readonly RuntimeSlot<SessionMakeCraftManager> instance = new();
    /// <summary>The workshop that exists now, or null.</summary>
    public static SessionMakeCraftManager? Instance => instance.Value is { IsDestroyed: false } m && m.HasNode && !m.Node.IsDying ? m : null;

    public SessionMakeCraftSO? _so;
    public Node? _block;
    public Node? _board;
    public Image? _blackPanel;
    public List<SessionMakeCraft_ChoosingCraft> _btn = new();
    public Node? _makeCraft;
    /// <summary>Makes one loose piece under the given spawn point.</summary>
    public Func<Node, SessionMakeCraft_ItemController>? _itemPref;
    /// <summary>
    /// Pieces of the current build in spawn order, so index i belongs to outline i. A placed piece
    /// stays in the list, which lets DestroyPiece remove it before the next build.
    /// </summary>
    public List<Node> listPiece = new();
    public SessionMakeCraft_Target? _target;
    public List<Node> _pieceSpawnPoint = new();
    public Image? _colourPanel;
    public VerticalScrollInfinity? _scroll;
    public PaintBucket? _paintBucket;
    public Node? _scrollPointIn, _scrollPointOut, _paintBucketPointIn, _paintBucketPointOut;
    /// <summary>
    /// The picked paint is held here from CheckColourPicked until StartPainting sends it out,
    /// because the scroll and bucket slide away in between.
    /// </summary>
    public Color _choosingColor = Color.White;
    public CraftsColor _choosingCraftsColor;
    public Node? _targetParent;
    public CraftPainting? _paintPanel;
    public CraftDecorating? _decorPanel;
    public Sprite? _usingSpTarget;
    public SessionMakeCraftSO.Crafts? _choosingSO;
    public GameDataSO? gameDataSO;
    /// <summary>
    /// The board's resting place, read once in OnStart; Start_MakeCraft brings the board back to
    /// its Y after SendBoardAway has lifted it.
    /// </summary>
    public Vector2 boardDefaultPoint;
    /// <summary>
    /// Pieces that have landed in this build; raised in CheckBuildDone, and set to zero when a
    /// vehicle is chosen and when decorating starts.
    /// </summary>
    public int count;
    /// <summary>
    /// Number of the current build, counted from 1 because Start_MakeCraft raises it first.
    /// Returning from the paper craft also raises it.
    /// </summary>
    public int round;
    /// <summary>The workshop's lines: the vehicles' and paints' names (by their enumeration names), the send-off and the prompts.</summary>
    public readonly Dictionary<string, AudioSource?> voices = new();
    public const string ClipSection = nameof(SessionMakeCraftManager);
    /// <summary>
    /// The first eight names are looked up through ToString on the Crafts and CraftsColor values,
    /// so renaming an enumeration member without its entry here silences that line.
    /// </summary>
    public static readonly string[] VoiceFields =
    {
        "Plane", "Train", "Car", "Purple", "Yellow", "Blue", "Green", "Red", "sendOff",
        "whatToMake", "putPieces", "pickPaint", "sprayIt", "decorateIt", "offItGoes",
    };

    /// <summary>Says one of the workshop's lines (a missing one is silent).</summary>
    public void Say(string field)
    {
        if (voices.TryGetValue(field, out var v)) SceneKit.Say(v);
    }

    public PaintBucket? PaintBucket => _paintBucket;
    public SessionMakeCraftSO.Crafts? ChoosingSO => _choosingSO;
    public Node? Block => _block;
    public SessionMakeCraftSO So => _so ??= SessionMakeCraftSO.Instance;

    /// <summary>Where the build is: for the harness, the tests and the log.</summary>
    public enum Step { Choosing, Assembling, Colour, Painting, Decorating, Paper }
    /// <summary>
    /// Gates taps in TryLockChoice and selects the branch in NextMove; each handler sets it before
    /// starting its animations, so it already names the new step while panels are still moving.
    /// </summary>
    public Step step = Step.Choosing;
    /// <summary>A craft was chosen in this build: the other buttons take no second tap.</summary>
    public bool choiceLocked;
    /// <summary>The scissors on the board, and the paper craft they opened (null while it is closed).</summary>
    public SessionMakeCraft_ChoosingPaper? _paperBtn;
    public SessionHandmade? paper;

    /// <summary>
    /// StartPainting moves the vehicle's parent to the world origin, so its starting place is kept
    /// for the next build.
    /// </summary>
    Vector2 targetParentHome;

    protected override void OnCreate()
    {
        // The first live workshop takes the slot; a second one created beside it does not displace
        // it.
        if (Instance == null) instance.Set(this);
    }

    protected override void OnStart()
    {
        // Claims the slot again in case the workshop that held it at creation has gone since.
        if (Instance == null) instance.Set(this);
        // Both resting places must be read before Start_MakeCraft at the end of this method, which
        // moves the board and the vehicle's parent back to them.
        if (_board != null) boardDefaultPoint = _board.Position;
        if (_targetParent != null) targetParentHome = _targetParent.Position;
        gameDataSO = ResourcesData.Instance.GameDataSO;
        // the stock lines (the pieces' pop) are read now, under the cover, not when the first vehicle's pieces come
        if (Rt.Resources.Contains(AudioGlobal.AssetName)) _ = AudioGlobal.Instance;
        // and the paper craft's, which the scissors open, with its figures' cut lines
        HandmadeTemplate.ReadVoicesAhead();
        HandmadeTemplate.DrawCutsAhead();
        this.RegisterListener<EventKey.Start_MakeCraft>(Start_MakeCraft, false);
        this.RegisterListener<EventKey.OnPointerClick_ChoosingCrafts>(CompleteChoosingScrafts, false);
        this.RegisterListener<EventKey.CheckBuildDone_MakeCraft>(CheckBuildDone, false);
        this.RegisterListener<EventKey.StartColourPick_MakeCraft>(StartColourPick, false);
        this.RegisterListener<EventKey.CheckColourPicked_MakeCraft>(CheckColourPicked, false);
        this.RegisterListener<EventKey.StartPainting_MakeCraft>(StartPainting, false);
        this.RegisterListener<EventKey.StartDecorating_MakeCraft>(StartDecorating, false);
        // The first build starts by a direct call, after the listeners are registered, so events
        // raised from here on find their handlers.
        Start_MakeCraft();
    }

    protected override void OnDestroy()
    {
        // Releases the slot just when this workshop holds it, so a late teardown cannot clear a
        // successor's claim.
        if (instance.Value == this) instance.Set(null);
    }

    static bool Has(Node? n) => n != null && !n.IsDying;

    // ---------------- a new build: the board ----------------

    public void Start_MakeCraft()
    {
        round++;
        step = Step.Choosing;
        choiceLocked = false;
        _makeCraft?.SetActive(true);
        _colourPanel?.Node.SetActive(false);
        _paintPanel?.Node.SetActive(false);
        _decorPanel?.Node.SetActive(false);
        _block?.SetActive(false);
        // Undoes the move to the world origin made for painting in the previous build.
        if (_targetParent != null) _targetParent.Position = targetParentHome;
        foreach (var b in _btn) b.SetTappable(true);
        _paperBtn?.SetTappable(true);
        // The dim and the board's return are both inserted at time 0 and run together for 0.2
        // seconds; the appended callback then starts the buttons' wiggle once the board has
        // arrived.
        var seq = Rt.Tweens.NewSequence(Node);
        if (_blackPanel != null)
        {
            _blackPanel.Node.SetActive(true);
            seq.Insert(0, _blackPanel.ColorAlphaTo(0.7f, 0.2f));
        }
        if (_board != null) seq.Insert(0, _board.MoveLocalY(boardDefaultPoint.Y, 0.2f));
        seq.AppendCallback(() => { foreach (var b in _btn) b.SetupBtn(); _paperBtn?.SetupBtn(); });
        Say("whatToMake");
    }

    /// <summary>A craft button was tapped: every button refuses further taps until the next build.</summary>
    public bool TryLockChoice()
    {
        // Refuses a second tap in the same build and a tap outside the choosing step. The caller
        // that gets true owns the choice and must carry it on, since the buttons stay locked until
        // Start_MakeCraft or a failed lookup frees them.
        if (choiceLocked || step != Step.Choosing) return false;
        choiceLocked = true;
        foreach (var b in _btn) b.SetTappable(false);
        _paperBtn?.SetTappable(false);
        return true;
    }

    /// <summary>The scissors were chosen: the board goes and the paper craft opens over the workshop; closing it brings the board back.</summary>
    public void OpenPaper()
    {
        step = Step.Paper;
        // The paper craft is built in the callback, after the board has left, and not at the tap.
        SendBoardAway(() =>
        {
            var craft = HandmadeTemplate.Build(Node).GetComponent<SessionHandmade>();
            // Without a paper craft nothing would raise Closed, and the locked board would stay
            // away; starting a new build brings it back and unlocks the buttons.
            if (craft == null) { Log.Error("Craft workshop: the paper craft could not be made"); Start_MakeCraft(); return; }
            paper = craft;
            craft.Closed += () =>
            {
                // The node may already be on its way out when Closed is raised, so it is destroyed
                // just when still alive.
                if (craft.HasNode && !craft.Node.IsDying) craft.Node.Destroy();
                paper = null;
                Start_MakeCraft();
            };
        });
    }

    public void CompleteChoosingScrafts(EventKey.OnPointerClick_ChoosingCrafts data)
    {
        var so = SceneKit.Entry(So.listCrafts, data.id, "listCrafts", "Craft workshop");
        if (so == null) { choiceLocked = false; foreach (var b in _btn) b.SetTappable(true); return; }
        step = Step.Assembling;
        count = 0;
        Say(((Crafts)data.id).ToString());
        // Clears the last build's pieces, including those parented to outlines, before the same
        // outlines are laid out for the new vehicle.
        DestroyPiece();
        _choosingSO = so;
        _target?.Node.SetActive(true);
        _target?.InitTarget(so);
        // Pieces appear when the board is gone, after 0.7 seconds, and the hint hand follows 1
        // second later. With five pieces the last starts growing at 0.8 and ends at 1.0, so the
        // hand comes as they finish.
        SendBoardAway(() =>
        {
            SpawnItem();
            Say("putPieces");
        })
            .AppendInterval(1)
            .AppendCallback(PointAtNext);
    }

    /// <summary>The choice board hops and slides away and the dim lifts; then <paramref name="then"/>.</summary>
    Sequence SendBoardAway(Action then)
    {
        var seq = Rt.Tweens.NewSequence(Node);
        if (_board != null)
        {
            // Y is read once, so both moves aim at fixed heights: 20 below the start, then
            // BoardAway above the start, not above the dip.
            float y = _board.Y;
            seq.Append(_board.MoveLocalY(y - 20, 0.2f));
            seq.Append(_board.MoveLocalY(y + BoardAway, 0.5f));
        }
        if (_blackPanel != null) seq.Insert(0, _blackPanel.ColorAlphaTo(0, 0.2f));
        // The sequence is returned so a caller can append more steps behind `then`, as
        // CompleteChoosingScrafts does with the hint hand.
        return seq.AppendCallback(() =>
        {
            _blackPanel?.Node.SetActive(false);
            then();
        });
    }

    public void DestroyPiece()
    {
        foreach (var p in listPiece) if (Has(p)) p.Destroy();
        listPiece = new List<Node>();
    }

    public void SpawnItem()
    {
        if (_itemPref == null || _choosingSO == null || _target == null) return;
        // Takes the smallest of the three counts so that no index runs past its list: 5 spawn
        // points, 4 pieces and 5 outlines give 4 pieces.
        int n = Math.Min(_pieceSpawnPoint.Count, Math.Min(_choosingSO._piece.Length, _target._targetPiecePoint.Count));
        if (n < PieceCount) Log.Warning($"Craft workshop: only {n} of {PieceCount} pieces can be offered");
        for (int i = 0; i < n; i++)
        {
            var point = _pieceSpawnPoint[i];
            var item = _itemPref(point);
            item.Node.Name = "piece" + i;
            // The position has to be set before Init, which records it as the home the piece
            // returns to after a wrong drop.
            item.Node.Position = Vector2.Zero;
            listPiece.Add(item.Node);
            AudioGlobal.Instance?.PlayActionSound((int)AudioGlobal.ActionOp.PopUp, true, null, false);
            item.Init(_choosingSO, _target._targetPiecePoint[i], i);
            // Starts invisible and grows after a delay of 0.2 seconds per index, so the pieces pop
            // up one after another.
            item.Node.Scale = Vector2.Zero;
            item.Node.ScaleTo(1, 0.2f).SetDelay(0.2f * i);
        }
    }

    // the hint hand glides from the first piece in list order still loose to its outline
    void PointAtNext()
    {
        var piece = NextLoosePiece();
        // `&&` binds before `||`: the hand is skipped when there is no loose piece with an
        // outline, or when neither a tutorial manager nor a running runtime exists.
        if (piece?.target == null || !TutorialManager.HasInstance && Runtime.Current == null) return;
        TutorialManager.Instance.StartPointer(piece.Node.WorldPosition, piece.target.Node.WorldPosition, true, LoopType.Restart, false);
    }

    SessionMakeCraft_ItemController? NextLoosePiece()
    {
        // `placed` is set at the drop, before the jump ends, so a piece still in flight is already
        // passed over here.
        foreach (var p in listPiece)
            if (Has(p) && p.GetComponent<SessionMakeCraft_ItemController>() is { placed: false } c) return c;
        return null;
    }

    /// <summary>
    /// Called when a piece has landed and been parented to its outline, not at the moment of
    /// release. The running hint is stopped first, because it may point at the piece just placed.
    /// </summary>
    public void CheckBuildDone()
    {
        count++;
        if (TutorialManager.HasInstance) { TutorialManager.Instance.StopRequests(); TutorialManager.Instance.StopPointer(); }
        // The second test ends a build that offered fewer than PieceCount pieces: with 4, the last
        // landing gives a count of 4 but leaves no loose piece.
        if (count == PieceCount || NextLoosePiece() == null)
        {
            if (_choosingSO != null) _target?.Target_CompleteBuild(_choosingSO);
            return;
        }
        PointAtNext();
    }

    // ---------------- the colour ----------------

    public void StartColourPick()
    {
        step = Step.Colour;
        if (_colourPanel == null) return;
        _colourPanel.Node.SetActive(true);
        Say("pickPaint");
        // Setup runs for the first colour step; later builds find isInit set and just restart the
        // movement that CheckColourPicked stopped.
        if (_scroll != null && !_scroll.isInit) _scroll.Setup(ColourCount, this);
        else _scroll?.PlayAutoMove();
        // The panel fades in first, then scroll and bucket slide in together, since Join starts
        // the bucket alongside the step appended before it.
        var seq = Rt.Tweens.NewSequence(Node);
        seq.Append(_colourPanel.ColorAlphaTo(0.6f, 0.3f));
        if (_scroll != null && _scrollPointIn != null) seq.Append(_scroll.Node.MoveX(_scrollPointIn.WorldPosition.X, 0.3f));
        if (_paintBucket != null && _paintBucketPointIn != null) seq.Join(_paintBucket.Node.MoveX(_paintBucketPointIn.WorldPosition.X, 0.3f));
    }

    public void CheckColourPicked(EventKey.CheckColourPicked_MakeCraft data)
    {
        _choosingColor = data.color;
        _choosingCraftsColor = (CraftsColor)data.craftsColor;
        // An undefined value would turn into its number as text, which is not a voice name, so
        // nothing is said for it.
        if (Enum.IsDefined(_choosingCraftsColor)) Say(_choosingCraftsColor.ToString());
        var seq = Rt.Tweens.NewSequence(Node);
        if (_scroll != null && _scrollPointOut != null) seq.Append(_scroll.Node.MoveX(_scrollPointOut.WorldPosition.X, 0.3f));
        if (_paintBucket != null && _paintBucketPointOut != null) seq.Join(_paintBucket.Node.MoveX(_paintBucketPointOut.WorldPosition.X, 0.3f));
        // The pause keeps the emptied screen for a moment, and the bucket is reset once it has
        // slid out. Slide, pause and fade take 0.3 seconds each, so painting is announced after
        // about 0.9 seconds.
        seq.AppendInterval(0.3f);
        seq.AppendCallback(() => _paintBucket?.Bucket_Reset());
        if (_colourPanel != null) seq.Append(_colourPanel.ColorAlphaTo(0, 0.3f));
        seq.AppendCallback(() =>
        {
            _scroll?.StopAutoMove();
            _colourPanel?.Node.SetActive(false);
            EventDispatcher.Instance.Dispatch(new EventKey.StartPainting_MakeCraft());
        });
    }

    // ---------------- painting and decorating ----------------

    public void StartPainting()
    {
        step = Step.Painting;
        // The colour event goes out last, after the panel is active and started, so a listener set
        // up by those two steps hears it.
        void Go()
        {
            _paintPanel?.Node.SetActive(true);
            _paintPanel?.StartPainting();
            _block?.SetActive(false);
            Say("sprayIt");
            EventDispatcher.Instance.Dispatch(new EventKey.ChoosingColor(_choosingColor, (int)_choosingCraftsColor));
        }
        // Painting waits until the vehicle has reached the world origin; with no parent to move it
        // begins at once.
        if (_targetParent == null) { Go(); return; }
        _targetParent.MoveTo(Vector2.Zero, 0.2f).OnComplete(Go);
    }

    public void StartDecorating(EventKey.StartDecorating_MakeCraft data)
    {
        step = Step.Decorating;
        count = 0;
        _makeCraft?.SetActive(false);
        _paintPanel?.Node.SetActive(false);
        _usingSpTarget = data.spTarget;
        // The decorating panel gets the painted sprite before its node is activated, so it is
        // there when the panel wakes.
        if (_decorPanel != null) _decorPanel._usingSpTarget = data.spTarget;
        _target?.Node.SetActive(false);
        _decorPanel?.Node.SetActive(true);
        _block?.SetActive(false);
        Say("decorateIt");
    }

    // ---------------- a build, as a child plays it ----------------

    /// <summary>
    /// The workshop has no ending of its own (the child leaves with next or previous), but a build can be played
    /// move by move: choose a vehicle, place its pieces, pour a paint, spray, decorate and stick a few stickers.
    /// </summary>
    public ChildMove NextMove(StateGame state, Outcome outcome)
    {
        // While the block is showing no move is offered, whatever the step.
        if (_block is { } b && b.ActiveInHierarchy) return ChildMove.Wait;
        switch (step)
        {
            case Step.Choosing:
                if (choiceLocked || (_board != null && Rt.Tweens.IsTweening(_board))) return ChildMove.Wait;
                // Goes round the buttons by build: with three buttons, round 1 takes index 0,
                // round 3 index 2 and round 4 index 0 again.
                var btn = _btn.Count > 0 ? _btn[(round - 1) % _btn.Count] : null;
                return btn != null && btn.Tappable ? ChildMove.Tap(btn.Node) : ChildMove.Wait;
            case Step.Assembling:
                // Pieces are tried in list order, and the first one that can be dragged now is
                // taken; placed, returning or still growing pieces answer Wait.
                foreach (var p in listPiece)
                    if (Has(p) && p.GetComponent<SessionMakeCraft_ItemController>() is { } c && c.NextMove() is { What: not ChildMove.Kind.Wait } m)
                        return m;
                return ChildMove.Wait;
            case Step.Colour:
                if (_scroll == null || _paintBucket == null || _colourPanel is not { } panel || !panel.Node.ActiveInHierarchy || Rt.Tweens.IsTweening(_scroll.Node)) return ChildMove.Wait;
                // The paint follows the round as well: rounds 1 to 5 ask for 0 to 4, and round 6
                // for 0 again. No reachable pot means waiting for the scroll.
                var pot = PaintScroll.Reachable(_scroll, (int)(round - 1) % ColourCount);
                return pot != null ? ChildMove.Drag(pot.Node, _paintBucket.Node.WorldPosition, 0.5f) : ChildMove.Wait;
            case Step.Painting:
                return _paintPanel?.NextMove() ?? ChildMove.Wait;
            case Step.Decorating:
                return _decorPanel?.NextMove() ?? ChildMove.Wait;
            case Step.Paper:
                // a child who opened the paper craft by chance closes it again
                return paper is { buttonClose: { } close } && close.Node.ActiveInHierarchy ? ChildMove.Tap(close.Node) : ChildMove.Wait;
        }
        return ChildMove.Wait;
    }
}

/// <summary>The scissors on the board: like a craft button, but its tap opens the paper craft.</summary>
public sealed class SessionMakeCraft_ChoosingPaper : Component, IPointerClick
{
    public Image? _img;
    Vector2 defaultScale = Vector2.One;
    bool scaleKept;

    public bool Tappable => _img is { ReceivesTaps: true };
    public void SetTappable(bool on) { if (_img != null) _img.ReceivesTaps = on; }

    public void SetupBtn()
    {
        // The resting scale is read once, at the first call; reading it again in mid-wiggle would
        // keep a squashed scale as the new rest.
        if (!scaleKept) { defaultScale = Node.Scale; scaleKept = true; }
        Node.KillTweens();
        Node.Scale = defaultScale;
        var s = defaultScale;
        var seq = Rt.Tweens.NewSequence(Node);
        seq.Append(Node.ScaleTo(new Vector2(s.X + 0.1f, s.Y - 0.1f), 0.2f));
        seq.Append(Node.ScaleTo(new Vector2(s.X - 0.1f, s.Y + 0.1f), 0.2f));
        seq.Append(Node.ScaleTo(s, 0.2f));
    }

    public void OnPointerClick(in PointerEventInfo e)
    {
        var m = SessionMakeCraftManager.Instance;
        // TryLockChoice comes last because it changes state: a tap refused by the earlier tests
        // must not lock the board.
        if (!Tappable || m == null || !m.TryLockChoice()) return;
        GameSound.Play(SFXType.ButtonClick);
        m.OpenPaper();
    }
}

/// <summary>A craft button on the board: it wiggles when the board comes, and squashes when tapped.</summary>
public sealed class SessionMakeCraft_ChoosingCraft : Component, IPointerClick
{
    public int _id;
    public Image? _img;
    public Vector2 defaultScale = Vector2.One;
    /// <summary>
    /// Kept so that a new wiggle or a tap can stop the one still running, which would otherwise
    /// fight over the same scale.
    /// </summary>
    public Sequence sequence;
    bool scaleKept;

    public int Id => _id;
    public Image? Img => _img;
    public bool Tappable => _img is { ReceivesTaps: true };

    public void SetTappable(bool on) { if (_img != null) _img.ReceivesTaps = on; }

    public void SetupBtn()
    {
        if (!scaleKept) { defaultScale = Node.Scale; scaleKept = true; }
        sequence.Kill();
        Node.Scale = defaultScale;
        var s = defaultScale;
        sequence = Rt.Tweens.NewSequence(Node);
        sequence.Append(Node.ScaleTo(new Vector2(s.X + 0.1f, s.Y - 0.1f), 0.2f));
        sequence.Append(Node.ScaleTo(new Vector2(s.X - 0.1f, s.Y + 0.1f), 0.2f));
        sequence.Append(Node.ScaleTo(s, 0.2f));
    }

    public void OnPointerClick(in PointerEventInfo e)
    {
        var m = SessionMakeCraftManager.Instance;
        if (!Tappable || m == null || !m.TryLockChoice()) return;
        sequence.Kill();
        // The choice is announced after the 0.6 second squash; the lock taken above keeps the
        // other buttons quiet meanwhile.
        Item_ChoosingAnim(() => EventDispatcher.Instance.Dispatch(new EventKey.OnPointerClick_ChoosingCrafts(_id)));
    }

    public void Item_ChoosingAnim(Action OnComplete)
    {
        SetTappable(false);
        GameSound.Play(SFXType.ButtonClick);
        // A tap may stop the wiggle halfway, so the squash starts from the kept resting scale, or
        // from the present one if SetupBtn has not run yet.
        var s = scaleKept ? defaultScale : Node.Scale;
        Node.Scale = s;
        var seq = Rt.Tweens.NewSequence(Node);
        seq.Append(Node.ScaleTo(new Vector2(s.X - 0.05f, s.Y + 0.05f), 0.2f));
        seq.Append(Node.ScaleTo(new Vector2(s.X + 0.05f, s.Y - 0.05f), 0.2f));
        seq.Append(Node.ScaleTo(s, 0.2f));
        seq.AppendCallback(OnComplete);
    }
}

/// <summary>A loose piece: dragged onto its own outline it snaps there; anywhere else it shakes and goes home.</summary>
public sealed class SessionMakeCraft_ItemController : Component, IBeginDrag, IDrag, IEndDrag
{
    public Image? _itemImg, _itemShadow, _itemImg1;
    public int _idItem;
    /// <summary>
    /// Home in the parent's local space, matching the MoveLocal that brings a wrongly dropped piece
    /// back.
    /// </summary>
    public Vector2 startPos;
    public SessionMakeCraft_Target_PiecePoint? target;
    /// <summary>
    /// Stays true past the release until the piece is home again, which blocks a new drag during
    /// the shake and return; after a correct drop it is not cleared.
    /// </summary>
    public bool isDrag;
    public Vector2 offset = new(10, 20);
    /// <summary>On its outline.</summary>
    public bool placed;

    public Image? ItemImg => _itemImg;
    public int IdItem => _idItem;

    public void Init(SessionMakeCraftSO.Crafts so, SessionMakeCraft_Target_PiecePoint target_, int id)
    {
        var piece = SceneKit.Entry(so._piece, id, "piece", "Craft workshop");
        SceneKit.Show(_itemImg, piece?._sp);
        SceneKit.Show(_itemShadow, piece?._sp);
        SceneKit.Show(_itemImg1, piece?._sp);
        // A missing entry falls back to the index, the same rule InitTarget uses for the outline,
        // so the two ids still match.
        _idItem = piece?._id ?? id;
        if (_itemImg != null) _itemImg.ReceivesTaps = true;
        if (_itemImg?.Sprite != null) Node.Size = _itemImg.Sprite.Size;
        target = target_;
        startPos = Node.Position;
    }

    public void OnBeginDrag(in PointerEventInfo e)
    {
        if (isDrag || placed || _itemImg is not { ReceivesTaps: true }) return;
        isDrag = true;
        _itemShadow?.Node.SetActive(false);
        Node.KillTweens();
        // The piece's origin jumps to the pointer, so where it was gripped does not matter for the
        // drop test.
        Node.WorldPosition = e.Position;
        if (_itemImg.Sprite != null) EventDispatcher.Instance.Dispatch(new EventKey.ShowBuildHint_MakeCraft(_itemImg.Sprite, _idItem));
    }

    public void OnDrag(in PointerEventInfo e)
    {
        if (isDrag && !placed) Node.WorldPosition = e.Position;
    }

    public void OnEndDrag(in PointerEventInfo e)
    {
        if (!isDrag || placed) return;
        // Switched off before either animation, so the piece takes no new drag while it jumps or
        // returns; the return path switches it on again.
        if (_itemImg != null) _itemImg.ReceivesTaps = false;
        EventDispatcher.Instance.Dispatch(new EventKey.HideBuildHint_MakeCraft());
        Node.WorldPosition = e.Position;
        var t = target;
        // The piece is tested against its own outline alone; released over another piece's
        // outline, it goes home unless its own is also near enough.
        if (t != null && !t.Node.IsDying && DropRule.Takes(Node.WorldPosition, t.Node.WorldPosition, SessionMakeCraftManager.DropDistance))
        {
            placed = true;
            GameSound.Play(SFXType.DropSomeThing);
            // On landing the piece is parented before the event is sent, so it belongs to the
            // vehicle by the time CheckBuildDone may complete the build.
            Node.JumpTo(t.Node.WorldPosition, SessionMakeCraftManager.PieceJumpHeight, 1, 0.25f).SetEase(Ease.Flash).OnComplete(() =>
            {
                EventDispatcher.Instance.Dispatch(new EventKey.EffectStar(new Vector3(Node.WorldPosition, 0)));
                Node.SetParent(t.Node, keepWorldPosition: true);
                EventDispatcher.Instance.Dispatch(new EventKey.CheckBuildDone_MakeCraft());
            });
            return;
        }
        GameSound.Play(SFXType.Incorrect);
        // Shake and return take 0.2 seconds each; the piece becomes draggable in the final
        // callback, when it is back at startPos.
        var seq = Rt.Tweens.NewSequence(Node);
        seq.Append(Node.ShakePosition(0.2f, 15, 100, 90, true));
        seq.Append(Node.MoveLocal(startPos, 0.2f).SetEase(Ease.Flash));
        seq.AppendCallback(() =>
        {
            _itemShadow?.Node.SetActive(true);
            isDrag = false;
            if (_itemImg != null) _itemImg.ReceivesTaps = true;
        });
    }

    public ChildMove NextMove() => !placed && !isDrag && target != null && _itemImg is { ReceivesTaps: true } && !Rt.Tweens.IsTweening(Node)
        ? ChildMove.Drag(Node, target.Node.WorldPosition, 0.4f)
        : ChildMove.Wait;
}

/// <summary>The vehicle being built: its outline with a point per piece, then the assembled picture.</summary>
public sealed class SessionMakeCraft_Target : Component
{
    public Image? _target;
    public Node? _buildTarget;
    public List<SessionMakeCraft_Target_PiecePoint> _targetPiecePoint = new();

    public Image? Target => _target;
    public List<SessionMakeCraft_Target_PiecePoint> TargetPiecePoint => _targetPiecePoint;

    protected override void OnStart()
    {
        // A hint event reaches every outline in the list, and each compares the id itself; hiding
        // needs no id and clears them all.
        this.RegisterListener<EventKey.ShowBuildHint_MakeCraft>(e => { foreach (var p in _targetPiecePoint) p.ShowHint(e); }, false);
        this.RegisterListener<EventKey.HideBuildHint_MakeCraft>(() => { foreach (var p in _targetPiecePoint) p.HideHint(); }, false);
    }

    /// <summary>
    /// Resets what the last build left behind: scale, the hidden outline node, positions, pictures
    /// and ids. An outline with no position in the vehicle's data keeps its old place.
    /// </summary>
    public void InitTarget(SessionMakeCraftSO.Crafts so)
    {
        Node.Scale = Vector2.One;
        SceneKit.Show(_target, so._crafts1);
        _buildTarget?.SetActive(true);
        for (int i = 0; i < _targetPiecePoint.Count; i++)
        {
            var p = _targetPiecePoint[i];
            if (i < so._targetPiecePos._pos.Length) p.Node.Position = so._targetPiecePos._pos[i];
            var piece = i < so._piece.Length ? so._piece[i] : null;
            SceneKit.Show(p._img, piece?._sp);
            // The outline holds its picture but stays fully transparent until ShowHint raises it
            // to half.
            if (p._img != null) p._img.Color = Color.White.WithAlpha(0);
            p._id = piece?._id ?? i;
        }
    }

    public void Target_CompleteBuild(SessionMakeCraftSO.Crafts so)
    {
        // The outline node gives way to one finished picture, and the colour step is announced
        // after the springy move.
        _buildTarget?.SetActive(false);
        SceneKit.Show(_target, so._craftsComplete);
        Target_Springy(() => EventDispatcher.Instance.Dispatch(new EventKey.StartColourPick_MakeCraft()));
    }

    public void Target_Springy(Action OnComplete)
    {
        AudioGlobal.Instance?.PlayRandomCheeringVoice();
        EventDispatcher.Instance.Dispatch(new EventKey.EffectStar(new Vector3(Node.WorldPosition, 0)));
        // The three scalings take 0.6 seconds and the pause 0.75, so OnComplete runs about 1.35
        // seconds after the cheer starts. The scales are absolute and end at one, as InitTarget
        // sets them.
        var seq = Rt.Tweens.NewSequence(Node);
        seq.Append(Node.ScaleTo(new Vector2(0.9f, 1.1f), 0.2f));
        seq.Append(Node.ScaleTo(new Vector2(1.1f, 0.9f), 0.2f));
        seq.Append(Node.ScaleTo(Vector2.One, 0.2f));
        seq.AppendInterval(0.75f);
        seq.AppendCallback(OnComplete);
    }
}

/// <summary>One piece's outline on the vehicle; it shows a faint hint of the piece being dragged when the ids match.</summary>
public sealed class SessionMakeCraft_Target_PiecePoint : Component
{
    public Node? _point;
    public Image? _img;
    public int _id;

    public Node Point => _point ?? Node;
    public Image? Img => _img;
    public int Id => _id;

    public void ShowHint(EventKey.ShowBuildHint_MakeCraft data)
    {
        // Outlines sharing an id would light up together, though a drop still counts just for the
        // outline given to the piece in Init.
        if (_img == null || data.id != _id) return;
        SceneKit.Show(_img, data.sp);
        _img.Color = Color.White.WithAlpha(0.5f);
    }

    public void HideHint()
    {
        // Hides by transparency alone; the sprite and the node stay as they are for the next hint.
        if (_img != null) _img.Color = Color.White.WithAlpha(0);
    }
}
