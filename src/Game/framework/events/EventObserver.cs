using System.Reflection;
using System.Runtime.CompilerServices;

namespace Pebblewood.Game.Framework;

/// <summary>
/// Who a listener is: the callback's target object and its function. A fresh delegate made
/// from the same method on the same object is the same listener, so it can be removed later.
/// The pair itself is kept (not a hash of it) so two different listeners never collide.
/// </summary>
public readonly struct ListenerId : IEquatable<ListenerId>
{
    readonly object? target;
    readonly MethodInfo method;

    public ListenerId(Delegate callback)
    {
        target = callback.Target;
        method = callback.Method;
    }

    public bool Equals(ListenerId other) => ReferenceEquals(target, other.target) && method.Equals(other.method);
    public override bool Equals(object? obj) => obj is ListenerId o && Equals(o);
    public override int GetHashCode() => HashCode.Combine(target == null ? 0 : RuntimeHelpers.GetHashCode(target), method);
}

/// <summary>
/// Table from key to the listeners of that key, kept in registration order.
/// Dispatch walks a snapshot: a listener added while its key is being dispatched is first called
/// by the next dispatch; a listener removed meanwhile is not called again, even in this one.
/// </summary>
public abstract class EventObserver<TKey, TValue> where TKey : notnull
{
    internal sealed class Entry
    {
        public readonly ListenerId Id;
        public Action<TValue> Callback;
        public bool Removed;
        public Entry(ListenerId id, Action<TValue> callback) { Id = id; Callback = callback; }
    }

    /// <summary>The listeners of one key. The array is replaced on change, never written in place,
    /// so a dispatch in progress keeps the array it started with.</summary>
    public sealed class ListenerMap
    {
        internal Entry[] entries = Array.Empty<Entry>();
        public int Count => entries.Length;
    }

    /// <summary>Nested dispatches deeper than this are a runaway loop of events, not a design.</summary>
    public const int MaxDispatchDepth = 64;

    protected readonly Dictionary<TKey, ListenerMap> observerDictionary = new();
    int depth;

    /// <summary>Text of the key of the last operation; it only labels trace output.</summary>
    public string LogPrefix { get; protected set; } = "";

    protected abstract string KeyText(TKey key);

    /// <summary>Stores the adapter under the identity of <paramref name="identity"/>; an identity already
    /// present keeps its place and takes the new adapter.</summary>
    public void Register(TKey key, Delegate identity, Action<TValue> adapter)
    {
        ArgumentNullException.ThrowIfNull(identity);
        LogPrefix = KeyText(key);
        if (!observerDictionary.TryGetValue(key, out var map))
        {
            map = new ListenerMap();
            observerDictionary[key] = map;
        }
        var id = new ListenerId(identity);
        foreach (var e in map.entries)
            if (e.Id.Equals(id)) { e.Callback = adapter; return; }
        var next = new Entry[map.entries.Length + 1];
        map.entries.CopyTo(next, 0);
        next[^1] = new Entry(id, adapter);
        map.entries = next;
    }

    /// <summary>Removes one listener of the key; unknown keys and listeners are ignored.</summary>
    public void Remove(TKey key, Delegate identity)
    {
        if (identity == null) return;
        LogPrefix = KeyText(key);
        if (!observerDictionary.TryGetValue(key, out var map)) return;
        var id = new ListenerId(identity);
        var old = map.entries;
        for (int i = 0; i < old.Length; i++)
        {
            if (!old[i].Id.Equals(id)) continue;
            old[i].Removed = true;
            var next = new Entry[old.Length - 1];
            Array.Copy(old, 0, next, 0, i);
            Array.Copy(old, i + 1, next, i, old.Length - i - 1);
            map.entries = next; // an emptied map stays in the table
            return;
        }
    }

    /// <summary>Drops every listener of the key; true when the key was there.</summary>
    public bool RemoveKey(TKey key)
    {
        if (!observerDictionary.Remove(key, out var map)) return false;
        foreach (var e in map.entries) e.Removed = true;
        map.entries = Array.Empty<Entry>();
        DebugLog(string.Format("UnRegister All of Key: {0}", KeyText(key)));
        return true;
    }

    public void Clear()
    {
        foreach (var map in observerDictionary.Values)
        {
            foreach (var e in map.entries) e.Removed = true;
            map.entries = Array.Empty<Entry>();
        }
        observerDictionary.Clear();
    }

    /// <summary>Calls every listener of the key in registration order. A listener's failure
    /// leaves the dispatch at once and reaches the caller.</summary>
    public void Dispatch(TKey key, TValue value)
    {
        LogPrefix = KeyText(key);
        if (!observerDictionary.TryGetValue(key, out var map)) return;
        var snapshot = map.entries;
        if (snapshot.Length == 0) return;
        if (depth >= MaxDispatchDepth)
            throw new InvalidOperationException($"Event '{KeyText(key)}' dispatched {MaxDispatchDepth} levels deep: listeners dispatch each other in a loop");
        depth++;
        try
        {
            for (int i = 0; i < snapshot.Length; i++)
            {
                var e = snapshot[i];
                if (e.Removed) continue;
                e.Callback(value);
            }
        }
        finally { depth--; }
    }

    public bool HasKey(TKey key) => observerDictionary.ContainsKey(key);
    public int ListenerCount(TKey key) => observerDictionary.TryGetValue(key, out var m) ? m.Count : 0;

    /// <summary>Listeners of every key; harnesses watch it for listeners left behind.</summary>
    public int TotalListenerCount
    {
        get { int n = 0; foreach (var m in observerDictionary.Values) n += m.Count; return n; }
    }

    /// <summary>Trace hook. Writes nothing by design: the bus is too busy to trace every call.</summary>
    protected virtual void DebugLog(string msg) => LogPrefix = "";
}

public sealed class IntEventObserver : EventObserver<int, object?>
{
    protected override string KeyText(int key) => key.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public void SetLogPrefix(string prefix) => LogPrefix = prefix ?? "";
}

/// <summary>String-keyed table; not held by the dispatcher, available to tools.</summary>
public sealed class StringEventObserver : EventObserver<string, object?>
{
    protected override string KeyText(string key) => key;
    public void SetLogPrefix(string prefix) => LogPrefix = prefix ?? "";
}

public sealed class ParamsEventObserver : EventObserver<Type, IEventParams?>
{
    protected override string KeyText(Type key) => key.FullName ?? key.Name;
}
