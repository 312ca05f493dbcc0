using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Pebblewood.Engine;

namespace Pebblewood.Game.Framework;

/// <summary>
/// JSON text of plain data objects. Serialised members: public fields in declaration order,
/// base class first, then public properties that can be both read and written (so value
/// records such as colours keep their data). Missing members keep their defaults on reading;
/// unknown ones are ignored.
/// </summary>
public static class JsonTool
{
    public const string INDENT_STRING = "    ";

    static readonly JsonSerializerOptions options = MakeOptions();

    static JsonSerializerOptions MakeOptions()
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(OrderMembers);
        return new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = false,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            TypeInfoResolver = resolver,
            // quotes inside stored documents as \" rather than \u0022, letters as they are
            Encoder = JsonText.Encoder,
            // a key given twice is a bad document, not a choice between two values
            AllowDuplicateProperties = false,
            MaxDepth = JsonText.MaxDepth,
        };
    }

    static void OrderMembers(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        var keep = new List<(JsonPropertyInfo p, int group, int depth, int token)>();
        foreach (var p in info.Properties)
        {
            switch (p.AttributeProvider)
            {
                case FieldInfo f:
                    keep.Add((p, 0, Depth(f.DeclaringType), f.MetadataToken));
                    break;
                case PropertyInfo pi when pi.CanRead && pi.CanWrite && pi.GetIndexParameters().Length == 0:
                    keep.Add((p, 1, Depth(pi.DeclaringType), pi.MetadataToken));
                    break;
                case PropertyInfo pi when pi.GetCustomAttribute<JsonIncludeAttribute>() != null:
                    keep.Add((p, 1, Depth(pi.DeclaringType), pi.MetadataToken));
                    break;
            }
        }
        keep.Sort((a, b) => a.group != b.group ? a.group.CompareTo(b.group) : a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.token.CompareTo(b.token));
        info.Properties.Clear();
        foreach (var k in keep) info.Properties.Add(k.p);
    }

    static int Depth(Type? t) { int d = 0; for (var b = t?.BaseType; b != null; b = b.BaseType) d++; return d; }

    /// <summary>Builds the serializer's tables for these types now (any thread), so their first save or read does not.</summary>
    public static void Prepare(params Type[] types)
    {
        foreach (var t in types) options.GetTypeInfo(t);
    }

    /// <summary>Compact JSON of the object's data, then laid out by <see cref="FormatJson"/>. Null and a log line when it cannot be written.</summary>
    public static string? SerializeObject(object? obj)
    {
        try { return FormatJson(JsonSerializer.Serialize(obj, obj?.GetType() ?? typeof(object), options)); }
        catch (Exception e) { Log.Error($"JsonTool: cannot serialise {obj?.GetType().Name ?? "null"}: {e.Message}"); return null; }
    }

    /// <summary>Compact JSON without layout.</summary>
    public static string? SerializeCompact(object? obj)
    {
        try { return JsonSerializer.Serialize(obj, obj?.GetType() ?? typeof(object), options); }
        catch (Exception e) { Log.Error($"JsonTool: cannot serialise {obj?.GetType().Name ?? "null"}: {e.Message}"); return null; }
    }

    /// <summary>A T read from the text; default and a log line when the text is not a T.</summary>
    public static T? DeserializeObject<T>(string? st)
    {
        if (string.IsNullOrWhiteSpace(st)) { Log.Error($"JsonTool: empty text is not a {typeof(T).Name}"); return default; }
        // the serializer skips members it does not know without looking inside them: the whole text is checked first
        if (!JsonText.TryParseDocument(st, out var doc, out var error)) { Log.Error($"JsonTool: cannot read {typeof(T).Name}: {error}"); return default; }
        doc!.Dispose();
        try { return JsonSerializer.Deserialize<T>(st, options); }
        catch (Exception e) { Log.Error($"JsonTool: cannot read {typeof(T).Name}: {e.Message}"); return default; }
    }

    /// <summary>
    /// Lays JSON out one member a line. Outside string literals: a line break and one level deeper
    /// after "{" and "["; a line break and one level shallower before "}" and "]"; a line break
    /// after ","; a space after ":". A quote opens or closes a literal unless an odd number of
    /// backslashes precedes it. Everything else is copied as it stands.
    /// </summary>
    public static string FormatJson(string str)
    {
        if (string.IsNullOrEmpty(str)) return str ?? "";
        var nl = Environment.NewLine;
        var sb = new StringBuilder(str.Length * 2);
        int indent = 0;
        bool quoted = false;
        for (int i = 0; i < str.Length; i++)
        {
            char ch = str[i];
            switch (ch)
            {
                case '"':
                    sb.Append(ch);
                    int slashes = 0;
                    for (int j = i - 1; j >= 0 && str[j] == '\\'; j--) slashes++;
                    if (slashes % 2 == 0) quoted = !quoted;
                    break;
                case '{':
                case '[':
                    sb.Append(ch);
                    if (!quoted) { sb.Append(nl); Indent(sb, ++indent); }
                    break;
                case '}':
                case ']':
                    if (!quoted) { sb.Append(nl); Indent(sb, indent = Math.Max(0, indent - 1)); }
                    sb.Append(ch);
                    break;
                case ',':
                    sb.Append(ch);
                    if (!quoted) { sb.Append(nl); Indent(sb, indent); }
                    break;
                case ':':
                    sb.Append(ch);
                    if (!quoted) sb.Append(' ');
                    break;
                default:
                    sb.Append(ch);
                    break;
            }
        }
        return sb.ToString();
    }

    static void Indent(StringBuilder sb, int level) { for (int i = 0; i < level; i++) sb.Append(INDENT_STRING); }

    /// <summary>Writes "{path}.json" in the data folder: created when new, replaced when it exists.</summary>
    public static bool CreateJsonFile(string path, string jsonString)
    {
        var name = path + ".json";
        var data = Runtime.Current?.Data;
        if (data == null) { Log.Error("JsonTool: no data folder"); return false; }
        if (data.Exists(name)) return SaveJson(path, jsonString);
        return data.WriteTextAtomic(name, jsonString);
    }

    /// <summary>Replaces "{path}.json" in the data folder, never leaving half a file.</summary>
    public static bool SaveJson(string path, string jsonString)
    {
        var data = Runtime.Current?.Data;
        if (data == null) { Log.Error("JsonTool: no data folder"); return false; }
        return data.WriteTextAtomic(path + ".json", jsonString);
    }
}
