namespace Pebblewood.Engine;

/// <summary>A registered builder of a node tree. Each copy is a fresh tree.</summary>
public sealed class Template
{
    public string Name { get; }
    readonly Func<Node?, Node> build;
    public Template(string name, Func<Node?, Node> build) { Name = name; this.build = build; }

    /// <summary>Builds a fresh copy under <paramref name="parent"/> (null: a scene root). Null and a log line if the builder fails.</summary>
    public Node? Instantiate(Node? parent = null)
    {
        try
        {
            var n = build(parent);
            if (n.Parent != parent && parent != null) n.SetParent(parent, false);
            return n;
        }
        catch (Exception e)
        {
            Log.Exception(e, $"building template '{Name}'");
            return null;
        }
    }

    public Node? Instantiate(Node? parent, System.Numerics.Vector2 position)
    {
        var n = Instantiate(parent);
        if (n != null) n.Position = position;
        return n;
    }
}

/// <summary>
/// The built-in resource folder read by path: templates, data assets, sprites, clips, texts.
/// A path may also name a lazy factory, made on first load. Missing paths give null; callers log them.
/// </summary>
public sealed class ResourceRegistry
{
    readonly Dictionary<string, object> items = new(StringComparer.Ordinal);
    readonly Dictionary<string, Func<object?>> factories = new(StringComparer.Ordinal);

    public void Register(string path, object item) => items[Normalize(path)] = item;
    public void RegisterFactory(string path, Func<object?> make) => factories[Normalize(path)] = make;
    public void RegisterTemplate(string path, Func<Node?, Node> build) => Register(path, new Template(path, build));
    public bool Contains(string path) => items.ContainsKey(Normalize(path)) || factories.ContainsKey(Normalize(path));
    public void Remove(string path) { items.Remove(Normalize(path)); factories.Remove(Normalize(path)); }

    public T? Load<T>(string path) where T : class
    {
        var key = Normalize(path);
        if (!items.TryGetValue(key, out var o))
        {
            if (!factories.TryGetValue(key, out var f)) return null;
            try { o = f(); }
            catch (Exception e) { Log.Exception(e, $"making resource '{path}'"); return null; }
            if (o == null) return null;
            items[key] = o;
        }
        return o as T;
    }

    /// <summary>All items whose path starts with the folder, in path order.</summary>
    public List<T> LoadAll<T>(string folder) where T : class
    {
        var prefix = Normalize(folder).TrimEnd('/') + "/";
        var keys = items.Keys.Concat(factories.Keys).Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).Distinct().OrderBy(k => k, StringComparer.Ordinal);
        var list = new List<T>();
        foreach (var k in keys) if (Load<T>(k) is T t) list.Add(t);
        return list;
    }

    public IEnumerable<string> Paths => items.Keys.Concat(factories.Keys).Distinct();

    static string Normalize(string path) => path.Replace('\\', '/').Trim('/');
}
