using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;
using Pebblewood.Game.Sessions;

namespace Pebblewood.Game.Activities;

/// <summary>
/// One paper figure: the child cuts its lines one after another with a finger (the tracing fill rules, in a
/// fixed order, no badges and no hand), the step picture changes as lines are cut, and once it is cut out a
/// scroll of choices slides in for each decoration step; each pick dresses the figure.
/// </summary>
public sealed class PaperLevel : Component
{
    /// <summary>Its section of the voice lines in the audio content (under its first name).</summary>
    public const string ClipSection = "LevelCaton";
    public const float ScrollSeconds = 0.2f, TutDelay = 0.5f, CuttingSoundAfter = 0.2f;

    /// <summary>One decoration step: what each choice puts on the figure, its picture, and whether it is a colour.</summary>
    public sealed class DecorData
    {
        public List<Sprite?> sprItems = new();
        public List<Sprite?> sprIcons = new();
        public bool isPaint;
    }

    public List<PaperCutLine> paths = new();
    public List<Node> listSteps = new();
    public Pencil? currentPencil;
    public Template? itemDecorPre;
    public Node? verticalTrans, posInVertical, contentDecorTrans;
    public List<DecorData> DecorDatas = new();
    public ParticleGroup? effectCloud;
    public AudioClip? soundMaterial, soundPaint, soundComplete;
    public AudioSource? tutSound;
    /// <summary>The node holding the cut lines; hidden once the figure is cut out.</summary>
    public Node? cuts;

    public readonly List<DecorChoice> listItemsDecor = new();
    public int currentStep, currentDecor;
    public bool completed;
    public bool canTracing = true;
    public float cTime;
    public Vector2 startPosScroll;

    public Image? pathFillImage;
    public PaperCutLine? path;
    public Vector2 clickPostion, direction;
    public float angle, angleOffset, fillAmount, clockWiseSign;
    public float targetQuarter = FillRules.QuarterStep;
    public Collider2D? hit2d;

    /// <summary>The choices answer taps: off from a pick until the next step's buttons are built.</summary>
    public bool ChoicesLive { get; private set; }
    Tween scrollTween;

    protected override void OnCreate()
    {
        foreach (var p in paths) p.shape ??= this;
    }

    protected override void OnStart()
    {
        if (verticalTrans != null) startPosScroll = verticalTrans.WorldPosition;
        for (int i = 0; i < listSteps.Count; i++) listSteps[i].SetActive(i == currentStep);
        this.RegisterListener<EventKey.OnPickDecorItem>(OnPickDecorItem, false);
        After(TutDelay, () => SceneKit.Say(tutSound));
    }

    protected override void OnDestroy() => scrollTween.Kill();

    protected override void OnUpdate(float dt)
    {
        if (completed || !canTracing) return;
        TracingStep(dt);
    }

    Vector2 PointerPosition => Rt.Input.Position;

    /// <summary>One frame of the cutting.</summary>
    public void TracingStep(float dt)
    {
        var input = Rt.Input;
        var p = PointerPosition;
        if (input.PressedThisFrame)
        {
            hit2d = Colliders.OverlapPoint(p);
            if (hit2d != null)
            {
                Log.Info($"Paper: touched {hit2d.Tag} (phone: {OperatingSystem.IsAndroid() || OperatingSystem.IsIOS()})");
                // where two lines meet, the one to cut now is taken, whichever start lies on top
                if (hit2d.Tag == PaperCutLine.StartTag && CurrentStartUnder(p) is { } current) hit2d = current;
                if (hit2d.Tag == PaperCutLine.StartTag) OnStartHitCollider(hit2d);
            }
        }
        else if (input.ReleasedThisFrame)
        {
            Log.Info("Disable Hand");
            ResetPath();
        }
        else if (input.IsDown && path == null && CurrentStartUnder(p) is { } next)
        {
            // a finger that slides on from the end of one line onto the next one's start goes on cutting
            hit2d = next;
            OnStartHitCollider(next);
        }

        if (path != null && !path.completed)
        {
            cTime += dt;
            switch (path.fillMethod)
            {
                case PaperCutLine.FillMethod.Point: PointFill(); break;
                case PaperCutLine.FillMethod.Linear: LinearFill(); break;
                default: RadialFill(); break;
            }
            if (cTime >= CuttingSoundAfter) GameSound.Play(SFXType.Cutting);
        }
    }

