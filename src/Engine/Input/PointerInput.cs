using System.Numerics;

namespace Pebblewood.Engine;

public enum PointerAction : byte { Down, Move, Up }

/// <summary>
/// The one primary pointer; the mouse counts as a touch, so nothing hovers while no button is down.
/// Backends post raw events in design units; each frame handles all of them in order, so a press
/// shorter than a frame is not lost. The pressed node keeps the pointer until release.
/// </summary>
public sealed class PointerInput
{
    readonly Runtime rt;
    readonly Queue<(PointerAction, Vector2)> pending = new();
    internal PointerInput(Runtime rt) { this.rt = rt; }

    public Vector2 Position { get; private set; }
    public bool IsDown { get; private set; }
    public bool PressedThisFrame { get; private set; }
    public bool ReleasedThisFrame { get; private set; }
    /// <summary>Movement before a press becomes a drag, in design units.</summary>
    public float DragThreshold { get; set; } = 10;
    /// <summary>Time and distance within which a second tap counts as a double tap.</summary>
    public float MultiClickSeconds { get; set; } = 0.35f;
    public float MultiClickDistance { get; set; } = 40;
    /// <summary>Off, events still update the polled state but no handler hears them.</summary>
    public bool HandlersEnabled { get; set; } = true;

    /// <summary>The node under the pointer during a press, and what the press is captured by.</summary>
    public Node? Hovered => hovered;
    public Node? PressedNode => pressed;
    public bool Dragging => dragging;
    public Vector2 PressPosition => pressPos;

    Node? hovered, pressed, upTarget, clickTarget, dragTarget;
    bool dragging, dragEligible;
    Vector2 pressPos, lastPos;
    int clickCount;
    double lastClickTime = double.NegativeInfinity;
    Vector2 lastClickPos;
    ScriptedPointer? script;

    /// <summary>Drives this pointer from a script (tests, the app's --script option), stepped each frame.</summary>
    public ScriptedPointer Script => script ??= new ScriptedPointer(this);

    /// <summary>Main thread only. Several events may arrive in one frame; none is lost.</summary>
    public void Post(PointerAction action, Vector2 designPosition)
    {
        if (float.IsNaN(designPosition.X) || float.IsNaN(designPosition.Y)) { Log.Warning($"Pointer {action} at NaN ignored"); return; }
        pending.Enqueue((action, designPosition));
    }

    internal void ProcessFrame()
    {
        PressedThisFrame = ReleasedThisFrame = false;
        script?.Step(rt.Time.UnscaledDeltaTime);
        bool moved = false;
        while (pending.Count > 0)
        {
            var (a, p) = pending.Dequeue();
            switch (a)
            {
                case PointerAction.Down: HandleDown(p); break;
                case PointerAction.Move: HandleMove(p); moved = true; break;
                case PointerAction.Up: HandleUp(p); break;
            }
        }
        // nodes move and appear under a still finger: keep the hover fresh while pressed
        if (IsDown && !moved && HandlersEnabled) UpdateHover(Position);
    }

    /// <summary>
    /// Hands the current press to <paramref name="node"/> (one made during the press, say): from now on it gets
    /// the release, the click and the rest of the drag, as if the press had begun on it.
    /// </summary>
    public void SetPressTarget(Node node)
    {
        if (!IsDown || node == null || node.IsDying) return;
        pressed = node;
        upTarget = Find<IPointerUp>(node);
        clickTarget = Find<IPointerClick>(node);
        var newDrag = FindDrag(node);
        if (newDrag != dragTarget)
        {
            if (dragging && dragTarget != null) Send<IEndDrag>(dragTarget, static (h, in e) => h.OnEndDrag(e), Info(Position, Vector2.Zero));
            dragTarget = newDrag;
            dragging = false;
            pressPos = Position;
            dragEligible = newDrag != null;
        }
    }

    /// <summary>Lets go of the current press without a click: the release still fires, nothing else.</summary>
    public void CancelPress() { clickTarget = null; }

    void HandleDown(Vector2 p)
    {
        if (IsDown) HandleUp(Position); // a lost release; close the old press first
        Delta(p, out var d);
        Position = p; IsDown = true; PressedThisFrame = true;
        pressPos = p;
        dragging = false;
        if (rt.Time.UnscaledTime - lastClickTime > MultiClickSeconds || Vector2.Distance(p, lastClickPos) > MultiClickDistance) clickCount = 0;
        if (!HandlersEnabled) { pressed = upTarget = clickTarget = dragTarget = null; return; }
        var hit = UiHits.At(p, rt);
        UpdateHover(p, hit);
        pressed = hit;
        var down = Find<IPointerDown>(hit);
        upTarget = Find<IPointerUp>(hit);
        clickTarget = Find<IPointerClick>(hit);
        dragTarget = FindDrag(hit);
        dragEligible = dragTarget != null;
        if (down != null) Send<IPointerDown>(down, static (h, in e) => h.OnPointerDown(e), Info(p, d));
    }

