/*
 * Checks that the current runtime, and ambient values in general, belong to the flow that set them
 * and reach the work started from it.
 */
using Pebblewood.Engine;

namespace Pebblewood.Engine.Tests;

/// <summary>In the test process each test's flow has its own current runtime, so tests run side by side.</summary>
public class RuntimeFlowTests
{
    [Fact]
    public async Task Runtimes_made_side_by_side_each_stay_current_in_their_own_flow_and_the_work_it_starts()
    {
        Assert.True(Ambient<object>.PerFlow, "the test process did not switch to a runtime per flow");
        // Makes the two plays overlap; run one after the other, they would pass even with a single
        // shared runtime.
        using var start = new Barrier(2);
        (bool Own, bool InTask, bool InThread, bool NodeIsOwn, int Lines) Play(int seed)
        {
            using var t = new TestRuntime(seed);
            start.SignalAndWait(); // both runtimes exist before either looks
            // Tasks and new threads both inherit the execution context, so each must find this
            // play's runtime.
            var inTask = Task.Run(() => Runtime.Current == t.Rt).Result;
            bool inThread = false;
            var th = new Thread(() => inThread = Runtime.Current == t.Rt);
            th.Start();
            th.Join();
            var n = new Node("Mine " + seed);
            t.Host.Frame();
            Log.Info("line of " + seed);
            bool own = Runtime.Current == t.Rt;
            // 3 - seed is the other play's seed, whose node must not turn up here.
            bool nodeIsOwn = t.Rt.Scenes.Active.Find("Mine " + seed) == n && t.Rt.Scenes.Active.Find("Mine " + (3 - seed)) == null;
            return (own, inTask, inThread, nodeIsOwn, t.Logs.Entries.Count(e => e.Message.StartsWith("line of ", StringComparison.Ordinal)));
        }
        var both = await Task.WhenAll(Task.Run(() => Play(1)), Task.Run(() => Play(2)));
        foreach (var r in both)
            Assert.Equal((true, true, true, true, 1), r);
        // Both runtimes were set in child flows, which do not pass values back to the flow
        // awaiting them.
        Assert.Null(Runtime.Current);
    }

    [Fact]
    public async Task An_ambient_value_set_in_one_flow_is_not_seen_in_another()
    {
        var hook = new Ambient<string>("none");
        hook.Value = "mine";
        Task<string> other;
        // Task.Run normally carries the caller's context along and would show "mine".
        using (ExecutionContext.SuppressFlow()) other = Task.Run(() => hook.Value);
        Assert.Equal(("mine", "none"), (hook.Value, await other));
        hook.Reset();
        Assert.Equal("none", hook.Value);
    }
}
