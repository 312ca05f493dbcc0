using System.Diagnostics;
using Pebblewood.Engine;
using Tavi;

namespace Pebblewood.Bench.Harness;

public sealed class FrameBenchOptions
{
    public int Seed = 7;
    /// <summary>Game seconds measured in each state, from the tap that starts its change.</summary>
    public float Seconds = 6;
    /// <summary>Game seconds in each state before measuring, so the measured pass meets compiled code and filled caches.</summary>
    public float WarmupSeconds = 1;
    /// <summary>Wall seconds the warm-up goes on for at least (passes over the day repeat): the runtime compiles hot code
    /// again, optimised, only after it has run a while, and a game at 60 Hz is long past that.</summary>
    public float WarmupWallSeconds = 2;
}

/// <summary>The frames of one state: time of the step and the render list, bytes allocated by them, and (in a window) the draw.</summary>
public sealed class StateFrames
{
    public StateGame State;
    public readonly List<double> Ms = new(1024);
    public readonly List<double> DrawMs = new(1024);
    public readonly List<double> PresentMs = new(1024);
    public long Bytes;
    /// <summary>Bytes and frames while the state was shown and settled: no change, no fade, no session being built.</summary>
    public long SteadyBytes;
    public int SteadyFrames;
    /// <summary>The slowest frame in which the sessions were switched under the black fade.</summary>
    public double SwitchMs;
    /// <summary>Times the state ended itself under the finger and was entered again.</summary>
    public int Reentries;

    public int Frames => Ms.Count;
    public double Median => Percentile(Ms, 0.5);
    public double P99 => Percentile(Ms, 0.99);
    public double Max => Ms.Count == 0 ? 0 : Ms.Max();
    public double AllocPerFrame => Ms.Count == 0 ? 0 : Bytes / (double)Ms.Count;
    public double SteadyAllocPerFrame => SteadyFrames == 0 ? 0 : SteadyBytes / (double)SteadyFrames;
    public double DrawMedian => Percentile(DrawMs, 0.5);
    public double DrawP99 => Percentile(DrawMs, 0.99);
    public double DrawMax => DrawMs.Count == 0 ? 0 : DrawMs.Max();
    public double PresentMedian => Percentile(PresentMs, 0.5);

    public static double Percentile(List<double> xs, double p)
    {
        if (xs.Count == 0) return 0;
        var s = xs.ToArray();
        Array.Sort(s);
        return s[Math.Clamp((int)Math.Ceiling(p * s.Length) - 1, 0, s.Length - 1)];
    }
}

/// <summary>
/// Measures every state of the day in turn under a seeded finger (taps and drags on the state's own nodes and
/// anywhere on the canvas; never next or previous). Each state is entered as a session's ending enters it, and
/// entered again when the finger ends it. Host-agnostic: the host calls <see cref="BeforeFrame"/> before each
/// frame and <see cref="AfterFrame"/> after it, headless or in the window.
/// </summary>
public sealed class FrameBench
{
    enum Phase { Boot, Warmup, Measure, Done }

    readonly GameDriver game;
    readonly FrameBenchOptions o;
    readonly RandomFinger finger;
    readonly DateTime processStart;
    readonly Stopwatch sinceBoot, warmup = new();
    readonly StateGame[] states = Enum.GetValues<StateGame>();
    Phase phase = Phase.Boot;
    int index, framesLeft;
    Node? sessionBefore;
    bool settledBefore;

    public readonly List<StateFrames> Results = new();
    /// <summary>Wall milliseconds from the process start to the first frame that shows something, and to the first frame at which a tap on next would be handled.</summary>
    public double FirstFrameMs = -1, FirstInteractiveMs = -1;
    /// <summary>The same from the game's start (the boot call), and the frames that took.</summary>
    public double FirstFrameSinceBootMs = -1, FirstInteractiveSinceBootMs = -1;
    public long FirstInteractiveFrame = -1;
    public bool Done => phase == Phase.Done;
    public string? Failure { get; private set; }

    /// <summary>Call right after booting the game.</summary>
    public FrameBench(GameDriver game, FrameBenchOptions options, DateTime processStart)
    {
        this.game = game;
        o = options;
        this.processStart = processStart;
        sinceBoot = Stopwatch.StartNew();
        finger = new RandomFinger(game, o.Seed, GestureMix.InState());
    }

    StateGame Target => states[index];
    StateFrames? Current => phase == Phase.Measure ? Results[^1] : null;

    public void BeforeFrame()
    {
        sessionBefore = game.Session;
        settledBefore = game.Settled;
        if (phase is Phase.Boot or Phase.Done) return;
        if (framesLeft <= 0)
        {
            index++;
            if (index >= states.Length)
            {
                if (phase == Phase.Warmup)
                {
                    index = 0;
                    if (warmup.Elapsed.TotalSeconds >= o.WarmupWallSeconds) phase = Phase.Measure;
                }
                else { phase = Phase.Done; game.Pointer.Clear(game.Rt.Input.Position); return; }
            }
            Enter();
        }
        framesLeft--;
        if (game.Settled && game.State != Target)
        {
            // the finger ended the state: back into it
            if (Current != null) Current.Reentries++;
            EventDispatcher.Instance.Dispatch(new EventKey.ActiveStateGame(Target, false));
        }
        if (game.Pointer.Idle) finger.PlanNext();
    }

    void Enter()
    {
        game.Pointer.Clear(game.Rt.Input.Position);
        float seconds = phase == Phase.Warmup ? o.WarmupSeconds : o.Seconds;
        framesLeft = Math.Max(1, (int)MathF.Round(seconds / GameDriver.Step));
        if (phase == Phase.Measure) Results.Add(new StateFrames { State = Target });
        EventDispatcher.Instance.Dispatch(new EventKey.ActiveStateGame(Target, false));
    }

    public void AfterFrame(double stepMs, long bytes, double? drawMs = null, double? presentMs = null)
    {
        if (phase == Phase.Boot)
        {
            if (FirstFrameMs < 0 && game.Rt.RenderList.Count > 0)
            {
                FirstFrameMs = (DateTime.Now - processStart).TotalMilliseconds;
                FirstFrameSinceBootMs = sinceBoot.Elapsed.TotalMilliseconds;
            }
            if (game.FirstTapWouldWork)
            {
                FirstInteractiveMs = (DateTime.Now - processStart).TotalMilliseconds;
                FirstInteractiveSinceBootMs = sinceBoot.Elapsed.TotalMilliseconds;
                FirstInteractiveFrame = game.Frame;
                phase = Phase.Warmup;
                warmup.Start();
                index = -1;
                framesLeft = 0;
            }
            else if (sinceBoot.Elapsed.TotalSeconds > 120 || game.Frame > 60 * 60)
            {
                Failure = "nothing became tappable after the start";
                phase = Phase.Done;
            }
            return;
        }
        var c = Current;
        if (c == null) return;
        c.Ms.Add(stepMs);
        c.Bytes += bytes;
        if (drawMs is { } d) c.DrawMs.Add(d);
        if (presentMs is { } pm) c.PresentMs.Add(pm);
        if (game.Session != sessionBefore) c.SwitchMs = Math.Max(c.SwitchMs, stepMs);
        if (settledBefore && game.Settled && game.Session == sessionBefore) { c.SteadyBytes += bytes; c.SteadyFrames++; }
    }
}
