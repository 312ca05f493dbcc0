/*
 * Checks three things that depend on something arriving late: the push token, a wait for the
 * network and the offline pop-up. Each test builds its own runtime, moves it by frames or game
 * seconds through t.Host or by real time through UntilReal, and then counts callbacks or view
 * calls. The network is a switch, t.Reach.IsReachable, flipped by hand. The pop-up tests record
 * calls on a fake view, so the order of hiding, showing and binding is checked too.
 */
using Pebblewood.Engine;
using Pebblewood.Game.Services;

namespace Pebblewood.Game.Tests.Services;

public class MessagingTests
{
    [Fact]
    public void A_waiter_before_the_token_arrives_is_called_once_when_it_does_and_a_later_one_at_once()
    {
        using var t = GameTestRuntime.WithServices();
        var fcm = PushMessaging.Instance;
        var got = new List<string>();
        fcm.CheckAndGetToken(got.Add);
        Assert.Empty(got);
        Assert.True(t.UntilReal(() => got.Count > 0));
        // Gives a second call time to happen, so Assert.Single proves the waiter was called just
        // once.
        t.Host.Frames(5);
        var token = Assert.Single(got);
        Assert.Equal(32, token.Length);
        Assert.True(fcm.IsTokenReady);

        string? late = null;
        fcm.CheckAndGetToken(s => late = s);
        // No frame runs between the request and this check, so the callback must have run inside
        // CheckAndGetToken.
        Assert.Equal(token, late);
    }

    [Fact]
    public void The_token_is_made_once_per_installation()
    {
        var t = GameTestRuntime.WithServices();
        string first;
        try
        {
            Assert.True(t.UntilReal(() => PushMessaging.Instance.IsTokenReady));
            first = PushMessaging.Instance.UserToken;
            // Restart returns the runtime to use from here on; t is reassigned so that the finally
            // block disposes the current one, which a using declaration would not allow.
            t = t.Restart();
            Assert.True(t.UntilReal(() => PushMessaging.Instance.IsTokenReady));
            Assert.Equal(first, PushMessaging.Instance.UserToken);
        }
        finally { t.Dispose(); }

        // Not restarted from the first runtime, so it counts as another installation; a constant
        // token would fail here.
        using var other = GameTestRuntime.WithServices();
        Assert.True(other.UntilReal(() => PushMessaging.Instance.IsTokenReady));
        Assert.NotEqual(first, PushMessaging.Instance.UserToken);
    }

    [Fact]
    public void A_failed_request_leaves_the_token_not_ready_and_waiters_waiting()
    {
        using var t = GameTestRuntime.WithServices(options: new ServiceOptions { TokenRequestFails = true });
        int calls = 0;
        PushMessaging.Instance.CheckAndGetToken(_ => calls++);
        // The condition is never true: this only pumps for 0.3 seconds so that a wrong callback
        // would have time to arrive.
        t.UntilReal(() => false, 0.3);
        Assert.False(PushMessaging.Instance.IsTokenReady);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_missing_setting_is_one_error_and_no_token()
    {
        using var t = GameTestRuntime.WithServices();
        t.Rt.Resources.Remove(PushMessaging.AssetName);
        int calls = 0;
        PushMessaging.Instance.CheckAndGetToken(_ => calls++);
        t.UntilReal(() => false, 0.2);
        Assert.Single(t.Logs.Errors, e => e.Message == "Missing FCM setting SO in Resources folder");
        Assert.Equal(0, calls);
        // Nothing may be stored either, or a later run would find a token that was never properly
        // made.
        Assert.False(t.Rt.Settings.HasKey(MessagingClient.TokenKey));
    }
}

public class InternetManagerTests
{
    sealed class Host : Component { }

    [Fact]
    public void Waiting_while_online_runs_the_callback_at_the_first_check()
    {
        using var t = GameTestRuntime.WithServices(online: true);
        var host = new Node("host").AddComponent<Host>();
        int calls = 0;
        InternetManager.WaitInternet(host, () => calls++);
        t.Host.Frame();
        Assert.Equal(1, calls);
        t.Host.Frames(3);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Several_waiters_while_offline_each_resume_once_when_the_network_comes()
    {
        using var t = GameTestRuntime.WithServices(online: false);
        var host = new Node("host").AddComponent<Host>();
        int a = 0, b = 0;
        InternetManager.WaitInternet(host, () => a++);
        InternetManager.WaitInternet(host, () => b++);
        // A null callback is allowed and must not disturb the two waiters beside it when the
        // network comes.
        InternetManager.WaitInternet(host, null);
        t.Host.Seconds(5);
        Assert.Equal((0, 0), (a, b));
        t.Reach.IsReachable = true;
        t.Host.Frame();
        Assert.Equal((1, 1), (a, b));
        Assert.True(InternetManager.IsInternetAvailable);
    }

    [Fact]
    public void A_wait_ends_with_its_host()
    {
        using var t = GameTestRuntime.WithServices(online: false);
        var host = new Node("host").AddComponent<Host>();
        int calls = 0;
        InternetManager.WaitInternet(host, () => calls++);
        // The host goes while the wait is pending and the network returns only afterwards, so a
        // count of 0 shows that the wait ended with its host.
        host.Node.Destroy();
        t.Host.Frame();
        t.Reach.IsReachable = true;
        t.Host.Frames(2);
        Assert.Equal(0, calls);
    }
}

public class CheckConnectInternetTests
{
    /// <summary>
    /// Keeps the calls in order with their arguments, plus the latest state. A test presses the
    /// button by invoking TryAgain, which is null while nothing is bound.
    /// </summary>
    sealed class FakeView : IOfflinePopUpView
    {
        public readonly List<string> Calls = new();
        public Action? TryAgain;
        public bool Shown;
        public void HideAtOnce() { Shown = false; Calls.Add("hide"); }
        public void Show(float panelAlpha, float duration) { Shown = true; Calls.Add($"show {panelAlpha} {duration}"); }
        public void BindTryAgain(Action onClick) { TryAgain = onClick; Calls.Add("bind"); }
        public void UnbindTryAgain() { TryAgain = null; Calls.Add("unbind"); }
    }

