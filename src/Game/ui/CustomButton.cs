/*
 * Turns pointer events on a node into button behaviour: OnCreate hooks press, release and click to
 * Down, Up and Click, and OnStart records the node's scale as the resting size. The scale
 * animations work from that size and share one tween field, killing the previous tween first so
 * that two never compete for the node's scale. A click reaches the static subscribers first and
 * the button's own OnClick last.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;

namespace Pebblewood.Game.Ui;

/// <summary>
/// A tappable image that grows while pressed, may breathe on its own, plays the button sound and stops the
/// hint hand when clicked. Interactable is whether the image takes taps; a disabled button is greyed.
/// </summary>
public sealed class CustomButton : Component
{
    /// <summary>Raised with the button on every click of any custom button.</summary>
    public static event Action<CustomButton>? OnClickBtn { add => onClickBtn.Value += value; remove => onClickBtn.Value -= value; }
    static readonly Ambient<Action<CustomButton>?> onClickBtn = new(null);

    public EventTrigger? et;
    public Image? image;
    public bool scaleWhenClick = true;
    public bool scaleLoop;
    public bool stopTutorial = true;
    public bool playSound = true;
    public Color normalColor = Color.White;
    public Color disableColor = new(0.784f, 0.784f, 0.784f, 0.5f);
    public float animScale = 1.2f;
    public float animTime = 0.25f;
    public readonly UiEvent OnClick = new(), OnPointerDown = new(), OnPointerUp = new();
    /// <summary>
    /// Resting size that press and breathing multiply; it stays at one until OnStart reads the
    /// node's scale.
    /// </summary>
    public Vector2 scale = Vector2.One;
    public Tween currentTweener;
    bool started;

    public bool ScaleWhenClick { get => scaleWhenClick; set => scaleWhenClick = value; }
    public bool StopTutorial { get => stopTutorial; set => stopTutorial = value; }
    public bool PlaySound { get => playSound; set => playSound = value; }
    public Vector2 Scale => scale;

    public bool ScaleLoop
    {
        get => scaleLoop;
        set
        {
            scaleLoop = value;
            // Before OnStart the resting size is unknown, so only the flag is stored and OnStart
            // begins the loop.
            if (!started) return;
            if (value) ScaleBtnLoop(); else StopScaleBtnLoop();
        }
    }

    public bool Interactable
    {
        get => image?.ReceivesTaps ?? false;
        set
        {
            // Without an image the value is dropped, not remembered, so set this after OnCreate
            // has looked the image up or after assigning one.
            if (image == null) return;
            image.ReceivesTaps = value;
            image.Color = value ? normalColor : disableColor;
        }
    }

    protected override void OnCreate()
    {
        image ??= Node.GetComponent<Image>();
        et ??= Node.GetOrAddComponent<EventTrigger>();
        Master.AddEventTriggerListener(et, EventTriggerType.PointerClick, _ => Click());
        Master.AddEventTriggerListener(et, EventTriggerType.PointerDown, _ => Down());
        Master.AddEventTriggerListener(et, EventTriggerType.PointerUp, _ => Up());
    }

    protected override void OnStart()
    {
        started = true;
        scale = Node.Scale;
        if (scaleLoop)
        {
            Node.Scale = scale * animScale;
            ScaleBtnLoop();
        }
    }

    public void ScaleBtnLoop()
    {
        currentTweener.Kill();
        Node.Scale = scale * animScale;
        // Starts large and yoyos to rest without end: with the defaults, 1.2 to 1 in 0.25 s, then
        // back, a 0.5 s cycle.
        currentTweener = Node.ScaleTo(scale, animTime).SetLoops(-1, LoopType.Yoyo);
    }

    public void StopScaleBtnLoop()
    {
        currentTweener.Kill();
        // Killing the tween leaves the node at a size partway through, hence the explicit reset.
        Node.Scale = scale;
    }

    /// <summary>
    /// These run the same handlers as real input and do not check Interactable.
    /// </summary>
    public void InvokeClickManual() => Click();
    public void InvokeDownManual() => Down();
    public void InvokeUpManual() => Up();

    void Down()
    {
        if (scaleWhenClick)
        {
            currentTweener.Kill();
            currentTweener = Node.ScaleTo(scale * 1.2f, 0.25f).SetEase(Ease.OutBack);
        }
        OnPointerDown.Invoke();
    }

    void Up()
    {
        // The press may have killed the breathing tween, so release restarts it instead of
        // shrinking to rest.
        if (scaleLoop) ScaleBtnLoop();
        else if (scaleWhenClick)
        {
            currentTweener.Kill();
            currentTweener = Node.ScaleTo(scale, 0.1f);
        }
        OnPointerUp.Invoke();
    }

    void Click()
    {
        var h = onClickBtn.Value;
        if (h != null) Guard.Run(() => h(this), "custom button click");
        if (stopTutorial && TutorialManager.HasInstance) TutorialManager.Instance.Stop();
        if (playSound) AudioGlobal.Instance?.PlayActionSound((int)AudioGlobal.ActionOp.Btn);
        OnClick.Invoke();
    }

    /// <summary>
    /// The breathing loop has no end of its own, so it must be killed with the button.
    /// </summary>
    protected override void OnDestroy() => currentTweener.Kill();
}
