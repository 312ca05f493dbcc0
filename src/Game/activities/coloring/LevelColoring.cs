using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Engine.Art;
using Pebblewood.Game.Data;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;
using Color = Pebblewood.Engine.Color;

namespace Pebblewood.Game.Activities;

/// <summary>
/// One picture of the colouring book: its paper, the paint under its ink lines, and the paint layer
/// (<see cref="scratchCard"/>) the finger paints on now in the chosen colour. Each colour is a layer over the
/// earlier ones, so every stroke keeps the colour it was made with and white (the eraser) covers what is under
/// it. A layer that the child leaves for another colour is laid into the picture's painted image and the layer
/// starts again, empty, in the new colour: however many crayons are picked, the picture holds two pictures and
/// no more. A crayon picked while the layer has nothing on it just changes its colour. The layers share one
/// tally, so the share painted is of the whole picture, whatever colours did it. The tick comes with the first painting.
/// </summary>
public sealed class LevelColoring : Component
{
    /// <summary>A report of at least this much still unpainted is the first painting of a fresh picture: the tick comes then.</summary>
    public const float FirstReport = 0.3f;
    /// <summary>A third of the picture painted, in any colours: a good share, for whatever asks how much is done.</summary>
    public const float DoneShare = 0.3f;
    public const float FillDelay = 0.05f;

    public Color colorFill = Color.Hex("#ff5a5f");
    /// <summary>The picture's colour layer: a paint layer the size of the picture.</summary>
    public PaintLayer? imageFill;
    /// <summary>The layer the finger paints on now (the colour layer).</summary>
    public PaintLayer? scratchCard;
    public Node? parent;
    /// <summary>Where the colours left behind are kept, under the colour layer.</summary>
    public Image? painted;
    public bool hasDrawing;
    /// <summary>Where paint may go: one byte per pixel of a layer (null: the whole picture).</summary>
    public byte[]? shape;
    /// <summary>Colours laid into the painted picture so far.</summary>
    public int layersBaked;

    PaintTally? tally;
    PixelSource? paintedPixels;
    Tween fillDelay;

    public PaintTally? Tally => tally;
    public PixelSource? PaintedPixels => paintedPixels;

    /// <summary>The share of the picture painted in any colour.</summary>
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

    protected override void OnDestroy()
    {
        fillDelay.Kill();
        if (imageFill != null) imageFill.Progress -= OnCheck;
        // the next picture takes these: nothing shows this one any more
        tally?.Release();
        if (paintedPixels != null) PixelBuffers.Give(paintedPixels.Rgba);
        paintedPixels = null;
    }

    public void SpawnFillColors()
    {
        if (imageFill == null) { Log.Error("LevelColoring: the picture has no colour layer"); return; }
        int w = imageFill.PixelWidth, h = imageFill.PixelHeight;
        tally = new PaintTally(w * h);
        paintedPixels = new PixelSource(w, h, PixelBuffers.Take<byte>(w * h * 4)) { Dynamic = true };
        if (painted != null) painted.Sprite = new Sprite("coloring-painted:" + Node.Name + ":" + Node.GetHashCode(), paintedPixels, imageFill.Node.Size);
        scratchCard = imageFill;
        imageFill.Tally = tally;
        imageFill.Mode = PaintMode.Reveal;
        imageFill.Progress -= OnCheck;
        imageFill.Progress += OnCheck;
        NewColour(colorFill);
    }

    void NewColour(Color color)
    {
        var layer = imageFill!;
        layer.Color = Color.White.WithAlpha(0);
        layer.SetSurface(color, shape);
        fillDelay.Kill();
        fillDelay = After(FillDelay, () =>
        {
            layer.FillInstantly();
            layer.Color = Color.White;
        });
    }

    public void OnPickCrayon(EventKey.OnPickCrayon data)
    {
        colorFill = data.color;
        var layer = imageFill;
        if (layer == null || paintedPixels == null) return;
        fillDelay.Complete();
        // nothing painted in the old colour: the layer just takes the new one
        if (!layer.PaintedBounds(out _, out _, out _, out _))
        {
            layer.SetSurface(colorFill, shape);
            return;
        }
        layer.BakeInto(paintedPixels);
        layersBaked++;
        layer.FillInstantly();
        layer.SetSurface(colorFill, shape);
    }

    public void OnCheck(float value)
    {
        // a fresh layer reports all of it unpainted: the tick comes with the first stroke
        if (!hasDrawing && value >= FirstReport)
        {
            hasDrawing = true;
            EventDispatcher.Instance.Dispatch(new EventKey.HasDrawColoring());
        }
        GameSound.Play(SFXType.Drawing);
    }

    public void OnDoneLevel()
    {
        if (imageFill != null) imageFill.InputEnabled = false;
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

    static readonly Dictionary<(string, int, int), Task<byte[]?>> shapes = new();
    static readonly HashSet<string> reported = new();
    // once per process; games side by side (tests) may ask at the same moment
    static bool Once(string name) { lock (reported) return reported.Add(name); }

    /// <summary>The pixel size of a picture's colour layer.</summary>
    public static int LayerSide => (int)MathF.Ceiling(PictureSize.X * PixelsPerUnit);

    /// <summary>
    /// Readies the buffers of two pictures (a picked one is made before the one it replaces gives its own back): the
    /// colour layer, the painted picture and the tally of each. The book's first picture takes them, not new ones.
    /// </summary>
    public static void StockBuffers()
    {
        PaintLayer.Stock(PictureSize, PixelsPerUnit, 2);
        var (w, h) = PaintLayer.PixelSize(PictureSize, PixelsPerUnit);
        PixelBuffers.Stock<byte>(w * h * 4, 4);
        PixelBuffers.Stock<bool>(w * h, 2);
    }

    /// <summary>Draws every picture's shape on worker threads, so that opening a picture finds it ready.</summary>
    public static void Prepare()
    {
        foreach (var n in Names) ShapeTask(n, LayerSide, LayerSide);
    }

    static Task<byte[]?> ShapeTask(string name, int w, int h)
    {
        lock (shapes)
        {
            if (!shapes.TryGetValue((name, w, h), out var t))
                shapes[(name, w, h)] = t = Task.Run(() => DrawShape(name, w, h));
            return t;
        }
    }

    static byte[]? DrawShape(string name, int w, int h)
    {
        var img = ArtRasterizer.Shared.RasterizeExact("coloring-shape:" + name, new SvgFileSource(ShapeArt(name)), w, h);
        if (img.IsPlaceholder) return null;
        var a = new byte[w * h];
        for (int i = 0; i < a.Length; i++) a[i] = img.Rgba[i * 4 + 3];
        return a;
    }

    /// <summary>The picture's paintable shape at a layer's size; null (the whole picture) when it cannot be drawn.</summary>
    public static byte[]? Shape(string name, int w, int h)
    {
        byte[]? a;
        try { a = ShapeTask(name, w, h).GetAwaiter().GetResult(); }
        catch (Exception e) { Log.Exception(e, $"drawing the shape of '{name}'"); a = null; }
        if (a == null && Once(name)) Log.Warning($"Colouring: no shape for '{name}'; the whole picture takes paint");
        return a;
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
        var painted = SceneKit.Picture(layers, "painted", (Sprite?)null, Vector2.Zero, PictureSize, taps: false);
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
            painted = painted,
            shape = Shape(name, layer.PixelWidth, layer.PixelHeight),
        });
        return root;
    }
}
