namespace Pebblewood.Engine;

/// <summary>
/// Behaviour attached to a node. Lifecycle, in order:
/// OnCreate (once, the first time the node is active in the hierarchy),
/// OnEnable (each time it becomes enabled and active),
/// OnStart (once, at the start of the next frame, before its first OnUpdate),
/// OnUpdate and OnLateUpdate (each frame while enabled and active),
/// OnDisable, OnDestroy.
/// A node made inside a callback gets OnCreate/OnEnable at once and its first OnUpdate the next frame.
/// A node destroyed inside a callback gets no more updates; it leaves the tree at the end of the frame.
/// Every callback is guarded: a failure is logged with its stack and the frame goes on.
/// </summary>
public abstract class Component
{
    internal Node? node;
    bool enabled = true;
    internal bool created, isEnabledNow, started, startQueued;
    public bool IsDestroyed { get; private set; }

    public Node Node => node ?? throw new InvalidOperationException("component is not attached");
    public bool HasNode => node != null;
    public string Name => node?.Name ?? "";
    public static Runtime Rt => Runtime.Current ?? throw new InvalidOperationException("no runtime");

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (node == null || IsDestroyed || !node.ActiveInHierarchy) return;
            if (value) DoEnable(); else DoDisable();
        }
    }

    /// <summary>Enabled and on an active node.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && node != null && node.ActiveInHierarchy;
    public bool Started => started;

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    protected internal virtual void OnUpdate(float dt) { }
    protected internal virtual void OnLateUpdate(float dt) { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>True when a subclass overrides OnUpdate/OnLateUpdate; the frame loop skips the rest.</summary>
    internal bool wantsUpdate, wantsLateUpdate;

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool, bool)> overrides = new();

    protected Component()
    {
        (wantsUpdate, wantsLateUpdate) = overrides.GetOrAdd(GetType(), static t =>
        {
            const System.Reflection.BindingFlags f = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
            return (t.GetMethod(nameof(OnUpdate), f)!.DeclaringType != typeof(Component),
                    t.GetMethod(nameof(OnLateUpdate), f)!.DeclaringType != typeof(Component));
        });
    }

    internal void HierarchyActivated()
    {
        if (IsDestroyed) return;
        if (!created) { created = true; CallOnCreate(); if (IsDestroyed || node == null || !node.ActiveInHierarchy) return; }
        if (enabled) DoEnable();
    }

    internal void HierarchyDeactivated()
    {
        if (IsDestroyed) return;
        if (isEnabledNow) DoDisable();
    }

    void DoEnable()
    {
        if (isEnabledNow) return;
        isEnabledNow = true;
        Runtime.Current?.Register(this);
        CallOnEnable();
        if (!started && !startQueued && Runtime.Current != null) { startQueued = true; Runtime.Current.QueueStart(this); }
    }

    void DoDisable()
    {
        if (!isEnabledNow) return;
        isEnabledNow = false;
        Runtime.Current?.Unregister(this);
        CallOnDisable();
        Runtime.Current?.Routines.StopOwnedBy(this);
    }

    internal void RunStart()
    {
        startQueued = false;
        if (started || IsDestroyed || !isEnabledNow) return;
        started = true;
        CallOnStart();
    }

    internal void NodeDestroyed()
    {
        if (IsDestroyed) return;
        if (isEnabledNow) DoDisable();
        IsDestroyed = true;
        if (created) CallOnDestroy();
        Runtime.Current?.Unregister(this);
    }

    /// <summary>Removes only this component from its node.</summary>
    public void Destroy()
    {
        if (IsDestroyed || node == null) return;
        NodeDestroyed();
        node.RemoveComponentEntry(this);
    }

    internal string Where(string callback) => $"{GetType().Name}.{callback} on '{node?.Path}'";

    // guarded calls that name the component only when it fails: a delegate and its path for every enable, disable and
    // destroy would be garbage, and scenes switch whole subtrees on and off
    void CallOnCreate() { try { OnCreate(); } catch (Exception e) { Log.Exception(e, Where("OnCreate")); } }
    void CallOnEnable() { try { OnEnable(); } catch (Exception e) { Log.Exception(e, Where("OnEnable")); } }
    void CallOnDisable() { try { OnDisable(); } catch (Exception e) { Log.Exception(e, Where("OnDisable")); } }
    void CallOnStart() { try { OnStart(); } catch (Exception e) { Log.Exception(e, Where("OnStart")); } }
    void CallOnDestroy() { try { OnDestroy(); } catch (Exception e) { Log.Exception(e, Where("OnDestroy")); } }

    // conveniences that components use all the time
    public T? GetComponent<T>() where T : class => node?.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => Node.AddComponent<T>();
    public T GetOrAddComponent<T>() where T : Component, new() => Node.GetOrAddComponent<T>();

    /// <summary>Starts a stepwise routine owned by this component: it stops when the component is disabled or destroyed.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator steps) => Rt.Routines.Start(steps, this);

    /// <summary>
    /// Calls <paramref name="action"/> after <paramref name="seconds"/>, on real time unless told (a game's waits
    /// mostly ignore its time scale), owned by this component's node: destroying the node kills the call, so a
    /// scene that is gone is never called back.
    /// </summary>
    public Tween After(float seconds, Action action, bool unscaled = true) => Rt.Tweens.DelayedCall(seconds, action, unscaled, Node);
    public void StopRoutine(Routine? r) => r?.Stop();
    public void StopAllRoutines() => Rt.Routines.StopOwnedBy(this);
}
