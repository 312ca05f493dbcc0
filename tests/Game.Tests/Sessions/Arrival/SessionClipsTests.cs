using Pebblewood.Engine;
using Pebblewood.Game.Tests.Presentation.Audio;
using Tavi.Audio;

namespace Pebblewood.Game.Tests.Sessions.Arrival;

/// <summary>The lookup through which a session finds the voice lines it brings itself.</summary>
public class SessionClipsTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("pebblewood-session-clips-").FullName;
    public void Dispose() { try { Directory.Delete(dir, true); } catch { } }

    [Fact]
    public void A_listed_clip_loads_and_an_unlisted_one_is_silent_with_one_warning()
    {
        Directory.CreateDirectory(Path.Combine(dir, "voice"));
        File.WriteAllBytes(Path.Combine(dir, "voice", "hi.wav"), AudioRig.Clip("hi", 0.1f).ToWav16());
        File.WriteAllText(Path.Combine(dir, "clips.json"), """
            { "sessions": { "Session1": { "hi": "voice/hi.wav", "giftSound": ["voice/hi.wav"] } } }
            """);
        using var rig = new AudioRig(dir);

        Assert.Equal("hi", SessionClips.Load("Session1", "hi")!.Name);
        Assert.Same(SessionClips.Load("Session1", "hi"), SessionClips.Load("Session1", "giftSound")); // one file, one clip
        Assert.Null(SessionClips.Load("Session1", "wellcomeSound"));
        Assert.Null(SessionClips.Load("Session9", "hi"));
        Assert.Equal(2, rig.T.Lines(LogLevel.Warning).Count(l => l.Contains("sessions.Session")));
        Assert.Empty(rig.T.Lines(LogLevel.Error));
    }

    [Fact]
    public void Without_installed_audio_a_clip_is_silent_not_a_failure()
    {
        using var t = new GameTestRuntime();
        Assert.Null(SessionClips.Load("Session1", "hi"));
        Assert.Single(t.Lines(LogLevel.Warning));
        Assert.Empty(t.Lines(LogLevel.Error));
    }
}
