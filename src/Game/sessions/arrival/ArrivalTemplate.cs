using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;

namespace Pebblewood.Game.Sessions;

/// <summary>
/// Builds the arrival's scene tree: the school front, the mother, the bus (body, door, two wheels, and its
/// animator with the bool "IsMove"), the five children with their offering hands, the present pile with its
/// glow and tutorial hand, the play button and the home animator, the star burst and the three voice lines.
/// Places come from the school front's drawing (its points are listed in the art's style guide).
/// </summary>
public static class ArrivalTemplate
{
    public const string Name = "Session1";
    public static readonly Vector2 Canvas = Runtime.CanvasSize;

    /// <summary>A point of a 1920 x 1080 drawing (top left, y down) on the design canvas (centre, y up).</summary>
    public static Vector2 FromArt(float x, float y) => SceneKit.FromArt(x, y);

    // ---- the school front's points ----
    public static readonly Vector2 BusStop = FromArt(760, 510), BusEnter = FromArt(2700, 510), BusExit = FromArt(-900, 510);
    public static readonly Vector2[] KidPlaces =
    {
        FromArt(430, 975), FromArt(680, 990), FromArt(930, 975), FromArt(1180, 990), FromArt(1430, 975),
    };
    /// <summary>The foot of the zebra crossing, then the school door: the children shrink as they walk away up it.</summary>
    public static readonly Vector2[] SchoolPath = { FromArt(1180, 930), FromArt(1180, 665) };
    public static readonly Vector2 PlayButtonAt = FromArt(960, 560);
    public static readonly Vector2 MotherAt = FromArt(1640, 985);
    public const float MotherScale = 0.85f;
    /// <summary>The pile of presents stands in the lower left corner, clear of the children and the next button.</summary>
    public static readonly Vector2 StackAt = FromArt(170, 1010);

    // ---- the bus (its drawing faces left; points from its top left) ----
    public static readonly Vector2 BusSize = new(1200, 640), WheelSize = new(168, 168), DoorSize = new(160, 378);
    static Vector2 OnBus(float x, float y) => new(x - BusSize.X / 2, BusSize.Y / 2 - y);
    public static readonly Vector2 WheelBack = OnBus(940, 560), WheelFront = OnBus(262, 560);
    /// <summary>Where the children step out: the floor of the door, from where they hop down onto the kerb.</summary>
    public static readonly Vector2 DoorStep = OnBus(460, 548);
    public const float WheelRadius = 80;
    public const float BusSpeed = 485; // (2700 - 760) / 4 s
    /// <summary>One turn of a wheel at the bus's speed, so the tyres roll rather than slide.</summary>
    public static readonly float WheelTurnSeconds = 2 * MathF.PI * WheelRadius / BusSpeed;

    // ---- children, hands, presents ----
    public static readonly (string Skin, bool IsBoy)[] Children =
    {
        ("kid1", false), ("kid2", true), ("kid3", false), ("kid4", true), ("kid5", false),
    };
    public static readonly Vector2 HandsSize = new(240, 130), PresentSize = new(170, 180);
    /// <summary>The offering hands in front of a child, above its feet (the child's forward is its local left).</summary>
    public static readonly Vector2 HandsOnKid = new(-18, 150);
    /// <summary>Where a present's bottom centre rests on the hands, from the hands' centre.</summary>
    public static readonly Vector2 PresentOnHands = new(0, HandsSize.Y / 2 - 74);
    public static readonly Vector2 PresentPivot = new(0.5f, 8f / 180f);
    /// <summary>
    /// The pile: two, two and one on top, each standing on the lid of the ones below (a present's box is 128 of its
    /// 180 high; the bow rises above it); present 0 is on top and is handed out first.
    /// </summary>
    public static readonly Vector2[] StackPlaces =
    {
        new(4, 256), new(-80, 128), new(86, 130), new(-88, 0), new(88, 0),
    };

    static Sprite Art(string path, Vector2 size) => SceneKit.Art(path, size);

    static Image Picture(string name, Node parent, string art, Vector2 position, Vector2 size, Vector2? pivot = null)
        => SceneKit.Picture(parent, name, art, position, size, pivot: pivot);

