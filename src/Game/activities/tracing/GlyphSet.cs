using System.Numerics;
using System.Text.Json;
using Pebblewood.Engine;

namespace Pebblewood.Game.Activities;

public enum GlyphStrokeKind { Line, Arc, Dot }

/// <summary>
/// One stroke of a glyph in glyph units (baseline 0, middle line 1, capitals 2, y up): a line from From to To,
/// an arc round Center from angle Start through Sweep degrees (positive counter-clockwise), or a dot At.
/// </summary>
public sealed record GlyphStroke(GlyphStrokeKind Kind, Vector2 From, Vector2 To, Vector2 Center, Vector2 Radius, float Start, float Sweep)
{
    public static GlyphStroke Line(Vector2 from, Vector2 to) => new(GlyphStrokeKind.Line, from, to, default, default, 0, 0);
    public static GlyphStroke Arc(Vector2 center, Vector2 radius, float start, float sweep) => new(GlyphStrokeKind.Arc, default, default, center, radius, start, sweep);
    public static GlyphStroke Dot(Vector2 at) => new(GlyphStrokeKind.Dot, at, at, at, default, 0, 0);

    /// <summary>The point at t (0 the start, 1 the end) along the stroke.</summary>
    public Vector2 PointAt(float t) => Kind switch
    {
        GlyphStrokeKind.Line => Vector2.Lerp(From, To, t),
        GlyphStrokeKind.Arc => ArcPoint(Start + Sweep * t),
        _ => From,
    };

    public Vector2 StartPoint => PointAt(0);
    public Vector2 EndPoint => PointAt(1);

    Vector2 ArcPoint(float degrees)
    {
        float a = degrees * MathUtil.Deg2Rad;
        return Center + new Vector2(Radius.X * MathF.Cos(a), Radius.Y * MathF.Sin(a));
    }

    /// <summary>Points along the stroke, about one every 0.05 units (at least two; one for a dot).</summary>
    public List<Vector2> Points(float step = 0.05f)
    {
        var list = new List<Vector2>();
        if (Kind == GlyphStrokeKind.Dot) { list.Add(From); return list; }
        float length = Kind == GlyphStrokeKind.Line ? Vector2.Distance(From, To)
            : MathF.Abs(Sweep) * MathUtil.Deg2Rad * MathF.Max(Radius.X, Radius.Y);
        int n = Math.Max(1, (int)MathF.Ceiling(length / step));
        for (int i = 0; i <= n; i++) list.Add(PointAt(i / (float)n));
        return list;
    }

    /// <summary>
    /// The arc's start and sweep as angles seen on the page (an ellipse's point at parameter a does not lie at
    /// angle a): these are what a finger going round the centre measures.
    /// </summary>
    public (float Start, float Sweep) SeenAngles()
    {
        var s = StartPoint - Center;
        var e = EndPoint - Center;
        float start = MathF.Atan2(s.Y, s.X) * MathUtil.Rad2Deg;
        if (MathF.Abs(Sweep) >= 359.9f) return (start, MathF.Sign(Sweep) * 360);
        float end = MathF.Atan2(e.Y, e.X) * MathUtil.Rad2Deg;
        float d = end - start;
        if (Sweep > 0) { while (d <= 0) d += 360; while (d > 360) d -= 360; }
        else { while (d >= 0) d -= 360; while (d < -360) d += 360; }
        return (start, d);
    }
}

/// <summary>A letter or digit: its id ("B-upper"), the title the child hears and sees ("B"), its set and strokes in writing order.</summary>
public sealed record GlyphData(string Id, string Title, string Set, IReadOnlyList<GlyphStroke> Strokes)
{
    /// <summary>The box of the ink in glyph units, not counting the stroke's thickness.</summary>
    public (Vector2 Min, Vector2 Max) Bounds()
    {
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var s in Strokes)
            foreach (var p in s.Points(0.1f)) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        if (min.X > max.X) return (Vector2.Zero, Vector2.Zero);
        return (min, max);
    }
}

public static class GlyphSpacing
{
    /// <summary>
    /// The glyph's left and right edges for setting it beside others: the ink on and above the base line, so a
    /// tail that curls back (the hook of a j) tucks under the letter before it, as it does in handwriting.
    /// </summary>
    public static (float Left, float Right) Edges(this GlyphData g)
    {
        float left = float.MaxValue, right = float.MinValue;
        foreach (var s in g.Strokes)
            foreach (var p in s.Points(0.1f))
                if (p.Y >= -0.05f) { left = MathF.Min(left, p.X); right = MathF.Max(right, p.X); }
        if (left > right) { var (min, max) = g.Bounds(); return (min.X, max.X); }
        return (left, right);
    }
}

/// <summary>A classmate's name: the glyph ids of its letters and the child (skin of the kid rig) who cheers.</summary>
public sealed record NameData(string Id, string Kid, bool Boy, IReadOnlyList<string> Letters);

/// <summary>
/// The glyph set of content/data/tracing/glyphs.json (written by tools/tracing/make_glyphs.py). A missing or
/// broken file, or a broken entry, is logged and left out: the game goes on with what could be read.
/// </summary>
public sealed class GlyphSet
{
    public const string FileName = "glyphs.json";
    public const string Upper = "upper", Lower = "lower", Digit = "digit";

    readonly Dictionary<string, GlyphData> byId = new();
    public List<GlyphData> Glyphs { get; } = new();
    public List<NameData> Names { get; } = new();

    static GlyphSet? shared;
    /// <summary>The game's glyph set, read once.</summary>
    public static GlyphSet Default => shared ??= Load(FindFile());

