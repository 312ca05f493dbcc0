/*
 * Checks that kiosk mode stands between a close request and the end of the game. MayClose answers
 * at once: true lets the close happen, false refuses it and leaves the matter to the parent gate,
 * whose right answer later sets QuitRequested. KioskMode.Set changes the mode straight away, while
 * Apply brings a stored or command-line choice to the window after a start. The window's
 * Fullscreen, KeepPointerInside and HoldInput flags show whether the mode has taken hold.
 */
using Pebblewood.Engine;
using Pebblewood.Game.Ui;

namespace Pebblewood.Game.Tests.Parents;

/// <summary>Kiosk mode: a child alone cannot close the game; a grown-up answering the gate can.</summary>
public class KioskModeTests
{
    /// <summary>
    /// The reason given to MayClose. Tests mix it with "Ctrl+Q" to show that both ways of closing
    /// meet the same gate.
    /// </summary>
    const string WindowClose = "the window's close request";

    static void Tap(GameTestRuntime t, string node) => GateFinger.Tap(t, node);

    [Fact]
    public void Off_every_close_goes_through_and_the_window_is_left_alone()
    {
        using var t = new GameTestRuntime();
        // With nothing stored and no option given, applying the mode must change nothing on the
        // window.
        KioskMode.Apply();
        Assert.True(t.Rt.Window.MayClose(WindowClose));
        Assert.Null(ParentGate.Showing);
        Assert.False(t.Rt.Window.Fullscreen);
        Assert.False(t.Rt.Window.KeepPointerInside);
        Assert.False(t.Rt.Window.HoldInput);
    }

    [Fact]
    public void A_close_asks_the_gate_a_wrong_answer_or_the_gates_close_keeps_the_game_and_the_right_one_closes()
    {
        using var t = new GameTestRuntime();
        KioskMode.Set(true);
        Assert.True(t.Rt.Window.Fullscreen);
        Assert.True(t.Rt.Window.KeepPointerInside);
        Assert.True(t.Rt.Window.HoldInput);

        // False although nobody has answered yet: the quit comes later, from the gate.
        Assert.False(t.Rt.Window.MayClose(WindowClose));
        var gate = ParentGate.Showing;
        Assert.NotNull(gate);
        // the keyboard and pointer stay held while the question is up: a child who pressed Ctrl+Q gets no desktop keys
        Assert.True(t.Rt.Window.HoldInput);
        // a second close while the question is up asks nothing new
        Assert.False(t.Rt.Window.MayClose("Ctrl+Q"));
        // The same object, so the question on screen is not swapped under a parent who is typing.
        Assert.Same(gate, ParentGate.Showing);
        GateFinger.Type(t, GateFinger.Wrong(gate!.Answer));
        // Gives a late quit request the chance to show up before it is ruled out.
        t.Host.Frames(2);
        Assert.Null(ParentGate.Showing);
        Assert.False(t.Rt.QuitRequested);
        Assert.True(t.Rt.Window.HoldInput);

        Assert.False(t.Rt.Window.MayClose("Ctrl+Q"));
        Tap(t, ParentGate.CloseName);
        t.Host.Frames(2);
        Assert.False(t.Rt.QuitRequested);

        // One wrong answer is below the three that lock the gate, so it asks again.
        Assert.False(t.Rt.Window.MayClose(WindowClose));
        GateFinger.Type(t, ParentGate.Showing!.Answer);
        Assert.True(t.Rt.QuitRequested);
        // A right answer also gives the keyboard back to the desktop.
        Assert.False(t.Rt.Window.HoldInput);
    }

    [Fact]
    public void A_finger_tapping_everywhere_and_closing_again_and_again_never_leaves_the_game()
    {
        using var t = new GameTestRuntime(seed: 9);
        KioskMode.Set(true);
        // Fixed seeds repeat the same taps on each run, so a failure can be reproduced.
        var random = new GameRandom(31);
        for (int tap = 0; tap < 1500; tap++)
        {
            // Multiples of 7 are even and odd by turns, so the two ways of closing alternate: 0 is
            // the window's request, 7 is Ctrl+Q, 14 the window's again.
            if (tap % 7 == 0) Assert.False(t.Rt.Window.MayClose(tap % 2 == 0 ? WindowClose : "Ctrl+Q"));
            // Covers an area of 1920 by 1080 centred on the origin.
            var p = new System.Numerics.Vector2(random.Range(-960f, 960f), random.Range(-540f, 540f));
            t.Rt.Input.Script.Tap(p).Wait(0.2f);
            Assert.True(t.Host.RunPointer());
        }
        Assert.False(t.Rt.QuitRequested);
    }

    [Fact]
    public void Where_the_keyboard_cannot_be_held_the_corner_says_so_beside_the_switch()
    {
        using var t = new GameTestRuntime();
        KioskMode.Set(true);
        ParentsCorner.Open();
        // Looks the label up through Showing on each call, because the corner is closed and opened
        // anew in between.
        string Said() => ParentsCorner.Showing!.Node.FindDeep("parentsKioskHold")!.GetComponent<Label>()!.Text;
        Assert.Equal("", Said());
        t.Rt.Window.InputHoldRefused = "a Wayland session: its keys belong to the desktop";
        // Opened afresh, so the label is filled in with the refusal already known.
        ParentsCorner.Showing!.Close();
        t.Host.Frames(1);
        ParentsCorner.Open();
        Assert.Equal("The window manager's keys still work here (a Wayland session: its keys belong to the desktop).", Said());
        // with the mode off there is nothing to hold and nothing to say
        KioskMode.Set(false);
        ParentsCorner.Open();
        Assert.Equal("", Said());
    }

    [Fact]
    public void The_corners_switch_says_what_it_is_survives_a_restart_and_the_command_line_adds_to_it()
    {
        // Replaced by Restart below, so the finally disposes whichever runtime is current.
        var t = new GameTestRuntime();
        try
        {
            ParentsCorner.Open();
            string Said() => ParentsCorner.Showing!.Node.FindDeep("parentsKioskToggleText")!.GetComponent<Label>()!.Text;
            Assert.Equal("Off", Said());
            Tap(t, "parentsKioskToggle");
            Assert.Equal("On", Said());
            Assert.True(t.Rt.Window.Fullscreen);

            t = t.Restart();
            // The stored choice does not reach the window by itself; a start has to call Apply.
            Assert.False(t.Rt.Window.Fullscreen);
            KioskMode.Apply();
            Assert.True(t.Rt.Window.Fullscreen);
            Assert.False(t.Rt.Window.MayClose(WindowClose));
            // The refused close put up the gate, which has to go before the corner is used again.
            Tap(t, ParentGate.CloseName);
            t.Host.Frames(2);

            ParentsCorner.Open();
            Tap(t, "parentsKioskToggle");
            Assert.Equal("Off", Said());
            // Switching off in the corner works at once: no gate and no Apply is needed.
            Assert.True(t.Rt.Window.MayClose(WindowClose));

            // The stored choice is Off here, so the option alone turns the mode on, and the label
            // names it as the source. It is static, hence the reset in the finally.
            KioskMode.OnByOption = true;
            KioskMode.Apply();
            ParentsCorner.Open();
            Assert.Equal("On (--kiosk)", Said());
            Assert.False(t.Rt.Window.MayClose(WindowClose));
        }
        finally { KioskMode.OnByOption = false; t.Dispose(); }
    }
}
