using Pebblewood.Engine;
using Pebblewood.Game.Activities;

namespace Pebblewood.Game.Data;

/// <summary>
/// The player's record: their own copy of the remote-configuration document, cut into pieces,
/// and the finished levels of the second tracing game. Public fields, in this order, are its JSON.
/// </summary>
[Serializable]
public sealed class UserData
{
    /// <summary>Longest piece of the document; not stored.</summary>
    public const int lengthPerString = 300;

    public string[] dataConfig = Array.Empty<string>();
    public List<int> listTracing2 = new();

    /// <summary>Replaces the document with the pieces of <paramref name="mainData"/>.</summary>
    public void InputData(string? mainData)
    {
        mainData ??= "";
        Log.Info("Data length: " + mainData.Length);
        var pieces = new List<string>((mainData.Length + lengthPerString - 1) / lengthPerString);
        int start = 0;
        while (start < mainData.Length)
        {
            int end = Math.Min(start + lengthPerString, mainData.Length);
            // a piece never ends between the two halves of a surrogate pair: a lone half
            // cannot be written as UTF-8 and would come back as a replacement character
            if (end < mainData.Length && char.IsHighSurrogate(mainData[end - 1]) && char.IsLowSurrogate(mainData[end])) end--;
            // the pieces are not logged: a large document would fill the log with itself
            pieces.Add(mainData.Substring(start, end - start));
            start = end;
        }
        dataConfig = pieces.ToArray();
    }

    public string OutputData() => dataConfig.Length == 0 ? "" : string.Concat(dataConfig);

    /// <summary>The levels of the second tracing game: its level list has this many buttons.</summary>
    public static int Tracing2LevelCount => RoadTracingTemplate.Pages * RoadTracingTemplate.PerPage;

    /// <summary>Whether a level index is one the second tracing game has.</summary>
    public static bool IsTracing2Level(int index) => index >= 0 && index < Tracing2LevelCount;

    /// <summary>
    /// The record's own checks on its JSON text, beyond parsing: both fields there with their types, every
    /// finished level one that exists, none twice. A record this game wrote always passes; one changed on
    /// disk (a key's name, a level's digit) mostly does not, and must not be read as an empty or wrong record.
    /// </summary>
    internal static bool CheckText(string json, out string error)
    {
        if (!JsonText.TryParseDocument(json, out var doc, out error)) { error = "its record is not valid JSON: " + error; return false; }
        using (doc)
        {
            var root = doc!.RootElement;
            if (root.ValueKind != System.Text.Json.JsonValueKind.Object) { error = "its record is not an object"; return false; }
            if (!root.TryGetProperty(nameof(dataConfig), out var config) || config.ValueKind != System.Text.Json.JsonValueKind.Array)
            { error = $"its record has no list '{nameof(dataConfig)}'"; return false; }
            foreach (var piece in config.EnumerateArray())
                if (piece.ValueKind != System.Text.Json.JsonValueKind.String) { error = $"'{nameof(dataConfig)}' holds a {piece.ValueKind}, not a text"; return false; }
            if (!root.TryGetProperty(nameof(listTracing2), out var levels) || levels.ValueKind != System.Text.Json.JsonValueKind.Array)
            { error = $"its record has no list '{nameof(listTracing2)}'"; return false; }
            var seen = new HashSet<int>();
            foreach (var level in levels.EnumerateArray())
            {
                if (level.ValueKind != System.Text.Json.JsonValueKind.Number || !level.TryGetInt32(out var index)) { error = $"'{nameof(listTracing2)}' holds {level.GetRawText()}, not a level"; return false; }
                if (!IsTracing2Level(index)) { error = $"'{nameof(listTracing2)}' holds level {index}, which does not exist"; return false; }
                if (!seen.Add(index)) { error = $"'{nameof(listTracing2)}' holds level {index} twice"; return false; }
            }
        }
        error = "";
        return true;
    }

    /// <summary>Mends what a JSON reader leaves null (a field written as null).</summary>
    internal UserData Normalized()
    {
        dataConfig ??= Array.Empty<string>();
        if (Array.IndexOf(dataConfig, null) >= 0) dataConfig = dataConfig.Select(s => s ?? "").ToArray();
        listTracing2 ??= new();
        return this;
    }
}
