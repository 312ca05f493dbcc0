using Pebblewood.Engine;
using Tavi.Common;

/// <summary>
/// A plain-object singleton: made with its parameterless constructor on first access.
/// An instance made under another runtime is not handed out: a fresh runtime gets a fresh one.
/// </summary>
public class Singleton<T> where T : Singleton<T>, new()
{
    static T? instance;
    static Runtime? owner;

    protected bool initialized;

    static Singleton() => SingletonRegistry.Track(() => { instance = null; owner = null; });

    public static T Instance
    {
        get
        {
            if (instance == null || owner != Runtime.Current)
            {
                var made = new T();
                instance = made;
                owner = Runtime.Current;
                made.Initialize();
            }
            return instance;
        }
    }

    /// <summary>True when an instance exists for the current runtime.</summary>
    public static bool HasInstance => instance != null && owner == Runtime.Current;

    protected virtual void Initialize()
    {
        if (!initialized) initialized = true;
    }

    /// <summary>Does nothing; <c>X.Instance.Preload()</c> forces creation.</summary>
    public virtual void Preload() { }
}
