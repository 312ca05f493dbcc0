using System.Collections;
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Ui;

/// <summary>
/// An endless strip: a fixed set of items made from one template slides along one axis inside the child "Mask";
/// an item leaving one end is moved to the other, so the strip never runs out. It drifts by itself, follows the
/// finger, and lets an item that can be pulled out leave the strip sideways and be dragged somewhere.
/// Positions along the strip are the items' positions in the mask (its centre is 0).
/// </summary>
public abstract class ScrollInfinityBase : Component
{
    public enum State { MoveDefault = 0, MoveReverse = 1, Drag = 2, None = 3, Break = 4 }

    public Node? maskTrans;
    public EventTrigger? eventTrigger;
    public Node? limitPoint;
    public Node? blockObj;
    /// <summary>Makes one item under the given parent and returns it.</summary>
    public Func<Node, ScrollItemBase>? itemTemplate;
    public int itemCount;
    public int spacing;
    /// <summary>Drift speed in canvas units per second.</summary>
    public float velocity = 80;
    public bool isAutoMove = true;
    public bool initAwake;
    public State currentState = State.None;
    public bool isInit;
    public Vector2 lastPos;
    public Component? host;
    public Routine? autoMoveCorou;
    public readonly List<ScrollItemBase> listItem = new();

    public Node? MaskTrans => maskTrans;
    public IReadOnlyList<ScrollItemBase> ListItem => listItem;
    public float Velocity { get => velocity; set => velocity = value; }
    public State CurrentState { get => currentState; set => currentState = value; }

    public abstract bool IsVertical { get; }

    protected override void OnStart()
    {
        if (initAwake && !isInit) Setup(itemCount, this);
    }

    /// <summary>Makes the items (once) and starts the drift on <paramref name="host"/>.</summary>
    public void Setup(int count, Component? owner)
    {
        if (isInit) { Log.Warning($"{Node.Name}: the strip is set up already"); return; }
        maskTrans = Master.GetChildByName(Node, "Mask");
        limitPoint = Master.GetChildByName(Node, "Litmit point");
        blockObj = Master.GetChildByName(Node, "Block");
        blockObj?.SetActive(false);
        if (maskTrans == null || itemTemplate == null)
        {
            Log.Error($"{Node.Name}: a strip needs a child \"Mask\" and an item template; it stays empty");
            return;
        }
        isInit = true;
        eventTrigger = maskTrans.GetOrAddComponent<EventTrigger>();
        host = owner ?? this;
        currentState = State.None;
        itemCount = Math.Max(0, count);
        listItem.Clear();
        for (int i = 0; i < itemCount; i++)
        {
            var item = itemTemplate(maskTrans);
            listItem.Add(item);
            item.Node.Name = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            item.Init(i, this);
            if (i == 0) SetFirstPosition(item); else SetItemAsLast(item);
        }
        Master.AddEventTriggerListener(eventTrigger, EventTriggerType.PointerDown, Callback_OnPointerDown);
        Master.AddEventTriggerListener(eventTrigger, EventTriggerType.Drag, Callback_OnDrag);
        Master.AddEventTriggerListener(eventTrigger, EventTriggerType.PointerUp, Callback_OnPointerUp);
        PlayAutoMove();
    }

    public abstract void MoveDelta(float delta);
    public abstract void UpdateMoveDir(Vector2 currentVtDrag);
    public abstract void SetFirstPosition(ScrollItemBase item);
    protected abstract IEnumerator AutoMoveIE();
    public abstract void UpdateChild();
    public abstract void SetItemAsLast(ScrollItemBase item);
    public abstract void SetItemAsFirst(ScrollItemBase item);

    public virtual void Callback_OnPointerDown(PointerEventInfo data)
    {
        StopAutoMove();
        lastPos = data.Position;
    }

    public virtual void Callback_OnDrag(PointerEventInfo data)
    {
        var move = data.Position - lastPos;
        UpdateMoveDir(move);
        MoveDelta(IsVertical ? move.Y : move.X);
        lastPos = data.Position;
    }

    public virtual void Callback_OnPointerUp(PointerEventInfo data) => PlayAutoMove();

