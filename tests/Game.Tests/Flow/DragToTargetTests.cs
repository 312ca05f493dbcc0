/*
 * Drives one draggable item and one target through scripted pointer input and counts what the item
 * reports. The rig puts them 800 apart on a canvas-sized root, and DropAt lets the item go at a
 * chosen distance from the target. The tests then let the flight finish before they look at
 * counts, sound, log and position.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Presentation;

namespace Pebblewood.Game.Tests.Flow;

/// <summary>The shared drag-to-target piece: the threshold, the miss, and no double count during the flight.</summary>
public class DragToTargetTests
{
    sealed class Rig : IDisposable
    {
        public readonly GameTestRuntime T = new();
        public readonly SoundLog Sounds = new();
        public readonly DragToTarget Item;
        public readonly Node Target;
        public int Taken, Missed;

        public Rig(float threshold = 150)
        {
            // The root sits at the origin, so the local positions of item and target are also
            // their world positions.
            var root = new Node("Root") { Size = Runtime.CanvasSize };
            Target = new Node("Target", root) { Position = new Vector2(400, 0), Size = new Vector2(100, 100) };
            var item = new Node("Item", root) { Position = new Vector2(-400, 0), Size = new Vector2(120, 120) };
            item.AddComponent(new Image { Color = Color.White });
            Item = item.AddComponent(new DragToTarget { target = Target, threshold = threshold });
            Item.onTaken = _ => Taken++;
            Item.onMissed = _ => Missed++;
            // One frame runs before any input, so the new components are in play when the first
            // drag begins.
            T.Host.Frame();
        }

        /// <summary>Drags the item so that it is let go <paramref name="off"/> to the right of the target.</summary>
        public void DropAt(float off)
        {
            // The offset is along x only, so it equals the distance between the drop point and the
            // target.
            T.Rt.Input.Script.Drag("Item", Target.WorldPosition + new Vector2(off, 0), 0.2f);
            Assert.True(T.Host.RunPointer());
        }

        public void Dispose() { Sounds.Dispose(); T.Dispose(); }
    }

    /// <summary>
    /// The threshold itself still counts as a hit: 150 is taken, 150.1 is not.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(149.9f, true)]
    [InlineData(150f, true)]
    [InlineData(150.1f, false)]
    [InlineData(400f, false)]
    public void A_drop_within_the_threshold_is_taken_and_any_other_flies_home_with_the_wrong_sound(float off, bool taken)
    {
        using var r = new Rig();
        r.DropAt(off);
        // Half a second lets the flight end, onto the target or back home, before the position is
        // checked.
        r.T.Host.Seconds(0.5f);
        Assert.Equal(taken ? 1 : 0, r.Taken);
        Assert.Equal(taken ? 0 : 1, r.Missed);
        Assert.Equal(taken ? 0 : 1, r.Sounds.Count(SFXType.Incorrect));
        // Single demands exactly one distance line for one drop. The number is read with a point
        // as decimal mark, whatever the machine's culture.
        var logged = r.T.Lines(LogLevel.Info).Single(l => l.StartsWith("Distance ", StringComparison.Ordinal));
        Assert.Equal(off, float.Parse(logged["Distance ".Length..], System.Globalization.CultureInfo.InvariantCulture), 2);
        var want = taken ? r.Target.WorldPosition : new Vector2(-400, 0);
        Assert.True(Vector2.Distance(want, r.Item.Node.WorldPosition) < 0.5f, $"the item is at {r.Item.Node.WorldPosition}");
        // A missed item can be tried again at once, while a taken one stays locked.
        Assert.Equal(!taken, r.Item.CanDrag);
    }

    [Fact]
    public void A_taken_item_grabbed_again_during_its_flight_counts_once_until_it_is_offered_again()
    {
        using var r = new Rig();
        r.DropAt(10);
        // still flying onto the target: the child grabs it again and drops it there once more
        r.T.Rt.Input.Script.Drag("Item", r.Target.WorldPosition, 0.05f);
        Assert.True(r.T.Host.RunPointer());
        r.T.Host.Seconds(0.5f);
        Assert.Equal(1, r.Taken);
        // With the item taken there is nothing left to drag, so the next move is to wait.
        Assert.Equal(ChildMove.Kind.Wait, r.Item.NextMove().What);

        // The item still lies on the target, so it is put back home before it is offered again.
        r.Item.Node.Position = r.Item.Home;
        r.Item.Offer();
        var m = r.Item.NextMove();
        Assert.Equal(ChildMove.Kind.Drag, m.What);
        r.DropAt(0);
        r.T.Host.Seconds(0.5f);
        // The count runs on from the first drop: one for that flight, one after the new offer.
        Assert.Equal(2, r.Taken);
    }
}
