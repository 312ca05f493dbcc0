/*
 * Checks JsonTool: the text layout of FormatJson, serialising and reading back objects, and
 * writing JSON files into the data folder. Layout expands a short notation into the expected text,
 * while Record and its base class supply a mix of field types. A GameTestRuntime made for each
 * test provides the data folder and the log in which failures must appear.
 */
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Tests.Framework;

public class JsonToolTests : IDisposable
{
    readonly GameTestRuntime t = new();
    public void Dispose() => t.Dispose();

    // expected layouts are written with '|' for line breaks and '_' for one indent level
    static string Layout(string s) => s.Replace("|", Environment.NewLine).Replace("_", JsonTool.INDENT_STRING);

    /// <summary>
    /// The cases with backslashes before a quote matter most: in "c:\\" the two form one escaped
    /// backslash, so the quote after them does close the string and the next comma must break the
    /// line. Empty brackets still open an indented line, as in {|_|}.
    /// </summary>
    [Theory]
    [InlineData("""{"a":1,"b":[1,2]}""", """{|_"a": 1,|_"b": [|__1,|__2|_]|}""")]
    [InlineData("""{"a":"x,y"}""", """{|_"a": "x,y"|}""")]
    [InlineData("""{"t":"10:30"}""", """{|_"t": "10:30"|}""")]
    [InlineData("""{"a":"{[]}","b":0}""", """{|_"a": "{[]}",|_"b": 0|}""")]
    [InlineData("""{"a":"say \"hi, {you}\"","b":1}""", """{|_"a": "say \"hi, {you}\"",|_"b": 1|}""")]
    [InlineData("""{"a":"c:\\","b":1}""", """{|_"a": "c:\\",|_"b": 1|}""")]
    [InlineData("""{"a":"\\\"x,y\\\""}""", """{|_"a": "\\\"x,y\\\""|}""")]
    [InlineData("{}", "{|_|}")]
    [InlineData("[]", "[|_|]")]
    [InlineData("""{"a":{"b":[]},"c":{}}""", """{|_"a": {|__"b": [|___|__]|_},|_"c": {|__|_}|}""")]
    [InlineData("""[{"k":true},null]""", """[|_{|__"k": true|_},|_null|]""")]
    [InlineData("", "")]
    public void FormatJson_breaks_only_outside_string_literals(string input, string expected)
        => Assert.Equal(Layout(expected), JsonTool.FormatJson(input));

    [Fact]
    public void FormatJson_on_unbalanced_text_does_not_indent_below_zero()
        => Assert.Equal(Layout("|}|]"), JsonTool.FormatJson("}]"));

    public class Base { public int first = 1; public string name = "base"; }
    /// <summary>
    /// Defaults differ from the plain zero values, so a field that was reset instead of kept is
    /// noticed. The NaN tests a number that JSON has no literal for.
    /// </summary>
    public class Record : Base
    {
        public int zeta = 3;
        public List<int> alpha = new() { 1, 2 };
        public Pebblewood.Engine.Color tint = new(1, 0.5f, 0, 1);
        public int Computed => zeta * 2; // read-only: not data
        public Kind kind = Kind.B;
        public float ratio = float.NaN;
    }
    public enum Kind { A, B }

    [Fact]
    public void SerializeObject_keeps_declaration_order_base_class_first_and_round_trips()
    {
        var text = JsonTool.SerializeObject(new Record { zeta = 9 })!;
        var compact = JsonTool.SerializeCompact(new Record { zeta = 9 })!;
        // Inherited fields come first, the enum is written as its number, NaN becomes a string,
        // and Computed (18 here) is absent.
        Assert.Equal("""{"first":1,"name":"base","zeta":9,"alpha":[1,2],"tint":{"R":1,"G":0.5,"B":0,"A":1},"kind":1,"ratio":"NaN"}""", compact);
        // The readable form is the compact one passed through FormatJson, so the two must agree in
        // content.
        Assert.Equal(JsonTool.FormatJson(compact), text);

        var back = JsonTool.DeserializeObject<Record>(text)!;
        Assert.Equal(9, back.zeta);
        Assert.Equal([1, 2], back.alpha);
        Assert.Equal(new Pebblewood.Engine.Color(1, 0.5f, 0, 1), back.tint);
        Assert.Equal(Kind.B, back.kind);
    }

    [Fact]
    public void Missing_members_keep_their_defaults_and_unknown_ones_are_ignored()
    {
        var r = JsonTool.DeserializeObject<Record>("""{"zeta":4,"unknown":{"x":[1]}}""")!;
        Assert.Equal(4, r.zeta);
        // The field initialiser ran and nothing in the text replaced its value.
        Assert.Equal("base", r.name);
        Assert.Empty(t.Logs.Entries);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("""{"zeta":"text"}""")]
    [InlineData("""{"zeta":1""")]
    public void Text_that_is_not_the_type_gives_the_default_and_an_error_line(string text)
    {
        // Empty text, non-JSON, a wrong member type and a cut-off object all end the same way:
        // null and exactly one error.
        Assert.Null(JsonTool.DeserializeObject<Record>(text));
        Assert.Single(t.Logs.Errors);
    }

    [Fact]
    public void CreateJsonFile_and_SaveJson_write_and_replace_the_file_in_the_data_folder()
    {
        Assert.True(JsonTool.CreateJsonFile("/Data/level", "{\"a\":1}"));
        // The leading slash is dropped and .json is added, so the file lands inside the data
        // folder. The text is stored as given, without reformatting.
        Assert.Equal("{\"a\":1}", t.Rt.Data.ReadText("Data/level.json"));
        Assert.True(JsonTool.CreateJsonFile("/Data/level", "{\"a\":2}"));
        Assert.Equal("{\"a\":2}", t.Rt.Data.ReadText("Data/level.json"));
        Assert.False(JsonTool.SaveJson("../outside", "{}"));
        Assert.Contains(t.Logs.Errors, e => e.Message.Contains("refused"));
    }
}