    Collider2D? CurrentStartUnder(Vector2 p)
    {
        var current = paths.FirstOrDefault(x => !x.completed);
        return current?.StartCollider is { } start && start.IsActiveAndEnabled && start.OverlapPoint(p) ? start : null;
    }

    public void OnStartHitCollider(Collider2D hit)
    {
        path = hit.Node.GetComponentInParent<PaperCutLine>();
        pathFillImage = path?.imgFill;
        if (path == null || pathFillImage == null || path.completed || !IsCurrentPath(path))
        {
            ReleasePath();
            return;
        }
        path.StopFills();
        // every line's gate opens from its own start: a line taken on from the end of an arc would otherwise
        // inherit that arc's open quarters and be cut at once by a finger that has not gone round it
        targetQuarter = FillRules.QuarterStep;
        if (currentPencil != null) pathFillImage.Color = currentPencil.value.WithAlpha(1);
    }

    /// <summary>Order is always kept: a line is current when every line before it is cut.</summary>
    public bool IsCurrentPath(PaperCutLine? p)
    {
        if (p == null) return false;
        int index = paths.IndexOf(p);
        if (index <= 0) return true;
        for (int i = 0; i < index; i++) if (!paths[i].completed) return false;
        return true;
    }

    public void RadialFill()
    {
        if (path == null || pathFillImage == null) return;
        if (FillRules.FillRadial(PointerPosition, path.Node.WorldPosition, pathFillImage, path.radialAngleOffset, path.quarterRestriction,
                ref targetQuarter, out angle, out fillAmount, out direction, out angleOffset, out clockWiseSign))
            CheckPathComplete();
    }

    public void LinearFill()
    {
        if (path == null || pathFillImage == null) return;
        if (FillRules.FillLinear(PointerPosition, path.Node, pathFillImage, path.type == PaperCutLine.ShapeType.Vertical, path.offset, path.flip,
                ref clickPostion, ref fillAmount))
            CheckPathComplete();
    }

    public void PointFill()
    {
        if (pathFillImage == null) return;
        FillRules.FillPoint(pathFillImage, out fillAmount);
        CheckPathComplete();
    }

    public void CheckPathComplete()
    {
        if (path == null || fillAmount < path.completeOffset) return;
        var done = path;
        done.completed = true;
        done.AutoFill();
        ReleasePath();
        if (CheckShapeComplete())
        {
            completed = true;
            Log.Info("Shape Complete");
            OnShapeComplete();
            return;
        }
        Log.Info("Correct Path");
        OnCorrectPath();
        if (CurrentStartUnder(PointerPosition) is { } next) OnStartHitCollider(next);
    }

    public bool CheckShapeComplete() => paths.Count > 0 && paths.All(p => p.completed);

    public void ResetPath()
    {
        path?.Reset();
        ReleasePath();
        targetQuarter = FillRules.QuarterStep;
        canTracing = true;
    }

    void ReleasePath()
    {
        path = null;
        pathFillImage = null;
    }

    // ---------------- step pictures ----------------

    public void OnCorrectPath()
    {
        if (currentStep < listSteps.Count) listSteps[currentStep].SetActive(false);
        var before = currentStep < listSteps.Count ? listSteps[currentStep] : null;
        currentStep++;
        if (currentStep >= listSteps.Count) return;
        var now = listSteps[currentStep];
        if (now != before) effectCloud?.Play();
        now.SetActive(true);
    }

    public void OnShapeComplete()
    {
        if (currentStep < listSteps.Count) listSteps[currentStep].SetActive(false);
        currentStep++;
        if (currentStep < listSteps.Count) listSteps[currentStep].SetActive(true);
        else Log.Warning("Paper: the level has no picture of the cut-out figure");
        cuts?.SetActive(false);
        OnStepDecor();
        effectCloud?.Play();
        GameSound.Play(SFXType.DoneSomething);
    }

