using System.Numerics;
using Pebblewood.Engine;

namespace Tavi;

/// <summary>
/// A stand-in for a state's session until the session itself is built: it shows the place, the state's name
/// and Bofli, brings next and previous in on its first frame, and its "done" button ends the state the way
/// the real session will (where that session has an ending of its own).
/// </summary>
public class PlaceholderSession : Component
{
    /// <summary>Seconds from the race won to the bus home, as the race does it.</summary>
    public const float RaceWonToHome = 3.5f;

    public StateGame state;
    public ButtonBase? doneButton;
    /// <summary>The race only: loses the race, so the lose popup can be seen.</summary>
    public ButtonBase? loseButton;
    public Label? title;

    bool ended;
    public bool Ended => ended;

    /// <summary>The state a session's own ending leads to, or null when it has none (the child uses next or previous).</summary>
    public static StateGame? EndingOf(StateGame s) => s switch
    {
        StateGame.Coming => StateGame.Lobby,
        StateGame.Arrange => StateGame.UnboxGift,
        StateGame.UnboxGift => StateGame.Handmade,
        StateGame.HaveLunch => StateGame.GoToBed,
        StateGame.GoToBed => StateGame.HideAndSeek,
        StateGame.Run => StateGame.GoHome,
        StateGame.GoHome => StateGame.Coming,
        _ => null,
    };

    protected override void OnCreate()
    {
        doneButton?.onClick.AddListener(Done);
        loseButton?.onClick.AddListener(Lose);
        ShowButtons();
    }

    protected override void OnStart() => EventDispatcher.Instance.Dispatch(new EventKey.ActiveButtonNextPrev());

    protected void ShowButtons()
    {
        bool open = !ended && EndingOf(state) != null;
        doneButton?.Node.SetActive(open);
        loseButton?.Node.SetActive(open && state == StateGame.Run);
    }

    /// <summary>Ends the state as its session would; once.</summary>
    public void Done()
    {
        var to = EndingOf(state);
        if (ended || to == null) return;
        ended = true;
        ShowButtons();
        if (state == StateGame.Run)
        {
            EventDispatcher.Instance.Dispatch(new EventKey.OnFinishS6(true));
            Rt.Tweens.DelayedCall(RaceWonToHome, () => EventDispatcher.Instance.Dispatch(new EventKey.ActiveStateGame(StateGame.GoHome, false)), unscaled: true, owner: Node);
            return;
        }
        EventDispatcher.Instance.Dispatch(new EventKey.ActiveStateGame(to.Value, false));
    }

    /// <summary>The race is lost: the panel shows its lose popup.</summary>
    public void Lose()
    {
        if (ended || state != StateGame.Run) return;
        ended = true;
        ShowButtons();
        EventDispatcher.Instance.Dispatch(new EventKey.OnFinishS6(false));
    }

    /// <summary>Lets a carried-over session end its new state too.</summary>
    protected void Reopen() { ended = false; ShowButtons(); }

    // ---------------- template ----------------

    /// <summary>The stand-in tree of one state, named after the panel's field that keeps it.</summary>
    public static Node Build(Node? parent, StateGame state, string name)
    {
        var root = new Node(name, parent) { Size = PlaceholderArt.Canvas };
        PlaceholderArt.Background(root, state);
        var title = PlaceholderArt.Title(root, state.ToString(), new Vector2(0, 360));
        PlaceholderArt.Bofli(root, new Vector2(0, -250));
        var (done, lose) = Buttons(root, state == StateGame.Run);
        root.AddComponent(new PlaceholderSession { state = state, doneButton = done, loseButton = lose, title = title });
        return root;
    }

    protected static (ButtonBase done, ButtonBase? lose) Buttons(Node root, bool withLose)
    {
        var done = PlaceholderArt.RoundButton(root, "PlaceholderDone", "ui/star.svg", withLose ? "win" : "done",
            withLose ? PlaceholderArt.DonePosition + new Vector2(-130, 0) : PlaceholderArt.DonePosition, PlaceholderArt.DoneSize);
        ButtonBase? lose = null;
        if (withLose)
            lose = PlaceholderArt.RoundButton(root, "PlaceholderLose", "ui/close_button.svg", "lose",
                PlaceholderArt.DonePosition + new Vector2(130, 0), PlaceholderArt.DoneSize);
        return (done, lose);
    }
}

/// <summary>
/// The classroom's stand-in: one object for the four corners of the classroom (putting away, the gifts,
/// the puzzle and the tracing), told which corner to show by the day flow.
/// </summary>
public sealed class Session2 : PlaceholderSession
{
    public Label? corner;

    /// <summary>The corner now shown.</summary>
    public string Corner => corner?.Text ?? "";

    public void ActiveStateArrange() => Show(StateGame.Arrange, "put things in the lockers");
    public void ActiveStateGiveGift() => Show(StateGame.UnboxGift, "unbox the gifts");
    public void ActiveStatePuzzle() => Show(StateGame.PlayPuzzle, "puzzle corner");
    public void ActiveStateTracing() => Show(StateGame.PlayTracing, "tracing corner");

    void Show(StateGame s, string text)
    {
        state = s;
        if (title != null) title.Text = s.ToString();
        if (corner != null) corner.Text = text;
        Reopen();
    }

    public static Node BuildClassroom(Node? parent, string name)
    {
        var root = new Node(name, parent) { Size = PlaceholderArt.Canvas };
        PlaceholderArt.Background(root, StateGame.Arrange);
        var title = PlaceholderArt.Title(root, "", new Vector2(0, 360));
        var corner = PlaceholderArt.Caption(root, "Corner", "", new Vector2(0, 240), 64);
        PlaceholderArt.Bofli(root, new Vector2(0, -250));
        var (done, _) = Buttons(root, false);
        root.AddComponent(new Session2 { state = StateGame.Arrange, doneButton = done, title = title, corner = corner });
        return root;
    }
}
