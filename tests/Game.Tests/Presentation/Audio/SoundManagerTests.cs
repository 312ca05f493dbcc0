/*
 * Tests SoundManager, which plays effects, voice-overs, spelling and the theme on sources of its
 * own, and passes confetti and spray to AudioPlayer. The constructor applies silent clips with
 * known names to the manager, so each test starts from the same set. Tests then make a request,
 * step the clock and read the source's Time: zero means it restarted, an unchanged value means the
 * request was ignored or the source was paused. The runtime's PlayingCount shows whether anything
 * else is sounding.
 */
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Presentation;

namespace Pebblewood.Game.Tests.Presentation.Audio;

public class SoundManagerTests : IDisposable
{
    readonly AudioRig rig = new();
    readonly SoundManager sm;
    public void Dispose() => rig.Dispose();

    public SoundManagerTests()
    {
        sm = SoundManager.Instance;
        // long silent clips, so that "still playing" is certain when a request comes again
        var clips = new SoundManagerClips { Theme = AudioRig.Clip("theme", 20), Confetti = AudioRig.Clip("confetti", 1) };
        // The spray type gets a clip too, so its silence in the test of ignored types does not
        // come from a missing entry.
        foreach (var t in Enum.GetValues<SFXType>()) clips.Effects[t] = AudioRig.Clip(t.ToString(), 2);
        clips.VoiceOver = [AudioRig.Clip("vo_b1", 2), AudioRig.Clip("vo_g1", 2), AudioRig.Clip("vo_b2", 2)];
        // The pools hold separate clip objects with shared names, so the tests compare voice-overs
        // by name.
        clips.VoiceOverBoy = [AudioRig.Clip("vo_b1", 2), AudioRig.Clip("vo_b2", 2)];
        clips.VoiceOverGirl = [AudioRig.Clip("vo_g1", 2)];
        sm.Apply(clips);
    }

    /// <summary>
    /// The last arm stands for the three voice-over kinds, which share a source. A new effect with
    /// a source of its own needs an arm here, or it is checked against VoiceOver.
    /// </summary>
    static AudioSource SourceOf(SoundManager s, SFXType t) => t switch
    {
        SFXType.ButtonClick => s.ButtonSound,
        SFXType.FillSound => s.FillSound,
        SFXType.DoneSomething => s.DoneSound,
        SFXType.DropSomeThing => s.DropSound,
        SFXType.Eating => s.EatingSound,
        SFXType.Laugh => s.Laugh,
        SFXType.BusHorn => s.BusHornSound,
        SFXType.BofliHowl => s.BofliHowlSound,
        SFXType.Fighting => s.fightingSound,
        SFXType.Incorrect => s.incorrectSound,
        SFXType.Cutting => s.cuttingSound,
        SFXType.Tracing2 => s.tracing2Sound,
        SFXType.Drawing => s.drawingSound,
        _ => s.VoiceOver,
    };

    /// <summary>
    /// True marks effects that start over when asked for again; false marks those that ignore a
    /// request while they are sounding.
    /// </summary>
    [Theory]
    [InlineData(SFXType.ButtonClick, true)]
    [InlineData(SFXType.FillSound, true)]
    [InlineData(SFXType.DoneSomething, true)]
    [InlineData(SFXType.DropSomeThing, true)]
    [InlineData(SFXType.Eating, false)]
    [InlineData(SFXType.Laugh, false)]
    [InlineData(SFXType.VoiceOver, false)]
    [InlineData(SFXType.VoiceOver_boy, false)]
    [InlineData(SFXType.VoiceOver_girl, false)]
    [InlineData(SFXType.BusHorn, false)]
    [InlineData(SFXType.BofliHowl, false)]
    [InlineData(SFXType.Fighting, false)]
    [InlineData(SFXType.Incorrect, false)]
    [InlineData(SFXType.Cutting, false)]
    [InlineData(SFXType.Tracing2, false)]
    [InlineData(SFXType.Drawing, false)]
    public void Each_effect_plays_on_its_own_source_and_either_restarts_or_waits_for_silence(SFXType type, bool restarts)
    {
        var src = SourceOf(sm, type);
        sm.PlaySoundFX(type);
        Assert.True(src.IsPlaying);
        Assert.Same(rig.Rt.Audio.Mixer.Sound, src.Output);
        var clip = src.Clip;
        rig.Frames(30);
        float before = src.Time;
        // 30 frames are 0.5 s; the range leaves room for how the source counts its first frame.
        Assert.InRange(before, 0.4f, 0.6f);

        sm.PlaySoundFX(type);
        Assert.True(src.IsPlaying);
        Assert.Same(clip, src.Clip); // a voice-over draws no new clip while one sounds
        // No frame runs after the second request, so the time is exactly 0 for a restart, or still
        // about 0.5 when the request was ignored.
        Assert.Equal(restarts ? 0f : before, src.Time, 3);
        // no other source was touched
        Assert.Equal(1, rig.Rt.Audio.PlayingCount);
    }

    /// <summary>
    /// The spray is started and stopped by its own pair of methods, so as a type it is ignored just
    /// like a number outside the enumeration.
    /// </summary>
    [Theory]
    [InlineData(SFXType.SpraySound)]
    [InlineData((SFXType)17)]
    [InlineData((SFXType)(-1))]
    public void The_spray_type_and_unknown_values_play_nothing(SFXType type)
    {
        sm.PlaySoundFX(type);
        Assert.Equal(0, rig.Rt.Audio.PlayingCount);
        // HasInstance is asked first because reading Instance would create the player.
        Assert.False(AudioPlayer.HasInstance && AudioPlayer.Instance.listCurrentSound.Count > 0);
    }

