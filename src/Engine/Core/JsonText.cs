using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pebblewood.Engine;

/// <summary>
/// The one set of rules for reading and writing JSON text. A document with a key twice is a bad
/// document (readers disagree on which value wins, and the node reader would throw later, on first use),
/// and so is a string holding half of a character; nesting deeper than 64 is refused; reading never throws. Text is written with quotes as \" and
/// non-ASCII letters as they are, not as \u escapes.
/// </summary>
public static class JsonText
{
    public const int MaxDepth = 64;

    public static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = MaxDepth, AllowDuplicateProperties = false };

    /// <summary>For files only people and this game read: nothing is escaped for a web page.</summary>
    public static readonly JavaScriptEncoder Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    public static readonly JsonSerializerOptions WriteOptions = new() { Encoder = Encoder };
    public static readonly JsonSerializerOptions IndentedWriteOptions = new() { Encoder = Encoder, WriteIndented = true };

    /// <summary>The document's tree (null for the JSON null); false with the reason when the text is not one good document.</summary>
    public static bool TryParseNode(string? text, out JsonNode? node, out string error, JsonDocumentOptions? options = null)
    {
        node = null;
        if (string.IsNullOrWhiteSpace(text)) { error = "the text is empty"; return false; }
        try
        {
            node = JsonNode.Parse(text, documentOptions: options ?? DocumentOptions);
            // every key and string is read once here, so no later use of the tree meets a bad one
            Touch(node);
            error = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or FormatException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>The parsed document, to be disposed; false with the reason when the text is not one good document.</summary>
    public static bool TryParseDocument(string? text, out JsonDocument? doc, out string error, JsonDocumentOptions? options = null)
    {
        doc = null;
        if (string.IsNullOrWhiteSpace(text)) { error = "the text is empty"; return false; }
        try
        {
            doc = JsonDocument.Parse(text, options ?? DocumentOptions);
            Touch(doc.RootElement);
            error = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or FormatException)
        {
            doc?.Dispose();
            doc = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>Reads every key and string: an escaped half of a character parses, and throws only when read.</summary>
    static void Touch(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, v) in o) Touch(v);
                break;
            case JsonArray a:
                foreach (var v in a) Touch(v);
                break;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                _ = v.GetValue<string>();
                break;
        }
    }

    static void Touch(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject()) { _ = p.Name; Touch(p.Value); }
                break;
            case JsonValueKind.Array:
                foreach (var v in e.EnumerateArray()) Touch(v);
                break;
            case JsonValueKind.String:
                _ = e.GetString();
                break;
        }
    }
}
