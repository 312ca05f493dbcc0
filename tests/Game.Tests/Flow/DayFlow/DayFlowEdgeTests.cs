/*
 * Drives the whole day flow through DayFlowRig, by taps, direct panel calls and dispatched events,
 * and checks what the panel shows and which state it lands in. Changes run over time, so a test
 * lets the rig settle or waits for a condition before it reads the result. Watch turns the next
 * button's height into timed phases, which the tests of its show cycle compare with the panel's
 * constants.
 */
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Tests.Flow.DayFlow;

/// <summary>The day flow's corners: double taps, the lobby arrows, the next button's show cycle, event-started changes, broken templates.</summary>
public class DayFlowEdgeTests
{
    [Fact]
    public void Two_quick_taps_on_next_start_one_change()
    {
        using var r = new DayFlowRig(StateGame.HaveLunch);
        r.Until(() => r.NextIsIn, "next comes in");
        // The log already holds steps from before, so the tests compare only what is added after
        // this count.
        int steps = r.Steps().Length;
        r.Rt.Input.Script.Tap("buttonNextStep").Tap("buttonNextStep");
        Assert.True(r.Host.RunPointer());
        r.Settle();
        Assert.Equal(StateGame.GoToBed, r.Panel.stateGame);
        Assert.Equal(new[] { "GoToBed" }, r.Steps().Skip(steps));

        // the panel's own guard, also when the taps come in one frame (the black image is not up yet)
        r.Panel.OnNextStep();
        // The first call wins: had any of the three after it got through, the state or the list of
        // added steps would differ from the single move to HideAndSeek.
        r.Panel.OnNextStep();
        r.Panel.OnPrevStep();
        r.Panel.OnReplayRace();
        r.Settle();
        Assert.Equal(StateGame.HideAndSeek, r.Panel.stateGame);
        Assert.Equal(new[] { "GoToBed", "HideAndSeek" }, r.Steps().Skip(steps));
    }

    [Fact]
    public void The_lobby_arrows_follow_the_screens_and_stop_at_both_ends()
    {
        using var r = new DayFlowRig(StateGame.Coming);
        r.FinishArrival();
        var lobby = r.Panel.RoomOf(StateGame.Lobby)!.GetComponent<Pebblewood.Game.Flow.Lobby>()!;
        // The arrows are checked only once the introduction is over and the lobby is no longer
        // busy.
        r.Until(() => !lobby.IsBusy, "the introduction ends", 15);
        Assert.True(r.Shown(r.Panel.buttonRightLobby));
        Assert.False(r.Shown(r.Panel.buttonLeftLobby));
        Assert.False(r.Shown(r.Next) || r.Shown(r.Prev) || r.Shown(r.Panel._showButton));

        EventDispatcher.Instance.Dispatch(new EventKey.OnMoveLobby(false)); // left at screen 0
        r.Seconds(1);
        Assert.Equal(0, lobby.curIndexLobby);

        r.LobbyTo(3);
        Assert.False(r.Shown(r.Panel.buttonRightLobby));
        Assert.True(r.Shown(r.Panel.buttonLeftLobby));
        EventDispatcher.Instance.Dispatch(new EventKey.OnMoveLobby(true)); // right at screen 3
        r.Seconds(1);
        Assert.Equal(3, lobby.curIndexLobby);
        // Screens lie side by side, one canvas width apart, and the lobby itself slides left:
        // screen 3 means three widths left of startPos.
        Assert.Equal(-3 * Runtime.CanvasSize.X, lobby.Node.WorldPosition.X - lobby.startPos.X, 1);

        // a door of another screen does nothing
        lobby.buttonDoor1!.OnPointerClick(default);
        r.Seconds(0.2f);
        Assert.Equal(StateGame.Lobby, r.Panel.stateGame);
    }

