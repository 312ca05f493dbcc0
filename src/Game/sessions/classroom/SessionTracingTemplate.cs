/*
 * Assembles the tracing corner's node tree in code and hands its parts to one SessionTracing,
 * which runs the corner afterwards. Build makes two branches under one box: the tappable entry
 * with its hint hand, and a hidden layer holding the dim and the big board. On the board, the item
 * grid and the writing screen share the same area, and SessionTracing switches between them.
 * Components receive their references before they are attached, because their start-up hooks read
 * them. Bob, at the end, keeps the entry floating while it is enabled.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Activities;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Presentation;

namespace Pebblewood.Game.Sessions;

/// <summary>
/// Builds the tracing corner: Bofli by the easel with the little board to tap, and the big board that comes up
/// with the four set buttons, the item grid and the writing screen with its pencils.
/// </summary>
public static class SessionTracingTemplate
{
    public static readonly Vector2 Canvas = Runtime.CanvasSize;
    public static readonly Vector2 BoardSize = new(1500, 900);
    /// <summary>
    /// SessionTracing reads both ends of the slide from nodes placed here: the board's own starting
    /// position, and the posBoard marker.
    /// </summary>
    public static readonly Vector2 BoardShownAt = new(0, 40), BoardAwayAt = new(0, -1300);
    public static readonly Vector2 EntryAt = new(650, -150), BofliAt = new(170, -440);
    public static readonly Vector2 CloseAt = new(680, 385);
    /// <summary>The writing screen's spawn point, on the board's base line.</summary>
    public static readonly Vector2 SpawnAt = new(-200, -140);
    public static readonly Vector2 TileSize = new(160, 160);
    public static readonly Vector2 PencilSize = new(110, 300);
    /// <summary>
    /// At this scale a 110 by 300 pencil takes about 60 by 165, which fits the 95 by 170 steps of
    /// the pencil grid.
    /// </summary>
    public const float PencilScale = 0.55f;
    /// <summary>
    /// Needs an entry for each set, since Build indexes it by set number; steps of 240 leave 40
    /// between buttons 200 wide.
    /// </summary>
    public static readonly float[] SetX = { -360, -120, 120, 360 };
    public const float SetY = 300, SetButtonSide = 200;

    static readonly Color Ink = Color.Hex("#3a2340");
    const string Art = "props/tracing/";

    /// <summary>The pencils' colours, as the art draws them.</summary>
    public static readonly (string Name, string Hex)[] Pencils =
    {
        ("red", "#ff5a5f"), ("orange", "#ff9f43"), ("yellow", "#ffd23f"), ("green", "#6cc24a"),
        ("sky", "#4fb8f0"), ("blue", "#4c7bd9"), ("purple", "#9c7cf4"), ("pink", "#ff8fb1"),
    };

    public static Node Build(Node parent, ClassroomSession? classroom = null)
    {
        var box = new Node("sessionTracing", parent) { Size = Canvas };
        // Created unattached, so that its fields can be filled while the nodes are made.
        var corner = new SessionTracing { classroom = classroom };

        // ---- the corner: Bofli and the little board at the easel ----
        var b = CharacterFactory.Create(box, CharacterFactory.Bofli, name: "Bofli");
        b.Node.Position = BofliAt;
        b.Node.TurnY = 180;
        corner.buttonPlaySession = SceneKit.Button(box, "buttonPlaySession", Art + "board.svg", EntryAt, BoardSize * 0.3f);
        var entry = corner.buttonPlaySession.Node;
        StrokeLetters.Create(entry, "Abc", 90, TracingContent.SetColors[TracingContent.Upper], "EntryLetters");
        // Added once the button is in place, because Bob takes the position at its first enable as
        // its rest.
        entry.AddComponent<Bob>();
        var hand = Hand.Create(box, "handTut", entry);
        hand.Node.Position = EntryAt + new Vector2(150, -260);
        corner.handTut = hand.Node;

        // ---- the mode: a dim over the room and the board ----
        var mode = new Node("puzzleGO", box) { Size = Canvas };
        corner.puzzleGO = mode;
        SceneKit.Veil(mode, "Dim", Ink.WithAlpha(0.45f)).Node.SetActive(true);
        // A child of the layer rather than of the board, so the target stays put while the board
        // moves.
        corner.posBoard = SceneKit.Point(mode, "posBoard", BoardShownAt);
        var board = SceneKit.Picture(mode, "board", Art + "board.svg", BoardAwayAt, BoardSize).Node;
        corner.board = board;

        // the selection screen: set buttons and the item grid
        var select = new Node("selectLevelGO", board) { Size = BoardSize };
        corner.selectLevelGO = select;
        // The index is the set's id throughout: it picks position, art, label and colour, and
        // travels as idPuzzle to SelectTracingType, which uses it to index the game data.
        // Reordering one of these means reordering them all.
        for (int i = 0; i < TracingContent.SetCount; i++)
        {
            var button = SceneKit.Button(select, "typeTracing" + i, Art + $"set_{TracingContent.SetArt[i]}.svg", new Vector2(SetX[i], SetY), new Vector2(SetButtonSide));
            string label = i switch { 0 => "A", 1 => "a", 2 => "123", _ => "Mia" };
            // Longer labels get lower letters to fit the same button: 86 for one letter, 64 for
            // "123", 44 for "Mia".
            float height = i switch { 0 or 1 => 86, 2 => 64, _ => 44 };
            StrokeLetters.Create(button.Node, label, height, TracingContent.SetColors[i], "Letters");
            button.Node.AddComponent(new LevelTracingType { idPuzzle = i, buttonPuzzle = button });
            corner.typeTracingLevel.Add(button.Node);
        }
        var gridNode = SceneKit.Point(select, "containerTracing", new Vector2(0, -110));
        var content = new Node("content", gridNode);
        corner.containerTracing = gridNode.AddComponent(new ContainerTracing { content = content, itemTemplate = new Template("Tracing/Item", BuildItem) });
        corner.buttonClose = CloseButton(select, "buttonClose");
        var levelType = SceneKit.Point(select, "levelType", Vector2.Zero);
        levelType.SetActive(false);
        corner.levelType = levelType;

        // the writing screen
        var writing = new Node("tracingManager", board) { Size = BoardSize };
        var manager = new TracingManager { selectLevelGO = select, writingScreen = writing };
        manager.spawnTrans = SceneKit.Point(writing, "spawnTrans", SpawnAt);
        for (int i = 0; i < Pencils.Length; i++)
        {
            var (name, hex) = Pencils[i];
            // Two columns, filled row by row: pencil 5 gets column 1, row 2, and so stands at
            // (640, -85).
            int col = i % 2, row = i / 2;
            var button = SceneKit.Button(writing, "Pencil_" + name, Art + $"pencil_{name}.svg", new Vector2(545 + col * 95, 255 - row * 170), PencilSize, PencilScale);
            var pencil = button.Node.AddComponent(new Pencil { value = Color.Hex(hex), button = button });
            manager.listPencil.Add(pencil);
        }
        manager.currentPencil = manager.listPencil[0];
        manager.buttonClose = CloseButton(writing, "buttonCloseWriting");
        manager.effectComplete = Confetti.Gift(writing, SpawnAt + new Vector2(0, 260));
        writing.AddComponent(manager);
        writing.SetActive(false);
        corner.tracingManager = manager;

        // Hidden before the session is attached: its OnEnable sets the hint hand only while this
        // layer is off.
        mode.SetActive(false);
        // Comes last because OnCreate records the board's position and binds the entry button;
        // with those fields still empty, neither would happen.
        box.AddComponent(corner);
        return box;
    }

    static ButtonBase CloseButton(Node parent, string name) => SceneKit.Button(parent, name, "ui/close_button.svg", CloseAt, new Vector2(120, 120));

    /// <summary>One item of the grid: a card, the icon's shadow and the icon.</summary>
    static Node BuildItem(Node? parent)
    {
        var card = SceneKit.Picture(parent!, "ItemLevelTracing", TracingContent.Art("tile.svg", new Vector2(200, 200)), Vector2.Zero, TileSize);
        var n = card.Node;
        // Both pictures start without sprite or size, as OnInitItemLevel supplies them for each
        // icon; they let taps through to the card, which carries the button.
        var trans = SceneKit.Picture(n, "transImg", (Sprite?)null, new Vector2(4, -6), Vector2.Zero, taps: false);
        trans.Color = Ink.WithAlpha(0.16f);
        var img = SceneKit.Picture(n, "contentImg", (Sprite?)null, Vector2.Zero, Vector2.Zero, taps: false);
        n.AddComponent(new ItemLevelTracing { contentImg = img, transImg = trans, button = n.AddComponent<ButtonBase>() });
        return n;
    }

}

/// <summary>A gentle up-and-down float that asks to be tapped.</summary>
public sealed class Bob : Component
{
    public float height = 18, seconds = 0.9f;
    Vector2 rest;
    bool known;

    protected override void OnEnable()
    {
        // Taken only once, so switching the node off and on cannot shift the float; a later move
        // of the node is undone at the next enable.
        if (!known) { rest = Node.Position; known = true; }
        Node.KillTweens();
        Node.Position = rest;
        // Rises 18 in 0.9 seconds and sinks back in another 0.9, without end, until OnDisable
        // kills it.
        Node.MoveLocalY(rest.Y + height, seconds).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnDisable() { Node.KillTweens(); if (known) Node.Position = rest; }
}
