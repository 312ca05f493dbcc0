namespace Pebblewood.Engine;

/// <summary>The pointer events an <see cref="EventTrigger"/> can pass on.</summary>
public enum EventTriggerType { PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, BeginDrag, Drag, EndDrag }

/// <summary>
/// Passes a node's pointer events to callbacks listed by event type, for code that wires behaviour onto a node
/// it does not own (a scroll list's items, say). Entries run in list order; a failing callback is logged and the
/// others still run.
/// </summary>
public sealed class EventTrigger : Component, IPointerEnter, IPointerExit, IPointerDown, IPointerUp, IPointerClick, IBeginDrag, IDrag, IEndDrag
{
    public sealed class Entry
    {
        public EventTriggerType eventID;
        public readonly List<Action<PointerEventInfo>> callback = new();
    }

    public readonly List<Entry> triggers = new();

    void Raise(EventTriggerType type, in PointerEventInfo e)
    {
        if (triggers.Count == 0) return;
        var info = e;
        foreach (var entry in triggers.ToArray())
        {
            if (entry.eventID != type) continue;
            foreach (var cb in entry.callback.ToArray()) Guard.Run(cb, info, "event trigger " + type);
        }
    }

    public void OnPointerEnter(in PointerEventInfo e) => Raise(EventTriggerType.PointerEnter, e);
    public void OnPointerExit(in PointerEventInfo e) => Raise(EventTriggerType.PointerExit, e);
    public void OnPointerDown(in PointerEventInfo e) => Raise(EventTriggerType.PointerDown, e);
    public void OnPointerUp(in PointerEventInfo e) => Raise(EventTriggerType.PointerUp, e);
    public void OnPointerClick(in PointerEventInfo e) => Raise(EventTriggerType.PointerClick, e);
    public void OnBeginDrag(in PointerEventInfo e) => Raise(EventTriggerType.BeginDrag, e);
    public void OnDrag(in PointerEventInfo e) => Raise(EventTriggerType.Drag, e);
    public void OnEndDrag(in PointerEventInfo e) => Raise(EventTriggerType.EndDrag, e);
}
