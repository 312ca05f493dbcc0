using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;

namespace Pebblewood.Game.Sessions;

/// <summary>
/// The present game of the arrival: the child drags the presents from the stack, one at a time and in the
/// children's order, into each child's offering hands. A drop close enough to the hands is taken; any other
/// flies back with the incorrect sound. The first present of each arrival is shown by the tutorial hand.
/// </summary>
public sealed class GiftDrag : Component, IBeginDrag, IDrag, IEndDrag
{
    /// <summary>How far (canvas units) from the hands a present may be let go and still be taken.</summary>
    public const float DropDistance = 1500;
    public const float FlySeconds = 0.2f, FadeInSeconds = 0.1f, BobHeight = 5, BobSeconds = 0.3f;
    public const float PopScale = 0.85f, RestScale = 0.8f, PopSeconds = 0.3f, PopPause = 1f;
    /// <summary>How a present in the hands looks while the child is still carrying it there.</summary>
    public const float GhostAlpha = 0.4f;
    /// <summary>How much a present grows when lifted from the stack.</summary>
    public const float LiftScale = 1.25f, LiftSeconds = 0.15f;
    public const float HandsPopSeconds = 0.3f;

    // ---- editor values ----
    public List<Image?> gifts = new();
    public List<Image?> giftsInHandKid = new();
    public Node? handTutGift;
    public Node? effectGift;
    /// <summary>The pile that pulses; the presents are its children.</summary>
    public Node? stack;
    /// <summary>Each child's offering hands, shown when it is that child's turn; hidden where null.</summary>
    public List<Node?> handsKid = new();
    /// <summary>Switches taps on the presents on and off.</summary>
    public Group? inputGroup;

    // ---- state ----
    public List<Vector3> startPosGifts = new();
    public bool isDrag;
    public int indexDrag;
    public Tween popTween;

    bool holding, inputEnabled = true, finished;
    readonly List<Vector2> startScales = new();

    /// <summary>A present reached the hands of child i (its index), at that canvas point.</summary>
    public event Action<int, Vector2>? GiftHandedOver;

    /// <summary>While false, presents cannot be picked up (the bus is still coming).</summary>
    public bool InputEnabled
    {
        get => inputEnabled;
        set
        {
            inputEnabled = value;
            if (inputGroup != null) inputGroup.Interactable = value;
        }
    }

    /// <summary>Presents handed over so far.</summary>
    public int Given { get; private set; }
    public bool Finished => finished;

    protected override void OnCreate()
    {
        startPosGifts.Clear();
        startScales.Clear();
        foreach (var g in gifts)
        {
            var p = g != null && g.HasNode ? g.Node.Position : Vector2.Zero;
            startPosGifts.Add(new Vector3(p, 0));
            startScales.Add(g != null && g.HasNode ? g.Node.Scale : Vector2.One);
        }
        if (giftsInHandKid.Count < gifts.Count)
            Log.Warning($"GiftDrag: {gifts.Count} presents but {giftsInHandKid.Count} places in hands; the missing ones are skipped");
        // every arrival starts with the tutorial hands on
        ResourcesData.IsTut = true;
    }

    static bool Alive(Component? c) => c != null && c.HasNode && !c.Node.IsDying;
    static bool Alive(Node? n) => n != null && !n.IsDying;

    /// <summary>The present at <paramref name="i"/> and its place in the hands, when both exist.</summary>
    bool Playable(int i) => i < gifts.Count && Alive(gifts[i]) && i < giftsInHandKid.Count && Alive(giftsInHandKid[i]);

    /// <summary>Moves past presents the content lacks, logging each; false when none is left.</summary>
    bool SkipMissing()
    {
        while (indexDrag < gifts.Count && !Playable(indexDrag))
        {
            Log.Warning($"GiftDrag: present {indexDrag} or its place in the hands is missing; it is skipped");
            indexDrag++;
        }
        return indexDrag < gifts.Count;
    }

    // ---------------- turns ----------------

    public void InitDrag()
    {
        if (finished) return;
        if (!SkipMissing()) { Finish(); return; }
        effectGift?.SetActive(true);
        ShowHands(indexDrag);
        if (ResourcesData.IsTut && Alive(handTutGift))
        {
            handTutGift!.SetActive(true);
            handTutGift.GetComponent<Hand>()?.InitHandTut(giftsInHandKid[indexDrag]!.Node);
        }
    }

    void ShowHands(int i)
    {
        var hands = i < handsKid.Count ? handsKid[i] : null;
        if (!Alive(hands) || hands!.ActiveSelf) return;
        hands.SetActive(true);
        var to = hands.Scale;
        hands.Scale = Vector2.Zero;
        hands.ScaleTo(to, HandsPopSeconds).SetEase(Ease.OutBack);
    }

    /// <summary>The pile pulses gently, for ever, to say "take me".</summary>
    public void PopAnimation()
    {
        popTween.Kill();
        if (!Alive(stack)) return;
        popTween = Rt.Tweens.NewSequence(stack)
            .Append(stack!.ScaleTo(PopScale, PopSeconds))
            .Append(stack!.ScaleTo(RestScale, PopSeconds))
            .AppendInterval(PopPause)
            .SetLoops(-1);
    }

    // ---------------- dragging ----------------

    Image? Current => Playable(indexDrag) ? gifts[indexDrag] : null;