    // ---------------- decoration ----------------

    public void OnStepDecor()
    {
        if (currentDecor < DecorDatas.Count)
        {
            ScrollMoveIn(SpawnDecor);
            return;
        }
        Log.Info("Done");
        SoundManager.Instance?.Spell(soundComplete);
    }

    public void ScrollMoveIn(Action? onComplete)
    {
        if (verticalTrans == null) { onComplete?.Invoke(); return; }
        scrollTween.Kill();
        scrollTween = verticalTrans.MoveX(posInVertical?.WorldPosition.X ?? startPosScroll.X, ScrollSeconds).SetEase(Ease.InBack).SetUnscaled();
        if (onComplete != null) scrollTween.OnComplete(onComplete);
    }

    public void ScrollMoveOut(Action? onComplete)
    {
        if (verticalTrans == null) { onComplete?.Invoke(); return; }
        scrollTween.Kill();
        scrollTween = verticalTrans.MoveX(startPosScroll.X, ScrollSeconds).SetEase(Ease.OutBack).SetUnscaled();
        if (onComplete != null) scrollTween.OnComplete(onComplete);
    }

    public void SpawnDecor()
    {
        foreach (var item in listItemsDecor) item.Node.SetActive(false);
        if (currentDecor >= DecorDatas.Count || contentDecorTrans == null) return;
        var d = DecorDatas[currentDecor];
        int count = Math.Min(d.sprIcons.Count, d.sprItems.Count);
        if (count < d.sprIcons.Count) Log.Warning($"Paper: decoration step {currentDecor} has fewer items than icons; the extra icons are left out");
        for (int k = 0; k < count; k++)
        {
            DecorChoice? item = k < listItemsDecor.Count ? listItemsDecor[k] : null;
            if (item == null)
            {
                item = itemDecorPre?.Instantiate(contentDecorTrans)?.GetComponent<DecorChoice>();
                if (item == null) { Log.Error("Paper: the choice template makes no choice"); break; }
                item.Node.Name = "itemDecor" + k;
                listItemsDecor.Add(item);
            }
            item.Node.Position = DecorChoice.Slot(k, count);
            item.InitDecor(d.sprIcons[k], currentDecor, true, d.sprItems[k]);
            item.Node.SetActive(true);
        }
        SetChoicesLive(true);
        SoundManager.Instance?.Spell(d.isPaint ? soundPaint : soundMaterial);
        if (contentDecorTrans.ChildCount > 0) TutorialManager.Instance.StartPointer(contentDecorTrans.GetChild(0), true);
    }

    void SetChoicesLive(bool live)
    {
        ChoicesLive = live;
        foreach (var item in listItemsDecor) item.SetLive(live);
    }

    public void OnPickDecorItem(EventKey.OnPickDecorItem data)
    {
        // a pick that belongs to a step already over (a second finger during the slide) changes nothing
        if (!ChoicesLive || data.idDecor != currentDecor) return;
        SetChoicesLive(false);
        TutorialManager.Instance.Stop();
        effectCloud?.Play();
        currentDecor++;
        ScrollMoveOut(OnStepDecor);
    }
}

/// <summary>One cut line of a paper figure: a "Fill" child that grows under the finger and a "Start" collider.</summary>
public sealed class PaperCutLine : Component
{
    public enum FillMethod { Radial = 0, Linear = 1, Point = 2 }
    public enum ShapeType { Horizontal = 0, Vertical = 1 }
    public const string FillTag = "Fill", StartTag = "Start";
    public const float FillStep = 0.02f;

    public bool flip;
    public bool completed;
    public FillMethod fillMethod;
    public ShapeType type = ShapeType.Vertical;
    public float offset = 90;
    public float completeOffset = 0.85f;
    public bool quarterRestriction = true;
    public float radialAngleOffset;
    public PaperLevel? shape;
    public Image? imgFill;
    /// <summary>The line in canvas-free figure space, start to end: where a finger goes to cut it.</summary>
    public Vector2[] guide = Array.Empty<Vector2>();

