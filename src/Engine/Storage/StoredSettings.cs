using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pebblewood.Engine;

/// <summary>
/// Stored key-value settings (int, float, string) in "settings.json" of the data folder.
/// Each change is written at once, atomically. A damaged file is set aside and the defaults apply.
/// </summary>
public sealed class StoredSettings
{
    public const string FileName = "settings.json";
    readonly DataFolder folder;
    readonly Dictionary<string, JsonValue> values = new(StringComparer.Ordinal);
    bool batching, dirty;

    public StoredSettings(DataFolder folder)
    {
        this.folder = folder;
        Load();
    }

    void Load()
    {
        var text = folder.ReadText(FileName);
        if (text == null) return;
        try
        {
            var doc = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("not an object");
            foreach (var (k, v) in doc)
                if (v is JsonValue jv) values[k] = jv.DeepClone().AsValue();
        }
        catch (Exception e)
        {
            var aside = FileName + ".bad-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            Log.Error($"Stored settings: '{FileName}' is damaged ({e.Message}); kept as '{aside}', defaults apply");
            folder.Move(FileName, aside);
            values.Clear();
        }
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int fallback = 0)
    {
        if (!values.TryGetValue(key, out var v)) return fallback;
        if (v.TryGetValue<int>(out var i)) return i;
        if (v.TryGetValue<double>(out var d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
        return fallback;
    }

    public float GetFloat(string key, float fallback = 0)
    {
        if (!values.TryGetValue(key, out var v)) return fallback;
        if (v.TryGetValue<double>(out var d)) return (float)d;
        return fallback;
    }

    public string GetString(string key, string fallback = "")
    {
        if (!values.TryGetValue(key, out var v)) return fallback;
        return v.TryGetValue<string>(out var s) ? s : fallback;
    }

    public void SetInt(string key, int value) { values[key] = JsonValue.Create(value); Changed(); }
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) { Log.Warning($"Stored settings: '{key}' = {value} is not a number; stored as 0"); value = 0; }
        values[key] = JsonValue.Create((double)value); Changed();
    }
    public void SetString(string key, string value) { values[key] = JsonValue.Create(value ?? ""); Changed(); }
    public void DeleteKey(string key) { if (values.Remove(key)) Changed(); }
    public void DeleteAll() { values.Clear(); Changed(); }

    /// <summary>Groups several changes into one write.</summary>
    public IDisposable Batch() { batching = true; return new BatchScope(this); }
    sealed class BatchScope(StoredSettings s) : IDisposable
    {
        public void Dispose() { s.batching = false; if (s.dirty) s.Save(); }
    }

    void Changed() { dirty = true; if (!batching) Save(); }

    public void Save()
    {
        var o = new JsonObject();
        foreach (var (k, v) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal)) o[k] = v.DeepClone();
        if (folder.WriteTextAtomic(FileName, o.ToJsonString(new JsonSerializerOptions { WriteIndented = true }))) dirty = false;
    }
}
