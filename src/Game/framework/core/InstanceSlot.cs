using Pebblewood.Engine;

namespace Pebblewood.Game.Framework;

/// <summary>
/// The static slot of a one-per-runtime component. It hands the object out only while it is alive in
/// the runtime that set it, so a fresh runtime (a test, a restart) never meets an object of an earlier
/// one, and it is forgotten with the singletons.
/// </summary>
internal sealed class InstanceSlot<T> where T : Component
{
    readonly RuntimeSlot<T> slot = new();

    /// <summary>The object when it is alive (not destroyed, not being destroyed) in the current runtime; else null.</summary>
    public T? Live => slot.Value is { IsDestroyed: false, HasNode: true } v && !v.Node.IsDying ? v : null;

    /// <summary>True when an object of the current runtime is set and not destroyed (it may be on its way out).</summary>
    public bool IsSet => slot.Value is { IsDestroyed: false };

    /// <summary>Holds <paramref name="made"/> for the current runtime.</summary>
    public T Set(T made)
    {
        slot.Set(made);
        return made;
    }

    public void Clear() => slot.Clear();

    /// <summary>Lets go when <paramref name="leaving"/> is the one held: a destroyed duplicate must not orphan the live one.</summary>
    public void Release(Component leaving) { if (slot.IsSet && ReferenceEquals(slot.Value, leaving)) Clear(); }

    /// <summary>A live object of class T in the loaded scenes (persistent ones first), or null.</summary>
    public static T? FindInScenes(bool includeInactive)
    {
        var rt = Runtime.Current;
        if (rt == null) return null;
        foreach (var scene in new[] { rt.Scenes.Persistent, rt.Scenes.Active })
            foreach (var root in scene.Roots)
            {
                if (root.IsDying) continue;
                foreach (var c in root.GetComponentsInChildren<T>(includeInactive))
                    if (!c.IsDestroyed && !c.Node.IsDying) return c;
            }
        return null;
    }
}
