
namespace Pebblewood.Game.Framework;

/// <summary>Marker of an event record: a small value record nested in <see cref="EventKey"/>.</summary>
public interface IEventParams { }

/// <summary>
/// The process-wide event bus. Listeners of a record type are called at once, in registration
/// order, on the caller's thread; a listener may dispatch further events, which run nested.
/// </summary>
public sealed class EventDispatcher
{
    static readonly RuntimeSlot<EventDispatcher> slot = new();

    /// <summary>The current runtime's bus, made on first use.</summary>
    public static EventDispatcher Instance => slot.GetOrMake(() => new EventDispatcher())!;

    /// <summary>True when the current runtime has made its bus.</summary>
    public static bool HasInstance => slot.Value != null;

    IntEventObserver? intEventObserver;
    ParamsEventObserver? paramsEventObserver;

    public IntEventObserver IntEventObserver => intEventObserver ??= new IntEventObserver();
    public ParamsEventObserver ParamsEventObserver => paramsEventObserver ??= new ParamsEventObserver();

    /// <summary>Listeners registered now, typed and integer keys together; harnesses watch it for leaks.</summary>
    public int ListenerCount => (intEventObserver?.TotalListenerCount ?? 0) + (paramsEventObserver?.TotalListenerCount ?? 0);

    // ---------------- typed keys ----------------

    public void Dispatch<T>(T eventParams) where T : IEventParams
        => ParamsEventObserver.Dispatch(typeof(T), eventParams);

    /// <summary>Dispatches without a record. Listeners that take the record get its default value.</summary>
    public void Dispatch<T>() where T : IEventParams
        => ParamsEventObserver.Dispatch(typeof(T), null);

    public void RegisterListener<T>(Action<T> callback) where T : IEventParams
    {
        ArgumentNullException.ThrowIfNull(callback);
        ParamsEventObserver.Register(typeof(T), callback, p => callback(p is T t ? t : default!));
    }

    public void RegisterListener<T>(Action callback) where T : IEventParams
    {
        ArgumentNullException.ThrowIfNull(callback);
        ParamsEventObserver.Register(typeof(T), callback, _ => callback());
    }

    public void RemoveListener<T>(Action<T> callback) where T : IEventParams
        => ParamsEventObserver.Remove(typeof(T), callback);

    public void RemoveListener<T>(Action callback) where T : IEventParams
        => ParamsEventObserver.Remove(typeof(T), callback);

    /// <summary>Removes every listener of T; other keys keep theirs.</summary>
    public void RemoveListener<T>() where T : IEventParams
        => ParamsEventObserver.RemoveKey(typeof(T));

    // ---------------- integer keys ----------------

    public void Dispatch(int key, object? value = null)
    {
        IntEventObserver.SetLogPrefix(KeyText(key));
        IntEventObserver.Dispatch(key, value);
    }

    public void RegisterListener(int key, Action<object?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        IntEventObserver.SetLogPrefix(KeyText(key));
        IntEventObserver.Register(key, callback, callback);
    }

    public void RegisterListener(int key, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        IntEventObserver.SetLogPrefix(KeyText(key));
        IntEventObserver.Register(key, callback, _ => callback());
    }

    public void RemoveListener(int key, Action<object?> callback)
    {
        IntEventObserver.SetLogPrefix(KeyText(key));
        IntEventObserver.Remove(key, callback);
    }

    public void RemoveListener(int key, Action callback)
    {
        IntEventObserver.SetLogPrefix(KeyText(key));
        IntEventObserver.Remove(key, callback);
    }

    public void RemoveListener(int key)
    {
        IntEventObserver.SetLogPrefix(KeyText(key));
        IntEventObserver.RemoveKey(key);
    }

    /// <summary>Empties the typed table (integer keys stay), then collects garbage.</summary>
    public void RemoveAllListener()
    {
        ParamsEventObserver.Clear();
        GC.Collect();
    }

    static string KeyText(int key) => key.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
