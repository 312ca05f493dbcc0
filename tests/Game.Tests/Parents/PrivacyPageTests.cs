/*
 * Checks the text PrivacyPage.Build makes from the current options, settings, house-ad state and
 * files. Most tests set up that state first and then pick a section by its title; one compares the
 * page with the body a test server really received, and another goes through the corner's own
 * nodes. PageText walks the shown page tab by tab and row by row, and the corner's tests use it
 * too. Options and folders held in static members are put back in finally blocks, as they would
 * otherwise carry over into later tests.
 */
using System.Text.Json;
using Pebblewood.Engine;
using Pebblewood.Game.Monetization;
using Pebblewood.Game.Tests.Monetization;
using Pebblewood.Game.Ui;

namespace Pebblewood.Game.Tests.Parents;

/// <summary>The privacy page says what this run really sends, where to, and what is kept; made afresh each time.</summary>
public class PrivacyPageTests
{
    /// <summary>
    /// Builds the page anew on each call, so it reflects the state at that moment. Single makes a
    /// missing or repeated title fail the test.
    /// </summary>
    static string Section(string title) => string.Join("\n", PrivacyPage.Build().Single(s => s.Title == title).Lines);

    /// <summary>
    /// Columns in order: house-ad address, stored config address, the parents' ads setting, the
    /// --no-ads option, phrases that must appear, phrases that must not. The fourth row has the
    /// setting on and the option on, and expects the option's wording to win.
    /// </summary>
    public static TheoryData<string?, string?, bool, bool, string[], string[]> Runs => new()
    {
        { null, null, true, false, new[] { "No house-ad server is set up", "no address is set, so nothing is read" }, new[] { "The house-ad server" } },
        { "http://127.0.0.1:5580/api/v1", null, true, false,
            new[] { "The house-ad server 127.0.0.1:5580 (http://127.0.0.1:5580/api/v1)", "Address look-up: none is set up", "the list of ads has not come yet" }, new[] { "nothing is sent" } },
        { "http://127.0.0.1:5580/api/v1", null, false, false, new[] { "House ads are switched off here", "connects to no house-ad server" }, new[] { "The house-ad server" } },
        { "http://127.0.0.1:5580/api/v1", null, true, true, new[] { "House ads are off for this run (--no-ads)" }, new[] { "The house-ad server" } },
        { null, "https://config.example.com/doc.json", true, false, new[] { "Game settings are read from config.example.com (https://config.example.com/doc.json)" }, Array.Empty<string>() },
    };

    [Theory, MemberData(nameof(Runs))]
    public void Says_where_the_game_connects_in_this_run(string? houseAds, string? storedConfigUrl, bool adsOn, bool noAdsOption, string[] says, string[] never)
    {
        using var t = new GameTestRuntime();
        AdsOptions.Current = new AdsOptions { HouseAdsUrl = houseAds };
        try
        {
            // A null leaves the key unset, which is a different case from storing an empty
            // address.
            if (storedConfigUrl != null) t.Rt.Settings.SetString(Pebblewood.Game.Services.RemoteConfigClient.UrlSettingKey, storedConfigUrl);
            ParentSettings.AdsOn = adsOn;
            ParentSettings.AdsOffByOption = noAdsOption;
            // The two sections are joined because the phrases are spread over both, and a
            // forbidden phrase must be absent from either.
            var page = Section(PrivacyPage.AddressesTitle) + "\n" + Section(PrivacyPage.SentTitle);
            foreach (var s in says) Assert.Contains(s, page);
            foreach (var s in never) Assert.DoesNotContain(s, page);
        }
        finally { ParentSettings.AdsOffByOption = false; AdsOptions.Current = new AdsOptions(); }
    }

    [Fact]
    public void Every_field_of_the_record_has_its_line_with_what_it_holds()
    {
        using var t = new GameTestRuntime();
        var lines = PrivacyPage.Build().Single(s => s.Title == PrivacyPage.SentTitle).Lines;
        // the record as the protocol has it: a field added there without a line here fails
        foreach (var field in typeof(DataPost).GetFields())
        {
            // The space after the name keeps a field from matching a longer one that starts alike:
            // "device " does not match a line for device_id.
            var line = Assert.Single(lines, l => l.StartsWith("  " + field.Name + " ", StringComparison.Ordinal));
            // Each line must give one of these five explanations, so a new kind of field needs its
            // wording added here as well.
            Assert.Matches(@": (a random id made on this computer|the same for every player|the size of the game's window|the name of the computer's system|""Unknow"": no address look-up)", line);
        }
        // The loop shows that no field lacks a line; equal counts show that RecordFields lists
        // none beyond those of DataPost.
        Assert.Equal(typeof(DataPost).GetFields().Length, PlimoAdsNetworking.RecordFields().Count);
        Assert.Contains(lines, l => l.Contains("\"Start the progress afresh\" also makes new random ids"));
    }

