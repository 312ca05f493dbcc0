using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Pebblewood.Engine;

namespace Pebblewood.Game.Framework;

/// <summary>
/// The static slot of a one-per-runtime object (a manager, a loaded asset, a client). Each runtime has its own entry,
/// so a fresh runtime (a test, a restart) never meets one of an earlier run and runtimes side by side (tests in
/// parallel) never meet each other's; it is forgotten with the singletons. It may hold null on purpose: "looked for,
/// and missing" is kept for the runtime, so a missing asset is looked for (and logged) once.
/// </summary>
internal sealed class RuntimeSlot<T> where T : class
{
    sealed class Entry(Runtime? owner, T? value)
    {
        public readonly Runtime? Owner = owner;
        public readonly T? Value = value;
    }

    // the game has one runtime: its entry is found without the table
    Entry? last;
    readonly ConditionalWeakTable<Runtime, Entry> byRuntime = new();
    // what was put here while no runtime was current
    readonly Ambient<Entry?> loose = new(null);

    public RuntimeSlot() => SingletonRegistry.Track(Clear);

    Entry? Find()
    {
        var rt = Runtime.Current;
        if (rt == null) return loose.Value;
        var e = Volatile.Read(ref last);
        if (e != null && e.Owner == rt) return e;
        return byRuntime.TryGetValue(rt, out e) ? e : null;
    }

    /// <summary>Something (perhaps null) was put here by the current runtime.</summary>
    public bool IsSet => Find() != null;

    /// <summary>What the current runtime put here; null when it put nothing (or null).</summary>
    public T? Value => Find()?.Value;

    [return: NotNullIfNotNull(nameof(made))]
    public T? Set(T? made)
    {
        var rt = Runtime.Current;
        var e = new Entry(rt, made);
        if (rt == null) { loose.Value = e; return made; }
        byRuntime.AddOrUpdate(rt, e);
        Volatile.Write(ref last, e);
        return made;
    }

    /// <summary>The current runtime's object, made by <paramref name="make"/> the first time it is asked for.</summary>
    public T? GetOrMake(Func<T?> make) => Find() is { } e ? e.Value : Set(make());

    /// <summary>Forgets the current runtime's entry.</summary>
    public void Clear()
    {
        var rt = Runtime.Current;
        if (rt == null) { loose.Value = null; return; }
        byRuntime.Remove(rt);
        var e = Volatile.Read(ref last);
        if (e != null && e.Owner == rt) Interlocked.CompareExchange(ref last, null, e);
    }

    /// <summary>Lets go when <paramref name="leaving"/> is the one held: a destroyed duplicate must not orphan the live one.</summary>
    public void Release(object leaving) { if (IsSet && ReferenceEquals(Value, leaving)) Clear(); }
}

/// <summary>
/// A runtime slot that holds a component: it is handed out only while it is alive in the runtime that set it.
/// </summary>
internal static class ComponentSlot
{
    /// <summary>The object when it is alive (not destroyed, not being destroyed) in the current runtime; else null.</summary>
    public static T? Live<T>(this RuntimeSlot<T> slot) where T : Component
        => slot.Value is { IsDestroyed: false, HasNode: true } v && !v.Node.IsDying ? v : null;

    /// <summary>True when an object of the current runtime is set and not destroyed (it may be on its way out).</summary>
    public static bool HoldsUndestroyed<T>(this RuntimeSlot<T> slot) where T : Component
        => slot.Value is { IsDestroyed: false };

    /// <summary>A live object of class T in the loaded scenes (persistent ones first), or null.</summary>
    public static T? FindInScenes<T>(bool includeInactive) where T : Component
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
