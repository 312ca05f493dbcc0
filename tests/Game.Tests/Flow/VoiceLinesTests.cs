/*
 * Checks how fields marked with VoiceLine become sounds, and that the clip manifest knows the key
 * of each such field in the listed rooms. The first test lets SceneKit.Voices wire a small sample
 * object and looks at the nodes it makes. The second reads the marked fields by reflection and
 * compares their keys with the room's section of clips.json, without building a room.
 */
using System.Reflection;
using System.Text.Json;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Sessions;

namespace Pebblewood.Game.Tests.Flow;

/// <summary>A room's voice lines, wired from its marked fields: each finds its clip under the room's section.</summary>
public class VoiceLinesTests
{
    public sealed class Lines
    {
        [VoiceLine] public AudioSource? first;
        public AudioSource? unmarked;
        /// <summary>
        /// A key given in the attribute replaces the field's name, so the node is called "oldName".
        /// </summary>
        [VoiceLine("oldName")] public AudioSource? renamed;
    }

    public sealed class NotASound
    {
        /// <summary>
        /// Marked, but not an AudioSource: wiring must fail loudly and name the type and field.
        /// </summary>
        [VoiceLine] public Node? picture;
    }

    [Fact]
    public void Marked_fields_become_voice_lines_named_by_their_key_and_a_marked_non_sound_fails()
    {
        using var t = new GameTestRuntime();
        var root = new Node("root");
        var lines = new Lines();
        SceneKit.Voices(root, "Lobby", lines);

        // The children come in the order of the fields, and the unmarked one leaves no gap.
        Assert.Equal(["first", "oldName"], root.Children.Select(c => c.Name));
        Assert.Same(root.Children[0], lines.first!.Node);
        Assert.Same(root.Children[1], lines.renamed!.Node);
        Assert.Null(lines.unmarked);

        var e = Assert.Throws<InvalidOperationException>(() => SceneKit.Voices(root, "Lobby", new NotASound()));
        Assert.Contains("NotASound.picture", e.Message);
    }

    // renaming a field must not lose its clip: the manifest's keys stay as they are
    [Theory]
    [InlineData(typeof(ArrivalSession), ArrivalSession.ClipSection)]
    [InlineData(typeof(SessionArrange), nameof(SessionArrange))]
    [InlineData(typeof(LunchSession), LunchSession.ClipSection)]
    [InlineData(typeof(PickFoodManager), nameof(PickFoodManager))]
    [InlineData(typeof(RaceSession), RaceSession.ClipSection)]
    [InlineData(typeof(GoHomeSession), GoHomeSession.ClipSection)]
    [InlineData(typeof(BedtimeSession), BedtimeSession.ClipSection)]
    [InlineData(typeof(SessionCleaning), SessionCleaning.ClipSection)]
    [InlineData(typeof(HideSeekSession), HideSeekSession.ClipSection)]
    public void Every_voice_line_of_a_room_is_in_the_manifest(Type room, string section)
    {
        var dir = ContentLocator.Find("audio", holding: "clips.json") ?? throw new DirectoryNotFoundException("content/audio");
        var sessions = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "clips.json"))).RootElement.GetProperty("sessions");
        Assert.True(sessions.TryGetProperty(section, out var listed), section);
        // Takes the attribute's key or else the field's name. Unmarked fields give null, which
        // OfType drops.
        var keys = room.GetFields(BindingFlags.Instance | BindingFlags.Public)
            .Select(f => f.GetCustomAttribute<VoiceLineAttribute>() is { } line ? line.Key ?? f.Name : null)
            .OfType<string>().ToList();
        // Without this check a room whose marked fields were not found, for example because they
        // are not public, would pass with nothing compared.
        Assert.NotEmpty(keys);
        // Compares the list of missing keys with an empty one, so a failure prints which keys are
        // absent.
        Assert.Equal([], keys.Where(k => !listed.TryGetProperty(k, out _)));
    }
}
