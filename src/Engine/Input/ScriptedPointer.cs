using System.Globalization;
using System.Numerics;

namespace Pebblewood.Engine;

/// <summary>
/// Plays pointer steps over successive frames: a finger for headless tests and for the app's --script option.
/// A step aimed at a node by name finds it (active nodes first) in every root when the step starts, and
/// aims at the centre of its rectangle; a name that is not there is logged and the step skipped.
/// Steps run in order; each Post lands in the frame it is made in.
/// </summary>
public sealed class ScriptedPointer
{
    enum Kind { Press, Release, Move, Wait }

    struct Entry
    {
        public Kind Kind;
        public string? Name;
        public Vector2 Pos;
        public float Seconds;
    }

    readonly PointerInput input;
    readonly Queue<Entry> steps = new();
    bool running;
    Vector2 from, to;
    float elapsed, duration;
    Kind current;

    internal ScriptedPointer(PointerInput input) { this.input = input; }

    /// <summary>No step is queued or running.</summary>
    public bool IsIdle => !running && steps.Count == 0;
    public int PendingSteps => steps.Count + (running ? 1 : 0);

    public ScriptedPointer Press(string nodeName) => Add(Kind.Press, nodeName, default, 0);
    public ScriptedPointer Press(Vector2 p) => Add(Kind.Press, null, p, 0);
    public ScriptedPointer Release() => Add(Kind.Release, null, default, 0);
    /// <summary>Moves in a straight line over that many seconds (0: one jump in the next frame).</summary>
    public ScriptedPointer MoveTo(Vector2 p, float seconds = 0) => Add(Kind.Move, null, p, seconds);
    public ScriptedPointer MoveTo(string nodeName, float seconds = 0) => Add(Kind.Move, nodeName, default, seconds);
    public ScriptedPointer Wait(float seconds) => Add(Kind.Wait, null, default, seconds);

    /// <summary>Press in one frame, release in the next.</summary>
    public ScriptedPointer Tap(string nodeName) => Press(nodeName).Release();
    public ScriptedPointer Tap(Vector2 p) => Press(p).Release();

    public ScriptedPointer Drag(string fromNode, Vector2 to, float seconds = 0.3f) => Press(fromNode).MoveTo(to, seconds).Release();
    public ScriptedPointer Drag(string fromNode, string toNode, float seconds = 0.3f) => Press(fromNode).MoveTo(toNode, seconds).Release();
    public ScriptedPointer Drag(Vector2 from, Vector2 to, float seconds = 0.3f) => Press(from).MoveTo(to, seconds).Release();

    /// <summary>Presses at the first point, moves along the rest (the whole path over that many seconds) and releases.</summary>
    public ScriptedPointer DragPath(IReadOnlyList<Vector2> path, float seconds = 1f)
    {
        if (path.Count == 0) return this;
        Press(path[0]);
        float total = 0;
        for (int i = 1; i < path.Count; i++) total += Vector2.Distance(path[i - 1], path[i]);
        for (int i = 1; i < path.Count; i++)
        {
            float share = total > 0 ? Vector2.Distance(path[i - 1], path[i]) / total : 1f / (path.Count - 1);
            MoveTo(path[i], seconds * share);
        }
        return Release();
    }

    /// <summary>Drops every queued step; a held press is released.</summary>
    public void Clear()
    {
        steps.Clear();
        running = false;
        if (input.IsDown) input.Post(PointerAction.Up, input.Position);
    }

