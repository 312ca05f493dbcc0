using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Presentation;

namespace Pebblewood.Game.Sessions;

/// <summary>
/// Builds going home: the road with the bus at its stop (door open) and the five children waiting on the
/// pavement; the inside of the bus with five seats, each with its child and its belt; the close-up panel with the
/// child, the belt to slide shut and its buckle; the hints, the belt click and the goodbye line.
/// </summary>
public static class GoHomeTemplate
{
    public const string Name = "Session7";
    public static readonly Vector2 Canvas = Runtime.CanvasSize;

    /// <summary>The bus stands with its wheels on the road's line at the stop; it leaves to the left.</summary>
    public static readonly Vector2 BusGround = SceneKit.FromArt(760, 830), BusExit = SceneKit.FromArt(-900, 510);
    public static readonly Vector2[] Waiting = { SceneKit.FromArt(1000, 980), SceneKit.FromArt(1180, 990), SceneKit.FromArt(1360, 980), SceneKit.FromArt(1660, 990), SceneKit.FromArt(1820, 980) };
    public static readonly (string Skin, bool IsBoy)[] Children = ArrivalTemplate.Children;
    public const float DoorOpen = 0.12f;

    // ---- inside the bus ----
    public static readonly Vector2 SeatSize = new(320, 500);
    public const float SeatScale = 0.9f, SeatFeetY = -330;
    public static readonly float[] SeatX = { -720, -360, 0, 360, 720 };
    public const float SeatBeltY = 250;

    // ---- the close-up (points in the panel, from its centre) ----
    public static readonly Vector2 PanelSize = new(1100, 860), PanelAt = new(0, 20);
    public static readonly Vector2 CloseKidFeet = new(0, -360);
    public const float CloseKidScale = 1.5f;
    /// <summary>The tapped child's own seat, drawn big behind it (its bottom at the child's feet).</summary>
    public static readonly Vector2 CloseSeatSize = SeatSize * CloseKidScale;
    public static readonly Vector2 CloseSeatAt = CloseKidFeet + new Vector2(0, CloseSeatSize.Y / 2);
    public static readonly Vector2 BeltAt = new(0, -180), BeltSize = new(430, 80);
    public static readonly Vector2 StrapSize = new(450, 56), TongueSize = new(150, 120), BuckleSize = new(160, 130);
    /// <summary>The tongue sits a little left of the belt's end, its strap end over the belt.</summary>
    public const float TongueOffset = -30;
    public static readonly Vector2 BuckleAt = new(-BeltSize.X / 2 - 70, -180);

    static Node HintHand(Node parent, string name)
    {
        var n = new Node(name, parent) { Size = Hand.SpriteSize, Pivot = Hand.FingertipPivot };
        n.AddComponent(new Image(GameContent.Svg(Hand.SpritePath, Hand.SpriteSize.X, Hand.SpriteSize.Y))).ReceivesTaps = false;
        return n;
    }

    public static Node Build(Node? parent)
    {
        var root = new Node(Name, parent) { Size = Canvas };
        SceneKit.Background(root, "places/road_home.svg");

        // ---- the bus, standing on its wheels so that a squash keeps them on the road ----
        var busRoot = new Node("busRoot", root) { Position = BusGround };
        var (bus, door) = ArrivalTemplate.BuildBus(root);
        bus.Node.SetParent(busRoot, keepWorldPosition: false);
        bus.Node.Position = new Vector2(0, ArrivalTemplate.BusSize.Y / 2);
        door.Scale = new Vector2(DoorOpen, 1);
        var posBus = SceneKit.Point(root, "posBus", BusExit);
        var posToGoToBus = SceneKit.Point(root, "posToGoToBus", BusGround + new Vector2(0, ArrivalTemplate.BusSize.Y / 2) + ArrivalTemplate.DoorStep);

        // ---- the children waiting on the pavement ----
        var kidsNode = new Node("Kids", root);
        var kids = new List<CharacterAnimation?>();
        for (int i = 0; i < Children.Length; i++)
        {
            var (skin, isBoy) = Children[i];
            var kid = CharacterFactory.Create(kidsNode, CharacterFactory.Kid, skin, isBoy, name: "Kid" + (i + 1));
            kid.Node.Position = Waiting[i];
            kid.PlayIdle(true);
            kids.Add(kid);
        }

        var (belts, seatHand, beltHand) = BuildInside(root);
        var session = new GoHomeSession
        {
            bus = bus,
            busBody = busRoot,
            busDoor = door,
            posBus = posBus,
            posToGoToBus = posToGoToBus,
            Kids = kids,
            seatBeltSession = belts,
            seatHand = seatHand,
            beltHand = beltHand,
        };
        SceneKit.Voices(root, GoHomeSession.ClipSection, session);
        belts.goHome = session;
        root.AddComponent(session);
        return root;
    }

