using Pebblewood.Engine;

namespace Pebblewood.Game.Framework;

/// <summary>
/// The persistent host: lives for the whole run, relays the application's pause, focus, quit and
/// per-frame signals, and parents and runs the persistent pieces of framework services.
/// Each subscriber is called on its own, so one that fails does not starve the rest
/// (the save store listens to pause).
/// </summary>
public sealed class PersistentHost : Component
{
    static readonly RuntimeSlot<PersistentHost> slot = new();

    public Action<bool>? OnApplicationPauseE;
    /// <summary>Raised when the window gains (true) or loses (false) focus.</summary>
    public Action<bool>? OnApplicationFocusE;
    public Action? OnApplicationQuitE;
    public Action? OnUpdateE;

    Runtime? hooked;

    public static PersistentHost Instance
    {
        get
        {
            if (slot.Live() is { } i) return i;
            var node = new Node(ResourceNames.PersistentHostObject);
            var made = slot.Set(node.AddComponent<PersistentHost>());
            node.MarkPersistent();
            return made;
        }
    }

    public static bool HasInstance => slot.HoldsUndestroyed();

    /// <summary>Does nothing; <c>PersistentHost.Instance.Preload()</c> forces creation.</summary>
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
        slot.Release(this);
    }

    protected override void OnUpdate(float dt) => Signals.RaiseEach(OnUpdateE, "PersistentHost.OnUpdateE");

    void HandlePause(bool paused) => Signals.RaiseEach(OnApplicationPauseE, paused, "PersistentHost.OnApplicationPauseE");
    void HandleFocus(bool focused) => Signals.RaiseEach(OnApplicationFocusE, focused, "PersistentHost.OnApplicationFocusE");
    void HandleQuit() => Signals.RaiseEach(OnApplicationQuitE, "PersistentHost.OnApplicationQuitE");
}
