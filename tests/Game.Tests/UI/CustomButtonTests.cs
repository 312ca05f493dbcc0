/*
 * Checks how a CustomButton scales, colours itself and raises clicks, using one button per test
 * from Make, pressed by its node name through the scripted pointer while the host's clock is moved
 * on by hand.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Ui;

namespace Pebblewood.Game.Tests.UI;

public class CustomButtonTests
{
    static (GameTestRuntime t, CustomButton b) Make(bool loop)
    {
        var t = new GameTestRuntime();
        // The rest scale is 0.8 rather than 1, so a button that settled at 1 instead of its own
        // scale would be caught.
        var n = new Node("Custom") { Size = new(200, 200), Scale = new(0.8f, 0.8f) };
        n.AddComponent<Image>();
        var b = new CustomButton { scaleLoop = loop, playSound = false };
        n.AddComponent(b);
        t.Host.Frame();
        return (t, b);
    }

    [Fact]
    public void A_tap_raises_the_shared_and_own_clicks_and_grows_then_settles_back()
    {
        var (t, b) = Make(false);
        using var _ = t;
        int own = 0, shared = 0;
        // OnClickBtn is static and test classes run side by side, so clicks of other buttons can
        // arrive here; only this button's are counted.
        void Shared(CustomButton c) { if (c == b) shared++; }
        CustomButton.OnClickBtn += Shared;
        b.OnClick.AddListener(() => own++);
        t.Rt.Input.Script.Press("Custom");
        Assert.True(t.Host.RunPointer());
        t.Host.Seconds(0.3f);
        // While held, the button grows to 1.2 times its rest scale: 0.8 * 1.2 = 0.96.
        Assert.Equal(0.96f, b.Node.Scale.X, 2);
        t.Rt.Input.Script.Release();
        Assert.True(t.Host.RunPointer());
        t.Host.Seconds(0.2f);
        CustomButton.OnClickBtn -= Shared;
        Assert.Equal((1, 1), (own, shared));
        Assert.Equal(new Vector2(0.8f, 0.8f), b.Node.Scale);
    }

    [Fact]
    public void Turning_the_breathing_off_restores_the_rest_scale_and_a_disabled_button_is_grey_and_untappable()
    {
        var (t, b) = Make(true);
        using var _ = t;
        t.Host.Seconds(0.1f);
        Assert.NotEqual(0.8f, b.Node.Scale.X);
        b.ScaleLoop = false;
        t.Host.Seconds(0.3f);
        Assert.Equal(new Vector2(0.8f, 0.8f), b.Node.Scale);

        int own = 0;
        b.OnClick.AddListener(() => own++);
        b.Interactable = false;
        Assert.Equal(b.disableColor, b.image!.Color);
        t.Rt.Input.Script.Tap("Custom");
        t.Host.RunPointer();
        Assert.Equal(0, own);
        b.Interactable = true;
        Assert.Equal(Color.White, b.image.Color);
    }
}
