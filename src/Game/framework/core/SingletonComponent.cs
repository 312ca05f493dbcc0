using Pebblewood.Engine;

namespace Pebblewood.Game.Framework;

/// <summary>
/// A component that is the one instance of its class. The first one to come to life registers;
/// a later one logs a warning and destroys its own object at once.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>
{
    static readonly RuntimeSlot<T> slot = new();

    /// <summary>The registered instance, or null (and the registration dropped) when none is alive in the current runtime.</summary>
    protected static T? Registered
    {
        get
        {
            var i = slot.Live();
            if (i == null) slot.Clear();
            return i;
        }
    }

    public static bool HasInstance => Registered != null;

    protected static void RegisterInstance(T value) => slot.Set(value);

    /// <summary>The creation step.</summary>
    protected override void OnCreate()
    {
        var current = Registered;
        if (current == null) RegisterInstance((T)this);
        else if (!ReferenceEquals(current, this))
        {
            Log.Warning($"[MonoSingleton] Class {typeof(T).FullName} is initialized multiple times");
            Node.DestroyImmediate();
            return;
        }
        OnAwake();
    }

    /// <summary>True when this object would be a duplicate of the registered one.</summary>
    protected bool IsDuplicate { get { var c = Registered; return c != null && !ReferenceEquals(c, this); } }

    protected abstract void OnAwake();

    /// <summary>Does nothing; <c>X.Instance.PreLoad()</c> forces creation.</summary>
    public virtual void PreLoad() { }

    /// <summary>The destruction step. Only the registered object clears the registration:
    /// a destroyed duplicate must not orphan the live instance.</summary>
    protected override void OnDestroy()
    {
        slot.Release(this);
    }

    /// <summary>A live object of class T in the loaded scenes (persistent ones first), or null.</summary>
    protected static T? FindInScenes() => ComponentSlot.FindInScenes<T>(includeInactive: false);
}

/// <summary>Must be placed in a scene before it is asked for.</summary>
public abstract class SingletonBind<T> : SingletonComponent<T> where T : SingletonComponent<T>
{
    public static T? Instance
    {
        get
        {
            var r = Registered;
            if (r != null) return r;
            var found = FindInScenes();
            if (found == null)
            {
                Log.Error($"[Singleton] Class {typeof(T).Name} must be added to scene before run!");
                return null;
            }
            RegisterInstance(found);
            return found;
        }
    }

    protected override void OnAwake() { }
}

/// <summary>Found in the scenes, or made on demand on a new object named after the class.</summary>
public abstract class SingletonFree<T> : SingletonComponent<T> where T : SingletonComponent<T>, new()
{
    public static T Instance
    {
        get
        {
            var r = Registered;
            if (r != null) return r;
            var found = FindInScenes();
            if (found != null) { RegisterInstance(found); return found; }
            Log.Warning($"[Singleton] Class {typeof(T).Name} not found! Create empty instance");
            var node = new Node(typeof(T).Name);
            var made = node.AddComponent<T>();
            if (Registered == null && !made.IsDestroyed) RegisterInstance(made);
            return Registered ?? made;
        }
    }

    protected override void OnAwake() { }
}

/// <summary>Made from the template "Prefabs/{class}/{class}" of the resource folder.</summary>
public abstract class SingletonResources<T> : SingletonComponent<T> where T : SingletonComponent<T>
{
    public static string PrefabPath => string.Format(ResourceNames.SingletonPrefabFormat, typeof(T).Name, typeof(T).Name);

    public static T? Instance
    {
        get
        {
            var r = Registered;
            if (r != null) return r;
            var path = PrefabPath;
            var copy = LoadSource.LoadPrefab(path)?.Instantiate(null);
            var t = copy?.GetComponent<T>();
            if (t == null)
            {
                copy?.DestroyImmediate(); // a copy without the component is of no use to anyone
                Log.Error($"[{typeof(T).Name}] Wrong resources path: {path}!");
                return null;
            }
            if (Registered == null && !t.IsDestroyed) RegisterInstance(t);
            return Registered;
        }
    }

    protected override void OnAwake() { }
}

/// <summary>Keeps its object across scene loads.</summary>
public abstract class SingletonBindAlive<T> : SingletonBind<T> where T : SingletonComponent<T>
{
    protected override void OnCreate()
    {
        if (!IsDuplicate) Node.MarkPersistent();
        base.OnCreate();
    }
}

/// <summary>Keeps its object across scene loads.</summary>
public abstract class SingletonFreeAlive<T> : SingletonFree<T> where T : SingletonComponent<T>, new()
{
    protected override void OnCreate()
    {
        if (!IsDuplicate) Node.MarkPersistent();
        base.OnCreate();
    }
}

/// <summary>Keeps its object across scene loads.</summary>
public abstract class SingletonResourcesAlive<T> : SingletonResources<T> where T : SingletonComponent<T>
{
    protected override void OnCreate()
    {
        if (!IsDuplicate) Node.MarkPersistent();
        base.OnCreate();
    }
}
