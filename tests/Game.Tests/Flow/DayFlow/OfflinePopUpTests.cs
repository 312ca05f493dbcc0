using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Services;
using Pebblewood.Game.Tests.Flow.Lobby;

namespace Pebblewood.Game.Tests.Flow.DayFlow;

/// <summary>The no-connection screen of the game scene: it tells of a connection that drops, and never of an offline start.</summary>
public class OfflinePopUpTests
{
    static CheckConnectInternet Checker(Runtime rt) => rt.Scenes.Active.Find(nameof(CheckConnectInternet))!.GetComponent<CheckConnectInternet>()!;

    [Fact]
    public void A_dropped_connection_covers_the_day_until_it_is_back_and_try_again_is_tapped()
    {
        using var r = new DayFlowRig(StateGame.HideAndSeek);
        var check = Checker(r.Rt);
        var view = check.Node.GetComponent<OfflinePopUp>()!;
        r.Seconds(CheckConnectInternet.FirstCheckDelay + 0.5f);
        Assert.False(r.Shown(view._popUp));

        r.T.Reach.IsReachable = false;
        r.Seconds(CheckConnectInternet.CheckInterval + 0.3f);
        Assert.True(check.IsPopUpShown);
        Assert.True(r.Shown(view._popUp));
        // the panel takes the taps: next does nothing behind it
        r.Until(() => r.NextIsIn, "next comes in", 15);
        r.Tap("buttonNextStep");
        Assert.False(r.Panel.IsFading);

        // still offline: try again closes it and it opens again at once
        r.Tap("_tryAgainBtn");
        r.Seconds(0.1f);
        Assert.True(check.IsPopUpShown);

        r.T.Reach.IsReachable = true;
        r.Tap("_tryAgainBtn");
        r.Seconds(1);
        Assert.False(check.IsPopUpShown);
        Assert.False(r.Shown(view._popUp));
        r.TapNext();
        Assert.Equal(StateGame.Run, r.Panel.stateGame);
    }

    [Fact]
    public void Playing_offline_from_the_start_shows_no_pop_up()
    {
        using var r = new LobbyRig();
        var check = Checker(r.Rt);
        r.Seconds(CheckConnectInternet.FirstCheckDelay + 3);
        Assert.False(check.IsPopUpShown);
        Assert.False(r.Shown(check.Node.GetComponent<OfflinePopUp>()!._popUp));
    }
}
