using Pebblewood.Engine;
using Pebblewood.Game.Sessions;

namespace Pebblewood.Game.Tests.Sessions.Arrival;

/// <summary>Plays the arrival as a child does, with the scripted pointer, on any running game.</summary>
public static class ArrivalPlay
{
    static void Until(HeadlessHost host, Func<bool> condition, string what, float maxSeconds = 30)
        => Assert.True(host.Until(condition, maxSeconds), "never: " + what);

    /// <summary>Taps play once the school waits for it, and waits until the children stand in line.</summary>
    public static void Play(Runtime rt, HeadlessHost host, ArrivalSession s)
    {
        Until(host, () => s.anim!.CurrentState == ArrivalTemplate.HomeIdle, "the play button is in");
        rt.Input.Script.Tap("buttonPlay");
        Assert.True(host.RunPointer(), "the pointer script did not finish");
        Until(host, () => s.step == ArrivalSession.Step.Presents, "the present game begins");
        host.Seconds(GiftDrag.HandsPopSeconds + 0.05f);
    }

    /// <summary>Hands the five presents over, each dropped on its child's hands.</summary>
    public static void GiveAll(Runtime rt, HeadlessHost host, ArrivalSession s)
    {
        var gift = s.gift!;
        for (int i = 0; i < 5; i++)
        {
            int k = i;
            Until(host, () => gift.InputEnabled, $"present {k} can be taken", 10);
            rt.Input.Script.Drag("Gift" + i, gift.giftsInHandKid[i]!.Node.WorldPosition, 0.3f);
            Assert.True(host.RunPointer(), "the pointer script did not finish");
            host.Seconds(GiftDrag.FlySeconds + 0.3f);
        }
    }
}