    public void PlayAutoMove()
    {
        if (!isAutoMove || !isInit) return;
        autoMoveCorou?.Stop();
        var h = host is { HasNode: true, IsDestroyed: false } ? host : this;
        autoMoveCorou = h.StartRoutine(AutoMoveIE());
    }

    public void StopAutoMove()
    {
        if (!isAutoMove) return;
        currentState = State.None;
        autoMoveCorou?.Stop();
        autoMoveCorou = null;
    }

    public void BlockInput(bool block) => blockObj?.SetActive(block);

    /// <summary>
    /// Takes an item back into the strip, into the gap it left between its neighbours (found again even when the
    /// strip has moved or recycled meanwhile), or at the far end when it came from an end.
    /// </summary>
    public void TakeBack(ScrollItemBase item)
    {
        if (maskTrans == null) return;
        item.Node.SetParent(maskTrans, keepWorldPosition: true);
        item.Node.SetAsLastSibling();
        int others = Count - 1;
        for (int i = 1; i < others; i++)
        {
            var a = Child(i - 1);
            var b = Child(i);
            float pitch = Extent(a) / 2 + Extent(item.Node) / 2 + spacing;
            if (Along(b) - Along(a) <= pitch * 1.5f) continue;
            item.Node.SiblingIndex = i;
            SetAlong(item.Node, Along(a) + pitch);
            return;
        }
        if (others == 0) { SetFirstPosition(item); return; }
        SetItemAsLast(item);
    }

    // distance along the strip in its order (left to right, top to bottom)
    float Along(Node n) => IsVertical ? -n.Y : n.X;
    void SetAlong(Node n, float v) => n.Position = IsVertical ? new Vector2(0, -v) : new Vector2(v, 0);
    float Extent(Node n) => IsVertical ? n.Height : n.Width;

    // the items that are in the strip now, in strip order (an item pulled out is not among them)
    protected int Count => maskTrans?.ChildCount ?? 0;
    protected Node Child(int i) => maskTrans!.GetChild(i);

    protected override void OnDestroy() => autoMoveCorou?.Stop();
}

/// <summary>A strip along x: it drifts to the left.</summary>
public sealed class HorizontalScrollInfinity : ScrollInfinityBase
{
    public override bool IsVertical => false;

    public override void MoveDelta(float delta)
    {
        for (int i = 0; i < Count; i++) Child(i).X += delta;
    }

    public override void UpdateMoveDir(Vector2 v)
    {
        currentState = v.X >= 0 ? State.MoveReverse : State.MoveDefault;
        UpdateChild();
    }

    public override void SetFirstPosition(ScrollItemBase item)
        => item.Node.Position = new Vector2(item.Node.Width / 2 - maskTrans!.Width / 2 + spacing, 0);

    public override void SetItemAsLast(ScrollItemBase item)
    {
        item.Node.SetAsLastSibling();
        if (Count < 2) { SetFirstPosition(item); return; }
        var before = Child(Count - 2);
        item.Node.Position = new Vector2(before.X + before.Width / 2 + item.Node.Width / 2 + spacing, 0);
    }

    public override void SetItemAsFirst(ScrollItemBase item)
    {
        item.Node.SetAsFirstSibling();
        if (Count < 2) { SetFirstPosition(item); return; }
        var second = Child(1);
        item.Node.Position = new Vector2(second.X - spacing - item.Node.Width, 0);
    }

    public override void UpdateChild()
    {
        float limit = limitPoint?.X ?? -(maskTrans?.Width ?? 0);
        // bounded: each item moves once at most, so a huge step cannot spin here
        for (int guard = Count; guard > 0 && Count > 1; guard--)
        {
            if (currentState == State.MoveDefault && Child(0).X < limit) SetItemAsLast(Item(Child(0)));
            else if (currentState == State.MoveReverse && Child(Count - 1).X > -limit) SetItemAsFirst(Item(Child(Count - 1)));
            else break;
        }
    }

    protected override IEnumerator AutoMoveIE()
    {
        while (true)
        {
            float d = -velocity * Rt.Time.DeltaTime;
            MoveDelta(d);
            UpdateMoveDir(new Vector2(d, 0));
            yield return null;
        }
    }

    static ScrollItemBase Item(Node n) => n.GetComponent<ScrollItemBase>()!;
}

/// <summary>A strip along y: it drifts upwards.</summary>
public sealed class VerticalScrollInfinity : ScrollInfinityBase
{
    public override bool IsVertical => true;

