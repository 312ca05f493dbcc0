using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;

namespace Pebblewood.Game.Sessions;

/// <summary>
/// Builds the clearing-up container: the table seen from above with its dirt, thirteen pieces (three trays first),
/// three bins that show what they take, the cloth, and the hint of a piece going into its bin.
/// </summary>
public static class CleaningTemplate
{
    public static readonly Vector2 Canvas = Runtime.CanvasSize;
    /// <summary>
    /// The pivot puts a bin's node 96 units below its top edge (1 - 96/360, about 0.733 up from the
    /// bottom), so drops are measured to that point and pieces land there, not at the picture's
    /// middle.
    /// </summary>
    public static readonly Vector2 BinSize = new(300, 360), BinPivot = new(0.5f, 1 - 96f / 360f);
    public static readonly Vector2 TraySize = new(280, 200), WasteSize = new(170, 170), ClothSize = new(200, 150), DirtSize = new(1600, 640);
    public const float PieceScale = 0.85f;
    /// <summary>
    /// Same order as Bins and TrashType: Build casts the index to the type, and SessionCleaning
    /// looks the bin up by it.
    /// </summary>
    public static readonly string[] BinKinds = { "tray", "recycle", "food" };
    public static readonly string[] Recyclables = { "can", "bottle", "carton" }, NonRecyclables = { "banana_peel", "apple_core", "napkin" };

    /// <summary>The bins' openings: trays, recyclable, the rest.</summary>
    public static readonly Vector2[] Bins = { new(-520, -250), new(0, -250), new(520, -250) };
    /// <summary>
    /// The first SessionCleaning.Trays entries must be the trays. Entries beyond maxTrashs would
    /// get no Init, so no bin would take them.
    /// </summary>
    public static readonly Vector2[] Pieces =
    {
        // the trays
        new(-590, 300), new(120, 330), new(640, 150),
        // the waste
        new(-820, 90), new(-400, 130), new(-300, 380), new(-170, -30), new(-10, 140),
        new(300, 50), new(440, 360), new(790, 380), new(830, -40), new(200, -80),
    };
    public static readonly Vector2 DirtAt = new(0, 110), ClothAt = new(0, -380);

    // the room's pictures let taps through unless they are something to tap
    static Image Picture(string name, Node parent, string art, Vector2 position, Vector2 size, Vector2? pivot = null, bool taps = false)
        => SceneKit.Picture(parent, name, art, position, size, taps, pivot);

    public static Sprite Waste(string kind) => Sprite.FromSvgFile($"props/lunch/waste_{kind}.svg", WasteSize);

    public static SessionCleaning Build(Node parent)
    {
        var root = new Node("Cleaning", parent) { Size = Canvas };
        Picture("TableTop", root, "places/lunch_table_top.svg", Vector2.Zero, Canvas, taps: true);
        var dirt = Picture("Dirt", root, "props/lunch/dirt.svg", DirtAt, DirtSize);

        var bins = new List<TrashBin?>();
        for (int i = 0; i < Bins.Length; i++)
        {
            var b = Picture("Bin" + i, root, $"props/lunch/bin_{BinKinds[i]}.svg", Bins[i], BinSize, BinPivot);
            bins.Add(b.Node.AddComponent(new TrashBin { type = (TrashType)i }));
        }

        var pieces = new List<TrashClean?>();
        for (int i = 0; i < Pieces.Length; i++)
        {
            bool tray = i < SessionCleaning.Trays;
            var img = tray
                ? Picture("Trash" + i, root, $"props/lunch/tray_{i}.svg", Pieces[i], TraySize, taps: true)
                : Picture("Trash" + i, root, $"props/lunch/waste_{Recyclables[i % 3]}.svg", Pieces[i], WasteSize, taps: true);
            img.Node.UniformScale = PieceScale;
            pieces.Add(img.Node.AddComponent(new TrashClean { content = img }));
        }

        var hint = new Node("CleaningHint", root);
        var hand = Hand.Create(hint, "HintHand", bins[0]!.Node);
        hand.Node.Position = Pieces[0];
        hint.AddComponent(new RestartHand { hand = hand });
        hint.SetActive(false);

        var cloth = Picture("TableCloth", root, "props/lunch/cloth.svg", ClothAt, ClothSize, taps: true);
        var tableCloth = cloth.Node.AddComponent(new TableCloth
        {
            dirty = dirt,
            wipe = SceneKit.Voice(root, nameof(TableCloth), "wipe"),
        });
        cloth.Node.SetActive(false);

        var session = new SessionCleaning
        {
            RecyclablesSpr = Recyclables.Select(Waste).ToList(),
            NonRecyclablesSpr = NonRecyclables.Select(Waste).ToList(),
            trashs = pieces,
            trashBins = bins,
            tableCloth = tableCloth,
            objectTut = hint,
        };
        SceneKit.Voices(root, SessionCleaning.ClipSection, session);
        tableCloth.sessionCleaning = session;
        // added while hidden, so that it starts when lunch shows it
        root.SetActive(false);
        root.AddComponent(session);
        return session;
    }
}

/// <summary>Starts its hand's glide again each time the hint is shown.</summary>
public sealed class RestartHand : Component
{
    public Hand? hand;

    /// <summary>
    /// A hand with no target is left as it is.
    /// </summary>
    protected override void OnEnable()
    {
        if (hand != null && hand.posTarget is { } target) hand.InitHandTut(target);
    }
}
