/*
 * Drives the parents' corner the way a finger would: it taps nodes by name, then checks the
 * labels, ParentSettings, the mixer, the window's answer to a close, or the files on disk. Each
 * test makes its own runtime, directly or inside a rig, while the corner, the gate and the
 * settings are reached through static members and so belong to whichever runtime is current.
 * Stored settings are checked both at once and, where it matters, after Restart. The command-line
 * ads switch is a static flag outside the stored settings, so the test that sets it must put it
 * back.
 */
using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Monetization;
using Pebblewood.Game.Services;
using Pebblewood.Game.Tests.Flow.DayFlow;
using Pebblewood.Game.Tests.Monetization;
using Pebblewood.Game.Ui;

namespace Pebblewood.Game.Tests.Parents;

/// <summary>The parents' corner: behind the gate, its settings kept across a restart, ads off, a fresh start of the progress.</summary>
public class ParentsCornerTests
{
    static void Tap(GameTestRuntime t, string node) => GateFinger.Tap(t, node);
    /// <summary>
    /// The same reason is passed at each close request, so different answers from MayClose can only
    /// come from the kiosk setting and the gate.
    /// </summary>
    const string DesktopClose = "the window's close request";

    /// <summary>
    /// Reads from the corner now showing. With no corner open, or a node name that is not found,
    /// this throws instead of returning an empty text, so open the corner first.
    /// </summary>
    static string Said(string node) => ParentsCorner.Showing!.Node.FindDeep(node)!.GetComponent<Label>()!.Text;

    [Fact]
    public void The_corner_opens_only_after_the_gate()
    {
        using var t = new GameTestRuntime();
        ParentsCorner.BuildButton(new Node("Shell") { Size = Runtime.CanvasSize });
        t.Host.Frames(1);
        Tap(t, ParentsCorner.ButtonName);
        GateFinger.Type(t, GateFinger.Wrong(ParentGate.Showing!.Answer));
        Assert.Null(ParentsCorner.Showing);

        Tap(t, ParentsCorner.ButtonName);
        // The answer is read again from the gate now showing, so the test does not rely on both
        // gates asking the same question.
        GateFinger.Type(t, ParentGate.Showing!.Answer);
        Assert.NotNull(ParentsCorner.Showing);
        Tap(t, "parentsClose");
        t.Host.Frames(1);
        Assert.Null(ParentsCorner.Showing);
    }

    [Fact]
    public void Each_setting_says_what_it_is_reaches_the_mixer_and_survives_a_restart()
    {
        // Not a using declaration, because t is assigned again by the restart below and a using
        // variable cannot be; the finally block disposes whichever runtime t holds by then.
        var t = new GameTestRuntime();
        try
        {
            ParentsCorner.Open();
            Assert.Equal(("100 %", "100 %", "On"), (Said("parentsMusicValue"), Said("parentsSoundValue"), Said("parentsAdsToggleText")));
            // Each tap takes off 10 %, so three taps bring the music from 100 % to 70 %.
            Tap(t, "parentsMusicDown");
            Tap(t, "parentsMusicDown");
            Tap(t, "parentsMusicDown");
            // Ten taps reach 0 % and the last two must change nothing. One tap up then gives 10 %;
            // a value allowed to run below zero would end at -10 %.
            for (int i = 0; i < 12; i++) Tap(t, "parentsSoundDown");
            Tap(t, "parentsSoundUp");
            Tap(t, "parentsAdsToggle");
            Assert.Equal("Off", Said("parentsGentleToggleText"));
            Tap(t, "parentsGentleToggle");
            Assert.Equal(("70 %", "10 %", "Off"), (Said("parentsMusicValue"), Said("parentsSoundValue"), Said("parentsAdsToggleText")));
            Assert.Equal("On", Said("parentsGentleToggleText"));
            Assert.True(ParentSettings.GentleRace);
            // The mixer holds decibels while the setting is a fraction, so the expected value goes
            // through the same conversion and is compared to three decimal places.
            Assert.Equal(AudioMixer.LinearToDb(0.7f), t.Rt.Audio.Mixer.Music.VolumeDb, 3);
            Assert.Equal(AudioMixer.LinearToDb(0.1f), t.Rt.Audio.Mixer.Sound.VolumeDb, 3);
            Assert.False(ParentSettings.AdsOn);

            t = t.Restart();
            // A new runtime's mixer starts at 0 dB: the stored volumes do not reach it until Apply
            // is called, which therefore has to be part of every start.
            Assert.Equal(0f, t.Rt.Audio.Mixer.Music.VolumeDb);
            ParentSettings.Apply();
            Assert.Equal(AudioMixer.LinearToDb(0.7f), t.Rt.Audio.Mixer.Music.VolumeDb, 3);
            Assert.Equal(AudioMixer.LinearToDb(0.1f), t.Rt.Audio.Mixer.Sound.VolumeDb, 3);
            Assert.False(ParentSettings.AdsOn);
            Assert.True(ParentSettings.GentleRace);
            ParentsCorner.Open();
            Assert.Equal(("70 %", "10 %", "Off"), (Said("parentsMusicValue"), Said("parentsSoundValue"), Said("parentsAdsToggleText")));
            Assert.Equal("On", Said("parentsGentleToggleText"));
        }
        finally { t.Dispose(); }
    }

