using System.Numerics;
using static Pebblewood.Engine.Tests.UI.UiKit;

namespace Pebblewood.Engine.Tests.UI;

public class SoftMaskAndShineTests
{
    static int IndexOf(RenderList list, string node)
    {
        for (int i = 0; i < list.Count; i++) if (list[i].Kind == DrawKind.Quad && list[i].Source?.Name == node) return i;
        return -1;
    }

    // a 4-column shape: solid, solid, a faint rim (alpha 64), empty; drawn 200 wide, so columns are 50 units
    public static TheoryData<bool, float, float> Columns => new()
    {
        { true, -75, 1 }, { true, 25, 64 / 255f }, { true, 75, 0 },
        { false, -75, 1 }, { false, 25, 0 }, { false, 75, 0 },
    };

    [Theory]
    [MemberData(nameof(Columns))]
    public void A_soft_mask_lets_its_content_through_with_the_shapes_own_alpha(bool soft, float x, float expected)
    {
        using var t = new TestRuntime();
        var shape = Pixels("rim", 4, 1, (px, _) => px switch { 0 or 1 => 255, 2 => 64, _ => 0 });
        var m = Box("Piece", Vector2.Zero, new(200, 200));
        m.GetComponent<Image>()!.Sprite = shape;
        m.AddComponent(new Mask { Soft = soft });
        Box("Picture", Vector2.Zero, new(200, 200), m);
        var list = t.Rt.BuildRenderList();
        int picture = IndexOf(list, "Picture");
        Assert.Equal(expected, RenderProbe.AlphaAt(list, picture, new(x, 0)), 3);
        Assert.Equal(expected > 0.01f ? "Picture" : null, RenderProbe.NodeAt(list, new(x, 0))?.Name);
        // the shape itself is not drawn (never the topmost above), and only its solid part takes taps
        Assert.Equal(x < 0 ? "Picture" : null, UiHits.At(new(x, 0))?.Name);
    }

    [Fact]
    public void The_shine_sweeps_left_to_right_only_over_the_picture_and_stops()
    {
        using var t = new TestRuntime();
        // a round picture: the corners of its square are clear
        var round = Pixels("round", 32, 32, (x, y) => (x - 15.5f) * (x - 15.5f) + (y - 15.5f) * (y - 15.5f) < 12 * 12 ? (byte)255 : (byte)0);
        var pic = Box("Picture", Vector2.Zero, new(400, 400));
        pic.GetComponent<Image>()!.Sprite = round;
        var shine = pic.AddComponent(new Shine { Duration = 1, Pause = 0.5f, Tilt = 0 });
        shine.Play();

        float BandAt(Vector2 p)
        {
            var list = t.Rt.BuildRenderList();
            int i = IndexOf(list, "ShineBand");
            return i < 0 ? 0 : RenderProbe.AlphaAt(list, i, p);
        }

        t.Host.Seconds(0.2f);
        float early = shine.Progress;
        Assert.True(BandAt(new(0, 0)) == 0, "the band starts at the left");
        t.Host.Seconds(0.3f);
        Assert.True(shine.Progress > early);
        Assert.True(BandAt(new(0, 0)) > 0.5f, "half way, the band is over the middle");
        Assert.Equal(0, BandAt(new(0, 199)));     // the top of the square, outside the round picture (radius 150)
        Assert.Equal(0, BandAt(new(0, -199)));
        Assert.Equal("ShineBand", RenderProbe.NodeAt(t.Rt.BuildRenderList(), new(0, 0))!.Name);
        Assert.Equal("Picture", UiHits.At(new(0, 0))!.Name); // the band takes no taps

        // it sweeps again after its pause, until stopped
        t.Host.Seconds(1.0f);
        Assert.True(shine.IsPlaying);
        t.Host.Seconds(0.5f);
        Assert.True(BandAt(new(0, 0)) > 0.5f);
        shine.Stop();
        Assert.Equal(-1, IndexOf(t.Rt.BuildRenderList(), "ShineBand"));
        t.Host.Seconds(2);
        Assert.Equal(-1, IndexOf(t.Rt.BuildRenderList(), "ShineBand"));
    }
}
