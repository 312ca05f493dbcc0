/*
 * Runs the decorating step while its panel is enabled. OnEnable makes the chosen vehicle and
 * starts round one; from there the next button, the slides and the vehicle's callbacks lead to
 * round two, the stickers and the drive-off. Decorations and stickers report through the event
 * dispatcher: a DecorController released in reach of a Decor_Target makes the slot raise a count
 * event, and a released Decor_Scroll raises its drop point, both handled by CraftDecorating. The
 * field subStep says which input counts now, and finishing lets one send-off through. The vehicle
 * classes supply the movement between steps and hand control back through the callback they are
 * given.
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
/// Decorating the painted vehicle: two rounds of decorations dragged onto their slots (each round ends with the
/// next button once every slot is decorated), then stickers from their strip anywhere on the vehicle (one brings
/// the next button, the third finishes by itself), confetti, and the vehicle drives off before a new build.
/// </summary>
public sealed class CraftDecorating : Component
{
    /// <summary>
    /// StickerCount is the number of items the strip is set up with, StickersToFinish the number
    /// stuck on the vehicle that starts the send-off.
    /// </summary>
    public const int StickerCount = 6, StickersToFinish = 3;
    /// <summary>How far the vehicle drives off, to the right where our vehicles face.</summary>
    public const float DriveOff = 2400;

    /// <summary>
    /// The painted picture. It has to be set before this component is enabled, because OnEnable
    /// puts it on the new vehicle.
    /// </summary>
    public Sprite? _usingSpTarget;
    public Node? _block;
    public Node? _par;
    public NextButtonController? _nextBtn;
    public Node? _decorShelf;
    /// <summary>
    /// One decoration is made per spawn point, so the length of this list sets how many lie on the
    /// shelf in a round.
    /// </summary>
    public List<Node> _spawnPoint = new();
    public Node? _decorShelfPointIn, _decorShelfPointOut, _stickerPointIn, _stickerPointOut;
    public Func<Node, DecorController>? _decorPref;
    public List<DecorController> _listDecor = new();
    public List<Node> _listUsingSticker = new();
    public ParticleEmitter? _confetti;
    public VerticalScrollInfinity? _stickerScroll;
    public DecoratedVehicle? _usingTarget;
    /// <summary>Makes the vehicle of each craft id (plane, train, car) under the panel.</summary>
    public Func<Node, DecoratedVehicle>?[] _target = Array.Empty<Func<Node, DecoratedVehicle>?>();
    public SessionMakeCraftSO.Crafts? _so;
    /// <summary>
    /// Slots decorated for the first time in the current round; SetupRound sets it back to 0.
    /// </summary>
    public int count;

    /// <summary>
    /// None also covers the gaps between steps, while the shelf slides out or the vehicle gets
    /// ready; NextMove then waits and dropped stickers are ignored.
    /// </summary>
    public enum SubStep { None, Decor1, Decor2, Stickers, DrivingOff }
    public SubStep subStep;
    bool finishing;

    public Sprite? UsingSpTarget => _usingSpTarget;
    public SessionMakeCraftSO.Crafts? So => _so;

    /// <summary>
    /// Needs a vehicle chosen in SessionMakeCraftManager beforehand. Without one, or without a
    /// template for its id, it logs an error and returns before a vehicle is made or a listener
    /// registered.
    /// </summary>
    protected override void OnEnable()
    {
        _so = SessionMakeCraftManager.Instance?.ChoosingSO;
        // The last send-off left this true; unless it is cleared here, the next build would take
        // no stickers.
        finishing = false;
        if (_so == null) { Log.Error("Craft workshop: decorating without a chosen vehicle"); return; }
        // The id indexes the templates, so it is checked against both ends: with three templates,
        // ids 0 to 2 are looked up and 3 gives null, which is logged below.
        var make = _so._idCrafts >= 0 && _so._idCrafts < _target.Length ? _target[_so._idCrafts] : null;
        if (make == null) { Log.Error($"Craft workshop: no vehicle template for craft {_so._idCrafts}"); return; }
        _usingTarget = make(Node);
        _usingTarget.Node.SetAsFirstSibling();
        _usingTarget.Node.SetActive(true);
        SceneKit.Show(_usingTarget._target, _usingSpTarget);
        this.RegisterListener<EventKey.CheckStickerPlaced_MakeCraft>(CheckStickerPlaced, true);
        this.RegisterListener<EventKey.Sticker_OnPointerUp>(Sticker_OnPointerUp, true);
        _stickerScroll?.Node.SetActive(false);
        SetupRound1();
        // Switched off last, when the vehicle and the first round are in place.
        _block?.SetActive(false);
    }

    /// <summary>
    /// Undoes what a build made, so that the next OnEnable starts with no vehicle, decorations or
    /// sticker entries. It may run with the vehicle already gone or being destroyed, hence the
    /// checks on the node.
    /// </summary>
    protected override void OnDisable()
    {
        if (_usingTarget is { HasNode: true } t && !t.Node.IsDying) t.Node.Destroy();
        _usingTarget = null;
        _listUsingSticker.Clear();
        ClearDecor();
        _par?.SetActive(false);
        _confetti?.Stop(true);
        StopAllRoutines();
        subStep = SubStep.None;
    }

    /// <summary>
    /// Destroys the shelf's decorations and forgets them. SetupRound adds to this list without
    /// emptying it, so this has to run between rounds.
    /// </summary>
    void ClearDecor()
    {
        foreach (var d in _listDecor) if (d is { HasNode: true } && !d.Node.IsDying) d.Node.Destroy();
        _listDecor.Clear();
    }

    public void SetupRound1() => SetupRound(1);
    public void SetupRound2() => SetupRound(2);

    /// <summary>
    /// Fills the shelf for a round, one decoration per spawn point, all sharing that round's slots.
    /// The step and the count are set even when the vehicle or the decoration template is missing
    /// and nothing else happens.
    /// </summary>
    void SetupRound(int round)
    {
        count = 0;
        subStep = round == 1 ? SubStep.Decor1 : SubStep.Decor2;
        if (_so == null || _usingTarget == null || _decorPref == null) return;
        var slots = round == 1 ? _usingTarget.Decor1 : _usingTarget.Decor2;
        for (int i = 0; i < _spawnPoint.Count; i++)
        {
            var d = _decorPref(_spawnPoint[i]);
            d.Node.Name = "decor" + i;
            d.Node.Position = Vector2.Zero;
            _listDecor.Add(d);
            if (round == 1) d.Init1(_so, i, slots, _spawnPoint[i]);
            else d.Init2(_so, i, slots, _spawnPoint[i]);
        }
        // Lets the vehicle get ready for round two; the train shrinks and moves here, while the
        // base version does nothing.
        if (round == 2) _usingTarget.SetupRound2();
        // Both lists are gone through so that the rings of one round go out as those of the other
        // come on.
        foreach (var s in _usingTarget.Decor1) s.ShowFree(round == 1);
        foreach (var s in _usingTarget.Decor2) s.ShowFree(round == 2);
        if (_decorShelf != null && _decorShelfPointIn != null) _decorShelf.MoveLocal(_decorShelfPointIn.Position, 0.5f);
        _nextBtn?.HideNextButton();
        if (_nextBtn?.Btn is { } b) b.Clicked += round == 1 ? Next1 : Next2;
    }

    /// <summary>
    /// Raised by a slot the first time it is decorated, with the round's slot count in data.count.
    /// With two slots the first event makes count 1 and nothing happens; the second makes it 2 and
    /// the next button appears.
    /// </summary>
    public void CheckStickerPlaced(EventKey.CheckStickerPlaced_MakeCraft data)
    {
        count++;
        if (count == data.count) ShowNextBtn();
    }

    public void ShowNextBtn()
    {
        _nextBtn?.CompleteButton?.SetActive(true);
        _nextBtn?.ShowNextButton();
    }

    public void Next1() => NextRound(SetupRound2);
    public void Next2() => NextRound(SetupStickers);

    /// <summary>
    /// Slides the shelf out, clears it and then runs the given set-up, in that order, so that the
    /// old decorations are not removed in view and the new ones are not cleared with them.
    /// </summary>
    void NextRound(Action then)
    {
        // Ignores the call while the complete button exists but is switched off, that is, before
        // the round is finished. With no button at all the pattern does not match and the round
        // goes on.
        if (_nextBtn?.CompleteButton is { ActiveSelf: false }) return;
        AudioGlobal.Instance?.PlayRandomCheeringVoice();
        _nextBtn?.HideNextButton();
        subStep = SubStep.None;
        // Without a shelf or a point to slide it to there is no tween to wait for, so the next
        // step starts at once.
        if (_decorShelf == null || _decorShelfPointOut == null) { ClearDecor(); then(); return; }
        _decorShelf.MoveLocal(_decorShelfPointOut.Position, 0.5f).OnComplete(() => { ClearDecor(); then(); });
    }

    /// <summary>
    /// Hides the rings of both rounds, then waits for the vehicle. The sticker step begins inside
    /// the callback: at once for the base version, after about 0.7 seconds for the train, so no
    /// sticker lands while the train is still growing.
    /// </summary>
    public void SetupStickers()
    {
        if (_usingTarget == null) return;
        foreach (var s in _usingTarget.Decor1) s.ShowFree(false);
        foreach (var s in _usingTarget.Decor2) s.ShowFree(false);
        _usingTarget.SetupStickers(() =>
        {
            subStep = SubStep.Stickers;
            if (_stickerScroll == null) return;
            _stickerScroll.Node.SetActive(true);
            if (_stickerPointIn != null) _stickerScroll.Node.MoveLocal(_stickerPointIn.Position, 0.5f);
            // The strip outlives a build: it is filled the first time, and later builds just
            // restart the movement that Next3 stopped.
            if (!_stickerScroll.isInit) _stickerScroll.Setup(StickerCount, this);
            else _stickerScroll.PlayAutoMove();
            if (_nextBtn?.Btn is { } b) b.Clicked += Next3;
        });
    }

    /// <summary>
    /// Sticks a copy of the released sticker on the vehicle if it was let go near enough. This
    /// event also comes from a mere tap in the strip, so the distance test is what tells a drop
    /// from a tap.
    /// </summary>
    public void Sticker_OnPointerUp(EventKey.Sticker_OnPointerUp data)
    {
        if (finishing || subStep != SubStep.Stickers || _usingTarget?._target is not { } car) return;
        var at = new Vector2(data.vector3.X, data.vector3.Y);
        if (!DropRule.Takes(at, car.Node.WorldPosition, _usingTarget.Distance)) return;
        var sprite = data.obj.GetComponent<Decor_Scroll>()?.image?.Sprite;
        // A sticker without a sprite still gets a size, the standard 130 by 130.
        var size = sprite?.Size ?? SessionMakeCraftSO.StickerSize;
        // The copy is a child of the vehicle's picture, so it moves and scales with it; that is
        // why the world drop point is turned into the picture's local space.
        var stuck = SceneKit.Picture(car.Node, "sticker" + _listUsingSticker.Count, sprite, car.Node.WorldToLocal(at), size, taps: false);
        SoundManager.Instance?.ButtonSound?.Play();
        EventDispatcher.Instance.Dispatch(new EventKey.EffectStar(new Vector3(at, 0)));
        _listUsingSticker.Add(stuck.Node);
        // The first sticker brings the button, the second changes nothing here, and the third
        // starts the send-off itself.
        if (_listUsingSticker.Count == 1) ShowNextBtn();
        if (_listUsingSticker.Count >= StickersToFinish) Next3();
    }

    /// <summary>The send-off; it runs once a build, however many stickers follow.</summary>
    public void Next3()
    {
        // Both the next button and the third sticker lead here, so whichever comes second has to
        // be turned away.
        if (finishing || subStep != SubStep.Stickers) return;
        finishing = true;
        subStep = SubStep.DrivingOff;
        AudioGlobal.Instance?.PlayRandomCheeringVoice();
        SoundManager.Instance?.PlaySound_Confetti();
        _nextBtn?.HideNextButton();
        _par?.SetActive(true);
        _confetti?.Play();
        if (_stickerScroll != null)
        {
            _stickerScroll.StopAutoMove();
            if (_stickerPointOut != null) _stickerScroll.Node.MoveLocal(_stickerPointOut.Position, 0.5f);
        }
        // With no vehicle there is no animation to call Restart, and the workshop would stay on
        // this step.
        if (_usingTarget == null) { Restart(); return; }
        _usingTarget.CompleteAnim(Restart);
    }

    /// <summary>
    /// Runs when the vehicle has driven off. It stops the confetti and asks for a new build by
    /// event; the state of this component is reset in OnDisable and OnEnable.
    /// </summary>
    void Restart()
    {
        _confetti?.Stop();
        _par?.SetActive(false);
        EventDispatcher.Instance.Dispatch(new EventKey.Start_MakeCraft(0));
    }

    /// <summary>What a child does next here: decorate the first bare slot, tap next, stick a sticker.</summary>
    public ChildMove NextMove()
    {
        // The button is chosen in the two decoration rounds alone. In the sticker step it shows
        // after the first sticker too, but the move stays a sticker drag until the third one
        // finishes the build.
        if (_nextBtn?.CompleteButton is { } next && next.ActiveInHierarchy && subStep is SubStep.Decor1 or SubStep.Decor2
            && !Rt.Tweens.IsTweening(next))
            return ChildMove.Tap(next);
        switch (subStep)
        {
            case SubStep.Decor1:
            case SubStep.Decor2:
                if (_usingTarget == null || _listDecor.Count == 0 || (_decorShelf != null && Rt.Tweens.IsTweening(_decorShelf))) return ChildMove.Wait;
                var slots = subStep == SubStep.Decor1 ? _usingTarget.Decor1 : _usingTarget.Decor2;
                for (int i = 0; i < slots.Count; i++)
                {
                    if (slots[i].HasUsed) continue;
                    // Pairs slots with decorations in order and wraps round when there are more
                    // slots: with three decorations, slot 3 takes decoration 0.
                    var d = _listDecor[i % _listDecor.Count];
                    // A decoration held or still moving, for instance on its way home, cannot be
                    // picked up reliably, so the answer is to wait.
                    return d.isDrag || Rt.Tweens.IsTweening(d.Node) ? ChildMove.Wait : ChildMove.Drag(d.Node, slots[i].Node.WorldPosition, 0.4f);
                }
                return ChildMove.Wait;
            case SubStep.Stickers:
                if (_stickerScroll == null || _usingTarget?._target == null || Rt.Tweens.IsTweening(_stickerScroll.Node)) return ChildMove.Wait;
                var mask = _stickerScroll.MaskTrans;
                foreach (var item in _stickerScroll.ListItem)
                {
                    // Takes the first item still in the strip and at least 80 inside the mask's
                    // top and bottom edges: for a mask 600 high, Y must lie between -220 and 220.
                    if (item.IsOut || mask == null || MathF.Abs(item.Node.Y) > mask.Height / 2 - 80) continue;
                    int k = _listUsingSticker.Count;
                    // Spreads the stickers over the vehicle by how many are on it: offsets (-160,
                    // 40), (0, -20) and (160, 40) for the first three.
                    var spot = _usingTarget._target.Node.WorldPosition + new Vector2(-160 + 160 * (k % 3), 40 - 60 * (k % 2));
                    return ChildMove.Drag(item.Node, spot, 0.5f);
                }
                return ChildMove.Wait;
        }
        return ChildMove.Wait;
    }
}

/// <summary>The vehicle being decorated: its picture, the slots of the two rounds, and how it drives off.</summary>
public abstract class DecoratedVehicle : Component
{
    public Image? _target;
    public float _distance = 300;
    public List<Decor_Target> _decor1 = new(), _decor2 = new();
    /// <summary>
    /// The drive-off tween, kept once CompleteAnim has built it.
    /// </summary>
    public Tween complete;
    public Vector2 defaultScale = Vector2.One;

    public Image? Target => _target;
    public float Distance => _distance;
    public List<Decor_Target> Decor1 => _decor1;
    public List<Decor_Target> Decor2 => _decor2;

    protected override void OnCreate() => defaultScale = Node.Scale;

    /// <summary>
    /// Hooks for the vehicles: Setup before round two, Setup3 before the stickers, Complete before
    /// the drive-off. An override of the last two must call OnComplete once, since the stickers or
    /// the restart wait for it; the base versions call it straight away.
    /// </summary>
    public virtual void Setup() { }
    public virtual void Setup3(Action OnComplete) => OnComplete();
    public virtual void Complete(Action OnComplete) => OnComplete();

    public void SetupRound2() => Setup();
    public void SetupStickers(Action OnComplete) => Setup3(OnComplete);

    /// <summary>
    /// Keeps the picture, lets the vehicle do its own Complete, then pauses 3 seconds, speaks,
    /// drives for 2 seconds and calls OnComplete: about 5 seconds after Complete is done.
    /// </summary>
    public void CompleteAnim(Action OnComplete)
    {
        // the vehicle as the child decorated it, before it drives off
        ChildPictures.Keep(Node, ChildPictures.Kind.Vehicle);
        Complete(() =>
        {
            EventDispatcher.Instance.Dispatch(new EventKey.EffectStar(new Vector3(Node.WorldPosition, 0)));
            AudioGlobal.Instance?.PlayRandomCheeringVoice();
            var seq = Rt.Tweens.NewSequence(Node);
            seq.AppendInterval(3);
            seq.AppendCallback(() =>
            {
                SessionMakeCraftManager.Instance?.Say("sendOff");
                SessionMakeCraftManager.Instance?.Say("offItGoes");
            });
            // The end point is worked out now, before the pause, from where the vehicle stands:
            // from x = 0 it drives to 2400. Anything that moves the vehicle during the pause does
            // not shift that end point.
            complete = Node.MoveX(Node.WorldPosition.X + CraftDecorating.DriveOff, 2).SetEase(Ease.InQuad);
            seq.Append(complete);
            seq.AppendCallback(OnComplete);
        });
    }
}

public sealed class DecoratedCar : DecoratedVehicle
{
    public List<Wheel> _wheel = new();

    /// <summary>
    /// Settles at local x 0, then starts the wheels before handing on, so they already turn during
    /// the pause before the drive.
    /// </summary>
    public override void Complete(Action OnComplete)
        => Node.MoveLocalX(0, 0.2f).OnComplete(() => { foreach (var w in _wheel) w.WheelRotate(); OnComplete(); });
}

public sealed class DecoratedPlane : DecoratedVehicle
{
    /// <summary>
    /// Settles at local x 0 in 0.2 seconds and hands on; the base class does the rest.
    /// </summary>
    public override void Complete(Action OnComplete) => Node.MoveLocalX(0, 0.2f).OnComplete(OnComplete);
}

/// <summary>The train makes room for the second round's decorations, then comes back for the stickers.</summary>
public sealed class DecoratedTrain : DecoratedVehicle
{
    public const float Shrunk = 0.7f;
    /// <summary>
    /// _train is the part that shrinks and slides, or the whole node when it is not set; _point
    /// gives its x position in round two.
    /// </summary>
    public Node? _train, _point;
    /// <summary>
    /// Switched on when the sticker step is being prepared.
    /// </summary>
    public List<Node> _obj = new();
    public List<Wheel> _wheel = new();

    Node Train => _train ?? Node;

    public override void Setup()
    {
        // The point is read in world space, while the way back in Setup3 goes to local x 0, the
        // train's place within its parent.
        if (_point != null) Train.MoveX(_point.WorldPosition.X, 0.2f);
        Train.ScaleTo(Shrunk, 0.2f);
    }

    /// <summary>
    /// Waits half a second, then moves and grows the train together. Both tweens last 0.2 seconds,
    /// so the callback on the scale comes when the train is back at full size.
    /// </summary>
    public override void Setup3(Action OnComplete)
    {
        foreach (var o in _obj) o.SetActive(true);
        After(0.5f, () =>
        {
            Train.MoveLocalX(0, 0.2f);
            Train.ScaleTo(1, 0.2f).OnComplete(OnComplete);
        }, unscaled: false);
    }

    /// <summary>
    /// Shrinks the train again for the drive. The base class then moves the whole node, which
    /// carries the train along if that is a child.
    /// </summary>
    public override void Complete(Action OnComplete)
        => Train.ScaleTo(Shrunk, 0.2f).OnComplete(() => { foreach (var w in _wheel) w.WheelRotate(); OnComplete(); });
}

/// <summary>A wheel that turns for ever once the vehicle drives.</summary>
public sealed class Wheel : Component
{
    public Tween turning;
    public bool IsTurning => turning.IsActive;

    // the vehicles drive to the right: the wheels turn clockwise (negative degrees, y up)
    public void WheelRotate()
    {
        // Ends an earlier turn first, so a second call does not leave two tweens working on one
        // rotation.
        turning.Kill();
        // One turn takes 3 seconds at even speed. Incremental loops go on from the last end, 0 to
        // -360 to -720, so the wheel does not jump back.
        turning = Node.RotateTo(Node.Rotation - 360, 3).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
    }
}

/// <summary>One decoration on the shelf: dragged onto a slot it decorates it and stays on the shelf for more.</summary>
public sealed class DecorController : Component, IPointerDown, IBeginDrag, IDrag, IPointerUp
{
    public Image? _img, _imgLock;
    public Sprite? _spTarget;
    public int _id;
    public List<Decor_Target> _targetDrag = new();
    public float defaultDistance;
    public Vector2 defaultScale = Vector2.One, startPos;
    public bool isDrag, correct;
    /// <summary>
    /// The index in _targetDrag of the slot chosen at the last release, not a distance; -1 means
    /// none was in reach.
    /// </summary>
    public int choosingDistance = -1;
    bool pressed;
    // the spawn point: the shelf may still be sliding in when the decoration is made
    Node? home;

    /// <summary>
    /// Reads the spawn point's position at the moment it is needed, since it moves with the shelf,
    /// and falls back on the last known place once that node is gone.
    /// </summary>
    Vector2 Home => home is { IsDying: false } h ? h.WorldPosition : startPos;

    public void Init1(SessionMakeCraftSO.Crafts so, int num, List<Decor_Target> targetDrag, Node startPos_)
        => Init(so._decor1, so._decorTarget1, so._distance1, num, targetDrag, startPos_);

    public void Init2(SessionMakeCraftSO.Crafts so, int num, List<Decor_Target> targetDrag, Node startPos_)
        => Init(so._decor2, so._decorTarget2, so._distance2, num, targetDrag, startPos_);

    /// <summary>
    /// Shared by both rounds, which differ in their content lists and reach. The slots are copied
    /// into this decoration's own list, so clearing that leaves the vehicle's list alone.
    /// </summary>
    void Init(SessionMakeCraftSO.Decor[] decor, SessionMakeCraftSO.Decor[] targets, float distance, int num, List<Decor_Target> targetDrag, Node startPos_)
    {
        var d = SceneKit.Entry(decor, num, "decoration", "Craft workshop");
        SceneKit.Show(_img, d?._decorSp);
        SceneKit.Show(_imgLock, d?._decorSp);
        if (_img?.Sprite != null) Node.Size = _img.Sprite.Size;
        // Without a separate picture for the slot, the slot shows the same picture as the shelf.
        _spTarget = SceneKit.Entry(targets, num, "decoration target", "Craft workshop")?._decorSp ?? d?._decorSp;
        defaultDistance = distance;
        _id = d?._id ?? num;
        _targetDrag.Clear();
        _targetDrag.AddRange(targetDrag);
        home = startPos_;
        startPos = startPos_.WorldPosition;
        defaultScale = startPos_.Scale;
    }

    /// <summary>
    /// Shows the hint on the free slots from the press on, before any drag. A second press while
    /// one is held is ignored, so the hints and the bounce start once.
    /// </summary>
    public void OnPointerDown(in PointerEventInfo e)
    {
        if (pressed) return;
        pressed = true;
        foreach (var t in _targetDrag) t.Start_ShowHint(_spTarget);
        SoundManager.Instance?.ButtonSound?.Play();
        var seq = Rt.Tweens.NewSequence(Node);
        seq.Append(Node.ScaleTo(defaultScale + new Vector2(0.2f, 0.2f), 0.2f));
        seq.Append(Node.ScaleTo(defaultScale, 0.1f));
    }

    public void OnBeginDrag(in PointerEventInfo e)
    {
        if (isDrag || !pressed) return;
        isDrag = true;
        Node.WorldPosition = e.Position;
    }

    public void OnDrag(in PointerEventInfo e)
    {
        if (isDrag) Node.WorldPosition = e.Position;
    }

    /// <summary>
    /// Settles the press: with a slot in reach that slot is decorated and the piece jumps home,
    /// otherwise it glides back. A slot already decorated can be chosen again, which changes its
    /// picture.
    /// </summary>
    public void OnPointerUp(in PointerEventInfo e)
    {
        if (!pressed) return;
        pressed = false;
        choosingDistance = -1;
        for (int i = 0; i < _targetDrag.Count; i++)
        {
            var t = _targetDrag[i];
            if (!t.HasUsed) t.Stop_ShowHint();
            // Keeps the index of the last slot within reach: with a reach of 110, measures of 80
            // and 150 give index 0.
            if (DropRule.Measure(Node.WorldPosition, t.Node.WorldPosition) <= defaultDistance) choosingDistance = i;
        }
        correct = choosingDistance != -1;
        if (!correct)
        {
            foreach (var t in _targetDrag) if (!t.HasUsed) t.TargetComplete_False();
            // A press without a drag has not moved the piece, so there is no wrong sound and no
            // way back.
            if (!isDrag) return;
            GameSound.Play(SFXType.Incorrect);
            startPos = Home;
            // isDrag stays true until the piece is home, which keeps OnBeginDrag from starting a
            // new drag and makes NextMove wait.
            Node.MoveTo(startPos, 0.2f).SetEase(Ease.Flash).OnComplete(() => isDrag = false);
            return;
        }
        _targetDrag[choosingDistance].TargetComplete_Correct(_spTarget, _targetDrag.Count);
        // Stops the press bounce, which would otherwise go on changing the scale set just below.
        Node.KillTweens();
        startPos = Home;
        Node.WorldPosition = startPos;
        Node.Scale = defaultScale;
        SoundManager.Instance?.DropSound?.Play();
        isDrag = false;
    }
}

/// <summary>A slot on the vehicle: it pulses with the decoration being dragged, and shows it once decorated.</summary>
public sealed class Decor_Target : Component
{
    public Image? _img;
    /// <summary>The soft ring that shows where a decoration goes, while the slot is free in its round.</summary>
    public Node? _outline;
    /// <summary>
    /// Set by the first decoration; from then on the slot stays visible, shows no hint and raises
    /// no more count events.
    /// </summary>
    public bool _hasUsed;

    /// <summary>A soft dashed ring with a faint light inside, drawn for any slot size.</summary>
    public static Sprite OutlineSprite(Vector2 size)
    {
        // Leaves room for the stroke: a 100 by 100 slot gives a radius of 44, and half the 7 wide
        // stroke takes it to 47.5, inside the edge at 50.
        float r = MathF.Min(size.X, size.Y) / 2 - 6;
        // The invariant culture writes fractions with a point; a decimal comma would spoil the SVG
        // numbers.
        var svg = string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{size.X}\" height=\"{size.Y}\" viewBox=\"0 0 {size.X} {size.Y}\">"
            + $"<circle cx=\"{size.X / 2}\" cy=\"{size.Y / 2}\" r=\"{r}\" fill=\"#ffffff\" fill-opacity=\"0.35\" stroke=\"#5b4b8a\" stroke-opacity=\"0.55\" stroke-width=\"7\" stroke-dasharray=\"14 10\" stroke-linecap=\"round\"/></svg>");
        return new Sprite("decor-slot-ring:" + size.X + "x" + size.Y, new SvgTextSource(svg), size);
    }

    /// <summary>Shows or hides the ring; a slot already decorated never shows it.</summary>
    public void ShowFree(bool on) => _outline?.SetActive(on && !_hasUsed);
    public Sequence showHint;
    public Vector2 defaultScale = Vector2.One;

    public bool HasUsed => _hasUsed;

    protected override void OnCreate() => defaultScale = Node.Scale;

    /// <summary>
    /// Does nothing on a decorated slot or while a hint is already running, so the pulse is not
    /// started twice.
    /// </summary>
    public void Start_ShowHint(Sprite? sp)
    {
        if (_hasUsed || showHint.IsActive || _img == null) return;
        Node.SetActive(true);
        SceneKit.Show(_img, sp);
        _img.Color = Color.White.WithAlpha(0.3f);
        showHint = Rt.Tweens.NewSequence(Node);
        // Fades from 0.3 to 0.7 and back in one second; ending where it began, the loop restarts
        // without a jump.
        showHint.Append(_img.ColorAlphaTo(0.7f, 0.5f));
        showHint.Append(_img.ColorAlphaTo(0.3f, 0.5f));
        showHint.SetLoops(-1, LoopType.Restart);
    }

    public void Stop_ShowHint()
    {
        showHint.Kill();
        if (!_hasUsed) Node.SetActive(false);
    }

    public void TargetComplete_Correct(Sprite? sp, int count)
    {
        // Tested before the flag is set below, so that a slot counts once towards the round,
        // however often its decoration is changed.
        if (!_hasUsed) EventDispatcher.Instance.Dispatch(new EventKey.CheckStickerPlaced_MakeCraft(count));
        _hasUsed = true;
        ShowFree(false);
        showHint.Kill();
        Node.KillTweens();
        // The release has just hidden the free slots by stopping their hints, so the chosen one
        // must be switched on again.
        Node.SetActive(true);
        if (_img == null) return;
        // A fade still running on the image would work against the fade to full below.
        Rt.Tweens.KillTarget(_img);
        SceneKit.Show(_img, sp);
        _img.ColorAlphaTo(1, 0.2f);
        var seq = Rt.Tweens.NewSequence(Node);
        seq.Append(Node.ScaleTo(defaultScale + new Vector2(0.1f, 0.1f), 0.1f));
        seq.Append(Node.ScaleTo(defaultScale, 0.1f));
        seq.AppendCallback(() =>
        {
            _img.Color = Color.White;
            EventDispatcher.Instance.Dispatch(new EventKey.EffectStar(new Vector3(Node.WorldPosition, 0)));
        });
    }

    public void TargetComplete_False()
    {
        showHint.Kill();
        if (!_hasUsed) Node.SetActive(false);
    }
}

/// <summary>A sticker in the sticker strip: pulled out and let go on the vehicle, a copy sticks there.</summary>
public sealed class Decor_Scroll : ScrollItemBase
{
    public Image? image;
    public int _id;
    public bool isDrag1;

    public override void Setup(int itemOrder)
    {
        // Uses the manager's content when there is some, otherwise the shared one.
        var so = SessionMakeCraftManager.Instance?.So ?? SessionMakeCraftSO.Instance;
        var d = SceneKit.Entry(so.arrDecor, itemOrder, "sticker", "Craft workshop");
        SceneKit.Show(image, d?._decorSp);
        if (image?.Sprite != null) Node.Size = image.Sprite.Size;
        _id = d?._id ?? itemOrder;
    }

    protected override void OnPressed()
    {
        if (image == null) return;
        image.Node.KillTweens();
        image.Node.ScaleTo(1.6f, 0.3f).SetEase(Ease.OutBack);
    }

    public override void OnStartDragOut()
    {
        isDrag1 = true;
        if (image == null) return;
        image.Node.KillTweens();
        image.Node.ScaleTo(1.5f, 0.3f).SetEase(Ease.OutBack);
    }

    public override void OnClickNoDrag()
    {
        if (image == null) return;
        var seq = Rt.Tweens.NewSequence(image.Node);
        seq.Append(image.ColorAlphaTo(0.5f, 0.15f));
        seq.Append(image.ColorAlphaTo(1, 0.15f));
    }

    /// <summary>
    /// Ends a press, dragged or not. The image returns to its normal size at once, and the event
    /// goes out either way; the listener decides whether the sticker landed.
    /// </summary>
    protected override void OnReleased(bool wasOut)
    {
        // Read before Continue, so the event carries the point of release whatever the strip then
        // does with the item.
        var at = Node.WorldPosition;
        if (isDrag1)
        {
            isDrag1 = false;
            Continue();
        }
        if (image != null) { image.Node.KillTweens(); image.Node.Scale = Vector2.One; }
        EventDispatcher.Instance.Dispatch(new EventKey.Sticker_OnPointerUp(Node, new Vector3(at, 0)));
    }
}
