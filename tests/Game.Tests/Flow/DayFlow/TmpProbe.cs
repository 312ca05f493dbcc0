/*
 * Prints the nodes under the next button of the Handmade state, taps there, and prints 0.2 s later
 * whether the panel is fading and which state it is in.
 */
using System.Numerics;
using Pebblewood.Engine;
using Tavi;
namespace Pebblewood.Game.Tests.Flow.DayFlow;
public class TmpProbe
{
    [Fact]
    public void Probe()
    {
        using var r = new DayFlowRig(StateGame.Handmade);
        r.Until(() => r.NextIsIn, "next", 20);
        var at = Aim.At(r.Next);
        var list = new List<Node>();
        UiHits.AllAt(at, list, r.Rt);
        Console.WriteLine("PROBE at " + at + " hits: " + string.Join(", ", list.Select(n => n.Name + "/" + n.Parent?.Name)));
        r.Tap(at);
        r.Seconds(0.2f);
        Console.WriteLine("PROBE after: fading=" + r.Panel.IsFading + " state=" + r.Panel.stateGame);
    }
}
