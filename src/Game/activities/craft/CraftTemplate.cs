/*
 * Builds the whole craft workshop scene in code and hands its nodes and components to the manager,
 * so that play code finds its parts through fields. Build is the entry: it puts
 * SessionMakeCraftManager on the root, then adds each stage's panel as a sibling, and the order of
 * these additions is the drawing order, with later ones on top. Loose pieces, pots, stickers,
 * decorations, vehicles and spray are not made here but stored as factory delegates for the stages
 * to call. Moving parts are built at their "Out" position, with marker nodes for both ends of the
 * slide.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Ui;

namespace Pebblewood.Game.Activities;

/// <summary>
/// Builds the craft workshop's tree: the room, the vehicle with its five outlines and the five spawn points, the
/// colour panel (pot strip and bucket), the painting panel (paint layer and gun), the decorating panel (shelf,
/// next button, sticker strip, confetti, the three vehicle templates), the choosing board behind its dimming
/// panel, and the input blocker on top.
/// </summary>
public static class CraftTemplate
{
    public const string Name = "Handmade";
    public static readonly Vector2 Canvas = Runtime.CanvasSize;
    const string A = SessionMakeCraftSO.Art;

    /// <summary>
    /// Positions are in canvas units from the parent's centre with Y pointing up, so this puts the
    /// vehicle 150 above the middle.
    /// </summary>
    public static readonly Vector2 VehicleAt = new(0, 150);
    public static readonly Vector2[] SpawnPoints = { new(-420, -330), new(380, -330), new(-780, 230), new(780, 230), new(780, 10) };
    public static readonly Vector2 BoardSize = new(1200, 520), CraftButtonSize = new(260, 260);
    /// <summary>
    /// The index here is the craft id. Buttons 260 wide stand 290 apart, which leaves gaps of 30,
    /// and PaperButtonX continues the row; its outer edge at 435 + 130 = 565 still fits the board's
    /// half width of 600.
    /// </summary>
    public static readonly float[] CraftButtonX = { -435, -145, 145 };
    /// <summary>The fourth choice: a pair of scissors opens the paper craft.</summary>
    public const float PaperButtonX = 435;
    public static readonly Vector2 StripSize = new(240, 860), StripMask = new(220, 800), PotSize = new(150, 180);
    /// <summary>
    /// Both ends share the same Y, so the strip slides in sideways. Changing only one Y would make
    /// it drift diagonally.
    /// </summary>
    public static readonly Vector2 ScrollIn = new(700, 40), ScrollOut = new(1200, 40);
    /// <summary>
    /// At its in position the bucket is about 963 units from the strip's centre, well beyond the
    /// PourDistance of 500 that PaintScroll hands to DropRule. Moving either closer than that would
    /// let a pot released over its own strip count as a pour.
    /// </summary>
    public static readonly Vector2 BucketIn = new(-250, -120), BucketOut = new(-1300, -120), BucketSize = new(300, 300);
    /// <summary>
    /// GunIn is also the rest position, since the gun records where it stands when Init runs and
    /// glides back there on release. On leaving, CraftPainting takes only the X of GunOut and keeps
    /// the gun's current Y.
    /// </summary>
    public static readonly Vector2 GunSize = new(300, 220), GunIn = new(500, -230), GunOut = new(1250, -300);
    /// <summary>Where the spray lands, a little ahead of the nozzle (the gun's left end).</summary>
    public static readonly Vector2 NozzleSpray = new(-215, 30);
    /// <summary>How wide the spray paints, in canvas units from its middle.</summary>
    public const float SprayRadius = 75;
    public static readonly Vector2 ShelfSize = new(1000, 200), ShelfIn = new(-150, -390), ShelfOut = new(-150, -800);
    /// <summary>
    /// Offsets along the shelf, not canvas positions: the spawn points are children of the shelf
    /// and travel with it.
    /// </summary>
    public static readonly float[] ShelfSpots = { -300, 0, 300 };
    public static readonly Vector2 NextAt = new(500, -390), NextSize = new(170, 170);
    public static readonly Vector2 StickerIn = new(740, 60), StickerOut = new(1250, 60);
    public static readonly Vector2 DecorVehicleAt = new(-60, 140);

    /// <summary>
    /// Prefixes the workshop's own art folder. Art from elsewhere, such as the scissors button, has
    /// to be given by its full path instead.
    /// </summary>
    static Sprite Art(string file, Vector2 size) => SceneKit.Art(A + file, size);

    public static Node Build(Node? parent)
    {
        var root = new Node(Name, parent) { Size = Canvas };
        SceneKit.Background(root, "places/craft_room.svg");
        var m = root.AddComponent<SessionMakeCraftManager>();
        // The same settings object goes to the manager and into the closure that makes pots.
        var so = m._so = SessionMakeCraftSO.Instance;
        var voices = new Node("voices", root);
        // The field name serves both as the key in the manager's voices and as the clip's name
        // within the section, so renaming a field affects both.
        foreach (var f in SessionMakeCraftManager.VoiceFields) m.voices[f] = SceneKit.Voice(voices, SessionMakeCraftManager.ClipSection, f);

        // ---- steps 1 and 2: the vehicle and its pieces ----
        var make = new Node("_makeCraft", root) { Size = Canvas };
        // The position sits on this parent, leaving the vehicle node at its local origin, so the
        // vehicle can be scaled or moved without losing its place in the room.
        var targetParent = new Node("_targetParent", make) { Position = VehicleAt };
        var targetNode = new Node("_target", targetParent) { Size = SessionMakeCraftSO.VehicleSize };
        var target = targetNode.AddComponent<SessionMakeCraft_Target>();
        target._target = targetNode.AddComponent<Image>();
        target._target.ReceivesTaps = false;
        var step1 = new Node("_targetStep1", targetNode);
        target._buildTarget = step1;
        // The id equals the outline's position in _targetPiecePoint. The outlines start with no
        // sprite and a provisional size of 100 by 100, so they need both a picture and a size
        // before they match a piece.
        for (int i = 0; i < SessionMakeCraftManager.PieceCount; i++)
        {
            var img = SceneKit.Picture(step1, "outline" + i, (Sprite?)null, Vector2.Zero, new Vector2(100, 100), taps: false);
            var point = img.Node.AddComponent<SessionMakeCraft_Target_PiecePoint>();
            point._img = img;
            point._point = img.Node;
            point._id = i;
            target._targetPiecePoint.Add(point);
        }
        targetNode.SetActive(false);
        m._target = target;
        m._targetParent = targetParent;
        for (int i = 0; i < SpawnPoints.Length; i++) m._pieceSpawnPoint.Add(SceneKit.Point(make, "spawn" + i, SpawnPoints[i]));
        // Only the method is stored; no piece exists until something calls it with a parent.
        m._itemPref = MakePiece;
        m._makeCraft = make;

        // ---- the colour panel ----
        var panel2 = SceneKit.Picture(root, "_panelStep2", (Sprite?)null, Vector2.Zero, Canvas, taps: true);
        // Fully transparent but still taking taps: while active, the panel covers the canvas and
        // keeps presses from reaching the room and vehicle behind it.
        panel2.Color = Color.Black.WithAlpha(0);
        m._colourPanel = panel2;
        m._scroll = BuildStrip(panel2.Node, "_scroll", ScrollOut, () => MakePot(so));
        m._scrollPointIn = SceneKit.Point(panel2.Node, "_scrollPointIn", ScrollIn);
        m._scrollPointOut = SceneKit.Point(panel2.Node, "_scrollPointOut", ScrollOut);
        m._paintBucket = BuildBucket(panel2.Node);
        m._paintBucketPointIn = SceneKit.Point(panel2.Node, "_paintBucketPointIn", BucketIn);
        m._paintBucketPointOut = SceneKit.Point(panel2.Node, "_paintBucketPointOut", BucketOut);
        // Hidden only after its children are attached, so activating this one node brings up
        // strip, bucket and markers together.
        panel2.Node.SetActive(false);

        // ---- painting ----
        m._paintPanel = BuildPainting(root, target);
        // ---- decorating ----
        m._decorPanel = BuildDecorating(root);

        // ---- the choosing board ----
        var black = SceneKit.Picture(root, "_blackPanel", (Sprite?)null, Vector2.Zero, Canvas, taps: true);
        // Starts transparent and, unlike the stage panels, is left active. It takes taps over
        // everything added before it, while the board, added next, stays above it and can be
        // pressed.
        black.Color = Color.Black.WithAlpha(0);
        m._blackPanel = black;
        var board = SceneKit.Picture(root, "_board", Art("board.svg", BoardSize), Vector2.Zero, BoardSize, taps: true);
        m._board = board.Node;
        // The index ties together the button's place, its art and the id it reports. MakeVehicle
        // reads the same numbering, so VehicleNames, CraftButtonX and the switch there must keep
        // one order.
        for (int i = 0; i < CraftButtonX.Length; i++)
        {
            var img = SceneKit.Picture(board.Node, "craft" + SessionMakeCraftSO.VehicleNames[i],
                Art($"button_{SessionMakeCraftSO.VehicleNames[i]}.svg", CraftButtonSize), new Vector2(CraftButtonX[i], 0), CraftButtonSize);
            var b = img.Node.AddComponent<SessionMakeCraft_ChoosingCraft>();
            b._id = i;
            b._img = img;
            m._btn.Add(b);
        }
        var scissors = SceneKit.Picture(board.Node, "craftPaper", "props/paper/scissors_button.svg", new Vector2(PaperButtonX, 0), CraftButtonSize);
        // The paper choice is kept out of _btn and has no craft id, so code that walks the vehicle
        // buttons does not meet it. Its picture is set before the component is attached.
        m._paperBtn = scissors.Node.AddComponent(new SessionMakeCraft_ChoosingPaper { _img = scissors });

        // Added last so that it lies over every panel. The manager and the decorating panel hold
        // the same node, so switching it in one place blocks or frees input for both.
        var block = SceneKit.Veil(root, "_block", Color.White.WithAlpha(0));
        m._block = block.Node;
        m._decorPanel._block = block.Node;
        return root;
    }

    // ---- a loose piece: its shadow, its picture, and a second copy of it (a flash on it) ----
    static SessionMakeCraft_ItemController MakePiece(Node parent)
    {
        var n = new Node("piece", parent) { Size = new Vector2(100, 100) };
        var c = n.AddComponent<SessionMakeCraft_ItemController>();
        // With Y up, the offset (8, -10) drops the shadow to the lower right.
        var shadow = SceneKit.Picture(n, "shadow", (Sprite?)null, new Vector2(8, -10), n.Size, taps: false);
        shadow.Color = Color.Black.WithAlpha(0.25f);
        c._itemShadow = shadow;
        // the picture is drawn after its shadow
        c._itemImg = SceneKit.Picture(n, "img", (Sprite?)null, Vector2.Zero, n.Size, taps: true);
        // Fully transparent until something raises its alpha, and closed to taps, so presses go to
        // _itemImg even though this copy lies over it.
        var second = SceneKit.Picture(n, "img1", (Sprite?)null, Vector2.Zero, n.Size, taps: false);
        second.Color = Color.White.WithAlpha(0);
        c._itemImg1 = second;
        return c;
    }

    static PaintScroll MakePot(SessionMakeCraftSO so)
    {
        // Made without a parent; the strip's itemTemplate attaches it afterwards.
        var n = new Node("pot", null) { Size = PotSize };
        var img = n.AddComponent<Image>();
        var pot = n.AddComponent<PaintScroll>();
        pot._image = img;
        pot.canBePulledOut = true;
        // Each pot carries the full table, because PaintScroll.Setup picks its entry by the order
        // number it is given. That number is also cast to CraftsColor, so the colour arrays must
        // follow the enum's order.
        pot._paintColor = new PaintColor[SessionMakeCraftSO.ColourNames.Length];
        // ColourNames and ColourHex are read in parallel; a name without a matching hex text would
        // throw here when a pot is made.
        for (int i = 0; i < pot._paintColor.Length; i++)
            pot._paintColor[i] = new PaintColor { _paint = Art($"pot_{SessionMakeCraftSO.ColourNames[i]}.svg", PotSize), _paintString = SessionMakeCraftSO.ColourHex[i] };
        return pot;
    }

    /// <summary>A vertical strip: its panel, the clipped "Mask" the items live in, the "Litmit point" and the "Block".</summary>
    static VerticalScrollInfinity BuildStrip(Node parent, string name, Vector2 at, Func<ScrollItemBase> makeItem, Vector2? itemSize = null)
    {
        var panel = SceneKit.Picture(parent, name, Art("strip.svg", StripSize), at, StripSize, taps: false);
        var strip = panel.Node.AddComponent<VerticalScrollInfinity>();
        var mask = SceneKit.Picture(panel.Node, "Mask", (Sprite?)null, Vector2.Zero, StripMask, taps: true);
        mask.Color = Color.White.WithAlpha(0.01f);
        mask.Node.AddComponent<RectClip>();
        // Without an itemSize the strip is laid out for pots.
        float item = (itemSize ?? PotSize).Y;
        // Half the window plus half an item: for pots 800 / 2 + 180 / 2 = 490. An item centred
        // there has its lower edge exactly on the window's top edge, so it is just out of sight. A
        // new item height must reach this sum, or items would appear or vanish in view.
        SceneKit.Point(panel.Node, "Litmit point", new Vector2(0, StripMask.Y / 2 + item / 2));
        // Covers the whole strip and is added after the mask, so when shown it takes the presses
        // meant for the items.
        var block = SceneKit.Picture(panel.Node, "Block", (Sprite?)null, Vector2.Zero, StripSize, taps: true);
        block.Color = Color.White.WithAlpha(0);
        block.Node.SetActive(false);
        strip.spacing = 20;
        strip.velocity = 70;
        // Joins two steps: makeItem builds a parentless item, then it is attached with its local
        // position kept, so it lies relative to the strip's content and not to the canvas.
        strip.itemTemplate = p =>
        {
            var it = makeItem();
            it.Node.SetParent(p, keepWorldPosition: false);
            return it;
        };
        return strip;
    }

    static PaintBucket BuildBucket(Node parent)
    {
        var img = SceneKit.Picture(parent, "_paintBucket", Art("bucket.svg", BucketSize), BucketOut, BucketSize, taps: false);
        var bucket = img.Node.AddComponent<PaintBucket>();
        var level = SceneKit.Picture(img.Node, "_paintInBucket", Art("bucket_paint.svg", BucketSize), Vector2.Zero, BucketSize, taps: false);
        // The level picture is as large as the bucket and is revealed from the bottom up, so the
        // paint seems to rise as Bucket_FillPaint runs FillAmount from 0 to 1.
        level.Fill = FillMethod.Vertical;
        level.FillOrigin = FillOrigin.Bottom;
        level.FillAmount = 0;
        bucket._paintInBucket = level;
        // The pouring copy of a pot is parented here and moves to this point's origin before
        // tipping. At 260 up it is 110 above the bucket picture's top edge (300 / 2 = 150).
        // PaintScroll refuses to pour when this point is missing.
        bucket._colorPoint = SceneKit.Point(img.Node, "_colorPoint", new Vector2(70, 260));
        // The pivot is at the top middle, because Paint_SkeletonGraphic animates only the Y scale:
        // the stream then grows downwards from the pot, from y 250 to -10 at full length. A
        // centred pivot would make it spread both ways.
        var stream = SceneKit.Picture(img.Node, "_paint", Art("pour.svg", new Vector2(120, 260)), new Vector2(40, 250), new Vector2(120, 260), taps: false, pivot: new Vector2(0.5f, 1));
        var pour = stream.Node.AddComponent<Paint_SkeletonGraphic>();
        pour._paintSkeleton = stream;
        stream.Node.SetActive(false);
        bucket._paint = pour;
        return bucket;
    }

    static CraftPainting BuildPainting(Node root, SessionMakeCraft_Target target)
    {
        var panel = new Node("_step3Panel", root) { Size = Canvas };
        var step = panel.AddComponent<CraftPainting>();
        step._target = target;
        var layer = new Node("imageFill2", panel) { Size = SessionMakeCraftSO.VehicleSize };
        var card = layer.AddComponent<PaintLayer>();
        // One layer pixel covers two canvas units. SprayAim, which samples every 4 pixels,
        // therefore looks at a point every 8 units, and the vehicle's picture is rasterised at
        // this reduced size too.
        card.PixelsPerUnit = 0.5f;
        card.BrushRadius = SprayRadius;
        // The layer takes no finger input of its own; paint arrives only through PaintGun's
        // StrokeWorld calls. With taps off as well, it does not catch presses meant for the gun.
        card.InputEnabled = false;
        card.ReceivesTaps = false;
        card.Mode = PaintMode.Reveal;
        // Both fields point to one layer, so filling through imageFill2 and clearing through
        // scratchCard act on the same paint, and hiding either hides both. Splitting them would
        // break the reveal.
        step.imageFill2 = card;
        step.scratchCard = card;
        // Stays hidden until a colour is chosen; while it is inactive, PaintGun skips its strokes.
        layer.SetActive(false);

        var gunImg = SceneKit.Picture(panel, "_paintGun", Art("gun.svg", GunSize), GunOut, GunSize, taps: true);
        var gun = gunImg.Node.AddComponent<PaintGun>();
        gun._paintGunImg = gunImg;
        // Closed to taps until PaintGun.Init, which runs once the gun has slid in. A press during
        // the slide would otherwise stop the movement, as pressing kills the gun's tweens.
        gunImg.ReceivesTaps = false;
        gun._paintInBucket = SceneKit.Picture(gunImg.Node, "_paintInBucket", Art("gun_paint.svg", GunSize), Vector2.Zero, GunSize, taps: false);
        // A child of the gun, so the landing point follows each drag. Its offset is also what
        // NextMove subtracts from the target to find where the gun itself must go.
        gun._parPoint = SceneKit.Point(gunImg.Node, "_parPoint", NozzleSpray);
        gun._paintPar = MakeSpray;
        gun.card = card;
        step._paintGun = gun;
        step._paintGunPointIn = SceneKit.Point(panel, "_paintGunPointIn", GunIn);
        step._paintGunPointOut = SceneKit.Point(panel, "_paintGunPointOut", GunOut);
        panel.SetActive(false);
        return step;
    }

    static ParticleEmitter MakeSpray(Node nozzle)
    {
        // The emitter starts 60 to the right of the landing point, at -215 + 60 = -155 from the
        // gun's centre, next to the gun's left edge at -150. PaintGun asks for a new one on each
        // press, tints it before playing and destroys it on release.
        var n = new Node("spray", nozzle) { Position = new Vector2(60, 0) };
        var p = n.AddComponent<ParticleEmitter>();
        p.Looping = true;
        p.Rate = 90;
        p.Lifetime = new FloatRange(0.25f, 0.45f);
        p.Speed = new FloatRange(220, 360);
        // Points left, towards the landing point. At 220 to 360 units a second for 0.25 to 0.45
        // seconds, a drop flies roughly 55 to 160 units.
        p.Angle = 180;
        p.Spread = 40;
        p.Size = new FloatRange(14, 30);
        // Drops already in the air keep their own path when the gun is dragged on.
        p.WorldSpace = true;
        return p;
    }

    static CraftDecorating BuildDecorating(Node root)
    {
        var panel = new Node("_step4Panel", root) { Size = Canvas };
        panel.SetActive(false);
        var step = panel.AddComponent<CraftDecorating>();
        // Indexed by craft id. Each entry builds its vehicle only when called, so just the wanted
        // one need be made.
        step._target = new Func<Node, DecoratedVehicle>?[] { p => MakeVehicle(p, 0), p => MakeVehicle(p, 1), p => MakeVehicle(p, 2) };

        var shelf = SceneKit.Picture(panel, "_decorShelf", Art("shelf.svg", ShelfSize), ShelfOut, ShelfSize, taps: false);
        step._decorShelf = shelf.Node;
        for (int i = 0; i < ShelfSpots.Length; i++) step._spawnPoint.Add(SceneKit.Point(shelf.Node, "decorSpawn" + i, new Vector2(ShelfSpots[i], 0)));
        step._decorShelfPointIn = SceneKit.Point(panel, "_decorShelfPointIn", ShelfIn);
        step._decorShelfPointOut = SceneKit.Point(panel, "_decorShelfPointOut", ShelfOut);
        // The dark copy is added first and shifted by (6, -8), so it shows as a shadow beneath.
        // Only the picture on top takes taps.
        step._decorPref = p =>
        {
            var n = new Node("decor", p) { Size = SessionMakeCraftSO.DecorSize };
            var d = n.AddComponent<DecorController>();
            var lockImg = SceneKit.Picture(n, "_imgLock", (Sprite?)null, new Vector2(6, -8), n.Size, taps: false);
            lockImg.Color = Color.Black.WithAlpha(0.2f);
            d._imgLock = lockImg;
            d._img = SceneKit.Picture(n, "img", (Sprite?)null, Vector2.Zero, n.Size, taps: true);
            return d;
        };

        var nextImg = SceneKit.Picture(panel, "nextDecor", Art("next.svg", NextSize), NextAt, NextSize, taps: true);
        var next = nextImg.Node.AddComponent<NextButtonController>();
        next._completeButton = nextImg.Node;
        next._btn = nextImg.Node.AddComponent<Button>();
        nextImg.Node.SetActive(false);
        step._nextBtn = next;

        // Passing the sticker size moves the strip's limit point to suit stickers; left out, it
        // would be computed from the height of a pot.
        step._stickerScroll = BuildStrip(panel, "_stickerScroll", StickerOut, MakeSticker, SessionMakeCraftSO.StickerSize);
        step._stickerScroll.Node.SetActive(false);
        step._stickerPointIn = SceneKit.Point(panel, "_stickerPointIn", StickerIn);
        step._stickerPointOut = SceneKit.Point(panel, "_stickerPointOut", StickerOut);

        var par = new Node("_par", panel) { Position = new Vector2(0, 560) };
        var confetti = par.AddComponent<ParticleEmitter>();
        // The opening burst of 90 comes on top of 30 a second over 3 seconds, so one run gives
        // about 180 pieces, falling from above the middle.
        confetti.Bursts.Add(new ParticleBurst(0, 90));
        confetti.Rate = 30;
        confetti.Duration = 3;
        confetti.Lifetime = new FloatRange(2.5f, 4f);
        confetti.Speed = new FloatRange(80, 260);
        confetti.Angle = -90;
        confetti.Spread = 120;
        confetti.SpawnRadius = 900;
        confetti.Gravity = new Vector2(0, -220);
        confetti.Size = new FloatRange(16, 28);
        confetti.RotationSpeed = new FloatRange(-240, 240);
        // The paint colours plus one more. Color.Hex parses each text while the scene is being
        // built, before any pot reads it.
        confetti.StartColors = SessionMakeCraftSO.ColourHex.Select(Color.Hex).Append(Color.Hex("#ff8fb1")).ToArray();
        par.SetActive(false);
        step._confetti = confetti;
        step._par = par;
        return step;
    }

    static Decor_Scroll MakeSticker()
    {
        var n = new Node("sticker", null) { Size = SessionMakeCraftSO.StickerSize };
        // The nearly invisible image on the root spans the full sticker size and is what a finger
        // presses, as the visible picture above it takes no taps. This way the sticker's whole box
        // can be grabbed.
        n.AddComponent<Image>().Color = Color.White.WithAlpha(0.01f);
        var pic = SceneKit.Picture(n, "image", (Sprite?)null, Vector2.Zero, SessionMakeCraftSO.StickerSize, taps: false);
        var s = n.AddComponent<Decor_Scroll>();
        s.image = pic;
        s.canBePulledOut = true;
        return s;
    }

    /// <summary>The vehicle of the decorating step: its picture, its slots of the two rounds, and its wheels.</summary>
    public static DecoratedVehicle MakeVehicle(Node parent, int craft)
    {
        var n = new Node(SessionMakeCraftSO.VehicleNames[craft], parent) { Position = DecorVehicleAt, Size = SessionMakeCraftSO.VehicleSize };
        // Values other than 0 and 1 become a car, but the craft has already been used as an index
        // into VehicleNames above, so an id outside that array throws before reaching this.
        DecoratedVehicle t = craft switch
        {
            0 => n.AddComponent<DecoratedPlane>(),
            1 => n.AddComponent<DecoratedTrain>(),
            _ => n.AddComponent<DecoratedCar>(),
        };
        t._target = n.AddComponent<Image>();
        t._target.ReceivesTaps = false;
        var wheels = new List<Wheel>();
        // The number w is a piece index, used alike for the box, the art file and the centre, so a
        // wheel lands where that piece sits on the vehicle. Wheels are separate nodes, which lets
        // them turn on their own.
        foreach (int w in SessionMakeCraftSO.WheelPieces[craft])
        {
            var b = SessionMakeCraftSO.PieceBoxes[craft][w];
            var size = new Vector2(b.W, b.H);
            var img = SceneKit.Picture(n, "wheel" + w, Art($"{SessionMakeCraftSO.VehicleNames[craft]}_piece{w}.svg", size),
                SessionMakeCraftSO.PieceCentre(craft, w), size, taps: false);
            wheels.Add(img.Node.AddComponent<Wheel>());
        }
        // Slots of both rounds are built at once and all start hidden. Each list keeps the order
        // of SessionMakeCraftSO.Slots, so position i in _decor1 or _decor2 is slot i of that
        // round.
        for (int round = 0; round < 2; round++)
        {
            var list = round == 0 ? t._decor1 : t._decor2;
            var slots = SessionMakeCraftSO.Slots[craft][round];
            for (int i = 0; i < slots.Length; i++)
            {
                var at = SessionMakeCraftSO.OnVehicle(slots[i].X, slots[i].Y);
                // something to aim at: a soft ring on each free slot of the round, under what lands there
                var ring = SceneKit.Picture(n, $"slotOutline{round + 1}_{i}", Decor_Target.OutlineSprite(SessionMakeCraftSO.DecorSize), at, SessionMakeCraftSO.DecorSize, taps: false);
                ring.Node.SetActive(false);
                var img = SceneKit.Picture(n, $"slot{round + 1}_{i}", (Sprite?)null, at, SessionMakeCraftSO.DecorSize, taps: false);
                var slot = img.Node.AddComponent<Decor_Target>();
                slot._img = img;
                slot._outline = ring.Node;
                img.Node.SetActive(false);
                list.Add(slot);
            }
        }
        if (t is DecoratedCar car) car._wheel = wheels;
        if (t is DecoratedTrain train)
        {
            train._wheel = wheels;
            // Attached to the parent and not to the train, so it stays put while the train moves.
            // It shares the train's Y and lies 320 to its left (-380 against -60), which makes the
            // way between them level.
            train._point = SceneKit.Point(parent, "trainPoint", new Vector2(-380, DecorVehicleAt.Y));
        }
        // Handed back hidden; the caller has to activate it.
        n.SetActive(false);
        return t;
    }
}