    public static string? FindFile()
    {
        var dir = ContentLocator.Find("data/tracing", holding: FileName, from: [AppContext.BaseDirectory, Directory.GetCurrentDirectory()]);
        return dir == null ? null : Path.Combine(dir, FileName);
    }

    public static GlyphSet Load(string? file)
    {
        if (file == null || !File.Exists(file))
        {
            Log.Error($"Glyphs: no {FileName} found (content/data/tracing); letters will not show");
            return new GlyphSet();
        }
        try { return Parse(File.ReadAllText(file)); }
        catch (Exception e)
        {
            Log.Error($"Glyphs: {file} could not be read: {e.Message}");
            return new GlyphSet();
        }
    }

    public static GlyphSet Parse(string json)
    {
        var set = new GlyphSet();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { Log.Error("Glyphs: not JSON: " + e.Message); return set; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { Log.Error("Glyphs: the document is not an object"); return set; }
            if (root.TryGetProperty("glyphs", out var glyphs) && glyphs.ValueKind == JsonValueKind.Array)
                foreach (var g in glyphs.EnumerateArray())
                {
                    var data = ReadGlyph(g);
                    if (data == null) continue;
                    if (!set.byId.TryAdd(data.Id, data)) { Log.Warning($"Glyphs: '{data.Id}' comes twice; the first is kept"); continue; }
                    set.Glyphs.Add(data);
                }
            if (root.TryGetProperty("names", out var names) && names.ValueKind == JsonValueKind.Array)
                foreach (var n in names.EnumerateArray())
                {
                    var id = Str(n, "id");
                    var letters = new List<string>();
                    if (n.TryGetProperty("letters", out var ls) && ls.ValueKind == JsonValueKind.Array)
                        foreach (var l in ls.EnumerateArray())
                            if (l.ValueKind == JsonValueKind.String && set.byId.ContainsKey(l.GetString()!)) letters.Add(l.GetString()!);
                            else Log.Warning($"Glyphs: name '{id}' has a letter that is not in the set; it is left out");
                    if (string.IsNullOrEmpty(id) || letters.Count == 0) { Log.Warning("Glyphs: a name without an id or letters is left out"); continue; }
                    bool boy = n.TryGetProperty("boy", out var b) && b.ValueKind == JsonValueKind.True;
                    set.Names.Add(new NameData(id, Str(n, "kid") ?? "kid1", boy, letters));
                }
        }
        return set;
    }

    static string? Str(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    static GlyphData? ReadGlyph(JsonElement g)
    {
        var id = Str(g, "id");
        if (string.IsNullOrEmpty(id)) { Log.Warning("Glyphs: a glyph without an id is left out"); return null; }
        var strokes = new List<GlyphStroke>();
        if (g.TryGetProperty("strokes", out var ss) && ss.ValueKind == JsonValueKind.Array)
            foreach (var s in ss.EnumerateArray())
            {
                var stroke = ReadStroke(s);
                if (stroke == null) { Log.Warning($"Glyphs: '{id}' has a stroke that cannot be read; the glyph is left out"); return null; }
                strokes.Add(stroke);
            }
        if (strokes.Count == 0) { Log.Warning($"Glyphs: '{id}' has no strokes; it is left out"); return null; }
        var title = Str(g, "title") ?? id.Split('-')[0];
        return new GlyphData(id, title, Str(g, "set") ?? "", strokes);
    }

    /// <summary>A line, arc or dot as the glyph data writes it; null when it cannot be read.</summary>
    public static GlyphStroke? ReadStroke(JsonElement s)
    {
        switch (Str(s, "kind"))
        {
            case "line":
                return Vec(s, "from") is { } a && Vec(s, "to") is { } b && a != b ? GlyphStroke.Line(a, b) : null;
            case "arc":
                if (Vec(s, "center") is not { } c || Vec(s, "radius") is not { } r || r.X <= 0 || r.Y <= 0) return null;
                if (Num(s, "start") is not { } start || Num(s, "sweep") is not { } sweep || sweep == 0 || MathF.Abs(sweep) > 360) return null;
                return GlyphStroke.Arc(c, r, start, sweep);
            case "dot":
                return Vec(s, "at") is { } at ? GlyphStroke.Dot(at) : null;
            default:
                return null;
        }
    }

    static float? Num(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && float.IsFinite(v.GetSingle()) ? v.GetSingle() : null;

    static Vector2? Vec(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) return null;
        var x = v[0]; var y = v[1];
        if (x.ValueKind != JsonValueKind.Number || y.ValueKind != JsonValueKind.Number) return null;
        var p = new Vector2(x.GetSingle(), y.GetSingle());
        return float.IsFinite(p.X) && float.IsFinite(p.Y) ? p : null;
    }

    public GlyphData? Get(string id) => byId.GetValueOrDefault(id);

    /// <summary>The glyph drawn for a character: capitals, small letters and digits; null for anything else.</summary>
    public GlyphData? ForChar(char c)
    {
        if (char.IsAsciiLetterUpper(c)) return Get(c + "-" + Upper);
        if (char.IsAsciiLetterLower(c)) return Get(c + "-" + Lower);
        if (char.IsAsciiDigit(c)) return Get(c + "-" + Digit);
        if (c == '\'') return Apostrophe;
        return null;
    }

    /// <summary>The one mark a heading needs ("Parents' corner"): a short upright stroke at the top; nothing to trace.</summary>
    static readonly GlyphData Apostrophe = new("apostrophe", "'", "mark", new[] { GlyphStroke.Line(new Vector2(0, 2.05f), new Vector2(0, 1.55f)) });

    public List<GlyphData> InSet(string set) => Glyphs.Where(g => g.Set == set).ToList();
}
