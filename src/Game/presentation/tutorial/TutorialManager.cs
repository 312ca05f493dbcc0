using System.Collections;
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Presentation;

/// <summary>
/// The hint hand over everything: after a quiet period without a touch it points at a spot (tapping),
/// follows a node, or glides from one spot to another (dragging), or shows a tutorial object instead.
/// A touch hides it and starts the quiet period again, so only a child who hesitates sees it.
/// A press of the mouse counts as a touch: on the desktop the mouse is the child's finger.
/// </summary>
public sealed class TutorialManager : Component
{
    /// <summary>Glide speed of the drag hint, units per second.</summary>
    public const float DragSpeed = 270;

    static readonly RuntimeSlot<TutorialManager> slot = new();

    public Puppet? skeleton;
    public string clickAnim = "click";
    public string holdAnim = "hold";
    public Node? effectTrail;
    public Node? pointerTrans;
    public Node? imageTrans;
    public Vector2 vt = new(100, -100);
    public float moveTime = 0.5f;
    /// <summary>Kept for templates; there is one canvas space, so only the order counts.</summary>
    public string sortingLayer = "";
    public int orderInLayer = TutorialCanvas.DefaultOrder;
    public float noReactTime = 5;
    public float NoReactTime { get => noReactTime; set => noReactTime = value; }
    public Node? objectTut;
    public Routine? waitUserNoReactCorou;

    Routine? stopAtEndOfFrame;
    Runtime? hooked;

    /// <summary>Who put the hand where it is now: a request of a room (null) or the idle hint.</summary>
    public object? Owner { get; private set; }

    /// <summary>The hand is on screen.</summary>
    public bool IsPointerShown => pointerTrans is { ActiveSelf: true, IsDying: false };

    /// <summary>The manager, made from the "Tutorial Canvas" template on first use.</summary>
    public static TutorialManager Instance => slot.Live() ?? Setup();

    public static bool HasInstance => slot.HoldsUndestroyed();

    static TutorialManager Setup()
    {
        var rt = Runtime.Current ?? throw new InvalidOperationException("the tutorial manager needs a running engine");
        TutorialCanvas.RegisterDefault(rt.Resources);
        var template = LoadSource.LoadPrefab(ResourceNames.TutorialCanvas);
        Node? made = template?.Instantiate(null);
        var manager = made?.GetComponentInChildren<TutorialManager>(true);
        if (manager == null)
        {
            Log.Error($"Cannot load resources path: {ResourceNames.TutorialCanvas}; using the built-in hand");
            made?.Destroy();
            manager = TutorialCanvas.Build(null).GetComponent<TutorialManager>()!;
        }
        slot.Set(manager);
        var canvas = manager.Node.GetComponent<Canvas>() ?? manager.Node.AddComponent<Canvas>();
        canvas.SortOrder = manager.orderInLayer;
        manager.pointerTrans?.SetActive(false);
        return manager;
    }

    /// <summary>Does nothing; <c>TutorialManager.Instance.Preload()</c> forces creation.</summary>
    public void Preload() { }

    protected override void OnCreate()
    {
        hooked = Rt;
        hooked.Scenes.Loaded += OnSceneLoaded;
    }

    protected override void OnStart() => AttachCamera();

    void OnSceneLoaded(Scene scene) => AttachCamera();

    /// <summary>
    /// Puts the canvas on the main camera. Every canvas here shares the one design space of the window,
    /// so there is nothing to attach; the step stays so that a scene load keeps the same order of work.
    /// </summary>
    public void AttachCamera() { }

    protected override void OnDestroy()
    {
        if (hooked != null) hooked.Scenes.Loaded -= OnSceneLoaded;
        hooked = null;
        slot.Release(this);
    }

    // ---------------- touch and quiet period ----------------

    /// <summary>True in the frame a touch (or mouse press) begins.</summary>
    public bool CheckUserClick() => Rt.Input.PressedThisFrame;

