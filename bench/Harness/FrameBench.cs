using System.Diagnostics;
using Pebblewood.Engine;
using Pebblewood.Game.Framework;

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
    /// <summary>Passes over the day the warm-up plays at least; with no wall time, exactly these, so a seed replays the same walk.</summary>
    public int WarmupPasses = 1;
    /// <summary>Measured passes over the day, one after the other in this process; a state's figures cover all of them.</summary>
    public int Days = 1;
    /// <summary>A whole frame (update, list, draw and present) slower than this fails a window run.</summary>
    public double SlowFrameMs = DefaultSlowFrameMs;
    public const double DefaultSlowFrameMs = 50;
}

/// <summary>The frames of one state: time of the step and the render list, bytes allocated by them, and (in a window) the draw.</summary>
public sealed class StateFrames
{
    public StateGame State;
    public readonly List<double> Ms = new(1024);
    public readonly List<double> DrawMs = new(1024);
    public readonly List<double> PresentMs = new(1024);
    /// <summary>In a window: the whole frame, update, list, draw and present.</summary>
    public readonly List<double> FrameMs = new(1024);
    public long Bytes;
    /// <summary>In a window: bytes every thread allocated during the whole frame, over all frames and over the steady ones.</summary>
    public long FrameBytes, SteadyFrameBytes;
    /// <summary>The slowest whole frame of the state's first visit of the run (in the warm-up, when its art is new).</summary>
    public double FirstVisitMaxMs;
    /// <summary>Bytes and frames while the state was shown and settled: no change, no fade, no session being built.</summary>
    public long SteadyBytes;
    public int SteadyFrames;
    /// <summary>The slowest frame in which the sessions were switched under the black fade.</summary>
    public double SwitchMs;
    /// <summary>Times the state ended itself under the finger and was entered again.</summary>
    public int Reentries;
    /// <summary>In a window: the most masks one frame drew, and the slowest draw with the time spent uploading finished
    /// pictures taken out (the game's own draw), with the masks of that frame.</summary>
    public int MaxMasks, MasksAtDrawMax;
    public long Masks, MasksKept;
    public double OwnDrawMax;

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
    public double FrameP99 => Percentile(FrameMs, 0.99);
    public double FrameMax => FrameMs.Count == 0 ? 0 : FrameMs.Max();
    public double FrameAllocPerFrame => FrameMs.Count == 0 ? 0 : FrameBytes / (double)FrameMs.Count;
    public double SteadyFrameAllocPerFrame => SteadyFrames == 0 ? 0 : SteadyFrameBytes / (double)SteadyFrames;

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
    int index, framesLeft, day;
    StateFrames? current;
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
    /// <summary>Whole frames over <see cref="FrameBenchOptions.SlowFrameMs"/> after the first (window runs), and the first of them.</summary>
    public int SlowFrames { get; private set; }
    public string? FirstSlowFrame { get; private set; }
    /// <summary>
    /// Slow frames that showed the same black screen as the frame before (the day's black between two states):
    /// nothing moves on screen, so nobody sees them stop. Listed and counted, not failed.
    /// </summary>
    public int SlowFramesUnderBlack { get; private set; }
    /// <summary>Whole frames over a 60 Hz frame's time after the first, seen and under the black.</summary>
    public int OverFrameBudget, OverFrameBudgetUnderBlack;
    bool lastBlack;
    /// <summary>The slowest whole frame of the start (after the first frame, up to the first interactive one).</summary>
    public double StartMaxFrameMs;
    readonly Dictionary<StateGame, double> firstVisit = new();
    int warmupPass;
    long frames;
    int gen0, gen1, gen2;
    /// <summary>The slowest whole frames of the run (window runs), slowest first, each with its parts and the collections during it.</summary>
    public readonly List<(double Ms, string What)> Slowest = new();
    const int SlowestKept = 8;
    double jitMs, pauseMs;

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
    StateFrames? Current => phase == Phase.Measure ? current : null;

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
                    warmupPass++;
                    if (warmup.Elapsed.TotalSeconds >= o.WarmupWallSeconds && warmupPass >= o.WarmupPasses) phase = Phase.Measure;
                }
                else if (++day < o.Days) index = 0;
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
        if (phase == Phase.Measure)
        {
            current = Results.Find(r => r.State == Target);
            if (current == null) Results.Add(current = new StateFrames { State = Target, FirstVisitMaxMs = firstVisit.GetValueOrDefault(Target) });
        }
        EventDispatcher.Instance.Dispatch(new EventKey.ActiveStateGame(Target, false));
    }

    /// <summary>After a frame: its step and list, and in a window its draw, present, whole time and the bytes all threads allocated.</summary>
    public void AfterFrame(double stepMs, long bytes, double? drawMs = null, double? presentMs = null, double? frameMs = null, long? frameBytes = null,
        int masks = 0, double uploadMs = 0, int masksKept = 0)
    {
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        (int d0, int d1, int d2) = (g0 - gen0, g1 - gen1, g2 - gen2);
        (gen0, gen1, gen2) = (g0, g1, g2);
        // compiling and collecting are the usual causes of a slow frame that is not the game's own work
        double jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds, pause = GC.GetTotalPauseDuration().TotalMilliseconds;
        (double dJit, double dPause) = (jit - jitMs, pause - pauseMs);
        (jitMs, pauseMs) = (jit, pause);
        bool black = game.AllBlack, unseen = black && lastBlack;
        lastBlack = black;
        if (frameMs is { } whole && frames++ > 0)
        {
            if (whole > 1000.0 / 60) { if (unseen) OverFrameBudgetUnderBlack++; else OverFrameBudget++; }
            if (Slowest.Count < SlowestKept || whole > Slowest[^1].Ms)
            {
                var what = $"frame {game.Frame} {game.State} ({phase.ToString().ToLowerInvariant()}): step {stepMs:0.0}, draw {drawMs ?? 0:0.0}, present {presentMs ?? 0:0.0} ms; collections {d0}/{d1}/{d2} ({dPause:0.0} ms paused), compiling {dJit:0.0} ms{(unseen ? "; under the black" : "")}";
                Slowest.Add((whole, what));
                Slowest.Sort((a, b) => b.Ms.CompareTo(a.Ms));
                if (Slowest.Count > SlowestKept) Slowest.RemoveAt(Slowest.Count - 1);
            }
            if (whole > o.SlowFrameMs && unseen) SlowFramesUnderBlack++;
            else if (whole > o.SlowFrameMs)
            {
                SlowFrames++;
                FirstSlowFrame ??= $"frame {game.Frame} took {whole:0.0} ms (over {o.SlowFrameMs:0} ms) in {game.State}, {phase switch { Phase.Boot => "at the start", Phase.Warmup => "in the warm-up", _ => "measuring" }}";
            }
            if (phase == Phase.Boot) StartMaxFrameMs = Math.Max(StartMaxFrameMs, whole);
            if (phase == Phase.Warmup && warmupPass == 0 && index >= 0) firstVisit[Target] = Math.Max(firstVisit.GetValueOrDefault(Target), whole);
        }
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
        if (drawMs is { } d)
        {
            c.DrawMs.Add(d);
            c.MaxMasks = Math.Max(c.MaxMasks, masks);
            c.Masks += masks; c.MasksKept += masksKept;
            if (d - uploadMs > c.OwnDrawMax) { c.OwnDrawMax = d - uploadMs; c.MasksAtDrawMax = masks; }
        }
        if (presentMs is { } pm) c.PresentMs.Add(pm);
        if (frameMs is { } fm) c.FrameMs.Add(fm);
        if (frameBytes is { } fb) c.FrameBytes += fb;
        if (game.Session != sessionBefore) c.SwitchMs = Math.Max(c.SwitchMs, stepMs);
        if (settledBefore && game.Settled && game.Session == sessionBefore)
        {
            c.SteadyBytes += bytes; c.SteadyFrames++;
            if (frameBytes is { } sb) c.SteadyFrameBytes += sb;
        }
    }
}
