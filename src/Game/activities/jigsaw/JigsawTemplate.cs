/*
 * Makes the node trees for the picture chooser and for a playable level, and wires their nodes
 * into SessionJigsaw and LevelManager. Build leaves the chooser inactive and hands over BuildLevel
 * and BuildThumb as delegates, so no level exists until one is asked for. BuildLevel in turn gives
 * LevelManager the builders for strip pieces and pulled pieces, and LevelManager.OnLevelStart
 * supplies the picture. The state here is fixed layout, in which y grows upward.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;

namespace Pebblewood.Game.Activities;

/// <summary>
/// Builds the jigsaw: the board with the thumbnail grid and its type and close buttons, and the level: the
/// picture frame cut into slots, the strip of pieces and the full picture that shines at the end.
/// </summary>
public static class JigsawTemplate
{
    public const string F = PuzzleContent.Folder;
    public static readonly Vector2 Canvas = Runtime.CanvasSize;
    public static readonly Vector2 BoardSize = PuzzleTemplate.BoardSize;
    public static readonly Vector2 BoardIn = PuzzleTemplate.BoardIn, BoardOut = PuzzleTemplate.BoardOut;

    // the picture frame and its cells; the piece drawings are a cell plus a margin for the tabs (tools/art/puzzle_art.py)
    public const int FrameW = 1050, FrameH = 600, Cols = 3, Rows = 2, Margin = 84;
    /// <summary>
    /// The float casts avoid integer division; a cell comes to 350 by 300.
    /// </summary>
    public const float CellW = FrameW / (float)Cols, CellH = FrameH / (float)Rows;
    /// <summary>
    /// With 84 of margin on both sides a piece is 518 by 468, so the boxes of neighbouring pieces
    /// overlap.
    /// </summary>
    public static readonly Vector2 PieceSize = new(CellW + 2 * Margin, CellH + 2 * Margin);
    public static readonly Vector2 FrameAt = new(-250, -10);
    public static readonly Vector2 StripAt = new(650, 0), StripSize = new(360, 740);
    /// <summary>
    /// A 468 high piece at LevelManager.StripScale (0.6) is about 281 high, so 300 leaves roughly
    /// 19 between pieces.
    /// </summary>
    public const float StripSpacing = 300;
    public static readonly Vector2 LevelCloseAt = new(860, 470), CloseSize = PuzzleTemplate.CloseSize;

    // the grid: six thumbnails a row, two rows, under the two type buttons
    public static readonly Vector2 ThumbSize = new(250, 164), ThumbPicture = new(220, 126);
    public const int ThumbCols = 6;
    public const float ThumbSpacingX = 262, ThumbRow0 = 70, ThumbSpacingY = 230;
    public static readonly Vector2 PictureButtonAt = new(-100, 330), AlphabetButtonAt = new(100, 330), TypeButtonSize = new(160, 160);

    static readonly Color Dim = Color.Hex("#3a2340").WithAlpha(0.45f);
    static readonly Color SlotLine = new(0.55f, 0.45f, 0.4f, 0.9f);

    public static SessionJigsaw Build(Node parent)
    {
        var root = new Node("sessionJigsaw", parent) { Size = Canvas };
        var j = new SessionJigsaw { levelTemplate = BuildLevel, itemTemplate = BuildThumb };

        var select = new Node("selectLevelGO", root) { Size = Canvas };
        SceneKit.Veil(select, "jigsawVeil", Dim).Node.SetActive(true);
        j.selectLevelGO = select;
        j.posBoard = SceneKit.Point(select, "posBoardJigsaw", BoardIn);
        // The board starts at BoardOut, while posBoard marks BoardIn, so it is out of its shown
        // place until something moves it.
        var board = SceneKit.Picture(select, "boardJigsaw", F + "board.svg", BoardOut, BoardSize).Node;
        j.board = board;
        j.groupPickLevel = new Node("groupPickLevel", board);
        j.groupPickLevel.SetActive(false);
        var levels = new Node("groupLevels", board) { Size = BoardSize };
        j.groupLevels = levels;
        j.contentLevels = new Node("contentLevels", levels);

        j.ButtonJigsawPicture = TypeButton(levels, "ButtonJigsawPicture", "button_jigsaw_picture.svg", PictureButtonAt, JigsawContent.Picture("garden"));
        j.ButtonJigsawAlphabet = TypeButton(levels, "ButtonJigsawAlphabet", "button_jigsaw_alphabet.svg", AlphabetButtonAt,
            StrokeLetters.Picture("Aa", 70, Color.Hex("#ff6b6b")));
        j.ButtonCloseJigsaw = SceneKit.Button(board, "ButtonCloseJigsaw", F + "close.svg", PuzzleTemplate.CloseAt, CloseSize);
        // one close button is enough for a child: the one that slides the board away (ButtonCloseJigsawLevels stays unset)

        // the grid's thumbnails are made with the room, as many as the longer list of pictures, so opening the
        // jigsaw makes nothing new
        int thumbs = Math.Max(JigsawContent.Places.Length, JigsawContent.Alphabet.Length);
        // With 10 places and 12 letters this makes 12 thumbnails, two full rows. Hidden ones still
        // count as children, so BuildThumb keeps moving on to the next cell.
        for (int k = 0; k < thumbs; k++)
        {
            var t = BuildThumb(j.contentLevels);
            t.Node.SetActive(false);
            j.listLevels.Add(t);
        }

        root.AddComponent(j);
        root.SetActive(false);
        return j;
    }

    static ButtonBase TypeButton(Node parent, string name, string plate, Vector2 at, Sprite icon)
    {
        var b = SceneKit.Button(parent, name, F + plate, at, TypeButtonSize);
        var pic = SceneKit.Picture(b.Node, "Icon", icon, new Vector2(0, 4), new Vector2(110, 110), taps: false);
        pic.PreserveAspect = true;
        return b;
    }

    /// <summary>
    /// The place comes from the number of children already under the parent, so the parent must
    /// hold nothing but thumbnails. Child 7 gets row 1, column 1: x = 262 * (1 - 2.5) = -393, y =
    /// 70 - 230 = -160.
    /// </summary>
    static ItemLevelJigsaw BuildThumb(Node parent)
    {
        int k = parent.ChildCount;
        int row = k / ThumbCols, col = k % ThumbCols;
        var at = new Vector2(ThumbSpacingX * (col - (ThumbCols - 1) / 2f), ThumbRow0 - ThumbSpacingY * row);
        var b = SceneKit.Button(parent, "Thumb" + k, F + "thumb_frame.svg", at, ThumbSize);
        var content = SceneKit.Picture(b.Node, "content", (Sprite?)null, new Vector2(0, 2), ThumbPicture, taps: false);
        content.PreserveAspect = true;
        return b.Node.AddComponent(new ItemLevelJigsaw { content = content, button = b });
    }

    /// <summary>
    /// Row 0 is the top row, hence the minus on y. Cell (0, 0) lies at (-600, 140) and cell (1, 2)
    /// at (100, -160).
    /// </summary>
    public static Vector2 CellCentre(int r, int c) => FrameAt + new Vector2(-FrameW / 2f + CellW * (c + 0.5f), FrameH / 2f - CellH * (r + 0.5f));

    public static LevelManager BuildLevel(Node parent)
    {
        var root = new Node("levelJigsaw", parent) { Size = Canvas };
        var level = new LevelManager { itemPieceTemplate = BuildItemPiece, pieceTemplate = BuildPiece, stripSpacing = StripSpacing };
        SceneKit.Veil(root, "levelVeil", Dim).Node.SetActive(true);
        SceneKit.Picture(root, "levelBoard", F + "board.svg", BoardIn, BoardSize, taps: false);
        SceneKit.Picture(root, "frame", F + "jigsaw_frame.svg", FrameAt, new Vector2(FrameW + 60, FrameH + 60), taps: false);

        var hint = SceneKit.Picture(root, "hintTrans", (Sprite?)null, FrameAt, JigsawContent.PictureSize, taps: false);
        hint.Color = Color.White.WithAlpha(0.25f);
        level.hintTrans = hint;

        var slots = new Node("Slots", root);
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Cols; c++)
            {
                // Each cell has its own shape and edge drawing, so changing Rows or Cols needs
                // matching files.
                var shape = Sprite.FromSvgFile($"{F}jigsaw_piece_{r}_{c}.svg", PieceSize);
                var edge = Sprite.FromSvgFile($"{F}jigsaw_edge_{r}_{c}.svg", PieceSize);
                var node = new Node($"Slot{r}{c}", slots) { Position = CellCentre(r, c), Size = PieceSize };
                // an empty slot shows only its outline: its shape is the piece's, kept for cutting
                var img = node.AddComponent(new Image(shape) { ReceivesTaps = false, Color = Color.White.WithAlpha(0) });
                new Node("Outline", node) { Size = PieceSize }.AddComponent(new Image(edge) { ReceivesTaps = false, Color = SlotLine });
                node.AddComponent(new SlotPiece { image = img, edge = edge });
            }

        // Hidden until the win, yet needed from the start: PieceFill.Init copies its sprite, size
        // and world position into each piece, so moving it would shift the part of the picture the
        // pieces show.
        var picture = SceneKit.Picture(root, "imageHint", (Sprite?)null, FrameAt, JigsawContent.PictureSize, taps: false);
        picture.Node.AddComponent(new Shine { Duration = 1.0f, Pause = 0.5f });
        picture.Node.SetActive(false);
        level.imageHint = picture;

        var strip = SceneKit.Picture(root, "scrollRect", F + "strip.svg", StripAt, StripSize);
        // Pivoted at its top and placed on the strip's top edge, so it grows downward when
        // Relayout sets its height: six pieces make 1800 units to scroll inside 740.
        var content = new Node("contenPieces", strip.Node) { Position = new Vector2(0, StripSize.Y / 2), Size = new Vector2(StripSize.X, 0), Pivot = new Vector2(0.5f, 1) };
        var scroll = strip.Node.AddComponent(new ScrollView { Content = content, Horizontal = false, Vertical = true });
        level.scrollRect = scroll;
        level.contenPieces = content;

        level.btnCloseLevel = SceneKit.Button(root, "btnCloseLevel", F + "close.svg", LevelCloseAt, CloseSize);
        // Added last, so a pulled piece is drawn over the frame and the strip.
        level.dragTrans = new Node("dragTrans", root) { Size = Canvas };

        root.AddComponent(level);
        // Must follow AddComponent, as it searches below the level's own node, and the slot loop,
        // or slotPieces stays empty. OnLevelStart then shuffles that array, and piece ids are
        // indexes into the shuffled order.
        level.ValidateLevel();
        return level;
    }

    /// <summary>
    /// The parent here is a slot, which gives the piece its name; OnLevelStart then moves it into
    /// the strip.
    /// </summary>
    static ItemPiece BuildItemPiece(Node parent) => new Node("ItemPiece" + parent.Name, parent).AddComponent<ItemPiece>();

    /// <summary>
    /// Names can repeat, because a piece leaves this parent when it snaps in or returns to the
    /// strip.
    /// </summary>
    static Piece BuildPiece(Node parent) => new Node("Piece" + parent.ChildCount, parent).AddComponent<Piece>();
}
