using Pebblewood.Engine;

namespace Pebblewood.Game.Framework;

/// <summary>Copies of one template, reused instead of rebuilt. Visibility and placement of a taken object are the caller's.</summary>
public class ObjectPool
{
    readonly Template template;
    readonly Node? spawnerTrans;
    public readonly List<Node> listCurrent = new();
    public readonly List<Node> listAvailable = new();
    public Action<Node>? OnObjRemoved;

    public ObjectPool(Template template, Node? spawnerTrans)
    {
        this.template = template ?? throw new ArgumentNullException(nameof(template));
        this.spawnerTrans = spawnerTrans;
    }

    /// <summary>A free object, made when none is free; null (and a log line) when the template cannot be built.</summary>
    public Node? GetObjInPool()
    {
        listAvailable.RemoveAll(static n => n.IsDying); // objects destroyed from outside are gone for good
        if (listAvailable.Count == 0 && InitantiateObj() == null)
        {
            Log.Error($"ObjectPool: template '{template.Name}' gave no object");
            return null;
        }
        var obj = listAvailable[0];
        listAvailable.RemoveAt(0);
        listCurrent.Add(obj);
        return obj;
    }

    /// <summary>Makes one copy under the parent node and adds it to the free list.</summary>
    public Node? InitantiateObj()
    {
        var obj = template.Instantiate(spawnerTrans);
        if (obj != null) listAvailable.Add(obj);
        return obj;
    }

    public void RemoveObj(Node obj)
    {
        if (obj == null || !listCurrent.Remove(obj)) return;
        listAvailable.Add(obj);
        if (!obj.IsDestroyed && spawnerTrans != null && !spawnerTrans.IsDestroyed) obj.SetParent(spawnerTrans);
        OnObjRemoved?.Invoke(obj);
    }

    public void RemoveAllCurrentObj()
    {
        foreach (var obj in listCurrent.ToArray()) RemoveObj(obj);
    }

    public void DestroyListAvailable()
    {
        foreach (var obj in listAvailable) obj.Destroy();
        listAvailable.Clear();
    }
}
