using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Data;

namespace Pebblewood.Game.Sessions;

/// <summary>
/// Lunch's pictures in the content asset: the dishes (portions), the bibs, each child's sticker and the counter
/// plates. Each list is filled from the art only while it is empty, so content set elsewhere is kept.
/// </summary>
public static class LunchContent
{
    public static readonly Vector2 FoodSize = new(170, 120), BibSize = new(150, 150), StickerSize = new(70, 70), PlateSize = new(300, 110);
    public static readonly string[] Dishes = { "spaghetti", "chicken", "broccoli", "rice", "fish" };

    public static Sprite Food(int i) => Sprite.FromSvgFile($"props/lunch/food_{i}.svg", FoodSize);
    public static Sprite Bib(int i) => Sprite.FromSvgFile($"props/lunch/bib_{i}.svg", BibSize);
    public static Sprite Sticker(int i) => Sprite.FromSvgFile($"props/lunch/sticker_{i}.svg", StickerSize);
    public static Sprite Plate(int i) => Sprite.FromSvgFile($"props/lunch/plate_{i}.svg", PlateSize);

    public static void Fill(GameDataSO? data)
    {
        if (data == null) return;
        if (data.Food.Count == 0) for (int i = 0; i < Dishes.Length; i++) data.Food.Add(Food(i));
        if (data.Bibs.Count == 0) for (int i = 0; i < LunchRules.Children; i++) data.Bibs.Add(Bib(i));
        if (data.StickerBibs.Count == 0) for (int i = 0; i < LunchRules.Children; i++) data.StickerBibs.Add(Sticker(i));
        if (data.plates.Count == 0) for (int i = 0; i < LunchRules.Children; i++) data.plates.Add(Plate(i));
    }

}

/// <summary>Small helpers the lunch, cleaning and bedtime pieces share.</summary>
internal static class SessionBits
{
    public static bool Alive(Node? n) => n != null && !n.IsDying;
}
