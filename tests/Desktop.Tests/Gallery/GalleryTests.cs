/*
 * Runs the gallery without a window and checks its three pages: pictures, characters and sounds.
 * GalleryFixture starts it through GalleryScene.Start over the repository's content; tests that
 * need broken or tiny content write a temporary folder and call GalleryScene.Build on it instead.
 * Time passes only when a test asks the headless host for frames or seconds, and taps and drags
 * are scripted first and then played by RunPointer. Expected lists are mostly read from the
 * content folders themselves, so new art is covered without editing the tests. Each test makes and
 * disposes its own runtime.
 */
using System.Numerics;
using System.Text.Json;
using Pebblewood.App;
using Pebblewood.App.Gallery;
using Pebblewood.Engine;
using Pebblewood.Engine.Art;

namespace Pebblewood.Desktop.Tests.Gallery;

/// <summary>The gallery opened as the app opens it, on the headless host, over the repository's content.</summary>
public sealed class GalleryFixture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the runtime exists when the host and
    /// the session are made from it.
    /// </summary>
    public readonly Runtime Rt = new(new RuntimeOptions { Seed = 1, Reachability = new FixedReachability(false) });
    public readonly HeadlessHost Host;
    /// <summary>
    /// Made before the constructor body starts the gallery, so that warnings given while the pages
    /// are built can be checked too.
    /// </summary>
    public readonly LogCapture Logs = new();
    public readonly GalleryView View;

    /// <summary>
    /// A null time leaves the animations running, a number freezes them at that second; a null anim
    /// picks none to start with.
    /// </summary>
    public GalleryFixture(string page = GalleryScene.PicturesPage, float? time = null, string? anim = null)
    {
        Host = new HeadlessHost(Rt);
        GalleryScene.Start(new AppSession(Rt, new AppOptions { Gallery = page, GalleryTime = time, GalleryAnim = anim }));
        View = Rt.Scenes.Active.Find("Gallery")!.GetComponent<GalleryView>()!;
    }

    /// <summary>
    /// Everything above plain information counts, warnings as well as errors. The query is lazy, so
    /// it reads the log as it stands when it is enumerated.
    /// </summary>
    public IEnumerable<Log.Entry> Complaints => Logs.Entries.Where(e => e.Level != LogLevel.Info);

    public void Dispose()
    {
        Logs.Dispose();
        // The path is read while the runtime is still alive; the folder goes only after the
        // runtime is disposed. A failed delete is ignored, since leftovers in a temporary folder
        // should not fail a test.
        var dir = Rt.Data.Root;
        Rt.Dispose();
        try { Directory.Delete(dir, true); } catch { }
    }
}

[Pebblewood.Tests.Shared.LongRun]
public sealed class GalleryTests
{
    static string ArtRoot => ArtFolder.Root;

    [Theory]
    [InlineData(GalleryScene.PicturesPage)]
    [InlineData(GalleryScene.CharactersPage)]
    [InlineData(GalleryScene.SoundsPage)]
    public void Each_page_opens_and_runs_without_a_warning(string page)
    {
        using var g = new GalleryFixture(page);
        // Three seconds of simulated time, so that complaints from running the page count and not
        // just those from opening it.
        g.Host.Seconds(3);
        Assert.Equal(page, g.View.CurrentPage);
        // only the chosen page is drawn
        var drawn = g.Rt.BuildRenderList().Items.ToArray().Select(c => c.Source).OfType<Node>().ToList();
        // The nodes come from the sources of the draw commands, so this looks at what is really
        // drawn and not at which page claims to be active.
        Assert.Contains(drawn, n => n.Path.Contains(page switch { "pictures" => "PicturesPage", "characters" => "CharactersPage", _ => "SoundsPage" }));
        // Builds the node name from the page name: "sounds" becomes "SoundsPage".
        foreach (var other in GalleryScene.Pages.Where(p => p != page))
            Assert.DoesNotContain(drawn, n => n.Path.Contains(char.ToUpperInvariant(other[0]) + other[1..] + "Page"));
        Assert.Empty(g.Complaints);
    }

