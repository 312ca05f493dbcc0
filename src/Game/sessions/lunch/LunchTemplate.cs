using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Presentation;

namespace Pebblewood.Game.Sessions;

/// <summary>
/// Builds lunch's scene tree: the dining room with five chairs, the five children (bib, sticker, bib outline and
/// the spot on the table where their plate goes), the table (a layer over the seated children), the bib to carry,
/// five plates on the counter, the tutorial hands, the counter game (a close-up of the serving counter) and the
/// clearing-up container. Points of the drawings are turned into design units by <see cref="FromArt"/>.
/// </summary>
public static class LunchTemplate
{
    public const string Name = "Session3";
    public static readonly Vector2 Canvas = Runtime.CanvasSize;

    public static Vector2 FromArt(float x, float y) => SceneKit.FromArt(x, y);

    // ---- the dining room ----
    /// <summary>The seated children's feet, left to right; the chairs stand there.</summary>
    public static readonly Vector2[] Seats =
    {
        FromArt(510, 900), FromArt(760, 900), FromArt(1010, 900), FromArt(1260, 900), FromArt(1510, 900),
    };
    /// <summary>The table layer is drawn for seats further left; it moves with the chairs.</summary>
    public static readonly Vector2 TableAt = new(290, 0);
    public static readonly Vector2 LineUp = FromArt(270, 1010), KidsEnter = FromArt(-220, 1010);
    public static readonly Vector2 ChairSize = new(220, 340), ChairPivot = new(0.5f, 0);
    public static readonly Vector2 BibPlace = FromArt(360, 975);
    /// <summary>The bib's place on a seated child (its forward is its local left), and where the plate goes, above its feet.</summary>
    public static readonly Vector2 BibOnKid = new(-14, 176), PlateOnTable = new(-10, 124);
    public const float BibScale = 0.72f;
    public static readonly Vector2 PlatesAt = FromArt(1755, 590);
    public const float PlateScale = 0.85f;
    public static readonly Vector2 PortionLeft = new(-52, -6), PortionRight = new(52, -6);
    public static readonly Vector2 PortionPivot = new(0.5f, 8f / 120f);
    public const float PortionScale = 0.8f;

    public static readonly (string Skin, bool IsBoy)[] Children =
    {
        ("kid1", false), ("kid2", true), ("kid3", false), ("kid4", true), ("kid5", false),
    };

    // ---- the counter ----
    public static readonly Vector2[] DishButtons = { FromArt(190, 660), FromArt(430, 660), FromArt(670, 660), FromArt(910, 660) };
    public static readonly Vector2 DishSize = new(240, 190), DishPivot = new(0.5f, 8f / 190f);
    public static readonly Vector2 CounterPlateStart = FromArt(2160, 650), CounterPlateIn = FromArt(1160, 655);
    public static readonly Vector2 CounterKidStart = FromArt(2220, 1000), CounterKidIn = FromArt(1500, 1000);
    public static readonly Vector2 BubbleAt = FromArt(1290, 400), BubbleSize = new(300, 250);

    // the room's pictures let taps through unless they are something to tap
    static Image Picture(string name, Node parent, string art, Vector2 position, Vector2 size, Vector2? pivot = null, bool taps = false)
        => SceneKit.Picture(parent, name, art, position, size, taps, pivot);

