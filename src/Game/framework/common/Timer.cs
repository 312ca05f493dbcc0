/*
 * Counts whole seconds down to zero and reports through callbacks. Start drops any earlier
 * countdown, announces the full time and runs Count on the host; Count ticks once a second and
 * ends in Complete. The first signals are raised inside Start itself, so handlers must be assigned
 * before it is called.
 */
using System.Collections;
using Pebblewood.Engine;

namespace Pebblewood.Game.Framework;

/// <summary>A whole-second countdown, run as a routine on the host component it is given.</summary>
public class Timer
{
    readonly Component host;
    Routine? routine;

    public Action? OnStart;
    public Action<int>? OnTimeChange;
    public Action? OnDone;
    /// <summary>Set by the owner to hold the countdown.</summary>
    public bool PauseClock;
    public bool IsRunning { get; private set; }
    public int CurrentTime { get; private set; }

    public Timer(Component host) { this.host = host ?? throw new ArgumentNullException(nameof(host)); }

    public void Start(int _time, bool isUsingUnScaleTime = false)
    {
        StopRoutine();
        PauseClock = false;
        IsRunning = true;
        // Runs before CurrentTime is set, so a handler reading it sees the previous run's value.
        Call(OnStart, "Timer.OnStart");
        CurrentTime = _time;
        Call(OnTimeChange, CurrentTime, "Timer.OnTimeChange");
        // Zero or less finishes inside this call, with no routine: Start(0) raises
        // OnTimeChange(0), then OnDone.
        if (CurrentTime <= 0) { Complete(); return; }
        if (host.IsDestroyed || !host.IsActiveAndEnabled)
        {
            Log.Error($"Timer: host '{host.Name}' is not active; the countdown cannot run");
            IsRunning = false;
            return;
        }
        routine = host.StartRoutine(Count(isUsingUnScaleTime));
    }

    IEnumerator Count(bool unscaled)
    {
        while (true)
        {
            yield return unscaled ? Wait.RealSeconds(1) : Wait.Seconds(1);
            // Read only when a second has elapsed: a pause that begins and ends within it changes
            // nothing, while a longer one is followed by a full new second.
            if (PauseClock)
            {
                yield return Wait.Until(() => !PauseClock);
                yield return unscaled ? Wait.RealSeconds(1) : Wait.Seconds(1);
            }
            CurrentTime--;
            Call(OnTimeChange, CurrentTime, "Timer.OnTimeChange");
            // Cleared before Complete, because an OnDone handler may call Start, whose new routine
            // must not be lost.
            if (CurrentTime <= 0) { routine = null; Complete(); yield break; }
        }
    }

    public void Stop(bool callDone = false)
    {
        IsRunning = false;
        CurrentTime = 0;
        StopRoutine();
        if (callDone) Call(OnDone, "Timer.OnDone");
    }

    void Complete()
    {
        IsRunning = false;
        Call(OnDone, "Timer.OnDone");
    }

    void StopRoutine()
    {
        if (routine != null && !host.IsDestroyed) routine.Stop();
        routine = null;
    }

    // a failing callback is logged; the clock keeps counting
    static void Call(Action? a, string where) { if (a != null) Guard.Run(a, where); }
    static void Call(Action<int>? a, int v, string where) { if (a != null) Guard.Run(a, v, where); }
}