    [Fact]
    public void Tabs_switch_pages()
    {
        using var g = new GalleryFixture();
        // The gallery opens on pictures, so starting with sounds makes every tap a real change,
        // and the last one comes back to the first page.
        foreach (var page in new[] { GalleryScene.SoundsPage, GalleryScene.CharactersPage, GalleryScene.PicturesPage })
        {
            g.Rt.Input.Script.Tap("Tab_" + page);
            Assert.True(g.Host.RunPointer());
            Assert.Equal(page, g.View.CurrentPage);
            // All three pages are checked after each tap, so a page left on under the new one is
            // caught.
            Assert.True(g.View.Pictures.Node.ActiveSelf == (page == GalleryScene.PicturesPage));
            Assert.True(g.View.Characters.Node.ActiveSelf == (page == GalleryScene.CharactersPage));
            Assert.True(g.View.Sounds.Node.ActiveSelf == (page == GalleryScene.SoundsPage));
        }
        Assert.Empty(g.Complaints);
    }

    // ---------------- pictures ----------------

    [Fact]
    public void Every_ui_svg_gets_a_cell_at_its_design_size_fitted_to_the_cell()
    {
        using var g = new GalleryFixture();
        // Paths are made relative with forward slashes and sorted by ordinal, the form and order
        // the cells must have on every platform and in every culture.
        var files = Directory.EnumerateFiles(Path.Combine(ArtRoot, "ui"), "*.svg", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(ArtRoot, f).Replace('\\', '/')).OrderBy(f => f, StringComparer.Ordinal).ToList();
        // Without this, an empty folder and an empty page would agree and the test would pass
        // having checked nothing.
        Assert.NotEmpty(files);
        var cells = g.View.Pictures.Cells;
        Assert.Equal(files, cells.Select(c => c.File));

        foreach (var c in cells)
        {
            Assert.Equal("svg:" + c.File, c.Picture.Sprite!.Key);
            Assert.Equal(c.DesignSize, c.Picture.Sprite.Size);
            Assert.Equal(Path.GetFileName(c.File), c.Caption.Text);
            // The upper bound of 1 means art is never enlarged to fill its cell.
            Assert.InRange(c.Scale, 0.01f, 1f);
            // One scale serves both axes, so the proportions are kept: 400 × 200 at 0.5 must show
            // as 200 × 100.
            Assert.Equal(c.DesignSize.X * c.Scale, c.Picture.Node.Size.X, 2);
            Assert.Equal(c.DesignSize.Y * c.Scale, c.Picture.Node.Size.Y, 2);
            // inside its own card
            var card = c.Node.WorldBounds; var pic = c.Picture.Node.WorldBounds;
            Assert.True(pic.X >= card.X && pic.XMax <= card.XMax && pic.Y >= card.Y && pic.YMax <= card.YMax, c.File);
        }
        // small art keeps its design size; big art shrinks
        Assert.Equal(1f, cells.Single(c => c.File == "ui/close_button.svg").Scale);
        Assert.Equal(new Vector2(160, 160), cells.Single(c => c.File == "ui/next_button.svg").DesignSize);
        Assert.True(cells.Single(c => c.File == "ui/black_fade.svg").Scale < 0.2f);
    }

