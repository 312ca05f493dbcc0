using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pebblewood.Engine;

/// <summary>
/// Stored key-value settings (int, float, string) in "settings.json" of the data folder.
/// Each change is written at once, atomically; the file it replaces stays as "settings.json.bak".
/// A damaged file is set aside under a new name and the backup, else the defaults, apply.
/// </summary>
public sealed class StoredSettings
{
    public const string FileName = "settings.json";
    public const string BackupName = FileName + ".bak";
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
        bool hadMain = folder.Exists(FileName);
        if (hadMain)
        {
            if (TryRead(FileName)) return;
            SetAside(FileName);
        }
        if (folder.Exists(BackupName))
        {
            if (TryRead(BackupName))
            {
                Log.Warning($"Stored settings: going on from the backup '{BackupName}'");
                Save();
                return;
            }
            SetAside(BackupName);
        }
        if (hadMain) Log.Warning("Stored settings: no readable copy left; defaults apply");
    }

    /// <summary>Settings files are small; a larger one is not read at all.</summary>
    public const long MaxBytes = 16L * 1024 * 1024;

    bool TryRead(string name)
    {
        var text = folder.ReadText(name, MaxBytes);
        if (text == null) { Log.Error($"Stored settings: '{name}' cannot be read"); return false; }
        // a text editor may have put a byte order mark in front
        if (!JsonText.TryParseNode(text.TrimStart('\uFEFF'), out var node, out var error) || node is not JsonObject doc)
        {
            Log.Error($"Stored settings: '{name}' is damaged ({(error.Length > 0 ? error : "not an object")})");
            return false;
        }
        try
        {
            var read = new Dictionary<string, JsonValue>(StringComparer.Ordinal);
            foreach (var (k, v) in doc)
            {
                if (v is not JsonValue jv) continue;
                // the parser lets an escaped half of a surrogate pair through; reading or writing it throws
                if (jv.GetValueKind() == JsonValueKind.String) _ = jv.GetValue<string>();
                read[k] = jv.DeepClone().AsValue();
            }
            values.Clear();
            foreach (var (k, v) in read) values[k] = v;
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Stored settings: '{name}' is damaged ({e.Message})");
            return false;
        }
    }

    void SetAside(string name)
    {
        if (folder.SetAside(name) is { } aside) Log.Warning($"Stored settings: kept the damaged '{name}' as '{aside}'");
        else Log.Error($"Stored settings: could not set '{name}' aside; it will be overwritten at the next save");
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
        // a double past the float range would come back infinite
        if (v.TryGetValue<double>(out var d) && float.IsFinite((float)d)) return (float)d;
        return fallback;
    }

    public string GetString(string key, string fallback = "")
    {
        if (!values.TryGetValue(key, out var v)) return fallback;
        return v.TryGetValue<string>(out var s) ? s : fallback;
    }

    public void SetInt(string key, int value) { values[key] = AsRead(value); Changed(); }
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) { Log.Warning($"Stored settings: '{key}' = {value} is not a number; stored as 0"); value = 0; }
        values[key] = AsRead((double)value); Changed();
    }
    public void SetString(string key, string value) { values[key] = AsRead(value ?? ""); Changed(); }

    /// <summary>
    /// A value in the form a reload gives, so a getter answers the same before and after a restart
    /// (a value made from an int would not read as a float until it had been through the file).
    /// </summary>
    static JsonValue AsRead(int value) => AsRead(w => w.WriteNumberValue(value));
    static JsonValue AsRead(double value) => AsRead(w => w.WriteNumberValue(value));
    static JsonValue AsRead(string value) => AsRead(w => w.WriteStringValue(value));

    // written and read back by hand: the serializer's first use builds its reflection tables, tens of
    // milliseconds on the frame that stores the first setting
    static JsonValue AsRead(Action<Utf8JsonWriter> write)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(32);
        using (var w = new Utf8JsonWriter(buffer)) write(w);
        using var doc = JsonDocument.Parse(buffer.WrittenMemory);
        return JsonValue.Create(doc.RootElement.Clone())!;
    }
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
        if (folder.WriteTextAtomic(FileName, o.ToJsonString(JsonText.IndentedWriteOptions), BackupName)) dirty = false;
    }
}
