using System.Globalization;
using System.Numerics;
using System.Text;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Presentation;
using Pebblewood.Game.Sessions;

namespace Pebblewood.Game.Activities;

/// <summary>
/// Builds the paper craft from the figure data: the picker (a card per figure over a dark backdrop), and per
/// figure a level with its step pictures, its cut lines (a fill that grows along each line and a start that
/// takes the finger), the figure to dress and the scroll of choices.
/// </summary>
public static class HandmadeTemplate
{
    /// <summary>
    /// Art file names are put together from this prefix and the ids in the figure data. A new
    /// figure therefore needs its own step0, step1 and so on, paper and details pictures, plus one
    /// picture for each colour and pattern.
    /// </summary>
    public const string Art = "props/paper/";
    /// <summary>Design units per figure unit: the 600-unit figure box is drawn 840 tall.</summary>
    public const float FigureScale = 1.4f;
    public const float Box = 600;
    /// <summary>The width a cut line answers the finger over (design units) and the width of its drawn cut.</summary>
    public const float TouchWidth = 46, CutWidth = 14, StartRadius = 52;
    public static readonly Vector2 FigureAt = new(-130, -10);
    public static readonly Vector2 ScrollHidden = new(1200, 0), ScrollShown = new(600, 0);
    public static readonly Vector2 ChoiceSize = new(160, 160), CardSize = new(240, 240);
    public static readonly Color CutColor = Color.Hex("#ff5a5f");
    const int PickerColumns = 4;

    /// <summary>The clips a figure's level and the picker play, read now (see <see cref="AudioContent.ReadAhead"/>).</summary>
    public static void ReadVoicesAhead()
    {
        AudioContent.ReadAhead(PaperLevel.ClipSection, new[] { "tutSound", "soundPaint", "soundMaterial", "soundComplete" });
        AudioContent.ReadAhead(nameof(ItemLevelHandmade), new[] { "clipTut" });
    }

    public static Node Build(Node? parent, PaperFigures? figures = null)
    {
        figures ??= PaperFigures.Default;
        var root = new Node(nameof(SessionHandmade), parent) { Size = SceneKit.Canvas };
        var session = new SessionHandmade();
        SceneKit.Background(root, Art + "table.svg");
        session.levelParent = new Node("Levels", root);

        var black = SceneKit.Veil(root, "blackSelectLevel", Color.Hex("#3a2340").WithAlpha(0.45f));
        session.blackSelectLevel = black.Node;
        int n = figures.Figures.Count;
        int rows = (n + PickerColumns - 1) / PickerColumns;
        var clip = AudioContent.ForSession(nameof(ItemLevelHandmade), "clipTut");
        for (int i = 0; i < n; i++)
        {
            var f = figures.Figures[i];
            int row = i / PickerColumns, col = i % PickerColumns;
            int inRow = Math.Min(PickerColumns, n - row * PickerColumns);
            var at = new Vector2((col - (inRow - 1) / 2f) * 330, ((rows - 1) / 2f - row) * 320);
            var button = SceneKit.Button(black.Node, "level" + i, Art + "card.svg", at, CardSize);
            string colour = figures.Colours.Count > 0 ? figures.Colours[i % figures.Colours.Count] : "paper";
            SceneKit.Picture(button.Node, "icon", Art + $"{f.Id}_{colour}.svg", Vector2.Zero, new Vector2(190), taps: false);
            SceneKit.Picture(button.Node, "iconDetails", Art + $"{f.Id}_details.svg", Vector2.Zero, new Vector2(190), taps: false);
            var item = button.Node.AddComponent(new ItemLevelHandmade { idLevel = i, button = button, clipTut = clip });
            session.listItemLevel.Add(item);
            session.listLevel.Add(new Template("Paper/" + f.Id, p => BuildLevel(p, f, figures).Node));
        }

        session.effect = Confetti.Gift(root, new Vector2(0, -100));
        session.buttonClose = SceneKit.Button(root, "buttonClose", "ui/close_button.svg", new Vector2(-760, 420), new Vector2(130, 130));
        root.AddComponent(session);
        return root;
    }

