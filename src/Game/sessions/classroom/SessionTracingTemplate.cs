using System.Numerics;
using Pebblewood.Engine;

namespace Tavi;

/// <summary>
/// Builds the tracing corner: Bofli by the easel with the little board to tap, and the big board that comes up
/// with the four set buttons, the item grid and the writing screen with its pencils.
/// </summary>
public static class SessionTracingTemplate
{
    public static readonly Vector2 Canvas = Runtime.CanvasSize;
    public static readonly Vector2 BoardSize = new(1500, 900);
    public static readonly Vector2 BoardShownAt = new(0, 40), BoardAwayAt = new(0, -1300);
    public static readonly Vector2 EntryAt = new(650, -150), BofliAt = new(170, -440);
    public static readonly Vector2 CloseAt = new(680, 385);
    /// <summary>The writing screen's spawn point, on the board's base line.</summary>
    public static readonly Vector2 SpawnAt = new(-200, -140);
    public static readonly Vector2 TileSize = new(160, 160);
    public static readonly Vector2 PencilSize = new(110, 300);
    public const float PencilScale = 0.55f;
    public static readonly float[] SetX = { -360, -120, 120, 360 };
    public const float SetY = 300, SetButtonSide = 200;

    static readonly Color Ink = Color.Hex("#3a2340");

    /// <summary>The pencils' colours, as the art draws them.</summary>
    public static readonly (string Name, string Hex)[] Pencils =
    {
        ("red", "#ff5a5f"), ("orange", "#ff9f43"), ("yellow", "#ffd23f"), ("green", "#6cc24a"),
        ("sky", "#4fb8f0"), ("blue", "#4c7bd9"), ("purple", "#9c7cf4"), ("pink", "#ff8fb1"),
    };

    public static Node Build(Node parent, Session2? session2 = null)
    {
        var box = new Node("sessionTracing", parent) { Size = Canvas };
        var corner = new SessionTracing { session2 = session2 };

        // ---- the corner: Bofli and the little board at the easel ----
        var b = CharacterFactory.Create(box, CharacterFactory.Bofli, name: "Bofli");
        b.Node.Position = BofliAt;
        b.Node.TurnY = 180;
        var entry = new Node("buttonPlaySession", box) { Position = EntryAt, Size = BoardSize * 0.3f };
        entry.AddComponent(new Image(TracingContent.Art("board.svg", BoardSize)));
        StrokeLetters.Create(entry, "Abc", 90, TracingContent.SetColors[TracingContent.Upper], "EntryLetters").ReceivesNoTaps();
        corner.buttonPlaySession = entry.AddComponent<ButtonBase>();
        entry.AddComponent<Bob>();
        var hand = Hand.Create(box, "handTut", entry);
        hand.Node.Position = EntryAt + new Vector2(150, -260);
        corner.handTut = hand.Node;

        // ---- the mode: a dim over the room and the board ----
        var mode = new Node("puzzleGO", box) { Size = Canvas };
        corner.puzzleGO = mode;
        var dim = new Node("Dim", mode) { Size = Canvas };
        dim.AddComponent(new Image { Color = Ink.WithAlpha(0.45f) });
        corner.posBoard = new Node("posBoard", mode) { Position = BoardShownAt };
        var board = new Node("board", mode) { Position = BoardAwayAt, Size = BoardSize };
        board.AddComponent(new Image(TracingContent.Art("board.svg", BoardSize)));
        corner.board = board;

        // the selection screen: set buttons and the item grid
        var select = new Node("selectLevelGO", board) { Size = BoardSize };
        corner.selectLevelGO = select;
        for (int i = 0; i < TracingContent.SetCount; i++)
        {
            var set = new Node("typeTracing" + i, select) { Position = new Vector2(SetX[i], SetY), Size = new Vector2(SetButtonSide) };
            set.AddComponent(new Image(TracingContent.Art($"set_{TracingContent.SetArt[i]}.svg", new Vector2(300, 300))));
            string label = i switch { 0 => "A", 1 => "a", 2 => "123", _ => "Mia" };
            float height = i switch { 0 or 1 => 86, 2 => 64, _ => 44 };
            StrokeLetters.Create(set, label, height, TracingContent.SetColors[i], "Letters").ReceivesNoTaps();
            var t = set.AddComponent(new LevelTracingType { idPuzzle = i, buttonPuzzle = set.AddComponent<ButtonBase>() });
            corner.typeTracingLevel.Add(set);
        }
        var gridNode = new Node("containerTracing", select) { Position = new Vector2(0, -110) };
        var content = new Node("content", gridNode);
        corner.containerTracing = gridNode.AddComponent(new ContainerTracing { content = content, itemTemplate = new Template("Tracing/Item", BuildItem) });
        corner.buttonClose = CloseButton(select, "buttonClose");
        var levelType = new Node("levelType", select);
        levelType.SetActive(false);
        corner.levelType = levelType;

        // the writing screen
        var writing = new Node("tracingManager", board) { Size = BoardSize };
        var manager = new TracingManager { selectLevelGO = select, writingScreen = writing };
        manager.spawnTrans = new Node("spawnTrans", writing) { Position = SpawnAt };
        for (int i = 0; i < Pencils.Length; i++)
        {
            var (name, hex) = Pencils[i];
            int col = i % 2, row = i / 2;
            var p = new Node("Pencil_" + name, writing)
            {
                Position = new Vector2(545 + col * 95, 255 - row * 170),
                Size = PencilSize,
                Scale = new Vector2(PencilScale),
            };
            p.AddComponent(new Image(TracingContent.Art($"pencil_{name}.svg", PencilSize)));
            var pencil = p.AddComponent(new Pencil { value = Color.Hex(hex), button = p.AddComponent<ButtonBase>() });
            manager.listPencil.Add(pencil);
        }
        manager.currentPencil = manager.listPencil[0];
        manager.buttonClose = CloseButton(writing, "buttonCloseWriting");
        manager.effectComplete = GiftBurst.Create(writing, SpawnAt + new Vector2(0, 260));
        writing.AddComponent(manager);
        writing.SetActive(false);
        corner.tracingManager = manager;

        mode.SetActive(false);
        box.AddComponent(corner);
        return box;
    }

