using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;

namespace Pebblewood.Game.Sessions;

/// <summary>
/// Clearing the lunch table: thirteen pieces (three trays, ten pieces of waste) go into their bins by drag; then
/// the bins drop away and the child wipes the table with the cloth until the dirt is gone. Bedtime follows 2.5 s later.
/// </summary>
public sealed class SessionCleaning : Component
{
    public const int Trays = 3, Pictures = 3;
    public const float VoiceAfter = 2.5f, BinGap = 0.15f, BinDrop = 300, BinSeconds = 0.5f, ToBedtime = 2.5f;
    /// <summary>When the cloth's hint is asked for: after the bins are gone (a hint asked in the frame of a stop is dropped).</summary>
    public const float ClothHintAfter = 1f;
    public const string ClipSection = nameof(SessionCleaning);

    public List<Sprite> RecyclablesSpr = new();
    public List<Sprite> NonRecyclablesSpr = new();
    public List<TrashClean?> trashs = new();
    public List<TrashBin?> trashBins = new();
    public TableCloth? tableCloth;
    public Node? objectTut;
    [VoiceLine] public AudioSource? putTrashAudio;
    /// <summary>A piece landing in its bin; the bins going away.</summary>
    [VoiceLine] public AudioSource? binDrop, binsAway;
    public int maxTrashs = 13;
    public int countTrash;
    public Tween tweenDelay;

    bool started, completed;
    public bool Completed => completed;

    protected override void OnEnable()
    {
        if (started) return;
        started = true;
        SetUp();
    }

    void SetUp()
    {
        var random = Rt.Random;
        int count = Math.Min(maxTrashs, trashs.Count);
        if (count < maxTrashs) Log.Warning($"SessionCleaning: {trashs.Count} pieces for {maxTrashs}; the count is what there is");
        maxTrashs = count;
        for (int i = 0; i < count; i++)
        {
            var t = trashs[i];
            if (t == null) { maxTrashs--; continue; }
            var type = LunchRules.DrawTrashType(i, random);
            Sprite? picture = null;
            if (type != TrashType.Tray)
            {
                var list = type == TrashType.Recyclable ? RecyclablesSpr : NonRecyclablesSpr;
                int n = Math.Min(Pictures, list.Count);
                picture = n > 0 ? list[random.Range(0, n)] : null;
                if (picture == null) Log.Warning($"SessionCleaning: no {type} picture; piece {i} keeps its own");
            }
            var bin = (int)type < trashBins.Count ? trashBins[(int)type] : null;
            t.Init(type, bin, picture, random.Range(-20, 20), CountTrashs);
        }
        TutorialManager.Instance.StartObjectTutorial(objectTut);
        After(VoiceAfter, () => SceneKit.Say(putTrashAudio));
        if (maxTrashs <= 0) AllIn();
    }

    public void CountTrashs()
    {
        SceneKit.Say(binDrop);
        countTrash++;
        if (countTrash == maxTrashs) AllIn();
    }

    void AllIn()
    {
        GameSound.Play(SFXType.DoneSomething);
        After(BinGap, () => SceneKit.Say(binsAway));
        for (int i = 0; i < trashBins.Count; i++)
        {
            var bin = trashBins[i];
            if (bin == null) continue;
            After(BinGap * (i + 1), () =>
            {
                if (!SessionBits.Alive(bin.Node)) return;
                var n = bin.Node;
                n.MoveLocalY(n.Position.Y - BinDrop, BinSeconds).SetEase(Ease.InBack).OnComplete(() => n.SetActive(false));
            });
        }
        TutorialManager.Instance.Stop();
        objectTut?.SetActive(false);
        tableCloth?.Node.SetActive(true);
        After(ClothHintAfter, PointAtDirt);
    }

