using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Engine.Art;
using Color = Pebblewood.Engine.Color;

namespace Tavi;

/// <summary>
/// One picture of the colouring book: its paper, the colour layers under its ink lines, and the paint layer
/// (<see cref="scratchCard"/>) the finger paints on now. Each crayon adds a layer on top, so every stroke keeps
/// the colour it was made with and white (the eraser) covers what is under it; a crayon picked while the top
/// layer has nothing on it takes that layer over instead. The layers share one tally, so "enough painted" means
/// of the whole picture, whatever colours did it.
/// </summary>
public sealed class LevelColoring : Component
{
    /// <summary>The part of the picture that has to be painted before the child may say it is done.</summary>
    public const float DoneShare = 0.3f;
    public const float FillDelay = 0.05f;

    public Color colorFill = Color.Hex("#ff5a5f");
    /// <summary>The picture's colour layer template: a paint layer the size of the picture.</summary>
    public PaintLayer? imageFill;
    /// <summary>The layer the finger paints on now.</summary>
    public PaintLayer? scratchCard;
    public Node? parent;
    public bool hasDrawing;
    /// <summary>Where paint may go: one byte per pixel of a layer (null: the whole picture).</summary>
    public byte[]? shape;

    public readonly List<PaintLayer> layers = new();
    PaintTally? tally;
    Tween fillDelay;

    public PaintTally? Tally => tally;

    /// <summary>The share of the picture painted by any layer.</summary>
    public float PaintedShare
    {
        get
        {
            var l = scratchCard ?? imageFill;
            if (l == null || tally == null || l.ShapePixels == 0) return 0;
            return Math.Min(1, tally.Painted / (float)l.ShapePixels);
        }
    }

    protected override void OnStart()
    {
        SpawnFillColors();
        this.RegisterListener<EventKey.OnPickCrayon>(OnPickCrayon, false);
    }

    protected override void OnDestroy() => fillDelay.Kill();

    public void SpawnFillColors()
    {
        if (imageFill == null) { Log.Error("LevelColoring: the picture has no colour layer"); return; }
        tally = new PaintTally(imageFill.PixelWidth * imageFill.PixelHeight);
        MakeSurface(imageFill, colorFill);
    }

    void MakeSurface(PaintLayer layer, Color color)
    {
        layer.Color = Color.White.WithAlpha(0);
        layer.SetSurface(color, shape);
        layer.Mode = PaintMode.Reveal;
        layer.Tally = tally;
        layer.InputEnabled = true;
        layer.ReceivesTaps = true;
        layer.Progress -= OnCheck;
        layer.Progress += OnCheck;
        foreach (var old in layers)
            if (old != layer) { old.InputEnabled = false; old.ReceivesTaps = false; old.Progress -= OnCheck; }
        if (!layers.Contains(layer)) layers.Add(layer);
        scratchCard = layer;
        fillDelay.Kill();
        fillDelay = Rt.Tweens.DelayedCall(FillDelay, () =>
        {
            if (!layer.HasNode || layer.Node.IsDying) return;
            layer.FillInstantly();
            layer.Color = Color.White;
        }, unscaled: true, owner: Node);
    }

    public void OnPickCrayon(EventKey.OnPickCrayon data)
    {
        colorFill = data.color;
        var top = scratchCard;
        if (top == null || imageFill == null) return;
        // nothing painted on the top layer yet: it takes the new colour, no layer is added
        if (top.Unpainted >= 1)
        {
            top.SetSurface(colorFill, shape);
            return;
        }
        var n = new Node("Layer" + layers.Count, parent ?? imageFill.Node.Parent) { Size = imageFill.Node.Size, Position = imageFill.Node.Position };
        var copy = n.AddComponent<PaintLayer>();
        copy.Setup(imageFill.PixelWidth, imageFill.PixelHeight);
        copy.BrushRadius = imageFill.BrushRadius;
        copy.BrushSoftness = imageFill.BrushSoftness;
        MakeSurface(copy, colorFill);
    }

    public void OnCheck(float value)
    {
        if (!hasDrawing && PaintedShare >= DoneShare)
        {
            hasDrawing = true;
            EventDispatcher.Instance.Dispatch(new EventKey.HasDrawColoring());
        }
        GameSound.Play(SFXType.Drawing);
    }

    public void OnDoneLevel()
    {
        foreach (var l in layers) l.InputEnabled = false;
    }
}

/// <summary>The book's pictures: their files, their paintable shapes, and the content lists made from them.</summary>
public static class ColoringPictures
{
    public static readonly string[] Names = { "bofli", "bus", "school", "cat", "fish", "butterfly", "duck", "elephant", "car", "boat", "rocket", "flower" };
    public const int BookRecord = 3;
    public static readonly Vector2 PictureSize = new(800, 800), PaperSize = new(880, 880);
    public const float PixelsPerUnit = 0.6f;
    public const float Brush = 34;

    public static string Lines(string name) => $"props/coloring/{name}_lines.svg";
    public static string ShapeArt(string name) => $"props/coloring/{name}_shape.svg";

    static readonly Dictionary<(string, int, int), byte[]?> shapes = new();

    /// <summary>The picture's paintable shape at a layer's size, drawn once; null (the whole picture) when it cannot be drawn.</summary>
    public static byte[]? Shape(string name, int w, int h)
    {
        lock (shapes)
        {
            if (shapes.TryGetValue((name, w, h), out var hit)) return hit;
            byte[]? a = null;
            var img = ArtRasterizer.Shared.RasterizeExact("coloring-shape:" + name, new SvgFileSource(ShapeArt(name)), w, h);
            if (!img.IsPlaceholder)
            {
                a = new byte[w * h];
                for (int i = 0; i < a.Length; i++) a[i] = img.Rgba[i * 4 + 3];
            }
            else Log.Warning($"Colouring: no shape for '{name}'; the whole picture takes paint");
            shapes[(name, w, h)] = a;
            return a;
        }
    }

    /// <summary>Fills the book's record of the content (thumbnails and pictures) when it is not there yet.</summary>
    public static void Fill(GameDataSO? data)
    {
        if (data == null) return;
        while (data.DataLevelColorings.Count <= BookRecord) data.DataLevelColorings.Add(new GameDataSO.DataLevelColoring());
        var book = data.DataLevelColorings[BookRecord];
        if (book.levels.Count > 0) return;
        for (int i = 0; i < Names.Length; i++)
        {
            var name = Names[i];
            book.spr.Add(Sprite.FromSvgFile(Lines(name), PictureSize));
            book.levels.Add(new Template("Levels/Coloring/" + name, p => BuildPicture(p, name)));
        }
    }

    /// <summary>A picture: white paper, the first colour layer, the ink lines over it.</summary>
    public static Node BuildPicture(Node? parent, string name)
    {
        var root = new Node("Picture_" + name, parent) { Size = PaperSize };
        SceneKit.Picture(root, "Paper", "props/coloring/page.svg", Vector2.Zero, PaperSize, taps: false);
        var layers = new Node("parent", root) { Size = PictureSize };
        var fill = new Node("imageFill", layers) { Size = PictureSize };
        var layer = fill.AddComponent<PaintLayer>();
        layer.PixelsPerUnit = PixelsPerUnit;
        layer.BrushRadius = Brush;
        layer.BrushSoftness = 0.35f;
        SceneKit.Picture(root, "Lines", Lines(name), Vector2.Zero, PictureSize, taps: false);
        root.AddComponent(new LevelColoring
        {
            imageFill = layer,
            parent = layers,
            shape = Shape(name, layer.PixelWidth, layer.PixelHeight),
        });
        return root;
    }
}
