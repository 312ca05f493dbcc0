using Pebblewood.Engine;

namespace Tavi.Common;

/// <summary>
/// The static slot of a one-per-runtime component. It hands the object out only while it is alive in
/// the runtime that set it, so a fresh runtime (a test, a restart) never meets an object of an earlier
/// one, and it is forgotten with the singletons.
/// </summary>
internal sealed class InstanceSlot<T> where T : Component
{
    T? value;
    Runtime? owner;

    public InstanceSlot() => SingletonRegistry.Track(Clear);

    /// <summary>The object when it is alive (not destroyed, not being destroyed) in the current runtime; else null.</summary>
    public T? Live => value is { IsDestroyed: false, HasNode: true } v && !v.Node.IsDying && owner == Runtime.Current ? v : null;

    /// <summary>True when an object of the current runtime is set and not destroyed (it may be on its way out).</summary>
    public bool IsSet => value != null && !value.IsDestroyed && owner == Runtime.Current;

    /// <summary>Holds <paramref name="made"/> for the current runtime.</summary>
    public T Set(T made)
    {
        value = made;
        owner = Runtime.Current;
        return made;
    }

    public void Clear() { value = null; owner = null; }

    /// <summary>Lets go when <paramref name="leaving"/> is the one held: a destroyed duplicate must not orphan the live one.</summary>
    public void Release(Component leaving) { if (ReferenceEquals(value, leaving)) Clear(); }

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
