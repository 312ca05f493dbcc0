/*
 * Steps one seeded runtime by hand until the game panel exists, then drives that panel through
 * whole days and times each step together with its render list. Each change of state is followed
 * by 75 frames, sorted into switch frames and others by whether the panel's session changed during
 * the frame. The last frames of each change also feed an allocation average. The figures are
 * printed at the end, and the runtime's data folder is then deleted.
 */
using System.Diagnostics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;

namespace Pebblewood.Bench;

/// <summary>
/// Frame times of the day flow headless: the game started as the app starts it, the day walked by the
/// next button's handler (the lobby by its first door) many times; the frames that switch sessions
/// under the black screen are reported apart from the rest.
/// </summary>
public static class DayFlowBench
{
    public static int Run(int days = 30)
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        rt.Resources.RegisterFactory(SoundManagerClips.AssetName, () => new SoundManagerClips());
        DayFlowScene.Register(rt.Scenes);
        rt.Scenes.Load(SceneNames.First);
        IngamePanel? panel = null;
        // Gives up after 600 frames; the sleeps fall before any timing starts, so they are in no
        // figure.
        for (int i = 0; i < 600 && panel == null; i++)
        {
            rt.Step(HeadlessHost.Step);
            rt.BuildRenderList();
            Thread.Sleep(1);
            panel = rt.Scenes.Active.Find(nameof(IngamePanel))?.GetComponent<IngamePanel>();
        }
        if (panel == null) { Console.WriteLine("dayflow: the game scene never came"); return 1; }

        var switchFrames = new List<double>();
        var otherFrames = new List<double>();
        long allocBefore = 0, steadyFrames = 0, steadyAlloc = 0;
        var sw = new Stopwatch();
        double firstDayMax = 0;
        for (int day = 0; day < days; day++)
        {
            // The test comes last because a day ends in Coming and the next begins there: tested
            // first, every day after that would end before its first change.
            do
            {
                if (panel.stateGame == StateGame.Lobby) EventDispatcher.Instance.Dispatch(new EventKey.ActiveStateGame(StateGame.Arrange, false));
                else panel.OnNextStep();
                var before = panel.CurrentSession;
                for (int f = 0; f < 75; f++)
                {
                    var session = panel.CurrentSession;
                    // Frames 66 to 74, the last nine after each change, are measured, the first
                    // day's included. The counter covers this thread only, and it is read before
                    // the lists below can grow.
                    bool measureAlloc = f > 65;
                    if (measureAlloc) allocBefore = GC.GetAllocatedBytesForCurrentThread();
                    sw.Restart();
                    rt.Step(HeadlessHost.Step);
                    rt.BuildRenderList();
                    double ms = sw.Elapsed.TotalMilliseconds;
                    if (measureAlloc) { steadyAlloc += GC.GetAllocatedBytesForCurrentThread() - allocBefore; steadyFrames++; }
                    // The session is compared across this one frame, so only the frame that
                    // replaced it counts as a switch.
                    if (day == 0) firstDayMax = Math.Max(firstDayMax, ms);
                    else (panel.CurrentSession != session ? switchFrames : otherFrames).Add(ms);
                }
            } while (panel.stateGame != StateGame.Coming);
        }
        // Needs a non-empty list, so at least two days, as the first adds nothing. With 150 frames
        // the median is index 75, the upper middle one, and the 99th is index 148, the second
        // slowest.
        static string Stats(List<double> v)
        {
            var s = v.OrderBy(x => x).ToArray();
            return $"{s.Length} frames, median {s[s.Length / 2]:F3} ms, 99th {s[(int)(s.Length * 0.99)]:F3} ms, max {s[^1]:F3} ms";
        }
        Console.WriteLine($"dayflow: {days} days of 14 changes; the first day (first use of every path, JIT) is left out: its slowest frame {firstDayMax:F1} ms");
        Console.WriteLine($"  switch frames: {Stats(switchFrames)}");
        Console.WriteLine($"  other frames:  {Stats(otherFrames)}");
        Console.WriteLine($"  settled frames allocate {steadyAlloc / (double)Math.Max(1, steadyFrames):F0} bytes each on average");
        new HeadlessHost(rt).Close();
        try { Directory.Delete(rt.Data.Root, true); } catch { }
        return 0;
    }
}
