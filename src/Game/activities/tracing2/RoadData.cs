/*
 * Reads the road list from JSON into RoadLevel objects, checking points, steps and lengths on the
 * way. Levels goes through LoadDefault, Load and Parse on first use and keeps the result; Parse
 * gives each array element to ReadRoad, which returns a level, or null with the reason to log.
 * Good roads keep the file's order, and a road's place in the returned list becomes the level
 * index that picks its art and its button.
 */
using System.Numerics;
using System.Text.Json;
using Pebblewood.Engine;
using Color = Pebblewood.Engine.Color;

namespace Pebblewood.Game.Activities;

/// <summary>One anchor of a road: its point, its two handles and the finger's direction for the segment it starts.</summary>
public readonly record struct RoadAnchor(Vector2 P, Vector2 In, Vector2 Out, DirOption Dir);

/// <summary>One road level as its data gives it (design units, origin at the level's centre, y up).</summary>
public sealed class RoadLevel
{
    public string Name = "";
    public Color Fill = Color.Hex("#ffd23f");
    public Color Car = Color.Hex("#ff5a5f");
    public List<RoadAnchor> Anchors = new();
    /// <summary>Segment lengths; empty when the data has none (the road measures itself).</summary>
    public float[] Lengths = Array.Empty<float>();
    /// <summary>
    /// Goes to DragFollowPath.breakPoint; ReadRoad replaces this 30 with the file-wide count or the
    /// road's own.
    /// </summary>
    public int BreakPoint = 30;
}

/// <summary>
/// The road levels of content/data/roads/roads.json (written by tools/roads/make_roads.py). A missing file or a broken
/// road is logged and left out; the game goes on with what is good.
/// </summary>
public static class RoadData
{
    public const string Folder = "data/roads", FileName = "roads.json";

    /// <summary>
    /// Null until Levels is first read. A failed load leaves an empty list here, which is not null,
    /// so the file is not tried again during the run.
    /// </summary>
    static List<RoadLevel>? cached;

    /// <summary>The levels of the game's own file, read once.</summary>
    public static IReadOnlyList<RoadLevel> Levels => cached ??= LoadDefault();

    static List<RoadLevel> LoadDefault()
    {
        var dir = ContentLocator.Find(Folder, holding: FileName, from: [AppContext.BaseDirectory, Directory.GetCurrentDirectory()]);
        if (dir == null) { Log.Error($"Roads: no content/{Folder}/{FileName} found; the road game has no levels"); return new(); }
        return Load(Path.Combine(dir, FileName));
    }

    /// <summary>
    /// A missing or locked file gives an empty list; exceptions other than the two kinds caught
    /// here reach the caller.
    /// </summary>
    public static List<RoadLevel> Load(string path)
    {
        try { return Parse(File.ReadAllText(path), path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Roads: cannot read {path}: {e.Message}");
            return new();
        }
    }

    /// <summary>
    /// Works on text alone; the second argument only names the source in log lines.
    /// </summary>
    public static List<RoadLevel> Parse(string json, string where)
    {
        var result = new List<RoadLevel>();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { Log.Error($"Roads: {where} is not JSON: {e.Message}"); return result; }
        // The elements read below are views into the document, so ReadRoad copies what it needs
        // into the level before the document is disposed.
        using (doc)
        {
            var root = doc.RootElement;
            // Steps for roads that give none of their own: an absent, fractional, zero or negative
            // number falls back to 30. The kind is tested first because TryGetProperty throws on
            // anything but an object.
            int defaultSteps = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("breakPoint", out var bp) && bp.TryGetInt32(out var b) && b > 0 ? b : 30;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("roads", out var roads) || roads.ValueKind != JsonValueKind.Array)
            {
                Log.Error($"Roads: {where} has no list of roads");
                return result;
            }
            int i = 0;
            foreach (var r in roads.EnumerateArray())
            {
                var level = ReadRoad(r, defaultSteps, out var error);
                if (level == null) Log.Error($"Roads: road {i} of {where} left out: {error}");
                else result.Add(level);
                // Counts rejected roads too, so a log line names the road's place in the file,
                // from 0.
                i++;
            }
        }
        return result;
    }

