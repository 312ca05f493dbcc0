using Pebblewood.Engine;

namespace Pebblewood.Game.Framework;

/// <summary>
/// A plain-object singleton: made with its parameterless constructor on first access.
/// An instance made under another runtime is not handed out: a fresh runtime gets a fresh one.
/// </summary>
public class Singleton<T> where T : Singleton<T>, new()
{
    static readonly RuntimeSlot<T> slot = new();

    protected bool initialized;

    public static T Instance
    {
        get
        {
            if (slot.Value is { } v) return v;
            var made = new T();
            slot.Set(made);
            made.Initialize();
            return made;
        }
    }

    /// <summary>True when an instance exists for the current runtime.</summary>
    public static bool HasInstance => slot.Value != null;

    protected virtual void Initialize()
    {
        if (!initialized) initialized = true;
    }

    /// <summary>Does nothing; <c>X.Instance.Preload()</c> forces creation.</summary>
    public virtual void Preload() { }
}