    [Fact]
    public void Coming_back_to_the_lobby_from_screen_2_shows_both_arrows_after_a_tenth_of_a_second()
    {
        using var r = new DayFlowRig(StateGame.Lobby);
        r.LobbyTo(2);
        r.TapAndSettle("Door5");
        r.TapPrev();
        Assert.Equal(StateGame.Lobby, r.Panel.stateGame);
        // Looked up after the return, so the checks read the lobby now on show and not one held
        // from before the door was tapped. It must come back at screen 2 in both its index and its
        // position.
        var lobby = r.Panel.RoomOf(StateGame.Lobby)!.GetComponent<Pebblewood.Game.Flow.Lobby>()!;
        Assert.Equal(2, lobby.curIndexLobby);
        Assert.True(r.Shown(r.Panel.buttonRightLobby));
        Assert.True(r.Shown(r.Panel.buttonLeftLobby));
        Assert.Equal(-2 * Runtime.CanvasSize.X, lobby.Node.WorldPosition.X - lobby.startPos.X, 1);
    }

    [Fact]
    public void Cross_promotion_and_the_forced_arrows_follow_their_events()
    {
        using var r = new DayFlowRig(StateGame.Lobby);
        var bus = EventDispatcher.Instance;
        bus.Dispatch(new EventKey.ActiveCrossPromo(true));
        Assert.True(r.Shown(r.Panel.crossPromo));
        bus.Dispatch(new EventKey.ActiveCrossPromo(false));
        Assert.False(r.Shown(r.Panel.crossPromo));
        bus.Dispatch(new EventKey.ForceActiveMoveButton(false));
        Assert.False(r.Shown(r.Panel.buttonLeftLobby) || r.Shown(r.Panel.buttonRightLobby));
        // The event sets both arrows together, unlike the screen rule, which hides one of them at
        // either end.
        bus.Dispatch(new EventKey.ForceActiveMoveButton(true));
        Assert.True(r.Shown(r.Panel.buttonLeftLobby) && r.Shown(r.Panel.buttonRightLobby));
    }

    enum Phase { Away, Moving, In }

    /// <summary>The next button's phases over <paramref name="seconds"/>, as (phase, seconds) runs; the first and last runs are cut.</summary>
    static List<(Phase Phase, float Seconds)> Watch(DayFlowRig r, float seconds)
    {
        var runs = new List<(Phase, float)>();
        // Both heights are read once, so the two points must stay put while the button is watched.
        float inY = r.Panel._btnPointIn!.WorldPosition.Y, outY = r.Panel._btnPointOut!.WorldPosition.Y;
        int frames = (int)(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            r.Host.Frame();
            float y = r.Next.WorldPosition.Y;
            // Within 0.01 of a resting height counts as being there; anything else is a slide in
            // either direction, as Moving does not tell in from out.
            var p = MathF.Abs(y - inY) < 0.01f ? Phase.In : MathF.Abs(y - outY) < 0.01f ? Phase.Away : Phase.Moving;
            if (runs.Count > 0 && runs[^1].Item1 == p) runs[^1] = (p, runs[^1].Item2 + HeadlessHost.Step);
            else runs.Add((p, HeadlessHost.Step));
        }
        return runs;
    }

    [Fact]
    public void The_next_button_slides_in_stays_3_s_slides_out_stays_away_10_s_and_repeats()
    {
        using var r = new DayFlowRig(StateGame.HaveLunch);
        r.Panel.OnNextStep();
        r.Until(() => r.Panel.RoomOf(StateGame.GoToBed) != null, "the sessions switch", 2);
        // One cycle is 3 s in, 10 s away and two slides of 0.25 s, 13.5 s together. After the
        // first wait of about 0.5 s, two cycles end near 27.5 s, so 30 s holds the eight phases
        // compared below and cuts the last one short.
        var runs = Watch(r, 30);
        Assert.Equal(Phase.Away, runs[0].Phase); // from the switch it waits below the screen first
        Assert.InRange(runs[0].Seconds, 0.4f, 0.6f);
        // The first run has its own range above and the last is cut off by the end of watching, so
        // neither can be held to a full length.
        var whole = runs.Skip(1).Take(runs.Count - 2).ToList();
        Assert.Equal(new[] { Phase.Moving, Phase.In, Phase.Moving, Phase.Away, Phase.Moving, Phase.In, Phase.Moving, Phase.Away },
            whole.Take(8).Select(x => x.Phase));
        foreach (var (phase, secs) in whole)
        {
            float expected = phase switch { Phase.Moving => IngamePanel.SlideSeconds, Phase.In => IngamePanel.ShownSeconds, _ => IngamePanel.AwaySeconds };
            // 0.04 s is a little over two frames at 60 a second, room for phases that begin or end
            // between frames.
            Assert.InRange(secs, expected - 0.04f, expected + 0.04f);
        }
    }

