using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Flow;

namespace Pebblewood.Game.Activities;

/// <summary>
/// The jigsaw's pictures: the game's own places, and the alphabet: a big stroke letter beside a thing that
/// starts with it. Each list is filled only while the content has none, so content set elsewhere (a test's
/// short list) is kept.
/// </summary>
public static partial class JigsawContent
{
    public static readonly Vector2 PictureSize = new(JigsawTemplate.FrameW, JigsawTemplate.FrameH);

    public static readonly string[] Places =
    {
        "school_front", "classroom", "garden", "lunch_room", "bedroom",
        "craft_room", "colouring_corner", "garden_front", "race_track", "road_home",
    };

    /// <summary>A letter and the drawing of a thing whose name starts with it.</summary>
    public static readonly (char Letter, string Thing)[] Alphabet =
    {
        ('B', "props/toys/toy_01_ball.svg"), ('C', "props/toys/toy_02_car.svg"), ('D', "props/toys/toy_03_duck.svg"),
        ('K', "props/toys/toy_06_kite.svg"), ('M', "props/items/item_mittens.svg"), ('P', "props/toys/toy_09_plane.svg"),
        ('R', "props/toys/toy_04_robot.svg"), ('T', "props/toys/toy_00_teddy.svg"), ('U', "props/toys/toy_21_unicorn.svg"),
        ('W', "props/items/item_water_bottle.svg"), ('X', "props/toys/toy_12_xylophone.svg"), ('Y', "props/toys/toy_16_yoyo.svg"),
    };

    static readonly string[] Backgrounds = { "#fff1c9", "#dff3ff", "#e6f7d9", "#ffe3ec", "#ece4ff", "#ffe8d6" };
    static readonly string[] Inks = { "#ff6b6b", "#4c7bd9", "#6cc24a", "#ff9f43", "#9c7cf4", "#2ec4b6" };

    public static Sprite Picture(string place) => Sprite.FromSvgFile($"places/{place}.svg", PictureSize);

    public static void Fill(GameDataSO data)
    {
        var j = data.jigsawData;
        if (j.Picture.Count == 0) j.Picture.AddRange(Places.Select(Picture));
        if (j.Alphabet.Count == 0)
            for (int i = 0; i < Alphabet.Length; i++)
                if (AlphabetPicture(i) is { } s) j.Alphabet.Add(s);
    }

    /// <summary>
    /// Alphabet picture <paramref name="i"/>: a pale card, the capital and small letter on the left, the thing on the
    /// right. Null, logged, when the thing's drawing cannot be read.
    /// </summary>
    public static Sprite? AlphabetPicture(int i)
    {
        var (letter, thing) = Alphabet[i];
        string? thingSvg = null;
        try { thingSvg = File.ReadAllText(Path.Combine(GameContent.ArtRoot, thing)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Jigsaw: cannot read {thing} ({e.Message}); letter {letter} is left out"); return null; }

        float w = PictureSize.X, h = PictureSize.Y;
        var ink = Color.Hex(Inks[i % Inks.Length]);
        var letters = StrokeLetters.Svg(letter + char.ToLowerInvariant(letter).ToString(), 300, ink, true, out var size);
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{w}\" height=\"{h}\" viewBox=\"0 0 {w} {h}\">");
        sb.Append(CultureInfo.InvariantCulture, $"<rect width=\"{w}\" height=\"{h}\" fill=\"{Backgrounds[i % Backgrounds.Length]}\"/>");
        // a few soft dots, so that every piece has something to tell it by
        var dots = new[] { (90, 80, 40), (980, 90, 30), (520, 540, 46), (60, 520, 26), (1000, 520, 36), (470, 60, 22) };
        foreach (var (x, y, r) in dots) sb.Append(CultureInfo.InvariantCulture, $"<circle cx=\"{x}\" cy=\"{y}\" r=\"{r}\" fill=\"#ffffff\" opacity=\"0.7\"/>");
        // the letters fill the left half, the thing the right
        float lw = Math.Min(460, size.X), lh = size.Y * lw / size.X;
        sb.Append(Placed(letters, 300 - lw / 2, (h - lh) / 2, lw, lh));
        sb.Append(Placed(Prefixed(thingSvg, "j" + i), 600, 90, 420, 420));
        sb.Append("</svg>");
        return new Sprite($"jigsaw:alphabet:{letter}", new SvgTextSource(sb.ToString()), PictureSize);
    }

    // a whole SVG drawn into a box of the picture: the outer element becomes a nested one with a place and size
    static string Placed(string svg, float x, float y, float w, float h)
    {
        var open = OuterTag().Match(svg);
        if (!open.Success) return "";
        var viewBox = ViewBox().Match(open.Value);
        var vb = viewBox.Success ? viewBox.Groups[1].Value : null;
        var body = svg[(open.Index + open.Length)..];
        int end = body.LastIndexOf("</svg>", StringComparison.Ordinal);
        if (end >= 0) body = body[..end];
        return string.Create(CultureInfo.InvariantCulture,
            $"<svg x=\"{x:0.#}\" y=\"{y:0.#}\" width=\"{w:0.#}\" height=\"{h:0.#}\"{(vb != null ? $" viewBox=\"{vb}\"" : "")}>{body}</svg>");
    }

    // two drawings in one picture must not share gradient or clip names
    static string Prefixed(string svg, string prefix)
        => IdRef().Replace(svg, m => m.Groups[1].Value + prefix + m.Groups[2].Value + m.Groups[3].Value);

    [GeneratedRegex("<svg\\b[^>]*>")] private static partial Regex OuterTag();
    [GeneratedRegex("viewBox=\"([^\"]*)\"")] private static partial Regex ViewBox();
    [GeneratedRegex("(id=\"|url\\(#|href=\"#)([A-Za-z_][\\w.-]*)([\"\\)])")] private static partial Regex IdRef();
}
