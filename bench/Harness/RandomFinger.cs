using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;

namespace Pebblewood.Bench.Harness;

public enum GestureKind { Tap, Burst, Press, Drag, Flick, Next, Prev, Idle }

/// <summary>How often each gesture comes; weights, not shares.</summary>
public sealed class GestureMix
{
    public int Tap = 30, Burst = 6, Press = 8, Drag = 22, Flick = 8, Next = 0, Prev = 0, Idle = 4;
    /// <summary>Share of points aimed at a node of the state rather than anywhere on the canvas.</summary>
    public float OnNodes = 0.6f;
    /// <summary>Share of free points a little outside the canvas (the letterbox, a drag that leaves the window).</summary>
    public float Outside = 0.04f;

    /// <summary>Taps and drags only: the finger stays in the state.</summary>
    public static GestureMix InState() => new();
    /// <summary>With next and previous now and then: the finger plays through the day.</summary>
    public static GestureMix Playing() => new() { Next = 5, Prev = 2 };

    internal GestureKind Pick(Random rng)
    {
        int total = Tap + Burst + Press + Drag + Flick + Next + Prev + Idle;
        int r = rng.Next(Math.Max(1, total));
        if ((r -= Tap) < 0) return GestureKind.Tap;
        if ((r -= Burst) < 0) return GestureKind.Burst;
        if ((r -= Press) < 0) return GestureKind.Press;
        if ((r -= Drag) < 0) return GestureKind.Drag;
        if ((r -= Flick) < 0) return GestureKind.Flick;
        if ((r -= Next) < 0) return GestureKind.Next;
        if ((r -= Prev) < 0) return GestureKind.Prev;
        return GestureKind.Idle;
    }
}

/// <summary>
/// A seeded child's finger: fast taps, bursts of taps, long presses, drags of any length and speed that start
/// anywhere, flicks, and (when the mix says so) taps on next and previous. Plans one gesture at a time into the
/// driver's pointer; the same seed on the same game gives the same run.
/// </summary>
public sealed class RandomFinger
{
    readonly GameDriver game;
    readonly Random rng;
    readonly GestureMix mix;
    readonly List<Node> targets = new(256);
    readonly Vector2[] path = new Vector2[6];

    public RandomFinger(GameDriver game, int seed, GestureMix? mix = null)
    {
        this.game = game;
        rng = new Random(seed);
        this.mix = mix ?? GestureMix.InState();
    }

    public Random Random => rng;

    /// <summary>Plans the next gesture and says which it was.</summary>
    public GestureKind PlanNext()
    {
        var kind = mix.Pick(rng);
        var plan = game.Pointer;
        game.Targets(targets);
        switch (kind)
        {
            case GestureKind.Tap:
                plan.Tap(Point(), rng.Next(4));
                break;
            case GestureKind.Burst:
            {
                var p = Point();
                int taps = 2 + rng.Next(5);
                // now and then the whole burst comes within one frame
                bool oneFrame = rng.Next(4) == 0;
                for (int i = 0; i < taps; i++)
                {
                    plan.Tap(p + Jitter(12), oneFrame ? 0 : rng.Next(3), oneFrame);
                    if (!oneFrame && rng.Next(3) == 0) plan.Wait(rng.Next(4));
                }
                break;
            }
            case GestureKind.Press:
            {
                var p = Point();
                path[0] = p; path[1] = p + Jitter(6);
                plan.Drag(path.AsSpan(0, 2), 10 + rng.Next(80));
                break;
            }
            case GestureKind.Drag:
            {
                int n = 2 + rng.Next(path.Length - 1);
                path[0] = Point();
                for (int i = 1; i < n; i++) path[i] = rng.NextDouble() < 0.5 ? Point() : path[i - 1] + Jitter(400);
                // mostly quick, now and then a slow trace across the screen
                plan.Drag(path.AsSpan(0, n), rng.Next(6) == 0 ? 60 + rng.Next(120) : 2 + rng.Next(40));
                break;
            }
            case GestureKind.Flick:
                path[0] = Point();
                path[1] = path[0] + Jitter(900);
                plan.Drag(path.AsSpan(0, 2), 1 + rng.Next(4));
                break;
            case GestureKind.Next:
                if (!TapButton(game.Panel?.buttonNextStep) && !TapButton(game.Panel?.buttonNextStepLose)) TapButton(game.Panel?._showButton);
                break;
            case GestureKind.Prev:
                if (!TapButton(game.Panel?.buttonPrevStep)) TapButton(game.Panel?.buttonPrevStepLose);
                break;
            default:
                plan.Wait(1 + rng.Next(45));
                break;
        }
        // a finger between gestures is away for a moment, or at once back for more
        if (rng.Next(3) == 0) plan.Wait(rng.Next(20));
        return kind;
    }

    /// <summary>Taps the button where it is when it is shown on screen; false when it is not there to tap.</summary>
    bool TapButton(ButtonBase? b)
    {
        if (b == null || !b.IsActiveAndEnabled) return false;
        var c = GameDriver.AimPoint(b.Node);
        if (!GameDriver.OnScreen(c)) return false;
        game.Pointer.Tap(c + Jitter(10), rng.Next(3));
        return true;
    }

    Vector2 Point()
    {
        if (targets.Count > 0 && rng.NextDouble() < mix.OnNodes)
        {
            var n = targets[rng.Next(targets.Count)];
            var r = n.LocalRect;
            // anywhere on the node, not only its centre
            var local = new Vector2(r.X + (float)rng.NextDouble() * r.Width, r.Y + (float)rng.NextDouble() * r.Height);
            return n.LocalToWorld(local);
        }
        float ox = rng.NextDouble() < mix.Outside ? 1.15f : 1f;
        return new Vector2(((float)rng.NextDouble() * 2 - 1) * GameDriver.Half.X * ox, ((float)rng.NextDouble() * 2 - 1) * GameDriver.Half.Y * ox);
    }

    Vector2 Jitter(float r) => new(((float)rng.NextDouble() * 2 - 1) * r, ((float)rng.NextDouble() * 2 - 1) * r);
}
