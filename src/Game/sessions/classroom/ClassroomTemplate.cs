using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Activities;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Presentation;

namespace Pebblewood.Game.Sessions;

/// <summary>
/// Builds the classroom: the room, the four state containers (the lockers game, the gift game, the puzzle corner,
/// the tracing corner) and the balloons. Places follow the room's drawing (content/art/places/anchors.json).
/// </summary>
public static class ClassroomTemplate
{
    public static readonly Vector2 Canvas = Runtime.CanvasSize;

    // ---- the lockers game ----
    /// <summary>Lockers stand a little smaller than drawn, so the row of five stands side by side on the 200-unit spacing.</summary>
    public const float LockerScale = 0.82f;
    public const float LockerY = -250 + 222 * LockerScale; // centres, with the drawn bottom (y 452 of 460) on the floor line
    public static readonly float[] LockerX = { -400, -200, 0, 200, 400 };
    public static readonly Vector2 KidEnter = new(-1260, -430), KidIn = new(-640, -430), KidOut = new(1240, -430);
    public static readonly Vector2 CabinetAt = new(-180, 0);
    /// <summary>The three places in the locker close-up, from its centre: top shelf, hook, floor.</summary>
    public static readonly Vector2[] PlaceAt = { new(0, 236), new(0, -20), new(0, -290) };
    public static readonly Vector2 HandInAt = new(450, -250), HandStartAt = new(1250, -250);
    /// <summary>Where an item rests on the offering hands (their palms).</summary>
    public static readonly Vector2 ItemOnHand = new(0, 80);

    // ---- the gift game ----
    public static readonly float[] GiftKidX = { -560, -280, 0, 280, 560 };
    public const float GiftKidFeetY = -440;
    /// <summary>The small box is held this far above the feet; the child's node stands there.</summary>
    public const float HoldHeight = 130;
    public static readonly Vector2 BigBoxAt = new(0, -100);
    public static readonly Vector2 ToySpotAt = new(0, -40);
    public static readonly Vector2 SmallBoxSize = ClassroomContent.BoxSize * 0.4f;

    static readonly Color Ink = Color.Hex("#3a2340");

    public static Node Build(Node? parent)
    {
        var root = new Node("Session2", parent) { Size = Canvas };
        var bg = new Node("Background", root) { Size = Canvas };
        var bgImage = bg.AddComponent(new Image(Sprite.FromSvgFile("places/classroom.svg", Canvas)));
        bgImage.ReceivesTaps = false;
        ClassroomWall.Build(bg);

        var session = new ClassroomSession();
        var arrange = BuildArrange(root);
        var unbox = BuildUnbox(root, session);
        var puzzle = PuzzleTemplate.Build(root, session);
        var tracing = SessionTracingTemplate.Build(root, session);
        session.sessionArrange = arrange;
        session.sessionUnbox = unbox;
        session.sessionPuzzle = puzzle;
        session.sessionTracing = tracing;
        foreach (var c in new[] { arrange, unbox, puzzle, tracing }) c.SetActive(false);

        // the balloons serve the gifts and the puzzle alike, so they sit above every corner
        session.listBalloon = Balloon.CreateShower(root);
        root.AddComponent(session);
        return root;
    }

    // the classroom's pictures let taps through unless they are buttons
    static Image Picture(Node parent, string name, Sprite? sprite, Vector2 position, Vector2 size, bool taps = false)
        => SceneKit.Picture(parent, name, sprite, position, size, taps);

    static Image Dim(Node parent, string name) => SceneKit.Veil(parent, name, Ink.WithAlpha(0));

    static Image Clear(Node parent, string name, Vector2 position, Vector2 size, Vector2? pivot = null)
        => SceneKit.TapArea(parent, name, position, size, pivot);

    // ---------------- the lockers game ----------------

