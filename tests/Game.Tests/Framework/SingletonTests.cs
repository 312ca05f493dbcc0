/*
 * Exercises the singleton bases and the plain per-runtime slot: one instance per runtime, made on
 * first access or taken from a placed object, then kept or dropped along with its scene. The small
 * managers at the top differ mainly in their base class, which decides what a missing instance
 * leads to. Tests go through the static Instance properties, which answer for the current runtime,
 * so the GameTestRuntime field must exist before the first access. xUnit builds the class anew for
 * each test and disposes it afterwards, so logs and nodes start afresh. Messages count as
 * behaviour here, which is why many tests demand an exact number of log entries.
 */
using Pebblewood.Engine;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Tests.Framework;

// classes under test; each test class gets fresh statics from the fixture
public sealed class PlainService
{
    /// <summary>
    /// The field is static, yet what it yields belongs to the current runtime: two tests below swap
    /// the runtime and expect another object from the same slot.
    /// </summary>
    static readonly RuntimeSlot<PlainService> slot = new();
    /// <summary>
    /// Raised only inside the factory, so it tells making an instance apart from fetching one.
    /// </summary>
    public static readonly Ambient<int> Made = new(0);
    public static PlainService Instance => slot.GetOrMake(() => { Made.Value++; return new PlainService(); })!;
}

/// <summary>
/// Awakes shows whether OnAwake ran, which for a rejected duplicate must not happen.
/// </summary>
public sealed class FreeManager : SingletonFree<FreeManager> { public int Awakes; protected override void OnAwake() => Awakes++; }
public sealed class FreeAliveManager : SingletonFreeAlive<FreeAliveManager> { }
public sealed class BoundManager : SingletonBind<BoundManager> { }
public sealed class BoundAliveManager : SingletonBindAlive<BoundAliveManager> { }
public sealed class PrefabManager : SingletonResources<PrefabManager> { public int Awakes; protected override void OnAwake() => Awakes++; }
public sealed class PrefabAliveManager : SingletonResourcesAlive<PrefabAliveManager> { }

public class SingletonTests : IDisposable
{
    readonly GameTestRuntime t = new();
    public void Dispose() => t.Dispose();

    /// <summary>
    /// Loads A so that a later load of B has a scene to replace. Call it before making objects,
    /// because they belong to the scene active at that moment.
    /// </summary>
    void RegisterTwoScenes()
    {
        t.Rt.Scenes.Register("A", _ => { });
        t.Rt.Scenes.Register("B", _ => { });
        t.Rt.Scenes.Load("A");
    }

    [Fact]
    public void A_plain_one_per_runtime_object_is_made_once()
    {
        // The count is compared with this earlier reading, so the test does not depend on where
        // the counter started.
        var before = PlainService.Made.Value;
        var a = PlainService.Instance;
        Assert.Same(a, PlainService.Instance);
        Assert.Equal(before + 1, PlainService.Made.Value);
    }

    [Fact]
    public void A_new_runtime_never_sees_a_singleton_of_the_old_one()
    {
        var oldPlain = PlainService.Instance;
        var oldFree = FreeManager.Instance;
        var oldHost = PersistentHost.Instance;
        // Constructing the second fixture makes its runtime the current one, so the same static
        // properties must now yield other objects. The old references are held in locals for the
        // comparison.
        using var fresh = new GameTestRuntime();
        Assert.NotSame(oldPlain, PlainService.Instance);
        Assert.NotSame(oldFree, FreeManager.Instance);
        Assert.NotSame(oldHost, PersistentHost.Instance);
    }

    [Fact]
    public void A_runtime_made_without_a_reset_still_gets_fresh_instances()
    {
        var oldPlain = PlainService.Instance;
        var oldFree = FreeManager.Instance;
        // Builds the runtime directly instead of through the fixture, which shows that the change
        // of runtime alone is enough to part the instances.
        using var rt = new Runtime(new RuntimeOptions { Reachability = new FixedReachability(false) });
        // The finally block removes this runtime's data folder even when an assertion fails, and
        // swallows delete errors so that they cannot hide the test's own result.
        try
        {
            Assert.NotSame(oldPlain, PlainService.Instance);
            Assert.NotSame(oldFree, FreeManager.Instance);
        }
        finally { try { Directory.Delete(rt.Data.Root, true); } catch { } }
    }

