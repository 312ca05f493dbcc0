/*
 * Lays out a scrolling page of buttons that try out the clips of the audio manifest. Build
 * installs the audio content, has ReadManifest flatten the JSON into entries, groups them by
 * section and gives each entry a node with an AudioSource, a SoundButton and a Button. From then
 * on a click runs Tap, which loads the clip and drives the source, while OnUpdate watches the
 * source and swaps the face. The buttons share one AudioContent, whose folder serves both the
 * manifest and the file checks.
 */
using System.Numerics;
using System.Text.Json;
using Pebblewood.Engine;
using Pebblewood.Game.Presentation;

namespace Pebblewood.App.Gallery;

/// <summary>One clip of the audio manifest: its section, its name there (a pool entry is named by its file) and its file.</summary>
public sealed record SoundEntry(string Section, string Name, string Path)
{
    /// <summary>Music plays through the Music group and loops; everything else through Sound.</summary>
    public bool IsMusic => Section == "music";
}

/// <summary>A button that plays one clip: a tap starts it from the beginning (music: a second tap stops it).</summary>
public sealed class SoundButton : Component
{
    public SoundEntry Entry { get; internal set; } = null!;
    public AudioSource Source { get; internal set; } = null!;
    internal AudioContent Content = null!;
    internal Image Face = null!;
    internal Sprite IdleFace = null!, PlayingFace = null!;
    /// <summary>
    /// The state the face was last drawn for; false at first, which agrees with the idle face Build
    /// starts with.
    /// </summary>
    bool shownPlaying;

    /// <summary>What a tap does.</summary>
    public void Tap()
    {
        if (Entry.IsMusic && Source.IsPlaying) { Source.Stop(); return; }
        var clip = Content.Clip(Entry.Path); // a missing or broken file logs its own line and gives null
        if (clip == null) return;
        Source.Output = Entry.IsMusic ? Rt.Audio.Mixer.Music : Rt.Audio.Mixer.Sound;
        Source.Loop = Entry.IsMusic;
        Source.Clip = clip;
        // A source still in mid-clip is stopped first, so the play that follows begins from a
        // stopped source.
        Source.Stop();
        Source.Play();
    }

    /// <summary>
    /// Polls the source, since a clip that runs out ends without a tap. The sprite is written only
    /// on a change, not every frame.
    /// </summary>
    protected override void OnUpdate(float dt)
    {
        bool playing = Source.IsPlaying;
        if (playing == shownPlaying) return;
        shownPlaying = playing;
        Face.Sprite = playing ? PlayingFace : IdleFace;
    }
}

/// <summary>The third page: a button for every clip the audio manifest lists, by section.</summary>
public sealed class SoundsPage : Component
{
    public List<SoundButton> Buttons { get; } = new();
    public ScrollView Scroll { get; internal set; } = null!;
    public AudioContent? Content { get; internal set; }
}

internal static class SoundsPageBuilder
{
    public const int Columns = 4;
    static readonly Vector2 ButtonSize = new(440, 88);
    static readonly Vector2 Gap = new(22, 16);
    const float HeaderHeight = 66, Margin = 24;