    static Node BuildArrange(Node root)
    {
        var box = new Node("sessionArrange", root) { Size = Canvas };
        var game = new SessionArrange();

        var row = new Node("Lockers", box);
        for (int i = 0; i < SessionArrange.Children; i++)
        {
            var skin = ClassroomContent.ArrangeSkins[i];
            var pic = Picture(row, "Locker" + i, ClassroomContent.Locker(skin, false), new Vector2(LockerX[i], LockerY), ClassroomContent.LockerSize, taps: true);
            pic.Node.Scale = new Vector2(LockerScale);
            var button = pic.Node.AddComponent<ButtonBase>();
            var cabinet = pic.Node.AddComponent(new ItemCabinet { button = button, picture = pic });
            game.buttonCabinets.Add(cabinet);
        }

        game.posCharIn = new Node("posCharIn", box) { Position = KidIn };
        game.posCharOut = new Node("posCharOut", box) { Position = KidOut };
        var kids = new Node("Kids", box);
        for (int i = 0; i < SessionArrange.Children; i++)
        {
            var skin = ClassroomContent.ArrangeSkins[i];
            var c = CharacterFactory.Create(kids, CharacterFactory.Kid, "kid" + skin, ClassroomContent.IsBoy(skin), name: "ArrangeKid" + i);
            c.Node.Position = KidEnter;
            c.Node.TurnY = 180;
            game.characters.Add(c);
        }

        var dim = Dim(box, "blackContent");
        game.blackContent = dim.Node;
        var cabinetPic = Picture(dim.Node, "contentCabinet", null, CabinetAt, ClassroomContent.CabinetSize);
        game.contentCabinet = cabinetPic;
        for (int i = 0; i < SessionArrange.ItemsPerChild; i++)
        {
            var place = new Node("Place" + i, cabinetPic.Node) { Position = PlaceAt[i], Size = ClassroomContent.ItemSize };
            var outline = Picture(place, "Outline", null, Vector2.Zero, ClassroomContent.ItemSize);
            var content = Picture(place, "Item", null, Vector2.Zero, ClassroomContent.ItemSize);
            game.itemArrange.Add(place.AddComponent(new ItemArrange { content = content, outline = outline }));
        }
        game.handIn = new Node("handIn", dim.Node) { Position = HandInAt };
        var hand = Picture(dim.Node, "hand", null, HandStartAt, ClassroomContent.HandSize);
        game.hand = hand;
        var item = Picture(hand.Node, "itemDrag", null, ItemOnHand, ClassroomContent.ItemSize, taps: true);
        game.itemDragArrange = item.Node.AddComponent(new ItemDragArrange { itemContent = item });

        var voices = new Node("Voices", box);
        SceneKit.Voices(voices, nameof(SessionArrange), game);

        box.AddComponent(game);
        return box;
    }


    // ---------------- the gift game ----------------

    static Node BuildUnbox(Node root, ClassroomSession session)
    {
        var box = new Node("sessionUnbox", root) { Size = Canvas };
        var kidsNode = new Node("Kids", box);
        for (int i = 0; i < ClassroomSession.GiftCount; i++)
            session.kids.Add(GiftKid(kidsNode, i));

        var middle = session.kids[2];
        var hint = Hand.Create(box, "handTutGift", middle.giftToy!.Node);
        hint.Node.Position = middle.Node.Position + new Vector2(130, -90);
        hint.Node.SetActive(false);
        session.handTutGift = hint.Node;

        var dim = Dim(box, "giftUnbox");
        session.giftUnbox = dim;
        session.bottomBox = Picture(dim.Node, "bottomBox", null, BigBoxAt, ClassroomContent.BoxSize);
        var spot = new Node("toySpot", dim.Node) { Position = ToySpotAt };
        session.contentGift = Picture(spot, "contentGift", null, Vector2.Zero, ClassroomContent.ToySize);
        session.bottomBoxF = Picture(dim.Node, "bottomBoxF", null, BigBoxAt, ClassroomContent.BoxSize);
        session.lidBox = Picture(dim.Node, "lidBox", null, BigBoxAt, ClassroomContent.BoxSize);
        session.effectGift = Confetti.Gift(dim.Node, BigBoxAt + new Vector2(0, 60));
        var tap = Clear(dim.Node, "giftButton", BigBoxAt, ClassroomContent.BoxSize);
        session.giftButton = tap.Node.AddComponent<ButtonBase>();
        session.giftButton.isClickScale = false;

        var openHint = Hand.Create(dim.Node, "handTutOpenGift", tap.Node);
        openHint.Node.Position = BigBoxAt + new Vector2(200, -230);
        openHint.Node.SetActive(false);
        session.handTutOpenGift = openHint.Node;
        return box;
    }

    /// <summary>A child with a small gift box in the hands. The node stands where the box is held.</summary>
    static ClassroomKid GiftKid(Node parent, int i)
    {
        float x = GiftKidX[i];
        // the tap area covers the whole child, feet to hair
        const float below = HoldHeight + 20, above = 420 - HoldHeight + 30;
        var area = Clear(parent, "Kid" + i, new Vector2(x, GiftKidFeetY + HoldHeight), new Vector2(260, below + above), new Vector2(0.5f, below / (below + above)));
        var node = area.Node;
        var button = node.AddComponent<ButtonBase>();

        int skin = i + 1;
        var c = CharacterFactory.Create(node, CharacterFactory.Kid, "kid" + skin, ClassroomContent.IsBoy(skin), name: "Character");
        c.Node.Position = new Vector2(0, -HoldHeight);
        // the children look towards the big box in the middle
        if (x < 0) c.Node.TurnY = 180;

        var toy = Picture(node, "giftToy", null, new Vector2(0, -10), SmallBoxSize);
        toy.Enabled = false; // the box picture comes from the content when the child starts
        var follow = toy.Node.AddComponent(new BoneFollower { Puppet = c.SkeletonAnim, Bone = "forearm_front", Offset = new Vector2(0, -60) });
        follow.Enabled = false;

        return node.AddComponent(new ClassroomKid { giftButton = button, giftToy = toy, charAnim = c, boneFollow = follow, idKid = i });
    }
}