    public void OnBeginDrag(in PointerEventInfo e)
    {
        if (!inputEnabled || isDrag || finished || !SkipMissing()) return;
        TakeUp(PresentUnder(e.PressedNode));
        var g = Current!;
        isDrag = true;
        holding = true;
        GameSound.Play(SFXType.ButtonClick);
        ShowHands(indexDrag);
        var inHand = giftsInHandKid[indexDrag]!;
        inHand.Node.SetActive(true);
        inHand.Color = inHand.Color with { A = GhostAlpha };
        g.Node.SetAsLastSibling();
        g.Node.KillTweens();
        g.Node.WorldPosition = e.Position;
        g.Node.ScaleTo(startScales[indexDrag] * LiftScale, LiftSeconds).SetEase(Ease.OutBack);
    }

    /// <summary>The present still on the stack that the finger pressed, or -1.</summary>
    int PresentUnder(Node? pressed)
    {
        for (var n = pressed; n != null; n = n.Parent)
            for (int i = indexDrag; i < gifts.Count; i++)
                if (gifts[i] is { } g && g.HasNode && g.Node == n) return i;
        return -1;
    }

    /// <summary>
    /// The present the child picked up is the one this child is given: it changes places in the order with the
    /// present that was next, each keeping its own place on the stack, and the hands show the picture carried.
    /// </summary>
    void TakeUp(int picked)
    {
        int i = indexDrag;
        if (picked <= i || !Playable(picked)) return;
        (gifts[i], gifts[picked]) = (gifts[picked], gifts[i]);
        (startPosGifts[i], startPosGifts[picked]) = (startPosGifts[picked], startPosGifts[i]);
        (startScales[i], startScales[picked]) = (startScales[picked], startScales[i]);
        var a = giftsInHandKid[i]!;
        var b = giftsInHandKid[picked]!;
        (a.Sprite, b.Sprite) = (b.Sprite, a.Sprite);
    }

    public void OnDrag(in PointerEventInfo e)
    {
        if (!holding || Current is not { } g) return;
        g.Node.WorldPosition = e.Position;
    }

    public void OnEndDrag(in PointerEventInfo e)
    {
        if (!holding) return;
        holding = false;
        if (Current is not { } g) { isDrag = false; return; }
        g.Node.WorldPosition = e.Position;
        var target = giftsInHandKid[indexDrag]!;
        if (DropRule.Takes(g.Node.WorldPosition, target.Node.WorldPosition, DropDistance)) Take(g, target);
        else Miss(g, target);
    }

    void Take(Image g, Image target)
    {
        ResourcesData.IsTut = false;
        TutorialManager.Instance.Stop();
        handTutGift?.SetActive(false);
        int i = indexDrag;
        g.Node.KillTweens();
        g.Node.MoveTo(target.Node.WorldPosition, FlySeconds).SetEase(Ease.Flash).OnComplete(() => HandedOver(i));
        // land at the size the present has in the hands
        var parentScale = g.Node.Parent?.LossyScale ?? Vector2.One;
        var want = target.Node.LossyScale;
        if (parentScale.X != 0 && parentScale.Y != 0) g.Node.ScaleTo(new Vector2(MathF.Abs(want.X / parentScale.X), MathF.Abs(want.Y / parentScale.Y)), FlySeconds);
    }

    void Miss(Image g, Image target)
    {
        target.Node.SetActive(false);
        int i = indexDrag;
        g.Node.KillTweens();
        var start = startPosGifts[i];
        DropRule.FlyBack(g.Node, new Vector2(start.X, start.Y), FlySeconds).OnComplete(() => isDrag = false);
        g.Node.ScaleTo(startScales[i], FlySeconds);
    }

    void HandedOver(int i)
    {
        GameSound.Play(SFXType.DropSomeThing);
        var g = gifts[i];
        g?.Node.SetActive(false);
        isDrag = false;
        Given++;
        var inHand = giftsInHandKid[i];
        if (Alive(inHand))
        {
            var n = inHand!.Node;
            n.SetActive(true);
            inHand.ColorAlphaTo(1, FadeInSeconds);
            n.MoveLocalY(n.Position.Y + BobHeight, BobSeconds).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
            var handler = GiftHandedOver;
            if (handler != null) Guard.Run(() => handler(i, n.WorldPosition), "present handed over");
        }
        indexDrag = i + 1;
        if (indexDrag < gifts.Count) InitDrag();
        else Finish();
    }

    void Finish()
    {
        if (finished) return;
        finished = true;
        effectGift?.SetActive(false);
        handTutGift?.SetActive(false);
        popTween.Kill();
        EventDispatcher.Instance.Dispatch(new EventKey.DoneGiveGift());
        Node.SetActive(false);
    }

    /// <summary>The present a child would drag now, onto its child's hands; Wait while none can be taken.</summary>
    public ChildMove NextMove()
    {
        if (!inputEnabled || isDrag || finished || !Playable(indexDrag)) return ChildMove.Wait;
        return ChildMove.Drag(gifts[indexDrag]!.Node, giftsInHandKid[indexDrag]!.Node.WorldPosition);
    }

    protected override void OnDestroy()
    {
        if (!ResourcesData.IsTut && TutorialManager.HasInstance) TutorialManager.Instance.Stop();
        popTween.Kill();
    }
}
