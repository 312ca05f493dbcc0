/*
 * Assembles the nap-time scene in code and returns its root, with the parts wired into the one
 * session component that runs the play. Places are given in coordinates of the room drawing, where
 * y grows downward, and FromArt turns them into canvas positions. Build makes the beds first and
 * gathers a light hole from each lamp on the way, because the darkness made later is cut open by
 * those holes. The children, the glows, the darkness, the night effect and the tutorial hands all
 * start inactive and wait for their step. Index i ties together a bed, its lamp and its folded
 * blanket.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;

namespace Pebblewood.Game.Sessions;

/// <summary>
/// Builds bedtime's scene tree: the nap room, five beds (back, the child's place, front and blanket, and a
/// pendant lamp with its glow), the five children, the cabinet with five folded blankets, the darkness layer with
/// a hole under every lit lamp, the night's twinkling, the tutorial hands and the voice lines.
/// </summary>
public static class BedtimeTemplate
{
    public const string Name = "Session4";
    public static readonly Vector2 Canvas = Runtime.CanvasSize;

    public static Vector2 FromArt(float x, float y) => SceneKit.FromArt(x, y);

    /// <summary>The beds' middles along the floor (they stand on y 900 of the drawing).</summary>
    public static readonly float[] BedXs = { 230, 595, 960, 1325, 1690 };
    public static readonly Vector2 BedSize = new(340, 300);
    /// <summary>Where the child sits in a bed drawing (top left, y down): its pivot, i.e. the bed node's position.</summary>
    public static readonly Vector2 SitInBed = new(212, 245);
    /// <summary>
    /// Pivots count y upward while the drawing counts it downward, hence the 1 minus: 212/340 is
    /// about 0.62 across and 1 - 245/300 about 0.18 up. The 340 and 300 are BedSize's numbers and
    /// have to stay equal to them.
    /// </summary>
    public static readonly Vector2 BedPivot = new(SitInBed.X / 340f, 1 - SitInBed.Y / 300f);
    /// <summary>
    /// Goes from the bed's middle to the drawing's top left corner, then to the sitting point. For
    /// bed 0: 230 - 170 + 212 = 272 and 900 - 300 + 245 = 845.
    /// </summary>
    public static Vector2 BedAt(int i) => FromArt(BedXs[i] - BedSize.X / 2 + SitInBed.X, 900 - BedSize.Y + SitInBed.Y);

    /// <summary>
    /// KidsEnter has a negative x, so a child starts beyond the drawing's left edge and runs in
    /// along the same y, 1010, to LineUp.
    /// </summary>
    public static readonly Vector2 LineUp = FromArt(760, 1010), KidsEnter = FromArt(-140, 1010);
    /// <summary>
    /// The lamp's pivot lies 740 down a 760 tall picture, 20 above its lower edge, so a lamp's
    /// position is that of its lower end.
    /// </summary>
    public static readonly Vector2 LampSize = new(180, 760), LampPivot = new(0.5f, 1 - 740f / 760f);
    public const float LampOutY = 120, LampInY = 430, LampOffsetX = 40;
    /// <summary>
    /// The pivot is 20 below the top edge, so the glow spreads downward from the lamp's lower end.
    /// </summary>
    public static readonly Vector2 GlowSize = new(600, 720), GlowPivot = new(0.5f, 1 - 20f / 720f);
    /// <summary>The hole of light under a lit lamp: down over its bed.</summary>
    public static readonly Vector2 HoleSize = new(560, 1000), HoleOffset = new(0, -300);
    public const float GlowAlpha = 0.45f;
    /// <summary>
    /// An alpha of 0.82 lets 18 percent of the room show through outside the holes.
    /// </summary>
    public static readonly Color Night = new(0.06f, 0.07f, 0.2f, 0.82f);

    public static readonly Vector2 CabinetSize = new(860, 360), CabinetOut = new(0, 760), CabinetIn = FromArt(960, 250);
    public static readonly Vector2 FoldedSize = new(150, 100);
    /// <summary>
    /// A folded blanket is 150 × 0.86 = 129 wide, and the cubbies are 150 apart, which leaves 21
    /// between neighbours.
    /// </summary>
    public const float FoldedScale = 0.86f;
    /// <summary>A folded blanket standing on the floor of cubby <paramref name="i"/>.</summary>
    public static Vector2 Cubby(int i) => new(130 + 150 * i - CabinetSize.X / 2, -72);

    /// <summary>
    /// Children come to the waiting point in this order. The session counts up to
    /// BedtimeSession.Beds, so the list needs that many entries; at a missing child it logs a
    /// warning and the line stops.
    /// </summary>
    public static readonly (string Skin, bool IsBoy)[] Children =
    {
        ("kid1", false), ("kid2", true), ("kid3", false), ("kid4", true), ("kid5", false),
    };

    // the room's pictures let taps through unless they are something to tap
    static Image Picture(string name, Node parent, string art, Vector2 position, Vector2 size, Vector2? pivot = null, bool taps = false)
        => SceneKit.Picture(parent, name, art, position, size, taps, pivot);

    public static Node Build(Node? parent)
    {
        var root = new Node(Name, parent) { Size = Canvas };
        SceneKit.Background(root, "places/nap_room.svg");

        // ---- beds, with their lamps ----
        var bedsNode = new Node("Beds", root);
        var beds = new List<NapBed?>();
        var holes = new List<Image>();
        var click = SceneKit.Voice(root, BedtimeSession.ClipSection, "lightClick");
        // The index becomes idBed, which the session uses to look the bed up in napBeds, so list
        // order and id must agree. Blankets start only when BedtimeSession.Beds beds hold a child,
        // so BedXs needs at least that many entries.
        for (int i = 0; i < BedXs.Length; i++)
        {
            var back = Picture("Bed" + i, bedsNode, $"props/bedtime/bed_back_{i}.svg", BedAt(i), BedSize, BedPivot, taps: true);
            var bedNode = back.Node;
            var btn = bedNode.AddComponent<ButtonBase>();
            btn.isClickScale = false;
            // Front and blanket share the back's size and pivot and sit at zero, so the three
            // drawings cover the same rectangle without further offsets.
            Picture("Front", bedNode, $"props/bedtime/bed_front_{i}.svg", Vector2.Zero, BedSize, BedPivot, taps: true);
            var blanket = Picture("Blanket", bedNode, $"props/bedtime/blanket_{i}.svg", Vector2.Zero, BedSize, BedPivot, taps: true);
            // Transparent at first; the session calls ShowBlanket(1) on the bed when its blanket
            // has been matched.
            blanket.Color = Color.White.WithAlpha(0);

            float lampX = BedXs[i] + LampOffsetX;
            var lamp = Picture("Lamp" + i, root, "props/bedtime/lamp.svg", FromArt(lampX, LampOutY), LampSize, LampPivot);
            // Marks where the lamp hangs once lowered: the same x, with y going from 120 to 430,
            // which is 310 further down.
            var posIn = new Node("posLightIn" + i, root) { Position = FromArt(lampX, LampInY) };
            // Glow and hole share this parent, so switching one node lights the lamp and opens the
            // darkness together.
            var spot = new Node("SpotLight", lamp.Node);
            var glow = Picture("Glow", spot, "props/bedtime/glow.svg", Vector2.Zero, GlowSize, GlowPivot);
            glow.Blend = BlendMode.Additive;
            glow.Color = Color.White.WithAlpha(GlowAlpha);
            var holeNode = new Node("LightHole", spot) { Position = HoleOffset, Size = HoleSize };
            // Disabled so that the soft dot is not drawn as a picture; it only lends its shape to
            // the darkness mask.
            var hole = holeNode.AddComponent(new Image(ParticleEmitter.SoftDot) { ReceivesTaps = false, Enabled = false });
            holes.Add(hole);
            spot.SetActive(false);

            beds.Add(bedNode.AddComponent(new NapBed
            {
                idBed = i, bedBtn = btn, blanket = blanket, transLight = lamp.Node, posLightIn = posIn, spotLight = spot, lightClick = click,
            }));
        }

        // ---- the children ----
        var kidsNode = new Node("Kids", root);
        var kids = new List<CharacterAnimation?>();
        for (int i = 0; i < Children.Length; i++)
        {
            var (skin, isBoy) = Children[i];
            var kid = CharacterFactory.Create(kidsNode, CharacterFactory.Kid, skin, isBoy, name: "BedKid" + i);
            kid.Node.Position = KidsEnter;
            // The session activates each child when its turn to line up comes.
            kid.Node.SetActive(false);
            kids.Add(kid);
        }
        var posLineUp = new Node("posLineUp", root) { Position = LineUp };

        // ---- the cabinet ----
        var cabinetImg = Picture("Cabinet", root, "props/bedtime/cabinet.svg", CabinetOut, CabinetSize, taps: true);
        var blankets = new List<Image?>();
        for (int i = 0; i < BedXs.Length; i++)
        {
            // The five cubbies lie evenly about the cabinet's middle, at x -300, -150, 0, 150 and
            // 300. As children of the cabinet, the blankets travel with it when it slides in.
            var b = Picture("Blanket" + i, cabinetImg.Node, $"props/bedtime/blanket_folded_{i}.svg", Cubby(i), FoldedSize, taps: true);
            b.Node.UniformScale = FoldedScale;
            blankets.Add(b);
        }
        var handBlanket = Hand.Create(root, "handTutPlanket");
        handBlanket.Node.Position = CabinetIn;
        handBlanket.Node.SetActive(false);
        var cabinet = cabinetImg.Node.AddComponent(new Cabinet
        {
            blankets = blankets,
            posInCabinet = new Node("posInCabinet", root) { Position = CabinetIn },
            handTutBlanket = handBlanket,
            blanketSound = SceneKit.Voice(root, BedtimeSession.ClipSection, "blanket"),
        });

        // ---- the dark ----
        var dark = new Node("blackGroup", root) { Size = Canvas };
        dark.AddComponent(new Image { Enabled = false, ReceivesTaps = false });
        // Inverse makes the shapes openings: the shade shows everywhere except under them. The
        // session's RefreshMaskLight turns this node off and on so that the openings follow the
        // lamps lit at that moment.
        var mask = dark.AddComponent(new Mask { Inverse = true });
        mask.ExtraShapes.AddRange(holes);
        var shade = new Node("Night", dark) { Size = Canvas };
        // Must let taps through, since the beds beneath it are tapped in the dark to switch their
        // lamps.
        shade.AddComponent(new Image { Color = Night, ReceivesTaps = false });
        dark.SetActive(false);
        var effect = NightEffect(root);

        var bedHint = new Node("BedHintPoint", root) { Position = BedAt(2) + new Vector2(-40, 60) };
        var handBed = Hand.Create(root, "handTutBed", bedHint);
        // The hand starts 180 below its hint point, both at the middle bed. The session shows it
        // at the start only while the tutorial is on.
        handBed.Node.Position = BedAt(2) + new Vector2(-40, -120);
        handBed.Node.SetActive(false);

        var session = new BedtimeSession
        {
            napBeds = beds,
            posLineUp = posLineUp,
            cabinet = cabinet,
            characterAnimations = kids,
            blackGroup = dark,
            effect = effect,
            handTutBed = handBed.Node,
        };
        SceneKit.Voices(root, BedtimeSession.ClipSection, session);
        // Attached after its fields are set and SceneKit.Voices has run, because OnStart at once
        // sends the first child to the waiting point and plays a voice line.
        root.AddComponent(session);
        return root;
    }

    /// <summary>Little stars twinkling over the dark room, and sleepy Zzz rising from the beds.</summary>
    static Node NightEffect(Node root)
    {
        var effect = new Node("effect", root);
        var stars = new Node("Stars", effect) { Position = new Vector2(0, 250) };
        var twinkle = stars.AddComponent<ParticleEmitter>();
        twinkle.Sprite = GameContent.Svg("ui/sparkle.svg", 64, 64);
        twinkle.Looping = true;
        twinkle.Rate = 6;
        twinkle.MaxParticles = 40;
        twinkle.Lifetime = new FloatRange(1.2f, 2.2f);
        twinkle.Speed = new FloatRange(0, 8);
        twinkle.SpawnRadius = 900;
        twinkle.Size = new FloatRange(18, 40);
        twinkle.StartColor = new Color(1, 0.95f, 0.7f);
        // Size goes from nothing to full at half life and back to nothing, so no star pops in or
        // out.
        twinkle.SizeOverLifetime = Curve.Floats((0, 0), (0.5f, 1), (1, 0));
        twinkle.PlayOnEnable = true;
        for (int i = 0; i < BedXs.Length; i++)
        {
            var z = new Node("Zzz" + i, effect) { Position = BedAt(i) + new Vector2(-10, 330) };
            var e = z.AddComponent<ParticleEmitter>();
            e.Sprite = GameContent.Svg("props/bedtime/zzz.svg", 80, 80);
            e.Looping = true;
            e.Rate = 0.6f;
            e.MaxParticles = 6;
            e.Lifetime = new FloatRange(2.2f, 2.8f);
            e.Speed = new FloatRange(40, 60);
            e.Angle = 80;
            e.Spread = 20;
            e.Size = new FloatRange(40, 60);
            e.SizeOverLifetime = Curve.Floats((0, 0.4f), (0.3f, 1), (1, 0.8f));
            // Fades in over the first fifth of a life and out over the last; for a life of 2.5
            // seconds that is half a second each.
            e.ColorOverLifetime = Curve.Colors((0, Color.White.WithAlpha(0)), (0.2f, Color.White), (0.8f, Color.White), (1, Color.White.WithAlpha(0)));
            e.PlayOnEnable = true;
        }
        // Kept inactive until lights out; the emitters have PlayOnEnable set, so activating this
        // node is what starts them.
        effect.SetActive(false);
        return effect;
    }
}
