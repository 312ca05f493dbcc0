using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Ui;

namespace Pebblewood.Game.Presentation;

/// <summary>
/// The hint of every room: when the child has not touched the screen for the hand's idle time, the hint hand shows
/// what the room says the child does next (<see cref="ISessionEnding.NextMove"/>): a tap on its node, a glide along a
/// drag to its target, a rub over its spot. A room that is busy (its move is a wait) shows nothing; a room done with
/// everything, which the child leaves by next, shows the next button (or, while it is away, the place that brings it
/// back). A touch hides it. The rooms' own hands stay theirs: while one of them shows, this hint keeps away.
/// </summary>
public sealed class IdleHint : Component
{
    /// <summary>Added to the hand's own quiet time, so that a room's own request, when it has one, shows first.</summary>
    public const float ExtraSeconds = 1.5f;
    /// <summary>How often the move is asked again while the hand is shown (a node may move, the step may change).</summary>
    public const float RecheckSeconds = 0.25f;
    /// <summary>How often a move whose spot is covered (a popup, a veil) is asked again.</summary>
    public const float BlockedRecheckSeconds = 1f;
    /// <summary>A target that moved this far has the hand start over.</summary>
    public const float MovedFar = 40;

    public IngamePanel? panel;

    float idle, recheck, waiting, shownFor;
    Node? endingOf;
    ISessionEnding? ending;
    bool showing, lastWasWait;
    Hinted shown;

    /// <summary>What the hand shows: the move's kind, the node pointed at, and the glide's two ends.</summary>
    public readonly record struct Hinted(ChildMove.Kind What, Node? Target, Vector2 From, Vector2 To);

    /// <summary>The hand is shown by this hint now.</summary>
    public bool Showing => showing && TutorialManager.HasInstance && TutorialManager.Instance.Owner == this && TutorialManager.Instance.IsPointerShown;

    /// <summary>What the hand shows while <see cref="Showing"/>.</summary>
    public Hinted Shown => shown;

    public static float IdleSeconds => (TutorialManager.HasInstance ? TutorialManager.Instance.NoReactTime : 5f) + ExtraSeconds;

    protected override void OnUpdate(float dt)
    {
        var input = Rt.Input;
        if (input.PressedThisFrame || input.IsDown)
        {
            idle = 0;
            Hide();
            return;
        }
        float step = Rt.Time.UnscaledDeltaTime;
        idle += step;
        // how long the room has been saying "wait", counted all along: only a long wait means it waits for the child
        if (lastWasWait) waiting += step; else waiting = 0;
        // a room's own request took the hand: it is the room's now
        if (showing && !Showing) showing = false;
        if (showing) shownFor += step;
        if (showing && shown.What == ChildMove.Kind.Tap && shown.Target is { IsDying: false } t) TutorialManager.Instance.MoveTapTo(Aim.At(t));
        recheck -= step;
        if (recheck > 0) return;
        recheck = RecheckSeconds;
        if (idle < IdleSeconds) { lastWasWait = RoomMove()?.What == ChildMove.Kind.Wait; return; }

        var next = Current(checkReach: false);
        if (next == null) { Hide(); return; }
        if (showing && Same(next.Value, shown, shownFor)) return;
        // what lies on top is asked only for a new hint (a walk of the whole scene): covered, it is asked again later
        if (next.Value.Target is not { } target || !Reachable(target, Aim.At(target)))
        {
            Hide();
            recheck = BlockedRecheckSeconds;
            return;
        }
        Show(next.Value);
    }

    /// <summary>
    /// The hand shows the same move still. A tap follows its node anyway; a glide whose start drifts (a pot in its
    /// moving strip) finishes its pass before it starts again from where the node is now.
    /// </summary>
    static bool Same(Hinted now, Hinted shown, float shownFor)
    {
        if (now.What != shown.What || now.Target != shown.Target || Vector2.Distance(now.To, shown.To) >= MovedFar) return false;
        if (now.What == ChildMove.Kind.Tap || Vector2.Distance(now.From, shown.From) < MovedFar) return true;
        return shownFor < Vector2.Distance(shown.From, shown.To) / TutorialManager.DragSpeed;
    }

    void Show(Hinted h)
    {
        var tm = TutorialManager.Instance;
        if (h.What == ChildMove.Kind.Tap) tm.ShowTap(h.From, this);
        else tm.ShowDrag(h.From, h.To, h.What == ChildMove.Kind.Rub ? LoopType.Yoyo : LoopType.Restart, this);
        shown = h;
        showing = true;
        shownFor = 0;
    }

