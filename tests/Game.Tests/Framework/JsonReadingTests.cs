/*
 * Feeds the same malformed texts to four JSON readers and expects each to refuse them without an
 * exception. Cases pairs each reader name with each bad text, and Read turns the name into a call
 * and the reader's own sign of refusal into a bool. One well-formed document is run through the
 * same readers, so a reader that refused everything would fail.
 */
using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Services;

namespace Pebblewood.Game.Tests.Framework;

/// <summary>Every JSON reader of the game meets the same bad documents: each is a bad document, and nothing throws.</summary>
public class JsonReadingTests
{
    /// <summary>
    /// The doubled backslashes leave the escape in the JSON text itself, so the reader is the one
    /// that meets the lone surrogate. The last entry nests 100 arrays inside an object, 101 levels
    /// deep.
    /// </summary>
    static readonly string[] Bad =
    {
        "{\"dataConfig\":[\"a\"],\"dataConfig\":[\"b\"]}",                  // a key twice
        "{\"o\":{\"a\":1,\"b\":2,\"a\":3},\"listTracing2\":[]}",             // a key twice, deeper down
        "{\"dataConfig\":[\"\\ud83c\"]}",                                    // half of a character
        "{\"\\udc00\":1}",                                                   // half of a character, in a key
        "{\"dataConfig\":" + new string('[', 100) + new string(']', 100) + "}",
    };

    static readonly string[] Readers = { "remote document", "record", "document check", "settings" };

    /// <summary>
    /// Four readers times five texts give 20 separate cases.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var d = new TheoryData<string, string>();
        foreach (var r in Readers) foreach (var b in Bad) d.Add(r, b);
        return d;
    }

    /// <summary>True when the reader took the text as a good document.</summary>
    static bool Read(string reader, string text)
    {
        switch (reader)
        {
            case "remote document": return DocNode.TryParse(text, out _, out _);
            case "record": return JsonTool.DeserializeObject<UserData>(text) != null;
            case "document check": return RemoteConfigClient.IsJsonObject(text, out _);
            // Any name not listed above lands here, so a new entry in Readers needs its own case
            // or it will test the settings again.
            default:
                var folder = DataFolder.CreateTemporary();
                try
                {
                    File.WriteAllText(Path.Combine(folder.Root, StoredSettings.FileName), text);
                    _ = new StoredSettings(folder);
                    // The constructor reports nothing to its caller; a refused file is recognised
                    // by the .bad- copy found beside it.
                    return Directory.GetFiles(folder.Root, StoredSettings.FileName + ".bad-*").Length == 0;
                }
                finally { Directory.Delete(folder.Root, true); }
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_document_is_refused_by_every_reader_without_throwing(string reader, string text)
    {
        using var logs = new LogCapture();
        // Starts as true so that only an actual refusal by the reader can turn it false.
        bool read = true;
        var e = Record.Exception(() => read = Read(reader, text));
        Assert.Null(e);
        Assert.False(read, $"the {reader} reader took {text[..Math.Min(60, text.Length)]}");
    }

    [Theory]
    [InlineData("remote document")]
    [InlineData("record")]
    [InlineData("document check")]
    [InlineData("settings")]
    public void A_good_document_is_read(string reader) => Assert.True(Read(reader, "{\"dataConfig\":[\"a\"],\"o\":{\"a\":1}}"));
}
