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
    /// <summary>For the log: a name from a script may hold anything, so it is escaped and cut.</summary>
    public override string ToString() => NodeName != null ? Log.Printable(NodeName, ScriptFile.MaxNameInLog) : $"[{Point.X.ToString(CultureInfo.InvariantCulture)}, {Point.Y.ToString(CultureInfo.InvariantCulture)}]";
}

/// <summary>One step of a script: at a time (seconds of real time from start), a tap or a drag.</summary>
public sealed record ScriptStep(int Number, double At, ScriptAction Action, ScriptTarget Target, ScriptTarget? To = null, double Over = 0)
{
    public override string ToString() => Action == ScriptAction.Tap
        ? $"step {Number}: at {At:0.###} s tap {Target}"
        : $"step {Number}: at {At:0.###} s drag {Target} to {To} over {Over:0.###} s";
}

public static class ScriptFile
{
    public const double DefaultDragSeconds = 0.5;
    /// <summary>Scripts are a few steps: a larger file is not a script.</summary>
    public const int MaxBytes = 1024 * 1024;
    public const int MaxNameInLog = 80;

    /// <summary>The script's text: only a regular file of at most <see cref="MaxBytes"/> is read (never a pipe or a device, which would wait or never end).</summary>
    public static (string? Text, string? Error) Read(string path)
    {
        var bytes = SafeFile.ReadRegular(path, MaxBytes, followLinks: true, out var error);
        if (bytes == null) return (null, error);
        return (new System.Text.UTF8Encoding(false).GetString(bytes), null);
    }

    /// <summary>Parses and checks a script: a JSON array of steps. Steps come back in time order
    /// (steps with the same time keep their order).</summary>
    public static (IReadOnlyList<ScriptStep>? Steps, string? Error) Parse(string json)
    {
        var options = JsonText.DocumentOptions;
        options.AllowTrailingCommas = true;
        options.CommentHandling = JsonCommentHandling.Skip;
        if (!JsonText.TryParseDocument(json, out var parsed, out var why, options)) return (null, $"not valid JSON: {why}");
        using var doc = parsed!;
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
            if (p.Name is not ("at" or "tap" or "drag" or "to" or "over")) return (null, $"unknown key \"{Log.Printable(p.Name, MaxNameInLog)}\" (keys: at, tap, drag, to, over)");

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

/// <summary>
/// Plays script steps through the engine's scripted pointer: when a step's time comes (seconds of real time
/// from the start), it is queued as a tap or a drag. A step naming a node that is not there (or not active)
/// then is logged and skipped whole, so a drag never starts from the wrong place.
/// </summary>
public sealed class ScriptPlayer : Component
{
    public IReadOnlyList<ScriptStep> Steps { get; set; } = Array.Empty<ScriptStep>();
    int next;

    /// <summary>Starts playing the steps into the current runtime (a persistent node, so scene changes keep it).</summary>
    public static ScriptPlayer? Start(IReadOnlyList<ScriptStep> steps)
    {
        if (steps.Count == 0) return null;
        var node = new Node("ScriptPlayer");
        node.MarkPersistent();
        var p = node.AddComponent<ScriptPlayer>();
        p.Steps = steps;
        Log.Info($"Script: {steps.Count} steps");
        return p;
    }

    public bool Done => next >= Steps.Count;

    protected override void OnUpdate(float dt)
    {
        double t = Rt.Time.UnscaledTime;
        while (next < Steps.Count && Steps[next].At <= t + 1e-6) Play(Steps[next++]);
    }

    void Play(ScriptStep s)
    {
        foreach (var target in s.To is { } to ? new[] { s.Target, to } : new[] { s.Target })
            if (target.NodeName is { } name && !IsThere(name))
            {
                Log.Warning($"Script: {s}: no active node named '{Log.Printable(name, ScriptFile.MaxNameInLog)}'; step skipped");
                return;
            }
        Log.Info($"Script: {s}");
        var p = Rt.Input.Script;
        if (s.Target.NodeName is { } from) p.Press(from); else p.Press(s.Target.Point);
        if (s.Action == ScriptAction.Tap) { p.Release(); return; }
        var dest = s.To!.Value;
        if (dest.NodeName is { } toName) p.MoveTo(toName, (float)s.Over); else p.MoveTo(dest.Point, (float)s.Over);
        p.Release();
    }

    bool IsThere(string name)
    {
        var roots = new List<Node>();
        Rt.Scenes.CollectRoots(roots);
        foreach (var r in roots)
            if (r.FindDeep(name, includeInactive: false) is { IsDying: false }) return true;
        return false;
    }
}
