using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Pebblewood.Engine;

namespace Pebblewood.App;

public enum ScriptAction { Tap, Drag }

/// <summary>Where a step points: a node by name (its centre) or a point on the design canvas.</summary>
public readonly record struct ScriptTarget(string? NodeName, Vector2 Point)
{
    public static ScriptTarget Node(string name) => new(name, default);
    public static ScriptTarget At(float x, float y) => new(null, new Vector2(x, y));
    public override string ToString() => NodeName ?? $"[{Point.X.ToString(CultureInfo.InvariantCulture)}, {Point.Y.ToString(CultureInfo.InvariantCulture)}]";
}

/// <summary>One step of a script: at a time (seconds of real time from start), a tap or a drag.</summary>
public sealed record ScriptStep(int Number, double At, ScriptAction Action, ScriptTarget Target, ScriptTarget? To = null, double Over = 0)
{
    public override string ToString() => Action == ScriptAction.Tap
        ? $"step {Number}: at {At:0.###} s tap {Target}"
        : $"step {Number}: at {At:0.###} s drag {Target} to {To} over {Over:0.###} s";
}

/// <summary>Plays script steps into the running game. The default posts raw pointer events; a richer
/// runner (e.g. one driving the engine's scripted pointer) can be set on <see cref="Program.ScriptRunner"/>.</summary>
public interface IScriptRunner
{
    void Start(Runtime runtime, IReadOnlyList<ScriptStep> steps);
}

public static class ScriptFile
{
    public const double DefaultDragSeconds = 0.5;

    /// <summary>Parses and checks a script: a JSON array of steps. Steps come back in time order
    /// (steps with the same time keep their order).</summary>
    public static (IReadOnlyList<ScriptStep>? Steps, string? Error) Parse(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { return (null, $"not valid JSON: {e.Message}"); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return (null, "a script is a JSON array of steps, like [{\"at\": 1, \"tap\": \"buttonNextStep\"}]");
            var steps = new List<ScriptStep>();
            int n = 0;
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                n++;
                var (step, error) = ParseStep(n, e);
                if (error != null) return (null, $"step {n}: {error}");
                steps.Add(step!);
            }
            return (steps.OrderBy(s => s.At).ToList(), null);
        }
    }

    static (ScriptStep?, string?) ParseStep(int n, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return (null, "each step is an object like {\"at\": 1, \"tap\": \"name\"}");
        foreach (var p in e.EnumerateObject())
            if (p.Name is not ("at" or "tap" or "drag" or "to" or "over")) return (null, $"unknown key \"{p.Name}\" (keys: at, tap, drag, to, over)");

        if (!e.TryGetProperty("at", out var at)) return (null, "\"at\" (seconds from start) is missing");
        if (at.ValueKind != JsonValueKind.Number || !at.TryGetDouble(out var when) || !double.IsFinite(when) || when < 0)
            return (null, "\"at\" must be a number of seconds, 0 or more");

        bool tap = e.TryGetProperty("tap", out var tapEl), drag = e.TryGetProperty("drag", out var dragEl);
        if (tap == drag) return (null, "a step has either \"tap\" or \"drag\"");
        bool hasTo = e.TryGetProperty("to", out var toEl), hasOver = e.TryGetProperty("over", out var overEl);

        if (tap)
        {
            if (hasTo || hasOver) return (null, "\"to\" and \"over\" belong to a drag, not a tap");
            var (t, err) = Target(tapEl, "tap");
            return err != null ? (null, err) : (new ScriptStep(n, when, ScriptAction.Tap, t), null);
        }

        var (from, e1) = Target(dragEl, "drag");
        if (e1 != null) return (null, e1);
        if (!hasTo) return (null, "a drag needs \"to\": where it ends");
        var (to, e2) = Target(toEl, "to");
        if (e2 != null) return (null, e2);
        double over = DefaultDragSeconds;
        if (hasOver && (overEl.ValueKind != JsonValueKind.Number || !overEl.TryGetDouble(out over) || !double.IsFinite(over) || over <= 0))
            return (null, "\"over\" must be a number of seconds above 0");
        return (new ScriptStep(n, when, ScriptAction.Drag, from, to, over), null);
    }

    static (ScriptTarget, string?) Target(JsonElement e, string key)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString();
            return string.IsNullOrWhiteSpace(s) ? (default, $"\"{key}\" names no node") : (ScriptTarget.Node(s), null);
        }
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 2
            && e[0].ValueKind == JsonValueKind.Number && e[1].ValueKind == JsonValueKind.Number
            && e[0].TryGetDouble(out var x) && e[1].TryGetDouble(out var y) && double.IsFinite(x) && double.IsFinite(y))
            return (ScriptTarget.At((float)x, (float)y), null);
        return (default, $"\"{key}\" is a node name or a point [x, y] in design units");
    }
}

/// <summary>Plays steps by posting pointer events, as a mouse would. A step naming a node that is not
/// there (or not active) is logged and skipped.</summary>
public sealed class PointerScriptRunner : IScriptRunner
{
    public void Start(Runtime runtime, IReadOnlyList<ScriptStep> steps)
    {
        if (steps.Count == 0) return;
        var node = new Node("ScriptPlayer");
        node.MarkPersistent();
        node.AddComponent<ScriptPlayer>().Steps = steps;
        Log.Info($"Script: {steps.Count} steps");
    }

    /// <summary>The centre of the first active node of that name, persistent roots first.</summary>
    public static Vector2? Locate(Runtime rt, ScriptTarget t)
    {
        if (t.NodeName == null) return t.Point;
        var roots = new List<Node>();
        rt.Scenes.CollectRoots(roots);
        foreach (var r in roots)
        {
            var n = r.FindDeep(t.NodeName, includeInactive: false);
            if (n != null && !n.IsDying) return n.LocalToWorld(n.LocalRect.Center);
        }
        return null;
    }

    sealed class ScriptPlayer : Component
    {
        public IReadOnlyList<ScriptStep> Steps = Array.Empty<ScriptStep>();
        int next;
        double startTime = double.NaN;
        ScriptStep? current;
        double currentStart;
        Vector2 from, to;
        bool releasePending;

        protected override void OnUpdate(float dt)
        {
            var rt = Rt;
            double now = rt.Time.UnscaledTime;
            if (double.IsNaN(startTime)) startTime = now - rt.Time.UnscaledDeltaTime;
            double t = now - startTime;

            if (releasePending) { rt.Input.Post(PointerAction.Up, to); releasePending = false; current = null; }
            else if (current != null)
            {
                double k = Math.Clamp((t - currentStart) / current.Over, 0, 1);
                var p = Vector2.Lerp(from, to, (float)k);
                rt.Input.Post(PointerAction.Move, p);
                if (k >= 1) releasePending = true;
                return;
            }

            while (current == null && next < Steps.Count && Steps[next].At <= t)
            {
                var s = Steps[next++];
                var a = Locate(rt, s.Target);
                Vector2? b = s.To is { } dest ? Locate(rt, dest) : null;
                if (a == null || (s.Action == ScriptAction.Drag && b == null))
                {
                    var missing = a == null ? s.Target : s.To!.Value;
                    Log.Warning($"Script: {s}: no active node named '{missing.NodeName}'; skipped");
                    continue;
                }
                Log.Info($"Script: {s}");
                from = a.Value;
                rt.Input.Post(PointerAction.Down, from);
                if (s.Action == ScriptAction.Tap) { to = from; releasePending = true; }
                else { to = b!.Value; current = s; currentStart = t; }
                break;
            }
        }
    }
}
