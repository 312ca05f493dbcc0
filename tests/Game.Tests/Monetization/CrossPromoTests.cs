/*
 * Checks how promoted apps are picked, shown and opened. Each test builds its nodes on a fresh
 * runtime, runs a few frames so the components fill themselves, then taps by node name and types
 * the gate's answer through GateFinger. ParentGate.Showing and ExternalLinks.Opener are static:
 * the tests read the open gate from the first and put a RecordingOpener in the second to catch the
 * addresses. Tests that need server ads use HouseAdRig and wait with UntilReal, because the ads
 * arrive over real HTTP.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Monetization;
using Pebblewood.Game.Tests.Parents;
using Pebblewood.Game.Ui;

namespace Pebblewood.Game.Tests.Monetization;

/// <summary>The strip of our other apps, the house network's icon row and native banner, each behind the parent gate.</summary>
public class CrossPromoTests
{
    static void Tap(GameTestRuntime t, string node)
    {
        t.Rt.Input.Script.Tap(node);
        Assert.True(t.Host.RunPointer(), "the pointer script did not finish: " + node);
    }

    /// <summary>
    /// The 64 bytes are 4 x 4 pixels of four bytes each. The name comes back as Sprite.Key, which
    /// lets a test match a shown picture to its package name.
    /// </summary>
    static Sprite Icon(string name) => Sprite.FromPixels(name, 4, 4, new byte[64]);

    [Fact]
    public void Five_items_and_three_icons_use_every_icon_before_any_repeats()
    {
        // The order of the icons depends on the seed, so the rule is tried on several.
        for (int seed = 1; seed <= 5; seed++)
        {
            using var t = new GameTestRuntime(seed);
            var root = new Node("Strip");
            var strip = root.AddComponent<CrossPromo>();
            strip.content = root;
            strip.icons = new List<Sprite> { Icon("a.app"), Icon("b.app"), Icon("c.app") };
            var items = Enumerable.Range(0, 5).Select(i =>
            {
                var item = new Node("item" + i, root).AddComponent<ItemCrossPromo>();
                item.icon = item.Node.AddComponent<Image>();
                return item;
            }).ToArray();
            // The icons are handed out during these frames, so the strip and its items must be
            // wired up before them.
            t.Host.Frames(2);
            var names = items.Select(i => i.packageName).ToArray();
            // With three icons, items 0 to 2 take each icon once. Items 3 and 4 begin a second
            // round, so they may repeat an earlier name but not each other's.
            Assert.Equal(3, names.Take(3).Distinct().Count());
            Assert.All(names, n => Assert.Contains(n, new[] { "a.app", "b.app", "c.app" }));
            Assert.NotEqual(names[3], names[4]);
            Assert.All(items, i => Assert.Equal(i.packageName, i.icon!.Sprite!.Key));
        }
    }

    [Fact]
    public void A_strip_icon_asks_the_gate_and_a_right_answer_opens_its_store_page()
    {
        using var t = GameTestRuntime.WithServices();
        var opener = new RecordingOpener();
        ExternalLinks.Opener = opener;
        var strip = CrossPromo.Build(new Node("Panel") { Size = Runtime.CanvasSize });
        t.Host.Frames(2);
        var item = strip.Find("itemCrossPromo0")!.GetComponent<ItemCrossPromo>()!;
        Assert.Contains(item.packageName, CrossPromo.Packages);

        Tap(t, "itemCrossPromo0");
        Assert.NotNull(ParentGate.Showing);
        GateFinger.Type(t, GateFinger.Wrong(ParentGate.Showing!.Answer));
        Assert.Empty(opener.Opened);
        // A wrong answer must not log a click either. The log is searched for the name with
        // underscores, so a.app would be looked for as a_app.
        Assert.DoesNotContain(t.Logs.Entries, e => e.Message.Contains(item.packageName.Replace('.', '_')));

        Tap(t, "itemCrossPromo0");
        GateFinger.Type(t, ParentGate.Showing!.Answer);
        Assert.Equal(new[] { "market://details?id=" + item.packageName }, opener.Opened);
        Assert.DoesNotContain(t.Lines(LogLevel.Warning), l => l.Contains("Analytics"));
    }

    [Fact]
    public void The_icon_row_shows_its_own_icons_until_the_first_server_ad_and_then_at_most_three_of_the_server()
    {
        using var r = new HouseAdRig(register: true);
        var row = new Node("Row").AddComponent<PlimoAdsIconManager>();
        row.defaultIcons = new List<Sprite> { Icon("x.app"), Icon("y.app") };
        row.defaultLink = new List<string> { "https://apps.example.com/x", "https://apps.example.com/y" };
        r.T.Host.Frames(1);
        Assert.Equal(new[] { "https://apps.example.com/x", "https://apps.example.com/y" }, row.Items.Select(i => i.url));

        Assert.True(r.T.UntilReal(() => r.House.IsAdsAssetsAble, 30), "no server ad became usable");
        // The two default icons can never make a count of three, so this holds only once the
        // server's ads have replaced them.
        Assert.True(r.T.UntilReal(() => row.Items.Count == 3 && row.Items.All(i => i.url.StartsWith("https://apps.example.com/", StringComparison.Ordinal) && !i.url.EndsWith("/x", StringComparison.Ordinal))));
        Assert.Equal(r.House.ListAdAssets!.Take(3).Select(a => a!.UrlGame), row.Items.Select(i => i.url));

        var opener = new RecordingOpener();
        ExternalLinks.Opener = opener;
        row.Items[1].OnClickIcon();
        GateFinger.Type(r.T, ParentGate.Showing!.Answer);
        Assert.Equal(new[] { row.Items[1].url }, opener.Opened);
    }

    [Fact]
    public void The_native_banner_ignores_taps_before_it_has_an_address_and_then_opens_behind_the_gate()
    {
        using var r = new HouseAdRig(register: true);
        var opener = new RecordingOpener();
        ExternalLinks.Opener = opener;
        var native = NativeCrossPromo.Build(new Node("Screen") { Size = Runtime.CanvasSize });
        r.T.Host.Frames(1);
        Tap(r.T, "nativeCrossPromo");
        // The address is still empty after one frame, so the tap must not even raise the gate.
        Assert.Null(ParentGate.Showing);
        Assert.Empty(opener.Opened);

        Assert.True(r.T.UntilReal(() => native.url.Length > 0, 30), "the banner never took a server ad");
        // The ad behind the banner is found by its address, which proves that picture and address
        // come from the same ad.
        var shown = r.House.ListAdAssets!.First(a => a!.UrlGame == native.url)!;
        Assert.NotNull(native.icon!.Sprite);
        Assert.Same(shown.Banner, native.icon.Sprite);
        Tap(r.T, "nativeCrossPromo");
        GateFinger.Type(r.T, ParentGate.Showing!.Answer);
        Assert.Equal(new[] { shown.UrlGame }, opener.Opened);
        Assert.True(r.T.UntilReal(() => r.Seen.Any(s => s.Path.Contains("ad-click"))), "the click never reached the server");
        // only the full-screen house formats count clicks for the facade
        Assert.Equal(0, r.T.Rt.Settings.GetInt(ConstValue.ClickPlimoAdCountKey));
    }
}
