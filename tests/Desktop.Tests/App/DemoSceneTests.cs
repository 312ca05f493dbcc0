/*
 * Runs the demo and stress scenes without a window and checks what moves, changes and gets drawn.
 * A test starts a scene on the runtime, advances it with Frames and looks nodes up by name with
 * Find. Pointer gestures take two calls: one on rt.Input.Script to describe the gesture, then
 * host.RunPointer to carry it out. xUnit builds a new instance for each test, so the runtime and
 * host are not shared between tests.
 */
using System.Numerics;
using Pebblewood.App;
using Pebblewood.App.Demo;
using Pebblewood.Engine;

namespace Pebblewood.Desktop.Tests.App;

/// <summary>The demo and stress scenes on the headless host, driven by the engine's scripted pointer.</summary>
public sealed class DemoSceneTests : IDisposable
{
    readonly Runtime rt = new(new RuntimeOptions { Seed = 4 });
    readonly HeadlessHost host;

    /// <summary>
    /// The host is made here because a field initializer cannot refer to another instance field
    /// such as rt.
    /// </summary>
    public DemoSceneTests() { host = new HeadlessHost(rt); }
    public void Dispose() { host.Close(); rt.Dispose(); }

    /// <summary>
    /// Returns the first match, going through the roots in order. A name found nowhere makes First
    /// throw, so the test stops here and not later on a null.
    /// </summary>
    Node Find(string name)
    {
        var roots = new List<Node>();
        rt.Scenes.CollectRoots(roots);
        return roots.Select(r => r.FindDeep(name)).First(n => n != null)!;
    }

    /// <summary>
    /// The render list is built after each frame, so a test that reads rt.RenderList afterwards
    /// sees the last one.
    /// </summary>
    void Frames(int n) { for (int i = 0; i < n; i++) { host.Frame(); rt.BuildRenderList(); } }

    [Fact]
    public void Dragging_the_green_balloon_moves_it_under_the_finger_and_others_stay()
    {
        DemoScene.Start(new AppSession(rt, new AppOptions()));
        Frames(2);
        var balloon = Find("DragBalloon");
        var start = balloon.Position;
        var tree = Find("Tree").Position;
        rt.Input.Script.Drag("DragBalloon", new Vector2(-600, 300), 0.3f);
        Assert.True(host.RunPointer());
        // Compares the centre of the balloon's rectangle in world space, since Position need not
        // be the centre. Less than one unit of error is allowed.
        Assert.True(Vector2.Distance(new Vector2(-600, 300), balloon.LocalToWorld(balloon.LocalRect.Center)) < 1, $"balloon at {balloon.Position}, from {start}");
        Assert.Equal(tree, Find("Tree").Position);
        Frames(30);
        Assert.Equal(1f, balloon.Scale.X, 3); // back to its size after the drag
    }

    [Fact]
    public void The_button_punches_and_throws_stars_and_a_tap_on_the_sky_throws_stars()
    {
        DemoScene.Start(new AppSession(rt, new AppOptions()));
        Frames(120); // the opening burst is over
        var burst = Find("Burst").GetComponent<ParticleEmitter>()!;
        // Starting from zero proves that the stars counted below come from the button.
        Assert.Equal(0, burst.ParticleCount);

        var next = Find("NextButton");
        rt.Input.Script.Tap("NextButton");
        Assert.True(host.RunPointer());
        Frames(3);
        Assert.NotEqual(1f, next.Scale.X, 2);
        Assert.True(burst.ParticleCount > 0);
        Frames(60);
        Assert.Equal(1f, next.Scale.X, 3);

        // The button's stars must be gone before the tap on the sky, or the last check would pass
        // without it.
        Frames(90);
        Assert.Equal(0, burst.ParticleCount);
        rt.Input.Script.Tap(new Vector2(-300, 450)); // open sky
        Assert.True(host.RunPointer());
        Assert.True(burst.ParticleCount > 0);
    }

    [Fact]
    public void Demo_runs_the_puppet_the_bob_and_the_fills()
    {
        DemoScene.Start(new AppSession(rt, new AppOptions()));
        Frames(1);
        var kid = Find("Kid").GetComponent<Puppet>()!;
        Assert.Equal("run", kid.CurrentAnimation);
        Assert.Equal("kid2", kid.Skin);
        var balloonY = Find("Balloon").Position.Y;
        var sun = Find("Sun").GetComponent<Image>()!;
        float fill = sun.FillAmount;
        Frames(40);
        Assert.NotEqual(balloonY, Find("Balloon").Position.Y);
        Assert.True(sun.FillAmount > fill);
        Assert.True(rt.RenderList.From("Kid").Count() >= 8, "the puppet draws its parts");
    }

    [Fact]
    public void Stress_scene_draws_every_sprite_from_several_pictures_and_moves_them()
    {
        StressScene.Start(new AppSession(rt, new AppOptions()), 200);
        Frames(1);
        // Picks the commands whose source node has a name starting with S, apart from the sky.
        // ToArray copies them, because the next frames build the list anew.
        var before = rt.RenderList.Items.ToArray().Where(c => c.Source?.Name.StartsWith('S') == true && c.Source.Name != "Sky").ToArray();
        Assert.Equal(200, before.Length);
        Assert.True(before.Select(c => c.Sprite!.Key).Distinct().Count() >= 10);
        Frames(30);
        var after = rt.RenderList.Items.ToArray().Where(c => c.Source?.Name.StartsWith('S') == true && c.Source.Name != "Sky").ToArray();
        // Zip pairs the commands by position, so this needs the same draw order in both frames. Of
        // 200 pairs, at most 9 may have an unchanged transform.
        Assert.True(after.Zip(before).Count(p => p.First.Transform != p.Second.Transform) > 190);
    }
}
