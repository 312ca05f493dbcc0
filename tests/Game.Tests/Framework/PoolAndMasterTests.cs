/*
 * Covers ObjectPool and the Master helpers: time texts, node searches, pivot changes and small
 * conveniences. The pool tests follow nodes between listCurrent, which holds those handed out, and
 * listAvailable, which holds those free for reuse; a counter in the template's builder tells a new
 * node from a reused one. The Master tests mostly compare a result with a fixed value. A runtime
 * is created for each test case and disposed after it.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Tests.Framework;

public class PoolAndMasterTests : IDisposable
{
    readonly GameTestRuntime t = new();
    public void Dispose() => t.Dispose();

    [Fact]
    public void The_pool_makes_one_object_when_empty_and_gives_back_a_returned_one()
    {
        int built = 0;
        var parent = new Node("spawner");
        var pool = new ObjectPool(new Template("star", p => { built++; return new Node("star" + built, p); }), parent);
        var removed = new List<Node>();
        pool.OnObjRemoved = removed.Add;

        var a = pool.GetObjInPool()!;
        Assert.Equal(1, built);
        Assert.Same(parent, a.Parent);
        Assert.Equal([a], pool.listCurrent);

        var elsewhere = new Node("elsewhere");
        // Moved away first, so the check after RemoveObj proves that the pool puts the node back
        // under its own parent.
        a.SetParent(elsewhere);
        pool.RemoveObj(a);
        Assert.Same(parent, a.Parent);
        Assert.Equal([a], removed);
        Assert.Same(a, pool.GetObjInPool());
        Assert.Equal(1, built);

        // Neither the callback nor the lists may react to a node the pool did not hand out;
        // removed still holds just a.
        pool.RemoveObj(new Node("stranger")); // not from the pool: nothing happens
        Assert.Single(removed);
    }

    [Fact]
    public void RemoveAllCurrentObj_returns_every_object_in_order_and_destroyed_free_objects_are_skipped()
    {
        int built = 0;
        var pool = new ObjectPool(new Template("t", p => new Node("o" + built++, p)), new Node("spawner"));
        var a = pool.GetObjInPool()!; var b = pool.GetObjInPool()!; var c = pool.GetObjInPool()!;
        pool.RemoveAllCurrentObj();
        Assert.Equal([a, b, c], pool.listAvailable);
        Assert.Empty(pool.listCurrent);

        // The destroyed node stays at the front of the free list, so the pool has to pass over it
        // and give b, the next one.
        a.DestroyImmediate();
        Assert.Same(b, pool.GetObjInPool());
        // Only c is still free at this point, as b has just been handed out.
        pool.DestroyListAvailable();
        t.Host.Frame();
        Assert.True(c.IsDestroyed);
        Assert.Empty(pool.listAvailable);
    }

    [Fact]
    public void A_template_that_cannot_be_built_gives_nothing_instead_of_looping()
    {
        // The builder throws on every call, so a pool that kept trying until it had an object
        // would never return.
        var pool = new ObjectPool(new Template("broken", _ => throw new InvalidOperationException("no art")), null);
        Assert.Null(pool.GetObjInPool());
        Assert.Contains(t.Logs.Errors, e => e.Message.Contains("'broken' gave no object"));
    }

    /// <summary>
    /// Larger units appear only once they are reached: 59 stays "59" and 60 becomes "01:00". 90061
    /// is 86400 + 3600 + 60 + 1, so each unit shows 1. Negative input reads as zero.
    /// </summary>
    [Theory]
    [InlineData(0, "00")]
    [InlineData(5, "05")]
    [InlineData(59, "59")]
    [InlineData(60, "01:00")]
    [InlineData(61, "01:01")]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "01:00:00")]
    [InlineData(86399, "23:59:59")]
    [InlineData(86400, "1d 00:00:00")]
    [InlineData(90061, "1d 01:01:01")]
    [InlineData(-3, "00")]
    public void ConvertSecond(long s, string expected) => Assert.Equal(expected, Master.ConvertSecond(s));

    /// <summary>
    /// Only two units are shown: 61 is 1 minute 1 second, while 3661 is 1 hour 1 minute with the
    /// last second dropped. Both give "01:01".
    /// </summary>
    [Theory]
    [InlineData(5, "00:05")]
    [InlineData(61, "01:01")]
    [InlineData(3661, "01:01")]
    public void ConvertSecond2(long s, string expected) => Assert.Equal(expected, Master.ConvertSecond2(s));

    [Theory]
    [InlineData(5, "5s")]
    [InlineData(61, "01m 01s")]
    [InlineData(3661, "01h 01m 01s")]
    [InlineData(86399, "23h 59m 59s")]
    [InlineData(86400, "> 2 days")]
    public void ConvertSecondWithPara(long s, string expected) => Assert.Equal(expected, Master.ConvertSecondWithPara(s));

    /// <summary>
    /// Parts that are zero are left out: 1441 is 1440 + 1 and gives "1d 1m" with no hours, and 1501
    /// is 1440 + 60 + 1.
    /// </summary>
    [Theory]
    [InlineData(5, "5m")]
    [InlineData(60, "1h")]
    [InlineData(61, "1h 1m")]
    [InlineData(1440, "1d")]
    [InlineData(1441, "1d 1m")]
    [InlineData(1500, "1d 1h")]
    [InlineData(1501, "1d 1h 1m")]
    public void ConvertMinute(long m, string expected) => Assert.Equal(expected, Master.ConvertMinute(m));

    [Fact]
    public void GetChildByName_searches_depth_first_including_hidden_nodes_and_the_parent()
    {
        var root = new Node("root");
        var a = new Node("a", root);
        // This target lies deeper than the second one but under the earlier child, so a search
        // level by level would return the wrong node.
        var hidden = new Node("target", a); a.SetActive(false);
        new Node("target", root);
        Assert.Same(hidden, Master.GetChildByName(root, "target"));
        Assert.Same(root, Master.GetChildByName(root, "root"));
        Assert.Null(Master.GetChildByName(root, "none"));
        Assert.Null(Master.GetChildByName(null, "root"));
    }

    [Fact]
    public void FindAllObjectsOfType_includes_hidden_objects_of_the_active_scene_only()
    {
        var r1 = new Node("r1"); r1.AddComponent<TestHost>();
        var r2 = new Node("r2"); var child = new Node("c", r2); child.AddComponent<TestHost>(); r2.SetActive(false);
        PersistentHost.Instance.Node.AddComponent<TestHost>(); // persistent: not in the active scene
        // The two are the one on r1 and the one on c, which is inactive only through its parent
        // r2.
        Assert.Equal(2, Master.FindAllObjectsOfType<TestHost>().Count);
    }

    [Theory]
    [InlineData(0f, 1f, 1f, 0f)]
    [InlineData(30f, 2f, 0.5f, 0f)]
    [InlineData(-75f, 1f, 3f, 0f)]
    [InlineData(20f, 1.5f, 1f, 180f)]
    public void SetPivot_keeps_the_rectangle_where_it_is(float rotation, float sx, float sy, float turnY)
    {
        var parent = new Node("p") { Size = new(400, 300), Position = new(10, -20) };
        var n = new Node("n", parent) { Size = new(120, 80), Position = new(33, 44), Rotation = rotation, Scale = new(sx, sy), TurnY = turnY };
        var before = Corners(n);
        // A new pivot alone would shift the rectangle by the pivot change times its size, scaled
        // and turned, so Position has to make up for exactly that. The rows vary rotation, uneven
        // scale and a half turn to test each part.
        Master.SetPivot(n, new Vector2(0, 1));
        Assert.Equal(new Vector2(0, 1), n.Pivot);
        var after = Corners(n);
        for (int i = 0; i < 4; i++)
        {
            // Compared to two decimals, because the rotation leaves small float errors.
            Assert.Equal(before[i].X, after[i].X, 2);
            Assert.Equal(before[i].Y, after[i].Y, 2);
        }
    }

    /// <summary>
    /// Gives the corners in a fixed order, so the same index means the same corner before and after
    /// the change.
    /// </summary>
    static Vector2[] Corners(Node n)
    {
        var r = n.LocalRect;
        return [n.LocalToWorld(new(r.X, r.Y)), n.LocalToWorld(new(r.XMax, r.Y)), n.LocalToWorld(new(r.X, r.YMax)), n.LocalToWorld(new(r.XMax, r.YMax))];
    }

    sealed class Tinted : ITintable { public Color Color { get; set; } = new(0.2f, 0.4f, 0.6f, 1); }

    [Fact]
    public void Small_conveniences()
    {
        var tint = new Tinted();
        Master.ChangeAlpha(tint, 0.25f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.25f), tint.Color);
        Assert.Equal("<color=#ff0000>hi</color>", Master.ColorRichText("hi", "ff0000"));
        Assert.False(Master.IsPortrait);
        Assert.False(Master.IsAndroid);
        Assert.False(Master.HasTouchScreen());
        // The answer changes only after a pointer press has been posted and a frame has taken it
        // in.
        t.Rt.Input.Post(PointerAction.Down, Vector2.Zero);
        t.Host.Frame();
        Assert.True(Master.HasTouchScreen());

        var seen = new List<int>();
        // AsEnumerable gives the array the type IEnumerable<int>, so that the extension method is
        // the one called.
        new[] { 3, 1, 2 }.AsEnumerable().ForEach(seen.Add);
        Assert.Equal([3, 1, 2], seen);

        var m = new MultiKeyDictionary<string, int, string>();
        Assert.False(m.ContainsKey("a", 1));
        // Reading m["a"] creates the inner dictionary, so the write needs no set-up. The same
        // happens below, where merely reading m["b"] makes ContainsKey("b") true.
        m["a"][1] = "x";
        Assert.True(m.ContainsKey("a", 1));
        Assert.False(m.ContainsKey("a", 2));
        Assert.Empty(m["b"]);
        Assert.True(m.ContainsKey("b"));
    }
}
