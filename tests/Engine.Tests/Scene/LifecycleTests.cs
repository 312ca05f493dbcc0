/*
 * Checks the life of scene nodes and their components, then the geometry and ordering of the node
 * tree. In the lifecycle tests, probes append each callback to one static list and the host is
 * stepped frame by frame, so the list shows the order across components. A test that reads the
 * list must clear it first, because it outlives the runtime. The transform tests step no frames:
 * they set properties and read world values straight back.
 */
using System.Numerics;

namespace Pebblewood.Engine.Tests;

public class LifecycleTests
{
    sealed class Probe : Component
    {
        /// <summary>
        /// Shared by all probes so that calls from different nodes interleave in one sequence;
        /// entries look like "s.update".
        /// </summary>
        public static readonly List<string> Calls = new();
        public string Id = "";
        public Action<Probe>? OnUpdateDo;
        void Say(string what) => Calls.Add($"{Id}.{what}");
        protected override void OnCreate() => Say("create");
        protected override void OnEnable() => Say("enable");
        protected override void OnStart() => Say("start");
        /// <summary>
        /// Records the update before running the hook, so calls caused by the hook come later in
        /// the list and a throwing hook still leaves its "update".
        /// </summary>
        protected internal override void OnUpdate(float dt) { Say("update"); OnUpdateDo?.Invoke(this); }
        protected internal override void OnLateUpdate(float dt) => Say("late");
        protected override void OnDisable() => Say("disable");
        protected override void OnDestroy() => Say("destroy");
    }

    /// <summary>
    /// Id is set before AddComponent because on an active node that call runs OnCreate and OnEnable
    /// at once; set later, the entries would read ".create".
    /// </summary>
    static Probe Add(Node n, string id) { var p = new Probe { Id = id }; n.AddComponent(p); return p; }

    [Fact]
    public void Order_of_callbacks_over_a_life()
    {
        using var t = new TestRuntime();
        Probe.Calls.Clear();
        var n = new Node("a");
        Add(n, "a");
        t.Host.Frame();
        n.Destroy();
        // Destroy only marks the node. The teardown happens in the next frame, which gives the
        // dying node no second update.
        Assert.False(n.IsDestroyed);
        t.Host.Frame();
        Assert.True(n.IsDestroyed);
        Assert.Equal(new[] { "a.create", "a.enable", "a.start", "a.update", "a.late", "a.disable", "a.destroy" }, Probe.Calls);
    }

