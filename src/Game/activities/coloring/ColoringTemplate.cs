/*
 * Builds the node tree of the colouring activity in code and wires it to a ColoringSession. Build
 * works from back to front: background, book, painting screen, then frame and Bofli, so later
 * parts lie over earlier ones. Each part is stored in a session field as it is made, and the
 * session is attached to the root last, with those fields filled. The constants above Build hold
 * most of the layout, and several depend on each other, such as the page shift on the book's width
 * and the card places on the number per page.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Color = Pebblewood.Engine.Color;

namespace Pebblewood.Game.Activities;

/// <summary>
/// Builds the colouring corner: the book with its two pages of thumbnails and page buttons, the painting screen
/// (the picture's place, the eight crayons, the eraser, clear and tick), the frame on the wall and Bofli.
/// </summary>
public static class ColoringTemplate
{
    public const string Name = "SessionColoring";
    /// <summary>
    /// Must not exceed the number of places in Cards, which is indexed by it. With two pages, at
    /// most 12 pictures get a thumbnail.
    /// </summary>
    public const int PerPage = 6;
    public static readonly Vector2 BookAt = new(-170, -40), BookSize = new(1100, 780);
    /// <summary>
    /// Wide enough to hide the waiting page: its nearest card edge is 1100 - 340 - 125 = 635 from
    /// the book's centre, beyond the clip's half width of 530.
    /// </summary>
    public const float PageShift = 1100;
    public static readonly Vector2 CardSize = new(250, 250), ThumbSize = new(210, 210);
    public static readonly Vector2[] Cards = { new(-340, 165), new(0, 165), new(340, 165), new(-340, -165), new(0, -165), new(340, -165) };
    public static readonly Vector2 PictureAt = new(-230, -20);
    public const float PictureScale = 0.9f;
    /// <summary>
    /// The frame's left edge, 612 - 190 = 422, clears the book's right edge, -170 + 550 = 380, so a
    /// framed picture can hang beside the open book.
    /// </summary>
    public static readonly Vector2 FrameAt = new(612, 110), FrameSize = new(380, 380);
    public static readonly Vector2 BofliAt = new(-790, -300), BofliCheersAt = new(612, -330);
    public const float BofliScale = 0.85f;
    /// <summary>
    /// Each name also picks the file crayon_name.svg, so a new colour needs a picture of that name.
    /// </summary>
    public static readonly (string Name, Color Color)[] Crayons =
    {
        ("red", Color.Hex("#ff5a5f")), ("orange", Color.Hex("#ff9f43")), ("yellow", Color.Hex("#ffd23f")), ("green", Color.Hex("#6cc24a")),
        ("blue", Color.Hex("#4fb8f0")), ("purple", Color.Hex("#9c7cf4")), ("pink", Color.Hex("#ff8fb1")), ("brown", Color.Hex("#8a4b2a")),
    };
    public static readonly Vector2 CrayonSize = new(120, 320);
    public const float CrayonScale = 0.62f;

    public static Node Build(Node? parent)
    {
        var root = new Node(Name, parent) { Size = SceneKit.Canvas };
        SceneKit.Background(root, "places/colouring_corner.svg");
        var s = new ColoringSession();

        // the older collection picker and grid are not built: their screens stay empty
        s.contentPickCollection = new Node("contentPickCollection", root);
        s.contentPickLevel = new Node("contentPickLevel", root);
        s.contentLevels = new Node("contentLevels", s.contentPickLevel);

        // ---- the book ----
        var bookNode = new Node("contentColoring_new", root);
        SceneKit.Picture(bookNode, "Book", "props/coloring/book.svg", BookAt, BookSize, taps: false);
        var clip = new Node("Pages", bookNode) { Position = BookAt + new Vector2(0, 14), Size = BookSize - new Vector2(40, 90) };
        clip.AddComponent<RectClip>();
        // The order left, centre, right matters, as the session's page turn picks these points by
        // index.
        s._point.Add(SceneKit.Point(bookNode, "_point0", BookAt + new Vector2(-PageShift, 0)));
        s._point.Add(SceneKit.Point(bookNode, "_point1", BookAt));
        s._point.Add(SceneKit.Point(bookNode, "_point2", BookAt + new Vector2(PageShift, 0)));
        int count = ColoringPictures.Names.Length;
        for (int p = 0; p < 2; p++)
        {
            var page = new Node("_listIcon" + p, clip);
            // Set in world space because the clip's centre is 14 off the book's; page 0 starts at
            // the centre point and page 1 at the right one.
            page.WorldPosition = s._point[p + 1]!.WorldPosition;
            s._listIcon.Add(page);
            for (int k = 0; k < PerPage && p * PerPage + k < count; k++)
            {
                // The index runs on across pages, so the third card of the second page is 6 + 2 =
                // 8. Cards join the session's list in this order, which ties each to its picture.
                int i = p * PerPage + k;
                var b = SceneKit.Button(page, "Picture" + i, "props/coloring/card.svg", Cards[k], CardSize);
                // Left without a sprite; the session supplies it through InitContent when it
                // starts.
                var thumb = SceneKit.Picture(b.Node, "content", (Sprite?)null, Vector2.Zero, ThumbSize, taps: false);
                s._itemLevelColorings.Add(b.Node.AddComponent(new ItemLevelColoring { button = b, content = thumb }));
            }
        }
        s._nextBtn = SceneKit.Button(bookNode, "_nextBtn", "props/roads/page_arrow.svg", BookAt + new Vector2(BookSize.X / 2 - 60, -20), new Vector2(150, 150));
        s._prevBtn = SceneKit.Button(bookNode, "_prevBtn", "props/roads/page_arrow.svg", BookAt + new Vector2(-BookSize.X / 2 + 60, -20), new Vector2(150, 150));
        // The same arrow picture is turned round to point back, and hidden because the book opens
        // at its first page.
        s._prevBtn.Node.TurnY = 180;
        s._prevBtn.Node.SetActive(false);
        s.contentColoring_new = bookNode;

        // ---- the painting screen ----
        var painting = new Node("contentColoring", root);
        // The book stays active underneath, so a veil of canvas size, made with taps on, lies
        // between it and the painting tools.
        var veil = SceneKit.Picture(painting, "Table", (Sprite?)null, Vector2.Zero, SceneKit.Canvas, taps: true);
        veil.Color = Color.Hex("#fff3dc").WithAlpha(0.8f);
        s.levelParent = new Node("levelParent", painting) { Position = PictureAt, Scale = new Vector2(PictureScale) };
        var tools = new Node("UIDraw", painting);
        for (int i = 0; i < Crayons.Length; i++)
        {
            var (name, color) = Crayons[i];
            // Four to a row: crayon 5 lands at x = 330 + 115 = 445, y = 20. A ninth would fall on
            // the fifth, since there are only two rows.
            var at = new Vector2(330 + (i % 4) * 115, i < 4 ? 250 : 20);
            var crayon = new Node("Crayon_" + name, tools) { Position = at, Size = CrayonSize * CrayonScale };
            var body = SceneKit.Picture(crayon, "Body", $"props/coloring/crayon_{name}.svg", Vector2.Zero, CrayonSize * CrayonScale);
            var button = crayon.AddComponent<ButtonBase>();
            // The body is handed over apart from the button's node, so the picked width and the
            // press effect scale different nodes.
            crayon.AddComponent(new ItemCrayon { color = color, buttonCrayon = button, body = body.Node });
        }
        s.buttonEase = SceneKit.Button(tools, "buttonEase", "props/coloring/eraser.svg", new Vector2(370, -230), new Vector2(160, 240), 0.75f);
        s.buttonClear = SceneKit.Button(tools, "buttonClear", "props/coloring/clear_button.svg", new Vector2(545, -230), new Vector2(160, 160), 0.9f);
        s.buttonTick = SceneKit.Button(tools, "buttonTick", "props/coloring/tick_button.svg", new Vector2(715, -230), new Vector2(160, 160), 1.05f);
        s.UIDraw = tools;
        s.contentColoring = painting;

        // ---- the wall, and Bofli ----
        var frame = SceneKit.Picture(root, "frameDrawing", "props/coloring/frame.svg", FrameAt, FrameSize, taps: false).Node;
        // Starts with no height and hidden; the session scales Y to 1 to open it.
        frame.Scale = new Vector2(1, 0);
        frame.SetActive(false);
        s.frameDrawing = frame;
        s.maskFrameDrawing = SceneKit.Point(frame, "maskFrameDrawing", Vector2.Zero);
        var bofli = CharacterFactory.Create(root, CharacterFactory.Bofli, name: "bofli");
        bofli.Node.Position = BofliAt;
        bofli.Node.UniformScale = BofliScale;
        bofli.PlayIdle();
        s.bofli = bofli;
        // Shares its x of 612 with the frame, so Bofli cheers in line with the picture.
        s.posBofli = SceneKit.Point(root, "posBofli", BofliCheersAt);
        s.soundPaint = SceneKit.Voice(root, ColoringSession.ClipSection, nameof(ColoringSession.soundPaint));
        // Attached only now, so the session cannot start with fields still unset.
        root.AddComponent(s);
        return root;
    }
}