    /// <summary>The manifest's clips in its own order. Named sections give each key's files; list sections (pools) each file.</summary>
    public static List<SoundEntry> ReadManifest(string folder)
    {
        var list = new List<SoundEntry>();
        var path = System.IO.Path.Combine(folder, AudioContent.ManifestName);
        JsonDocument doc;
        // An unreadable or malformed manifest gives an empty list, which Build turns into the "No
        // sounds listed" text.
        try { doc = JsonDocument.Parse(File.ReadAllText(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException) { return list; } // the audio loader has said why
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return list;
            foreach (var section in doc.RootElement.EnumerateObject())
            {
                if (section.Value.ValueKind == JsonValueKind.Object)
                    foreach (var e in section.Value.EnumerateObject())
                    {
                        // the sessions' clips nest one level more: owner -> field -> files, shown as "Owner.field"
                        var keyed = e.Value.ValueKind == JsonValueKind.Object
                            ? e.Value.EnumerateObject().Select(f => (Name: e.Name + "." + f.Name, Value: f.Value)).ToList()
                            : [(e.Name, e.Value)];
                        foreach (var (name, value) in keyed)
                        {
                            // Numbers are added only when a key has several files: "Owner.field"
                            // with two gives "Owner.field 1" and "Owner.field 2", with one it
                            // stays bare. Items that Files skips are not counted, so they leave no
                            // gaps.
                            var files = Files(value);
                            for (int i = 0; i < files.Count; i++)
                                list.Add(new SoundEntry(section.Name, files.Count > 1 ? $"{name} {i + 1}" : name, files[i]));
                        }
                    }
                else
                    foreach (var f in Files(section.Value))
                        list.Add(new SoundEntry(section.Name, System.IO.Path.GetFileNameWithoutExtension(f), f));
            }
        }
        return list;
    }

    /// <summary>
    /// One string gives one path, an array its non-blank strings in order, and any other kind
    /// (number, null, object) an empty list, so such a key adds no entry instead of failing.
    /// </summary>
    static List<string> Files(JsonElement v)
    {
        var r = new List<string>();
        if (v.ValueKind == JsonValueKind.String) r.Add(v.GetString()!);
        else if (v.ValueKind == JsonValueKind.Array)
            foreach (var x in v.EnumerateArray()) if (x.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(x.GetString())) r.Add(x.GetString()!);
        return r;
    }

    /// <summary>
    /// Names match exactly, case included; sections that begin with "voiceover" share one colour,
    /// and an unlisted section gets the last arm's.
    /// </summary>
    static Color SectionColour(string section) => section switch
    {
        "sfx" => GalleryArt.Sky,
        "extra" => GalleryArt.Teal,
        "global" => GalleryArt.Leaf,
        "music" => GalleryArt.Tangerine,
        _ when section.StartsWith("voiceover", StringComparison.Ordinal) => GalleryArt.Grape,
        _ => GalleryArt.Bubblegum,
    };

    /// <summary>"Sound_section_name", kept unique so that a script can tap any button by name.</summary>
    static string NodeName(SoundEntry e, HashSet<string> taken)
    {
        // Different names can become equal here: "tap 1" and "tap_1" in "sfx" both give
        // "Sound_sfx_tap_1", and the loop below then names the second "Sound_sfx_tap_1_2".
        var chars = (e.Section + "_" + e.Name).Select(c => char.IsLetterOrDigit(c) || c is '.' or '_' or '-' ? c : '_').ToArray();
        string name = "Sound_" + new string(chars), unique = name;
        for (int k = 2; !taken.Add(unique); k++) unique = $"{name}_{k}";
        return unique;
    }

    public static SoundsPage Build(Node parent, string? audioFolder)
    {
        var node = new Node("SoundsPage", parent) { Position = GalleryScene.PageCentre, Size = GalleryScene.PageSize };
        var page = node.AddComponent<SoundsPage>();
        // Installed before ReadManifest runs, because that method returns an empty list without a
        // word and relies on the loader having reported the error.
        var content = AudioContent.Install(Component.Rt.Resources, audioFolder);
        page.Content = content;
        var entries = ReadManifest(content.Folder);

        var scrollNode = new Node("SoundScroll", node) { Size = GalleryScene.PageSize };
        GalleryArt.DragSurface(scrollNode);
        var grid = new Node("SoundGrid", scrollNode);
        var scroll = scrollNode.AddComponent<ScrollView>();
        scroll.Content = grid;
        scroll.Horizontal = false;
        page.Scroll = scroll;

        var sections = entries.GroupBy(e => e.Section).ToList();
        float height = 2 * Margin;
        // The integer division rounds the rows up: 9 clips take (9 + 3) / 4 = 3 rows, so their
        // section adds 66 + 3 * 104 = 378. The layout loop below steps y by the same amounts, so
        // the two must change together.
        foreach (var s in sections) height += HeaderHeight + (s.Count() + Columns - 1) / Columns * (ButtonSize.Y + Gap.Y);
        float width = Columns * ButtonSize.X + (Columns - 1) * Gap.X;
        grid.Size = new Vector2(width, MathF.Max(height, 200));
        // With the pivot at the top middle and the position at the page's top edge, the children
        // sit at negative y, running down.
        grid.Pivot = new Vector2(0.5f, 1);
        grid.Position = new Vector2(0, GalleryScene.PageSize.Y / 2);

        if (entries.Count == 0)
        {
            GalleryArt.Text("NoSounds", grid, $"No sounds listed in {System.IO.Path.Combine(content.Folder, AudioContent.ManifestName)}",
                new Vector2(0, -120), new Vector2(1600, 80), 40, GalleryArt.Ink);
            return page;
        }

        float y = -Margin;
        float left = -width / 2;
        // One set for the whole page: section and name are joined with "_", so entries of two
        // sections can clash too.
        var names = new HashSet<string>(StringComparer.Ordinal);
        var missingFace = GalleryArt.Card(ButtonSize, Color.Hex("#d8d0c8"), 36, 6);
        foreach (var section in sections)
        {
            var colour = SectionColour(section.Key);
            GalleryArt.Text("Header_" + section.Key, grid, $"{section.Key}  ({section.Count()})", new Vector2(0, y - HeaderHeight / 2), new Vector2(width, HeaderHeight), 38,
                GalleryArt.Outline(colour), TextAlign.Left);
            y -= HeaderHeight;
            var idle = GalleryArt.Card(ButtonSize, colour, 36, 6);
            var playing = GalleryArt.Card(ButtonSize, GalleryArt.Sunny, 36, 6);
            int i = 0;
            foreach (var e in section)
            {
                int col = i % Columns, row = i / Columns;
                // Positions are centres: the width is 1826, so left is -913 and the columns fall
                // at -693, -231, 231 and 693.
                var pos = new Vector2(left + col * (ButtonSize.X + Gap.X) + ButtonSize.X / 2, y - row * (ButtonSize.Y + Gap.Y) - ButtonSize.Y / 2);
                // A missing file changes only the face, the file label and the log; the button is
                // still wired, and its tap ends at the null clip.
                bool present = File.Exists(System.IO.Path.Combine(content.Folder, e.Path));
                if (!present) Log.Warning($"Gallery: sound '{e.Section}.{e.Name}' names {e.Path}, which is not in {content.Folder}");
                var b = GalleryArt.Image(NodeName(e, names), grid, present ? idle : missingFace, pos, ButtonSize, taps: true);
                var nameLabel = GalleryArt.Text("Name", b, e.Name, new Vector2(0, 14), ButtonSize - new Vector2(36, 50), 28, GalleryArt.Ink);
                GalleryArt.Text("File", b, present ? e.Path : e.Path + " (missing)", new Vector2(0, -22), new Vector2(ButtonSize.X - 36, 26), 19, GalleryArt.SoftInk);
                var source = b.AddComponent<AudioSource>();
                var sb = b.AddComponent<SoundButton>();
                sb.Entry = e; sb.Source = source; sb.Content = content;
                sb.Face = b.GetComponent<Image>()!; sb.IdleFace = present ? idle : missingFace; sb.PlayingFace = playing;
                b.AddComponent<Button>().Clicked += sb.Tap;
                page.Buttons.Add(sb);
                i++;
            }
            // Here i is the section's count, so y drops past all its rows: 5 buttons take 2 rows,
            // 208 units, with the gap under the last row included.
            y -= (i + Columns - 1) / Columns * (ButtonSize.Y + Gap.Y);
        }
        return page;
    }
}
