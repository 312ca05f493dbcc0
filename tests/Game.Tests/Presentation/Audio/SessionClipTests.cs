/*
 * Covers AudioContent.SessionClip, which finds a clip by session and field name through the
 * clips.json of an audio folder. The test first writes a WAV file and a manifest to a temporary
 * folder, because AudioRig installs the content from that folder as it is built.
 */
using Pebblewood.Engine;
using Pebblewood.Game.Presentation;

namespace Pebblewood.Game.Tests.Presentation.Audio;

/// <summary>A session's own clips, read by "sessions/&lt;session&gt;/&lt;field&gt;" from the manifest.</summary>
public class SessionClipTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("pebblewood-session-audio-").FullName;
    /// <summary>
    /// The test's rig is a using local, so it is gone before the folder is deleted; a failed delete
    /// does not fail the test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch { } }

    [Fact]
    public void A_session_finds_its_clip_and_a_missing_one_is_silent_and_logged_once()
    {
        Directory.CreateDirectory(Path.Combine(dir, "sfx"));
        File.WriteAllBytes(Path.Combine(dir, "sfx", "creak.wav"), AudioRig.Clip("creak", 0.2f).ToWav16());
        // A field may hold a path or a list of paths, and "gone" names a file that is not written.
        File.WriteAllText(Path.Combine(dir, "clips.json"), """
            { "sessions": { "Lobby": { "doorOpen": "sfx/creak.wav", "doorShut": ["sfx/creak.wav"], "gone": "sfx/gone.wav" } } }
            """);
        using var rig = new AudioRig(dir);
        Assert.Same(rig.Content, AudioContent.Installed);

        Assert.Equal("creak", rig.Content.SessionClip("Lobby", "doorOpen")!.Name);
        // Both fields name the same file, so they share one clip object.
        Assert.Same(rig.Content.SessionClip("Lobby", "doorOpen"), rig.Content.SessionClip("Lobby", "doorShut"));
        Assert.Empty(rig.T.Lines(LogLevel.Warning));

        Assert.Null(rig.Content.SessionClip("Lobby", "knock"));
        Assert.Null(rig.Content.SessionClip("Session9", "doorOpen"));
        // Here the entry exists but its file does not, so the log names the file and not the
        // manifest key.
        Assert.Null(rig.Content.SessionClip("Lobby", "gone"));
        Assert.Null(rig.Content.SessionClip("Lobby", "knock")); // asked again: logged once
        Assert.Single(rig.T.Lines(LogLevel.Error), l => l.Contains("'sessions.Lobby.knock'"));
        Assert.Single(rig.T.Lines(LogLevel.Error), l => l.Contains("'sessions.Session9.doorOpen'"));
        Assert.Contains(rig.T.Lines(LogLevel.Error), l => l.Contains("gone.wav"));
    }
}