    static ButtonBase CloseButton(Node parent, string name)
    {
        var n = new Node(name, parent) { Position = CloseAt, Size = new Vector2(120, 120) };
        n.AddComponent(new Image(GameContent.Svg("ui/close_button.svg", 120, 120)));
        return n.AddComponent<ButtonBase>();
    }

    /// <summary>One item of the grid: a card, the icon's shadow and the icon.</summary>
    static Node BuildItem(Node? parent)
    {
        var n = new Node("ItemLevelTracing", parent) { Size = TileSize };
        n.AddComponent(new Image(TracingContent.Art("tile.svg", new Vector2(200, 200))));
        var shadow = new Node("transImg", n) { Position = new Vector2(4, -6) };
        var trans = shadow.AddComponent(new Image { ReceivesTaps = false, Color = Ink.WithAlpha(0.16f) });
        var icon = new Node("contentImg", n);
        var img = icon.AddComponent(new Image { ReceivesTaps = false });
        n.AddComponent(new ItemLevelTracing { contentImg = img, transImg = trans, button = n.AddComponent<ButtonBase>() });
        return n;
    }

    static void ReceivesNoTaps(this Node n) { if (n.GetComponent<Image>() is { } i) i.ReceivesTaps = false; }
}

/// <summary>A gentle up-and-down float that asks to be tapped.</summary>
public sealed class Bob : Component
{
    public float height = 18, seconds = 0.9f;
    Vector2 rest;
    bool known;

    protected override void OnEnable()
    {
        if (!known) { rest = Node.Position; known = true; }
        Node.KillTweens();
        Node.Position = rest;
        Node.MoveLocalY(rest.Y + height, seconds).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnDisable() { Node.KillTweens(); if (known) Node.Position = rest; }
}
