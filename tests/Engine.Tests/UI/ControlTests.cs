/*
 * Drives the button, slider and scroll view with pointer input and checks the nodes they move. A
 * test makes a TestRuntime, builds its nodes with Box, and posts pointer actions or queues a
 * script, which takes effect only when host frames or RunPointer run. Positions count from the
 * centre of a box, so a 400 wide one at zero spans -200 to 200.
 */
using System.Numerics;
using static Pebblewood.Engine.Tests.UI.UiKit;

namespace Pebblewood.Engine.Tests.UI;

public class ControlTests
{
    [Fact]
    public void A_button_grows_while_pressed_clicks_once_per_tap_and_ignores_taps_when_not_interactable()
    {
        using var t = new TestRuntime();
        var n = Box("Play", Vector2.Zero, new(200, 100));
        var b = n.AddComponent<Button>();
        b.PressScale = 1.2f;
        int clicks = 0;
        b.Clicked += () => clicks++;
        var input = t.Rt.Input;

        input.Post(PointerAction.Down, Vector2.Zero);
        // Ten frames give the press animation time to reach full size; the release below is back
        // at normal size after a single frame.
        t.Host.Frames(10);
        Assert.Equal(1.2f, n.Scale.X, 3);
        input.Post(PointerAction.Up, Vector2.Zero);
        t.Host.Frame();
        Assert.Equal(Vector2.One, n.Scale);
        Assert.Equal(1, clicks);

        b.Interactable = false;
        input.Script.Tap("Play");
        t.Host.RunPointer();
        Assert.Equal(1, clicks);
        Assert.Equal(Vector2.One, n.Scale);
    }

    [Fact]
    public void A_slider_takes_its_value_from_press_and_drag_and_moves_its_fill_and_handle()
    {
        using var t = new TestRuntime();
        var track = Box("Track", Vector2.Zero, new(400, 40));
        var fill = Box("Fill", Vector2.Zero, Vector2.Zero, track);
        var handle = Box("Handle", Vector2.Zero, new(40, 40), track);
        var s = track.AddComponent<Slider>();
        s.FillNode = fill; s.HandleNode = handle;
        // Starts at a value the slider cannot have, so an event that never came would show.
        float heard = -1;
        s.ValueChanged += v => heard = v;

        t.Rt.Input.Script.Press(new Vector2(100, 0));   // 3/4 along
        t.Host.RunPointer();
        Assert.Equal(0.75f, s.Value, 3);
        Assert.Equal(0.75f, heard, 3);
        Assert.Equal(300, fill.Width, 1);
        Assert.Equal(100, handle.WorldPosition.X, 1);

        // The target lies far beyond the track's left end at -200: the drag keeps hold of the
        // slider outside its box, and the value stops at 0.
        t.Rt.Input.Script.MoveTo(new Vector2(-500, 0), 0.2f).Release();
        t.Host.RunPointer();
        Assert.Equal(0f, s.Value);
        Assert.Equal(0, fill.Width, 1);

        s.Value = 2; // out of range is clamped
        Assert.Equal(1f, s.Value);
    }

    /// <summary>
    /// A 1200 wide strip in a 400 wide view, scrolling sideways only. With the pivot on the left
    /// edge, content.X is where that edge lies: -200 at the start, and 200 - 1200 = -1000 when the
    /// right edges meet, which leaves 800 units of travel.
    /// </summary>
    static (ScrollView view, Node content) Strip(bool elastic)
    {
        var view = Box("View", Vector2.Zero, new(400, 200));
        var content = Box("Content", Vector2.Zero, new(1200, 200), view);
        content.Pivot = new(0, 0.5f);
        content.Position = new(-200, 0); // left edges line up
        var sv = view.AddComponent<ScrollView>();
        sv.Vertical = false;
        sv.Elastic = elastic;
        return (sv, content);
    }

    [Fact]
    public void A_clamped_scroll_view_stops_at_its_edges()
    {
        using var t = new TestRuntime();
        var (sv, content) = Strip(elastic: false);
        Assert.NotNull(sv.Node.GetComponent<RectClip>());

        t.Rt.Input.Script.Drag(new Vector2(0, 0), new Vector2(300, 50), 0.2f);   // pull right past the left edge
        t.Host.RunPointer();
        Assert.Equal(-200, content.X, 2);
        // The drag also rose by 50, which must not count because Vertical is off.
        Assert.Equal(0, content.Y);

        t.Rt.Input.Script.Drag(new Vector2(150, 0), new Vector2(-1500, 0), 0.2f);
        t.Host.RunPointer(); t.Host.Seconds(1);
        Assert.Equal(-1000, content.X, 2);   // right edges line up
        Assert.Equal(1f, sv.NormalizedPosition.X, 3);

        // Half of the 800 units of travel from -200 gives -600.
        sv.NormalizedPosition = new(0.5f, 0);
        Assert.Equal(-600, content.X, 2);
    }

    [Fact]
    public void An_elastic_scroll_view_stretches_past_an_edge_and_springs_back_after_release()
    {
        using var t = new TestRuntime();
        var (sv, content) = Strip(elastic: true);
        var script = t.Rt.Input.Script;
        script.Press(new Vector2(0, 0)).MoveTo(new Vector2(300, 0), 0.2f);
        t.Host.RunPointer();
        // Following the finger all the way would put the content at -200 + 300 = 100. The range
        // asks for at least 1 unit of stretch and at least 1 unit of resistance.
        Assert.InRange(content.X, -199, -200 + 299); // followed the finger, but less than all the way
        script.Release();
        t.Host.RunPointer();
        t.Host.Seconds(1);
        Assert.Equal(-200, content.X, 1);
        Assert.Equal(Vector2.Zero, sv.Velocity);
    }

    [Fact]
    public void A_flick_glides_on_and_a_disabled_scroll_view_does_not_move()
    {
        using var t = new TestRuntime();
        var (sv, content) = Strip(elastic: true);
        t.Rt.Input.Script.Drag(new Vector2(100, 0), new Vector2(-100, 0), 0.1f);
        t.Host.RunPointer();
        // Read once the pointer is up, so that movement after this comes from the glide and not
        // from the drag.
        float released = content.X;
        t.Host.Seconds(0.5f);
        Assert.True(content.X < released - 10, $"glided from {released} to {content.X}");

        sv.Enabled = false;
        // Read after disabling and compared exactly, so leftover glide would fail the test just as
        // a working drag would.
        float before = content.X;
        t.Rt.Input.Script.Drag(new Vector2(100, 0), new Vector2(-100, 0), 0.1f);
        t.Host.RunPointer();
        Assert.Equal(before, content.X);
    }
}
