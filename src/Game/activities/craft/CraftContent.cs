using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Activities;

public enum Crafts { Plane = 0, Train = 1, Car = 2 }
public enum CraftsColor { Purple = 0, Yellow = 1, Blue = 2, Green = 3, Red = 4 }

/// <summary>
/// The workshop's content: the three vehicles (outline, assembled picture, the five paints, the five pieces and
/// where they go, the decorations of the two rounds) and the stickers. Every picture is drawn by
/// tools/art/craft_art.py in a 720 x 420 drawing per vehicle; the boxes below are that drawing's.
/// </summary>
public sealed class SessionMakeCraftSO
{
    public const string ContentPath = "Session Make Craft SO";
    public static readonly Vector2 VehicleSize = new(720, 420);
    public const string Art = "props/craft/";

    public sealed class Piece { public Sprite? _sp; public int _id; }
    public sealed class CraftColor { public Sprite? _craftSp; public CraftsColor _craftEnum; }
    public sealed class TargetPiecePos { public Vector2[] _pos = Array.Empty<Vector2>(); public Vector2[] pos => _pos; }
    public sealed class Decor { public Sprite? _decorSp; public int _id; public Sprite? decorSp => _decorSp; public int id => _id; }

    public sealed class Crafts
    {
        public int _idCrafts;
        public Sprite? _crafts1, _craftsComplete;
        public CraftColor[] _craftColor = Array.Empty<CraftColor>();
        public Piece[] _piece = Array.Empty<Piece>();
        public TargetPiecePos _targetPiecePos = new();
        public float _distance1 = 110, _distance2 = 110;
        public Decor[] _decor1 = Array.Empty<Decor>(), _decor2 = Array.Empty<Decor>();
        public Decor[] _decorTarget1 = Array.Empty<Decor>(), _decorTarget2 = Array.Empty<Decor>();
        public int idCrafts => _idCrafts;
        public Piece[] piece => _piece;
    }

    public Crafts[] listCrafts = Array.Empty<Crafts>();
    public Decor[] arrDecor = Array.Empty<Decor>();

    static readonly RuntimeSlot<SessionMakeCraftSO> shared = new();

    /// <summary>The shared content, made on first use.</summary>
    public static SessionMakeCraftSO Instance
    {
        get
        {
            return shared.Value ?? shared.Set(Default())!;
        }
    }

    // ---- the drawing's numbers (top left, y down), as craft_art.py draws them ----

    public static readonly string[] VehicleNames = { "plane", "train", "car" };
    public static readonly string[] ColourNames = { "purple", "yellow", "blue", "green", "red" };
    /// <summary>The colours of the pots, in <see cref="CraftsColor"/> order.</summary>
    public static readonly string[] ColourHex = { "#9c7cf4", "#ffd23f", "#4fb8f0", "#6cc24a", "#ff5a5f" };

    /// <summary>Each vehicle's five pieces: their boxes in its drawing.</summary>
    public static readonly (float X, float Y, float W, float H)[][] PieceBoxes =
    {
        new[] { (120f, 170f, 480f, 150f), (250f, 260f, 260f, 80f), (90f, 82f, 146f, 130f), (598f, 144f, 62f, 200f), (330f, 304f, 100f, 100f) },
        new[] { (262f, 170f, 320f, 150f), (70f, 80f, 222f, 244f), (430f, 66f, 86f, 114f), (110f, 290f, 126f, 126f), (410f, 300f, 116f, 116f) },
        new[] { (60f, 180f, 600f, 140f), (172f, 70f, 338f, 130f), (128f, 262f, 136f, 136f), (468f, 262f, 136f, 136f), (618f, 202f, 68f, 68f) },
    };

    /// <summary>Which pieces of each vehicle are wheels (they turn as it drives off).</summary>
    public static readonly int[][] WheelPieces = { new[] { 4 }, new[] { 3, 4 }, new[] { 2, 3 } };

    /// <summary>The decoration slots of each vehicle, two a round, as centres in its drawing.</summary>
    public static readonly Vector2[][][] Slots =
    {
        new[] { new Vector2[] { new(300, 250), new(450, 250) }, new Vector2[] { new(160, 150), new(380, 300) } },
        new[] { new Vector2[] { new(180, 280), new(410, 245) }, new Vector2[] { new(180, 104), new(560, 248) } },
        new[] { new Vector2[] { new(250, 260), new(470, 260) }, new Vector2[] { new(270, 142), new(414, 142) } },
    };

    public static readonly string[] Decor1Names = { "star", "heart", "flower" };
    public static readonly string[] Decor2Names = { "bolt", "bow", "spot" };
    public static readonly string[] StickerNames = { "sun", "smile", "rainbow", "fish", "moon", "cloud" };
    public static readonly Vector2 DecorSize = new(100, 100), StickerSize = new(130, 130);

    /// <summary>A point of a vehicle's drawing in the vehicle's own units (centre, y up).</summary>
    public static Vector2 OnVehicle(float x, float y) => new(x - VehicleSize.X / 2, VehicleSize.Y / 2 - y);

    public static Vector2 PieceCentre(int craft, int piece)
    {
        var b = PieceBoxes[craft][piece];
        return OnVehicle(b.X + b.W / 2, b.Y + b.H / 2);
    }

    static Sprite S(string file, Vector2 size) => SceneKit.Art(Art + file, size);

    static Decor[] Decors(string[] names, string prefix, Vector2 size)
    {
        var list = new Decor[names.Length];
        for (int i = 0; i < names.Length; i++) list[i] = new Decor { _decorSp = S(prefix + names[i] + ".svg", size), _id = i };
        return list;
    }

    /// <summary>The content the art provides.</summary>
    public static SessionMakeCraftSO Default()
    {
        var so = new SessionMakeCraftSO { listCrafts = new Crafts[VehicleNames.Length] };
        for (int c = 0; c < VehicleNames.Length; c++)
        {
            var name = VehicleNames[c];
            var craft = new Crafts
            {
                _idCrafts = c,
                _crafts1 = S(name + "_outline.svg", VehicleSize),
                _craftsComplete = S(name + ".svg", VehicleSize),
                _craftColor = new CraftColor[ColourNames.Length],
                _piece = new Piece[PieceBoxes[c].Length],
                _targetPiecePos = new TargetPiecePos { _pos = new Vector2[PieceBoxes[c].Length] },
                _decor1 = Decors(Decor1Names, "decor_", DecorSize),
                _decor2 = Decors(Decor2Names, "decor_", DecorSize),
            };
            craft._decorTarget1 = craft._decor1;
            craft._decorTarget2 = craft._decor2;
            for (int k = 0; k < ColourNames.Length; k++)
                craft._craftColor[k] = new CraftColor { _craftSp = S($"{name}_{ColourNames[k]}.svg", VehicleSize), _craftEnum = (CraftsColor)k };
            for (int i = 0; i < craft._piece.Length; i++)
            {
                var b = PieceBoxes[c][i];
                craft._piece[i] = new Piece { _sp = S($"{name}_piece{i}.svg", new Vector2(b.W, b.H)), _id = i };
                craft._targetPiecePos._pos[i] = PieceCentre(c, i);
            }
            so.listCrafts[c] = craft;
        }
        so.arrDecor = Decors(StickerNames, "sticker_", StickerSize);
        return so;
    }
}
