/*
 * Checks how ScriptFile.Parse turns JSON text into pointer steps sorted by time, or into a single
 * error message. One test follows a good script through to its steps, with targets given both as
 * node names and as points. The other feeds in bad scripts and expects null steps and a telling
 * fragment of the message.
 */
using System.Numerics;
using Pebblewood.App;

namespace Pebblewood.Desktop.Tests.App;

public class ScriptFileTests
{
    [Fact]
    public void Parses_taps_and_drags_in_time_order()
    {
        // The steps are out of time order on purpose, and the comma before the closing bracket
        // must be accepted.
        var (steps, error) = ScriptFile.Parse("""
            [ {"at": 3, "drag": "Gift0", "to": [400, -120], "over": 0.6},
              {"at": 1.5, "tap": "buttonNextStep"},
              {"at": 4, "tap": [100, 200]},
              {"at": 4, "drag": [0, 0], "to": "Locker2"}, ]
            """);
        Assert.Null(error);
        // Number is the step's place in the file, counted from 1 and kept through sorting. Times
        // 3, 1.5, 4 and 4 therefore give 2, 1, 3, 4, with equal times staying in file order.
        Assert.Equal(new[] { 2, 1, 3, 4 }, steps!.Select(s => s.Number));
        Assert.Equal(new ScriptStep(2, 1.5, ScriptAction.Tap, ScriptTarget.Node("buttonNextStep")), steps![0]);
        Assert.Equal(new ScriptStep(1, 3, ScriptAction.Drag, ScriptTarget.Node("Gift0"), ScriptTarget.At(400, -120), 0.6), steps[1]);
        Assert.Equal(new Vector2(100, 200), steps[2].Target.Point);
        Assert.Null(steps[2].Target.NodeName);
        // This drag has no "over", so the default length applies.
        Assert.Equal(ScriptFile.DefaultDragSeconds, steps[3].Over);
        Assert.Equal("Locker2", steps[3].To!.Value.NodeName);
    }

    /// <summary>
    /// One bad step refuses the whole script: in the "step 2:" row the first step is good, yet no
    /// steps come back.
    /// </summary>
    [Theory]
    [InlineData("{\"at\": 1, \"tap\": \"a\"}", "JSON array")]
    [InlineData("[1]", "step 1: each step is an object")]
    [InlineData("[{\"tap\": \"a\"}]", "\"at\" (seconds from start) is missing")]
    [InlineData("[{\"at\": -1, \"tap\": \"a\"}]", "0 or more")]
    [InlineData("[{\"at\": \"soon\", \"tap\": \"a\"}]", "\"at\" must be a number")]
    [InlineData("[{\"at\": 1}]", "either \"tap\" or \"drag\"")]
    [InlineData("[{\"at\": 1, \"tap\": \"a\", \"drag\": \"b\"}]", "either \"tap\" or \"drag\"")]
    [InlineData("[{\"at\": 1, \"tap\": \"\"}]", "names no node")]
    [InlineData("[{\"at\": 1, \"tap\": [1]}]", "a node name or a point")]
    [InlineData("[{\"at\": 1, \"tap\": [1, \"2\"]}]", "a node name or a point")]
    [InlineData("[{\"at\": 1, \"tap\": \"a\", \"to\": [1, 2]}]", "belong to a drag")]
    [InlineData("[{\"at\": 1, \"drag\": \"a\"}]", "needs \"to\"")]
    [InlineData("[{\"at\": 1, \"drag\": \"a\", \"to\": [1, 2], \"over\": 0}]", "\"over\" must be")]
    [InlineData("[{\"at\": 1, \"tpa\": \"a\"}]", "unknown key \"tpa\"")]
    [InlineData("[{\"at\": 1, \"tap\": \"a\"}, {\"at\": 2, \"tap\": 5}]", "step 2:")]
    [InlineData("[{\"at\": 1, \"tap\": \"a\"", "not valid JSON")]
    public void Refuses_bad_scripts_naming_the_step(string json, string message)
    {
        var (steps, error) = ScriptFile.Parse(json);
        Assert.Null(steps);
        Assert.Contains(message, error);
    }
}
