using Pebblewood.Engine;

namespace Tavi.Common;

/// <summary>
/// The persistent host: lives for the whole run, relays the application's pause, focus, quit and
/// per-frame signals, and parents and runs the persistent pieces of framework services.
/// Each subscriber is called on its own, so one that fails does not starve the rest
/// (the save store listens to pause).
/// </summary>
public sealed class DDOL : Component
{
    static DDOL? _instance;
    static Runtime? owner;
    static DDOL() => SingletonRegistry.Track(() => { _instance = null; owner = null; });

    public Action<bool>? OnApplicationPauseE;
    /// <summary>Raised when the window gains (true) or loses (false) focus.</summary>
    public Action<bool>? OnApplicationFocusE;
    public Action? OnApplicationQuitE;
    public Action? OnUpdateE;

    Runtime? hooked;

    public static DDOL Instance
    {
        get
        {
            var i = _instance;
            if (i != null && !i.IsDestroyed && i.HasNode && !i.Node.IsDying && owner == Runtime.Current) return i;
            var node = new Node(ResourceNames.DDOLObject);
            var made = node.AddComponent<DDOL>();
            _instance = made;
            owner = Runtime.Current;
            node.MarkPersistent();
            return made;
        }
    }

    public static bool HasInstance => _instance != null && !_instance.IsDestroyed && owner == Runtime.Current;

    /// <summary>Does nothing; <c>DDOL.Instance.Preload()</c> forces creation.</summary>
    public void Preload() { }

    protected override void OnCreate()
    {
        hooked = Runtime.Current;
        if (hooked == null) return;
        hooked.PauseChanged += HandlePause;
        hooked.FocusChanged += HandleFocus;
        hooked.Quitting += HandleQuit;
    }

    protected override void OnDestroy()
    {
        if (hooked != null)
        {
            hooked.PauseChanged -= HandlePause;
            hooked.FocusChanged -= HandleFocus;
            hooked.Quitting -= HandleQuit;
            hooked = null;
        }
        if (ReferenceEquals(_instance, this)) { _instance = null; owner = null; }
    }

    protected override void OnUpdate(float dt) => RaiseEach(OnUpdateE, "DDOL.OnUpdateE");

    void HandlePause(bool paused) => RaiseEach(OnApplicationPauseE, paused, "DDOL.OnApplicationPauseE");
    void HandleFocus(bool focused) => RaiseEach(OnApplicationFocusE, focused, "DDOL.OnApplicationFocusE");
    void HandleQuit() => RaiseEach(OnApplicationQuitE, "DDOL.OnApplicationQuitE");

    static void RaiseEach(Action? signal, string where)
    {
        if (signal == null) return;
        foreach (var d in Delegate.EnumerateInvocationList(signal)) Guard.Run(d, where);
    }

    static void RaiseEach(Action<bool>? signal, bool value, string where)
    {
        if (signal == null) return;
        foreach (var d in Delegate.EnumerateInvocationList(signal)) Guard.Run(d, value, where);
    }
}
