/*
 * Hands a component's callbacks to a listener component on the same node, which adds them to the
 * event bus and takes them off as the node's state changes. The dispatch shortcuts go straight to
 * the current runtime's bus.
 */
using Pebblewood.Engine;

namespace Pebblewood.Game.Framework;

/// <summary>Registrations that follow a component's object: until it is disabled, or until it is destroyed.</summary>
public static class EventDispatcherExtension
{
    /// <summary>
    /// Components on one node share one holder per kind, and its bindings accumulate. The disable
    /// kind registers them again on each enable, so a callback bound while disabled waits until
    /// then.
    /// </summary>
    static EventListenerBase Holder(Component owner, bool untilDisable)
        => untilDisable ? owner.Node.GetOrAddComponent<EvenDisableListener>() : owner.Node.GetOrAddComponent<EventDestroyListener>();

    public static void RegisterListener(this Component owner, int key, Action<object?> action, bool untilDisable)
        => Holder(owner, untilDisable).SetListener(key, action);

    public static void RegisterListener(this Component owner, int key, Action action, bool untilDisable)
        => Holder(owner, untilDisable).SetListener(key, action);

    public static void RegisterListener<T>(this Component owner, Action<T> action, bool untilDisable) where T : IEventParams
        => Holder(owner, untilDisable).SetListener(action);

    /// <summary>
    /// T is written out because a plain Action gives the compiler nothing to infer it from.
    /// </summary>
    public static void RegisterListener<T>(this Component owner, Action action, bool untilDisable) where T : IEventParams
        => Holder(owner, untilDisable).SetListener<T>(action);

    /// <summary>
    /// The owner only provides the call syntax: listeners on any node receive the event, with a
    /// null value here.
    /// </summary>
    public static void Dispatch(this Component owner, int key) => EventDispatcher.Instance.Dispatch(key);
    public static void Dispatch(this Component owner, int key, object? param) => EventDispatcher.Instance.Dispatch(key, param);
    public static void Dispatch<T>(this Component owner) where T : IEventParams => EventDispatcher.Instance.Dispatch<T>();
    public static void Dispatch<T>(this Component owner, T para) where T : IEventParams => EventDispatcher.Instance.Dispatch(para);

    public static T GetOrAddComponent<T>(Component owner) where T : Component, new() => owner.Node.GetOrAddComponent<T>();
}
