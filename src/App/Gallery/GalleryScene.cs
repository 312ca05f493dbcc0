using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Engine.Art;

namespace Pebblewood.App.Gallery;

/// <summary>What the gallery opens with.</summary>
public sealed record GalleryOptions
{
    /// <summary>One of <see cref="GalleryScene.Pages"/>.</summary>
    public string Page { get; init; } = GalleryScene.Pages[0];
    /// <summary>Set: animation time stands still this many seconds into each animation.</summary>
    public float? FrozenTime { get; init; }
    /// <summary>Set: every character's cycle begins with this animation (when its rig has it).</summary>
    public string? StartAnimation { get; init; }
    /// <summary>content/art; null: the art folder the sprites are read from.</summary>
    public string? ArtRoot { get; init; }
    /// <summary>content/audio; null: found above the program.</summary>
    public string? AudioFolder { get; init; }
}

/// <summary>
/// The art and sound gallery (--gallery): every shared picture, every character playing each of its
/// animations in turn, and a button for every sound. It is how the game's art and sound are reviewed,
/// so it builds from what is in the content folders, with no list of its own to keep up to date.
/// </summary>
public static class GalleryScene
{
    public const string Name = "gallery";
    public const string PicturesPage = "pictures", CharactersPage = "characters", SoundsPage = "sounds";
    public static readonly IReadOnlyList<string> Pages = [PicturesPage, CharactersPage, SoundsPage];

    /// <summary>Height of the tab bar at the top of the canvas.</summary>
    public const float BarHeight = 120;
    /// <summary>The area below the bar that a page fills, centred on the canvas's x.</summary>
    public static readonly Vector2 PageSize = new(Runtime.CanvasSize.X, Runtime.CanvasSize.Y - BarHeight);
    public static readonly Vector2 PageCentre = new(0, -BarHeight / 2);

    public static void Start(AppSession session)
    {
        var o = session.Options;
        var options = new GalleryOptions { Page = o.Gallery ?? Pages[0], FrozenTime = o.GalleryTime, StartAnimation = o.GalleryAnim };
        session.Runtime.Scenes.Register(Name, _ => Build(options));
        session.Runtime.Scenes.Load(Name);
        if (o.State != null) Log.Info($"Gallery: start state '{o.State}' noted; the gallery has no states");
    }

    /// <summary>Builds the gallery in the active scene and returns it.</summary>
    public static GalleryView Build(GalleryOptions options)
    {
        var artRoot = options.ArtRoot ?? ArtFolder.Root;
        var root = new Node("Gallery") { Size = Runtime.CanvasSize };
        var view = root.AddComponent<GalleryView>();
        GalleryArt.Image("Background", root, null, Vector2.Zero, Runtime.CanvasSize, GalleryArt.Cream);

        var pages = new Node("Pages", root);
        view.Pictures = PicturesPageBuilder.Build(pages, artRoot);
        view.Characters = CharactersPageBuilder.Build(pages, artRoot, options);
        view.Sounds = SoundsPageBuilder.Build(pages, options.AudioFolder);
        view.BuildBar(root);
        view.Show(Pages.Contains(options.Page) ? options.Page : Pages[0]);
        Log.Info($"Gallery: {view.Pictures.Cells.Count} pictures, {view.Characters.Cycles.Count} characters " +
                 $"({view.Characters.Cycles.Sum(c => c.Slots.Count)} animations), {view.Sounds.Buttons.Count} sounds; showing {view.CurrentPage}");
        return view;
    }
}

/// <summary>The gallery's root: its pages and the tab bar that switches between them.</summary>
public sealed class GalleryView : Component
{
    public PicturesPage Pictures { get; internal set; } = null!;
    public CharactersPage Characters { get; internal set; } = null!;
    public SoundsPage Sounds { get; internal set; } = null!;
    public string CurrentPage { get; private set; } = GalleryScene.Pages[0];

    readonly Dictionary<string, (Image Face, Label Text)> tabs = new(StringComparer.Ordinal);
    static readonly Vector2 TabSize = new(300, 86);

    Node PageNode(string page) => page switch
    {
        GalleryScene.CharactersPage => Characters.Node,
        GalleryScene.SoundsPage => Sounds.Node,
        _ => Pictures.Node,
    };

    /// <summary>Shows one page; the others are switched off (a sound page switched off falls silent).</summary>
    public void Show(string page)
    {
        if (!GalleryScene.Pages.Contains(page)) { Log.Warning($"Gallery: no page '{page}'"); return; }
        CurrentPage = page;
        foreach (var p in GalleryScene.Pages) PageNode(p).SetActive(p == page);
        foreach (var (p, (face, text)) in tabs)
        {
            bool on = p == page;
            face.Sprite = GalleryArt.Card(TabSize, on ? GalleryArt.Sunny : GalleryArt.Snow, 40, 8);
            text.Color = on ? GalleryArt.Ink : GalleryArt.SoftInk;
        }
    }

    internal void BuildBar(Node root)
    {
        float top = Runtime.CanvasSize.Y / 2, y = top - GalleryScene.BarHeight / 2;
        GalleryArt.Image("Bar", root, null, new Vector2(0, y), new Vector2(Runtime.CanvasSize.X, GalleryScene.BarHeight), GalleryArt.Tangerine);
        GalleryArt.Image("BarEdge", root, null, new Vector2(0, top - GalleryScene.BarHeight), new Vector2(Runtime.CanvasSize.X, 8), GalleryArt.Outline(GalleryArt.Tangerine));
        var title = GalleryArt.Text("Title", root, "Pebblewood gallery", new Vector2(-640, y), new Vector2(560, 90), 54, GalleryArt.Snow, TextAlign.Left);
        title.Outline = 4; title.OutlineColor = GalleryArt.Outline(GalleryArt.Tangerine);

        float x = 40;
        foreach (var page in GalleryScene.Pages)
        {
            var tab = new Node("Tab_" + page, root) { Position = new Vector2(x, y), Size = TabSize };
            var face = tab.AddComponent<Image>();
            var label = GalleryArt.Text("Text", tab, char.ToUpperInvariant(page[0]) + page[1..], Vector2.Zero, TabSize - new Vector2(30, 10), 44, GalleryArt.Ink);
            var button = tab.AddComponent<Button>();
            var p = page;
            button.Clicked += () => Show(p);
            tabs[page] = (face, label);
            x += TabSize.X + 30;
        }
    }
}
