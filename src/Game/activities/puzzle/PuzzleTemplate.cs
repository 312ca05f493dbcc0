/*
 * Assembles the whole puzzle corner as a node tree and hands its parts to one SessionPuzzle, which
 * runs the play afterwards. Build makes the entry buttons, then the board with its type select and
 * gameplay screens, then the jigsaw, storing the nodes and components the session needs in its
 * fields on the way. PictureLayout and GenericLayout each return a hidden LevelPuzzle whose pieces
 * already know their silhouettes. Creation order matters throughout: later siblings are drawn in
 * front, and some steps use nodes made by earlier ones.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Sessions;

namespace Pebblewood.Game.Activities;

/// <summary>
/// Builds the classroom's puzzle corner: the two entry buttons on the foam mat, the shape puzzle's board (type
/// buttons, hint hand, the four picture layouts and the generic one) and the jigsaw.
/// </summary>
public static class PuzzleTemplate
{
    public static readonly Vector2 Canvas = Runtime.CanvasSize;
    public static readonly Vector2 BoardSize = new(1680, 940);
    /// <summary>
    /// The board is 940 high, so at BoardOut its lower edge lies 1100 - 470 = 630 above the centre.
    /// </summary>
    public static readonly Vector2 BoardIn = new(0, -20), BoardOut = new(0, 1100);
    public static readonly Vector2 EntryPuzzleAt = new(-540, -350), EntryJigsawAt = new(-220, -350);
    public static readonly Vector2 EntrySize = new(260, 260);
    /// <summary>
    /// Offsets from the board's centre: the button's outer edges reach 745 + 70 = 815 and 375 + 70
    /// = 445, leaving 25 inside the board on both sides.
    /// </summary>
    public static readonly Vector2 CloseAt = new(745, 375), CloseSize = new(140, 140);
    /// <summary>
    /// One x per type button. At 360 apart and 300 wide they leave gaps of 60.
    /// </summary>
    public static readonly float[] TypeX = { -540, -180, 180, 540 };
    public static readonly Vector2 TypeSize = new(300, 300);
    /// <summary>
    /// Silhouettes and slots are 400 apart, well beyond ItemDragPuzzle.Reach, so a piece let go at
    /// its slot does not snap in. The spacing of 290 is more than twice that reach of 120, so no
    /// drop point lies within reach of two silhouettes.
    /// </summary>
    public const float GenericTargetY = 170, GenericSlotY = -230, GenericSpacing = 290;
    /// <summary>
    /// No more than the smallest type in PuzzleContent.Types holds: animals and vehicles have five
    /// pieces each, shapes eight.
    /// </summary>
    public const int GenericPieces = 5;
    static readonly Color Dim = Color.Hex("#3a2340").WithAlpha(0.45f);

    const string F = PuzzleContent.Folder;

    /// <summary>A drawn picture: each piece a shape at its place (centre on the board) and size.</summary>
    public sealed record Part(string Shape, Vector2 At, float Size);

    /// <summary>The four picture layouts: a house, a tree, a train and a boat, drawn with the shape pieces.</summary>
    public static readonly (string Name, Color Sky, Part[] Parts)[] Pictures =
    {
        ("House", Color.Hex("#dff3ff"), new[]
        {
            new Part("triangle", new(-300, 110), 300), new Part("square", new(-300, -160), 260),
            new Part("circle", new(-640, 220), 150), new Part("star", new(20, 230), 130), new Part("diamond", new(-640, -130), 160),
        }),
        ("Tree", Color.Hex("#e8f8dc"), new[]
        {
            new Part("triangle", new(-300, 190), 230), new Part("triangle", new(-300, 10), 300), new Part("square", new(-300, -220), 130),
            new Part("star", new(-600, 240), 120), new Part("heart", new(-20, -180), 140),
        }),
        ("Train", Color.Hex("#fff2dc"), new[]
        {
            new Part("square", new(-520, -20), 220), new Part("rectangle", new(-230, -40), 270),
            new Part("circle", new(-540, -230), 120), new Part("circle", new(-230, -230), 120), new Part("oval", new(-520, 200), 150),
        }),
        ("Boat", Color.Hex("#dcf0ff"), new[]
        {
            new Part("triangle", new(-300, 120), 280), new Part("rectangle", new(-300, -160), 300),
            new Part("circle", new(-650, 230), 140), new Part("star", new(0, 240), 110), new Part("heart", new(-640, -110), 120),
        }),
    };
    /// <summary>
    /// Piece p of a picture waits in slot p, so a picture may have at most six parts; a seventh
    /// would index past the end. The pictures fill the left of the board, these slots the right.
    /// </summary>
    public static readonly Vector2[] PictureSlots = { new(300, 180), new(570, 180), new(300, -40), new(570, -40), new(300, -260), new(570, -260) };

    public static Node Build(Node parent, ClassroomSession classroom)
    {
        var box = new Node("sessionPuzzle", parent) { Size = Canvas };
        var puzzle = new SessionPuzzle { classroom = classroom };

        // the corner: two big buttons on the mat, bobbing a little
        var entries = new Node("Entries", box);
        puzzle.buttonPlaySession = SceneKit.Button(entries, "buttonPlaySession", F + "entry_puzzle.svg", EntryPuzzleAt, EntrySize);
        puzzle.buttonPlayJigsaw = SceneKit.Button(entries, "buttonPlayJigsaw", F + "entry_jigsaw.svg", EntryJigsawAt, EntrySize);
        entries.AddComponent(new Bob { height = 14, seconds = 1.1f });

        var mode = new Node("puzzleGO", box) { Size = Canvas };
        // Made before the board so that it lies behind it, yet over the entry buttons. It is
        // active itself but stays unseen while puzzleGO is off.
        SceneKit.Veil(mode, "puzzleVeil", Dim).Node.SetActive(true);
        puzzle.puzzleGO = mode;
        puzzle.posBoard = SceneKit.Point(mode, "posBoard", BoardIn);
        puzzle.posBoardOut = SceneKit.Point(mode, "posBoardOut", BoardOut);
        var board = SceneKit.Picture(mode, "board", F + "board.svg", BoardOut, BoardSize).Node;
        puzzle.board = board;

        // the type select screen
        var select = new Node("selectLevelGO", board) { Size = BoardSize };
        puzzle.selectLevelGO = select;
        // The row number becomes the button's idPuzzle, so the order must follow
        // PuzzleContent.Types, with pictures last to match the empty record that Fill appends. A
        // new row also needs an entry in TypeX.
        var icons = new (string Plate, string[] Pictures)[]
        {
            ("shapes", new[] { F + "shape_heart.svg" }),
            ("animals", new[] { "props/toys/toy_00_teddy.svg" }),
            ("vehicles", new[] { "props/toys/toy_02_car.svg" }),
            ("pictures", new[] { F + "shape_square.svg", F + "shape_triangle.svg" }),
        };
        for (int i = 0; i < icons.Length; i++)
        {
            var b = SceneKit.Button(select, "TypePuzzle" + i, F + "button_" + icons[i].Plate + ".svg", new Vector2(TypeX[i], 0), TypeSize);
            var pics = icons[i].Pictures;
            for (int k = 0; k < pics.Length; k++)
            {
                // the picture type shows a little house: a roof over a wall
                var at = pics.Length == 1 ? new Vector2(0, 6) : new Vector2(0, k == 0 ? -40 : 60);
                // The wall (k = 0) spans y -105 to 25 and the roof -15 to 135, so the roof
                // overlaps it by 40 and, made later, covers the seam.
                var size = pics.Length == 1 ? new Vector2(200, 200) : new Vector2(k == 0 ? 130 : 150);
                SceneKit.Picture(b.Node, "Icon" + k, pics[k], at, size, taps: false);
            }
            // buttonPuzzle is set before the component is attached because OnCreate subscribes
            // through it; were it null then, the tap would silently do nothing.
            puzzle.itemTypePlay.Add(b.Node.AddComponent(new ItemTypePuzzle { buttonPuzzle = b, idPuzzle = i }));
        }
        puzzle.buttonClosePuzzleMode = SceneKit.Button(select, "buttonClosePuzzleMode", F + "close.svg", CloseAt, CloseSize);
        // Needs the loop above to have run, since it points at the first type button.
        var hand = Hand.Create(select, "handTutPickLevel", puzzle.itemTypePlay[0].Node);
        hand.Node.Position = new Vector2(TypeX[0] + 160, -170);
        hand.Node.SetActive(false);
        puzzle.handTutPickLevel = hand.Node;

        // the puzzles
        var play = new Node("GameplayGO", board) { Size = BoardSize };
        puzzle.GameplayGO = play;
        // A picture's index in levelPuzzle equals its index in Pictures, and the generic layout
        // comes right after them. Adding in another order would change which layout an index
        // means.
        for (int i = 0; i < Pictures.Length; i++) puzzle.levelPuzzle.Add(PictureLayout(play, i));
        puzzle.levelPuzzle.Add(GenericLayout(play));
        puzzle.buttonClosePuzzleLevel = SceneKit.Button(play, "buttonClosePuzzleLevel", F + "close.svg", CloseAt, CloseSize);
        play.SetActive(false);
        // selectLevelGO is left on while GameplayGO is off, so switching puzzleGO on shows the
        // type buttons first.
        mode.SetActive(false);

        puzzle.SessionJigsaw = JigsawTemplate.Build(box);

        // Attached last, when the fields above are filled, so no lifecycle method of the session
        // can meet them half set.
        box.AddComponent(puzzle);
        return box;
    }

    /// <summary>
    /// Builds one fixed picture from its row in Pictures. Its art is set here for good: InitPuzzle
    /// called without sprites keeps it.
    /// </summary>
    static LevelPuzzle PictureLayout(Node parent, int index)
    {
        var (name, sky, parts) = Pictures[index];
        var node = new Node("Level" + index, parent) { Size = BoardSize };
        var level = new LevelPuzzle();
        // Spans x -750 to 150 and y -370 to 370; parts should stay inside. A piece of 300 in the
        // left slot column starts right at 150.
        var bg = SceneKit.Picture(node, "bg", (Sprite?)null, new Vector2(-300, 0), new Vector2(900, 740), taps: false);
        bg.Color = sky;
        level.bg = bg.Node;
        // Targets comes before Slots so that waiting and dragged pieces are drawn over the
        // silhouettes.
        var targets = new Node("Targets", node);
        var slots = new Node("Slots", node);
        for (int s = 0; s < PictureSlots.Length; s++) level.startPosItemDrags.Add(SceneKit.Point(slots, "Slot" + s, PictureSlots[s]));
        for (int p = 0; p < parts.Length; p++)
        {
            var part = parts[p];
            var size = new Vector2(part.Size);
            var target = SceneKit.Picture(targets, "Target" + p, PuzzleContent.Art(F + "shape_" + part.Shape + "_outline.svg", size), part.At, size, taps: false);
            // Parented to its slot at zero, the same local point that InitPuzzle and a failed drop
            // fly it back to. The slots must therefore exist before this loop.
            var piece = SceneKit.Picture(level.startPosItemDrags[p], name + "Piece" + p, PuzzleContent.Art(F + "shape_" + part.Shape + ".svg", size), Vector2.Zero, size);
            piece.AlphaHitThreshold = 0.3f;
            level.itemDragPuzzles.Add(piece.Node.AddComponent(new ItemDragPuzzle { targetDrag = target, image = piece }));
        }
        // The layouts share the same board area, so each starts hidden.
        node.SetActive(false);
        return node.AddComponent(level);
    }

    /// <summary>
    /// Builds the row of blank pieces that serves the types whose pictures come from the content.
    /// Sprites are null until InitPuzzle supplies both piece and silhouette; given only one, it
    /// changes neither.
    /// </summary>
    static LevelPuzzle GenericLayout(Node parent)
    {
        // The number in the name comes from SessionPuzzle.PictureLayouts, whereas the list
        // position follows Pictures.Length; keep the two equal when adding a picture.
        var node = new Node("Level" + SessionPuzzle.PictureLayouts, parent) { Size = BoardSize };
        var level = new LevelPuzzle();
        var targets = new Node("Targets", node);
        var slots = new Node("Slots", node);
        // Centres the row on the board: -290 * 4 / 2 = -580, giving x of -580, -290, 0, 290 and
        // 580.
        float x0 = -GenericSpacing * (GenericPieces - 1) / 2f;
        for (int i = 0; i < GenericPieces; i++)
        {
            float x = x0 + GenericSpacing * i;
            var target = SceneKit.Picture(targets, "Target" + i, (Sprite?)null, new Vector2(x, GenericTargetY), PuzzleContent.PieceSize, taps: false);
            var slot = SceneKit.Point(slots, "Slot" + i, new Vector2(x, GenericSlotY));
            level.startPosItemDrags.Add(slot);
            var piece = SceneKit.Picture(slot, "Piece" + i, (Sprite?)null, Vector2.Zero, PuzzleContent.PieceSize);
            piece.AlphaHitThreshold = 0.3f;
            level.itemDragPuzzles.Add(piece.Node.AddComponent(new ItemDragPuzzle { targetDrag = target, image = piece }));
        }
        node.SetActive(false);
        return node.AddComponent(level);
    }
}