    // rubbing is new to the child: after a quiet while a hand carries the cloth over the dirt and back
    void PointAtDirt()
    {
        if (completed || tableCloth is not { canDrag: true } c || !c.Node.ActiveInHierarchy) return;
        var to = c.dirty != null && c.dirty.HasNode ? c.dirty.Node.WorldPosition : Node.WorldPosition;
        TutorialManager.Instance.StartPointer(c.startPos, to, true, LoopType.Yoyo, false);
    }

    public void CompleteCleaning()
    {
        if (completed) return;
        completed = true;
        TutorialManager.Instance.Stop();
        GameSound.Play(SFXType.DoneSomething);
        EventDispatcher.Instance.Dispatch(new EventKey.EffectStar(new Vector3(Node.WorldPosition, 0)));
        tweenDelay.Kill();
        tweenDelay = After(ToBedtime, () => EventDispatcher.Instance.Dispatch(new EventKey.ActiveStateGame(StateGame.GoToBed, false)));
    }

    protected override void OnDestroy() => tweenDelay.Kill();

    /// <summary>What a child does now: carry the next piece to its bin, then rub the dirt with the cloth.</summary>
    public ChildMove NextMove()
    {
        if (completed) return ChildMove.Wait;
        foreach (var t in trashs)
            if (t is { canDrag: true, isDrag: false, target: { } bin } && t.Node.ActiveInHierarchy && SessionBits.Alive(bin.Node))
                return ChildMove.Drag(t.Node, bin.Node.WorldPosition);
        if (tableCloth is { canDrag: true, isDrag: false } c && c.Node.ActiveInHierarchy && !Rt.Tweens.IsTweening(c.Node))
            return ChildMove.Rub(c.Node, c.dirty != null ? c.dirty.Node.WorldPosition : Vector2.Zero, 1f);
        return ChildMove.Wait;
    }
}

/// <summary>A bin of the clearing up; it only marks where its pieces go.</summary>
public sealed class TrashBin : Component
{
    public TrashType type;
}

/// <summary>A piece on the table: dragged to its own bin it goes in; let go anywhere else it flies back.</summary>
public sealed class TrashClean : Component, IBeginDrag, IDrag, IEndDrag
{
    public const float Grow = 0.05f, GrowSeconds = 0.1f, BackSeconds = 0.2f, HopHeight = 150, HopSeconds = 0.4f;
    public const float ScatterX = 30, ScatterY = 10;
    /// <summary>How big a piece sits in its bin.</summary>
    public const float InBinScale = 0.6f;

    public TrashType TrashType;
    public Image? content;
    public TrashBin? target;
    public Vector2 startPos;
    public Action? callbackOnMatch;
    public bool isDrag;
    public bool canDrag = true;

    bool startKnown;

    protected override void OnCreate() => RememberStart();

    void RememberStart()
    {
        if (startKnown) return;
        startKnown = true;
        startPos = Node.WorldPosition;
        homeLocal = Node.Position;
        restScale = Node.Scale;
    }

    Vector2 homeLocal, restScale = Vector2.One;

    public void Init(TrashType type, TrashBin? bin, Sprite? picture, int degrees, Action onMatch)
    {
        TrashType = type;
        target = bin;
        callbackOnMatch = onMatch;
        canDrag = true;
        if (picture != null) SceneKit.Show(content, picture);
        Node.Rotation = degrees;
        if (bin == null) Log.Warning($"TrashClean '{Node.Name}': no bin for {type}");
    }

    public void OnBeginDrag(in PointerEventInfo e)
    {
        if (!canDrag || isDrag) return;
        RememberStart();
        isDrag = true;
        GameSound.Play(SFXType.ButtonClick);
        Node.KillTweens();
        Node.Scale = restScale;
        Node.WorldPosition = e.Position;
        Node.ScaleTo(restScale + new Vector2(Grow), GrowSeconds).SetEase(Ease.Flash);
        Node.SetAsLastSibling();
    }

    public void OnDrag(in PointerEventInfo e)
    {
        if (!canDrag || !isDrag) return;
        Node.WorldPosition = e.Position;
    }