    /// <summary>
    /// Queues one line of a pointer script: "tap Name", "tap x,y", "press Name|x,y", "move Name|x,y [seconds]",
    /// "release", "drag Name|x,y Name|x,y [seconds]", "wait seconds". False (and a log line) for a line it cannot read.
    /// </summary>
    public bool Queue(string line)
    {
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || parts[0].StartsWith('#')) return true;
        float Secs(int i, float dflt) => parts.Length > i && float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 ? s : dflt;
        bool ok = true;
        switch (parts[0].ToLowerInvariant())
        {
            case "tap" when parts.Length >= 2: Target(parts[1], Kind.Press, 0); Release(); break;
            case "press" when parts.Length >= 2: Target(parts[1], Kind.Press, 0); break;
            case "move" when parts.Length >= 2: Target(parts[1], Kind.Move, Secs(2, 0)); break;
            case "release": Release(); break;
            case "drag" when parts.Length >= 3: Target(parts[1], Kind.Press, 0); Target(parts[2], Kind.Move, Secs(3, 0.3f)); Release(); break;
            case "wait" when parts.Length >= 2: Wait(Secs(1, 0)); break;
            default: ok = false; break;
        }
        if (!ok) Log.Warning($"Pointer script: cannot read '{Log.Printable(line)}'");
        return ok;
    }

    void Target(string s, Kind k, float secs)
    {
        var xy = s.Split(',');
        if (xy.Length == 2 && float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            && float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y))
            Add(k, null, new Vector2(x, y), secs);
        else Add(k, s, default, secs);
    }

    ScriptedPointer Add(Kind k, string? name, Vector2 p, float seconds)
    {
        steps.Enqueue(new Entry { Kind = k, Name = name, Pos = p, Seconds = float.IsNaN(seconds) ? 0 : MathF.Max(0, seconds) });
        return this;
    }

    /// <summary>Posts this frame's events. At most one press or release per frame, so each is seen on its own.</summary>
    internal void Step(float dt)
    {
        if (running) { Continue(dt); return; }
        while (steps.Count > 0)
        {
            var s = steps.Dequeue();
            Vector2 p = s.Pos;
            if (s.Name != null)
            {
                var n = FindNode(s.Name);
                if (n == null) { Log.Warning($"ScriptedPointer: no node named '{Log.Printable(s.Name)}'; step skipped"); continue; }
                p = n.LocalToWorld(n.LocalRect.Center);
            }
            switch (s.Kind)
            {
                case Kind.Press: input.Post(PointerAction.Down, p); return;
                case Kind.Release: input.Post(PointerAction.Up, input.IsDown ? input.Position : p); return;
                case Kind.Wait:
                    current = Kind.Wait; elapsed = 0; duration = s.Seconds; running = duration > 0;
                    if (running) return;
                    continue;
                case Kind.Move:
                    current = Kind.Move; from = input.Position; to = p; elapsed = 0; duration = s.Seconds;
                    if (duration <= 0) { input.Post(PointerAction.Move, p); return; }
                    running = true;
                    Continue(dt);
                    return;
            }
        }
    }

    void Continue(float dt)
    {
        elapsed += dt;
        float t = duration <= 0 ? 1 : MathUtil.Clamp01(elapsed / duration);
        if (current == Kind.Move) input.Post(PointerAction.Move, Vector2.Lerp(from, to, t));
        if (t >= 1 - 1e-5f) running = false;
    }

    static Node? FindNode(string name)
    {
        var rt = Runtime.Current;
        if (rt == null) return null;
        var roots = new List<Node>();
        rt.Scenes.CollectRoots(roots);
        for (int pass = 0; pass < 2; pass++)
            for (int i = roots.Count - 1; i >= 0; i--)
            {
                var n = roots[i].FindDeep(name, includeInactive: pass == 1);
                if (n != null && !n.IsDying) return n;
            }
        return null;
    }
}

/// <summary>Runs a headless host until the scripted pointer has played everything queued.</summary>
public static class ScriptedPointerHost
{
    /// <summary>Steps frames until the script is done (and one more, so the last event is handled); false on timeout.</summary>
    public static bool RunPointer(this HeadlessHost host, float maxSeconds = 30)
    {
        var s = host.Runtime.Input.Script;
        bool done = host.Until(() => s.IsIdle, maxSeconds);
        host.Frame();
        return done;
    }
}
