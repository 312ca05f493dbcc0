/*
 * Checks the clip table behind AudioGlobal.Instance: its lists must line up with the enumerations
 * used as indexes into them, and its play methods must start the right clip. Each test gets its
 * own AudioRig, which builds a runtime and installs the audio content before the test body asks
 * for AudioGlobal.Instance. Results are read from AudioPlayer's listCurrentSound and from the
 * rig's error log, not from AudioGlobal itself.
 */
using Pebblewood.Engine;
using Pebblewood.Game.Presentation;

namespace Pebblewood.Game.Tests.Presentation.Audio;

public class AudioGlobalTests : IDisposable
{
    readonly AudioRig rig = new();
    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Names the clip started most recently, as new channels join the end of the list; null when
    /// nothing sounds.
    /// </summary>
    string? LastSound() => AudioPlayer.Instance.listCurrentSound.LastOrDefault()?.NameClip;

    [Fact]
    public void The_committed_asset_holds_one_clip_per_value_of_each_enumeration()
    {
        var g = AudioGlobal.Instance!;
        Assert.Equal(Enum.GetValues<AudioGlobal.ActionOp>().Length, g.actionSounds.Count);
        Assert.Equal(Enum.GetValues<AudioGlobal.CharacterSpecialOp>().Length, g.characterSpecialVoices.Count);
        // The cheers are counted against a literal, so adding one means changing 16 here, in the
        // random cheer test and in the ("cheer", 16) case below.
        Assert.Equal(16, g.cheeringVoices.Count);
        Assert.Equal(16, g.happyVoiceLength);
        Assert.Equal(Enum.GetValues<AudioGlobal.EmotionalVoiceOp>().Length, g.emotionalVoices.Count);
        Assert.Equal(Enum.GetValues<AudioGlobal.CharacterSpeechOp>().Length, g.characterSpeechs.Count);
        Assert.All(g.actionSounds.Concat(g.characterSpecialVoices).Concat(g.cheeringVoices).Concat(g.emotionalVoices).Concat(g.characterSpeechs),
            c => Assert.NotNull(c));
        // Equal counts would also pass with a list in the wrong order, so one entry is checked by
        // name.
        Assert.Equal("girl_wow", g.cheeringVoices[(int)AudioGlobal.CheeringVoiceOp.Wow_G]!.Name);
        Assert.Empty(rig.T.Lines(LogLevel.Error));
    }

    [Fact]
    public void Each_play_operation_plays_its_clip_once_without_stacking()
    {
        var g = AudioGlobal.Instance!;
        g.PlayActionSound((int)AudioGlobal.ActionOp.Correct);
        Assert.Equal("ui_correct", LastSound());
        g.PlayCharacterSpecialVoice((int)AudioGlobal.CharacterSpecialOp.GirlHowling);
        Assert.Equal("girl_howling", LastSound());
        g.PlayEmotionalVoice((int)AudioGlobal.EmotionalVoiceOp.Zeee);
        Assert.Equal("girl_zzz", LastSound());
        // stopAllSound ends the three sounds started above, which is why the whole list can be
        // compared with a single name.
        g.PlayCharacterSpeech((int)AudioGlobal.CharacterSpeechOp.Thankiu_B, stopAllSound: true);
        Assert.Equal(["boy_thank_you"], AudioPlayer.Instance.listCurrentSound.Select(a => a.NameClip));
        g.PlayCheeringlVoice((int)AudioGlobal.CheeringVoiceOp.Cool_B);
        // No frame runs between the two calls, so the first cheer is still sounding; stacking
        // would leave two boy_cool entries.
        g.PlayCheeringlVoice((int)AudioGlobal.CheeringVoiceOp.Cool_B);
        Assert.Single(AudioPlayer.Instance.listCurrentSound, a => a.NameClip == "boy_cool");
        Assert.All(AudioPlayer.Instance.listCurrentSound, a => Assert.False(a.Source.Loop));
    }

    [Fact]
    public void The_no_repeat_cheer_plays_every_voice_once_per_pass_then_starts_a_new_pass()
    {
        var g = AudioGlobal.Instance!;
        var all = g.cheeringVoices.Select(c => c!.Name).OrderBy(n => n).ToList();
        var passes = new List<List<string>>();
        for (int pass = 0; pass < 3; pass++)
        {
            var drawn = new List<string>();
            for (int i = 0; i < all.Count; i++)
            {
                g.PlayRandomNoRepeatCheeringVoice(stopAllSound: true);
                drawn.Add(LastSound()!);
            }
            // Comparing sorted names ignores the order but catches a repeat: in 16 draws from 16
            // voices, one repeat means another voice is left out.
            Assert.Equal(all, drawn.OrderBy(n => n));
            passes.Add(drawn);
        }
        Assert.NotEqual(passes[0], passes[1]); // each pass is shuffled anew
    }

    [Fact]
    public void The_random_cheer_draws_across_the_whole_list()
    {
        var g = AudioGlobal.Instance!;
        var seen = new HashSet<string>();
        // That is about 25 draws per voice; with even odds, the chance of missing one is roughly 1
        // in ten billion.
        for (int i = 0; i < 400; i++) { g.PlayRandomCheeringVoice(stopAllSound: true); seen.Add(LastSound()!); }
        Assert.Equal(16, seen.Count);
    }

    /// <summary>
    /// Sixteen is the first index past the cheers, and the negative options cover the other side of
    /// the range.
    /// </summary>
    [Theory]
    [InlineData("action", 5)]
    [InlineData("action", -1)]
    [InlineData("special", 4)]
    [InlineData("cheer", 16)]
    [InlineData("emotional", 99)]
    [InlineData("speech", int.MinValue)]
    public void An_option_outside_its_list_is_logged_and_ignored(string kind, int option)
    {
        var g = AudioGlobal.Instance!;
        bool called = false;
        Action done = () => called = true;
        switch (kind)
        {
            case "action": g.PlayActionSound(option, true, done); break;
            case "special": g.PlayCharacterSpecialVoice(option, true, done); break;
            case "cheer": g.PlayCheeringlVoice(option, true, done); break;
            case "emotional": g.PlayEmotionalVoice(option, true, done); break;
            default: g.PlayCharacterSpeech(option, true, done); break;
        }
        // A null clip given to the player completes one frame later, so some frames must pass
        // before the callback counts as dropped.
        rig.Frames(5);
        Assert.False(called);
        Assert.Empty(AudioPlayer.Instance.listCurrentSound);
        Assert.Single(rig.T.Lines(LogLevel.Error), l => l.Contains($"no clip {option}"));
    }

    [Fact]
    public void A_missing_asset_logs_the_error_on_every_access_and_plays_nothing()
    {
        rig.Rt.Resources.Remove(AudioGlobal.AssetName);
        Assert.Null(AudioGlobal.Instance);
        Assert.Null(AudioGlobal.Instance);
        Assert.Equal(2, rig.T.Lines(LogLevel.Error).Count(l => l == "Create 'Audio global' in Resources.Tavi => Scriptable Objects => Audio default"));

        // once it is there, the next access sets it up
        rig.Rt.Resources.Register(AudioGlobal.AssetName, new AudioGlobal { cheeringVoices = [AudioRig.Clip("yay", 1)] });
        // The registered object sets only its cheers, so the length of 1 is worked out during this
        // access.
        Assert.Equal(1, AudioGlobal.Instance!.happyVoiceLength);
    }
}