    Collider2D? startCollider;
    bool found;

    protected override void OnCreate() => Find();

    void Find()
    {
        if (found) return;
        found = true;
        shape ??= Node.GetComponentInParent<PaperLevel>();
        imgFill ??= CommonTracing.FindChildByTag(Node, FillTag)?.GetComponent<Image>();
        startCollider = Node.Find("Start")?.GetComponent<Collider2D>();
    }

    public Collider2D? StartCollider { get { Find(); return startCollider; } }
    public float FillAmount => imgFill?.FillAmount ?? 0;

    public void AutoFill() { Find(); StopFills(); StartRoutine(Fill(+FillStep)); }

    public void Reset() { Find(); completed = false; StopFills(); StartRoutine(Fill(-FillStep)); }

    public void StopFills() => StopAllRoutines();

    System.Collections.IEnumerator Fill(float step)
    {
        while (imgFill != null && (step > 0 ? imgFill.FillAmount < 1 : imgFill.FillAmount > 0))
        {
            imgFill.FillAmount += step;
            yield return null;
        }
    }
}

/// <summary>A choice of a decoration step: a tap dresses the figure with what it stands for.</summary>
public sealed class DecorChoice : Component
{
    public const float Spacing = 172;

    public Image? content;
    public ButtonBase? button;
    public int numStepDecor;
    public bool isPaint;
    public Sprite? sprPaint;

    /// <summary>Where choice k of n stands in the scroll: a column, centred.</summary>
    public static Vector2 Slot(int k, int n) => new(0, ((n - 1) / 2f - k) * Spacing);

    protected override void OnStart() => button?.onClick.AddListener(OnButtonClick);

    public void InitDecor(Sprite? spr, int numStepDecor, bool isPaint, Sprite? sprPaint)
    {
        SceneKit.Show(content, spr);
        this.numStepDecor = numStepDecor;
        this.isPaint = isPaint;
        this.sprPaint = sprPaint;
    }

    public void SetLive(bool live) { if (button != null) button.interactable = live; }

    public void OnButtonClick()
    {
        var spr = isPaint ? sprPaint : content?.Sprite;
        if (spr == null) { Log.Warning($"Paper: choice {Node.Name} has nothing to put on the figure"); return; }
        EventDispatcher.Instance.Dispatch(new EventKey.OnPickDecorItem(numStepDecor, spr));
    }
}

/// <summary>The figure being dressed: per decoration step the images it dresses; after the last pick the level ends.</summary>
public sealed class ItemMainDecor : Component
{
    public const float DoneDelay = 0.5f;

    public sealed class Decor { public List<Image> listItems = new(); }

    public List<Decor> decors = new();
    public int countDecor;
    /// <summary>Played as the finishing animation; the figure has none when null.</summary>
    public Func<ItemMainDecor, Tween>? doneAnimation;

    protected override void OnStart() => this.RegisterListener<EventKey.OnPickDecorItem>(OnPickDecorItem, false);

    public void OnPickDecorItem(EventKey.OnPickDecorItem data)
    {
        Log.Info("OnPickDecorItem");
        if (data.idDecor < 0 || data.idDecor >= decors.Count) { Log.Warning($"Paper: the figure has no decoration step {data.idDecor}"); return; }
        countDecor++;
        foreach (var img in decors[data.idDecor].listItems)
        {
            img.Sprite = data.spr;
            img.Enabled = true;
            img.Node.SetActive(true);
        }
        if (countDecor != decors.Count) return;
        ChildPictures.Keep(Node, ChildPictures.Kind.Figure);
        EventDispatcher.Instance.Dispatch(new EventKey.ActiveButtonNextPrev());
        GameSound.Play(SFXType.DoneSomething);
        EventDispatcher.Instance.Dispatch(new EventKey.DoneHandMade());
        After(DoneDelay, () => { if (doneAnimation != null) { Log.Info("DoneAnimation"); doneAnimation(this); } });
    }
}