    public static PaperLevel BuildLevel(Node? parent, PaperFigure f, PaperFigures figures)
    {
        var node = new Node("Level_" + f.Id, parent) { Size = SceneKit.Canvas };
        var level = new PaperLevel();
        float side = Box * FigureScale;
        var size = new Vector2(side);
        var figure = new Node("Figure", node) { Position = FigureAt, Size = size };

        for (int k = 0; k < f.Strokes.Count; k++)
            level.listSteps.Add(SceneKit.Picture(figure, "step" + k, Art + $"{f.Id}_step{k}.svg", Vector2.Zero, size, taps: false).Node);

        // the cut-out figure is the last step picture
        var main = new Node("figure", figure) { Size = size };
        var body = SceneKit.Picture(main, "body", Art + $"{f.Id}_paper.svg", Vector2.Zero, size, taps: false);
        var pattern = SceneKit.Picture(main, "pattern", (Sprite?)null, Vector2.Zero, size, taps: false);
        pattern.Enabled = false;
        SceneKit.Picture(main, "details", Art + $"{f.Id}_details.svg", Vector2.Zero, size, taps: false);
        var decor = main.AddComponent(new ItemMainDecor { doneAnimation = DoneAnimation });
        level.listSteps.Add(main);

        var cuts = new Node("cuts", figure);
        level.cuts = cuts;
        for (int i = 0; i < f.Strokes.Count; i++) level.paths.Add(BuildCut(cuts, level, f, i));

        var pencilNode = new Node("pencil", node);
        level.currentPencil = pencilNode.AddComponent(new Pencil { value = CutColor });
        pencilNode.SetActive(false);

        level.effectCloud = Puff(figure);

        // the scroll of choices, waiting off the right edge
        var scroll = SceneKit.Picture(node, "verticalTrans", Art + "scroll.svg", ScrollHidden, new Vector2(250, 920), taps: true);
        level.verticalTrans = scroll.Node;
        level.contentDecorTrans = new Node("contentDecorTrans", scroll.Node);
        level.posInVertical = SceneKit.Point(node, "posInVertical", ScrollShown);
        level.itemDecorPre = new Template("Paper/Choice", ChoiceButton);

        var colours = new PaperLevel.DecorData { isPaint = true };
        foreach (var c in figures.Colours)
        {
            colours.sprIcons.Add(SceneKit.Art(Art + $"colour_{c}.svg", ChoiceSize));
            colours.sprItems.Add(SceneKit.Art(Art + $"{f.Id}_{c}.svg", size));
        }
        var patterns = new PaperLevel.DecorData { isPaint = false };
        foreach (var p in figures.Patterns)
        {
            patterns.sprIcons.Add(SceneKit.Art(Art + $"pattern_{p}.svg", ChoiceSize));
            patterns.sprItems.Add(SceneKit.Art(Art + $"{f.Id}_{p}.svg", size));
        }
        foreach (var (data, image) in new[] { (colours, body), (patterns, pattern) })
        {
            if (data.sprIcons.Count == 0) continue;
            level.DecorDatas.Add(data);
            decor.decors.Add(new ItemMainDecor.Decor { listItems = { image } });
        }

        level.tutSound = SceneKit.Voice(node, PaperLevel.ClipSection, "tutSound");
        level.soundPaint = AudioContent.ForSession(PaperLevel.ClipSection, "soundPaint");
        level.soundMaterial = AudioContent.ForSession(PaperLevel.ClipSection, "soundMaterial");
        level.soundComplete = AudioContent.ForSession(PaperLevel.ClipSection, "soundComplete");
        node.AddComponent(level);
        return level;
    }

    static Node ChoiceButton(Node? parent)
    {
        var node = new Node("itemDecor", parent) { Size = ChoiceSize };
        var content = SceneKit.Picture(node, "content", (Sprite?)null, Vector2.Zero, ChoiceSize);
        var button = node.AddComponent<ButtonBase>();
        node.AddComponent(new DecorChoice { content = content, button = button });
        return node;
    }

