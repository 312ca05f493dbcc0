using System.Globalization;
using System.Numerics;
using Pebblewood.Engine;

namespace Pebblewood.Game.Framework;

/// <summary>Scene conveniences and time texts.</summary>
public static class Master
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The first node of that name among the parent and all its descendants (hidden ones too), depth first.</summary>
    public static Node? GetChildByName(Node? parent, string childName)
        => parent == null || childName == null ? null : parent.FindDeep(childName, includeInactive: true);

    /// <summary>Every component T under the roots of the active scene, hidden ones included, root by root.</summary>
    public static List<T> FindAllObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        var rt = Runtime.Current;
        if (rt == null) return list;
        foreach (var root in rt.Scenes.Active.Roots) list.AddRange(root.GetComponentsInChildren<T>(includeInactive: true));
        return list;
    }

    /// <summary>"ss" below a minute, "mm:ss" below an hour, "hh:mm:ss" below a day, then "d hh:mm:ss". Negative counts as 0.</summary>
    public static string ConvertSecond(long second)
    {
        if (second < 0) second = 0;
        long d = second / 86400, h = second % 86400 / 3600, m = second % 3600 / 60, s = second % 60;
        if (second < 60) return s.ToString("D2", Inv);
        if (second < 3600) return $"{m:D2}:{s:D2}";
        if (second < 86400) return $"{h:D2}:{m:D2}:{s:D2}";
        return $"{d}d {h:D2}:{m:D2}:{s:D2}";
    }

    /// <summary>"mm:ss" of the minutes and seconds parts.</summary>
    public static string ConvertSecond2(long second)
    {
        if (second < 0) second = 0;
        return $"{second % 3600 / 60:D2}:{second % 60:D2}";
    }

    public static string ConvertSecondWithPara(long second)
    {
        if (second < 0) second = 0;
        if (second < 60) return second.ToString(Inv) + "s";
        if (second < 3600) return string.Format(Inv, "{0:D2}m {1:D2}s", second / 60, second % 60);
        if (second > 86399) return "> 2 days";
        return string.Format(Inv, "{0:D2}h {1:D2}m {2:D2}s", second / 3600, second % 3600 / 60, second % 60);
    }

    public static string ConvertMinute(long minute)
    {
        if (minute < 0) minute = 0;
        long m = minute % 60;
        if (minute < 60) return minute.ToString(Inv) + "m";
        string st;
        if (minute < 1440) st = (minute / 60).ToString(Inv) + "h";
        else
        {
            st = (minute / 1440).ToString(Inv) + "d";
            long h = minute % 1440 / 60;
            if (h != 0) st += " " + h.ToString(Inv) + "h";
        }
        if (m != 0) st += " " + m.ToString(Inv) + "m";
        return st;
    }

    /// <summary>False on the desktop; true only when the process runs on Android.</summary>
    public static bool IsAndroid => OperatingSystem.IsAndroid();

    /// <summary>Whether the screen is narrower than tall; the design canvas is landscape.</summary>
    public static bool IsPortrait => Runtime.CanvasSize.X < Runtime.CanvasSize.Y;

    /// <summary>Sets the alpha of an image, a text or a sprite, keeping its colour.</summary>
    public static void ChangeAlpha(ITintable? target, float a)
    {
        if (target == null) return;
        target.Color = target.Color.WithAlpha(a);
    }

    public static string ColorRichText(string st, string hexaColor) => "<color=#" + hexaColor + ">" + st + "</color>";

    /// <summary>Whether the primary pointer is held down now.</summary>
    public static bool HasTouchScreen() => Runtime.Current?.Input.IsDown ?? false;

    /// <summary>Changes the pivot without moving the rectangle on screen.</summary>
    public static void SetPivot(Node? rectTransform, Vector2 pivot)
    {
        if (rectTransform == null) return;
        if (rectTransform.Stretch != null) { rectTransform.Pivot = pivot; return; } // its rectangle comes from the parent's edges
        var size = rectTransform.Size;
        var delta = rectTransform.Pivot - pivot;
        var scale = rectTransform.Scale;
        scale.X *= MathF.Cos(rectTransform.TurnY * MathUtil.Deg2Rad); // a turned node shows its width foreshortened
        var local = scale * (size * delta);
        float r = rectTransform.Rotation * MathUtil.Deg2Rad;
        var shift = new Vector2(local.X * MathF.Cos(r) - local.Y * MathF.Sin(r), local.X * MathF.Sin(r) + local.Y * MathF.Cos(r));
        rectTransform.Pivot = pivot;
        rectTransform.Position -= shift;
    }

    // ---------------- event triggers ----------------

    /// <summary>Adds <paramref name="callback"/> to the trigger's entry for the type, making and appending the entry when there is none.</summary>
    public static void AddEventTriggerListener(EventTrigger? trigger, EventTriggerType eventType, Action<PointerEventInfo>? callback)
    {
        if (trigger == null || callback == null) return;
        var entry = trigger.triggers.Find(t => t.eventID == eventType);
        if (entry == null)
        {
            entry = new EventTrigger.Entry { eventID = eventType };
            trigger.triggers.Add(entry);
        }
        entry.callback.Add(callback);
    }

    /// <summary>Removes <paramref name="callback"/> from the first entry for the type, if there is one.</summary>
    public static void RemoveEventTriggerListener(EventTrigger? trigger, EventTriggerType eventType, Action<PointerEventInfo>? callback)
    {
        if (trigger == null || callback == null) return;
        trigger.triggers.Find(t => t.eventID == eventType)?.callback.Remove(callback);
    }

    /// <summary>Removes every entry for the type.</summary>
    public static void RemoveAllEventTriggerListener(EventTrigger? trigger, EventTriggerType eventType)
        => trigger?.triggers.RemoveAll(t => t.eventID == eventType);

    // ---------------- canvases ----------------

    /// <summary>The outermost canvas among the component's node and its parents, or null.</summary>
    public static Canvas? GetTopmostCanvas(Component? component)
    {
        Canvas? found = null;
        for (var n = component is { HasNode: true } ? component.Node : null; n != null; n = n.Parent)
            if (n.GetComponent<Canvas>() is { } c) found = c;
        return found;
    }

    /// <summary>The innermost canvas among the component's node and its parents, or null.</summary>
    public static Canvas? GetNearestCanvas(Component? component)
    {
        for (var n = component is { HasNode: true } ? component.Node : null; n != null; n = n.Parent)
            if (n.GetComponent<Canvas>() is { } c) return c;
        return null;
    }
}

/// <summary>Lets taps through the see-through parts of its node's picture (alpha below 0.1).</summary>
public sealed class AlphaHit : Component
{
    public const float Threshold = 0.1f;

    protected override void OnCreate()
    {
        if (Node.GetComponent<Image>() is { } image) image.AlphaHitThreshold = Threshold;
    }
}
