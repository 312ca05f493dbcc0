using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;

namespace Pebblewood.Bench.Harness;

/// <summary>
/// Deliberate moves through the day, each a real tap through the pointer: the next and previous buttons, a
/// state's own ending, and, for a state that offers neither, every button it shows in turn. Every move waits
/// for its answer within a bound and says whether the day moved on.
/// </summary>
public sealed class Moves
{
    public const float SettleSeconds = 10, ChangeSeconds = 2.5f, NextShowSeconds = 14;
    /// <summary>An ending may play a little before the day moves on (the race won, say).</summary>
    public const float EndingSeconds = 8;
    /// <summary>How long a session may keep a child waiting between two moves, and how many moves an ending may take.</summary>
    public const float EndingWaitSeconds = 30;
    public const int MaxEndingMoves = 400;

    readonly GameDriver game;
    readonly List<Node> clickables = new();

    public Moves(GameDriver game) { this.game = game; }

    /// <summary>Lifts the finger and drops whatever was planned.</summary>
    public void LiftFinger()
    {
        game.Pointer.Clear(game.Rt.Input.Position);
        game.RunFrame();
    }

    public bool WaitSettled(float seconds = SettleSeconds) => game.Until(() => game.Settled, seconds);

    /// <summary>Taps there and waits until a change starts; true when one did.</summary>
    public bool TapAndWaitChange(Vector2 p, float seconds = ChangeSeconds)
    {
        int before = game.Changes;
        game.Pointer.Tap(p, 1);
        return game.Until(() => game.Changes != before, seconds);
    }

    /// <summary>Waits until a tap reaches the button, taps it and waits for a change.</summary>
    public bool TapButton(ButtonBase? b, float waitSeconds = 3, float changeSeconds = ChangeSeconds)
    {
        if (b == null) return false;
        if (!game.Until(() => game.TapWouldReach(b), waitSeconds)) return false;
        return TapAndWaitChange(GameDriver.AimPoint(b.Node), changeSeconds);
    }

    /// <summary>The next button: brought in by the tap area when it is away, then tapped.</summary>
    public bool Next()
    {
        var p = game.Panel;
        if (p?.buttonNextStep == null || !p.buttonNextStep.Node.ActiveInHierarchy) return false;
        if (!game.TapWouldReach(p.buttonNextStep) && game.TapWouldReach(p._showButton))
        {
            game.Pointer.Tap(GameDriver.AimPoint(p._showButton!.Node), 1);
            game.Frames(3);
        }
        return TapButton(p.buttonNextStep, NextShowSeconds);
    }

    public bool Prev()
    {
        var p = game.Panel;
        if (p?.buttonPrevStep == null || !p.buttonPrevStep.Node.ActiveInHierarchy) return false;
        return TapButton(p.buttonPrevStep);
    }

    /// <summary>
    /// Plays the current state to its own ending as a child would, move by move as its session tells them
    /// (<see cref="ISessionEnding"/>); true when the day moved on (for a lost race: when the lose popup shows).
    /// </summary>
    public bool Ending(Outcome outcome = Outcome.Win)
    {
        if (game.State is not { } state) return false;
        if (outcome == Outcome.Lose ? !SessionEndings.CanLose(state) : SessionEndings.EndingOf(state) == null) return false;
        int before = game.Changes;
        bool Done() => game.Changes != before || (outcome == Outcome.Lose && game.Panel?.losePopup is { ActiveInHierarchy: true });
        float waited = 0;
        for (int moves = 0; moves < MaxEndingMoves && !Done(); moves++)
        {
            if (SessionEndings.Of(game.Session) is not { } ending) return false;
            var m = ending.NextMove(state, outcome);
            if (m.What == ChildMove.Kind.Wait || m.Target is not { IsDying: false } target)
            {
                game.Frames(6);
                waited += 6 * GameDriver.Step;
                if (waited > EndingWaitSeconds) return false;
                continue;
            }
            waited = 0;
            Play(m, target);
        }
        return game.Until(Done, outcome == Outcome.Lose ? IngamePanel.LosePopupDelay + 2 : EndingSeconds);
    }

    /// <summary>One move of a session's ending, carried out by the finger; waits until the finger is lifted.</summary>
    void Play(ChildMove m, Node target)
    {
        if (target.GetComponent<ButtonBase>() is { } b && !game.Until(() => game.TapWouldReach(b), 3)) return;
        var from = GameDriver.AimPoint(target);
        if (m.What == ChildMove.Kind.Tap) game.Pointer.Tap(from, 1);
        else game.Pointer.Drag(m.Path(from), Math.Max(2, (int)MathF.Ceiling(m.Seconds / GameDriver.Step)));
        game.Until(() => game.Pointer.Idle, m.Seconds + 1);
        game.Frames(2);
    }

    /// <summary>A door of the lobby (1 to 8), reached with the arrows; false when there is no such door.</summary>
    public bool Door(int door)
    {
        var s = game.Session;
        var p = game.Panel;
        if (s == null || p == null || game.State != StateGame.Lobby) return false;
        var node = s.FindDeep("Door" + door);
        if (node?.GetComponent<ButtonBase>() is not { } b) return false;
        // the hallway may still be showing itself (its introduction): wait until a door or an arrow takes taps
        if (!game.Until(() => (b.interactable && game.TapWouldReach(b)) || game.TapWouldReach(p.buttonLeftLobby) || game.TapWouldReach(p.buttonRightLobby), 20))
            return false;
        for (int guard = 0; guard < 8 && !(b.interactable && game.TapWouldReach(b)); guard++)
        {
            // the door's screen is left or right of the one shown
            bool right = GameDriver.Centre(node).X > 0;
            var arrow = right ? p.buttonRightLobby : p.buttonLeftLobby;
            if (!game.Until(() => game.TapWouldReach(arrow), 3)) return false;
            game.Pointer.Tap(GameDriver.AimPoint(arrow!.Node), 1);
            // the strip slides for a while; a door tapped on the way is not opened
            game.Frames(60);
        }
        return b.interactable && (TapButton(b) || (game.Until(() => false, 1) || TapButton(b)));
    }

    /// <summary>Every button the current state shows, in tree order, until one moves the day on.</summary>
    public bool AnyButton()
    {
        game.Targets(clickables, clickableOnly: true);
        var list = clickables.ToArray();
        foreach (var n in list)
        {
            if (n.IsDying || !n.ActiveInHierarchy) continue;
            if (TapAndWaitChange(GameDriver.AimPoint(n), 1.5f)) return true;
            // a button may bring the next button in (the arrival's play button does) rather than change the state
            if (Next()) return true;
        }
        return false;
    }

    /// <summary>Leaves the state by any way it offers: next, its ending, then any of its buttons.</summary>
    public bool Leave()
    {
        CloseGrownUpsScreens();
        WaitSettled();
        return Next() || Ending() || AnyButton() || Next();
    }

    /// <summary>
    /// A random finger gets through the parent gate about once in a thousand tries; the parents' corner (or a gate)
    /// it leaves open covers the day, so it is closed by its own close button first, as a grown-up would.
    /// </summary>
    void CloseGrownUpsScreens()
    {
        foreach (var (screen, close) in new (Node?, string)[]
        {
            (Pebblewood.Game.Ui.ParentGate.Showing?.Node, Pebblewood.Game.Ui.ParentGate.CloseName),
            (Pebblewood.Game.Ui.ParentsCorner.Showing?.Node, "parentsClose"),
        })
        {
            if (screen?.FindDeep(close) is not { } button) continue;
            game.Pointer.Tap(GameDriver.AimPoint(button), 1);
            game.Frames(3);
        }
    }
}