    [Fact]
    public void The_three_voice_over_kinds_share_one_source_and_pick_only_from_their_own_pool()
    {
        // The girl pool holds one clip, so this draw is certain. The two requests that follow come
        // while it sounds and must leave it in place.
        sm.PlaySoundFX(SFXType.VoiceOver_girl);
        Assert.Equal("vo_g1", sm.VoiceOver.Clip!.Name);
        sm.PlaySoundFX(SFXType.VoiceOver);
        sm.PlaySoundFX(SFXType.VoiceOver_boy);
        Assert.Equal("vo_g1", sm.VoiceOver.Clip!.Name);

        var pools = new (SFXType Type, string[] Names)[]
        {
            (SFXType.VoiceOver, ["vo_b1", "vo_g1", "vo_b2"]),
            (SFXType.VoiceOver_boy, ["vo_b1", "vo_b2"]),
        };
        foreach (var (type, names) in pools)
        {
            var seen = new Dictionary<string, int>();
            for (int i = 0; i < 300; i++)
            {
                // Without the stop, every request after the first would be ignored and the same
                // clip counted 300 times.
                sm.VoiceOver.Stop();
                sm.PlaySoundFX(type);
                var n = sm.VoiceOver.Clip!.Name;
                seen[n] = seen.GetValueOrDefault(n) + 1;
            }
            Assert.Equal(names.OrderBy(x => x), seen.Keys.OrderBy(x => x));
            // Each clip must come up between half and twice its even share: 50 to 200 times for
            // three names, 75 to 300 for two.
            Assert.All(seen.Values, c => Assert.InRange(c, 300 / names.Length / 2, 300 / names.Length * 2));
        }
    }

    [Fact]
    public void An_empty_voice_over_pool_is_logged_and_plays_nothing()
    {
        // Clearing the manager's own list after Apply takes effect at once, as the pool is read
        // when a voice-over is requested.
        sm.VoiceOverClip_Girl.Clear();
        sm.PlaySoundFX(SFXType.VoiceOver_girl);
        Assert.False(sm.VoiceOver.IsPlaying);
        Assert.Contains(rig.T.Lines(LogLevel.Error), l => l.Contains("VoiceOverClip_Girl"));
    }

    [Fact]
    public void Confetti_restarts_on_a_fresh_channel_and_the_old_one_stops()
    {
        sm.PlaySound_Confetti();
        rig.Frames(10);
        sm.PlaySound_Confetti();
        var player = AudioPlayer.Instance;
        var only = Assert.Single(player.listCurrentSound);
        Assert.Equal("confetti", only.NameClip);
        Assert.Equal(0f, only.Source.Time, 3);
        // The second confetti plays on another channel while the first goes back to the pool, so
        // two exist: one sounding and one idle.
        Assert.Single(player.listAvailableAud);
    }

    [Fact]
    public void The_spray_loops_until_stopped_and_stopping_ends_every_spray_channel()
    {
        sm.PlaySound_Spray();
        var player = AudioPlayer.Instance;
        // a spray started elsewhere with stacking is stopped too, by name
        player.PlaySound(AudioRig.Clip(sm.SpraySound!.Name, 2), loop: true, canStackPlay: true);
        // 300 frames are 5 s, so a 2 s clip can only be sounding still if it loops.
        rig.Frames(300);
        Assert.Equal(2, player.listCurrentSound.Count);
        Assert.All(player.listCurrentSound, a => Assert.True(a.Source.IsPlaying && a.Source.Loop));
        sm.StopSound_Spray();
        Assert.Empty(player.listCurrentSound);
        Assert.Equal(0, rig.Rt.Audio.PlayingCount);
    }

    [Fact]
    public void Spell_cuts_off_what_it_was_saying()
    {
        var a = AudioRig.Clip("a", 2);
        sm.Spell(a);
        rig.Frames(30);
        // The same clip again must start from 0, unlike the effects that ignore a repeat.
        sm.Spell(a);
        Assert.Equal(0f, sm.spellSound.Time, 3);
        sm.Spell(AudioRig.Clip("b", 2));
        Assert.Equal("b", sm.spellSound.Clip!.Name);
        Assert.True(sm.spellSound.IsPlaying);
    }

    [Fact]
    public void The_theme_loops_on_the_music_output_and_stopping_it_pauses()
    {
        sm.PlayThemeSound();
        Assert.True(sm.themeSound.Loop);
        Assert.Same(rig.Rt.Audio.Mixer.Music, sm.themeSound.Output);
        rig.Frames(60);
        sm.StopThemeSound();
        Assert.True(sm.themeSound.IsPaused);
        float at = sm.themeSound.Time;
        // The clock runs on for a second while the theme is paused, and its position must not
        // move.
        rig.Frames(60);
        sm.StopThemeSound(); // not playing: nothing to do
        // Playing after a pause resumes at the stored position. The theme clip lasts 20 s, so it
        // cannot have wrapped round to the start.
        sm.PlayThemeSound();
        Assert.True(sm.themeSound.IsPlaying);
        Assert.Equal(at, sm.themeSound.Time, 3);
    }

    [Fact]
    public void The_manager_survives_a_scene_load()
    {
        rig.Rt.Scenes.Register("A", _ => { });
        rig.Rt.Scenes.Load("A");
        // A new manager would lack the clips applied in the constructor, so the instance itself
        // has to outlive the scene.
        Assert.Same(sm, SoundManager.Instance);
    }
}
