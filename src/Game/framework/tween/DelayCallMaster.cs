using System.Collections;
using Pebblewood.Engine;

namespace Pebblewood.Game.Framework;

/// <summary>
/// Ready-made stepwise routines: wait then call, call repeatedly. They are only made here; the caller
/// starts one on a host of its choice (<c>host.StartRoutine(...)</c>), so it ends with that host.
/// A callback that fails is logged and a repeating routine goes on with its next call.
/// </summary>
public static class DelayCallMaster
{
    static object WaitFor(float seconds, bool unscaled) => unscaled ? Wait.RealSeconds(seconds) : Wait.Seconds(seconds);

    /// <summary>Waits <paramref name="time"/> seconds (real seconds when unscaled), then calls <paramref name="OnComplete"/>.</summary>
    public static IEnumerator WaitAndDoIE(float time, Action? OnComplete = null, bool isUsingUnscaleTime = false)
    {
        yield return WaitFor(time, isUsingUnscaleTime);
        if (OnComplete != null) Guard.Run(OnComplete, "DelayCallMaster.WaitAndDoIE");
    }

    /// <summary>Calls action(0) at once, then action(1), action(2)... every <paramref name="timeRate"/> seconds, forever.</summary>
    public static IEnumerator RepeatCall(float timeRate, Action<int> action, bool isUsingUnscaleTime = false)
    {
        for (int n = 0; ; n++)
        {
            if (action != null) Guard.Run(action, n, "DelayCallMaster.RepeatCall");
            yield return WaitFor(timeRate, isUsingUnscaleTime);
        }
    }

    /// <summary>Calls action at once, then every <paramref name="timeRate"/> seconds, forever.</summary>
    public static IEnumerator RepeatCall(float timeRate, Action action, bool isUsingUnscaleTime = false)
    {
        while (true)
        {
            if (action != null) Guard.Run(action, "DelayCallMaster.RepeatCall");
            yield return WaitFor(timeRate, isUsingUnscaleTime);
        }
    }

    /// <summary>
    /// Calls action(n) for n = 0 .. callTimes - 1, the first at once and each next one
    /// <paramref name="timeRate"/> seconds later; ends one <paramref name="timeRate"/> after the last call.
    /// </summary>
    public static IEnumerator RepeatCall(float timeRate, int callTimes, Action<int> action, bool isUsingUnscaleTime = false)
    {
        for (int n = 0; n < callTimes; n++)
        {
            if (action != null) Guard.Run(action, n, "DelayCallMaster.RepeatCall");
            yield return WaitFor(timeRate, isUsingUnscaleTime);
        }
    }

    /// <summary>Calls action at the end of the current frame, after late updates and tweens.</summary>
    public static IEnumerator WaitForEndOfFrame(Action action)
    {
        yield return Wait.EndOfFrame;
        if (action != null) Guard.Run(action, "DelayCallMaster.WaitForEndOfFrame");
    }

    /// <summary>Lets <paramref name="frame"/> frames pass, then calls action; 0 (or less) calls it in the same frame.</summary>
    public static IEnumerator WaitForFrame(Action action, int frame = 1)
    {
        // Counted on the frame clock rather than with a frame wait: a routine started inside OnUpdate
        // is stepped once more in that same frame, which would make "next frame" this frame.
        var clock = Runtime.Current?.Time;
        if (frame > 0 && clock != null)
        {
            long target = clock.FrameCount + frame;
            while (clock.FrameCount < target) yield return null;
        }
        if (action != null) Guard.Run(action, "DelayCallMaster.WaitForFrame");
    }
}