    public static Node Build(Node? parent)
    {
        var root = new Node(Name, parent) { Size = Canvas };

        // ---- the place ----
        var background = Picture("Background", root, "places/school_front.svg", Vector2.Zero, Canvas);
        background.ReceivesTaps = false;

        // ---- the bus, and the mother on the pavement in front of the road ----
        var (bus, busDoor) = BuildBus(root);
        var mother = CharacterFactory.Create(root, CharacterFactory.Mother, name: "mommyKat");
        mother.Node.Position = MotherAt;
        mother.Node.UniformScale = MotherScale;
        var posBus = new Node("posBus", root) { Position = BusStop };
        var posBusOut = new Node("posBusOut", root) { Position = BusExit };
        var studentPos = new Node("_studentPos", root) { Position = BusStop + DoorStep };

        // ---- the children ----
        var kidsNode = new Node("Kids", root);
        var kids = new List<CharacterAnimation?>();
        var posKids = new List<Node?>();
        var hands = new List<Node?>();
        var inHands = new List<Image?>();
        for (int i = 0; i < Children.Length; i++)
        {
            var (skin, isBoy) = Children[i];
            var kid = CharacterFactory.Create(kidsNode, CharacterFactory.Kid, skin, isBoy, name: "Kid" + (i + 1));
            kid.Node.Position = studentPos.Position;
            kid.Node.SetActive(false);
            kids.Add(kid);
            posKids.Add(new Node("posKid" + (i + 1), root) { Position = KidPlaces[i] });

            var h = Picture("handsKid" + (i + 1), kid.Node, $"props/arrival/hands_offer_kid{i + 1}.svg", HandsOnKid, HandsSize);
            h.ReceivesTaps = false;
            h.Node.SetActive(false);
            hands.Add(h.Node);
            var inHand = Picture("giftInHand" + i, h.Node, $"props/arrival/present_{i}.svg", PresentOnHands, PresentSize, PresentPivot);
            inHand.ReceivesTaps = false;
            inHand.Node.SetActive(false);
            inHands.Add(inHand);
        }
        var posSchool = new List<Node?>();
        for (int i = 0; i < SchoolPath.Length; i++) posSchool.Add(new Node("posSchool" + i, root) { Position = SchoolPath[i] });

        // ---- the presents ----
        var gift = BuildPresents(root, inHands, hands);

        // ---- home: the play button ----
        var home = new Node("Home", root) { Position = PlayButtonAt };
        var play = Picture("buttonPlay", home, "props/arrival/play_button.svg", Vector2.Zero, new Vector2(260, 260));
        var buttonPlay = play.Node.AddComponent<ButtonBase>();
        buttonPlay.invokeOnce = true;
        var anim = BuildHomeAnimator(root);

        // ---- stars and voices ----
        var stars = StarBurst(root);
        var session = new ArrivalSession
        {
            bus = bus,
            busDoor = busDoor,
            posBus = posBus,
            posBusOut = posBusOut,
            mom = mother.SkeletonAnim,
            posKids = posKids,
            Kids = kids,
            gift = gift,
            posSchool = posSchool,
            _studentPos = studentPos,
            buttonPlay = buttonPlay,
            anim = anim,
            starBurst = stars,
            kidsLayer = kidsNode,
        };
        SceneKit.Voices(root, ArrivalSession.ClipSection, session);
        root.AddComponent(session);
        anim.OnEvent(DoneIntroEvent, session.OnDoneIntro);
        return root;
    }

    // ---------------- the bus ----------------

    public const string BusIdle = "Idle", BusDrive = "Drive";

