/*
 * Setup builds the tree, starts the looping tweens and runs frames until the scene is warm. Both
 * benchmarks then step that living scene on, so its time and tweens carry over from one call to
 * the next. Cleanup prints what was still running and removes the runtime's data folder.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pebblewood.Engine;

namespace Pebblewood.Bench;

/// <summary>
/// One engine frame (Runtime.Step + BuildRenderList) over 500 nodes with 300 tweens running:
/// moves, scales, rotations, jumps and looping sequences. "Churn" also starts ten short tweens a
/// frame (they end and go back to the pool), the pattern of a busy session.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    Runtime rt = null!;
    readonly List<Node> leaves = new();
    /// <summary>
    /// First leaf without a looping tween: 120 + 60 + 60 + 20 single ones and 20 pairs make 300,
    /// which leaves 300 to 399 for Churn.
    /// </summary>
    int churnIndex;

    [GlobalSetup]
    public void Setup()
    {
        rt = new Runtime(new RuntimeOptions { Seed = 7, Reachability = new FixedReachability(false) });
        rt.Tweens.SetCapacity(400, 50);
        // 20 groups: a root, 4 branches, 20 leaves under them = 25 nodes each, 500 in all
        for (int g = 0; g < 20; g++)
        {
            var root = new Node($"group{g}") { Position = new Vector2(g * 80 - 800, 0) };
            for (int b = 0; b < 4; b++)
            {
                var branch = new Node($"branch{b}", root) { Position = new Vector2(0, b * 100 - 200), Size = new Vector2(50, 50) };
                for (int l = 0; l < 5; l++) leaves.Add(new Node($"leaf{l}", branch) { Position = new Vector2(l * 10, 0), Size = new Vector2(20, 20) });
            }
        }
        var tw = rt.Tweens;
        int i = 0;
        // The index i runs on through all five loops, so no leaf gets two looping tweens.
        // Durations step from 0.8 to 1.4 s, which keeps the loops from all turning in the same
        // frame.
        for (int k = 0; k < 120; k++, i++) leaves[i].MoveLocal(leaves[i].Position + new Vector2(30, 10), 0.8f + k % 7 * 0.1f).SetLoops(-1, LoopType.Yoyo);
        for (int k = 0; k < 60; k++, i++) leaves[i].ScaleTo(1.3f, 0.5f + k % 5 * 0.1f).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Yoyo);
        for (int k = 0; k < 60; k++, i++) leaves[i].RotateTo(360, 2).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        for (int k = 0; k < 20; k++, i++) leaves[i].JumpLocal(leaves[i].Position + new Vector2(40, 0), 30, 2, 1).SetLoops(-1, LoopType.Yoyo).SetUnscaled();
        for (int k = 0; k < 20; k++, i += 2)
        {
            tw.NewSequence()
                .Append(leaves[i].ScaleTo(1.2f, 0.2f))
                .Append(leaves[i + 1].MoveLocalY(40, 0.4f).SetEase(Ease.InOutSine))
                .AppendInterval(0.3f)
                .SetLoops(-1);
        }
        churnIndex = i;
        // Two seconds of game time with churn, so the measured calls do not pay for first use.
        for (int f = 0; f < 120; f++) { Churn(); rt.Step(1f / 60); rt.BuildRenderList(); }
    }

    void Churn()
    {
        for (int k = 0; k < 10; k++)
        {
            // The window of ten leaves moves on by one each frame and wraps within the free ones:
            // at frame 95 it covers 395 to 399, then 300 to 304.
            var n = leaves[churnIndex + (k + (int)rt.Time.FrameCount) % (leaves.Count - churnIndex)];
            n.PunchScale(new Vector2(0.2f, 0.2f), 0.1f, 4);
        }
    }

    /// <summary>
    /// The count is returned so that the work has a result BenchmarkDotNet consumes.
    /// </summary>
    [Benchmark(Baseline = true)]
    public int Frame()
    {
        rt.Step(1f / 60);
        return rt.BuildRenderList().Count;
    }

    /// <summary>
    /// Churn is inside the measured call, so the difference from Frame includes starting the ten
    /// tweens as well as running them.
    /// </summary>
    [Benchmark]
    public int FrameWithChurn()
    {
        Churn();
        rt.Step(1f / 60);
        return rt.BuildRenderList().Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The counts and the folder path are read before Dispose, while the runtime is still
        // alive.
        Console.WriteLine($"// nodes {rt.LiveNodeCount}, tweens running {rt.Tweens.ActiveCount}, errors {Log.ErrorCount}");
        var dir = rt.Data.Root;
        rt.Dispose();
        try { Directory.Delete(dir, true); } catch { }
    }
}
