using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Flow;

/// <summary>
/// A stand-in for a state's session until the session itself is built: it shows the place, a picture of the
/// activity and Bofli (never a word), brings next and previous in on its first frame, and its star button ends
/// the state the way the real session will (where that session has an ending of its own).
/// </summary>
public class PlaceholderSession : Component, ISessionEnding
{
    /// <summary>Seconds from the race won to the bus home, as the race does it.</summary>
    public const float RaceWonToHome = 3.5f;

    public StateGame state;
    public ButtonBase? doneButton;
    /// <summary>The race only: loses the race, so the lose popup can be seen.</summary>
    public ButtonBase? loseButton;

    bool ended;
    public bool Ended => ended;

    /// <summary>The state a session's own ending leads to, or null when it has none (the child uses next or previous).</summary>
    public static StateGame? EndingOf(StateGame s) => SessionEndings.EndingOf(s);

    protected override void OnCreate()
    {
        doneButton?.onClick.AddListener(Done);
        loseButton?.onClick.AddListener(Lose);
        ShowButtons();
    }

    protected override void OnStart()
    {
        // one line a stand-in, so a look at the log tells which states are still to build
        Log.Info("Stand-in: " + state);
        EventDispatcher.Instance.Dispatch(new EventKey.ActiveButtonNextPrev());
    }

    public ChildMove NextMove(StateGame s, Outcome outcome)
    {
        var b = outcome == Outcome.Lose ? loseButton : doneButton;
        return b != null && b.HasNode && b.Node.ActiveInHierarchy ? ChildMove.Tap(b.Node) : ChildMove.Wait;
    }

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
            EventDispatcher.Instance.Dispatch(new EventKey.OnRaceFinished(true));
            After(RaceWonToHome, () => EventDispatcher.Instance.Dispatch(new EventKey.ActiveStateGame(StateGame.GoHome, false)));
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
        EventDispatcher.Instance.Dispatch(new EventKey.OnRaceFinished(false));
    }

    /// <summary>Lets a carried-over session end its new state too.</summary>
    protected void Reopen() { ended = false; ShowButtons(); }

    // ---------------- template ----------------

    /// <summary>The stand-in tree of one state, named as its row names the room.</summary>
    public static Node Build(Node? parent, StateGame state, string name)
    {
        var root = new Node(name, parent) { Size = PlaceholderArt.Canvas };
        PlaceholderArt.Background(root, state);
        PlaceholderArt.Activity(root, state, new Vector2(260, 110));
        PlaceholderArt.Bofli(root, new Vector2(-300, -250));
        var (done, lose) = Buttons(root, state == StateGame.Run);
        root.AddComponent(new PlaceholderSession { state = state, doneButton = done, loseButton = lose });
        return root;
    }

    protected static (ButtonBase done, ButtonBase? lose) Buttons(Node root, bool withLose)
    {
        var done = PlaceholderArt.RoundButton(root, "PlaceholderDone", "ui/star.svg",
            withLose ? PlaceholderArt.DonePosition + new Vector2(-130, 0) : PlaceholderArt.DonePosition, PlaceholderArt.DoneSize);
        ButtonBase? lose = null;
        if (withLose)
            lose = PlaceholderArt.RoundButton(root, "PlaceholderLose", "ui/close_button.svg",
                PlaceholderArt.DonePosition + new Vector2(130, 0), PlaceholderArt.DoneSize);
        return (done, lose);
    }
}
