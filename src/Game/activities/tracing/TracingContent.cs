using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Data;

namespace Pebblewood.Game.Activities;

/// <summary>
/// The tracing sets in the content asset, made from the glyph set: capitals, small letters, digits (glyph
/// templates) and the classmates' names (name templates), each item with an icon drawn in stroke letters.
/// The list is filled only while it is empty, so content set elsewhere (a test's short list) is kept.
/// </summary>
public static class TracingContent
{
    public const int Upper = 0, Lower = 1, Digits = 2, Names = 3, SetCount = 4;
    public const float IconHeight = 96;
    /// <summary>The sets' colours: the set buttons' and the icons' ink.</summary>
    public static readonly Color[] SetColors = { Color.Hex("#ff5a5f"), Color.Hex("#4fb8f0"), Color.Hex("#6cc24a"), Color.Hex("#9c7cf4") };
    public static readonly string[] SetArt = { "upper", "lower", "digits", "names" };

    public static void Fill(GameDataSO data, GlyphSet? set = null)
    {
        if (data.Tracing.Count > 0) return;
        set ??= GlyphSet.Default;
        string[] kinds = { GlyphSet.Upper, GlyphSet.Lower, GlyphSet.Digit };
        for (int i = 0; i < kinds.Length; i++)
        {
            var d = new GameDataSO.TracingData();
            foreach (var g in set.InSet(kinds[i]))
            {
                d.Shapes.Add(TracingTemplates.ShapeTemplate(g));
                d.IconLevel.Add(StrokeLetters.Picture(g.Title, IconHeight, SetColors[i], set: set));
            }
            data.Tracing.Add(d);
        }
        var names = new GameDataSO.TracingData();
        foreach (var n in set.Names)
        {
            names.Names.Add(TracingTemplates.NameTemplate(n, set));
            names.IconLevel.Add(StrokeLetters.Picture(n.Id, IconHeight * 0.65f, SetColors[Names], set: set));
        }
        data.Tracing.Add(names);
    }

    public static Sprite Art(string file, Vector2 size) => Sprite.FromSvgFile("props/tracing/" + file, size);
}
