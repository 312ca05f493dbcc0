using Pebblewood.Engine;

namespace Tavi;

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
            var piece = mainData.Substring(start, end - start);
            Log.Info("Data piece " + pieces.Count + ": " + piece);
            pieces.Add(piece);
            start = end;
        }
        dataConfig = pieces.ToArray();
    }

    public string OutputData() => dataConfig.Length == 0 ? "" : string.Concat(dataConfig);

    /// <summary>Mends what a JSON reader leaves null (a field written as null).</summary>
    internal UserData Normalized()
    {
        dataConfig ??= Array.Empty<string>();
        if (Array.IndexOf(dataConfig, null) >= 0) dataConfig = dataConfig.Select(s => s ?? "").ToArray();
        listTracing2 ??= new();
        return this;
    }
}
