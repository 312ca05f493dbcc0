using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Flow;

/// <summary>
/// Builds the lobby's scene tree. The lobby node is scaled 0.96, so the hallway inside it is laid in design
/// units under a child scaled back by 1 / 0.96: a screen is 1920 design units, 2000 of the lobby's own
/// units, and one step of <see cref="Lobby.delta"/> slides exactly one screen.
/// </summary>
public static class LobbyTemplate
{
    public const float LobbyScale = 1920f / Lobby.delta;
    public const float ScreenWidth = 1920, ScreenHeight = 1080;
    /// <summary>Wall meets floor (the doors' bottoms), and where the character stands, in the hallway's SVG units.</summary>
    public const float FloorY = 820, CharacterY = 960;

    /// <summary>Registers the real lobby where the day flow looks for it (a template already there is kept).</summary>
    public static void Register(ResourceRegistry r) => SessionCatalog.Register(r, StateGame.Lobby);

    /// <summary>A point of the hallway strip (SVG units, top left of screen 0, y down) in the hallway's design units.</summary>
    public static Vector2 StripPoint(float x, float y) => new(x - ScreenWidth / 2, ScreenHeight / 2 - y);

    /// <summary>Bottom centre of door <paramref name="door"/> (1 to 8) on the strip.</summary>
    public static Vector2 DoorFoot(int door) => StripPoint(480 + 960 * (door - 1), FloorY);

    public static Node Build(Node? parent, string? name = null)
    {
        var root = new Node(name ?? DayFlowTemplates.ObjectName(StateGame.Lobby), parent)
        {
            Size = new Vector2(Lobby.delta, ScreenHeight / LobbyScale),
            Scale = new Vector2(LobbyScale),
        };
        var hallway = new Node("Hallway", root) { Scale = new Vector2(1 / LobbyScale) };

        for (int s = 0; s <= Lobby.LastScreen; s++)
        {
            SceneKit.Picture(hallway, "Screen" + s, $"places/hallway_{s}.svg", new Vector2(s * ScreenWidth, 0), new Vector2(ScreenWidth, ScreenHeight), taps: false);
        }

        var lobby = new Lobby();
        var buttons = new ButtonBase[8];
        for (int n = 1; n <= 8; n++)
        {
            var (view, button) = Door(hallway, n);
            lobby.doors[n - 1] = view;
            buttons[n - 1] = button;
        }
        (lobby.buttonDoor1, lobby.buttonDoor2, lobby.buttonDoor3, lobby.buttonDoor4) = (buttons[0], buttons[1], buttons[2], buttons[3]);
        (lobby.buttonDoor5, lobby.buttonDoor6, lobby.buttonDoor7, lobby.buttonDoor8) = (buttons[4], buttons[5], buttons[6], buttons[7]);

        for (int s = 0; s <= Lobby.LastScreen; s++)
            lobby.listPosChar[s] = new Node("PosChar" + s, hallway) { Position = StripPoint(960 + s * ScreenWidth, CharacterY) };

        var bofli = CharacterFactory.Create(hallway, CharacterFactory.Bofli, name: "Bofli");
        bofli.Node.Position = lobby.listPosChar[0]!.Position;
        bofli.Node.TurnY = 180; // looking along the hallway
        lobby.charAnim = bofli;

        // wide enough to cover the screen wherever the introduction has panned the strip
        var blocker = new Node("lockControl", hallway)
        {
            Position = new Vector2(Lobby.LastScreen * ScreenWidth / 2, 0),
            Size = new Vector2((Lobby.LastScreen + 2) * ScreenWidth, ScreenHeight * 2),
        };
        blocker.AddComponent(new Image { Color = new Color(1, 1, 1, 0) });
        blocker.SetActive(false);
        lobby.lockControl = blocker;

        root.AddComponent(lobby);
        return root;
    }

    /// <summary>A door standing on the floor line: the puppet draws it, the doorway takes the taps.</summary>
    static (Puppet view, ButtonBase button) Door(Node hallway, int door)
    {
        var n = new Node("Door" + door, hallway) { Position = DoorFoot(door) };
        var view = n.AddComponent<Puppet>();
        view.SetRig(LobbyDoorRig.Rig);
        view.SetSkin(LobbyDoorRig.Skin(door));
        if (LobbyDoorRig.Rig == null) { n.Size = new Vector2(LobbyDoorRig.Width, LobbyDoorRig.Height); n.Pivot = new Vector2(0.5f, 0); }

        // the opening, from the frame's picture units (top left, y down) to the door's space (its foot, y up)
        var opening = new Node("Doorway", n)
        {
            Position = new Vector2(LobbyDoorRig.OpeningX + LobbyDoorRig.OpeningW / 2 - LobbyDoorRig.Width / 2,
                LobbyDoorRig.Height - LobbyDoorRig.OpeningY - LobbyDoorRig.OpeningH / 2),
            Size = new Vector2(LobbyDoorRig.OpeningW, LobbyDoorRig.OpeningH),
        };
        opening.AddComponent(new Image { Color = new Color(1, 1, 1, 0) });
        var button = n.AddComponent<ButtonBase>();
        button.activeScale = 1.03f;
        return (view, button);
    }
}