    /// <summary>A little jump with a wiggle: the dressed figure is pleased with itself.</summary>
    static Tween DoneAnimation(ItemMainDecor figure)
    {
        var n = figure.Node;
        // Needs a running Runtime. Append starts a new step and Join runs beside the one just
        // appended, so the jump goes with the stretch and the landing with the last turn. Scale,
        // rotation and height all end at their resting values, which lets the animation be played
        // again without drift.
        var seq = Runtime.Current!.Tweens.NewSequence(n);
        seq.Append(n.ScaleTo(new Vector2(1.12f, 0.9f), 0.15f).SetEase(Ease.OutQuad));
        seq.Append(n.ScaleTo(new Vector2(0.94f, 1.1f), 0.15f).SetEase(Ease.OutQuad));
        seq.Join(n.MoveLocalY(60, 0.15f).SetEase(Ease.OutQuad));
        seq.Append(n.RotateTo(6, 0.12f));
        seq.Append(n.RotateTo(-6, 0.2f));
        seq.Append(n.RotateTo(0, 0.12f));
        seq.Join(n.MoveLocalY(0, 0.2f).SetEase(Ease.InQuad));
        seq.Append(n.ScaleTo(Vector2.One, 0.2f).SetEase(Ease.OutBack));
        return seq.SetUnscaled();
    }

    /// <summary>A soft white puff over the figure, played when the picture changes and on each pick.</summary>
    static ParticleGroup Puff(Node parent)
    {
        var node = new Node("effectCloud", parent);
        var group = node.AddComponent<ParticleGroup>();
        var fx = new Node("puff", node).AddComponent<ParticleEmitter>();
        fx.Sprite = ParticleEmitter.SoftDot;
        // A single burst of 14. The cap of 20 below holds one burst whole, but not two overlapping
        // ones, which would come to 28.
        fx.Bursts.Add(new ParticleBurst(0, 14));
        fx.Duration = 0.1f;
        fx.Lifetime = new FloatRange(0.5f, 0.8f);
        fx.Speed = new FloatRange(160, 340);
        fx.Spread = 360;
        fx.SpawnRadius = 120;
        fx.Drag = 2.5f;
        fx.Size = new FloatRange(90, 160);
        fx.ColorOverLifetime = Curve.Colors((0, Color.White.WithAlpha(0.9f)), (1, Color.White.WithAlpha(0)));
        fx.UseUnscaledTime = true;
        fx.MaxParticles = 20;
        return group;
    }

    /// <summary>Cut line <paramref name="index"/>: a straight line fills along itself, an arc round its centre.</summary>
    static PaperCutLine BuildCut(Node cuts, PaperLevel level, PaperFigure f, int index)
    {
        var s = f.Strokes[index];
        var g = Cut(f, index);
        var node = new Node("Path" + (index + 1), cuts) { Position = g.Position, Rotation = g.Rotation, Size = g.Size };
        var path = new PaperCutLine { shape = level };
        var fill = new Node("Fill", node) { Tag = PaperCutLine.FillTag, Size = g.FillSize };
        var img = new Image { ReceivesTaps = false, Color = CutColor, Sprite = g.Sprite };
        if (s.Kind == GlyphStrokeKind.Line)
        {
            path.fillMethod = PaperCutLine.FillMethod.Linear;
            path.type = PaperCutLine.ShapeType.Vertical;
            img.Fill = Pebblewood.Engine.FillMethod.Vertical;
            img.FillOrigin = FillOrigin.Top;
        }
        else
        {
            img.Fill = Pebblewood.Engine.FillMethod.Radial360;
            img.FillOrigin = FillOrigin.Top;
            img.Clockwise = g.Sweep < 0;
            path.fillMethod = PaperCutLine.FillMethod.Radial;
            path.completeOffset = 0.85f * MathF.Abs(g.Sweep) / 360f;
        }
        img.FillAmount = 0;
        fill.AddComponent(img);
        path.imgFill = img;
        var startNode = new Node("Start", node) { Tag = PaperCutLine.StartTag, Position = g.StartLocal };
        startNode.AddComponent(new CircleCollider { Radius = StartRadius });
        path.guide = s.Points(6f).Select(p => p * FigureScale).ToArray();
        node.AddComponent(path);
        return path;
    }

    /// <summary>Where a cut line lies, how big it is and its drawn picture: the same each time its figure is picked.</summary>
    sealed record CutShape(Vector2 Position, float Rotation, Vector2 Size, Vector2 FillSize, Vector2 StartLocal, float Sweep, Sprite Sprite);

    // drawn once a process, before the first pick when the workshop opens (see DrawCutsAhead)
    // by the line itself too: another set of figures may reuse a name
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(string, int, GlyphStroke), CutShape> cutShapes = new();

