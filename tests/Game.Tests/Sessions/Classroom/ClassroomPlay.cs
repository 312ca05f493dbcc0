using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Sessions;

namespace Pebblewood.Game.Tests.Sessions.Classroom;

/// <summary>Plays the classroom's two games as a child does, with the scripted pointer, on any running game.</summary>
public static class ClassroomPlay
{
    static void Until(HeadlessHost host, Func<bool> condition, string what, float maxSeconds = 20)
        => Assert.True(host.Until(condition, maxSeconds), "never: " + what);

    static void Tap(Runtime rt, HeadlessHost host, string node)
    {
        rt.Input.Script.Tap(node);
        Assert.True(host.RunPointer(), "the pointer script did not finish");
    }

    /// <summary>All five children put their things away; the lockers game then asks for the gifts.</summary>
    public static void PutEverythingAway(Runtime rt, HeadlessHost host, ClassroomSession session)
    {
        var a = session.sessionArrange!.GetComponent<SessionArrange>()!;
        for (int turn = 0; turn < 5; turn++)
        {
            Until(host, () => a.curIndex == turn && a.doneKid, $"child {turn} waits at the lockers");
            Tap(rt, host, "Locker" + turn);
            for (int k = 0; k < SessionArrange.ItemsPerChild; k++)
            {
                Until(host, () => a.hand != null && Vector2.Distance(a.hand.Node.WorldPosition, a.handIn!.WorldPosition) < 0.01f
                                  && a.itemDragArrange!.Node.ActiveInHierarchy, $"the hand offers thing {k} of child {turn}");
                var drag = a.itemDragArrange!;
                var place = drag.target!;
                var finger = place.Node.WorldPosition - new Vector2(drag.offset.X, drag.offset.Y);
                rt.Input.Script.Press("itemDrag").MoveTo(finger, 0.3f).Release();
                Assert.True(host.RunPointer(), "the drag did not finish");
                Until(host, () => place.Alpha == 1, $"thing {k} of child {turn} is in its place", 2);
            }
        }
    }

    /// <summary>Each child's gift is opened in turn, waiting for the balloons of the last one to fly off.</summary>
    public static void OpenAllGifts(Runtime rt, HeadlessHost host, ClassroomSession session)
    {
        for (int kid = 0; kid < 5; kid++)
        {
            Until(host, () => session.listBalloon.All(b => !b.Node.ActiveSelf), "the balloons fly off", 10);
            Tap(rt, host, "Kid" + kid);
            Assert.True(session.IsGiftOpen, $"tapping child {kid} opened no gift");
            host.Seconds(0.3f);
            Tap(rt, host, "giftButton");
            Until(host, () => !session.IsGiftOpen, $"child {kid}'s toy arrives", 5);
        }
    }
}
