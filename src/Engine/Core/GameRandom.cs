/*
 * Draws numbers, points and shuffles from one seeded generator. Its sequence is shared, so adding,
 * dropping or reordering draws changes the later results for the same seed.
 */
namespace Pebblewood.Engine;

/// <summary>The one seedable random source. Same seed, same run.</summary>
public sealed class GameRandom
{
    Random rng;
    public int Seed { get; private set; }
    public GameRandom(int seed) { Seed = seed; rng = new Random(seed); }
    public void Reseed(int seed) { Seed = seed; rng = new Random(seed); }

    /// <summary>Integer in [min, max).</summary>
    public int Range(int min, int max) => max <= min ? min : rng.Next(min, max);
    /// <summary>Float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)rng.NextDouble() * (max - min);
    public float Value => (float)rng.NextDouble();
    public bool Chance(float p) => rng.NextDouble() < p;
    public System.Numerics.Vector2 InsideUnitCircle()
    {
        var a = Range(0f, MathF.PI * 2);
        // The square root spreads points evenly by area: a draw of 0.25 gives radius 0.5, which
        // encloses a quarter of the disc.
        var r = MathF.Sqrt(Value);
        return new(MathF.Cos(a) * r, MathF.Sin(a) * r);
    }
    public void Shuffle<T>(IList<T> list)
    {
        // Slot i swaps with a pick from 0..i, itself included, which keeps all orders equally
        // likely.
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = rng.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
