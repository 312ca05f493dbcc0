// Temporary stand-ins for the framework types that the data and service code uses, written on
// another branch. Only the members that code touches are here; this file goes when the branches meet.
using System.Text.Encodings.Web;
using System.Text.Json;
using Pebblewood.Engine;

/// <summary>Plain-object singleton: made with its parameterless constructor on first access.</summary>
public class Singleton<T> where T : Singleton<T>, new()
{
    /// <summary>
    /// Each closed type T has its own static field, so every singleton class keeps a separate
    /// instance. It is never reset and is not tied to a runtime, unlike the component singletons
    /// below.
    /// </summary>
    static T? instance;
    protected bool initialized;

    public static T Instance
    {
        get
        {
            // The field is set before Initialize runs, so an Initialize that reads Instance gets
            // this same object instead of building another.
            if (instance == null) { instance = new T(); instance.Initialize(); }
            return instance;
        }
    }

    /// <summary>
    /// An override that skips the base call leaves initialized false.
    /// </summary>
    protected virtual void Initialize() { initialized = true; }
    public virtual void Preload() { }
}

namespace Tavi
{
    /// <summary>Marker of event records.</summary>
    public interface IEventParams { }

    public class EventKey
    {
        public record struct EffectStar(System.Numerics.Vector3 posStar) : IEventParams;
        public record struct OnBalloonEffect : IEventParams;
    }

    /// <summary>Typed event bus: listeners of a record type are called in registration order.</summary>
    public class EventDispatcher : Singleton<EventDispatcher>
    {
        /// <summary>
        /// The key is the delegate the caller passed. The wrapper in call is a new lambda on each
        /// registration, so only the key can find an entry again.
        /// </summary>
        readonly Dictionary<Type, List<(Delegate key, Action<IEventParams> call)>> table = new();

        public void RegisterListener<T>(Action<T> callback) where T : IEventParams => Add(typeof(T), callback, p => callback((T)p));
        public void RegisterListener<T>(Action callback) where T : IEventParams => Add(typeof(T), callback, _ => callback());
        public void RemoveListener<T>(Action<T> callback) where T : IEventParams => Remove(typeof(T), callback);
        public void RemoveListener<T>(Action callback) where T : IEventParams => Remove(typeof(T), callback);

        /// <summary>
        /// The lookup uses the compile-time T, not the runtime type of the value: a record passed
        /// through a variable typed IEventParams does not reach listeners of its own type.
        /// </summary>
        public void Dispatch<T>(T eventParams) where T : IEventParams
        {
            if (!table.TryGetValue(typeof(T), out var list)) return;
            // Looping over a copy lets a listener register or remove listeners while it runs. One
            // removed in the middle of a dispatch is still called in that round, and one added
            // waits for the next.
            foreach (var (_, call) in list.ToArray()) call(eventParams);
        }

        void Add(Type t, Delegate key, Action<IEventParams> call)
        {
            if (!table.TryGetValue(t, out var list)) table[t] = list = new();
            // Delegates are equal when target and method match, so registering the same method
            // twice keeps one entry in its old position and it is called once.
            int i = list.FindIndex(e => e.key.Equals(key));
            if (i >= 0) list[i] = (key, call); else list.Add((key, call));
        }

        void Remove(Type t, Delegate key)
        {
            if (table.TryGetValue(t, out var list)) list.RemoveAll(e => e.key.Equals(key));
        }
    }
}

namespace Tavi.Common
{
    /// <summary>Component singleton: the first object of the class registers itself when created.</summary>
    public abstract class SingletonMono<T> : Component where T : SingletonMono<T>
    {
        protected static T? instance;
        static Runtime? owner;

        protected static T? Live
        {
            get
            {
                // Statics outlive a runtime, so an instance that was destroyed or belongs to an
                // earlier runtime is dropped here before anyone can use it.
                if (instance != null && (instance.IsDestroyed || owner != Runtime.Current)) instance = null;
                return instance;
            }
        }

        protected override void OnCreate()
        {
            // An instance already set through Adopt matches neither branch and goes straight on to
            // OnAwake. A second object loses its whole node, not just the component, and never
            // reaches OnAwake.
            if (Live == null) { instance = (T)this; owner = Runtime.Current; }
            else if (instance != this)
            {
                Log.Warning($"[MonoSingleton] Class {typeof(T).FullName} is initialized multiple times");
                Node.DestroyImmediate();
                return;
            }
            OnAwake();
        }

        protected abstract void OnAwake();
        public virtual void PreLoad() { }

        protected override void OnDestroy()
        {
            // The check keeps a destroyed duplicate from clearing the registered instance.
            if (instance == this) instance = null;
        }

        internal static void Adopt(T t) { instance = t; owner = Runtime.Current; }
    }