    static (CheckConnectInternet, FakeView) Make()
    {
        var view = new FakeView();
        var c = new Node("CheckConnect").AddComponent<CheckConnectInternet>();
        c.view = view;
        return (c, view);
    }

    [Fact]
    public void Starting_offline_opens_the_pop_up_two_seconds_after_the_scene_opens()
    {
        using var t = GameTestRuntime.WithServices(online: false);
        var (c, view) = Make();
        t.Host.Frame();
        Assert.Equal(new[] { "hide" }, view.Calls);
        // One frame and 1.9 seconds fall short of the two second delay; the further 0.15 seconds
        // pass it.
        t.Host.Seconds(1.9f);
        Assert.False(view.Shown);
        t.Host.Seconds(0.15f);
        Assert.True(view.Shown);
        Assert.True(c.IsPopUpShown);
        Assert.False(c.hasInternet);
        Assert.Equal(new[] { "hide", "show 0.8 0.2", "bind" }, view.Calls);
    }

    [Fact]
    public void Going_offline_while_playing_opens_the_pop_up_within_a_check()
    {
        using var t = GameTestRuntime.WithServices(online: true);
        var (c, view) = Make();
        t.Host.Seconds(5);
        Assert.False(view.Shown);
        Assert.True(c.hasInternet);
        t.Reach.IsReachable = false;
        // Slightly longer than the 0.3 seconds between checks, so one check must fall inside it.
        t.Host.Seconds(0.35f);
        Assert.True(view.Shown);
    }

    [Fact]
    public void Try_again_while_still_offline_closes_and_reopens_at_once()
    {
        using var t = GameTestRuntime.WithServices(online: false);
        var (c, view) = Make();
        t.Host.Seconds(2.1f);
        view.Calls.Clear();
        // No time passes before the assert, so closing and reopening both happen inside the click.
        // The list was cleared first to leave only the click's own calls.
        view.TryAgain!();
        Assert.Equal(new[] { "unbind", "hide", "show 0.8 0.2", "bind" }, view.Calls);
        Assert.True(c.IsPopUpShown);
    }

    [Fact]
    public void Try_again_after_reconnecting_stays_closed_and_checking_resumes()
    {
        using var t = GameTestRuntime.WithServices(online: false);
        var (c, view) = Make();
        t.Host.Seconds(2.1f);
        t.Reach.IsReachable = true;
        view.TryAgain!();
        Assert.False(view.Shown);
        t.Host.Seconds(3);
        Assert.False(view.Shown);
        // Closing drops the handler, and only the next showing binds it again.
        Assert.Null(view.TryAgain);
        t.Reach.IsReachable = false;
        t.Host.Seconds(0.35f);
        Assert.True(view.Shown);
    }

    [Fact]
    public void With_the_game_paused_the_first_delay_runs_but_the_check_loop_waits()
    {
        using var t = GameTestRuntime.WithServices(online: true);
        var (c, view) = Make();
        // Set before any frame runs, so the whole first delay passes with game time stopped.
        t.Rt.Time.TimeScale = 0;
        t.Host.Seconds(2.1f);           // the first check ran on real time: online
        Assert.True(c.hasInternet);
        t.Reach.IsReachable = false;
        t.Host.Seconds(5);
        Assert.False(view.Shown);       // the 0.3 s wait is game time
        t.Rt.Time.TimeScale = 1;
        t.Host.Seconds(0.35f);
        Assert.True(view.Shown);
    }

    [Fact]
    public void Without_a_view_the_checks_still_run()
    {
        using var t = GameTestRuntime.WithServices(online: false);
        var c = new Node("CheckConnect").AddComponent<CheckConnectInternet>();
        t.Host.Seconds(2.1f);
        Assert.True(c.IsPopUpShown);
        // There is no button without a view, so the handler is called directly. Still offline, it
        // must end with the pop-up counted as shown.
        c.TryAgain_OnClick();
        Assert.True(c.IsPopUpShown);
        Assert.Empty(t.Logs.Errors);
    }
}
