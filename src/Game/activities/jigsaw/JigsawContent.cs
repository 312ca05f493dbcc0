using System.Numerics;
using Pebblewood.Engine;

namespace Tavi.Jigsaw;

/// <summary>
/// The jigsaw's pictures: the game's own places. Filled only while the content has none, so content set
/// elsewhere (a test's short list) is kept. The alphabet pictures come with the stroke letters; until then the
/// list stays empty and its button is not offered.
/// </summary>
public static class JigsawContent
{
    public static readonly Vector2 PictureSize = new(JigsawTemplate.FrameW, JigsawTemplate.FrameH);

    public static readonly string[] Places =
    {
        "school_front", "classroom", "garden", "lunch_room", "bedroom",
        "craft_room", "colouring_corner", "garden_front", "race_track", "road_home",
    };

    public static Sprite Picture(string place) => Sprite.FromSvgFile($"places/{place}.svg", PictureSize);

    public static void Fill(GameDataSO data)
    {
        var j = data.jigsawData;
        if (j.Picture.Count == 0) j.Picture.AddRange(Places.Select(Picture));
    }
}