    public override void MoveDelta(float delta)
    {
        for (int i = 0; i < Count; i++) Child(i).Y += delta;
    }

    public override void UpdateMoveDir(Vector2 v)
    {
        currentState = v.Y < 0 ? State.MoveReverse : State.MoveDefault;
        UpdateChild();
    }

    public override void SetFirstPosition(ScrollItemBase item)
        => item.Node.Position = new Vector2(0, maskTrans!.Height / 2 - item.Node.Height / 2 - spacing);

    public override void SetItemAsLast(ScrollItemBase item)
    {
        item.Node.SetAsLastSibling();
        if (Count < 2) { SetFirstPosition(item); return; }
        var before = Child(Count - 2);
        item.Node.Position = new Vector2(0, before.Y - before.Height / 2 - item.Node.Height / 2 - spacing);
    }

    public override void SetItemAsFirst(ScrollItemBase item)
    {
        item.Node.SetAsFirstSibling();
        if (Count < 2) { SetFirstPosition(item); return; }
        var second = Child(1);
        item.Node.Position = new Vector2(0, second.Y + spacing + item.Node.Height);
    }

    public override void UpdateChild()
    {
        float limit = limitPoint?.Y ?? (maskTrans?.Height ?? 0);
        for (int guard = Count; guard > 0 && Count > 1; guard--)
        {
            if (currentState == State.MoveDefault && Child(0).Y > limit) SetItemAsLast(Item(Child(0)));
            else if (currentState == State.MoveReverse && Child(Count - 1).Y < -limit) SetItemAsFirst(Item(Child(Count - 1)));
            else break;
        }
    }

    protected override IEnumerator AutoMoveIE()
    {
        while (true)
        {
            float d = velocity * Rt.Time.DeltaTime;
            MoveDelta(d);
            UpdateMoveDir(new Vector2(0, d));
            yield return null;
        }
    }

    static ScrollItemBase Item(Node n) => n.GetComponent<ScrollItemBase>()!;
}

/// <summary>
/// One item of a strip. A press stops the strip; the first clear movement decides: along the strip it scrolls,
/// across it (when the item can be pulled out) the item leaves the strip and follows the finger.
/// </summary>
public abstract class ScrollItemBase : Component
{
    /// <summary>Movement across the strip that pulls an item out, and that freezes a scrolling strip (canvas units).</summary>
    public const float deltaDetectDir = 24, deltaBreak = 96;

    public EventTrigger? eventTrigger;
    public bool canBePulledOut;
    public bool returnAfterUnselect;
    public int order;
    public ScrollInfinityBase? scrollInfinity;
    public int lastSibling;
    public Vector2 startDragPos, firstTouchPos, lastTouchPos, deltaVt;
    public bool isInit, isVertical, isAddListener, isDrag;

    public bool CanBePulledOut { get => canBePulledOut; set => canBePulledOut = value; }
    public bool ReturnAfterUnselect { get => returnAfterUnselect; set => returnAfterUnselect = value; }
    public int Order => order;
    public Vector2 StartDragPos => startDragPos;
    /// <summary>Out of the strip and following the finger (or waiting for <see cref="Continue"/>).</summary>
    public bool IsOut => scrollInfinity?.maskTrans != null && Node.Parent != scrollInfinity.maskTrans;

    public void Init(int itemOrder, ScrollInfinityBase strip)
    {
        if (isInit) return;
        isInit = true;
        scrollInfinity = strip;
        order = itemOrder;
        isVertical = strip.IsVertical;
        eventTrigger ??= Node.GetOrAddComponent<EventTrigger>();
        AddEventTriggerListener();
        Setup(itemOrder);
    }

    public abstract void Setup(int itemOrder);
    public virtual void OnStartDragOut() { }
    public virtual void OnClickNoDrag() { }
    public virtual void OnDragOut() { }
    /// <summary>After the strip has handled a press or a release of this item.</summary>
    protected virtual void OnPressed() { }
    protected virtual void OnReleased(bool wasOut) { }

