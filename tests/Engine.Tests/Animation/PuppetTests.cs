/*
 * Checks how rigs are read from JSON and how a Puppet plays, poses and draws them. TestRigFolder
 * writes a rig to disk and gives a RigLibrary rooted there; the tests load from it, set the rig on
 * a Puppet, start animations on numbered tracks and step the runtime's host. Results are read from
 * bone matrices, from event callbacks or from the draw commands the puppet emits. Expected
 * positions are worked out from the numbers in the rig text, so changing that text changes many
 * assertions. Broken rigs and the resolving of part image paths are covered at the end.
 */
using System.Numerics;

namespace Pebblewood.Engine.Tests;

/// <summary>A small rig in a temporary content folder: a body, an arm with a hand, and swappable hair.</summary>
public sealed class TestRigFolder : IDisposable
{
    /// <summary>
    /// A new Guid for each instance keeps tests that run at the same time out of each other's
    /// files.
    /// </summary>
    public readonly string Root = Path.Combine(Path.GetTempPath(), "pebblewood-rigs-" + Guid.NewGuid().ToString("N"));
    public readonly RigLibrary Library;

    // bones listed child first: the reader must order them
    public const string Rig = """
    {
      "name": "tester", "size": [200, 400], "origin": [0, 0],
      "bones": [
        { "name": "arm",  "parent": "body", "x": 50, "y": 100, "rotation": 0 },
        { "name": "root", "parent": null,   "x": 0,  "y": 0 },
        { "name": "body", "parent": "root", "x": 0,  "y": 100 }
      ],
      "parts": [
        { "name": "torso", "bone": "body", "image": "torso.svg", "x": 0, "y": 0, "w": 100, "h": 200, "pivot": [0.5, 0] },
        { "name": "hand",  "bone": "arm",  "image": "hand.svg",  "x": 20, "y": 0, "w": 40, "h": 40 },
        { "name": "hair",  "bone": "body", "image": "hair_short.svg", "x": 0, "y": 200, "w": 80, "h": 40 }
      ],
      "skins": { "girl": { "images": { "hair": "hair_long.svg" }, "tints": { "torso": "#ff0000" } } },
      "animations": {
        "idle": { "duration": 1.0, "loop": true,
                  "bones": { "body": { "translate": [[0, 0, 0], [0.5, 0, 10], [1, 0, 0]] } },
                  "events": [[0.5, "breathe"]] },
        "wave": { "duration": 0.5,
                  "bones": { "arm": { "rotate": [[0, 0], [0.5, 90]] } },
                  "events": [[0.25, "hello"]] },
        "jump": { "bones": { "body": { "translate": [[0, 0, 0], [0.4, 0, 50]] }, "arm": { "rotate": [[0, 45]] } },
                  "parts": { "hand": { "alpha": [[0, 1], [0.4, 0]] }, "hair": { "image": [[0, "hair_short.svg"], [0.2, "hair_up.svg"]] } } }
      }
    }
    """;

    public TestRigFolder()
    {
        Write("characters/tester", Rig);
        Library = new RigLibrary(Root);
    }

    /// <summary>
    /// The name is a folder below the root and the file in it is named rig.json, which is how the
    /// library finds it. Loaded rigs are cached, so a test that needs a changed rig writes it under
    /// another name.
    /// </summary>
    public void Write(string name, string json)
    {
        var dir = Path.Combine(Root, name);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "rig.json"), json);
    }

    /// <summary>
    /// A folder that can't be deleted must not fail a test that has already passed, so errors are
    /// swallowed here.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Root, true); } catch { } }
}

