using System.Text.Json;
using System.Text.Json.Nodes;
using Pebblewood.Engine;

namespace Pebblewood.Game.Data;

/// <summary>
/// A node of a JSON document read loosely, the way the game reads its remote configuration:
/// indexing an object by a missing key gives a placeholder instead of failing; reading a placeholder
/// as a bool gives false and writes that false into the document.
/// </summary>
public sealed class DocNode
{
    JsonNode? node;            // null: a JSON null, or a placeholder
    readonly DocNode? parent;  // set on placeholders only
    readonly string? key;

    DocNode(JsonNode? node) { this.node = node; }
    DocNode(DocNode parent, string key) { this.parent = parent; this.key = key; }

    /// <summary>A node that stands for a key its parent does not have.</summary>
    public bool IsPlaceholder => parent != null && node == null;
    public bool IsObject => node is JsonObject;

    /// <summary>Parses a document; false with the reason when the text is not one good JSON document (a key twice is not).</summary>
    public static bool TryParse(string? text, out DocNode doc, out string error)
    {
        doc = new DocNode(new JsonObject());
        if (!JsonText.TryParseNode(text, out var node, out error)) return false;
        doc = new DocNode(node);
        return true;
    }

    /// <summary>The document of a text, or an empty object when it is not JSON.</summary>
    public static DocNode Parse(string? text) => TryParse(text, out var doc, out _) ? doc : new DocNode(new JsonObject());

    public static DocNode EmptyObject() => new(new JsonObject());

    /// <summary>The member of an object; a placeholder when it is missing or this is not an object.</summary>
    public DocNode this[string name]
    {
        get
        {
            if (node is JsonObject o && o.TryGetPropertyValue(name, out var child)) return new DocNode(child);
            return new DocNode(this, name);
        }
        set
        {
            var o = Materialize();
            if (o == null) return; // not an object: nothing to set a member on
            o[name] = value.node?.DeepClone();
        }
    }

    /// <summary>The node's text: a string's characters, a number or bool as written; empty for null, objects, arrays and placeholders.</summary>
    public string Value => node switch
    {
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        JsonValue v when v.GetValueKind() is JsonValueKind.True or JsonValueKind.False or JsonValueKind.Number => v.ToJsonString(),
        _ => "",
    };

    /// <summary>
    /// "true" or "false" in any letter case as that bool; any other text is true when it is not empty.
    /// A placeholder is false, and false is stored under its key.
    /// </summary>
    public bool AsBool
    {
        get
        {
            if (IsPlaceholder)
            {
                parent![key!] = false;
                return false;
            }
            var text = Value;
            if (string.Equals(text, "true", StringComparison.OrdinalIgnoreCase)) return true;
            if (string.Equals(text, "false", StringComparison.OrdinalIgnoreCase)) return false;
            return text.Length > 0;
        }
    }

    public static implicit operator DocNode(bool value) => new(JsonValue.Create(value));
    public static implicit operator DocNode(string value) => new(JsonValue.Create(value));
    public static implicit operator DocNode(int value) => new(JsonValue.Create(value));

    /// <summary>The object behind this node, created along the chain of placeholders; null for a value.</summary>
    JsonObject? Materialize()
    {
        if (node is JsonObject o) return o;
        if (node != null || parent == null) return null;
        var holder = parent.Materialize();
        if (holder == null) return null;
        if (holder.TryGetPropertyValue(key!, out var existing)) return existing as JsonObject;
        var created = new JsonObject();
        holder[key!] = created;
        node = created;
        return created;
    }

    /// <summary>Compact JSON text of the node; "null" for a JSON null, empty for a placeholder.</summary>
    public override string ToString() => IsPlaceholder ? "" : node?.ToJsonString() ?? "null";
}
