using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Tests.Flow.DayFlow;

/// <summary>
/// The panel's hidden area that brings the next button back lies above every room: it must lie where no room has
/// anything to tap, in any step of the room.
/// </summary>
[Pebblewood.Tests.Shared.LongRun]
public class BringBackAreaTests
{
    static bool HandledWithin(Node n, Node session)
    {
        for (var x = n; x != null; x = x.Parent)
        {
            // balloons float over the whole room for a moment: no spot is free of them
            if (x.GetComponent<Balloon>() != null) return false;
            if (x.Components.Any(c => c.IsActiveAndEnabled && c is IPointerDown or IPointerUp or IPointerClick or IBeginDrag or IDrag or IEndDrag)) return true;
            if (x == session) break;
        }
        return false;
    }

    static bool WholeScreen(Node n)
    {
        var b = n.WorldBounds;
        var canvas = Runtime.CanvasSize;
        return b.Width * b.Height > 0.5f * canvas.X * canvas.Y;
    }

    static IEnumerable<Vector2> Grid(RectF r, int n)
    {
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
                yield return new Vector2(r.X + r.Width * (i + 0.5f) / n, r.Y + r.Height * (j + 0.5f) / n);
    }

    /// <summary>Every state that has the area: all but the first of the day and the lobby, where next never comes.</summary>
    public static TheoryData<StateGame> States => new(SessionCatalog.Day.Where(s =>
        s != SessionCatalog.FirstOfDay && SessionCatalog.RowOf(s).Buttons != StepButtons.LobbyArrows));

    [Theory, MemberData(nameof(States))]
    public void The_area_that_brings_next_back_overlaps_nothing_a_room_has_to_tap(StateGame state)
    {
        using var r = new DayFlowRig(state);
        var area = r.Panel._showButton!.Node;
        var areaRect = RectF.FromCenter(DayFlowScene.BringBackAt, DayFlowScene.BringBackSize);
        Assert.Equal(areaRect, area.WorldBounds);
        // it draws nothing: no ring where a room's things are
        var image = area.GetComponent<Image>()!;
        Assert.True(image.Sprite == null && image.Color.A == 0);
        var hits = new SortedSet<string>();
        var under = new List<Node>();
        void Check()
        {
            var s = r.Panel.CurrentSession;
            if (s == null || s.IsDying) return;
            foreach (var p in Grid(areaRect, 9))
            {
                under.Clear();
                UiHits.AllAt(p, under, r.Rt);
                foreach (var n in under)
                    if (n.IsChildOf(s) && HandledWithin(n, s) && !WholeScreen(n)) hits.Add($"{n.Name} at ({n.WorldBounds.Center.X:0}, {n.WorldBounds.Center.Y:0})");
            }
        }
        // the room played as a child plays it, looked at after every move and while it waits
        float spent = 0;
        while (spent < 150 && r.Panel.stateGame == state && !r.Panel.isChange)
        {
            Check();
            var m = SessionEndings.Of(r.Panel.CurrentSession)?.NextMove(state, Outcome.Win) ?? ChildMove.Wait;
            if (m.What == ChildMove.Kind.Wait || m.Target is not { IsDying: false } target)
            {
                r.Seconds(0.25f);
                spent += 0.25f;
                continue;
            }
            var path = m.Path(Aim.At(target));
            if (m.What == ChildMove.Kind.Tap) r.Rt.Input.Script.Tap(path[0]);
            else r.Rt.Input.Script.DragPath(path, MathF.Max(m.Seconds, 2 * HeadlessHost.Step));
            Assert.True(r.Host.RunPointer());
            r.Host.Frame();
            spent += m.Seconds + 0.05f;
        }
        Assert.True(hits.Count == 0, state + ": under the area lie " + string.Join("; ", hits));
    }
}
