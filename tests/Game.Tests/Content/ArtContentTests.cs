using System.Text.Json;
using System.Xml;

namespace Pebblewood.Game.Tests.Content;

/// <summary>Checks the drawn content the puppet player and the sprite loader read: every rig resolves
/// (bones, parts, images, skins, animation names) and every picture is an SVG with a viewBox.</summary>
public class ArtContentTests
{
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

    internal static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "art")))
                return candidate;
        }
        throw new DirectoryNotFoundException("no content/art above " + AppContext.BaseDirectory);
    }

    static string ArtFolder => Path.Combine(ContentFolder(), "art");

    static XmlElement LoadSvg(string file)
    {
        var doc = new XmlDocument { XmlResolver = null };
        doc.Load(file);
        var root = doc.DocumentElement!;
        Assert.True(root.LocalName == "svg", $"{file}: root element is <{root.LocalName}>");
        return root;
    }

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
            var parent = b.GetProperty("parent").ValueKind == JsonValueKind.Null ? null : b.GetProperty("parent").GetString();
            Assert.True(bones.TryAdd(bone, parent), $"{name}: bone {bone} twice");
            b.GetProperty("x").GetDouble();
            b.GetProperty("y").GetDouble();
        }
        foreach (var (bone, parent) in bones)
        {
            // every chain of parents ends at a root, with no loop
            var seen = new HashSet<string> { bone };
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
            Assert.True(p.GetProperty("w").GetDouble() > 0 && p.GetProperty("h").GetDouble() > 0, $"{name}: part {part} has no size");
            Assert.Equal(2, p.GetProperty("pivot").GetArrayLength());
            AssertImage(folder, p.GetProperty("image").GetString()!, $"{name} part {part}");
        }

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
                    if (pt.Value.TryGetProperty("image", out var imageKeys))
                        foreach (var k in imageKeys.EnumerateArray())
                            AssertImage(folder, k[1].GetString()!, $"{where} {pt.Name}");
                    if (pt.Value.TryGetProperty("alpha", out var alpha))
                        AssertKeys(alpha, 1, duration, $"{where} {pt.Name}.alpha");
                }
        }
    }

    static void AssertKeys(JsonElement keys, int values, double duration, string where)
    {
        Assert.True(keys.GetArrayLength() > 0, $"{where}: no keys");
        var last = double.NegativeInfinity;
        foreach (var k in keys.EnumerateArray())
        {
            Assert.True(k.GetArrayLength() >= 1 + values, $"{where}: key with too few numbers");
            var t = k[0].GetDouble();
            Assert.True(t >= last && t >= 0 && t <= duration + 1e-6, $"{where}: key time {t} out of order or outside 0..{duration}");
            last = t;
            for (var i = 1; i <= values; i++)
                Assert.True(double.IsFinite(k[i].GetDouble()), $"{where}: key value is not a number");
        }
    }

    [Fact]
    public void Every_picture_is_an_svg_with_a_view_box_and_a_size()
    {
        var files = Directory.GetFiles(ArtFolder, "*.svg", SearchOption.AllDirectories);
        Assert.NotEmpty(files);
        var bad = new List<string>();
        foreach (var file in files)
        {
            var svg = LoadSvg(file);
            var box = svg.GetAttribute("viewBox").Split(new[] { ' ', ',' }, StringSplitOptions.RemoveEmptyEntries);
            if (box.Length != 4 || !double.TryParse(svg.GetAttribute("width"), System.Globalization.CultureInfo.InvariantCulture, out var w) || w <= 0
                || !double.TryParse(svg.GetAttribute("height"), System.Globalization.CultureInfo.InvariantCulture, out var h) || h <= 0)
                bad.Add(Path.GetRelativePath(ArtFolder, file));
        }
        Assert.True(bad.Count == 0, "no viewBox or size: " + string.Join(", ", bad));
    }
}