    public void AddEventTriggerListener()
    {
        if (isAddListener) return;
        isAddListener = true;
        Master.AddEventTriggerListener(eventTrigger, EventTriggerType.PointerDown, OnPointerDownItem);
        Master.AddEventTriggerListener(eventTrigger, EventTriggerType.Drag, OnDragItem);
        Master.AddEventTriggerListener(eventTrigger, EventTriggerType.PointerUp, OnPointerUpItem);
    }

    public void RemoveEventTriggerListener()
    {
        if (!isAddListener) return;
        isAddListener = false;
        Master.RemoveEventTriggerListener(eventTrigger, EventTriggerType.PointerDown, OnPointerDownItem);
        Master.RemoveEventTriggerListener(eventTrigger, EventTriggerType.Drag, OnDragItem);
        Master.RemoveEventTriggerListener(eventTrigger, EventTriggerType.PointerUp, OnPointerUpItem);
    }

    float Along(Vector2 v) => isVertical ? v.Y : v.X;
    float Across(Vector2 v) => isVertical ? v.X : v.Y;

    ScrollInfinityBase.State AlongDir(Vector2 d) => (isVertical ? d.Y < 0 : d.X >= 0)
        ? ScrollInfinityBase.State.MoveReverse : ScrollInfinityBase.State.MoveDefault;

    void OnPointerDownItem(PointerEventInfo e)
    {
        var s = scrollInfinity;
        if (s == null) return;
        s.StopAutoMove();
        isDrag = false;
        firstTouchPos = lastTouchPos = e.Position;
        deltaVt = Node.WorldPosition - e.Position;
        OnPressed();
    }

    void OnDragItem(PointerEventInfo e)
    {
        var s = scrollInfinity;
        if (s == null) return;
        isDrag = true;
        if (s.currentState == ScrollInfinityBase.State.Break) return;
        var p = e.Position;
        var previous = lastTouchPos;
        lastTouchPos = p;
        switch (s.currentState)
        {
            case ScrollInfinityBase.State.MoveDefault:
            case ScrollInfinityBase.State.MoveReverse:
                if (canBePulledOut && MathF.Abs(Across(p - firstTouchPos)) > deltaBreak)
                {
                    s.currentState = ScrollInfinityBase.State.Break;
                    return;
                }
                s.UpdateMoveDir(p - previous);
                s.MoveDelta(Along(p - previous));
                break;
            case ScrollInfinityBase.State.None:
            {
                var d = p - firstTouchPos;
                if (!canBePulledOut) s.currentState = AlongDir(d);
                else if (MathF.Abs(Across(d)) > deltaDetectDir) PullOut();
                else if (MathF.Abs(Along(d)) > deltaDetectDir) s.currentState = AlongDir(d);
                break;
            }
            case ScrollInfinityBase.State.Drag:
                OnDragOut();
                Node.WorldPosition = p + deltaVt;
                break;
        }
    }

    /// <summary>Takes the item out of its strip, to follow the finger (or to be carried by its owner).</summary>
    protected void PullOut()
    {
        var s = scrollInfinity!;
        s.currentState = ScrollInfinityBase.State.Drag;
        OnStartDragOut();
        lastSibling = Node.SiblingIndex;
        startDragPos = Node.WorldPosition;
        Node.SetParent(s.Node, keepWorldPosition: true);
    }

    void OnPointerUpItem(PointerEventInfo e)
    {
        var s = scrollInfinity;
        if (s == null) return;
        if (!isDrag) OnClickNoDrag();
        bool wasOut = s.currentState == ScrollInfinityBase.State.Drag;
        if (!wasOut) s.PlayAutoMove();
        else if (returnAfterUnselect) SetItemBackToScroll();
        else
        {
            s.BlockInput(true);
            RemoveEventTriggerListener();
        }
        OnReleased(wasOut);
    }

    /// <summary>Gives a released item back to its strip (ignored for items that return by themselves).</summary>
    public void Continue()
    {
        if (returnAfterUnselect) return;
        scrollInfinity?.BlockInput(false);
        AddEventTriggerListener();
        SetItemBackToScroll();
    }

    /// <summary>Puts the item back into the gap it left in its strip and lets the strip drift again.</summary>
    public void SetItemBackToScroll()
    {
        var s = scrollInfinity;
        if (s?.maskTrans == null) return;
        if (Node.Parent != s.maskTrans) s.TakeBack(this);
        s.PlayAutoMove();
    }
}
