using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Flow;

namespace Pebblewood.Game.Sessions;

/// <summary>
/// The classroom's pictures in the content asset: toys, gift-box parts, the lockers' close-ups, the offering
/// hands and the children's things, and the balloons. Each list is filled from the art only while it is empty,
/// so content set elsewhere (a test's short list, say) is kept as it is.
/// </summary>
public static class ClassroomContent
{
    public static readonly Vector2 ToySize = new(200, 200);
    public static readonly Vector2 BoxSize = new(420, 460);
    public static readonly Vector2 CabinetSize = new(600, 900);
    public static readonly Vector2 HandSize = new(240, 130);
    public static readonly Vector2 ItemSize = new(200, 200);
    public static readonly Vector2 LockerSize = new(240, 460);

    public static readonly string[] Toys =
    {
        "teddy", "ball", "car", "duck", "robot", "doll", "kite", "drum", "boat", "plane", "train", "blocks",
        "xylophone", "rocket", "dino", "bunny", "yoyo", "spinning_top", "trumpet", "puzzle_piece", "star_wand", "unicorn",
    };

    /// <summary>
    /// The children of the arrange game in turn order, by skin number (kid1 to kid5). The second child hears the
    /// girl's line and the later ones the boy's, so a girl comes second and both boys follow.
    /// </summary>
    public static readonly int[] ArrangeSkins = { 1, 3, 2, 4, 5 };

    public static bool IsBoy(int skin) => skin is 2 or 4;

    /// <summary>Each child's three things, in the order of the locker's places: top shelf, hook, floor.</summary>
    public static readonly Dictionary<int, string[]> Things = new()
    {
        [1] = new[] { "sun_hat", "school_bag", "water_bottle" },
        [2] = new[] { "lunch_box", "raincoat", "rain_boots" },
        [3] = new[] { "pencil_case", "scarf", "picture_book" },
        [4] = new[] { "mittens", "cap", "umbrella" },
        [5] = new[] { "crayon_box", "towel", "slippers" },
    };

    public static Sprite Toy(int i) => Sprite.FromSvgFile($"props/toys/toy_{i:00}_{Toys[i]}.svg", ToySize);
    public static Sprite Box(int i, string part) => Sprite.FromSvgFile($"props/giftbox/giftbox_{i}_{part}.svg", BoxSize);
    public static Sprite Item(string name) => Sprite.FromSvgFile($"props/items/item_{name}.svg", ItemSize);
    /// <summary>The colour of a skin's locker: the lockers are drawn in the shirts' colours, kid1 to kid5.</summary>
    public static Sprite Locker(int skin, bool open) => Sprite.FromSvgFile($"props/classroom/locker_{skin - 1}_{(open ? "open" : "closed")}.svg", LockerSize);
    public static Sprite Cabinet(int skin) => Sprite.FromSvgFile($"props/classroom/cabinet_{skin - 1}.svg", CabinetSize);
    public static Sprite OfferingHands(int skin) => Sprite.FromSvgFile($"props/arrival/hands_offer_kid{skin}.svg", HandSize);

    /// <summary>
    /// The faded outline drawn for an item picture: "item_x.svg" has "item_x_outline.svg" beside it. Null when the
    /// sprite is not such a file or there is no outline next to it.
    /// </summary>
    public static Sprite? OutlineOf(Sprite? item)
    {
        if (item?.Source is not SvgFileSource svg || !svg.Path.EndsWith(".svg", StringComparison.Ordinal)) return null;
        var path = svg.Path[..^4] + "_outline.svg";
        if (!File.Exists(Path.Combine(GameContent.ArtRoot, path))) return null;
        return Sprite.FromSvgFile(path, item.Size);
    }

    /// <summary>Fills the classroom's empty lists of <paramref name="data"/> from the art.</summary>
    public static void Fill(GameDataSO? data)
    {
        if (data == null) return;
        if (data.GiftToysSpr.Count == 0)
            for (int i = 0; i < Toys.Length; i++) data.GiftToysSpr.Add(Toy(i));

        var boxes = data.GiftBoxs;
        FillBoxes(boxes.FullBox, "full");
        FillBoxes(boxes.BottomBox, "bottom");
        FillBoxes(boxes.BottomBoxF, "bottom_front");
        FillBoxes(boxes.LidBox, "lid");

        if (data.ArrageDatas.Count == 0)
            foreach (var skin in ArrangeSkins)
            {
                var d = new GameDataSO.ArrageData { Cabinet = Cabinet(skin), Hand = OfferingHands(skin) };
                foreach (var thing in Things[skin]) d.itemArrange.Add(Item(thing));
                data.ArrageDatas.Add(d);
            }

        if (data.Balloons.Count == 0) data.Balloons.AddRange(Balloon.AllSprites());
    }

    static void FillBoxes(List<Sprite> list, string part)
    {
        if (list.Count != 0) return;
        for (int i = 0; i < 5; i++) list.Add(Box(i, part));
    }

    /// <summary>Entry <paramref name="index"/> of a content list, or null with a log line naming the list when it is too short.</summary>
    public static T? Entry<T>(IReadOnlyList<T>? list, int index, string what) where T : class => SceneKit.Entry(list, index, what, "Classroom");

    public static void Show(Image? image, Sprite? sprite) => SceneKit.Show(image, sprite);
}
