using System.Text.Json;
using Pebblewood.Engine;

namespace Pebblewood.Game.Activities;

/// <summary>A figure to cut out: its id (the art's file prefix) and its cut lines in cutting order (design units, centre 0 0, y up).</summary>
public sealed record PaperFigure(string Id, IReadOnlyList<GlyphStroke> Strokes);

/// <summary>
/// The paper figures of content/data/paper/figures.json (written by tools/art/paper_art.py): the figures, the
/// colours and the patterns they can be dressed in. A missing or broken file, or a broken entry, is logged and
/// left out; the picker shows what could be read.
/// </summary>
public sealed class PaperFigures
{
    public const string FileName = "figures.json";

    public List<PaperFigure> Figures { get; } = new();
    public List<string> Colours { get; } = new();
    public List<string> Patterns { get; } = new();

    static PaperFigures? shared;
    /// <summary>The game's figures, read once.</summary>
    public static PaperFigures Default => shared ??= Load(FindFile());

    public static string? FindFile()
    {
        var dir = ContentLocator.Find("data/paper", holding: FileName, from: [AppContext.BaseDirectory, Directory.GetCurrentDirectory()]);
        return dir == null ? null : System.IO.Path.Combine(dir, FileName);
    }

    public static PaperFigures Load(string? file)
    {
        if (file == null || !File.Exists(file))
        {
            Log.Error($"Paper: no {FileName} found (content/data/paper); the picker stays empty");
            return new PaperFigures();
        }
        try { return Parse(File.ReadAllText(file)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Paper: {file} could not be read: {e.Message}");
            return new PaperFigures();
        }
    }

    public static PaperFigures Parse(string json)
    {
        var set = new PaperFigures();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { Log.Error("Paper: not JSON: " + e.Message); return set; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { Log.Error("Paper: the document is not an object"); return set; }
            ReadNames(root, "colours", set.Colours);
            ReadNames(root, "patterns", set.Patterns);
            var ids = new HashSet<string>();
            if (root.TryGetProperty("figures", out var figures) && figures.ValueKind == JsonValueKind.Array)
                foreach (var f in figures.EnumerateArray())
                {
                    var figure = ReadFigure(f);
                    if (figure == null) continue;
                    if (!ids.Add(figure.Id)) { Log.Warning($"Paper: figure '{figure.Id}' comes twice; the first is kept"); continue; }
                    set.Figures.Add(figure);
                }
        }
        return set;
    }

    static void ReadNames(JsonElement root, string key, List<string> into)
    {
        if (!root.TryGetProperty(key, out var list) || list.ValueKind != JsonValueKind.Array) return;
        foreach (var v in list.EnumerateArray())
            if (v.ValueKind == JsonValueKind.String && IsName(v.GetString()!)) into.Add(v.GetString()!);
            else Log.Warning($"Paper: a {key} entry is not a plain name; it is left out");
    }

    /// <summary>Ids become art file names: letters, digits and '_' only, so no entry can point outside the art folder.</summary>
    static bool IsName(string s) => s.Length is > 0 and <= 40 && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    static PaperFigure? ReadFigure(JsonElement f)
    {
        var id = f.ValueKind == JsonValueKind.Object && f.TryGetProperty("id", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        if (id == null || !IsName(id)) { Log.Warning("Paper: a figure without a plain id is left out"); return null; }
        var strokes = new List<GlyphStroke>();
        if (f.TryGetProperty("strokes", out var ss) && ss.ValueKind == JsonValueKind.Array)
            foreach (var s in ss.EnumerateArray())
            {
                // a cut line is a line or an arc: a dot cuts nothing out of paper
                var stroke = GlyphSet.ReadStroke(s);
                if (stroke == null || stroke.Kind == GlyphStrokeKind.Dot)
                {
                    Log.Warning($"Paper: figure '{id}' has a cut line that cannot be read; the figure is left out");
                    return null;
                }
                strokes.Add(stroke);
            }
        if (strokes.Count == 0) { Log.Warning($"Paper: figure '{id}' has no cut lines; it is left out"); return null; }
        return new PaperFigure(id, strokes);
    }
}
