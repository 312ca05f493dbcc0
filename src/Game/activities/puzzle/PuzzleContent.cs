using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Presentation;

namespace Pebblewood.Game.Activities;

/// <summary>
/// The shape puzzle's content: one record per puzzle type (shapes, animals, vehicles), each piece a picture,
/// its silhouette and the voice line of its name. Filled from the art only while the content has none, so
/// content set elsewhere (a test's short list) is kept.
/// </summary>
public static class PuzzleContent
{
    public const string Folder = "props/puzzle/";
    public static readonly Vector2 PieceSize = new(220, 220);

    /// <summary>Picture, silhouette and name of each piece, per type, in the order of the type buttons.</summary>
    public static readonly (string Piece, string Silhouette, string Name)[][] Types =
    {
        Shapes("circle", "square", "triangle", "star", "heart", "oval", "diamond", "rectangle"),
        Toys(("toy_00_teddy", "teddy_bear"), ("toy_03_duck", "duck"), ("toy_15_bunny", "bunny"), ("toy_14_dino", "dinosaur"), ("toy_21_unicorn", "unicorn")),
        Toys(("toy_02_car", "car"), ("toy_08_boat", "boat"), ("toy_09_plane", "plane"), ("toy_10_train", "train"), ("toy_13_rocket", "rocket")),
    };

    static (string, string, string)[] Shapes(params string[] names)
        => names.Select(n => (Folder + "shape_" + n + ".svg", Folder + "shape_" + n + "_outline.svg", n)).ToArray();

    static (string, string, string)[] Toys(params (string File, string Name)[] toys)
        => toys.Select(t => ("props/toys/" + t.File + ".svg", Folder + "silhouette_" + t.File + ".svg", t.Name)).ToArray();

    public static Sprite Art(string path, Vector2? size = null) => Sprite.FromSvgFile(path, size ?? PieceSize);

    public static void Fill(GameDataSO data)
    {
        if (data.PuzzleDatas.Count > 0) return;
        foreach (var type in Types)
        {
            var record = new GameDataSO.PuzzleData();
            foreach (var (piece, silhouette, name) in type)
            {
                record.DragPuzzle.Add(Art(piece));
                record.BottomPuzzle.Add(Art(silhouette));
                record.sound.Add(name);
            }
            data.PuzzleDatas.Add(record);
        }
        // the picture type plays the drawn layouts and takes nothing from the content
        data.PuzzleDatas.Add(new GameDataSO.PuzzleData());
    }

    /// <summary>The pieces' names, read while the corner is built (the first puzzle of a type finds them read).</summary>
    public static void ReadVoices() => AudioContent.ReadAhead(SessionPuzzle.VoiceOwner, Types.SelectMany(t => t.Select(p => p.Name)).ToArray());

    /// <summary>The spoken name of a piece; null (silent, logged once by the manifest) when there is none.</summary>
    public static AudioClip? Clip(string name) => AudioContent.ForSession(SessionPuzzle.VoiceOwner, name);
}
