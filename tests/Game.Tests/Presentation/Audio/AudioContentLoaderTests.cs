/*
 * Covers how clips.json and its sound files become the clips held by SoundManager, AudioGlobal and
 * the resource paths, and what is heard and logged when they are missing or broken. An AudioRig
 * made without a folder uses the committed clips; one given the temporary folder uses only what
 * the test wrote there, so those files must be written before the rig is made. The rule running
 * through the tests is that bad content means silence and a single log line, never an exception.
 */
using Pebblewood.Engine;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;
using Pebblewood.Game.Sessions;

namespace Pebblewood.Game.Tests.Presentation.Audio;

public class AudioContentLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one gets an empty folder of
    /// its own and Dispose removes it. A failed delete is ignored so that it cannot fail a test.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("pebblewood-audio-").FullName;
    public void Dispose() { try { Directory.Delete(dir, true); } catch { } }

    void Write(string rel, byte[] bytes)
    {
        var p = Path.Combine(dir, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
    }

    static byte[] Wav(float seconds) => AudioRig.Clip("x", seconds).ToWav16();

    [Fact]
    public void Install_registers_every_asset_under_its_resource_name_without_decoding_anything()
    {
        using var rig = new AudioRig();
        foreach (var name in new[] { ResourceNames.AudioGlobal, ResourceNames.AudioSetting, ResourceNames.AudioPlayer, SoundManagerClips.AssetName })
            Assert.True(rig.Rt.Resources.Contains(name), name);
        Assert.NotNull(rig.Rt.Resources.Load<Template>(ResourceNames.AudioPlayer));
        Assert.NotNull(rig.Rt.Resources.Load<AudioSetting>(ResourceNames.AudioSetting));
    }

    [Fact]
    public void The_committed_clips_reach_the_sound_manager()
    {
        using var rig = new AudioRig();
        var sm = SoundManager.Instance;
        // A clip is named after its file, without folder or extension, so these names tell which
        // file reached which field.
        Assert.Equal("button_click", sm.ButtonSound.Clip!.Name);
        Assert.Equal("kids_laugh", sm.Laugh.Clip!.Name);
        Assert.Equal("spray_loop", sm.SpraySound!.Name);
        Assert.Equal("confetti", sm.Confetti!.Name);
        Assert.Equal("theme", sm.themeSound.Clip!.Name);
        Assert.Equal(12, sm.VoiceOverClip.Count);
        Assert.All(sm.VoiceOverClip_Boy, c => Assert.StartsWith("boy_", c!.Name));
        Assert.All(sm.VoiceOverClip_Girl, c => Assert.StartsWith("girl_", c!.Name));
        // a file listed in two pools is one clip
        Assert.Same(sm.VoiceOverClip[0], sm.VoiceOverClip_Boy[0]);
        Assert.Empty(rig.T.Lines(LogLevel.Error));
    }

    [Fact]
    public void Missing_and_broken_clips_are_logged_once_each_and_play_as_silence()
    {
        Write("sfx/ok.wav", Wav(0.2f));
        Write("sfx/broken.wav", "RIFF nonsense"u8.ToArray());
        // gone.wav is listed three times, under sfx, global and voiceover, and must still give one
        // error line. The other entries cover a file that is not valid audio and a path that leads
        // out of the folder.
        File.WriteAllText(Path.Combine(dir, "clips.json"), """
            {
              "sfx": { "ButtonClick": ["sfx/ok.wav"], "Incorrect": ["sfx/gone.wav"], "DropSomeThing": ["sfx/broken.wav"] },
              "global": { "ActionOp.Btn": "sfx/gone.wav", "ActionOp.Wrong": "../outside.wav" },
              "voiceover": ["sfx/ok.wav", "sfx/gone.wav"]
            }
            """);
        using var rig = new AudioRig(dir);
        var sm = SoundManager.Instance;
        var g = AudioGlobal.Instance!;

        Assert.NotNull(sm.ButtonSound.Clip);
        Assert.Null(sm.incorrectSound.Clip);
        Assert.Null(sm.DropSound.Clip);
        // The list keeps its five places though the manifest names only two of them: the sounds
        // are asked for by enum number, so a missing clip must leave a null and not shift the
        // rest.
        Assert.Equal(5, g.actionSounds.Count);
        Assert.All(g.actionSounds, Assert.Null);
        Assert.Equal(16, g.cheeringVoices.Count);

        var errors = rig.T.Lines(LogLevel.Error).ToList();
        Assert.Single(errors, l => l.Contains("gone.wav"));
        Assert.Single(errors, l => l.Contains("'broken'"));
        Assert.Single(errors, l => l.Contains("outside.wav"));
        // A key the manifest does not mention at all is reported by its full key, as there is no
        // file name to give.
        Assert.Single(errors, l => l.Contains("'global.CheeringVoiceOp.Cool_B'"));

        // silent clips play without complaint, and the game goes on
        int before = rig.T.Logs.Entries.Count;
        bool done = false;
        sm.PlaySoundFX(SFXType.Incorrect);
        sm.PlaySoundFX(SFXType.DropSomeThing);
        // The pool has one good clip and one missing, so twenty plays go far beyond its two
        // entries. Stop comes first so that the voice before is not still playing.
        for (int i = 0; i < 20; i++) { sm.VoiceOver.Stop(); sm.PlaySoundFX(SFXType.VoiceOver); }
        sm.PlaySound_Confetti();
        // A silent clip must still call onDone, or whatever waits for the sound to end would wait
        // for good.
        g.PlayActionSound((int)AudioGlobal.ActionOp.Btn, onDone: () => done = true);
        rig.Frames(2);
        Assert.True(done);
        // Entries of all levels are counted, so not even a warning or a note may be added by
        // playing silent clips.
        Assert.Equal(before, rig.T.Logs.Entries.Count);
    }

    /// <summary>
    /// Three ways to be unusable: no file at all, text that is not JSON, and valid JSON whose root
    /// is an array instead of an object.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    public void Without_a_usable_manifest_everything_is_silent_after_one_line(string? manifest)
    {
        if (manifest != null) File.WriteAllText(Path.Combine(dir, "clips.json"), manifest);
        using var rig = new AudioRig(dir);
        var sm = SoundManager.Instance;
        var g = AudioGlobal.Instance!;
        sm.PlaySoundFX(SFXType.ButtonClick);
        sm.PlayThemeSound();
        g.PlayRandomNoRepeatCheeringVoice();
        g.PlayCheeringlVoice(3);
        rig.Frames(2);
        Assert.Equal(16, g.cheeringVoices.Count);
        Assert.Equal(0, rig.Rt.Audio.PlayingCount);
        // One line for the whole manifest: the missing clips behind it must not each add their
        // own.
        Assert.Single(rig.T.Lines(LogLevel.Error));
        Assert.Contains("clips.json", rig.T.Lines(LogLevel.Error).Single());
    }

    [Fact]
    public void Mute_silences_the_output_while_everything_plays_on()
    {
        using var rig = new AudioRig();
        var sm = SoundManager.Instance;
        sm.PlayThemeSound();
        var buf = new float[512];
        rig.Rt.Audio.Mix(buf);
        Assert.Contains(buf, v => v != 0);

        AudioMute.Muted = true;
        Assert.True(rig.Rt.Audio.Muted);
        // The buffer still holds the sound of the first mix, so all zeros here show that a muted
        // mix overwrites it and does not merely skip it.
        rig.Rt.Audio.Mix(buf);
        Assert.All(buf, v => Assert.Equal(0f, v));
        Assert.True(sm.themeSound.IsPlaying);

        AudioMute.Muted = false;
        // The theme was never started again, so sound coming back shows that muting left it
        // playing.
        rig.Rt.Audio.Mix(buf);
        Assert.Contains(buf, v => v != 0);
    }

    [Fact]
    public void A_runtime_made_after_the_switch_is_set_starts_muted()
    {
        using var rig = new AudioRig();
        AudioMute.Muted = true; // as the app does from its option, before its runtime exists
        using var later = new Runtime(new RuntimeOptions { Reachability = new FixedReachability(false) });
        try
        {
            // The static switch does not reach a new runtime by itself; Install is what carries it
            // over to that runtime's audio.
            Assert.False(later.Audio.Muted);
            AudioContent.Install(later.Resources);
            Assert.True(later.Audio.Muted);
        }
        finally { Directory.Delete(later.Data.Root, true); }
    }

    [Fact]
    public void Session_clips_letters_and_digits_are_resources_of_their_own()
    {
        using var rig = new AudioRig();
        var res = rig.Rt.Resources;
        // The path is made of session and field, while the clip keeps its file's name: field hi of
        // Session1 gives both_hi.
        Assert.Equal("both_hi", res.Load<AudioClip>(AudioContent.SessionPath("Session1", "hi"))!.Name);
        Assert.Equal("belt_click", res.Load<AudioClip>("Audio/sessions/SeatBeltSession/_lock")!.Name);
        Assert.Equal("a", res.Load<AudioClip>("Audio/letters/A")!.Name);
        Assert.Equal("7", res.Load<AudioClip>("Audio/digits/7")!.Name);
        // a pool: the field itself is its first clip, the variants are numbered below it
        var thanks = res.LoadAll<AudioClip>("Audio/sessions/DragGiftSession1/thankYou");
        // The order has to match as well, because the first clip of the pool is also what the bare
        // field path loads, as checked below.
        Assert.Equal(rig.Content.SessionClips("DragGiftSession1", "thankYou").Cast<AudioClip>(), thanks);
        Assert.True(thanks.Count > 1);
        Assert.Same(thanks[0], res.Load<AudioClip>("Audio/sessions/DragGiftSession1/thankYou"));
        // one file named by two sessions is one clip
        Assert.Same(rig.Content.SessionClip("Session1", "busEngine"), rig.Content.SessionClip("Session7", "busEngine"));
        // and they are decoded ahead of time with everything else
        Assert.Contains("voice/sessions/both_hi.wav", rig.Content.ListedPaths());
        Assert.Empty(rig.T.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData('a', "a")]
    [InlineData('Q', "q")]
    [InlineData('z', "z")]
    public void A_letter_is_spoken_by_its_name_in_either_case(char letter, string clip)
    {
        using var rig = new AudioRig();
        Assert.Equal(clip, rig.Content.LetterClip(letter)!.Name);
    }

    [Fact]
    public void Unknown_session_fields_letters_and_digits_are_silent_with_one_line_each()
    {
        using var rig = new AudioRig();
        // Asking three times shows that each unknown key is logged only on its first request.
        for (int i = 0; i < 3; i++)
        {
            Assert.Null(rig.Content.SessionClip("Session1", "noSuchField"));
            Assert.Empty(rig.Content.SessionClips("NoSuchSession", "hi"));
            Assert.Null(rig.Content.LetterClip('é'));
            Assert.Null(rig.Content.DigitClip(10));
            Assert.Null(rig.Content.DigitClip(-1));
        }
        Assert.Null(rig.Rt.Resources.Load<AudioClip>("Audio/sessions/Session1/noSuchField"));
        var errors = rig.T.Lines(LogLevel.Error).ToList();
        // Five different keys are asked for: the unknown field, the unknown session, the letter é,
        // and the digits 10 and -1. The load by resource path just above repeats the first, so it
        // adds no line.
        Assert.Equal(5, errors.Count);
        Assert.Single(errors, l => l.Contains("'sessions.Session1.noSuchField'"));
        Assert.Single(errors, l => l.Contains("'digits.10'"));
    }

    [Fact]
    public void Every_listed_clip_decodes()
    {
        using var rig = new AudioRig();
        rig.Content.LoadAll();
        // LoadAll reports a bad file in the log instead of stopping, so each path is checked for a
        // clip as well as the log for errors.
        Assert.All(rig.Content.ListedPaths(), p => Assert.NotNull(rig.Content.Clip(p)));
        Assert.Empty(rig.T.Lines(LogLevel.Error));
    }
    [Fact]
    public void A_sessions_own_clip_is_found_by_session_and_field_and_a_missing_one_is_logged_once()
    {
        Write("voice/find.wav", Wav(0.3f));
        // An entry may be a single path or a list of paths; both forms are used here.
        File.WriteAllText(Path.Combine(dir, "clips.json"), """
            { "sessions": { "SessionArrange": { "findLocker": "voice/find.wav", "whichLockerBoy": ["voice/gone.wav"] } } }
            """);
        using var rig = new AudioRig(dir);
        Assert.Equal("find", AudioContent.ForSession("SessionArrange", "findLocker")!.Name);
        Assert.Null(AudioContent.ForSession("SessionArrange", "whichLockerGirl"));
        Assert.Null(AudioContent.ForSession("SessionArrange", "whichLockerGirl"));
        Assert.Null(AudioContent.ForSession("Session9", "findLocker"));
        Assert.Null(AudioContent.ForSession("SessionArrange", "whichLockerBoy")); // listed, but the file is gone
        // The two are whichLockerGirl, asked for twice but logged once, and findLocker of
        // Session9. whichLockerBoy is listed, so its error names the missing file and not the key.
        Assert.Equal(2, rig.T.Lines(LogLevel.Error).Count(l => l.Contains("'sessions.")));
        Assert.Contains(rig.T.Lines(LogLevel.Error), l => l.Contains("gone.wav"));
    }
}