    [Fact]
    public void The_tap_area_brings_the_button_in_at_once_and_many_taps_leave_one_cycle()
    {
        using var r = new DayFlowRig(StateGame.HaveLunch);
        r.Until(() => r.Panel.isShowNextBtn, "the first slide");
        r.Until(() => !r.Panel.isShowNextBtn, "the first slide out", 5);
        r.Seconds(0.5f);
        // Taken half a second after the button went out, the same point at which every round of
        // the loop ends, so the two counts can be compared. A cycle left behind by each tap would
        // raise the later one.
        int baseline = r.Rt.Tweens.ActiveCount;

        for (int i = 0; i < 8; i++)
        {
            r.Tap("_showButton");
            // The flag turns with the tap itself, before the slide has finished; the 0.3 s after
            // it covers the slide.
            Assert.True(r.Panel.isShowNextBtn, "the tap area did not bring the button in");
            r.Seconds(0.3f);
            Assert.True(r.NextIsIn);
            r.Until(() => !r.Panel.isShowNextBtn, "it slides out again", 4);
            r.Seconds(0.5f);
        }
        Assert.Equal(baseline, r.Rt.Tweens.ActiveCount);

        // left alone, it comes in once per 13.5 s, not once per tap that came before
        var runs = Watch(r, 27);
        // With about half a second of the 10 s away already gone, the button arrives near 10 s and
        // again near 23.5 s. Cycles left over from the eight taps would add arrivals.
        Assert.Equal(2, runs.Count(x => x.Phase == Phase.In));
    }

    [Fact]
    public void A_change_started_by_an_event_keeps_the_cycle_until_the_new_state_restarts_it()
    {
        using var r = new DayFlowRig(StateGame.HaveLunch);
        r.Until(() => r.NextIsIn, "next comes in");
        // Held in a variable because the panel's field will point to another sequence after the
        // restart, and it is the old one that must end.
        var cycle = r.Panel.sequence;
        EventDispatcher.Instance.Dispatch(new EventKey.ActiveStateGame(StateGame.GoToBed, false));
        Assert.False(r.Panel.isChange);
        r.Seconds(0.3f);
        Assert.True(cycle.IsActive);
        r.Settle();
        r.Until(() => !cycle.IsActive, "the new state restarts the cycle", 2);
        Assert.Equal(StateGame.GoToBed, r.Panel.stateGame);
    }

    [Fact]
    public void A_broken_session_template_is_logged_and_the_day_goes_on()
    {
        // The builder for the Run session throws, so the change into it finds no room to show.
        using var r = new DayFlowRig(StateGame.HideAndSeek,
            res => res.RegisterTemplate(DayFlowTemplates.PathOf(StateGame.Run), _ => throw new InvalidOperationException("broken race")));
        r.TapNext();
        Assert.Equal(StateGame.Run, r.Panel.stateGame);
        // The state has moved on although no room exists, which is what lets the next tap carry
        // the day to GoHome.
        Assert.Null(r.Panel.RoomOf(StateGame.Run));
        Assert.Contains(r.Errors, e => e.Contains("building template"));
        r.TapNext();
        Assert.Equal(StateGame.GoHome, r.Panel.stateGame);
        Assert.True(r.Shown(r.Panel.RoomOf(StateGame.GoHome)));
    }
}
