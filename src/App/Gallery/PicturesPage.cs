using System.Globalization;
using System.Numerics;
using Pebblewood.Engine;

namespace Pebblewood.App.Gallery;

/// <summary>One picture of the grid: its file (relative to the art root), its design size and the scale it is shown at.</summary>
public sealed record PictureCell(string File, Vector2 DesignSize, float Scale, Node Node, Image Picture, Label Caption);

/// <summary>The first page: every SVG under ui/ in a grid, each at its design size shrunk to fit its cell, named underneath.</summary>
public sealed class PicturesPage : Component
{
    public List<PictureCell> Cells { get; } = new();
    public ScrollView Scroll { get; internal set; } = null!;
}

internal static class PicturesPageBuilder
{
    public const string Folder = "ui";
    public const int Columns = 8;
    static readonly Vector2 Cell = new(230, 232);
    /// <summary>The part of a cell the picture may take; the rest is for its name and size.</summary>
    static readonly Vector2 PictureBox = new(196, 146);
    const float Margin = 20;
    /// <summary>Centre of the picture box above the cell's centre.</summary>
    const float PictureY = 22;
    /// <summary>Shown when a file declares no size.</summary>
    static readonly Vector2 DefaultSize = new(100, 100);

    public static PicturesPage Build(Node parent, string artRoot)
    {
        var node = new Node("PicturesPage", parent) { Position = GalleryScene.PageCentre, Size = GalleryScene.PageSize };
        var page = node.AddComponent<PicturesPage>();

        var dir = Path.Combine(artRoot, Folder);
        var files = Directory.Exists(dir)
            ? Directory.EnumerateFiles(dir, "*.svg", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(artRoot, f).Replace('\\', '/')).OrderBy(f => f, StringComparer.Ordinal).ToList()
            : new List<string>();

        var scrollNode = new Node("PictureScroll", node) { Size = GalleryScene.PageSize };
        GalleryArt.DragSurface(scrollNode);
        var content = new Node("PictureGrid", scrollNode);
        var scroll = scrollNode.AddComponent<ScrollView>();
        scroll.Content = content;
        scroll.Horizontal = false;
        page.Scroll = scroll;

        int rows = (files.Count + Columns - 1) / Columns;
        var gridSize = new Vector2(Columns * Cell.X, Math.Max(1, rows) * Cell.Y + 2 * Margin);
        content.Size = gridSize;
        content.Pivot = new Vector2(0.5f, 1);
        content.Position = new Vector2(0, GalleryScene.PageSize.Y / 2);

        if (files.Count == 0)
        {
            Log.Warning($"Gallery: no pictures under {dir}");
            GalleryArt.Text("NoPictures", content, $"No pictures under {dir}", new Vector2(0, -120), new Vector2(1600, 80), 40, GalleryArt.Ink);
            return page;
        }

        var card = GalleryArt.Card(Cell - new Vector2(16, 16), GalleryArt.Snow, 28, 6);
        // a mid-tone well behind each picture, so that white and pale art shows
        var well = GalleryArt.Card(PictureBox + new Vector2(8, 8), Color.Hex("#ecdcc4"), 18, 0);
        for (int i = 0; i < files.Count; i++)
        {
            var file = files[i];
            int col = i % Columns, row = i / Columns;
            var centre = new Vector2((col + 0.5f) * Cell.X - gridSize.X / 2, -Margin - (row + 0.5f) * Cell.Y);
            var shortName = file[(Folder.Length + 1)..];
            var cellNode = GalleryArt.Image("Picture_" + Path.ChangeExtension(shortName, null).Replace('/', '_'), content, card, centre, card.Size);

            var size = GalleryArt.SvgSize(Path.Combine(artRoot, file), file) ?? DefaultSize;
            float scale = MathF.Min(1, MathF.Min(PictureBox.X / size.X, PictureBox.Y / size.Y));
            GalleryArt.Image("Well", cellNode, well, new Vector2(0, PictureY), well.Size);
            var picNode = GalleryArt.Image("Art", cellNode, Sprite.FromSvgFile(file, size), new Vector2(0, PictureY), size * scale);
            var picture = picNode.GetComponent<Image>()!;
            picture.PreserveAspect = true;

            var caption = GalleryArt.Text("Name", cellNode, shortName, new Vector2(0, -64), new Vector2(Cell.X - 28, 28), 22, GalleryArt.Ink);
            var sizeText = string.Create(CultureInfo.InvariantCulture, $"{size.X:0.#} x {size.Y:0.#}") + (scale < 1 ? string.Create(CultureInfo.InvariantCulture, $"  at {scale * 100:0}%") : "");
            GalleryArt.Text("Size", cellNode, sizeText, new Vector2(0, -88), new Vector2(Cell.X - 28, 22), 18, GalleryArt.SoftInk);
            page.Cells.Add(new PictureCell(file, size, scale, cellNode, picture, caption));
        }
        return page;
    }
}