public class PuppetTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the runtime, the folder and
    /// the library's cache are not shared between cases.
    /// </summary>
    readonly TestRuntime t = new();
    readonly TestRigFolder rigs = new();

    public void Dispose() { rigs.Dispose(); t.Dispose(); }

    /// <summary>
    /// The puppet comes back in its rest pose with no animation set, which is what the drawing and
    /// hit area tests start from.
    /// </summary>
    Puppet Make(string name = "kid")
    {
        var p = new Node(name).AddComponent<Puppet>();
        p.SetRig(rigs.Library.Load("characters/tester"));
        return p;
    }

    /// <summary>
    /// Emits straight into a new list without stepping the host, so drawing moves no time and can
    /// be repeated to compare two results.
    /// </summary>
    static List<DrawCommand> Draw(Puppet p)
    {
        var list = new RenderList();
        p.Emit(list, new RenderContext(p.Node.WorldMatrix, 1, p.Node));
        return list.Items.ToArray().ToList();
    }

    /// <summary>
    /// Where the command's local zero point lands in the world; a part's rectangle is laid out
    /// around that point, which is its pivot.
    /// </summary>
    static Vector2 Origin(DrawCommand c) => Vector2.Transform(Vector2.Zero, c.Transform);

    [Fact]
    public void Library_reads_and_caches_and_durations_come_from_the_rig()
    {
        var rig = rigs.Library.Load("characters/tester");
        Assert.NotNull(rig);
        // The folder name and the full path to rig.json must lead to the same cached object.
        Assert.Same(rig, rigs.Library.Load("characters/tester/rig.json"));
        // The rig text lists arm, root, body; a parent has to come before its children so that its
        // matrix is ready when theirs are worked out.
        Assert.Equal(new[] { "root", "body", "arm" }, rig!.Bones.Select(b => b.Name));

        var p = Make();
        Assert.Equal(1f, p.GetDuration("idle"));
        Assert.Equal(0.4f, p.GetDuration("jump")); // no duration: its last key
        Assert.True(p.HasAnimation("wave"));
        // An unknown animation gives zero length and a log entry instead of an exception, and
        // failing to set one leaves the track empty.
        Assert.Equal(0f, p.GetDuration("nope"));
        Assert.True(t.Logs.Contains("no animation 'nope'"));
        Assert.False(p.SetAnimation(0, "nope", true));
        Assert.Null(p.CurrentAnimation);
    }

    [Fact]
    public void Events_and_completion_fire_and_a_queued_animation_follows()
    {
        var p = Make();
        var seen = new List<string>();
        p.EventFired += (track, e) => seen.Add($"{track}:{e}");
        p.Completed += (track, a) => seen.Add($"{track}:done {a}");
        int hellos = 0;
        p.OnEvent("hello", () => hellos++);

        p.SetAnimation(0, "wave", false);
        // Queued behind wave on the same track, so it starts when wave ends at 0.5 s: still wave
        // at 0.45 s, idle at 0.55 s.
        p.AddAnimation(0, "idle", true);
        t.Host.Seconds(0.45f);
        Assert.Equal("wave", p.CurrentAnimation);
        t.Host.Seconds(0.1f);
        Assert.Equal("idle", p.CurrentAnimation);
        t.Host.Seconds(1.1f); // idle cycle: breathe at 0.5, done at 1.0
        // A looping animation reports completion at the end of each cycle, so "done idle" arrives
        // although idle goes on playing.
        Assert.Equal(new[] { "0:hello", "0:done wave", "0:breathe", "0:done idle" }, seen.Take(4));
        Assert.Equal(1, hellos);
        Assert.True(p.IsTrackLooping(0));
    }

    [Fact]
    public void A_higher_track_overrides_the_bones_it_keys_until_cleared()
    {
        var p = Make();
        p.SetAnimation(0, "idle", true);
        t.Host.Frames(30); // idle at 0.5 s: body up by 10
        p.TryGetBoneLocal("body", out var body0);
        // M32 is the vertical offset from the parent: the bone's rest value of 100 plus the keyed
        // 10. Translate keys add to the rest pose.
        Assert.Equal(110f, body0.M32, 0);

        p.SetAnimation(1, "jump", false);
        t.Host.Seconds(1); // jump held at its end: body up by 50, arm turned 45
        p.TryGetBoneLocal("body", out var body1);
        p.TryGetBoneLocal("arm", out var arm1);
        // By now idle has run 1.5 s and would lift the body by 10 again. The result is 100 + 50,
        // not 160, so the higher track replaces the lower one's value and doesn't add to it.
        Assert.Equal(150f, body1.M32, 1);
        Assert.Equal(45f, MathF.Atan2(arm1.M12, arm1.M11) * MathUtil.Rad2Deg, 1);

        p.ClearTrack(1);
        // Read without a frame in between, so clearing the track must show at once; idle has no
        // keys for the arm, which falls back to its rest angle of 0.
        p.TryGetBoneLocal("arm", out var arm2);
        Assert.Equal(0f, MathF.Atan2(arm2.M12, arm2.M11), 3);
        Assert.Equal("idle", p.CurrentAnimation);
        Assert.Null(p.GetAnimation(1));
    }

    [Fact]
    public void Draws_a_quad_per_visible_part_with_cached_sprites_skins_and_part_tracks()
    {
        var p = Make();
        p.Node.Position = new Vector2(300, -200);
        var q = Draw(p);
        Assert.Equal(3, q.Count);
        Assert.Equal("svg:characters/tester/torso.svg", q[0].Sprite!.Key);
        Assert.Equal(new Vector2(100, 200), q[0].Sprite!.Size);
        // The torso is 100 by 200 with its pivot at the middle of the bottom edge, so the
        // rectangle starts at -0.5 × 100 = -50 and at 0.
        Assert.Equal(new RectF(-50, 0, 100, 200), q[0].Rect);
        Assert.Equal(new Vector2(300, -100), Origin(q[0]));          // body bone at y 100
        Assert.Equal(new Vector2(370, 0), Origin(q[1]));             // arm (50, 100) on body, hand 20 along it
        Assert.Same(q[1].Sprite, Draw(p)[1].Sprite);                 // made once

        Assert.True(p.SetSkin("girl"));
        q = Draw(p);
        Assert.Equal("svg:characters/tester/hair_long.svg", q[2].Sprite!.Key);
        Assert.Equal(new Color(1, 0, 0, 1), q[0].Color);
        // An unknown skin is refused and the one in use stays.
        Assert.False(p.SetSkin("pirate"));
        Assert.Equal("girl", p.Skin);

        p.SetAnimation(1, "jump", false);
        t.Host.Seconds(1); // hand faded out, hair swapped by the animation
        q = Draw(p);
        // A part at zero alpha emits no command, so hair moves from index 2 to index 1. Its
        // animated picture also wins over the one from the girl skin.
        Assert.Equal(2, q.Count);
        Assert.Equal("svg:characters/tester/hair_up.svg", q[1].Sprite!.Key);
    }

    [Fact]
    public void Node_takes_the_rig_size_as_hit_area_and_mirrors_with_TurnY()
    {
        var p = Make();
        var n = p.Node;
        Assert.Equal(new Vector2(200, 400), n.Size);
        Assert.Equal(new Vector2(0.5f, 0), n.Pivot);
        // With this size and pivot the node's box runs from -100 to 100 across and from 0 to 400
        // upwards.
        Assert.True(n.ContainsWorldPoint(new Vector2(0, 300)));
        Assert.False(n.ContainsWorldPoint(new Vector2(0, -10)));

        var follower = new Node("toy").AddComponent<BoneFollower>();
        follower.Puppet = p;
        follower.Bone = "arm";
        follower.FollowRotation = true;
        p.SetAnimation(0, "jump", false);
        t.Host.Seconds(0.5f);
        Assert.Equal(50f, follower.Node.WorldPosition.X, 1);
        // Jump has ended at 0.4 s and is held: body at 100 + 50, arm 100 above it, so 250.
        Assert.Equal(250f, follower.Node.WorldPosition.Y, 1);
        Assert.Equal(45f, follower.Node.WorldRotation, 1);

        n.Mirrored = true;
        // The follower takes its place from the bone during a frame, so one must run before the
        // mirrored position is read; the drawing below needs none.
        t.Host.Frame();
        Assert.Equal(-50f, follower.Node.WorldPosition.X, 1);
        Assert.Equal(-45f, follower.Node.WorldRotation, 1);
        p.ClearTracks();
        Assert.Equal(new Vector2(-70, 200), Origin(Draw(p)[1])); // the hand, at rest, on the other side
    }

    [Fact]
    public void Swapping_the_rig_keeps_animations_it_has_by_name()
    {
        var p = Make();
        p.SetAnimation(0, "idle", true);
        p.SetAnimation(1, "wave", false);
        // Renaming wave leaves the new rig without the animation on track 1, so that track must
        // empty while idle carries on; the new size shows that the node's box follows the rig.
        rigs.Write("characters/other", TestRigFolder.Rig.Replace("\"wave\"", "\"bow\"").Replace("\"size\": [200, 400]", "\"size\": [100, 300]"));
        p.SetRig(rigs.Library.Load("characters/other"));
        Assert.Equal("idle", p.CurrentAnimation);
        Assert.Null(p.GetAnimation(1));
        Assert.Equal(new Vector2(100, 300), p.Node.Size);
        Assert.Equal("svg:characters/other/torso.svg", Draw(p)[0].Sprite!.Key);
        p.SetRig(null);
        Assert.Empty(Draw(p));
        // A puppet without a rig must still get through a frame.
        t.Host.Frame();
    }

    [Fact]
    public void A_looping_puppet_with_listeners_allocates_nothing()
    {
        var p = Make();
        int events = 0, loops = 0;
        p.OnEvent("breathe", () => events++);
        p.Completed += (_, _) => loops++;
        p.SetAnimation(0, "idle", true);
        p.SetAnimation(1, "jump", true);
        var list = new RenderList();
        // Calls the puppet directly and reuses one list, so neither the host's work nor new lists
        // enter the measurement.
        void Frame() { p.Advance(1 / 60f); list.Clear(); p.Emit(list, new RenderContext(p.Node.WorldMatrix, 1, p.Node)); }
        // Warm-up: sprites are made and cached and the list grows to its working size before
        // counting starts.
        for (int i = 0; i < 60; i++) Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 660 frames are 11 s. Breathe comes at 0.5 s of each one-second cycle, so 11 times, or 10
        // if rounding puts one off. Completions count both tracks, with jump looping every 0.4 s.
        Assert.InRange(events, 10, 11);
        Assert.True(loops > 20);
    }

    /// <summary>
    /// The name is both the rig's folder and a text the error must contain, so a log entry tells
    /// which rig failed. A null json writes no file at all. In badkey, a translate key needs time,
    /// x and y but has two numbers.
    /// </summary>
    [Theory]
    [InlineData("missing", null, "cannot be read")]
    [InlineData("notjson", "{ this is not json", "is broken")]
    [InlineData("nobones", """{ "bones": [] }""", "no bones")]
    [InlineData("orphan", """{ "bones": [ { "name": "a", "parent": "ghost" } ] }""", "unknown parent 'ghost'")]
    [InlineData("loop", """{ "bones": [ { "name": "a", "parent": "b" }, { "name": "b", "parent": "a" } ] }""", "loop")]
    [InlineData("badpart", """{ "bones": [ { "name": "a" } ], "parts": [ { "name": "p", "bone": "z", "image": "p.svg" } ] }""", "unknown bone 'z'")]
    [InlineData("badkey", """{ "bones": [ { "name": "a" } ], "animations": { "x": { "bones": { "a": { "translate": [[0, 1]] } } } } }""", "wants 3")]
    [InlineData("badtint", """{ "bones": [ { "name": "a" } ], "skins": { "s": { "tints": { "a": "red" } } } }""", "bad tint")]
    public void A_missing_or_broken_rig_logs_and_gives_null(string name, string? json, string message)
    {
        if (json != null) rigs.Write("characters/" + name, json);
        Assert.Null(rigs.Library.Load("characters/" + name));
        Assert.Contains(t.Logs.Errors, e => e.Message.Contains(message) && e.Message.Contains(name));
        var p = new Node("p").AddComponent<Puppet>();
        p.SetRig(null);
        Assert.False(p.SetAnimation(0, "idle", true));
        t.Host.Frame();
    }
}

/// <summary>
/// Pins down how a part's image path is joined to its rig's folder. Steps upwards are followed
/// while they stay below the art root, so two of them lead from characters/hand/ to ui/. A path
/// that climbs past the root is cut to its bare file name in the rig's own folder, and an error is
/// logged.
/// </summary>
public class RigArtPathTests
{
    [Theory]
    [InlineData("characters/kid/", "body.svg", "characters/kid/body.svg")]
    [InlineData("characters/hand/", "../../ui/hint_hand.svg", "ui/hint_hand.svg")]
    [InlineData("characters/kid/", "./face/eyes.svg", "characters/kid/face/eyes.svg")]
    [InlineData("characters/kid/", "../../../../etc/x.svg", "characters/kid/x.svg")]
    public void Part_images_resolve_inside_the_art_folder(string folder, string image, string want)
    {
        using var logs = new LogCapture();
        Assert.Equal(want, RigData.ArtPath(folder, image));
        // An error is expected only for the row that climbs too far, recognised by its result; the
        // other rows must log none. A new row whose result starts the same way would be expected
        // to log one too.
        Assert.Equal(want.StartsWith("characters/kid/x"), logs.Errors.Any());
    }
}