    [Fact]
    public void In_kiosk_mode_a_close_asks_the_gate_and_a_wrong_answer_keeps_the_game_open()
    {
        using var t = new GameTestRuntime();
        Assert.True(t.Rt.Window.MayClose(DesktopClose));
        ParentsCorner.Open();
        Tap(t, "parentsKioskToggle");
        Assert.Equal("On", Said("parentsKioskToggleText"));
        Assert.True(KioskMode.IsOn);

        // MayClose does more than answer here: in kiosk mode it refuses the close and brings up
        // the gate as a side effect.
        Assert.False(t.Rt.Window.MayClose(DesktopClose));
        Assert.NotNull(ParentGate.Showing);
        // a second close while the gate is up asks nothing more
        Assert.False(t.Rt.Window.MayClose(DesktopClose));
        GateFinger.Type(t, GateFinger.Wrong(ParentGate.Showing!.Answer));
        // Frames run before the check so that a quit requested a little late would still be
        // caught.
        t.Host.Frames(2);
        Assert.False(t.Rt.QuitRequested);

        // The wrong answer used up the first gate, so a new close request is needed to bring up
        // another. MayClose still says no; the right answer ends the game through QuitRequested
        // instead.
        Assert.False(t.Rt.Window.MayClose(DesktopClose));
        GateFinger.Type(t, ParentGate.Showing!.Answer);
        Assert.True(t.Rt.QuitRequested);
    }

    [Fact]
    public void A_stored_volume_that_is_no_number_falls_back_with_a_log_line()
    {
        using var t = new GameTestRuntime();
        // Written straight under the key, past the typed property, to put text there that cannot
        // be read as a number. Reading it must give the default and a warning, not an exception.
        t.Rt.Settings.SetString(ParentSettings.MusicKey, "loud");
        Assert.Equal(ParentSettings.DefaultVolume, ParentSettings.MusicVolume);
        Assert.Contains(t.Lines(LogLevel.Warning), l => l.Contains("not a volume"));
    }

    [Fact]
    public void With_ads_off_the_house_network_sends_nothing()
    {
        using var r = new HouseAdRig(register: true, beforeHouse: _ => ParentSettings.AdsOn = false);
        // UntilReal gives true as soon as its condition holds, so a passing run has to wait out
        // the whole limit before it can say that no request came.
        Assert.False(r.T.UntilReal(() => r.Server.Requests > 0, 2), "a request reached the house-ad server");
        Assert.Empty(r.Seen);
        Assert.False(AdsManager.Instance.HasRewardVideo);
        Assert.Contains(r.Lines(), l => l.Contains("switched off in the parents' corner"));
    }

    [Fact]
    public void The_command_line_switch_turns_ads_off_whatever_is_stored()
    {
        using var t = new GameTestRuntime();
        try
        {
            // The option overrides without overwriting: the stored choice stays true while AdsOn,
            // the value in effect, is false. The label names the option, so a parent can see why
            // the toggle reads Off.
            ParentSettings.AdsOffByOption = true;
            Assert.False(ParentSettings.AdsOn);
            Assert.True(ParentSettings.AdsOnStored);
            ParentsCorner.Open();
            Assert.Equal("Off (--no-ads)", Said("parentsAdsToggleText"));
        }
        finally { ParentSettings.AdsOffByOption = false; }
    }

    [Fact]
    public void With_ads_off_the_lost_race_replays_for_free_and_the_strip_stays_hidden()
    {
        var sdk = new TestAdSdk { LoadDelay = 0.2f };
        using var r = new DayFlowRig(StateGame.Run, res =>
        {
            // The defaults switch the replay ad on, so the free replay below comes from the
            // parents' setting and not from a configuration without ads.
            res.Register(GameServices.DefaultsResource, "{\"is_config_ad\": false, \"config_replay_running_ad\": true, \"is_force_change\": false}");
            ServiceAssets.RegisterDefaults(res);
            AdsOptions.Current = new AdsOptions { TestAds = true, Sdk = sdk };
            ParentSettings.AdsOn = false;
        });
        // The strip is asked for explicitly; without this event a hidden strip would prove nothing
        // about the setting.
        EventDispatcher.Instance.Dispatch(new EventKey.ActiveCrossPromo(true));
        Assert.False(r.Shown(r.Panel.crossPromo));

        // Keeps the lost race's room so that the wait below can tell a newly made room from the
        // old one. That wait also needs the change and the fade to be over, so the checks after it
        // see a settled panel.
        var race = r.Panel.RoomOf(StateGame.Run);
        r.PlayOwnEnding(Outcome.Lose);
        Assert.False(r.Shown(r.Panel.iconAdsReplay));
        r.Tap("buttonReplay");
        Assert.True(r.T.UntilReal(() => r.Panel.RoomOf(StateGame.Run) != race && !r.Panel.isChange && !r.Panel.IsFading), "no new race");
        Assert.Null(sdk.Showing);
        // Beside no ad being on screen, the stored count must still be zero, which would show up
        // an ad that had come and gone.
        Assert.Equal(0, r.Rt.Settings.GetInt(ConstValue.ShowAdCountKey));
    }

