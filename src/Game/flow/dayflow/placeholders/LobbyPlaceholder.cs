/*
 * Builds and runs a lobby whose screens lie side by side on one strip, with two doors on each.
 * Build lays out the tree and hands the strip and doors to the component, which hooks up the taps.
 * An arrow event slides the strip by one screen, and the arrival is reported back so the panel can
 * show the right arrows. A door tap asks the panel for that door's state. The panel hides the
 * lobby instead of destroying it for most states, so the current screen survives until the child
 * returns.
 */
using System.Numerics;
using Pebblewood.Engine;

namespace Tavi;

/// <summary>
/// The hallway's stand-in: a strip of four screens with two doors each. The day flow's arrows move along it
/// (<see cref="EventKey.OnMoveLobby"/>), the lobby answers with <see cref="EventKey.ActiveMoveButton"/>, and a
/// door of the screen shown opens its activity.
/// </summary>
public sealed class LobbyPlaceholder : Component
{
    public const float ScreenWidth = 1920;
    public const float SlideSeconds = 0.75f;
    public const float ReshowDelay = 0.1f;
    /// <summary>
    /// Must agree with the panel's LastLobbyScreen (3) and, at two doors a screen, with the eight
    /// entries of DoorStates and DoorColours.
    /// </summary>
    public const int Screens = 4;

    /// <summary>What doors 1 to 8 open.</summary>
    public static readonly StateGame[] DoorStates =
    {
        StateGame.Arrange, StateGame.Handmade, StateGame.PlayPuzzle, StateGame.PlayTracing2,
        StateGame.PlayColoring, StateGame.HaveLunch, StateGame.GoToBed, StateGame.HideAndSeek,
    };

    static readonly string[] DoorColours = { "#4fb8f0", "#ff9f43", "#6cc24a", "#9c7cf4", "#ff8fb1", "#ff5a5f", "#4c7bd9", "#2ec4b6" };

    public Node? strip;
    public ButtonBase?[] doors = new ButtonBase?[8];
    public int curIndexLobby;
    /// <summary>
    /// False from an accepted move until the strip arrives or is snapped into place; meanwhile
    /// arrows and doors are ignored.
    /// </summary>
    public bool doneMove = true;
    Tween move;

    /// <summary>Screen of door <paramref name="door"/> (1 to 8).</summary>
    public static int ScreenOf(int door) => (door - 1) / 2;

    protected override void OnCreate()
    {
        for (int i = 0; i < doors.Length; i++)
        {
            // Each listener needs its own copy: the lambdas would share the loop variable and all
            // see 8 after the loop.
            int door = i + 1;
            doors[i]?.onClick.AddListener(() => OnDoor(door));
        }
        SetDoors();
    }

    protected override void OnStart() => this.RegisterListener<EventKey.OnMoveLobby>(OnMoveLobby, false);

    protected override void OnEnable()
    {
        if (!Started) return;
        // a move cut short while the lobby was away is finished at once
        if (!doneMove && !move.IsActive) { Snap(); doneMove = true; }
        // While entering the lobby the panel turns the right arrow on and the left one off after
        // this method has run, whatever the screen. The delay lets the real index have the last
        // word.
        Rt.Tweens.DelayedCall(ReshowDelay, () => EventDispatcher.Instance.Dispatch(new EventKey.ActiveMoveButton(curIndexLobby)), unscaled: true, owner: Node);
    }

    void OnMoveLobby(EventKey.OnMoveLobby data)
    {
        if (!doneMove || !Node.ActiveInHierarchy) return;
        int to = curIndexLobby + (data.isRight ? 1 : -1);
        if (to < 0 || to >= Screens) return;
        doneMove = false;
        // The index names the target screen from the start of the slide, so an interrupted slide
        // can be finished from it alone.
        curIndexLobby = to;
        SetDoors();
        // Without a strip no tween would ever complete, so the arrival is reported directly and
        // doneMove is not left false.
        if (strip == null) { Arrived(); return; }
        // The strip moves against the screens: for screen 2 its X goes to -3840, which brings the
        // screen placed at 3840 into view.
        move = strip.MoveLocalX(-curIndexLobby * ScreenWidth, SlideSeconds).OnComplete(Arrived);
    }

    void Arrived()
    {
        doneMove = true;
        EventDispatcher.Instance.Dispatch(new EventKey.ActiveMoveButton(curIndexLobby));
    }

    void Snap() { if (strip != null) strip.X = -curIndexLobby * ScreenWidth; }

    void SetDoors()
    {
        // Doors 5 and 6 both give screen 2, by integer division.
        for (int i = 0; i < doors.Length; i++)
            if (doors[i] != null) doors[i]!.interactable = ScreenOf(i + 1) == curIndexLobby;
    }

    void OnDoor(int door)
    {
        if (!doneMove || ScreenOf(door) != curIndexLobby) return;
        EventDispatcher.Instance.Dispatch(new EventKey.ActiveStateGame(DoorStates[door - 1], false));
    }

    // ---------------- template ----------------

    public static Node Build(Node? parent, string name)
    {
        var root = new Node(name, parent) { Size = PlaceholderArt.Canvas };
        var strip = new Node("Strip", root) { Size = PlaceholderArt.Canvas };
        var doors = new ButtonBase?[8];
        for (int s = 0; s < Screens; s++)
        {
            var screen = new Node("Screen" + s, strip) { Position = new Vector2(s * ScreenWidth, 0), Size = PlaceholderArt.Canvas };
            var fallback = s % 2 == 0 ? PlaceholderArt.PlaceColour(StateGame.Lobby) : PlaceholderArt.Soft(Color.Hex("#ffd23f"));
            PlaceholderArt.Background(screen, PlaceholderArt.FindPlace($"hallway_{s}.svg"), fallback);
            for (int k = 0; k < 2; k++)
            {
                // Screen 2 holds doors 5 (k = 0, left) and 6 (k = 1, right), stored at indices 4
                // and 5.
                int door = s * 2 + k + 1;
                doors[door - 1] = Door(screen, door, new Vector2(k == 0 ? -480 : 480, 100));
            }
        }
        PlaceholderArt.Title(root, "Lobby", new Vector2(0, 440), 90);
        PlaceholderArt.Bofli(root, new Vector2(0, -420));
        root.AddComponent(new LobbyPlaceholder { strip = strip, doors = doors });
        return root;
    }

    static ButtonBase Door(Node screen, int door, Vector2 centre)
    {
        var size = new Vector2(400, 760);
        var n = new Node("Door" + door, screen) { Position = centre, Size = size };
        var img = n.AddComponent<Image>();
        var art = PlaceholderArt.FindPlace($"doors/door_{door}_closed.svg");
        if (art != null) img.Sprite = Sprite.FromSvgFile(art, size);
        else img.Color = Color.Hex(DoorColours[door - 1]);
        var b = n.AddComponent<ButtonBase>();
        // a drawn door carries its own emblem; a plain one is told apart by its number and its activity
        if (art != null) return b;
        var label = PlaceholderArt.Caption(n, "DoorNumber", door.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0, 288), 72);
        label.ReceivesTaps = false;
        var what = PlaceholderArt.Caption(n, "DoorState", DoorStates[door - 1].ToString(), new Vector2(0, -30), 40);
        what.ReceivesTaps = false;
        return b;
    }
}