    static CutShape Cut(PaperFigure f, int index) => cutShapes.GetOrAdd((f.Id, index, f.Strokes[index]), static (_, a) => MakeCut(a.f, a.index), (f, index));

    /// <summary>Draws every figure's cut lines now (a few milliseconds, while the host room is built), so that a picked figure finds them drawn.</summary>
    public static void DrawCutsAhead(PaperFigures? figures = null)
    {
        figures ??= PaperFigures.Default;
        foreach (var f in figures.Figures)
            for (int i = 0; i < f.Strokes.Count; i++) Cut(f, i);
    }

    /// <summary>The shape of cut line <paramref name="index"/>: a line lies along itself, an arc round its centre.</summary>
    static CutShape MakeCut(PaperFigure f, int index)
    {
        var s = f.Strokes[index];
        static Vector2 Q(Vector2 p) => p * FigureScale;
        string key = string.Create(CultureInfo.InvariantCulture, $"paper:{f.Id}:{index}");
        if (s.Kind == GlyphStrokeKind.Line)
        {
            var a = Q(s.From); var b = Q(s.To);
            float length = Vector2.Distance(a, b);
            float phi = MathF.Atan2(b.Y - a.Y, b.X - a.X) * MathUtil.Rad2Deg;
            // the line runs from its top edge down
            var fillSize = new Vector2(TouchWidth, length + CutWidth);
            return new CutShape((a + b) / 2, phi + 90, new Vector2(TouchWidth, length), fillSize, new Vector2(0, length / 2), 0,
                DrawCut(key, fillSize, new List<Vector2> { new(0, length / 2), new(0, -length / 2) }));
        }
        var (start, sweep) = s.SeenAngles();
        var c = Q(s.Center);
        float rotation = start - 90; // the fill's origin (top) is where the line starts
        float reach = Reach(s, c);
        var size = new Vector2(2 * reach + TouchWidth + 4);
        var local = s.Points(3f).Select(p => Rotate(Q(p) - c, -rotation)).ToList();
        return new CutShape(c, rotation, size, size, local[0], sweep, DrawCut(key, size, local));
    }

    /// <summary>How far the line's points (one every 0.05 figure units) reach from <paramref name="c"/>; walked, not listed.</summary>
    static float Reach(GlyphStroke s, Vector2 c)
    {
        const float Step = 0.05f;
        float length = s.Kind == GlyphStrokeKind.Line ? Vector2.Distance(s.From, s.To) : MathF.Abs(s.Sweep) * MathUtil.Deg2Rad * MathF.Max(s.Radius.X, s.Radius.Y);
        int n = s.Kind == GlyphStrokeKind.Dot ? 0 : Math.Max(1, (int)MathF.Ceiling(length / Step));
        float reach = 0;
        for (int i = 0; i <= n; i++)
            reach = MathF.Max(reach, Vector2.Distance((s.Kind == GlyphStrokeKind.Dot ? s.From : s.PointAt(i / (float)n)) * FigureScale, c));
        return reach;
    }

    /// <summary>
    /// Turns counter-clockwise for positive degrees: (1, 0) by 90 becomes (0, 1).
    /// </summary>
    static Vector2 Rotate(Vector2 v, float degrees)
    {
        float r = degrees * MathUtil.Deg2Rad, cos = MathF.Cos(r), sin = MathF.Sin(r);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    /// <summary>The cut: a white line with a soft rim, tinted by the pencil's colour as it grows.</summary>
    static Sprite DrawCut(string key, Vector2 size, List<Vector2> local)
    {
        Vector2 Map(Vector2 p) => new(p.X + size.X / 2, size.Y / 2 - p.Y);
        var sb = new StringBuilder(string.Create(CultureInfo.InvariantCulture,
            $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{StrokeLetters.F(size.X)}\" height=\"{StrokeLetters.F(size.Y)}\" viewBox=\"0 0 {StrokeLetters.F(size.X)} {StrokeLetters.F(size.Y)}\">"));
        var d = StrokeLetters.PathData(local, Map);
        StrokeLetters.Ink(sb, d, new List<Vector2>(), CutWidth, "#b9b2c4");
        StrokeLetters.Ink(sb, d, new List<Vector2>(), CutWidth * 0.7f, "#ffffff");
        sb.Append("</svg>");
        return new Sprite(key, new SvgTextSource(sb.ToString()), size);
    }
}