    /// <summary>
    /// Width and height in plain numbers or px win over the view box, as in the first case, where
    /// 160 × 90 beats 16 × 9. Percentages or missing values fall back to the view box, whose
    /// numbers may be parted by commas. With neither, with a root that is not svg, or with XML that
    /// breaks off, there is no size.
    /// </summary>
    [Theory]
    [InlineData("""<svg xmlns="http://www.w3.org/2000/svg" width="160" height="90" viewBox="0 0 16 9"/>""", 160, 90, false)]
    [InlineData("""<?xml version="1.0"?><!-- drawn by hand --><svg width="64px" height="32px"/>""", 64, 32, false)]
    [InlineData("""<svg viewBox="0 0 300 200" width="100%" height="100%"/>""", 300, 200, false)]
    [InlineData("""<svg viewBox="0,0,40,20"/>""", 40, 20, false)]
    [InlineData("""<svg xmlns="http://www.w3.org/2000/svg"><rect/></svg>""", 0, 0, true)]
    [InlineData("""<html><svg width="10" height="10"/></html>""", 0, 0, true)]
    [InlineData("""<svg width="10" height=""", 0, 0, true)]
    public void A_pictures_size_comes_from_its_width_and_height_or_its_view_box(string svg, float w, float h, bool warns)
    {
        var file = Path.Combine(Path.GetTempPath(), "pw-gallery-" + Guid.NewGuid().ToString("N")[..8] + ".svg");
        File.WriteAllText(file, svg);
        using var logs = new LogCapture();
        try
        {
            // The second argument is only the name to use in messages; the warning must carry it
            // and not the temporary path.
            var size = GalleryArt.SvgSize(file, "ui/test.svg");
            if (warns)
            {
                Assert.Null(size);
                Assert.Contains(logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'ui/test.svg'"));
            }
            else
            {
                // A good file must be read without a single log entry, not even an informational
                // one.
                Assert.Equal(new Vector2(w, h), size);
                Assert.Empty(logs.Entries);
            }
        }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// Uses a tiny art folder with one picture that has no size, one in a sub-folder and no
    /// characters at all, to show that gaps in the content lead to warnings and not to a failed
    /// build.
    /// </summary>
    [Fact]
    public void A_picture_without_a_size_still_gets_a_cell_and_pictures_in_sub_folders_count()
    {
        var root = Path.Combine(Path.GetTempPath(), "pw-gallery-art-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path.Combine(root, "ui", "icons"));
        File.WriteAllText(Path.Combine(root, "ui", "plain.svg"), """<svg xmlns="http://www.w3.org/2000/svg"/>""");
        File.WriteAllText(Path.Combine(root, "ui", "icons", "dot.svg"), """<svg width="30" height="30"/>""");
        try
        {
            using var rt = new Runtime(new RuntimeOptions { Reachability = new FixedReachability(false) });
            // Has to be in place before Build, because the warnings checked below are given while
            // the pages are built.
            using var logs = new LogCapture();
            var view = GalleryScene.Build(new GalleryOptions { ArtRoot = root });
            Assert.Equal(new[] { "ui/icons/dot.svg", "ui/plain.svg" }, view.Pictures.Cells.Select(c => c.File));
            // Cell 1 is plain.svg, as "ui/icons/dot.svg" sorts before "ui/plain.svg"; a picture
            // with no size of its own gets 100 × 100.
            Assert.Equal(new Vector2(100, 100), view.Pictures.Cells[1].DesignSize);
            Assert.Contains(logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("ui/plain.svg"));
            // no characters there: said once, and the page is still built
            Assert.Contains(logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("no character rigs"));
            Assert.Empty(view.Characters.Cycles);
            try { Directory.Delete(rt.Data.Root, true); } catch { }
        }
        finally { Directory.Delete(root, true); }
    }

    // ---------------- characters ----------------

    /// <summary>Animation names of each rig as its file lists them, read apart from the engine's reader.</summary>
    static Dictionary<string, List<string>> RigAnimations()
    {
        // Keyed by folder name. The names keep the order of the file, because EnumerateObject
        // walks properties as they are written, and the tests rely on that order.
        var result = new Dictionary<string, List<string>>();
        foreach (var dir in Directory.EnumerateDirectories(Path.Combine(ArtRoot, "characters")))
        {
            var file = Path.Combine(dir, "rig.json");
            // A character folder without a rig is passed over, in line with the File.Exists filter
            // in the test of the character list.
            if (!File.Exists(file)) continue;
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            result[Path.GetFileName(dir)] = doc.RootElement.GetProperty("animations").EnumerateObject().Select(p => p.Name).ToList();
        }
        return result;
    }

    [Fact]
    public void Characters_are_every_kid_skin_then_Bofli_and_the_mother_then_the_other_rigs()
    {
        using var g = new GalleryFixture(GalleryScene.CharactersPage);
        // The named three are left out because they have fixed places at the front; kid is one
        // folder but appears as five skins.
        var others = Directory.GetDirectories(Path.Combine(ArtRoot, "characters")).Select(Path.GetFileName)
            .Where(n => n is not ("kid" or "bofli" or "mother") && File.Exists(Path.Combine(ArtRoot, "characters", n!, "rig.json")))
            .OrderBy(n => n, StringComparer.Ordinal);
        Assert.Equal(new[] { "kid1", "kid2", "kid3", "kid4", "kid5", "bofli", "mother" }.Concat(others!), g.View.Characters.Cycles.Select(c => c.Title));
        g.Host.Frames(2);
        // The first five cycles are the kid skins, and their titles double as skin names. The
        // frames before this let the puppets update first.
        foreach (var c in g.View.Characters.Cycles.Take(5)) Assert.Equal(c.Title, c.Puppet.Skin);
        Assert.Empty(g.Complaints);
    }

    /// <summary>
    /// Steps the page frame by frame and records the animation each puppet reports, then compares
    /// that record with the rig files. The planned slots are checked first, so a wrong plan is told
    /// apart from a plan that is wrongly played.
    /// </summary>
    [Fact]
    public void Every_animation_of_every_rig_plays_in_turn_and_then_the_cycle_starts_again()
    {
        var rigs = RigAnimations();
        using var g = new GalleryFixture(GalleryScene.CharactersPage);
        var cycles = g.View.Characters.Cycles;
        foreach (var c in cycles) Assert.Equal(rigs[RigFolder(c)], c.Slots.Select(s => s.Animation));

        // watch what each puppet actually plays over one whole cycle of the longest
        float longest = cycles.Max(c => c.Slots.Sum(s => s.Length));
        var played = cycles.ToDictionary(c => c, _ => new List<string>());
        // One second more than the longest cycle, rounded up to whole frames, so that even the
        // longest one is seen starting again.
        int frames = (int)MathF.Ceiling((longest + 1) / HeadlessHost.Step);
        for (int f = 0; f < frames; f++)
        {
            g.Host.Frame();
            foreach (var c in cycles)
            {
                var now = c.Puppet.CurrentAnimation!;
                // Only changes are recorded: a loop that plays twice in its slot gives one entry,
                // not one per frame or per pass.
                if (played[c].Count == 0 || played[c][^1] != now) played[c].Add(now);
                // the puppet's track follows the cycle's clock exactly
                Assert.Equal(c.Time, c.Puppet.GetTrackTime(0), 3);
                // The caption's first line is the animation name; the position in the cycle
                // follows after the line break.
                Assert.Equal(c.Slots[c.Index].Animation, c.Caption!.Text.Split('\n')[0]);
            }
        }
        foreach (var c in cycles)
        {
            var names = rigs[RigFolder(c)];
            Assert.Equal(names, played[c].Take(names.Count));
            // With two animations the record runs idle, wave, idle, and index 2 is the first
            // again. A rig with a single animation never changes, so its record has one entry, and
            // 1 % 1 = 0 keeps the index in range.
            Assert.Equal(names[0], played[c][names.Count % played[c].Count]); // back to the first
        }
        Assert.Empty(g.Complaints);
    }

    /// <summary>
    /// Takes the last part of the rig's folder, so a path ending in "characters/kid/" gives "kid".
    /// The cycle's title would not do as a key, because kid1 to kid5 are skins of one rig.
    /// </summary>
    static string RigFolder(AnimationCycle c) => c.Puppet.Rig!.Folder.TrimEnd('/').Split('/')[^1];

    [Fact]
    public void A_loop_plays_twice_and_a_one_shot_once_with_a_short_hold()
    {
        using var g = new GalleryFixture(GalleryScene.CharactersPage);
        var kid = g.View.Characters.Cycles[0];
        var idle = kid.Slots.Single(s => s.Animation == "idle");
        var jump = kid.Slots.Single(s => s.Animation == "jump");
        Assert.True(idle.Loop);
        // The slot's length, not the clip's, decides when the next animation starts; a loop gets
        // two full passes.
        Assert.Equal(2 * idle.Duration, idle.Length, 4);
        Assert.False(jump.Loop);
        // The hold keeps the last pose up for a moment before the cycle moves on.
        Assert.Equal(jump.Duration + AnimationCycle.Hold, jump.Length, 4);
        // idle is first: after one of its cycles it still plays, after two the next one does
        g.Host.Seconds(idle.Duration + 0.1f);
        Assert.Equal("idle", kid.Puppet.CurrentAnimation);
        g.Host.Seconds(idle.Duration);
        // The clock is now at two durations plus 0.1 s, just past the end of the idle slot. The
        // extra tenth keeps both checks away from the exact boundary.
        Assert.Equal(kid.Slots[1].Animation, kid.Puppet.CurrentAnimation);
    }

    [Fact]
    public void Tapping_a_character_jumps_to_its_next_animation()
    {
        using var g = new GalleryFixture(GalleryScene.CharactersPage);
        g.Host.Frames(3);
        var mother = g.View.Characters.Cycles.Single(c => c.Title == "mother");
        var kid = g.View.Characters.Cycles[0];
        g.Rt.Input.Script.Tap("Character_mother");
        Assert.True(g.Host.RunPointer());
        // The tap moves the cycle on; a further frame runs before the puppet and its caption are
        // read.
        g.Host.Frame();
        Assert.Equal("wave", mother.Puppet.CurrentAnimation);
        // The mother has two animations, so the second tap further down must wrap round to idle.
        Assert.Equal("wave\n2 / 2", mother.Caption!.Text);
        Assert.Equal("idle", kid.Puppet.CurrentAnimation); // the others go on
        g.Rt.Input.Script.Tap("Character_mother");
        Assert.True(g.Host.RunPointer());
        g.Host.Frame();
        Assert.Equal("idle", mother.Puppet.CurrentAnimation); // round to the first
    }

    /// <summary>
    /// With a frozen time the clocks must stand still through frames, page changes and taps, which
    /// is what makes a screenshot at a given second repeatable.
    /// </summary>
    [Theory]
    [InlineData("run", 0.25f)]
    [InlineData("jump", 0.4f)]
    public void Frozen_time_holds_every_character_at_that_point_of_the_chosen_animation(string anim, float time)
    {
        using var g = new GalleryFixture(GalleryScene.CharactersPage, time, anim);
        g.Host.Frames(5);
        // away and back: the clocks still line up
        g.View.Show(GalleryScene.PicturesPage);
        // Frames pass while the page is hidden, so a clock that ran on or was reset there would
        // show up in the checks after the return.
        g.Host.Frames(2);
        g.View.Show(GalleryScene.CharactersPage);
        g.Host.Frames(30);
        foreach (var c in g.View.Characters.Cycles)
        {
            // A rig that lacks the chosen animation falls back to its first slot but is still held
            // at the same time.
            var expected = c.Puppet.HasAnimation(anim) ? anim : c.Slots[0].Animation;
            Assert.Equal(expected, c.Puppet.CurrentAnimation);
            Assert.Equal(time, c.Puppet.GetTrackTime(0), 3);
        }
        var kid = g.View.Characters.Cycles[0];
        // Kept before the tap, since the tap changes Index. The check on slot i + 1 needs the
        // chosen animation not to be the kid's last one.
        int i = kid.Index;
        g.Rt.Input.Script.Tap("Character_kid1");
        Assert.True(g.Host.RunPointer());
        g.Host.Frames(10);
        Assert.Equal(kid.Slots[i + 1].Animation, kid.Puppet.CurrentAnimation);
        // The tap changes the animation but not the frozen second, even ten frames later.
        Assert.Equal(time, kid.Puppet.GetTrackTime(0), 3);
        Assert.Empty(g.Complaints);
    }

    [Fact]
    public void An_animation_no_rig_has_is_said_once_and_the_cycles_start_at_the_first()
    {
        using var g = new GalleryFixture(GalleryScene.CharactersPage, null, "moonwalk");
        // One warning for the whole page, although every rig lacks the animation.
        Assert.Single(g.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'moonwalk'"));
        Assert.All(g.View.Characters.Cycles, c => Assert.Equal(0, c.Index));
    }

    // ---------------- sounds ----------------

    [Fact]
    public void Every_clip_of_the_manifest_gets_a_button()
    {
        using var g = new GalleryFixture(GalleryScene.SoundsPage);
        var page = g.View.Sounds;
        // Both sides are sorted because only the contents matter here, not the layout. Comparing
        // whole sequences also catches a clip that has two buttons where the manifest lists it
        // once.
        var listed = page.Content!.ListedPaths().OrderBy(p => p, StringComparer.Ordinal);
        Assert.Equal(listed, page.Buttons.Select(b => b.Entry.Path).OrderBy(p => p, StringComparer.Ordinal));
        // The named entries guard against the manifest reader and the page both losing the same
        // section, which the comparison above could not notice.
        Assert.Contains(page.Buttons, b => b.Entry is { Section: "sfx", Name: "ButtonClick" });
        Assert.Contains(page.Buttons, b => b.Entry is { Section: "global", Name: "CheeringVoiceOp.Cool_B" });
        Assert.Contains(page.Buttons, b => b.Entry is { Section: "voiceover_boy", Name: "boy_vo_yay" });
        Assert.Contains(page.Buttons, b => b.Entry is { Section: "music", Name: "theme" });
        Assert.Contains(page.Buttons, b => b.Entry is { Section: "sessions", Name: "Session1.hi" });
        foreach (var b in page.Buttons) Assert.Equal(b.Entry.Name, b.Node.FindDeep("Name")!.GetComponent<Label>()!.Text);
        Assert.Empty(g.Complaints);
    }

    [Theory]
    [InlineData("sfx", "ButtonClick", false)]
    [InlineData("global", "CharacterSpeechOp.Hello", false)]
    [InlineData("voiceover_girl", "girl_vo_wow", false)]
    [InlineData("music", "theme", true)]
    public void Tapping_a_sound_button_plays_its_clip_in_its_group(string section, string name, bool music)
    {
        using var g = new GalleryFixture(GalleryScene.SoundsPage);
        var page = g.View.Sounds;
        // Section and name together must pick out exactly one button; Single fails the test
        // otherwise.
        var button = page.Buttons.Single(b => b.Entry.Section == section && b.Entry.Name == name);
        g.Host.Frames(2);
        // buttons further down are reached by dragging the page up, as a finger would
        var view = page.Scroll.Node.WorldBounds;
        // World y points up, so a button below the visible part has the smaller Y. Each drag moves
        // the finger 400 units up, and the limit of 20 stops the loop if the page does not scroll.
        for (int i = 0; i < 20 && button.Node.WorldBounds.Y < view.Y; i++)
        {
            g.Rt.Input.Script.Drag(new Vector2(0, -300), new Vector2(0, 100), 0.3f);
            Assert.True(g.Host.RunPointer());
            // Gives the page time to come to rest before the button's bounds are read again.
            g.Host.Seconds(1.5f);
        }
        // The loop may also have ended by its limit, so the button's centre is checked against the
        // visible part before it is tapped.
        Assert.True(view.Contains(button.Node.WorldPosition), "scrolled into view");

        g.Rt.Input.Script.Tap(button.Node.Name);
        Assert.True(g.Host.RunPointer());
        var source = button.Source;
        Assert.True(source.IsPlaying);
        // Same, not Equal: the source must play the very clip object that the page's content hands
        // out for this path.
        Assert.Same(page.Content!.Clip(button.Entry.Path), source.Clip);
        Assert.NotNull(source.Clip);
        // The group decides which volume setting applies, so music must not end up in the sound
        // group or the other way round.
        Assert.Same(music ? g.Rt.Audio.Mixer.Music : g.Rt.Audio.Mixer.Sound, source.Output);
        Assert.Equal(music, source.Loop);
        Assert.Empty(g.Complaints);

        if (music)
        {
            // Music loops and would not end by itself, so a second tap on the same button has to
            // stop it.
            g.Rt.Input.Script.Tap(button.Node.Name);
            Assert.True(g.Host.RunPointer());
            Assert.False(source.IsPlaying);
        }
        else
        {
            // a one-off sound ends on its own time, and its button shows it
            g.Host.Seconds(source.Clip!.Frames / (float)source.Clip.SampleRate + 0.5f);
            // The wait was the clip's own length, frames divided by sample rate, plus half a
            // second: 22050 frames at 44100 per second would make 0.5 + 0.5 = 1 s.
            Assert.False(source.IsPlaying);
        }
    }

    [Fact]
    public void Leaving_the_sounds_page_stops_what_plays()
    {
        using var g = new GalleryFixture(GalleryScene.SoundsPage);
        // Single also requires that the manifest has just one music entry.
        var theme = g.View.Sounds.Buttons.Single(b => b.Entry.IsMusic);
        g.Host.Frame();
        theme.Tap();
        Assert.True(theme.Source.IsPlaying);
        g.View.Show(GalleryScene.PicturesPage);
        // No frame runs between Show and this check, so the sound must stop within the call itself
        // and not at the next update.
        Assert.False(theme.Source.IsPlaying);
    }

    [Fact]
    public void A_manifest_entry_whose_file_is_missing_is_said_at_once_and_its_tap_is_silent()
    {
        var folder = Path.Combine(Path.GetTempPath(), "pw-gallery-audio-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        // Shows both shapes a section can have: an object that names its clips, and a plain list,
        // where the name comes from the file, here "gone_too". Neither file is written.
        File.WriteAllText(Path.Combine(folder, "clips.json"), """{ "sfx": { "Gone": ["sfx/gone.wav"] }, "voiceover": ["voice/gone_too.wav"] }""");
        try
        {
            using var rt = new Runtime(new RuntimeOptions { Reachability = new FixedReachability(false) });
            using var logs = new LogCapture();
            var view = GalleryScene.Build(new GalleryOptions { Page = GalleryScene.SoundsPage, AudioFolder = folder });
            Assert.Equal(new[] { "Gone", "gone_too" }, view.Sounds.Buttons.Select(b => b.Entry.Name));
            // Counted before any tap: building the page alone must report both missing files, one
            // warning each.
            Assert.Equal(2, logs.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("is not in")));
            new HeadlessHost(rt).Frame();
            view.Sounds.Buttons[0].Tap();
            Assert.False(view.Sounds.Buttons[0].Source.IsPlaying);
            // The tap does not throw; it logs an error with the file's name and leaves the source
            // stopped.
            Assert.Contains(logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("gone.wav"));
            try { Directory.Delete(rt.Data.Root, true); } catch { }
        }
        finally { Directory.Delete(folder, true); }
    }

    // ---------------- the app ----------------

    [Fact]
    public void The_app_runs_the_gallery_headless_without_a_warning()
    {
        // A data folder of its own keeps the run away from real saves and gives the log a known
        // place to be read from.
        var dir = Path.Combine(Path.GetTempPath(), "pw-gallery-app-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // Goes through Program.Main itself, so option parsing, start-up and the exit code are
            // covered too; the frame count ends the run.
            Assert.Equal(0, Program.Main(["--headless", "--gallery", "characters", "--gallery-time", "0.25", "--gallery-anim", "run", "--frames", "30", "--data-dir", dir]));
            var log = File.ReadAllText(Path.Combine(dir, "game.log"));
            Assert.Contains("Gallery: ", log);
            Assert.Contains("showing characters", log);
            // The log file is searched as text because the app makes its own runtime here, with no
            // fixture to count complaints.
            Assert.DoesNotContain("[warn]", log);
            Assert.DoesNotContain("[error]", log);
        }
        finally { try { Directory.Delete(dir, true); } catch { } }
    }
}
