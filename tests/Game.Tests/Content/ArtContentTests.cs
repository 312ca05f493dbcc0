/*
 * Checks the drawn content on disk, without starting the game. The rig test reads each rig.json
 * and follows its names from bones to parts, skins and animation tracks, so the sets of bones and
 * parts have to be collected before anything that refers to them. The picture tests compare the
 * sizes written in the SVG files, because pictures that are stacked or swapped in one place need
 * equal canvases. The shared helpers find the content folder, load an SVG and read its size, and
 * they fail the test themselves when a file is missing or malformed.
 */
using System.Text.Json;
using System.Xml;
using Pebblewood.Engine;

namespace Pebblewood.Game.Tests.Content;

/// <summary>Checks the drawn content the puppet player and the sprite loader read: every rig resolves
/// (bones, parts, images, skins, animation names) and every picture is an SVG with a viewBox.</summary>
public class ArtContentTests
{
    /// <summary>
    /// Both playable rigs must offer all of these. A rig may have further animations, which are
    /// checked for valid names and keys as well.
    /// </summary>
    static readonly string[] CharacterAnimations =
    {
        "idle", "idle_bag", "run", "run_bag", "jump", "happy", "happy_bag", "sad",
        "special", "special_bag", "idle_noshadow", "sleep", "eat",
    };

    public static TheoryData<string, string[]> Rigs => new()
    {
        { "kid", CharacterAnimations },
        { "bofli", CharacterAnimations },
        { "mother", new[] { "idle", "wave" } },
    };

    /// <summary>
    /// Finds the art folder and returns its parent, so that other content folders can be reached
    /// from the same root. A missing folder throws here with the search's starting point, not later
    /// as a list of missing files.
    /// </summary>
    internal static string ContentFolder() => Path.GetDirectoryName(ContentLocator.Find("art")
        ?? throw new DirectoryNotFoundException("no content/art above " + AppContext.BaseDirectory))!;

    static string ArtFolder => Path.Combine(ContentFolder(), "art");

    static XmlElement LoadSvg(string file)
    {
        // Without a resolver the parser fetches no external DTD or entity, so the test needs
        // nothing but the file. Malformed XML makes Load throw, which fails the test too.
        var doc = new XmlDocument { XmlResolver = null };
        doc.Load(file);
        var root = doc.DocumentElement!;
        Assert.True(root.LocalName == "svg", $"{file}: root element is <{root.LocalName}>");
        return root;
    }

    /// <summary>
    /// Image names are relative to the rig's own folder. The picture is also parsed, so a file that
    /// exists but isn't an SVG fails.
    /// </summary>
    static void AssertImage(string folder, string image, string where)
    {
        var file = Path.Combine(folder, image);
        Assert.True(File.Exists(file), $"{where}: image {image} is missing");
        LoadSvg(file);
    }

