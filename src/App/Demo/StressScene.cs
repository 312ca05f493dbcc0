/*
 * Fills the screen with a chosen number of moving sprites as a drawing load. Start reserves room
 * for the tweens, then registers and loads a scene whose Build loads the pictures once and deals
 * them out in turn to the nodes. Every such node gets three endless tweens: a move, a turn and a
 * pulse.
 */
using System.Numerics;
using Pebblewood.Engine;

namespace Pebblewood.App.Demo;

/// <summary>Many engine images from several pictures moving, turning and pulsing with tweens, to measure drawing.</summary>
public static class StressScene
{
    static readonly (string Path, float W, float H)[] art =
    {
        ("ui/balloon_red.svg", 60, 120), ("ui/balloon_blue.svg", 60, 120), ("ui/balloon_green.svg", 60, 120),
        ("ui/balloon_yellow.svg", 60, 120), ("ui/balloon_purple.svg", 60, 120), ("ui/balloon_orange.svg", 60, 120),
        ("ui/star.svg", 72, 72), ("ui/sparkle.svg", 56, 56), ("ui/confetti_star.svg", 40, 40),
        ("ui/confetti_circle.svg", 34, 34), ("ui/confetti_ribbon.svg", 66, 26), ("ui/next_button.svg", 90, 90),
        ("ui/close_button.svg", 80, 80), ("ui/video_badge.svg", 70, 70), ("demo/sun.svg", 96, 96), ("demo/tree.svg", 90, 120),
    };

    public static void Start(AppSession session, int count)
    {
        var rt = session.Runtime;
        rt.RenderList.ClearColor = DemoScene.SkyColour;
        // Three tweens a sprite and a few spare: 1000 sprites reserve 3016. Raise the factor if
        // Build adds another tween per sprite.
        rt.Tweens.SetCapacity(count * 3 + 16, 4);
        rt.Scenes.Register("stress", _ => Build(count, rt));
        rt.Scenes.Load("stress");
        Log.Info($"Stress: {count} sprites from {Math.Min(count, art.Length)} pictures");
    }

    static void Build(int count, Runtime rt)
    {
        var rng = rt.Random;
        var root = new Node("Stress") { Size = Runtime.CanvasSize };
        var sky = new Node("Sky", root) { Size = Runtime.CanvasSize };
        sky.AddComponent<Image>().Sprite = Sprite.FromSvgFile("demo/sky.svg", Runtime.CanvasSize);
        var sprites = art.Select(a => Sprite.FromSvgFile(a.Path, new Vector2(a.W, a.H))).ToArray();
        for (int i = 0; i < count; i++)
        {
            // Goes round the 16 pictures, so sprite 17 uses entry 1 again.
            var s = sprites[i % sprites.Length];
            var from = new Vector2(rng.Range(-900f, 900f), rng.Range(-500f, 500f));
            var to = new Vector2(rng.Range(-900f, 900f), rng.Range(-500f, 500f));
            var n = new Node("S" + i, root) { Position = from, Size = s.Size, Mirrored = rng.Chance(0.3f) };
            n.AddComponent<Image>().Sprite = s;
            // Distance over speed: 800 units at 200 a second takes 4.5 s. The extra half second
            // keeps the duration above zero when both points coincide.
            float secs = Vector2.Distance(from, to) / rng.Range(80f, 260f) + 0.5f;
            n.MoveLocal(to, secs).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
            float spin = rng.Range(-90f, 90f);
            // The floor of 20 caps a turn at 18 s and avoids dividing by zero; a spin of exactly 0
            // stays still.
            n.RotateTo(MathF.Sign(spin) * 360, 360 / MathF.Max(20, MathF.Abs(spin))).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
            n.UniformScale = 0.8f;
            // Pulses between 0.8, set just before, and 1.1; the random delay keeps the sprites out
            // of step.
            n.ScaleTo(1.1f, rng.Range(0.6f, 1.6f)).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetDelay(rng.Value);
        }
    }
}