    void Hide()
    {
        if (!showing) return;
        showing = false;
        if (TutorialManager.HasInstance) TutorialManager.Instance.HideFor(this);
    }

    /// <summary>What the hand would show now, or null when it shows nothing.</summary>
    public Hinted? Current(bool checkReach = true)
    {
        var p = panel;
        if (p == null || p.IsDestroyed || !p.HasNode || p.isChange || p.IsFading) return null;
        // something over the room: the grown-ups' pages, the race's popup, a video
        if (ParentGate.Showing != null || ParentGate.LockedShowing != null || ParentsCorner.Showing != null) return null;
        if (p.losePopup is { } lose && lose.ActiveInHierarchy) return null;
        var tm = TutorialManager.Instance;
        if (tm.IsPointerShown && tm.Owner != this) return null;
        var session = p.CurrentSession;
        if (session == null || session.IsDying || !session.ActiveInHierarchy) return null;
        if (OwnHandShown(session)) return null;
        if (RoomMove() is not { } move) return null;
        var state = p.stateGame;
        lastWasWait = move.What == ChildMove.Kind.Wait || move.Target is not { IsDying: false };
        if (move.What == ChildMove.Kind.Wait || move.Target is not { IsDying: false } target)
        {
            // a room with no ending of its own that has long had nothing to do is left by next
            if (SessionEndings.EndingOf(state) != null || waiting < IdleSeconds) return null;
            return MoveOn(p, checkReach);
        }
        if (!target.ActiveInHierarchy) return null;
        var from = Aim.At(target);
        if (checkReach && !Reachable(target, from)) return null;
        return move.What switch
        {
            ChildMove.Kind.Tap => new Hinted(ChildMove.Kind.Tap, target, from, from),
            ChildMove.Kind.Drag => new Hinted(ChildMove.Kind.Drag, target, from, move.To),
            _ => new Hinted(ChildMove.Kind.Rub, target, move.To - new Vector2(ChildMove.RubReach, 0), move.To + new Vector2(ChildMove.RubReach, 0)),
        };
    }

    /// <summary>The next button where it stands, or the place that brings it back while it is away.</summary>
    Hinted? MoveOn(IngamePanel p, bool checkReach)
    {
        var next = p.buttonNextStep?.Node;
        if (next == null || !next.ActiveInHierarchy || next.Scale.X <= 0.01f) return null;
        if (p.isShowNextBtn && p._btnPointIn != null && MathF.Abs(next.WorldPosition.Y - p._btnPointIn.WorldPosition.Y) < 1)
        {
            var at = Aim.At(next);
            return !checkReach || Reachable(next, at) ? new Hinted(ChildMove.Kind.Tap, next, at, at) : null;
        }
        if (p.isShowNextBtn) return null; // sliding: a moment later it stands
        var area = p._showButton?.Node;
        if (area == null || !area.ActiveInHierarchy) return null;
        var spot = Aim.At(area);
        return !checkReach || Reachable(area, spot) ? new Hinted(ChildMove.Kind.Tap, area, spot, spot) : null;
    }

    /// <summary>The current room's next move, or null when there is no room with one.</summary>
    ChildMove? RoomMove()
    {
        var p = panel;
        var session = p?.CurrentSession;
        if (p == null || session == null || session.IsDying) return null;
        // asked four times a second: the room's ending is looked up once per room
        if (endingOf != session) { endingOf = session; ending = SessionEndings.Of(session); }
        if (ending == null) return null;
        try { return ending.NextMove(p.stateGame, Outcome.Win); }
        catch (Exception e) { Log.Exception(e, "IdleHint: the room's next move"); return null; }
    }

    /// <summary>What lies on top at the spot is the node itself (or part of it): a tap there reaches it.</summary>
    bool Reachable(Node target, Vector2 at)
    {
        var hit = UiHits.At(at, Rt);
        return hit != null && (hit == target || hit.IsChildOf(target) || target.IsChildOf(hit));
    }

    /// <summary>A room's own hint hand is up (its nodes are named handTut..., or carry the shared hand).</summary>
    static bool OwnHandShown(Node n)
    {
        var children = n.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveSelf || c.IsDying) continue;
            if (c.Name.StartsWith("handTut", StringComparison.Ordinal) || c.GetComponent<Hand>() != null) return true;
            if (OwnHandShown(c)) return true;
        }
        return false;
    }
}
