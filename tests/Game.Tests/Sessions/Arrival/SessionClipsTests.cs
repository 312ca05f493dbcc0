/*
 * Checks how a session's voice clips are looked up in clips.json by session and key, with a
 * temporary audio folder installed and with none.
 */
using Pebblewood.Engine;
using Pebblewood.Game.Presentation;
using Pebblewood.Game.Tests.Presentation.Audio;

namespace Pebblewood.Game.Tests.Sessions.Arrival;

/// <summary>The lookup through which a session finds the voice lines it brings itself.</summary>
public class SessionClipsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("pebblewood-session-clips-").FullName;
    /// <summary>
    /// A folder that cannot be deleted does not fail the test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch { } }

    [Fact]
    public void A_listed_clip_loads_and_an_unlisted_one_is_silent_and_logged()
    {
        Directory.CreateDirectory(Path.Combine(dir, "voice"));
        File.WriteAllBytes(Path.Combine(dir, "voice", "hi.wav"), AudioRig.Clip("hi", 0.1f).ToWav16());
        File.WriteAllText(Path.Combine(dir, "clips.json"), """
            { "sessions": { "Session1": { "hi": "voice/hi.wav", "giftSound": ["voice/hi.wav"] } } }
            """);
        using var rig = new AudioRig(dir);

        Assert.Equal("hi", AudioContent.ForSession("Session1", "hi")!.Name);
        // Two keys, one a plain path and one a list, name the same file and must share one clip.
        Assert.Same(AudioContent.ForSession("Session1", "hi"), AudioContent.ForSession("Session1", "giftSound")); // one file, one clip
        Assert.Null(AudioContent.ForSession("Session1", "wellcomeSound"));
        Assert.Null(AudioContent.ForSession("Session9", "hi"));
        // One error for each failed lookup: the unknown key and the unknown session.
        Assert.Equal(2, rig.T.Lines(LogLevel.Error).Count(l => l.Contains("'sessions.Session")));
    }

    [Fact]
    public void Without_installed_audio_a_clip_is_silent_not_a_failure()
    {
        using var t = new GameTestRuntime();
        Assert.Null(AudioContent.ForSession("Session1", "hi"));
        // Unlike an unlisted clip, missing audio is not logged as an error.
        Assert.Empty(t.Lines(LogLevel.Error));
    }
}