    public static (Animator bus, Node door) BuildBus(Node root)
    {
        var bus = new Node("bus", root) { Position = BusEnter, Size = BusSize };
        var body = new Node("Body", bus) { Size = BusSize };
        body.AddComponent(new Image(Art("props/bus/bus_body.svg", BusSize))).ReceivesTaps = false;
        // the leaf is hinged on its left edge: squeezing its width opens it
        var doorCentre = OnBus(380 + DoorSize.X / 2, 170 + DoorSize.Y / 2);
        var door = new Node("bus_door", body) { Position = doorCentre - new Vector2(DoorSize.X / 2, 0), Size = DoorSize, Pivot = new Vector2(0, 0.5f) };
        door.AddComponent(new Image(Art("props/bus/bus_door.svg", DoorSize))).ReceivesTaps = false;
        foreach (var (name, at) in new[] { ("WheelBack", WheelBack), ("WheelFront", WheelFront) })
        {
            var w = new Node(name, bus) { Position = at, Size = WheelSize };
            w.AddComponent(new Image(Art("props/bus/bus_wheel.svg", WheelSize))).ReceivesTaps = false;
        }

        var animator = bus.AddComponent<Animator>();
        animator.AddState(BusIdle, 1, loop: true)
            .Animate(AnimatedProperty.Position, Curve.Vectors((0, Vector2.Zero)), "Body");
        // driving left rolls the wheels counter-clockwise; the body bounces a little on the road
        float turn = WheelTurnSeconds;
        var drive = animator.AddState(BusDrive, turn, loop: true)
            .Animate(AnimatedProperty.Rotation, Curve.Floats((0, 0), (turn, 360)), "WheelBack")
            .Animate(AnimatedProperty.Rotation, Curve.Floats((0, 0), (turn, 360)), "WheelFront")
            .Animate(AnimatedProperty.Position, new Curve(new[]
            {
                new CurveKey(0, Vector4.Zero, KeyEase.InOut), new CurveKey(turn * 0.25f, new Vector4(0, 5, 0, 0), KeyEase.InOut),
                new CurveKey(turn * 0.5f, Vector4.Zero, KeyEase.InOut), new CurveKey(turn * 0.75f, new Vector4(0, 3, 0, 0), KeyEase.InOut),
                new CurveKey(turn, Vector4.Zero),
            }), "Body");
        animator.DefaultState = BusIdle;
        animator.AddTransition(BusIdle, BusDrive).WhenBool(ArrivalSession.IsMove, true);
        animator.AddTransition(BusDrive, BusIdle).WhenBool(ArrivalSession.IsMove, false);
        return (animator, door);
    }

    // ---------------- home ----------------

    public const string IntroState = "Intro", HomeIdle = "HomeIdle", DoneIntroEvent = "DoneIntro";
    public const float IntroSeconds = 1.1f, HomeZoom = 1.06f;

    /// <summary>
    /// The home animator on the session's node: the play button bounces in (the intro, whose end calls
    /// <see cref="ArrivalSession.OnDoneIntro"/>), breathes while it waits, and on "AnimHome" the school settles from a
    /// slight zoom to the full view while the bus is on its way.
    /// </summary>
    static Animator BuildHomeAnimator(Node root)
    {
        var a = root.AddComponent<Animator>();
        a.AddState(IntroState, IntroSeconds)
            .Animate(AnimatedProperty.Scale, Curve.Vectors((0, Vector2.Zero), (0.45f, Vector2.Zero), (0.8f, new Vector2(1.14f)), (0.95f, new Vector2(0.95f)), (IntroSeconds, Vector2.One)), "Home")
            .Animate(AnimatedProperty.Scale, Curve.Vectors((0, new Vector2(HomeZoom))), "Background")
            .Event(IntroSeconds, DoneIntroEvent);
        a.AddState(HomeIdle, 1.4f, loop: true)
            .Animate(AnimatedProperty.Scale, new Curve(new[]
            {
                new CurveKey(0, new Vector4(1, 1, 0, 0), KeyEase.InOut), new CurveKey(0.7f, new Vector4(1.07f, 1.07f, 0, 0), KeyEase.InOut),
                new CurveKey(1.4f, new Vector4(1, 1, 0, 0)),
            }), "Home")
            .Animate(AnimatedProperty.Scale, Curve.Vectors((0, new Vector2(HomeZoom))), "Background");
        a.AddState(ArrivalSession.AnimHome, ArrivalSession.PlayToBus)
            .Animate(AnimatedProperty.Scale, new Curve(new[]
            {
                new CurveKey(0, new Vector4(HomeZoom, HomeZoom, 0, 0), KeyEase.InOut), new CurveKey(ArrivalSession.PlayToBus, new Vector4(1, 1, 0, 0)),
            }), "Background");
        a.DefaultState = IntroState;
        a.AddTransition(IntroState, HomeIdle).AtExitTime(1);
        return a;
    }