    /// <summary>Found in the loaded scenes, or made on demand on a new object named after the class.</summary>
    public abstract class SingletonFree<T> : SingletonMono<T> where T : SingletonFree<T>, new()
    {
        public static T Instance
        {
            get
            {
                // There is no scene search: a component placed in a scene is found only once its
                // OnCreate has registered it.
                if (Live is { } live) return live;
                Log.Warning($"[Singleton] Class {typeof(T).Name} not found! Create empty instance");
                var node = new Node(typeof(T).Name);
                var t = new T();
                t.MakeNode(node);
                // Adopting before AddComponent matters: OnCreate then sees itself as the instance,
                // and code it runs that reads Instance does not make a second one.
                Adopt(t);
                node.AddComponent(t);
                return t;
            }
        }

        /// <summary>
        /// Runs before the component is attached, which is why the node comes as an argument. Only
        /// Instance calls it, so components that register themselves do not pass through here.
        /// </summary>
        protected virtual void MakeNode(Node node) { }
        protected override void OnAwake() { }
    }

    /// <summary>As its base, and the object persists across scene loads.</summary>
    public abstract class SingletonFreeAlive<T> : SingletonFree<T> where T : SingletonFree<T>, new()
    {
        protected override void MakeNode(Node node) => node.MarkPersistent();
    }

    /// <summary>The persistent host: relays pause, quit and per-frame signals and runs routines of services.</summary>
    public sealed class DDOL : Component
    {
        static DDOL? _instance;
        static Runtime? owner;

        /// <summary>
        /// These are plain delegate fields: subscribe with += because = would drop the other
        /// subscribers. A new host starts with none, so services must subscribe again for each
        /// runtime.
        /// </summary>
        public Action<bool>? OnApplicationPauseE;
        public Action? OnApplicationQuitE;
        public Action? OnUpdateE;

        public static DDOL Instance
        {
            get
            {
                if (_instance != null && !_instance.IsDestroyed && owner == Runtime.Current) return _instance;
                var node = new Node("DDOL");
                node.MarkPersistent();
                // The field is set only after AddComponent returns, so code run inside that call
                // must not read Instance, or another host would be made.
                _instance = node.AddComponent<DDOL>();
                owner = Runtime.Current;
                return _instance;
            }
        }

        /// <summary>
        /// Empty because reading Instance to call it already creates the host.
        /// </summary>
        public void Preload() { }

        protected override void OnCreate()
        {
            Rt.PauseChanged += Paused;
            Rt.Quitting += Quit;
        }

        protected override void OnDestroy()
        {
            if (Runtime.Current is { } rt) { rt.PauseChanged -= Paused; rt.Quitting -= Quit; }
            if (_instance == this) _instance = null;
        }

        void Paused(bool paused) => OnApplicationPauseE?.Invoke(paused);
        void Quit() => OnApplicationQuitE?.Invoke();
        protected override void OnUpdate(float dt) => OnUpdateE?.Invoke();
    }

    /// <summary>Loads assets by path from the built-in resource folder; nothing when absent.</summary>
    public static class LoadSource
    {
        /// <summary>
        /// Also null when no runtime is current, so callers need a fallback for both cases.
        /// </summary>
        public static T? LoadObject<T>(string path) where T : class => Runtime.Current?.Resources.Load<T>(path);
    }

    /// <summary>JSON text of public fields, indented four spaces a level.</summary>
    public static class JsonTool
    {
        public const string INDENT_STRING = "    ";
        static readonly JsonSerializerOptions options = new() { IncludeFields = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

        public static string SerializeObject(object obj) => FormatJson(JsonSerializer.Serialize(obj, obj.GetType(), options));

        /// <summary>
        /// Malformed text throws JsonException, and the text null gives null.
        /// </summary>
        public static T? DeserializeObject<T>(string st) => JsonSerializer.Deserialize<T>(st, options);

        /// <summary>
        /// Expects compact JSON, since whitespace already present is kept and doubled up with the
        /// new. For example {"a":[1]} puts "a": [ at four spaces, 1 at eight and ] at four, with
        /// the last brace at zero.
        /// </summary>
        public static string FormatJson(string str)
        {
            var sb = new System.Text.StringBuilder(str.Length * 2);
            int level = 0, backslashes = 0;
            bool inString = false;
            void Line(int l) { sb.Append('\n'); for (int i = 0; i < l; i++) sb.Append(INDENT_STRING); }
            foreach (char c in str)
            {
                if (inString)
                {
                    sb.Append(c);
                    // A quote closes the string only after an even run of backslashes: in \" the
                    // run is 1 and the string goes on, in \\" it is 2 and the string ends.
                    if (c == '"' && backslashes % 2 == 0) inString = false;
                    backslashes = c == '\\' ? backslashes + 1 : 0;
                    continue;
                }
                switch (c)
                {
                    case '"': sb.Append(c); inString = true; backslashes = 0; break;
                    case '{': case '[': sb.Append(c); Line(++level); break;
                    // The level drops before the line break, so a closing bracket lines up with
                    // the line that opened it. An empty {} still gets a line holding only
                    // indentation between its braces.
                    case '}': case ']': Line(--level); sb.Append(c); break;
                    case ',': sb.Append(c); Line(level); break;
                    case ':': sb.Append(c).Append(' '); break;
                    default: sb.Append(c); break;
                }
            }
            return sb.ToString();
        }
    }
}