    static RoadLevel? ReadRoad(JsonElement r, int defaultSteps, out string error)
    {
        error = "";
        if (r.ValueKind != JsonValueKind.Object) { error = "not an object"; return null; }
        var level = new RoadLevel { BreakPoint = defaultSteps };
        if (r.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String) level.Name = n.GetString() ?? "";
        if (r.TryGetProperty("fill", out var f) && f.ValueKind == JsonValueKind.String) level.Fill = Color.Hex(f.GetString()!);
        if (r.TryGetProperty("car", out var c) && c.ValueKind == JsonValueKind.String) level.Car = Color.Hex(c.GetString()!);
        if (r.TryGetProperty("breakPoint", out var s) && s.TryGetInt32(out var steps))
        {
            // A count outside 1 to 1000 drops the road instead of being clamped; 1001 is refused,
            // 1000 is kept.
            if (steps < 1 || steps > 1000) { error = $"{steps} steps"; return null; }
            level.BreakPoint = steps;
        }
        if (!r.TryGetProperty("anchors", out var anchors) || anchors.ValueKind != JsonValueKind.Array) { error = "no anchors"; return null; }
        foreach (var a in anchors.EnumerateArray())
        {
            // Handles are read in the same coordinates as the point; RoadLevelTemplate.BuildPath
            // subtracts the point to place them relative to their anchor.
            if (!Point(a, "p", out var p) || !Point(a, "in", out var hin) || !Point(a, "out", out var hout)) { error = "an anchor without a finite point and handles"; return null; }
            var dir = DirOption.None;
            // An absent or non-string direction stays None, while text that does not parse, case
            // included, costs the whole road.
            if (a.TryGetProperty("dir", out var d) && d.ValueKind == JsonValueKind.String && !Enum.TryParse(d.GetString(), ignoreCase: false, out dir))
            {
                error = $"unknown direction '{d.GetString()}'";
                return null;
            }
            level.Anchors.Add(new RoadAnchor(p, hin, hout, dir));
        }
        // Each neighbouring pair of anchors makes one segment, so a road needs two at least.
        if (level.Anchors.Count < 2) { error = "fewer than two anchors"; return null; }
        if (level.Anchors[0].Dir == DirOption.None) { error = "the first anchor has no direction"; return null; }
        if (r.TryGetProperty("lengths", out var ls) && ls.ValueKind == JsonValueKind.Array)
        {
            // NaN marks a number that did not convert; it fails the finite test below, so one such
            // entry discards the whole array.
            var lengths = ls.EnumerateArray().Select(x => x.TryGetSingle(out var v) ? v : float.NaN).ToArray();
            // Five anchors need exactly four lengths, each above zero. Otherwise Lengths stays
            // empty, and BuildPath sees the count differ and calls MeasureLengths; the road itself
            // is kept.
            if (lengths.Length == level.Anchors.Count - 1 && lengths.All(v => float.IsFinite(v) && v > 0)) level.Lengths = lengths;
            else Log.Warning($"Roads: road '{level.Name}' has lengths that do not fit its segments; measuring them");
        }
        return level;
    }

    static bool Point(JsonElement a, string key, out Vector2 p)
    {
        p = default;
        if (a.ValueKind != JsonValueKind.Object || !a.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) return false;
        // A JSON number can be too large for a float, such as 1e39, and read as infinity, hence
        // the finite test on both coordinates.
        if (!v[0].TryGetSingle(out var x) || !v[1].TryGetSingle(out var y) || !float.IsFinite(x) || !float.IsFinite(y)) return false;
        p = new Vector2(x, y);
        return true;
    }
}