    // ---------------- presents ----------------

    static GiftDrag BuildPresents(Node root, List<Image?> inHands, List<Node?> hands)
    {
        var game = new Node("gift", root) { Size = Canvas };
        var group = game.AddComponent<Group>();
        group.Interactable = false;

        // a warm glow and slow sparkles behind the pile while presents are handed out
        var effect = new Node("effectGift", game) { Position = StackAt + new Vector2(0, 210) };
        var glow = new Node("Glow", effect) { Size = new Vector2(620, 660) };
        glow.AddComponent(new Image(ParticleEmitter.SoftDot) { Color = new Color(1, 0.92f, 0.55f, 0.95f), ReceivesTaps = false });
        glow.ScaleTo(1.08f, 0.9f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        var sparkles = effect.AddComponent<ParticleEmitter>();
        sparkles.Sprite = GameContent.Svg("ui/sparkle.svg", 64, 64);
        sparkles.Looping = true;
        sparkles.Rate = 7;
        sparkles.Lifetime = new FloatRange(0.8f, 1.4f);
        sparkles.Speed = new FloatRange(15, 50);
        sparkles.SpawnRadius = 190;
        sparkles.Size = new FloatRange(30, 54);
        sparkles.RotationSpeed = new FloatRange(-90, 90);
        sparkles.StartColor = new Color(1, 0.86f, 0.3f);
        sparkles.SizeOverLifetime = Curve.Floats((0, 0.2f), (0.3f, 1), (1, 0));
        sparkles.PlayOnEnable = true;
        effect.SetActive(false);

        var stack = new Node("Presents", game) { Position = StackAt, Scale = new Vector2(GiftDrag.RestScale) };
        // drawn bottom row first so that the upper presents sit on the lower ones
        var gifts = new Image?[StackPlaces.Length];
        for (int i = StackPlaces.Length - 1; i >= 0; i--)
            gifts[i] = Picture("Gift" + i, stack, $"props/arrival/present_{i}.svg", StackPlaces[i], PresentSize, PresentPivot);

        var hand = Hand.Create(game, "handTutGift");
        hand.Node.Position = StackAt + StackPlaces[0] * GiftDrag.RestScale + new Vector2(0, PresentSize.Y * 0.4f);
        hand.Node.SetActive(false);

        var drag = new GiftDrag
        {
            gifts = gifts.ToList(),
            giftsInHandKid = inHands,
            handsKid = hands,
            handTutGift = hand.Node,
            effectGift = effect,
            stack = stack,
            inputGroup = group,
        };
        game.AddComponent(drag);
        return drag;
    }

    // ---------------- stars and voices ----------------

    static ParticleEmitter StarBurst(Node root)
    {
        var n = new Node("starBurst", root);
        var burst = n.AddComponent<ParticleEmitter>();
        burst.Sprite = GameContent.Svg("ui/star.svg", 96, 96);
        burst.WorldSpace = true;
        burst.MaxParticles = 120;
        burst.Lifetime = new FloatRange(0.6f, 1.1f);
        burst.Speed = new FloatRange(260, 620);
        burst.Size = new FloatRange(30, 64);
        burst.StartRotation = new FloatRange(0, 360);
        burst.RotationSpeed = new FloatRange(-360, 360);
        burst.Gravity = new Vector2(0, -800);
        burst.Drag = 1.5f;
        burst.StartColors = new[] { new Color(1, 0.85f, 0.25f), new Color(1, 0.62f, 0.8f), new Color(0.55f, 0.85f, 1f), Color.White };
        burst.SizeOverLifetime = Curve.Floats((0, 0.3f), (0.15f, 1), (1, 0.5f));
        burst.ColorOverLifetime = Curve.Colors((0, Color.White), (0.7f, Color.White), (1, new Color(1, 1, 1, 0)));
        return burst;
    }

}