    /// <summary>Replaces the running quiet-period wait: <paramref name="onNoReact"/> runs after <see cref="noReactTime"/> s without a touch.</summary>
    public void WaitUserNoReact(Action onNoReact)
    {
        StopRoutine(waitUserNoReactCorou);
        waitUserNoReactCorou = StartRoutine(QuietPeriod(onNoReact));
    }

    IEnumerator QuietPeriod(Action onNoReact)
    {
        float timer = 0;
        while (true)
        {
            if (CheckUserClick())
            {
                // a touch: the wait begins again from nothing once this frame is over
                yield return Wait.EndOfFrame;
                timer = 0;
                yield return null;
                continue;
            }
            timer += Rt.Time.UnscaledDeltaTime;
            if (timer > noReactTime)
            {
                Guard.Run(onNoReact, "tutorial hint");
                yield break;
            }
            yield return null;
        }
    }

    IEnumerator UntilTouch()
    {
        while (!CheckUserClick()) yield return null;
    }

    // ---------------- requests ----------------

    /// <summary>A tapping hand at a canvas position; <paramref name="isRight"/> false mirrors it.</summary>
    public void StartPointer(Vector2 pos, bool isRight = true) => WaitUserNoReact(() => StartRoutine(TapAt(pos, isRight)));

    IEnumerator TapAt(Vector2 pos, bool isRight)
    {
        SetupPointer(pos, isRight, true);
        yield return UntilTouch();
        StopPointer();
        StartPointer(pos, isRight);
    }

    /// <summary>A tapping hand that stays on a node while it moves.</summary>
    public void StartPointer(Node target, bool isRight = true)
    {
        if (target == null) { Log.Warning("TutorialManager.StartPointer: no node to point at"); return; }
        WaitUserNoReact(() => StartRoutine(TapOn(target, isRight)));
    }

    IEnumerator TapOn(Node target, bool isRight)
    {
        if (target.IsDying) yield break;
        SetupPointer(target.WorldPosition, isRight, true);
        while (!CheckUserClick())
        {
            // the node is gone: nothing left to point at
            if (target.IsDying) { StopPointer(); yield break; }
            if (pointerTrans != null) pointerTrans.WorldPosition = target.WorldPosition;
            yield return null;
        }
        StopPointer();
        StartPointer(target, isRight);
    }

    /// <summary>
    /// A hand gliding from <paramref name="startPos"/> to <paramref name="endPos"/> at 270 units per second, for ever
    /// (restart jumps back, yoyo glides back); <paramref name="isClick"/> taps instead of holding. After a touch it
    /// comes back holding.
    /// </summary>
    public void StartPointer(Vector2 startPos, Vector2 endPos, bool isRight, LoopType loopType, bool isClick = false)
        => WaitUserNoReact(() => StartRoutine(DragHint(startPos, endPos, isRight, loopType, isClick)));

    IEnumerator DragHint(Vector2 startPos, Vector2 endPos, bool isRight, LoopType loopType, bool isClick)
    {
        SetupPointer(Node.WorldPosition, isRight, false);
        MovePointer(startPos, endPos, loopType);
        AnimationHelper.PlayAnimation(skeleton, isClick ? clickAnim : holdAnim, true, 0);
        ShowTrail(!isClick);
        yield return UntilTouch();
        StopPointer();
        StartPointer(startPos, endPos, isRight, loopType, false);
    }

    /// <summary>Shows a tutorial object of the caller's instead of the hand, after the quiet period, until a touch.</summary>
    public void StartObjectTutorial(Node? obj)
    {
        objectTut = obj;
        WaitUserNoReact(() => StartRoutine(ShowObject(obj)));
    }

    IEnumerator ShowObject(Node? obj)
    {
        obj?.SetActive(true);
        yield return UntilTouch();
        if (obj != null && !obj.IsDestroyed) obj.SetActive(false);
        StartObjectTutorial(obj);
    }

    /// <summary>
    /// Ends every request at the end of this frame (also those made later in the frame) and hides the hand.
    /// A tutorial object stays as it is.
    /// </summary>
    public void Stop()
    {
        if (stopAtEndOfFrame is { IsRunning: true }) return;
        stopAtEndOfFrame = StartRoutine(StopAtEndOfFrame());
    }