    [Fact]
    public void A_fresh_start_asks_twice_keeps_the_old_save_aside_and_starts_an_empty_record()
    {
        using var t = new GameTestRuntime();
        PlayerData.InputData("{\"remote\": 1}");
        PlayerData.SetCompleteTracing2(2);
        PlayerData.SetCompleteTracing2(5);
        LocalDataManager.SaveLocalData();
        // Set to false so that the fresh start turning it back to true is visible.
        ResourcesData.IsTut = false;
        var save = LocalDataManager.SavePath.TrimStart('/');
        // The saved bytes are taken before the reset, since the backup is later compared with them
        // byte for byte.
        var before = t.Data.ReadBytes(save)!;

        ParentsCorner.Open();
        Tap(t, "parentsReset");
        // The refusal comes first: it must leave both the record and the tutorial flag as they
        // were, and the question must be asked again on the next tap.
        Tap(t, "parentsResetNo");
        Assert.True(PlayerData.Tracing2Complete(5));
        Assert.False(ResourcesData.IsTut);
        Tap(t, "parentsReset");
        Tap(t, "parentsResetYes");
        Assert.True(ResourcesData.IsTut);

        Assert.False(PlayerData.Tracing2Complete(2));
        Assert.False(PlayerData.Tracing2Complete(5));
        // The text given to InputData outlives the reset; only the progress is emptied.
        Assert.Equal("{\"remote\": 1}", PlayerData.OutputData());
        var backups = Directory.GetFiles(t.Data.Root, "Pebblewood1.tavi.backup-*");
        var backup = Assert.Single(backups);
        Assert.Equal(before, File.ReadAllBytes(backup));
        Assert.Contains(Path.GetFileName(backup), Said("parentsStatus"));

        // the next start reads the fresh record
        using var next = t.Restart();
        Assert.False(PlayerData.Tracing2Complete(5));
        // Still one backup after the restart: starting up on the fresh record must not set aside
        // another.
        Assert.Single(Directory.GetFiles(next.Data.Root, "Pebblewood1.tavi.backup-*"));
    }

    [Fact]
    public void The_page_of_what_the_game_keeps_names_its_files_and_where_it_sends()
    {
        using var t = new GameTestRuntime();
        AdsOptions.Current = new AdsOptions { HouseAdsUrl = "https://ads.example.com/api/v1" };
        LocalDataManager.SaveLocalData();
        ParentSettings.AdsOn = true;
        ParentsCorner.Open();
        Tap(t, "parentsInfo");
        // each row's words, and the full line of the one tapped
        Tap(t, "parentsInfoLine0");
        var text = PrivacyPageTests.PageText(t);
        Assert.NotNull(ParentsCorner.Showing!.Node.FindDeep("parentsInfoPage")!.FindDeep(PrivacyPage.DetailName));
        Assert.NotEqual("", ParentsCorner.Showing.Node.FindDeep(PrivacyPage.DetailName + "Line0")!.GetComponent<Label>()!.Text);
        foreach (var word in new[] { "Pebblewood1.tavi", "settings.json", "https://ads.example.com/api/v1", t.Data.Root })
            Assert.Contains(word, text);
        Tap(t, "parentsInfoBack");
        Assert.True(ParentsCorner.Showing!.Node.FindDeep("parentsMain")!.ActiveSelf);

        // a switch turned in the corner is what the page says next
        Tap(t, "parentsAdsToggle");
        Tap(t, "parentsInfo");
        // Reads the labels without tapping through tabs and rows as PageText does; inactive ones
        // are included, so a line on a hidden part of the page counts too.
        var again = string.Join("\n", ParentsCorner.Showing!.Node.FindDeep("parentsInfoPage")!.GetComponentsInChildren<Label>(includeInactive: true).Select(l => l.Text));
        Assert.Contains("House ads are switched off here", again);
    }

    [Fact]
    public void Switching_house_ads_off_takes_the_strip_of_other_apps_away_at_once_and_on_brings_it_back()
    {
        using var r = new DayFlowRig(StateGame.Coming);
        EventDispatcher.Instance.Dispatch(new EventKey.ActiveCrossPromo(true));
        r.Host.Frame();
        Assert.True(r.Shown(r.Panel.crossPromo));
        ParentsCorner.Open();
        Tap(r.T, "parentsAdsToggle");
        r.Host.Frame();
        Assert.False(r.Shown(r.Panel.crossPromo));
        // No second event is dispatched, so the strip's return shows that the earlier request for
        // it is remembered while the ads are off.
        Tap(r.T, "parentsAdsToggle");
        r.Host.Frame();
        Assert.True(r.Shown(r.Panel.crossPromo));
    }
}
