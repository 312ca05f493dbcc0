/*
 * Plays tracing items in a ClassroomRig and records the positions it touches, writing one JSON
 * file per label. Each case opens the tracing session, picks a set, taps an item, then drags a
 * scripted pointer along the path of each stroke. The same points go into the JSON, nested as
 * letters, strokes and points, beside the positions of the three buttons tapped on the way.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Pebblewood.Game.Tests.Activities.Tracing;
using Tavi;
using Pebblewood.Engine;

namespace Pebblewood.Game.Tests.Sessions.Classroom;

public class ScriptMaker
{
    [Theory]
    [InlineData(0, 0, "A")]
    [InlineData(2, 7, "7")]
    [InlineData(3, 1, "Leo")]
    [InlineData(3, 2, "Amara")]
    public void Make(int set, int index, string label)
    {
        using var rig = new ClassroomRig(StateGame.PlayTracing);
        var c = rig.Session.sessionTracing!.GetComponent<SessionTracing>()!;
        rig.Tap("buttonPlaySession");
        rig.Host.Seconds(2);
        rig.Tap("typeTracing" + set);
        rig.Host.Seconds(1);
        var sb = new StringBuilder();
        var entry = c.buttonPlaySession!.Node.WorldPosition;
        var setAt = c.typeTracingLevel[set].WorldPosition;
        var item = c.containerTracing!.content!.GetChild(index).WorldPosition;
        sb.Append($"{{\"entry\": {P(entry)}, \"set\": {P(setAt)}, \"item\": {P(item)}, \"letters\": [");
        rig.Tap(item);
        // A compound shape holds several letters; without one, the single current shape is wrapped
        // in a list so both cases share the loop.
        var shapes = TracingManager.compoundShape?.shapes ?? new List<Shape> { c.tracingManager!.shape! };
        bool firstLetter = true;
        foreach (var letter in shapes.ToList())
        {
            rig.Host.Seconds(1.6f);
            if (!firstLetter) sb.Append(','); firstLetter = false;
            sb.Append('[');
            bool firstStroke = true;
            foreach (var p in letter.paths)
            {
                var pts = TracingRig.Along(p);
                if (!firstStroke) sb.Append(','); firstStroke = false;
                sb.Append('[').Append(string.Join(",", pts.Select(P))).Append(']');
                var s = rig.Rt.Input.Script.Press(pts[0]);
                foreach (var q in pts.Skip(1)) s.MoveTo(q, 1 / 60f);
                s.Release();
                rig.Host.RunPointer();
            }
            sb.Append(']');
        }
        sb.Append("]}");
        File.WriteAllText($"/tmp/tracing/points_{label}.json", sb.ToString());
    }

    /// <summary>
    /// Invariant culture keeps the decimal point a point, since a comma would break the JSON;
    /// (1.26, -3) gives [1.3, -3].
    /// </summary>
    static string P(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"[{v.X:0.#}, {v.Y:0.#}]");
}
