/*
 * Builds the node tree of the road game and wires it to a RoadTracingSession. The session object
 * is made first so the level buttons and page points can be added to its lists in the loops, and
 * it joins the root last, when its references are set. Roads themselves are not built here: the
 * session makes the picked one under ingameLevel.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Color = Pebblewood.Engine.Color;

namespace Pebblewood.Game.Activities;

/// <summary>
/// Builds the road game's tree: the classroom, the level list (three pages side by side, four road buttons each,
/// the page buttons and the three page positions) and the playing screen where a level is made.
/// </summary>
public static class RoadTracingTemplate
{
    public const string Name = "SessionTracing2";
    /// <summary>
    /// Twelve buttons in all. RoadTracingSession.countDown starts at 2, the pages left after the
    /// first, so it must change along with Pages.
    /// </summary>
    public const int Pages = 3, PerPage = 4;
    public static readonly Vector2 ButtonSize = new(360, 260), ThumbSize = new(320, 160), PageButtonSize = new(160, 160);
    /// <summary>
    /// Indexed by the button's place on its page, so it needs at least PerPage entries.
    /// </summary>
    public static readonly Vector2[] Slots = { new(-270, 160), new(270, 160), new(-270, -190), new(270, -190) };
    public static readonly Vector2 LevelAt = new(0, -20);
    public const float LevelScale = 0.92f;
    public static readonly Color Locked = Color.Hex("#ffffff"), Finished = Color.Hex("#ffd23f");

    public static Node Build(Node? parent)
    {
        var root = new Node(Name, parent) { Size = SceneKit.Canvas };
        SceneKit.Background(root, "places/classroom.svg");

        var session = new RoadTracingSession();
        var pick = new Node("pickLevel", root);
        for (int p = 0; p < Pages; p++)
        {
            var page = new Node("Page" + p, pick) { Position = new Vector2(p * SceneKit.Canvas.X, 0) };
            for (int k = 0; k < PerPage; k++)
            {
                // Page 1, slot 2 gives 1 * 4 + 2 = 6; that number picks the thumbnail, the level
                // and the saved completion.
                int index = p * PerPage + k;
                var b = SceneKit.Button(page, "Level" + index, "props/roads/level_button.svg", Slots[k], ButtonSize);
                SceneKit.Picture(b.Node, "Road", RoadLevelTemplate.ThumbArt(index), new Vector2(0, 0), ThumbSize, taps: false);
                // The content is the button's own Image, so CheckUnlock tints that and leaves the
                // Road picture alone.
                var item = b.Node.AddComponent(new RoadLevelButton
                {
                    button = b,
                    indexLevel = index,
                    content = b.Node.GetComponent<Image>(),
                    colorLock = Locked,
                    colorUnlock = Finished,
                });
                session.roadLevelButtons.Add(item);
            }
        }
        // Offsets are the pages' negated: page 2 sits two canvas widths right, so moving pickLevel
        // two widths left centres it. Turn indexes these by page, so their order matters.
        for (int p = 0; p < Pages; p++) session._point.Add(SceneKit.Point(root, "_point" + p, new Vector2(-p * SceneKit.Canvas.X, 0)));

        // the page buttons stay where they are while the pages slide
        var listButtons = new Node("listButtons", root);
        var next = SceneKit.Button(listButtons, "_nextBtn", "props/roads/page_arrow.svg", new Vector2(800, 0), PageButtonSize);
        var prev = SceneKit.Button(listButtons, "_prevBtn", "props/roads/page_arrow.svg", new Vector2(-800, 0), PageButtonSize);
        prev.Node.TurnY = 180;

        // At 0.92 the 1600 by 800 road shows as 1472 by 736.
        var ingame = new Node("ingameLevel", root) { Position = LevelAt, Scale = new Vector2(LevelScale) };
        ingame.SetActive(false);

        session.pickLevel = pick;
        session.listButtons = listButtons;
        session.ingameLevel = ingame;
        session._nextBtn = next;
        session._prevBtn = prev;
        root.AddComponent(session);
        return root;
    }
}