    static (SeatBeltSession belts, Node seatHand, Node beltHand) BuildInside(Node root)
    {
        var inside = new Node("seatBeltSession", root) { Size = Canvas };
        var fade = inside.AddComponent<Group>();
        SceneKit.Picture(inside, "Inside", "places/bus_inside.svg", Vector2.Zero, Canvas, taps: true);

        var belts = new SeatBeltSession { fade = fade, _lock = AudioContent.ForSession(nameof(SeatBeltSession), nameof(SeatBeltSession._lock)) };
        var seats = new Node("Seats", inside);
        for (int i = 0; i < SeatX.Length; i++)
        {
            var seat = new Node("Seat" + i, seats) { Position = new Vector2(SeatX[i], SeatFeetY), Size = SeatSize, Pivot = new Vector2(0.5f, 0), UniformScale = SeatScale };
            seat.AddComponent(new Image(Sprite.FromSvgFile($"props/bushome/seat_{i}.svg", SeatSize)));
            var button = seat.AddComponent<ButtonBase>();
            var (skin, isBoy) = Children[i];
            var kid = CharacterFactory.Create(seat, CharacterFactory.Kid, skin, isBoy, name: "SeatKid" + i);
            kid.PlayIdleNoShadow();
            var belt = SceneKit.Picture(seat, "Belt" + i, "props/bushome/seat_belt.svg", new Vector2(0, SeatBeltY), SeatSize, taps: false).Node;
            belts.chairBus.Add(seat.AddComponent(new ChairBus { button = button, seatBelt = belt, idKid = i, owner = belts }));
        }

        var seatHand = HintHand(inside, "tut1");
        seatHand.Position = new Vector2(SeatX[0] + 20, SeatFeetY + 200);
        seatHand.MoveLocalY(SeatFeetY + 120, 0.4f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        // ---- the close-up over a dimmed bus ----
        var content = new Node("seatBeltContent", inside) { Size = Canvas };
        SceneKit.Veil(content, "veil", new Color(0.23f, 0.14f, 0.25f, 0.5f)).Node.SetActive(true);
        var panel = SceneKit.Picture(content, "closeupPanel", "props/bushome/closeup_panel.svg", PanelAt, PanelSize, taps: true).Node;
        for (int i = 0; i < SeatX.Length; i++) belts.closeSeats.Add(SceneKit.Art($"props/bushome/seat_{i}.svg", CloseSeatSize));
        belts.closeSeat = SceneKit.Picture(panel, "closeupSeat", belts.closeSeats[0], CloseSeatAt, CloseSeatSize, taps: false);
        var closeKid = CharacterFactory.Create(panel, CharacterFactory.Kid, Children[0].Skin, Children[0].IsBoy, name: "closeupKid");
        closeKid.Node.Position = CloseKidFeet;
        closeKid.Node.UniformScale = CloseKidScale;
        closeKid.PlayIdleNoShadow();

        var sliderNode = new Node("sliderSeatBelt", panel) { Position = BeltAt, Size = BeltSize };
        var strap = SceneKit.Picture(sliderNode, "beltStrap", "props/bushome/belt_strap.svg", new Vector2(0, 0), StrapSize, taps: false);
        strap.Fill = FillMethod.Horizontal;
        strap.FillOrigin = FillOrigin.Right;
        var tongueHolder = new Node("tongueAt", sliderNode);
        var tongue = SceneKit.Picture(tongueHolder, "beltTongue", "props/bushome/belt_tongue.svg", new Vector2(TongueOffset, 0), TongueSize, taps: true).Node;
        var slider = sliderNode.AddComponent<Slider>();
        slider.Reverse = true;
        slider.FillNode = strap.Node;
        slider.HandleNode = tongueHolder;
        slider.SetValueWithoutNotify(0);
        var buckle = SceneKit.Picture(panel, "beltBuckle", "props/bushome/belt_buckle.svg", BuckleAt, BuckleSize, taps: false).Node;

        var beltHand = HintHand(panel, "tut2");
        beltHand.Position = BeltAt + new Vector2(BeltSize.X / 2 + TongueOffset, -10);
        beltHand.MoveLocalX(BuckleAt.X + 40, 1.4f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Restart);
        content.SetActive(false);

        var objectTut = HintHand(inside, "objectTut");
        objectTut.SetActive(false);

        belts.sliderSeatBelt = slider;
        belts.seatBeltContent = content;
        belts.charAnim = closeKid;
        belts.objectTut = objectTut;
        belts.buckle = buckle;
        belts.tongue = tongue;
        inside.AddComponent(belts);
        // it starts (listens, asks for its hint) when the children are all in
        inside.SetActive(false);
        return (belts, seatHand, beltHand);
    }

}
