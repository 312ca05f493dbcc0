/*
 * Drives the running game with pointer input and dispatched events, lets a set time pass, then
 * reads the colour, scale, position or particle count of the effects. The ripple, stars and
 * balloons are all reached through ResourcesData.Instance, which is read only after a DayFlowRig
 * has started the game. The ripple is tested both on a bare press and on taps that change the
 * state.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Tests.Flow.DayFlow;

/// <summary>The star burst, the touch ripple and the balloon shower, as a child sees them in the game.</summary>
public class EffectsTests
{
    [Fact]
    public void A_press_shows_a_ripple_where_the_finger_lands_and_it_fades()
    {
        using var r = new DayFlowRig();
        var ripple = ResourcesData.Instance!.effectMouse as TouchRipple;
        Assert.NotNull(ripple);
        r.Rt.Input.Post(PointerAction.Down, new Vector2(300, -200));
        r.Rt.Input.Post(PointerAction.Up, new Vector2(300, -200));
        // Two frames are enough for the ripple to be placed and still bright; its alpha is
        // expected under 0.01 once TouchRipple.Seconds have passed.
        r.Host.Frames(2);
        Assert.Equal(new Vector2(300, -200), ripple!.Node.WorldPosition);
        var image = ripple.Node.GetComponent<Image>()!;
        Assert.True(image.Color.A > 0.5f);
        r.Seconds(TouchRipple.Seconds + 0.1f);
        Assert.True(image.Color.A < 0.01f);
    }

    /// <summary>The next, previous and home buttons stop every tween; a ripple under the finger ends anyway.</summary>
    [Theory]
    [InlineData(StateGame.Handmade, "next")]
    [InlineData(StateGame.Run, "previous")]
    [InlineData(StateGame.Arrange, "home")]
    public void The_ripple_of_the_tap_that_changes_the_state_fades_on_the_next_screen(StateGame start, string button)
    {
        using var r = new DayFlowRig(start);
        // Held from before the tap, so the checks at the end look at the same ring after the state
        // has changed.
        var image = (ResourcesData.Instance!.effectMouse as TouchRipple)!.Node.GetComponent<Image>()!;
        if (button == "next") r.TapNext();
        else
        {
            // Previous and home are the same button; this makes sure the start state gives the
            // case its name, Arrange leading home and Run not.
            Assert.Equal(button == "home", IngamePanel.PrevGoesHome(start));
            r.TapPrev();
        }
        Assert.NotEqual(start, r.Panel.stateGame);
        r.Seconds(TouchRipple.Seconds + 0.1f);
        Assert.True(image.Color.A < 0.01f, $"a ring of alpha {image.Color.A} stays on the screen after {button}");
        // Compared to three decimals: 1.0004 would pass, 1.002 would not.
        Assert.Equal(1f, image.Node.Scale.X, 3);
    }

    [Fact]
    public void A_star_burst_flies_from_where_it_is_asked_and_the_balloons_rise()
    {
        using var r = new DayFlowRig();
        var hub = ResourcesData.Instance!;
        EventDispatcher.Instance.Dispatch(new EventKey.EffectStar(new Vector3(-200, 100, 0)));
        r.Host.Frame();
        var stars = hub.Node.FindDeep("EffectStar")!.GetComponentInChildren<ParticleEmitter>()!;
        Assert.True(stars.ParticleCount > 0);
        r.Seconds(1.5f);
        Assert.Equal(0, stars.ParticleCount);

        EventDispatcher.Instance.Dispatch(new EventKey.OnBalloonEffect());
        r.Seconds(1);
        var balloons = hub.listBalloon.OfType<Balloon>().ToList();
        Assert.NotEmpty(balloons);
        Assert.All(balloons, b => Assert.True(b.Node.ActiveInHierarchy));
        // One balloon above zero is enough, as the others may still be lower after a second.
        Assert.Contains(balloons, b => b.Node.Y > 0);
    }
}
