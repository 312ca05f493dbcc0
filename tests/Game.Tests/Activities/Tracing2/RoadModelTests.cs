/*
 * Builds road levels from RoadData through RoadLevelTemplate and pushes their car with pointer
 * events, to check steering, progress, saving, path arithmetic and parsing. The nested Level holds
 * a runtime, one road and a finger position; its pointer calls post one event and run one frame,
 * so the road sees them one by one. Press has to come before Move, and Dispose has to run so the
 * completion listener leaves the shared dispatcher. The last two tests skip Level and query the
 * path and the parser directly.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Activities;
using Pebblewood.Game.Data;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;

namespace Pebblewood.Game.Tests.Activities.Tracing2;

/// <summary>The road levels and their model, each level made alone from its data and pushed by the pointer.</summary>
public class RoadModelTests
{
    public static IEnumerable<object[]> Levels => Enumerable.Range(0, RoadData.Levels.Count).Select(i => new object[] { i });

    sealed class Level : IDisposable
    {
        public readonly GameTestRuntime T = new();
        public readonly DragFollowPath Road;
        public Vector2 Finger;
        public int Completions;
        public Level(int index)
        {
            // silent clips: the finish asks for a voice line
            T.Rt.Resources.RegisterFactory(Pebblewood.Game.Presentation.SoundManagerClips.AssetName, () => new Pebblewood.Game.Presentation.SoundManagerClips { VoiceOver = new List<AudioClip?> { null } });
            // Read only for its effect: it brings up the hub, whose listeners are registered on
            // its first frame.
            _ = ResourcesData.Instance;
            EventDispatcher.Instance.RegisterListener<EventKey.OnRoadDone>(Count);
            var node = RoadLevelTemplate.Build(null, RoadData.Levels[index], index);
            Road = node.GetComponent<DragFollowPath>()!;
            Road.Init(index);
            T.Host.Frame();
        }
        void Count() => Completions++;
        public Node Car => Road.dragObject!;

        /// <summary>
        /// Starts from where the car stands now, not from the last Finger, so sideways drift
        /// gathered before a lift is dropped.
        /// </summary>
        public void Press()
        {
            Finger = Car.WorldPosition;
            T.Rt.Input.Post(PointerAction.Down, Finger);
            T.Host.Frame();
        }

        public void Move(Vector2 by)
        {
            Finger += by;
            T.Rt.Input.Post(PointerAction.Move, Finger);
            T.Host.Frame();
        }

        public void Release()
        {
            T.Rt.Input.Post(PointerAction.Up, Finger);
            T.Host.Frame();
        }

        /// <summary>A child's finger: moves the way the road asks, a little wobbly, and lifts and presses again now and then.</summary>
        public bool PushToTheEnd(int seed, int maxFrames = 6000)
        {
            var rnd = new Random(seed);
            Press();
            // The frame limit turns a stuck car into a false result instead of an endless loop.
            for (int f = 0; f < maxFrames && !Road.isFinish; f++)
            {
                // Read anew each frame because the wanted direction changes from step to step.
                // None gives a zero vector, so the finger then rests.
                var along = Road.currentDir switch
                {
                    DirOption.Right => Vector2.UnitX, DirOption.Left => -Vector2.UnitX,
                    DirOption.Up => Vector2.UnitY, DirOption.Down => -Vector2.UnitY, _ => Vector2.Zero,
                };
                // A quarter turn of the direction: Right (1, 0) gives (0, 1), Up (0, 1) gives (-1,
                // 0).
                var across = new Vector2(-along.Y, along.X);
                Move(along * rnd.Next(6, 22) + across * (float)(rnd.NextDouble() * 8 - 4));
                // Lifts after 90 moves, at f = 89, 179 and so on; the new press takes hold of the
                // car where it stopped.
                if (f % 90 == 89) { Release(); Press(); }
            }
            Release();
            return Road.isFinish;
        }

        public void Dispose()
        {
            EventDispatcher.Instance.RemoveListener<EventKey.OnRoadDone>(Count);
            T.Dispose();
        }
    }

    [Fact]
    public void The_game_has_at_least_twelve_roads_with_directions()
    {
        Assert.True(RoadData.Levels.Count >= 12, $"{RoadData.Levels.Count} roads");
        foreach (var r in RoadData.Levels)
        {
            Assert.Equal(r.Anchors.Count - 1, r.Lengths.Length);
            Assert.NotEqual(DirOption.None, r.Anchors[0].Dir);
        }
        // from gentle curves to zig-zags: some roads ask for more than one direction
        Assert.Contains(RoadData.Levels, r => r.Anchors.Select(a => a.Dir).Where(d => d != DirOption.None).Distinct().Count() >= 3);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_road_can_be_finished_by_a_finger_moving_along_it(int index)
    {
        using var l = new Level(index);
        var end = l.Road.movePath!.GetPos(1f);
        Assert.True(l.PushToTheEnd(seed: index), $"road {index} ({RoadData.Levels[index].Name}) stuck at step {l.Road.currentPoint} of {l.Road.breakPoint}");
        Assert.Equal(1f, l.Road.Progress);
        Assert.Equal(1f, ((RoadFill)l.Road.imgFill!).FillAmount);
        Assert.True(l.Road.doneObject!.ActiveSelf);
        Assert.False(l.Road.bottom!.ActiveSelf);
        Assert.False(l.Car.ActiveSelf);
        Assert.True(Vector2.Distance(end, l.Car.WorldPosition) < 1, "the car stands at the road's end");
        Assert.True(PlayerData.Tracing2Complete(index));
        // the colour behind the car reaches the road's end
        var layer = ((RoadFill)l.Road.imgFill!).layer!;
        var local = layer.Node.WorldToLocal(end) - new Vector2(layer.Node.LocalRect.X, layer.Node.LocalRect.Y);
        // Pixel rows count from the top while local Y grows upward, hence 1 - Y. A point on the
        // bottom edge gives py = PixelHeight, one past the last row, which the Math.Min below
        // pulls back.
        int px = (int)(local.X / layer.Node.Size.X * layer.PixelWidth), py = (int)((1 - local.Y / layer.Node.Size.Y) * layer.PixelHeight);
        Assert.Equal(1f, layer.Coverage(Math.Min(px, layer.PixelWidth - 1), Math.Min(py, layer.PixelHeight - 1)));
        Assert.Empty(l.T.Lines(LogLevel.Error));
        l.T.Host.Seconds(DragFollowPath.BackToListSeconds + 0.1f);
        Assert.Equal(1, l.Completions);
    }

    /// <summary>
    /// The rows rely on the first step of level 0 going Right, of level 3 Down and of level 4 Up;
    /// reordering the road data breaks them.
    /// </summary>
    public static TheoryData<string, int, float, float, bool> DirectionCases => new()
    {
        // road, level, finger move (x, y) per frame, whether the car moves
        { "right on a Right road", 0, 8, 0, true },
        { "right with wobble", 0, 8, 5, true },
        { "right with downward wobble", 0, 8, -5, true },
        { "up on a Right road", 0, 0, 9, false },
        { "down on a Right road", 0, 0, -9, false },
        { "left on a Right road", 0, -9, 0, false },
        { "up on an Up road", 4, 1, 9, true },
        { "right on an Up road", 4, 9, 0, false },
        { "down on a Down road", 3, 2, -9, true },
        { "up on a Down road", 3, 0, 9, false },
    };

    [Theory]
    [MemberData(nameof(DirectionCases))]
    public void The_car_moves_only_when_the_finger_goes_the_roads_way(string name, int level, float x, float y, bool moves)
    {
        using var l = new Level(level);
        var start = l.Car.WorldPosition;
        l.Press();
        // Four moves of 8 make 32 units, but part of that goes to the drag threshold, so the test
        // asks for little more than 3; a wrong direction must give exactly 0.
        for (int i = 0; i < 4; i++) l.Move(new Vector2(x, y));
        float moved = Vector2.Distance(start, l.Car.WorldPosition);
        Assert.True(moves ? moved > 3 : moved == 0, $"{name}: the car moved {moved:F1}");
        if (moves)
        {
            // and it moved along the road, not with the wobble
            var step = l.Road.endPos - l.Road.startPos;
            var went = l.Car.WorldPosition - l.Road.startPos;
            // The cross product over the step's length is the car's distance from the step's line:
            // step (10, 0) and went (4, 0.5) give 5 / 10 = 0.5, which passes. The check is waived
            // once the car has gone on to a later step.
            Assert.True(MathF.Abs(step.X * went.Y - step.Y * went.X) / step.Length() < 1f || l.Road.currentPoint > 0, $"{name}: off the step");
        }
    }

    [Fact]
    public void A_swipe_longer_than_a_step_stops_at_the_steps_end()
    {
        using var l = new Level(0);
        // Kept before the swipe, because endPos may belong to the next step once currentPoint
        // moves on.
        var stepEnd = l.Road.endPos;
        l.Press();
        l.Move(new Vector2(30, 0));          // past the drag threshold, a short way into the step
        Assert.Equal(0, l.Road.currentPoint);
        l.Move(new Vector2(600, 0));          // far past the end of the first step in one event
        Assert.Equal(1, l.Road.currentPoint);
        Assert.True(Vector2.Distance(stepEnd, l.Car.WorldPosition) < 0.01f);
        // One step fills one part in breakPoint of the road: with 30 steps that is 0.0333,
        // compared to four decimals.
        Assert.Equal(1f / l.Road.breakPoint, ((RoadFill)l.Road.imgFill!).FillAmount, 4);
    }

    [Fact]
    public void A_finished_level_is_saved_once_and_survives_a_restart()
    {
        string dir;
        using (var l = new Level(2))
        {
            Assert.True(l.PushToTheEnd(seed: 3));
            dir = l.T.Data.Root;
            // the same level again
            var again = RoadLevelTemplate.Build(null, RoadData.Levels[2], 2).GetComponent<DragFollowPath>()!;
            again.Init(2);
            again.OnComplete();
            Assert.Equal(new[] { 2 }, LocalDataManager.Instance.userData.listTracing2);
            // keep the folder for the next start
            var copy = Path.Combine(Path.GetTempPath(), "pebblewood-roads-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(copy);
            // Copied while the first runtime is still open, so the restart doesn't depend on what
            // its Dispose does with its own folder.
            foreach (var f in Directory.GetFiles(dir)) File.Copy(f, Path.Combine(copy, Path.GetFileName(f)));
            dir = copy;
        }
        using var t = new GameTestRuntime(dataDirectory: dir);
        Assert.True(PlayerData.Tracing2Complete(2));
        Assert.False(PlayerData.Tracing2Complete(0));
        Assert.Equal(new[] { 2 }, LocalDataManager.Instance.userData.listTracing2);
    }

    [Fact]
    public void The_road_maps_fractions_to_segments()
    {
        using var t = new GameTestRuntime();
        var level = new RoadLevel
        {
            Anchors =
            {
                new(new(0, 0), new(0, 0), new(0, 0), DirOption.Right),
                new(new(100, 0), new(100, 0), new(100, 0), DirOption.Up),
                new(new(100, 300), new(100, 300), new(100, 300), DirOption.None),
            },
            Lengths = new[] { 100f, 300f },
        };
        var path = RoadLevelTemplate.Build(null, level, 0).GetComponent<DragFollowPath>()!.movePath!;
        var root = path.Node.Parent!;
        // The lengths sum to 400, so 0.25 is 100 units, the end of segment 0, and stays with that
        // segment instead of opening the next. 0.625 is 250 units: 150 into the 300 of segment 1,
        // hence 0.5. Fractions above 1 stop at the end.
        Assert.Equal((0, 0f), path.GetInforPath(0));
        Assert.Equal((0, 1f), path.GetInforPath(0.25f));
        Assert.Equal((1, 0.5f), path.GetInforPath(0.625f));
        Assert.Equal((1, 1f), path.GetInforPath(1));
        Assert.Equal((1, 1f), path.GetInforPath(1.5f));
        root.Position = new Vector2(50, 20);
        // Halfway along segment 1 is (100, 150) in the root's space; the root's shift of (50, 20)
        // makes it (150, 170).
        Assert.Equal(new Vector2(150, 170), path.GetPos(0.625f));
        Assert.Equal(DirOption.Up, path.DirOf(1));

        // A path without anchors has no segment to name, so it answers -1 with fraction 1.
        var empty = new Node("Empty").AddComponent<CustomPath>();
        Assert.Equal((-1, 1f), empty.GetInforPath(0.5f));
    }

    [Fact]
    public void Broken_road_data_is_logged_and_left_out()
    {
        using var t = new GameTestRuntime();
        // Too few anchors, an unknown direction or a missing point costs the whole road. Bad
        // lengths cost only the lengths: here there are two for one segment, and one is negative.
        // A last anchor without dir is accepted.
        const string json = """
        {"breakPoint": 30, "roads": [
          {"name": "ok", "anchors": [{"p": [0, 0], "in": [0, 0], "out": [10, 0], "dir": "Right"}, {"p": [100, 0], "in": [90, 0], "out": [100, 0], "dir": "None"}], "lengths": [100]},
          {"name": "one anchor", "anchors": [{"p": [0, 0], "in": [0, 0], "out": [0, 0], "dir": "Right"}]},
          {"name": "sideways", "anchors": [{"p": [0, 0], "in": [0, 0], "out": [0, 0], "dir": "Sideways"}, {"p": [1, 0], "in": [1, 0], "out": [1, 0]}]},
          {"name": "no point", "anchors": [{"in": [0, 0], "out": [0, 0], "dir": "Up"}, {"p": [1, 0], "in": [1, 0], "out": [1, 0]}]},
          {"name": "bad lengths", "anchors": [{"p": [0, 0], "in": [0, 0], "out": [0, 0], "dir": "Up"}, {"p": [0, 50], "in": [0, 50], "out": [0, 50]}], "lengths": [-3, 4]}
        ]}
        """;
        var roads = RoadData.Parse(json, "test");
        Assert.Equal(new[] { "ok", "bad lengths" }, roads.Select(r => r.Name));
        Assert.Empty(roads[1].Lengths);
        Assert.Equal(3, t.Lines(LogLevel.Error).Count(l => l.Contains("left out")));
        Assert.Empty(RoadData.Parse("{ not json", "test"));
        // measured when the data has none
        var path = RoadLevelTemplate.Build(null, roads[1], 1).GetComponent<DragFollowPath>()!.movePath!;
        // The two anchors stand 50 apart with their handles on them, so the segment is straight
        // and measures 50.
        Assert.Equal(50f, path.TotalLength, 3);
    }
}
