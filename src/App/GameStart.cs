using Pebblewood.App.Demo;
using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;

namespace Pebblewood.App;

/// <summary>Starts the real game: its assets, sound, scenes, and the day at the asked state.</summary>
public static class GameStart
{
    public static void Start(AppSession session)
    {
        var o = session.Options;
        if (o.Demo) { DemoScene.Start(session); return; }

        var rt = session.Runtime;
        var state = StateGame.Coming;
        if (o.State != null)
        {
            // options are checked before the run starts; this is only the fallback for a caller that did not
            if (ParseState(o.State) is { } s) state = s;
            else Log.Error($"Game: there is no state '{o.State}'; starting at {state}");
        }
        Pebblewood.Game.Monetization.AdsOptions.Current = new Pebblewood.Game.Monetization.AdsOptions { TestAds = o.TestAds, HouseAdsUrl = o.HouseAds, HouseAdsKey = o.EffectiveHouseAdsKey };
        // addresses a parent lets through the gate open in the system's browser in this program only, never in tests
        Pebblewood.Game.Ui.ExternalLinks.SystemOpenerAllowed = true;
        Pebblewood.Game.Ui.ParentSettings.AdsOffByOption = o.NoAds;
        Pebblewood.Game.Ui.KioskMode.OnByOption = o.Kiosk;
        Pebblewood.Game.Ui.PrivacyPage.ArtCacheFolder = o.NoArtCache ? null : Path.GetFullPath(o.ArtCache ?? Pebblewood.Engine.Art.ArtDiskCache.DefaultLocation());
        // with a window the child's pictures are drawn and written on a worker, so the frame of the finish is not held up
        ChildPictures.InBackground = !o.Headless;
        GameBoot.Start(rt, state, o.Mute);
    }

    /// <summary>The state of that name, any case; numbers and lists are not names.</summary>
    public static StateGame? ParseState(string name) => GameBoot.ParseState(name);

    public static string StateNames => GameBoot.StateNames;
}