    [Fact]
    public void Node_made_during_update_starts_next_frame_and_destroyed_one_gets_no_more_updates()
    {
        using var t = new TestRuntime();
        Probe.Calls.Clear();
        var host = new Node("host");
        Probe? late = null;
        var spawner = Add(host, "s");
        var victim = Add(new Node("v"), "v");
        spawner.OnUpdateDo = p =>
        {
            // The hook runs every frame, so this guard keeps it to one child; the IsDying check
            // does the same for the destruction.
            if (late == null) { late = Add(new Node("child", host), "c"); }
            if (!victim.Node.IsDying) victim.Node.Destroy();
        };
        t.Host.Frame();
        // The child gets create and enable in the middle of the update pass, but neither start nor
        // update yet. The victim has started, but is marked before its turn and so never updates;
        // its disable and destroy wait until after the late pass.
        Assert.Equal(new[] { "s.create", "s.enable", "v.create", "v.enable", "s.start", "v.start",
            "s.update", "c.create", "c.enable", "s.late", "v.disable", "v.destroy" }, Probe.Calls);
        Probe.Calls.Clear();
        t.Host.Frame();
        // The start of the child comes before the whole update pass, not just before its own
        // update.
        Assert.Equal(new[] { "c.start", "s.update", "c.update", "s.late", "c.late" }, Probe.Calls);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_does_not_create_again()
    {
        using var t = new TestRuntime();
        Probe.Calls.Clear();
        var root = new Node("r");
        var child = new Node("c", root);
        Add(child, "c");
        root.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        root.SetActive(true);
        // No frame is run, so there is no "c.start"; activation changes reach the callbacks
        // immediately.
        Assert.Equal(new[] { "c.create", "c.enable", "c.disable", "c.enable" }, Probe.Calls);
    }

    [Fact]
    public void Component_on_inactive_node_is_created_only_when_activated()
    {
        using var t = new TestRuntime();
        Probe.Calls.Clear();
        var n = new Node("n");
        n.SetActive(false);
        Add(n, "p");
        // Adding to an inactive node holds back even OnCreate, which then runs together with
        // OnEnable on activation.
        Assert.Empty(Probe.Calls);
        n.SetActive(true);
        Assert.Equal(new[] { "p.create", "p.enable" }, Probe.Calls);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_frame_goes_on()
    {
        using var t = new TestRuntime();
        Probe.Calls.Clear();
        var a = Add(new Node("a"), "a");
        var b = Add(new Node("b"), "b");
        a.OnUpdateDo = _ => throw new InvalidOperationException("boom");
        t.Host.Frames(2);
        Assert.Contains("b.update", Probe.Calls);
        // Two frames give two errors: the failing component is not switched off after its first
        // exception, and b still gets its turn.
        Assert.Equal(2, t.Logs.Errors.Count(e => e.Message.Contains("boom") && e.Stack != null));
    }

    [Fact]
    public void Destroying_a_node_destroys_its_subtree_and_its_routines()
    {
        using var t = new TestRuntime();
        var root = new Node("root");
        var child = new Node("child", root);
        var p = Add(child, "c");
        int ticks = 0;
        IEnumerator<object?> Loop() { while (true) { ticks++; yield return null; } }
        p.StartRoutine(Loop());
        t.Host.Frames(3);
        root.Destroy();
        t.Host.Frames(3);
        Assert.True(child.IsDestroyed);
        // One tick comes from StartRoutine, which runs up to the first yield at once, and three
        // from the frames: 1 + 3 = 4. The frames after Destroy add none.
        Assert.Equal(4, ticks);
        Assert.Equal(0, t.Rt.Routines.Count);
    }
}

public class TransformTests
{
    [Fact]
    public void World_position_follows_parent_rotation_scale_and_mirror()
    {
        using var t = new TestRuntime();
        var p = new Node("p") { Position = new Vector2(100, 0), Rotation = 90, Scale = new Vector2(2, 2) };
        var c = new Node("c", p) { Position = new Vector2(10, 0) };
        // The child offset (10, 0) is scaled to (20, 0), turned by 90 degrees to (0, 20), then
        // moved by (100, 0).
        AssertNear(new Vector2(100, 20), c.WorldPosition);
        p.Rotation = 0; p.Mirrored = true;
        // Mirroring flips the scaled offset to (-20, 0), hence 100 - 20 = 80.
        AssertNear(new Vector2(80, 0), c.WorldPosition);
    }

    [Fact]
    public void Reparenting_keeps_world_position_unless_told_not_to()
    {
        using var t = new TestRuntime();
        var a = new Node("a") { Position = new Vector2(50, 50) };
        var b = new Node("b") { Position = new Vector2(-100, 20), Scale = new Vector2(0.5f, 0.5f) };
        var c = new Node("c", a) { Position = new Vector2(10, 10) };
        c.SetParent(b);
        // To stay at (60, 60) under b, the local position becomes ((60 + 100) / 0.5, (60 - 20) /
        // 0.5) = (320, 80).
        AssertNear(new Vector2(60, 60), c.WorldPosition);
        var local = c.Position;
        c.SetParent(a, keepWorldPosition: false);
        AssertNear(local, c.Position);
        AssertNear(new Vector2(50, 50) + local, c.WorldPosition);
    }

    [Fact]
    public void Anchors_and_stretch_follow_the_parent_rectangle()
    {
        using var t = new TestRuntime();
        var canvas = new Node("canvas") { Size = new Vector2(1920, 1080) };
        var corner = new Node("corner", canvas) { Anchor = new Vector2(0, 1), Position = new Vector2(100, -100), Size = new Vector2(50, 50) };
        // With y pointing up, anchor (0, 1) is the top left corner (-960, 540); adding (100, -100)
        // gives (-860, 440).
        AssertNear(new Vector2(-860, 440), corner.WorldPosition);
        var fill = new Node("fill", canvas) { Stretch = new Insets(10, 30, 0, 0) };
        // Insets of 10 on the left and 30 on the right leave 1920 - 40 = 1880, spanning x from
        // -950 to 930, so the centre sits at -10.
        Assert.Equal(new Vector2(1880, 1080), fill.Size);
        AssertNear(new Vector2(-10, 0), fill.WorldPosition);
        Assert.True(fill.ContainsWorldPoint(new Vector2(-945, 0)));
        Assert.False(fill.ContainsWorldPoint(new Vector2(935, 0)));
    }

    [Fact]
    public void Find_by_path_name_and_tag_includes_inactive_nodes()
    {
        using var t = new TestRuntime();
        var r = new Node("r");
        var a = new Node("a", r); var b = new Node("b", a) { Tag = "Item" };
        a.SetActive(false);
        Assert.Same(b, r.Find("a/b"));
        Assert.Same(b, r.FindDeep("b"));
        Assert.Same(b, r.FindWithTag("Item"));
        // The node b was not deactivated itself; it is skipped because its parent is inactive.
        Assert.Null(r.FindDeep("b", includeInactive: false));
        Assert.Null(r.Find("a/x"));
    }

    [Fact]
    public void Sibling_order_can_be_changed()
    {
        using var t = new TestRuntime();
        var r = new Node("r");
        var a = new Node("a", r); var b = new Node("b", r); var c = new Node("c", r);
        c.SetAsFirstSibling();
        a.SetAsLastSibling();
        // From a, b, c the first move gives c, a, b and the second c, b, a.
        Assert.Equal(new[] { "c", "b", "a" }, r.Children.Select(x => x.Name));
        b.SiblingIndex = 0;
        Assert.Equal(0, b.SiblingIndex);
    }

    /// <summary>
    /// Compares by distance, since rotation in floats leaves tiny errors that exact equality would
    /// reject.
    /// </summary>
    static void AssertNear(Vector2 want, Vector2 got)
        => Assert.True(Vector2.Distance(want, got) < 1e-3f, $"want {want}, got {got}");
}
