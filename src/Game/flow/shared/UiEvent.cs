using Pebblewood.Engine;

namespace Pebblewood.Game.Flow;

/// <summary>
/// A list of callbacks set on a template or added by code, fired in order. One failing callback is
/// logged and the rest still run.
/// </summary>
public sealed class UiEvent
{
    readonly List<Action> listeners = new();

    public int Count => listeners.Count;
    public void AddListener(Action a) { if (a != null) listeners.Add(a); }
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        if (listeners.Count == 0) return;
        // a listener may add or remove listeners; this call sees the list as it was
        var snapshot = listeners.ToArray();
        foreach (var a in snapshot) Guard.Run(a, "UI event listener");
    }
}