    public static Node Build(Node? parent)
    {
        var root = new Node(Name, parent) { Size = Canvas };
        SceneKit.Background(root, "places/lunch_room.svg");
        root.AddComponent<PickChairAndBib>();

        // ---- chairs, behind the children ----
        var chairsNode = new Node("Chairs", root);
        var chairs = new List<LunchChair?>();
        for (int i = 0; i < Seats.Length; i++)
        {
            var img = Picture("Chair" + i, chairsNode, $"props/lunch/chair_{i}.svg", Seats[i], ChairSize, ChairPivot, taps: true);
            // drawn for a child facing left; the children at the table face the counter on the right
            img.Node.TurnY = 180;
            var btn = img.Node.AddComponent<ButtonBase>();
            chairs.Add(img.Node.AddComponent(new LunchChair { idChair = i, chairBtn = btn }));
        }

        // ---- the children ----
        var kidsNode = new Node("Kids", root);
        var kids = new List<LunchKid?>();
        for (int i = 0; i < Children.Length; i++)
        {
            var (skin, isBoy) = Children[i];
            var anim = CharacterFactory.Create(kidsNode, CharacterFactory.Kid, skin, isBoy, name: "LunchKid" + i);
            anim.Node.Position = KidsEnter;
            anim.Node.SetActive(false);
            var outline = Picture("BibOutline", anim.Node, "props/lunch/bib_outline.svg", BibOnKid, LunchContent.BibSize);
            outline.Node.UniformScale = BibScale;
            var group = outline.Node.AddComponent<Group>();
            group.Alpha = 0;
            var bib = Picture("Bib", anim.Node, "props/lunch/bib_0.svg", BibOnKid, LunchContent.BibSize);
            bib.Node.UniformScale = BibScale;
            bib.Node.SetActive(false);
            var sticker = Picture("Sticker", bib.Node, $"props/lunch/sticker_{i}.svg", new Vector2(0, -17), LunchContent.StickerSize);
            var spot = new Node("PlateSpot", anim.Node) { Position = PlateOnTable };
            kids.Add(anim.Node.AddComponent(new LunchKid { bibs = bib, StickerBibs = sticker, charAnim = anim, grBib = group, idKid = i, plateSpot = spot }));
        }
        var posLineUp = new Node("posLineUp", root) { Position = LineUp };

        // ---- the table, over the seated children ----
        var table = Picture("Table", root, "places/lunch_room_table.svg", TableAt, Canvas).Node;

        // ---- the plates on the counter ----
        var platesNode = new Node("Plates", root);
        var plates = new List<LunchPlate?>();
        for (int i = 0; i < Children.Length; i++)
        {
            var img = Picture("Plate" + i, platesNode, $"props/lunch/plate_{i}.svg", PlatesAt, LunchContent.PlateSize, taps: true);
            img.Node.UniformScale = PlateScale;
            var group = new Node("FoodGroup", img.Node);
            var a = Picture("Food1", group, "props/lunch/food_0.svg", PortionLeft, LunchContent.FoodSize, PortionPivot, taps: true);
            var b = Picture("Food2", group, "props/lunch/food_1.svg", PortionRight, LunchContent.FoodSize, PortionPivot, taps: true);
            a.Node.UniformScale = PortionScale;
            b.Node.UniformScale = PortionScale;
            plates.Add(img.Node.AddComponent(new LunchPlate { foodContent1 = a, foodContent2 = b, foodGroup = group }));
            img.Node.SetActive(false);
        }

        // ---- the bib to carry ----
        var bibImg = Picture("DragBib", root, "props/lunch/bib_0.svg", BibPlace, LunchContent.BibSize, taps: true);
        bibImg.Node.UniformScale = BibScale;
        var bibSticker = Picture("Sticker", bibImg.Node, "props/lunch/sticker_0.svg", new Vector2(0, -17), LunchContent.StickerSize);
        var drag = bibImg.Node.AddComponent(new BibDrag { bibs = bibImg, StickerBibs = bibSticker });
        bibImg.Node.SetActive(false);

        // ---- tutorial hands ----
        var chairHint = new Node("ChairHintPoint", root) { Position = Seats[0] + new Vector2(0, 190) };
        var handChair = Hand.Create(root, "handTutChair", chairHint);
        handChair.Node.Position = Seats[0] + new Vector2(0, 40);
        handChair.Node.SetActive(false);
        var handBibs = Hand.Create(root, "handTutBibs");
        handBibs.Node.Position = BibPlace;
        handBibs.Node.SetActive(false);
        var handFood = Hand.Create(root, "handTutFood");
        handFood.Node.Position = PlatesAt;
        handFood.Node.SetActive(false);

        // ---- the counter game and the clearing up, each over the whole room ----
        var counter = BuildCounter(root);
        var cleaning = CleaningTemplate.Build(root);

        var session = new LunchSession
        {
            lunchKids = kids,
            posLineUp = posLineUp,
            lunchChairs = chairs,
            table = table,
            lunchPlates = plates,
            bibs = drag,
            handTutChair = handChair.Node,
            handTutBibs = handBibs.Node,
            handTutFood = handFood.Node,
            pickFoodManager = counter,
            sessionCleaning = cleaning,
            wowClip = AudioContent.ForSession(LunchSession.ClipSection, nameof(LunchSession.wowClip)),
        };
        SceneKit.Voices(root, LunchSession.ClipSection, session);
        root.AddComponent(session);
        return root;
    }

    static PickFoodManager BuildCounter(Node root)
    {
        var game = new Node("PickFood", root) { Size = Canvas };
        Picture("CounterBackground", game, "places/lunch_counter.svg", Vector2.Zero, Canvas, taps: true);

        var dishes = new List<Image?>();
        for (int i = 0; i < DishButtons.Length; i++)
        {
            var img = Picture("Dish" + i, game, $"props/lunch/dish_button_{i}.svg", DishButtons[i], DishSize, DishPivot, taps: true);
            var btn = img.Node.AddComponent<ButtonBase>();
            img.Node.AddComponent(new ItemFood { button = btn, id_ = i });
            dishes.Add(img);
        }

        var plate = Picture("CounterPlate", game, "props/lunch/plate_0.svg", CounterPlateStart, LunchContent.PlateSize);
        var portions = new List<Image?>
        {
            Picture("Portion0", plate.Node, "props/lunch/food_0.svg", PortionLeft, LunchContent.FoodSize, PortionPivot),
            Picture("Portion1", plate.Node, "props/lunch/food_1.svg", PortionRight, LunchContent.FoodSize, PortionPivot),
        };
        foreach (var p in portions) { p!.Node.UniformScale = PortionScale; p.Node.SetActive(false); }

        var kidsNode = new Node("CounterKids", game);
        var kids = new List<CharacterAnimation?>();
        for (int i = 0; i < Children.Length; i++)
        {
            var (skin, isBoy) = Children[i];
            var kid = CharacterFactory.Create(kidsNode, CharacterFactory.Kid, skin, isBoy, name: "CounterKid" + i);
            kid.Node.Position = CounterKidStart;
            kids.Add(kid);
        }

        var bubble = new Node("Bubble", game) { Position = BubbleAt };
        // the drawing's tail points down to the left; the child stands to the right of the bubble
        var bubblePicture = Picture("BubblePicture", bubble, "props/lunch/bubble.svg", Vector2.Zero, BubbleSize);
        bubblePicture.Node.TurnY = 180;
        var wish = Picture("Wish", bubble, "props/lunch/food_0.svg", new Vector2(0, 14), LunchContent.FoodSize);
        bubble.SetActive(false);

        var manager = new PickFoodManager
        {
            listCharacter = kids,
            character = kids[0],
            listItemFoods = dishes,
            foodsPlate = portions,
            contentFoodBubble = wish,
            plate = plate,
            posInKid = new Node("posInKid", game) { Position = CounterKidIn },
            posInPlate = new Node("posInPlate", game) { Position = CounterPlateIn },
            bubble = bubble,
        };
        SceneKit.Voices(game, nameof(PickFoodManager), manager);
        // added while hidden, so that it starts when first shown
        game.SetActive(false);
        game.AddComponent(manager);
        return manager;
    }
}