    [Fact]
    public void The_page_holds_what_the_server_was_sent_field_by_field()
    {
        using var r = new HouseAdRig(register: true);
        // Once the list has arrived, at least one request has been made, so Seen has a last entry
        // to compare with.
        Assert.True(r.T.UntilReal(() => r.House.AdsStats != null), "the list never came");
        var sent = r.Seen.Last();
        using var doc = JsonDocument.Parse(sent.Body);
        var lines = Section(PrivacyPage.SentTitle).Split('\n');
        foreach (var f in doc.RootElement.EnumerateObject())
        {
            var value = f.Value.GetString()!;
            var line = Assert.Single(lines, l => l.StartsWith("  " + f.Name + " ", StringComparison.Ordinal));
            // random ids are shown by their start only
            if (f.Name is "device_id" or "fb_token") Assert.StartsWith($"  {f.Name} \"{value[..8]}…\"", line);
            else Assert.StartsWith($"  {f.Name} \"{(value.Length > 48 ? value[..48] : value)}", line);
        }

        // the current list's media come from the server's own host, and the page names it
        var host = new Uri(r.Server.BaseUrl).Authority;
        Assert.Contains("Pictures and videos of the current house ads come from: " + host + ".", Section(PrivacyPage.AddressesTitle));
    }

    [Fact]
    public void Lists_the_files_kept_with_their_sizes_and_the_art_cache()
    {
        using var t = new GameTestRuntime();
        // The cache lies beside the data root, not in it, so its file is not among those of the
        // root. Its name is built from the root's own name.
        var cache = Path.Combine(t.Data.Root, "..", Path.GetFileName(t.Data.Root) + "-art");
        Directory.CreateDirectory(cache);
        PrivacyPage.ArtCacheFolder = cache;
        try
        {
            // 3 * 1024 * 1024 bytes must read as 3.0 MB, which fixes the unit at 1024: counted in
            // thousands it would be 3.1. The 5000 bytes below are about 4.9 KB and are shown
            // rounded to 5.
            File.WriteAllBytes(Path.Combine(cache, "a.pwac"), new byte[3 * 1024 * 1024]);
            File.WriteAllBytes(Path.Combine(t.Data.Root, "default_video.mp4"), new byte[5000]);
            // Storing any setting makes sure there is a settings.json to list; its size is not
            // fixed, hence the pattern below.
            t.Rt.Settings.SetString("x", "y");
            var kept = Section(PrivacyPage.KeptTitle);
            Assert.Contains("In " + t.Data.Root + ":", kept);
            Assert.Contains("default_video.mp4 (5 KB): the house ads last downloaded", kept);
            Assert.Matches(@"settings\.json.*\(\d+ (bytes|KB)\): the choices made here", kept);
            Assert.Contains($"Drawn pictures of the game, in {cache} (1 files, 3.0 MB)", kept);
            // nothing is said of a file that is not there
            Assert.DoesNotContain("analytics.jsonl", kept);
        }
        finally { PrivacyPage.ArtCacheFolder = null; try { Directory.Delete(cache, true); } catch { } }
    }

    [Fact]
    public void The_corner_makes_the_page_afresh_each_time_it_is_shown()
    {
        using var t = new GameTestRuntime();
        ParentsCorner.Open();
        string Shown() => PageText(t);
        GateFinger.Tap(t, "parentsInfo");
        Assert.Contains(PrivacyPage.SentTitle, Shown());
        Assert.Contains("No house-ad server is set up", Shown());
        Assert.Contains(PrivacyPage.KeptTitle, Shown());
        // Absent on the first showing, so its appearance later can only come from the file written
        // in between.
        Assert.DoesNotContain("default_banner.png", Shown());
        GateFinger.Tap(t, "parentsInfoBack");

        // a switch changed and a file written since: the next showing says so
        GateFinger.Tap(t, "parentsAdsToggle");
        File.WriteAllBytes(Path.Combine(t.Data.Root, "default_banner.png"), new byte[10]);
        // Leaving the page and entering it again is what brings in the changes; the test does not
        // expect an open page to update itself.
        GateFinger.Tap(t, "parentsInfo");
        Assert.Contains("House ads are switched off here", Shown());
        Assert.Contains("default_banner.png (10 bytes)", Shown());
    }

    /// <summary>
    /// Everything the shown page says: its headings and rows, and each row's full words, as a parent reads them by
    /// tapping the row.
    /// </summary>
    public static string PageText(GameTestRuntime t)
    {
        // The corner must be open with its information page showing, or this throws. The walk taps
        // as it goes, so it leaves the last tab and row selected.
        var page = ParentsCorner.Showing!.Node.FindDeep("parentsInfoPage")!;
        // ToList reads the labels now, before any tap below can change them, and gives a list that
        // can be added to.
        var said = page.GetComponentsInChildren<Label>(includeInactive: true).Select(l => l.Text).ToList();
        // Tabs and rows are numbered from 0 without gaps, so the first name not found ends each
        // loop. Rows are looked up again after each tab is tapped, since they belong to the tab on
        // show.
        for (int tab = 0; page.FindDeep(PrivacyPage.TabName + tab) != null; tab++)
        {
            GateFinger.Tap(t, PrivacyPage.TabName + tab);
            for (int row = 0; page.FindDeep(PrivacyPage.RowName + row) != null; row++)
            {
                said.Add(page.FindDeep(PrivacyPage.RowName + row)!.GetComponentsInChildren<Label>().Single().Text);
                GateFinger.Tap(t, PrivacyPage.RowName + row);
                // The detail lines are shared by the rows, so they have to be read before the next
                // row is tapped.
                for (int k = 0; k < PrivacyPage.DetailLines; k++)
                    said.Add(page.FindDeep(PrivacyPage.DetailName + "Line" + k)!.GetComponent<Label>()!.Text);
            }
        }
        return string.Join("\n", said);
    }
}