    public void OnEndDrag(in PointerEventInfo e)
    {
        if (!canDrag || !isDrag) return;
        isDrag = false;
        Node.WorldPosition = e.Position;
        Node.ScaleTo(restScale, GrowSeconds).SetEase(Ease.Flash);
        var bin = target;
        // only its own bin is measured: let go over another bin it flies back like anywhere else
        if (bin == null || !SessionBits.Alive(bin.Node) || !DropRule.Takes(e.Position, bin.Node.WorldPosition, LunchRules.TrashDropDistance))
        {
            DropRule.FlyBack(Node, homeLocal, BackSeconds);
            return;
        }
        canDrag = false;
        GameSound.Play(SFXType.DropSomeThing);
        var at = bin!.Node.WorldPosition;
        EventDispatcher.Instance.Dispatch(new EventKey.EffectStar(new Vector3(at, 0)));
        if (TrashType != TrashType.Tray)
            at += new Vector2(Rt.Random.Range(-ScatterX, ScatterX), Rt.Random.Range(-ScatterY, ScatterY));
        Node.ScaleTo(restScale * InBinScale, HopSeconds).SetEase(Ease.Linear);
        Node.JumpTo(at, HopHeight, 1, HopSeconds).SetEase(Ease.Linear).OnComplete(() =>
        {
            var cb = callbackOnMatch;
            if (cb != null) Guard.Run(cb, "piece in its bin");
            if (SessionBits.Alive(bin.Node))
            {
                Node.SetParent(bin.Node, keepWorldPosition: true);
                Node.SetAsFirstSibling();
            }
        });
    }
}

/// <summary>The cloth: moved over the table it wipes the dirt away, three seconds of wiping in all.</summary>
public sealed class TableCloth : Component, IBeginDrag, IDrag, IEndDrag
{
    public const float WipeSeconds = 3, LiftScale = 1.2f, LiftSeconds = 0.1f, BackSeconds = 0.2f;

    public Image? dirty;
    public SessionCleaning? sessionCleaning;
    public bool isDrag;
    public bool canDrag = true;
    public Vector2 startPos;
    public float dirtyValue = WipeSeconds;
    /// <summary>The rubbing sound, restarted as the cloth moves.</summary>
    public AudioSource? wipe;

    bool startKnown;
    long lastWipeFrame = -1;

    protected override void OnEnable()
    {
        if (startKnown) return;
        startKnown = true;
        startPos = Node.WorldPosition;
    }

    public void OnBeginDrag(in PointerEventInfo e)
    {
        if (!canDrag || isDrag) return;
        isDrag = true;
        GameSound.Play(SFXType.ButtonClick);
        Node.KillTweens();
        Node.WorldPosition = e.Position;
        Node.ScaleTo(LiftScale, LiftSeconds).SetEase(Ease.Flash);
        Node.SetAsLastSibling();
    }

    public void OnDrag(in PointerEventInfo e)
    {
        if (!canDrag || !isDrag) return;
        // several moves may arrive in one frame: the frame's time counts once
        if (Rt.Time.FrameCount != lastWipeFrame) dirtyValue -= Rt.Time.DeltaTime;
        lastWipeFrame = Rt.Time.FrameCount;
        if (wipe is { HasNode: true } w && !w.IsPlaying) SceneKit.Say(w);
        if (dirtyValue <= 0)
        {
            canDrag = false;
            isDrag = false;
            if (dirty != null) dirty.Color = dirty.Color with { A = 0 };
            sessionCleaning?.CompleteCleaning();
            Node.SetActive(false);
            return;
        }
        if (dirty != null) dirty.Color = dirty.Color with { A = dirtyValue / WipeSeconds };
        Node.WorldPosition = e.Position;
    }

    public void OnEndDrag(in PointerEventInfo e)
    {
        if (!canDrag || !isDrag) return;
        isDrag = false;
        Node.ScaleTo(1, LiftSeconds).SetEase(Ease.Flash);
        Node.MoveTo(startPos, BackSeconds).SetEase(Ease.Flash);
    }
}