    void HandleMove(Vector2 p)
    {
        Delta(p, out var d);
        Position = p;
        if (!IsDown || !HandlersEnabled) return;
        UpdateHover(p);
        if (dragTarget == null || !dragEligible) return;
        if (dragTarget.IsDying) { dragTarget = null; return; }
        if (!dragging && Vector2.Distance(p, pressPos) >= DragThreshold)
        {
            dragging = true;
            Send<IBeginDrag>(dragTarget, static (h, in e) => h.OnBeginDrag(e), Info(p, d));
        }
        if (dragging && dragTarget != null) Send<IDrag>(dragTarget, static (h, in e) => h.OnDrag(e), Info(p, d));
    }

    void HandleUp(Vector2 p)
    {
        Delta(p, out var d);
        Position = p;
        if (!IsDown) return;
        IsDown = false; ReleasedThisFrame = true;
        if (HandlersEnabled)
        {
            if (upTarget != null) Send<IPointerUp>(upTarget, static (h, in e) => h.OnPointerUp(e), Info(p, d));
            if (clickTarget != null && !clickTarget.IsDying && (!dragging || dragTarget == clickTarget))
            {
                var under = Find<IPointerClick>(UiHits.At(p, rt));
                if (under == clickTarget)
                {
                    clickCount++;
                    lastClickTime = rt.Time.UnscaledTime; lastClickPos = p;
                    Send<IPointerClick>(clickTarget, static (h, in e) => h.OnPointerClick(e), Info(p, d));
                }
            }
            if (dragging && dragTarget != null) Send<IEndDrag>(dragTarget, static (h, in e) => h.OnEndDrag(e), Info(p, d));
            dragging = false;
            // a lifted finger is nowhere: leave everything it was over
            SetHovered(null, p);
        }
        pressed = upTarget = clickTarget = dragTarget = null;
        dragging = false;
    }

    void Delta(Vector2 p, out Vector2 d) { d = p - lastPos; lastPos = p; }

    PointerEventInfo Info(Vector2 p, Vector2 d) => new()
    {
        Position = p, Delta = d, PressPosition = pressPos, PressedNode = pressed is { IsDying: false } ? pressed : null,
        Hovered = hovered, ClickCount = clickCount, Dragging = dragging,
    };

    void UpdateHover(Vector2 p) => UpdateHover(p, UiHits.At(p, rt));
    void UpdateHover(Vector2 p, Node? hit) => SetHovered(hit, p);

    void SetHovered(Node? now, Vector2 p)
    {
        if (hovered != null && hovered.IsDestroyed) hovered = null;
        if (now == hovered) return;
        var old = hovered;
        hovered = now;
        var common = CommonAncestor(old, now);
        var info = Info(p, Vector2.Zero);
        for (var n = old; n != null && n != common; n = n.Parent)
            if (!n.IsDying && !Group.IsLocked(n)) SendAll<IPointerExit>(n, static (h, in e) => h.OnPointerExit(e), info);
        EnterDown(now, common, info);
    }

    // outer nodes hear the enter before inner ones
    void EnterDown(Node? n, Node? stop, in PointerEventInfo info)
    {
        if (n == null || n == stop) return;
        EnterDown(n.Parent, stop, info);
        if (!n.IsDying && !Group.IsLocked(n)) SendAll<IPointerEnter>(n, static (h, in e) => h.OnPointerEnter(e), info);
    }

    static Node? CommonAncestor(Node? a, Node? b)
    {
        for (var x = a; x != null; x = x.Parent)
            if (b != null && (x == b || b.IsChildOf(x))) return x;
        return null;
    }

    static Node? Find<T>(Node? from) where T : class
    {
        if (from == null || Group.IsLocked(from)) return null;
        for (var n = from; n != null; n = n.Parent)
            if (HasHandler<T>(n)) return n;
        return null;
    }

    static Node? FindDrag(Node? from)
    {
        if (from == null || Group.IsLocked(from)) return null;
        for (var n = from; n != null; n = n.Parent)
            if (HasHandler<IBeginDrag>(n) || HasHandler<IDrag>(n) || HasHandler<IEndDrag>(n)) return n;
        return null;
    }

    static bool HasHandler<T>(Node n) where T : class
    {
        var cs = n.Components;
        for (int i = 0; i < cs.Count; i++) if (cs[i] is T && cs[i].IsActiveAndEnabled) return true;
        return false;
    }

    delegate void Call<T>(T handler, in PointerEventInfo e);

    static void Send<T>(Node target, Call<T> call, in PointerEventInfo e) where T : class
    {
        if (target.IsDying) return;
        SendAll(target, call, e);
    }

    static void SendAll<T>(Node target, Call<T> call, in PointerEventInfo e) where T : class
    {
        var cs = target.Components;
        for (int i = 0; i < cs.Count; i++)
        {
            if (cs[i] is not T h || !cs[i].IsActiveAndEnabled) continue;
            try { call(h, e); }
            catch (Exception ex) { Log.Exception(ex, $"{cs[i].GetType().Name}.{typeof(T).Name} on '{target.Path}'"); }
        }
    }
}
