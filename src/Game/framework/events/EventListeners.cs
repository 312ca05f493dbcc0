using Pebblewood.Engine;

namespace Pebblewood.Game.Framework;

/// <summary>
/// Ties bus registrations to an object's lifetime: raised with true when they should be
/// registered, with false when removed. Bindings accumulate, so two events bound on one
/// object both follow it (a replaced binding would stay registered after the object dies).
/// </summary>
public abstract class EventListenerBase : Component
{
    public Action<bool>? listener;

    protected void Raise(bool active)
    {
        var l = listener;
        l?.Invoke(active);
    }

    public void SetListener(int key, Action<object?> action)
        => Bind(active => { if (active) EventDispatcher.Instance.RegisterListener(key, action); else EventDispatcher.Instance.RemoveListener(key, action); });

    public void SetListener(int key, Action action)
        => Bind(active => { if (active) EventDispatcher.Instance.RegisterListener(key, action); else EventDispatcher.Instance.RemoveListener(key, action); });

    public void SetListener<T>(Action<T> action) where T : IEventParams
        => Bind(active => { if (active) EventDispatcher.Instance.RegisterListener(action); else EventDispatcher.Instance.RemoveListener(action); });

    public void SetListener<T>(Action action) where T : IEventParams
        => Bind(active => { if (active) EventDispatcher.Instance.RegisterListener<T>(action); else EventDispatcher.Instance.RemoveListener<T>(action); });

    void Bind(Action<bool> binding)
    {
        listener += binding;
        if (IsLive) binding(true);
    }

    /// <summary>Whether bindings should be registered right now.</summary>
    protected abstract bool IsLive { get; }

    /// <summary>How many registrations this component carries.</summary>
    public int BindingCount => listener?.GetInvocationList().Length ?? 0;
}

/// <summary>Registered while the object is enabled.</summary>
public sealed class EvenDisableListener : EventListenerBase
{
    protected override bool IsLive => IsActiveAndEnabled;
    protected override void OnEnable() => Raise(true);
    protected override void OnDisable() => Raise(false);
}

/// <summary>Registered from creation until the object is destroyed.</summary>
public sealed class EventDestroyListener : EventListenerBase
{
    protected override bool IsLive => !IsDestroyed;
    protected override void OnCreate() => Raise(true);
    protected override void OnDestroy() => Raise(false);
}