    /// <summary>
    /// Stops every running routine of the manager at once (quiet-period waits, touch waits, node following),
    /// as the day flow does on each change of state. A hand already shown stays, and keeps moving, until
    /// <see cref="Stop"/> or a later request hides it.
    /// </summary>
    public void StopRequests()
    {
        StopAllRoutines();
        waitUserNoReactCorou = null;
        stopAtEndOfFrame = null;
    }

    IEnumerator StopAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        StopRequests();
        StopPointer();
    }

    // ---------------- steps ----------------

    public void MovePointer(Vector2 startPos, Vector2 endPos, LoopType loopType)
    {
        if (pointerTrans == null) return;
        pointerTrans.KillTweens();
        pointerTrans.WorldPosition = startPos;
        float seconds = Vector2.Distance(startPos, endPos) / DragSpeed;
        pointerTrans.MoveTo(endPos, seconds).SetEase(Ease.Linear).SetLoops(-1, loopType);
    }

    /// <summary>Shows the hand at a canvas position, mirrored unless <paramref name="isRight"/>; with <paramref name="isAnim"/> it taps.</summary>
    public void SetupPointer(Vector2 position, bool isRight, bool isAnim)
    {
        if (pointerTrans == null) return;
        Owner = null;
        // a hint still gliding from an earlier request must not carry this one away
        pointerTrans.KillTweens();
        pointerTrans.SetActive(true);
        pointerTrans.WorldPosition = position;
        pointerTrans.Scale = new Vector2(isRight ? 1 : -1, 1);
        imageTrans?.KillTweens();
        if (isAnim)
        {
            // a tap shows the tapping hand and no trail, whatever the last drag hint left
            AnimationHelper.PlayAnimation(skeleton, clickAnim, true, 0);
            ShowTrail(false);
            AnimPointerImage();
        }
    }

    /// <summary>The tap motion: in from <see cref="vt"/> to the spot and back, <see cref="moveTime"/> s each way, on real time.</summary>
    public void AnimPointerImage()
    {
        if (imageTrans == null) return;
        imageTrans.KillTweens();
        imageTrans.Position = vt;
        imageTrans.MoveLocal(Vector2.Zero, moveTime).SetEase(Ease.Linear).SetUnscaled().SetLoops(-1, LoopType.Yoyo);
    }

    /// <summary>The tapping hand at a spot, for <paramref name="owner"/>, with no waiting: the caller keeps its own time.</summary>
    public void ShowTap(Vector2 position, object owner)
    {
        SetupPointer(position, true, true);
        Owner = owner;
    }

    /// <summary>The holding hand gliding from one spot to another for ever, with its trail, for <paramref name="owner"/>.</summary>
    public void ShowDrag(Vector2 startPos, Vector2 endPos, LoopType loopType, object owner)
    {
        SetupPointer(startPos, true, false);
        MovePointer(startPos, endPos, loopType);
        AnimationHelper.PlayAnimation(skeleton, holdAnim, true, 0);
        ShowTrail(true);
        Owner = owner;
    }

    /// <summary>Hides the hand if <paramref name="owner"/> put it there.</summary>
    public void HideFor(object owner)
    {
        if (Owner != owner) return;
        Owner = null;
        StopPointer();
    }

    /// <summary>Moves a shown tapping hand along with what it points at.</summary>
    public void MoveTapTo(Vector2 position)
    {
        if (pointerTrans != null) pointerTrans.WorldPosition = position;
    }

    public void StopPointer()
    {
        imageTrans?.KillTweens();
        if (pointerTrans == null) return;
        pointerTrans.KillTweens();
        pointerTrans.SetActive(false);
    }

    void ShowTrail(bool on)
    {
        if (effectTrail == null) return;
        if (on && !effectTrail.ActiveSelf) effectTrail.GetComponent<ParticleEmitter>()?.Clear();
        effectTrail.SetActive(on);
    }
}
