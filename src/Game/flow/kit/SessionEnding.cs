using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Flow;

/// <summary>How a state is to end when it can end two ways (the race is won or lost).</summary>
public enum Outcome { Win, Lose }

/// <summary>
/// One thing a child does next: wait, tap a node, or press a node and drag it to a canvas point. A session
/// answers with these so that the harness and the day walks can play it to its own ending without knowing it.
/// </summary>
public readonly record struct ChildMove(ChildMove.Kind What, Node? Target, Vector2 To, float Seconds)
{
    public enum Kind { Wait, Tap, Drag, Rub }

    /// <summary>Nothing to do yet: the session is busy (an animation, a child running in).</summary>
    public static readonly ChildMove Wait = default;

    public static ChildMove Tap(Node target) => new(Kind.Tap, target, default, 0);

    /// <summary>Press <paramref name="target"/>, move to <paramref name="to"/> over <paramref name="seconds"/>, let go.</summary>
    public static ChildMove Drag(Node target, Vector2 to, float seconds = 0.3f) => new(Kind.Drag, target, to, seconds);

    /// <summary>Press <paramref name="target"/>, rub back and forth over <paramref name="to"/> for <paramref name="seconds"/>, let go.</summary>
    public static ChildMove Rub(Node target, Vector2 to, float seconds = 1f) => new(Kind.Rub, target, to, seconds);

    /// <summary>How far either side of its point a rub goes.</summary>
    public const float RubReach = 70;

    /// <summary>The finger's path of a drag or a rub, starting at <paramref name="from"/>.</summary>
    public Vector2[] Path(Vector2 from)
    {
        if (What != Kind.Rub) return new[] { from, To };
        var path = new Vector2[10];
        path[0] = from;
        for (int i = 1; i < path.Length; i++)
            path[i] = To + new Vector2(i % 2 == 0 ? -RubReach : RubReach, (i % 3 - 1) * RubReach * 0.5f);
        return path;
    }

    public override string ToString() => What switch
    {
        Kind.Wait => "wait",
        Kind.Tap => $"tap {Target?.Name}",
        _ => $"{What.ToString().ToLowerInvariant()} {Target?.Name} to ({To.X:0}, {To.Y:0})",
    };
}

/// <summary>
/// A session's own ending, as a child reaches it. The day flow's sessions and their stand-ins both carry one on
/// their root, so the harness and the day walks play every state the same way, whatever is built there.
/// </summary>
public interface ISessionEnding
{
    /// <summary>What a child does now to bring state <paramref name="state"/> to <paramref name="outcome"/>; Wait while busy.</summary>
    ChildMove NextMove(StateGame state, Outcome outcome);
}

/// <summary>The day's table of endings: where each state's own ending leads.</summary>
public static class SessionEndings
{
    /// <summary>The state a session's own ending leads to, or null when it has none (the child uses next or previous).</summary>
    public static StateGame? EndingOf(StateGame s) => SessionCatalog.EndingOf(s);

    /// <summary>States that can also end the other way (the race is lost: the panel's lose popup).</summary>
    public static bool CanLose(StateGame s) => s == StateGame.Run;

    /// <summary>The ending carried by a session object, when it has one.</summary>
    public static ISessionEnding? Of(Node? session)
    {
        if (session == null || session.IsDying) return null;
        foreach (var c in session.Components)
            if (c is ISessionEnding e) return e;
        return null;
    }
}