    /// <summary>
    /// The last two kinds both ask for PrefabManager: one has no template at all, the other a
    /// template whose copy lacks the component. Both must end in the same error.
    /// </summary>
    public enum Kind { FreeMissing, BindMissing, ResourcesMissing, ResourcesWithoutComponent }

    [Theory]
    [InlineData(Kind.FreeMissing, LogLevel.Warning, "[Singleton] Class FreeManager not found! Create empty instance", true)]
    [InlineData(Kind.BindMissing, LogLevel.Error, "[Singleton] Class BoundManager must be added to scene before run!", false)]
    [InlineData(Kind.ResourcesMissing, LogLevel.Error, "[PrefabManager] Wrong resources path: Prefabs/PrefabManager/PrefabManager!", false)]
    [InlineData(Kind.ResourcesWithoutComponent, LogLevel.Error, "[PrefabManager] Wrong resources path: Prefabs/PrefabManager/PrefabManager!", false)]
    public void Asking_for_a_singleton_that_is_not_there(Kind kind, LogLevel level, string message, bool yieldsOne)
    {
        if (kind == Kind.ResourcesWithoutComponent)
            t.Rt.Resources.RegisterTemplate(PrefabManager.PrefabPath, p => new Node("no component here", p));
        // Taken after the template is registered but before the access, so the difference is what
        // Instance itself leaves behind: 1 node for FreeMissing, 0 for the others.
        int nodesBefore = t.Rt.LiveNodeCount;
        Component? got = kind switch
        {
            Kind.FreeMissing => FreeManager.Instance,
            Kind.BindMissing => BoundManager.Instance,
            _ => PrefabManager.Instance,
        };
        Assert.Equal(yieldsOne, got != null);
        var line = Assert.Single(t.Logs.Entries);
        Assert.Equal(level, line.Level);
        Assert.Equal(message, line.Message);
        Assert.Equal(nodesBefore + (yieldsOne ? 1 : 0), t.Rt.LiveNodeCount); // a useless template copy is not left behind
    }

    [Fact]
    public void SingletonFree_makes_exactly_one_object_named_after_its_class()
    {
        var a = FreeManager.Instance;
        var b = FreeManager.Instance;
        Assert.Same(a, b);
        Assert.Equal("FreeManager", a.Node.Name);
        // The made object is a root of the active scene, which is why it later dies with that
        // scene.
        Assert.Single(t.Rt.Scenes.Active.Roots, r => r.Name == "FreeManager");
        Assert.Equal(1, a.Awakes);
        // The one entry is the "not found" warning of the first access; the second access adds
        // nothing.
        Assert.Single(t.Logs.Entries);
    }

    [Fact]
    public void A_placed_object_is_found_without_a_message()
    {
        // AddComponent is enough to register the instance. Had FreeManager not been found, its
        // Instance would have made an empty one and logged a warning.
        var placed = new Node("placed").AddComponent<BoundManager>();
        var free = new Node("free").AddComponent<FreeManager>();
        Assert.Same(placed, BoundManager.Instance);
        Assert.Same(free, FreeManager.Instance);
        Assert.Empty(t.Logs.Entries);
    }

    [Fact]
    public void A_second_object_of_the_class_is_destroyed_with_one_warning_and_the_first_stays_registered()
    {
        var first = new Node("first").AddComponent<FreeManager>();
        // The duplicate is turned away during AddComponent, node included, so no frame is needed
        // before the checks, and its OnAwake is skipped.
        var second = new Node("second").AddComponent<FreeManager>();
        Assert.True(second.IsDestroyed);
        Assert.True(second.Node.IsDestroyed);
        var w = Assert.Single(t.Logs.Entries);
        Assert.Equal(LogLevel.Warning, w.Level);
        // This message carries the full type name with its namespace, while the other singleton
        // messages use the short class name.
        Assert.Equal($"[MonoSingleton] Class {typeof(FreeManager).FullName} is initialized multiple times", w.Message);
        Assert.Equal(1, first.Awakes);
        Assert.Equal(0, second.Awakes);
        // the duplicate's destruction does not orphan the live one
        Assert.Same(first, FreeManager.Instance);
        Assert.Single(t.Logs.Entries);
    }

    [Fact]
    public void Destroying_the_instance_clears_the_registration_and_the_next_access_makes_one_again()
    {
        var first = FreeManager.Instance;
        first.Node.Destroy();
        // Steps a frame after Destroy so that the removal has been carried through before Instance
        // is asked again.
        t.Host.Frame();
        var next = FreeManager.Instance;
        Assert.NotSame(first, next);
        Assert.False(next.IsDestroyed);
    }

