namespace Pebblewood.Game.Framework;

/// <summary>Small collection helpers.</summary>
public static class Extensions
{
    /// <summary>Calls <paramref name="action"/> on each element in order.</summary>
    public static void ForEach<T>(this IEnumerable<T> ie, Action<T> action)
    {
        if (ie == null || action == null) return;
        foreach (var e in ie) action(e);
    }
}

/// <summary>A map from K1 to maps from K2 to V; indexing by K1 makes the inner map when absent.</summary>
public class MultiKeyDictionary<K1, K2, V> : Dictionary<K1, Dictionary<K2, V>> where K1 : notnull where K2 : notnull
{
    public new Dictionary<K2, V> this[K1 key]
    {
        get
        {
            if (!TryGetValue(key, out var inner)) { inner = new Dictionary<K2, V>(); Add(key, inner); }
            return inner;
        }
        set => base[key] = value;
    }

    public bool ContainsKey(K1 key1, K2 key2) => TryGetValue(key1, out var inner) && inner.ContainsKey(key2);
}
