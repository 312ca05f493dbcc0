using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Flow;

/// <summary>
/// Pictures of the stand-in sessions: the place's background (its drawing under places/ when there is one,
/// else a soft colour of the palette), a picture of the activity, Bofli idling and the small round buttons.
/// </summary>
public static class PlaceholderArt
{
    public static readonly Vector2 Canvas = Runtime.CanvasSize;
    public static readonly Vector2 DoneSize = new(150, 150);
    public static readonly Vector2 DonePosition = new(0, -395);

    static readonly Color Snow = Color.White;
    static readonly Color Ink = Color.Hex("#3a2340");


    /// <summary>The drawing a state's place shows, or null when none of its files exists.</summary>
    public static string? PlaceOf(StateGame s) => FindPlace(SessionCatalog.RowOf(s).StandIn.Files);

    /// <summary>The place's palette colour, softened towards white as backgrounds are.</summary>
    public static Color PlaceColour(StateGame s) => Soft(Color.Hex(SessionCatalog.RowOf(s).StandIn.Colour));

    public static Color Soft(Color c) => Color.Lerp(c, Snow, 0.45f);

    /// <summary>Path below the art root of the first drawing of <paramref name="files"/> under places/ that exists, or null.</summary>
    public static string? FindPlace(params string[] files)
    {
        foreach (var f in files)
        {
            var rel = "places/" + f;
            if (File.Exists(Path.Combine(GameContent.ArtRoot, rel))) return rel;
        }
        return null;
    }

    /// <summary>A full-screen background for the state's place.</summary>
    public static Node Background(Node parent, StateGame state, string name = "Background")
        => Background(parent, FindPlace(SessionCatalog.RowOf(state).StandIn.Files), PlaceColour(state), name);

    public static Node Background(Node parent, string? artPath, Color fallback, string name = "Background")
    {
        var n = new Node(name, parent) { Size = Canvas };
        var img = n.AddComponent<Image>();
        if (artPath != null) img.Sprite = Sprite.FromSvgFile(artPath, Canvas);
        else img.Color = fallback;
        // a background is not a button: taps go through to nothing, not to it
        img.ReceivesTaps = false;
        return n;
    }

    public static readonly Vector2 ActivitySize = new(420, 420);

    /// <summary>The activity's picture on its plate, gently bobbing, so the place says what will happen here.</summary>
    public static Node Activity(Node parent, StateGame state, Vector2 position)
    {
        var n = SceneKit.Picture(parent, "Activity", $"ui/activity_{state}.svg", position, ActivitySize, taps: false).Node;
        n.MoveLocalY(position.Y + 14, 1.4f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        return n;
    }

    /// <summary>Bofli, idling, feet at <paramref name="feet"/>.</summary>
    public static CharacterAnimation Bofli(Node parent, Vector2 feet)
    {
        var c = CharacterFactory.Create(parent, CharacterFactory.Bofli, name: "Bofli");
        c.Node.Position = feet;
        c.PlayIdle();
        return c;
    }

    /// <summary>A small round button.</summary>
    public static ButtonBase RoundButton(Node parent, string name, string art, Vector2 position, Vector2 size)
        => SceneKit.Button(parent, name, art, position, size);
}
