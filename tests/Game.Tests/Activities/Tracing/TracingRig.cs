using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Activities;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Services;
using GPath = Pebblewood.Game.Activities.Tracing.Path;

namespace Pebblewood.Game.Tests.Activities.Tracing;

/// <summary>
/// A writing screen on the headless host: a tracing manager with a spawn point and two pencils, and a finger
/// that presses, moves and lifts one frame at a time at canvas points.
/// </summary>
public sealed class TracingRig : IDisposable
{
    public readonly GameTestRuntime T;
    public readonly TracingManager Manager;
    public readonly List<Pencil> Pencils = new();
    public Runtime Rt => T.Rt;
    public HeadlessHost Host => T.Host;
    public static readonly GlyphSet Set = GlyphSet.Default;

    /// <param name="services">with the analytics service started, as the app has it</param>
    public TracingRig(bool services = false)
    {
        T = services ? GameTestRuntime.WithServices() : new GameTestRuntime();
        if (services)
        {
            var fm = new Node("Firebase").AddComponent<Pebblewood.Game.Services.GameServices>();
            Assert.True(T.UntilReal(() => fm.FetchCompletions > 0), "the analytics service did not start");
        }
        var screen = new Node("Writing") { Size = Runtime.CanvasSize };
        var spawn = new Node("spawnTrans", screen);
        Manager = screen.AddComponent(new TracingManager { spawnTrans = spawn });
        foreach (var (name, hex) in new[] { ("Red", "#ff5a5f"), ("Blue", "#4c7bd9") })
        {
            var n = new Node("Pencil" + name, screen) { Position = new Vector2(-800, Pencils.Count * 150), Size = new Vector2(100, 100) };
            n.AddComponent<Image>();
            var p = n.AddComponent(new Pencil { value = Color.Hex(hex), button = n.AddComponent<ButtonBase>() });
            Pencils.Add(p);
            Manager.listPencil.Add(p);
        }
        Host.Frame();
    }

    public Shape Glyph(string id)
    {
        var g = Set.Get(id) ?? throw new ArgumentException("no glyph " + id);
        Manager.Node.SetActive(true);
        Manager.SpawnLevel(g.Set == GlyphSet.Upper ? 0 : g.Set == GlyphSet.Lower ? 1 : 2, TracingTemplates.ShapeTemplate(g), null);
        Host.Seconds(0.5f); // the bounce
        return Manager.shape!;
    }

    public CompoundShape Name(string id)
    {
        var n = Set.Names.First(x => x.Id == id);
        Manager.Node.SetActive(true);
        Manager.SpawnLevel(3, null, TracingTemplates.NameTemplate(n, Set));
        Host.Seconds(1.2f); // the first letter's grow
        return TracingManager.compoundShape!;
    }

    public void Press(Vector2 p) { Rt.Input.Post(PointerAction.Down, p); Host.Frame(); }
    public void Move(Vector2 p) { Rt.Input.Post(PointerAction.Move, p); Host.Frame(); }
    public void Release() { Rt.Input.Post(PointerAction.Up, Rt.Input.Position); Host.Frame(); }

    /// <summary>Canvas points along a stroke, start to end, as the finger goes.</summary>
    public static List<Vector2> Along(GPath p) => p.guide.Select(g => p.shape!.Node.LocalToWorld(g)).ToList();

    /// <summary>Presses on the stroke's start, follows it to its end and lifts.</summary>
    public void Write(GPath p, float upTo = 1f)
    {
        var pts = Along(p);
        int n = (int)MathF.Round((pts.Count - 1) * upTo);
        Press(pts[0]);
        for (int i = 1; i <= n; i++) Move(pts[i]);
        Release();
    }

    /// <summary>Writes every stroke of the shape in order, each with its own touch.</summary>
    public void WriteAll(Shape s)
    {
        foreach (var p in s.paths.ToList()) Write(p);
    }

    public void Dispose() => T.Dispose();
}
