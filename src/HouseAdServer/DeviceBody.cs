using System.Globalization;
using System.Text.Json;

namespace Pebblewood.HouseAdServer;

/// <summary>
/// The posted device record, read strictly: one flat JSON object, every key once, every text valid UTF-16 (an
/// unpaired surrogate escape such as \ud800 is refused). What is refused gets a short reason, never an exception.
/// </summary>
public static class DeviceBody
{
    public static DeviceRecord? Read(ReadOnlySpan<byte> body, out string why)
    {
        var fields = new Dictionary<string, string?>(StringComparer.Ordinal);
        try
        {
            var r = new Utf8JsonReader(body, new JsonReaderOptions { MaxDepth = 16 });
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) { why = "the body is not one JSON object"; return null; }
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                var name = r.GetString()!;
                if (!fields.TryAdd(name, null)) { why = $"the key {Shown(name)} is given twice"; return null; }
                r.Read();
                if (r.TokenType == JsonTokenType.String) fields[name] = r.GetString();
                else r.Skip();
            }
            // anything after the object is refused too
            if (r.Read()) { why = "the body is not one JSON object"; return null; }
        }
        catch (JsonException) { why = "the body is not one JSON object"; return null; }
        catch (InvalidOperationException) { why = "the body has a text that is not valid UTF-16 (an unpaired surrogate escape)"; return null; }

        string? Text(string key) => fields.TryGetValue(key, out var v) ? v : null;
        var id = Text("device_id");
        if (string.IsNullOrWhiteSpace(id) || id.Length > 100) { why = "device_id is missing"; return null; }
        if (!int.TryParse(Text("game_store_id"), NumberStyles.None, CultureInfo.InvariantCulture, out var game)) { why = "game_store_id is not a number"; return null; }
        why = "";
        static string Cut(string? s) => s == null ? "" : s.Length > 200 ? s[..200] : s;
        return new DeviceRecord(id, game, Cut(Text("country_code")), Cut(Text("region_code")), Cut(Text("device_type")),
            Cut(Text("os_system")), Cut(Text("screen_resolution")), Cut(Text("fb_token")));
    }

    /// <summary>A key from outside as the reason may show it: short, and only plain characters.</summary>
    static string Shown(string key) =>
        key.Length <= 40 && key.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-') ? $"\"{key}\"" : "(a key)";
}
