/*
 * Plays the road game as a whole: turning the list's pages, picking a road, driving it and coming
 * back to the list. RoadTracingRig sets up the clip factory, the hub and its two event listeners
 * before it opens the room, then runs a frame; the tests tap buttons by name, call Drive on the
 * level in play and let time pass with Seconds. Level and Drive need a road to have been picked
 * first. Disposing the rig takes its listeners off the dispatcher before the base cleans up.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Activities;
using Pebblewood.Game.Data;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;

namespace Pebblewood.Game.Tests.Activities.Tracing2;

/// <summary>The road game made from its registered template, played by the scripted pointer.</summary>
public sealed class RoadTracingRig : SessionRig
{
    public readonly Node Root;
    public readonly RoadTracingSession Session;
    public readonly List<string> Events = new();

    /// <summary>
    /// Pass a folder holding an earlier run's files to start as after a restart.
    /// </summary>
    public RoadTracingRig(string? dataDirectory = null) : base(new GameTestRuntime(dataDirectory: dataDirectory))
    {
        Rt.Resources.RegisterFactory(SoundManagerClips.AssetName, () => new SoundManagerClips { VoiceOver = new List<AudioClip?> { null } });
        _ = ResourcesData.Instance;
        EventDispatcher.Instance.RegisterListener<EventKey.EffectStar>(Star);
        EventDispatcher.Instance.RegisterListener<EventKey.OnBalloonEffect>(Balloons);
        Root = Room(StateGame.PlayTracing2);
        Session = Root.GetComponent<RoadTracingSession>()!;
        Host.Frame();
    }

    /// <summary>
    /// Only the name is kept, so Events shows the order and number of effects, not their place.
    /// </summary>
    void Star(EventKey.EffectStar e) => Events.Add("stars");
    void Balloons() => Events.Add("balloons");

    /// <summary>
    /// Looked up on each use, so it follows the session to a newly picked road.
    /// </summary>
    public DragFollowPath Level => Session.curLevel!;

    /// <summary>Pushes the car of the level in play to its end as a child does, a little wobbly.</summary>
    public void Drive(int seed = 1)
    {
        var road = Level;
        var rnd = new Random(seed);
        var finger = road.dragObject!.WorldPosition;
        Rt.Input.Post(PointerAction.Down, finger);
        Host.Frame();
        for (int f = 0; f < 6000 && !road.isFinish; f++)
        {
            var along = road.currentDir switch
            {
                DirOption.Right => Vector2.UnitX, DirOption.Left => -Vector2.UnitX,
                DirOption.Up => Vector2.UnitY, DirOption.Down => -Vector2.UnitY, _ => Vector2.Zero,
            };
            // Swapping X and Y gives a sideways vector only because the directions lie along the
            // axes: Right (1, 0) gives (0, 1). Each frame goes 8 to 19 units forward and at most 3
            // to the side.
            finger += along * rnd.Next(8, 20) + new Vector2(along.Y, along.X) * (float)(rnd.NextDouble() * 6 - 3);
            Rt.Input.Post(PointerAction.Move, finger);
            Host.Frame();
        }
        Rt.Input.Post(PointerAction.Up, finger);
        Host.Frame();
        Assert.True(road.isFinish, "the road was not finished");
    }

    public override void Dispose()
    {
        EventDispatcher.Instance.RemoveListener<EventKey.EffectStar>(Star);
        EventDispatcher.Instance.RemoveListener<EventKey.OnBalloonEffect>(Balloons);
        base.Dispose();
    }
}

public class RoadTracingTests
{
    static Image Face(ButtonBase b) => b.Node.GetComponent<Image>()!;

    [Fact]
    public void The_page_buttons_are_grey_and_dead_at_the_ends_and_a_turn_ignores_presses()
    {
        using var r = new RoadTracingRig();
        var s = r.Session;
        Assert.Equal(RoadTracingSession.Grey, Face(s._prevBtn!).Color);
        Assert.False(s._prevBtn!.interactable);
        Assert.Equal(RoadTracingSession.White, Face(s._nextBtn!).Color);

        r.Tap("_prevBtn");
        Assert.Equal(0, s.countUp);

        // The second press calls the handler directly, past the button's own interactable check,
        // so the session itself has to refuse it. Were it counted, the pair below would be (2, 0)
        // instead of (1, 1).
        r.Tap("_nextBtn");
        // a second press while the page slides is ignored
        s.NextBtn_OnClick();
        r.Seconds(RoadTracingSession.PageTurnSeconds + 0.1f);
        Assert.Equal((1, 1), (s.countUp, s.countDown));
        Assert.True(s._prevBtn.interactable && s._nextBtn!.interactable);
        Assert.Equal(s._point[1]!.WorldPosition, s.pickLevel!.WorldPosition);

        r.Tap("_nextBtn");
        r.Seconds(RoadTracingSession.PageTurnSeconds + 0.1f);
        // Three pages: countUp runs from 0 to 2 while countDown falls to 0, and at each end the
        // button leading further goes grey.
        Assert.Equal((2, 0), (s.countUp, s.countDown));
        Assert.Equal(RoadTracingSession.Grey, Face(s._nextBtn).Color);
        Assert.False(s._nextBtn.interactable);
        r.Tap("_nextBtn");
        r.Seconds(RoadTracingSession.PageTurnSeconds + 0.1f);
        Assert.Equal(2, s.countUp);

        r.Tap("_prevBtn");
        r.Seconds(RoadTracingSession.PageTurnSeconds + 0.1f);
        Assert.Equal((1, 1), (s.countUp, s.countDown));
        Assert.Empty(r.Errors);
    }

    [Fact]
    public void A_road_is_picked_driven_finished_and_the_list_comes_back_in_its_finished_colour()
    {
        using var r = new RoadTracingRig();
        var s = r.Session;
        r.Tap("Level5");
        Assert.True(r.Shown(s.ingameLevel) && !r.Shown(s.pickLevel));
        Assert.Equal(5, r.Level.indexLevel);

        r.Drive(seed: 5);
        Assert.True(r.Shown(r.Level.doneObject) && !r.Shown(r.Level.dragObject));
        Assert.Equal(new[] { "stars", "balloons" }, r.Events);
        Assert.Contains(SFXType.DoneSomething, r.Sounds.Played);
        Assert.True(PlayerData.Tracing2Complete(5));

        // The two waits straddle the delay: 0.2 s before it the finished road still shows, 0.2 s
        // after it the list is back.
        r.Seconds(DragFollowPath.BackToListSeconds - 0.2f);
        Assert.True(r.Shown(s.ingameLevel), "the finished picture stays for a while");
        r.Seconds(0.4f);
        Assert.True(r.Shown(s.pickLevel) && !r.Shown(s.ingameLevel));
        var item = s.roadLevelButtons[5];
        // colorUnlock marks a finished road and colorLock an unfinished one; the neighbour at 4
        // shows that the colour didn't spread.
        Assert.Equal(item.colorUnlock, item.content!.Color);
        Assert.Equal(item.colorLock, s.roadLevelButtons[4].content!.Color);
        Assert.Empty(r.Errors);
    }

    [Fact]
    public void Picking_another_road_replaces_the_one_in_play_and_cancels_its_pending_return()
    {
        using var r = new RoadTracingRig();
        var s = r.Session;
        s.OnPickRoadLevel(new EventKey.OnPickRoadLevel(1));
        // Finishing road 1 starts its delayed return to the list, which is still pending when road
        // 2 is picked.
        r.Drive();
        var first = s.curLevel!.Node;
        s.OnPickRoadLevel(new EventKey.OnPickRoadLevel(2));
        r.Host.Frame();
        // Removal may still be under way after one frame, so dying counts as gone.
        Assert.True(first.IsDestroyed || first.IsDying);
        r.Seconds(DragFollowPath.BackToListSeconds + 0.5f);
        Assert.True(r.Shown(s.ingameLevel), "the old level's return did not fire");
        Assert.Equal(2, s.curLevel!.indexLevel);
    }

    [Fact]
    public void The_finished_roads_are_shown_finished_after_a_restart()
    {
        string dir;
        using (var r = new RoadTracingRig())
        {
            r.Tap("Level0");
            r.Drive();
            dir = Path.Combine(Path.GetTempPath(), "pebblewood-t2-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            // Copied inside the using block, while the rig and its data folder are still there.
            foreach (var f in Directory.GetFiles(r.T.Data.Root)) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        }
        using var again = new RoadTracingRig(dir);
        var items = again.Session.roadLevelButtons;
        Assert.Equal(items[0].colorUnlock, items[0].content!.Color);
        Assert.All(items.Skip(1), i => Assert.Equal(i.colorLock, i.content!.Color));
    }
}
