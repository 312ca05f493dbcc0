using Pebblewood.Engine;

namespace Tavi.Common;

/// <summary>
/// The static slot of a one-per-runtime object (a manager, a loaded asset, a client). It hands the object out only
/// to the runtime that put it there, so a fresh runtime (a test, a restart) never meets one of an earlier run, and it
/// is forgotten with the singletons. It may hold null on purpose: "looked for, and missing" is kept for the runtime,
/// so a missing asset is looked for (and logged) once.
/// </summary>
internal sealed class RuntimeSlot<T> where T : class
{
    T? value;
    Runtime? owner;
    bool set;

    public RuntimeSlot() => SingletonRegistry.Track(Clear);

    /// <summary>Something (perhaps null) was put here by the current runtime.</summary>
    public bool IsSet => set && owner == Runtime.Current;

    /// <summary>What the current runtime put here; null when it put nothing (or null).</summary>
    public T? Value => IsSet ? value : null;

    public T? Set(T? made)
    {
        value = made;
        owner = Runtime.Current;
        set = true;
        return made;
    }

    /// <summary>The current runtime's object, made by <paramref name="make"/> the first time it is asked for.</summary>
    public T? GetOrMake(Func<T?> make) => IsSet ? value : Set(make());

    public void Clear() { value = null; owner = null; set = false; }
}