    [Theory]
    [MemberData(nameof(Rigs))]
    public void Rig_resolves_every_name_it_uses(string name, string[] required)
    {
        var folder = Path.Combine(ArtFolder, "characters", name);
        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "rig.json")));
        var rig = json.RootElement;

        var bones = new Dictionary<string, string?>();
        foreach (var b in rig.GetProperty("bones").EnumerateArray())
        {
            var bone = b.GetProperty("name").GetString()!;
            // A JSON null marks a root bone; the property itself must be present, or GetProperty
            // throws.
            var parent = b.GetProperty("parent").ValueKind == JsonValueKind.Null ? null : b.GetProperty("parent").GetString();
            Assert.True(bones.TryAdd(bone, parent), $"{name}: bone {bone} twice");
            // The results are dropped on purpose: GetDouble throws when the coordinate isn't a
            // number, and that is the check.
            b.GetProperty("x").GetDouble();
            b.GetProperty("y").GetDouble();
        }
        // A second pass, after all bones are known, so a child may be listed before its parent.
        foreach (var (bone, parent) in bones)
        {
            // every chain of parents ends at a root, with no loop
            var seen = new HashSet<string> { bone };
            // The step bones[p] runs after the body, so the unknown-parent check comes before the
            // lookup. For a with parent b and b with parent a, seen holds a, then b, and adding a
            // again fails.
            for (var p = parent; p != null; p = bones[p])
            {
                Assert.True(bones.ContainsKey(p), $"{name}: bone {bone} has unknown parent {p}");
                Assert.True(seen.Add(p), $"{name}: bone {bone} is its own ancestor");
            }
        }

        var parts = new HashSet<string>();
        foreach (var p in rig.GetProperty("parts").EnumerateArray())
        {
            var part = p.GetProperty("name").GetString()!;
            Assert.True(parts.Add(part), $"{name}: part {part} twice");
            Assert.True(bones.ContainsKey(p.GetProperty("bone").GetString()!), $"{name}: part {part} on unknown bone");
            // A part without width or height would draw nothing.
            Assert.True(p.GetProperty("w").GetDouble() > 0 && p.GetProperty("h").GetDouble() > 0, $"{name}: part {part} has no size");
            Assert.Equal(2, p.GetProperty("pivot").GetArrayLength());
            AssertImage(folder, p.GetProperty("image").GetString()!, $"{name} part {part}");
        }

        // Skins are optional, and so are a skin's images. Each entry swaps the picture of a part
        // that must already exist in the rig.
        if (rig.TryGetProperty("skins", out var skins))
            foreach (var skin in skins.EnumerateObject())
                if (skin.Value.TryGetProperty("images", out var images))
                    foreach (var swap in images.EnumerateObject())
                    {
                        Assert.True(parts.Contains(swap.Name), $"{name} skin {skin.Name}: unknown part {swap.Name}");
                        AssertImage(folder, swap.Value.GetString()!, $"{name} skin {skin.Name}");
                    }

        var animations = rig.GetProperty("animations");
        foreach (var anim in required)
        {
            Assert.True(animations.TryGetProperty(anim, out var a), $"{name}: animation {anim} is missing");
            Assert.True(a.GetProperty("duration").GetDouble() > 0, $"{name}: animation {anim} has no duration");
        }
        // Goes over all animations in the file, not just the required ones, so a misspelt bone in
        // an extra animation is found as well.
        foreach (var anim in animations.EnumerateObject())
        {
            var where = $"{name} animation {anim.Name}";
            var duration = anim.Value.GetProperty("duration").GetDouble();
            if (anim.Value.TryGetProperty("bones", out var boneTracks))
                foreach (var bt in boneTracks.EnumerateObject())
                {
                    Assert.True(bones.ContainsKey(bt.Name), $"{where}: unknown bone {bt.Name}");
                    foreach (var track in bt.Value.EnumerateObject())
                    {
                        // The number of values that follow the time in a key: a rotate key needs
                        // at least two entries, a translate or scale key at least three. An
                        // unknown track name fails, so a new kind of track has to be added here.
                        var values = track.Name switch
                        {
                            "rotate" => 1, "translate" => 2, "scale" => 2,
                            _ => throw new Xunit.Sdk.XunitException($"{where}: unknown track {track.Name}"),
                        };
                        AssertKeys(track.Value, values, duration, $"{where} {bt.Name}.{track.Name}");
                    }
                }
            if (anim.Value.TryGetProperty("parts", out var partTracks))
                foreach (var pt in partTracks.EnumerateObject())
                {
                    Assert.True(parts.Contains(pt.Name), $"{where}: unknown part {pt.Name}");
                    // The second entry of an image key is the picture shown from then on, looked
                    // up in the rig's folder.
                    if (pt.Value.TryGetProperty("image", out var imageKeys))
                        foreach (var k in imageKeys.EnumerateArray())
                            AssertImage(folder, k[1].GetString()!, $"{where} {pt.Name}");
                    if (pt.Value.TryGetProperty("alpha", out var alpha))
                        AssertKeys(alpha, 1, duration, $"{where} {pt.Name}.alpha");
                }
        }
    }

    /// <summary>
    /// A key is an array with its time first and then its values. An empty track fails, since there
    /// would be nothing to play.
    /// </summary>
    static void AssertKeys(JsonElement keys, int values, double duration, string where)
    {
        Assert.True(keys.GetArrayLength() > 0, $"{where}: no keys");
        // Lower than any time, so the first key passes the order check.
        var last = double.NegativeInfinity;
        foreach (var k in keys.EnumerateArray())
        {
            Assert.True(k.GetArrayLength() >= 1 + values, $"{where}: key with too few numbers");
            var t = k[0].GetDouble();
            // Two keys may share a time, which allows a sudden jump. The small margin accepts a
            // last key that rounding has put a hair past the duration.
            Assert.True(t >= last && t >= 0 && t <= duration + 1e-6, $"{where}: key time {t} out of order or outside 0..{duration}");
            last = t;
            // A number too large for a double can be read as infinity, which this rejects.
            for (var i = 1; i <= values; i++)
                Assert.True(double.IsFinite(k[i].GetDouble()), $"{where}: key value is not a number");
        }
    }

    [Fact]
    public void Every_picture_is_an_svg_with_a_view_box_and_a_size()
    {
        var files = Directory.GetFiles(ArtFolder, "*.svg", SearchOption.AllDirectories);
        Assert.NotEmpty(files);
        // Failures are collected, so one run lists all bad files instead of stopping at the first.
        var bad = new List<string>();
        foreach (var file in files)
        {
            var svg = LoadSvg(file);
            // Spaces and commas both separate the numbers, so "0 0 64 64" and "0,0,64,64" each
            // give four pieces.
            var box = svg.GetAttribute("viewBox").Split(new[] { ' ', ',' }, StringSplitOptions.RemoveEmptyEntries);
            // The invariant culture keeps the decimal point the same on all machines. A size with
            // a unit, such as "64px", does not parse and counts as bad.
            if (box.Length != 4 || !double.TryParse(svg.GetAttribute("width"), System.Globalization.CultureInfo.InvariantCulture, out var w) || w <= 0
                || !double.TryParse(svg.GetAttribute("height"), System.Globalization.CultureInfo.InvariantCulture, out var h) || h <= 0)
                bad.Add(Path.GetRelativePath(ArtFolder, file));
        }
        Assert.True(bad.Count == 0, "no viewBox or size: " + string.Join(", ", bad));
    }

    /// <summary>
    /// Takes the size from the width and height attributes, not from the viewBox. Parse throws when
    /// one is missing or has a unit.
    /// </summary>
    static (double W, double H) SvgSize(string file)
    {
        var svg = LoadSvg(file);
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return (double.Parse(svg.GetAttribute("width"), inv), double.Parse(svg.GetAttribute("height"), inv));
    }

    static string Places => Path.Combine(ArtFolder, "places");
    static string Props => Path.Combine(ArtFolder, "props");

    [Fact]
    public void Every_view_box_starts_at_the_origin_and_matches_the_size()
    {
        // scenes place pictures by their size; a shifted or scaled viewBox would draw them off their anchors
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var bad = new List<string>();
        foreach (var file in Directory.GetFiles(ArtFolder, "*.svg", SearchOption.AllDirectories))
        {
            var svg = LoadSvg(file);
            var box = svg.GetAttribute("viewBox").Split(new[] { ' ', ',' }, StringSplitOptions.RemoveEmptyEntries)
                .Select(v => double.Parse(v, inv)).ToArray();
            var (w, h) = SvgSize(file);
            // The four numbers are left, top, width and height. A picture of 1920 by 1080 needs "0
            // 0 1920 1080"; "10 0 1920 1080" would shift it and is reported.
            if (box.Length != 4 || box[0] != 0 || box[1] != 0 || Math.Abs(box[2] - w) > 1e-6 || Math.Abs(box[3] - h) > 1e-6)
                bad.Add(Path.GetRelativePath(ArtFolder, file));
        }
        Assert.True(bad.Count == 0, "viewBox is not 0 0 width height: " + string.Join(", ", bad));
    }

    /// <summary>
    /// A list kept by hand: a new background is held to the canvas size only once it is added here.
    /// </summary>
    public static TheoryData<string> Backgrounds => new()
    {
        "school_front.svg", "hallway_0.svg", "hallway_1.svg", "hallway_2.svg", "hallway_3.svg", "classroom.svg",
        "craft_room.svg", "colouring_corner.svg", "lunch_room.svg", "lunch_room_table.svg", "bedroom.svg",
        "garden.svg", "garden_front.svg", "race_track.svg", "road_home.svg",
    };

    [Theory]
    [MemberData(nameof(Backgrounds))]
    public void Every_background_fills_the_design_canvas(string name)
    {
        var file = Path.Combine(Places, name);
        Assert.True(File.Exists(file), $"background {name} is missing");
        Assert.Equal((1920.0, 1080.0), SvgSize(file));
    }

    [Fact]
    public void Each_of_the_eight_doors_has_frame_leaf_and_both_states_that_line_up()
    {
        for (var n = 1; n <= 8; n++)
        {
            // The frame sets the canvas for its door. The closed and open pictures must match it
            // exactly so they can replace each other without moving, while the leaf has to be
            // smaller both ways.
            var frame = SvgSize(Path.Combine(Places, "doors", $"door_{n}_frame.svg"));
            Assert.Equal(frame, SvgSize(Path.Combine(Places, "doors", $"door_{n}_closed.svg")));
            Assert.Equal(frame, SvgSize(Path.Combine(Places, "doors", $"door_{n}_open.svg")));
            var leaf = SvgSize(Path.Combine(Places, "doors", $"door_{n}_leaf.svg"));
            Assert.True(leaf.W < frame.W && leaf.H < frame.H, $"door {n}: the leaf does not fit in its frame");
        }
        // Eight doors with four pictures each make 32, so a stray ninth door or an extra state is
        // noticed.
        Assert.Equal(32, Directory.GetFiles(Path.Combine(Places, "doors"), "door_*.svg").Length);
    }

    [Fact]
    public void There_are_twenty_two_toys_numbered_zero_to_twenty_one_once_each()
    {
        // The number is the piece after the first underscore: toy_7 gives 7. Sorting happens after
        // parsing, because as text toy_10 would come before toy_2.
        var numbers = Directory.GetFiles(Path.Combine(Props, "toys"), "toy_*.svg")
            .Select(f => Path.GetFileNameWithoutExtension(f).Split('_')[1])
            .Select(int.Parse).OrderBy(i => i).ToArray();
        // Comparing the whole sequence catches a gap, a repeat and a number past 21 at once.
        Assert.Equal(Enumerable.Range(0, 22), numbers);
    }

    [Fact]
    public void Every_item_has_an_outline_of_its_own_size_and_every_outline_an_item()
    {
        var folder = Path.Combine(Props, "items");
        // The pattern matches items and outlines alike, so the two are told apart by their ending.
        var files = Directory.GetFiles(folder, "item_*.svg").Select(Path.GetFileNameWithoutExtension).ToHashSet();
        var items = files.Where(f => !f!.EndsWith("_outline")).ToList();
        Assert.Equal(15, items.Count);
        foreach (var item in items)
        {
            var outline = Path.Combine(folder, item + "_outline.svg");
            Assert.True(File.Exists(outline), $"{item} has no outline");
            Assert.Equal(SvgSize(Path.Combine(folder, item + ".svg")), SvgSize(outline));
            // The outline has to be drawn with a dashed stroke, which is looked for as plain text
            // in the file.
            Assert.Contains("stroke-dasharray", File.ReadAllText(outline));
        }
        // The other direction: cutting the ending off item_x_outline gives item_x, which must be
        // among the items, so no outline is left without one.
        foreach (var f in files.Where(f => f!.EndsWith("_outline")))
            Assert.Contains(f![..^"_outline".Length], items);
    }

    [Fact]
    public void Gift_box_parts_and_the_five_of_each_morning_prop_share_their_canvas()
    {
        // the box parts are placed at one spot and must line up; the five variants swap into one slot
        for (var i = 0; i < 5; i++)
        {
            var full = SvgSize(Path.Combine(Props, "giftbox", $"giftbox_{i}_full.svg"));
            foreach (var part in new[] { "bottom", "bottom_front", "lid" })
                Assert.Equal(full, SvgSize(Path.Combine(Props, "giftbox", $"giftbox_{i}_{part}.svg")));
        }
        // Some names count from 0 and others from 1. Slot {0} takes i and {1} takes i + 1, so the
        // first pattern gives present_0 to present_4 and the second hands_offer_kid1 to
        // hands_offer_kid5.
        foreach (var (folder, pattern) in new[] { ("arrival", "present_{0}.svg"), ("arrival", "hands_offer_kid{1}.svg"),
                     ("classroom", "locker_{0}_closed.svg"), ("classroom", "locker_{0}_open.svg"), ("classroom", "cabinet_{0}.svg") })
        {
            // Equal sizes collapse under Distinct, so exactly one must remain.
            var sizes = Enumerable.Range(0, 5)
                .Select(i => SvgSize(Path.Combine(Props, folder, string.Format(pattern, i, i + 1)))).Distinct().ToList();
            Assert.True(sizes.Count == 1, $"{pattern}: the five differ in size");
        }
        foreach (var part in new[] { "bus_body.svg", "bus_wheel.svg", "bus_door.svg" })
            Assert.True(File.Exists(Path.Combine(Props, "bus", part)), $"bus part {part} is missing");
    }

    /// <summary>
    /// The file names in anchors.json are its top-level keys, relative to the folder that holds it.
    /// </summary>
    [Theory]
    [InlineData("places")]
    [InlineData("props")]
    public void Anchor_files_name_pictures_that_exist(string kind)
    {
        var folder = Path.Combine(ArtFolder, kind);
        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "anchors.json")));
        var named = 0;
        foreach (var entry in json.RootElement.EnumerateObject())
        {
            // a name with {n} or {name} in it stands for a family of pictures
            if (entry.Name.Contains('{'))
                continue;
            Assert.True(File.Exists(Path.Combine(folder, entry.Name)), $"{kind}/anchors.json names {entry.Name}, which is missing");
            named++;
        }
        // Without this count, a file that is empty or holds only family names would pass without a
        // single picture being checked.
        Assert.True(named > 0, $"{kind}/anchors.json names no picture");
    }
}