    [Fact]
    public void SingletonResources_copies_its_template_and_takes_the_component()
    {
        int builds = 0;
        // Counts builder runs: two accesses must copy the template once. The builder adds the
        // component itself, since Instance only looks for it on the copy.
        t.Rt.Resources.RegisterTemplate(PrefabManager.PrefabPath, p => { builds++; var n = new Node("Prefab copy", p); n.AddComponent<PrefabManager>(); return n; });
        Assert.Equal("Prefabs/PrefabManager/PrefabManager", PrefabManager.PrefabPath);
        var a = PrefabManager.Instance;
        Assert.NotNull(a);
        Assert.Same(a, PrefabManager.Instance);
        Assert.Equal(1, builds);
        Assert.Equal(1, a!.Awakes);
        Assert.Null(a.Node.Parent);
        Assert.Empty(t.Logs.Entries);
    }

    [Fact]
    public void Alive_variants_survive_a_scene_load_and_plain_ones_die_with_their_scene()
    {
        RegisterTwoScenes();
        t.Rt.Resources.RegisterTemplate(PrefabAliveManager.PrefabPath, p => { var n = new Node("copy", p); n.AddComponent<PrefabAliveManager>(); return n; });
        var freeAlive = FreeAliveManager.Instance;
        var prefabAlive = PrefabAliveManager.Instance!;
        // The bound kind is not made on demand, so it is placed by hand; its component alone must
        // make the node outlast the scene.
        var boundAlive = new Node("bound").AddComponent<BoundAliveManager>();
        var plain = FreeManager.Instance;

        t.Rt.Scenes.Load("B");

        Assert.False(freeAlive.IsDestroyed);
        Assert.False(prefabAlive.IsDestroyed);
        Assert.False(boundAlive.IsDestroyed);
        Assert.Same(freeAlive, FreeAliveManager.Instance);
        Assert.Same(boundAlive, BoundAliveManager.Instance);
        Assert.True(plain.IsDestroyed);
        // Asking again after the load makes a new instance, so the dead one was not kept in the
        // registration.
        Assert.NotSame(plain, FreeManager.Instance);
    }

    [Fact]
    public void SingletonManager_makes_each_missing_template_once_and_names_the_copy()
    {
        int builds = 0;
        // Name and position are set to values the manager must override: the copy ends up called
        // "Manager X" and at zero.
        var tpl = new Template("Manager X", p => { builds++; var n = new Node("whatever", p) { Position = new(5, 5) }; return n; });
        // Adds 100 rather than 1, so a needless build of this template would show up as 101
        // instead of 1.
        var exists = new Template("Present", p => { builds += 100; return new Node("Present", p); });
        new Node("Present");
        var m1 = new Node("sm1").AddComponent<SingletonManager>();
        // values are set before the object comes to life, as a scene builder does
        var holder = new Node("sm2"); holder.SetActive(false);
        var m2 = holder.AddComponent<SingletonManager>();
        // Traced through: the first tpl is built, null is skipped, "Present" already has a node of
        // that name, and the second tpl finds the copy just made. That leaves builds at 1.
        m2.values = [tpl, null, exists, tpl];
        holder.SetActive(true);
        Assert.Equal(1, builds);
        var copy = t.Rt.Scenes.Active.Find("Manager X");
        Assert.NotNull(copy);
        Assert.Equal(System.Numerics.Vector2.Zero, copy!.Position);
    }

    [Fact]
    public void LoadSource_yields_nothing_for_a_missing_path_and_the_asset_otherwise()
    {
        var sprite = Sprite.FromPixels("p", 1, 1, new byte[4]);
        t.Rt.Resources.Register("Sprites/p", sprite);
        Assert.Same(sprite, LoadSource.LoadSprite("Sprites/p"));
        Assert.Same(sprite, LoadSource.LoadObject<Sprite>("Sprites/p"));
        // An asset is registered at this path but it is a sprite, so a wrong type yields null just
        // as a missing path does, and neither is logged.
        Assert.Null(LoadSource.LoadPrefab("Sprites/p"));
        Assert.Null(LoadSource.LoadObject<string>("nothing/here"));
        Assert.Empty(t.Logs.Entries);
    }
}
