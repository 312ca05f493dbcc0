/*
 * Exercises how AudioPlayer starts, replaces, stops and finishes sounds and music, and how it sets
 * their volume. A sounding channel sits in listCurrentSound or listCurrentMusic and an idle one in
 * listAvailableAud, so most tests start clips, step the clock and check which list the channels
 * are in. Time moves by 1/60 s per frame when a test calls rig.Frames, so a 0.5 s clip ends on the
 * 30th frame. The onDone callbacks count which sounds reached their natural end.
 */
using Pebblewood.Engine;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;

namespace Pebblewood.Game.Tests.Presentation.Audio;

public class AudioPlayerTests : IDisposable
{
    readonly AudioRig rig = new();
    readonly AudioPlayer player;
    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Field initializers run before this body, so the rig's runtime and content are in place when
    /// the player is first asked for.
    /// </summary>
    public AudioPlayerTests() { player = AudioPlayer.Instance; }

    /// <summary>
    /// Keeps the list's order and turns a missing name into an empty string, so the result compares
    /// directly with an array of names.
    /// </summary>
    static string[] Names(List<Pebblewood.Game.Presentation.Audio> list) => list.Select(a => a.NameClip ?? "").ToArray();

    [Fact]
    public void The_player_lives_under_the_persistent_host_with_its_setting_and_both_outputs()
    {
        Assert.Same(player, AudioPlayer.Instance);
        Assert.Same(PersistentHost.Instance.Node, player.Node.Parent);
        Assert.True(player.setting.IsStopSoundOnLoadScene && player.setting.IsStopMusicOnLoadScene);
        Assert.Empty(rig.T.Lines(LogLevel.Error));

        player.PlaySound(AudioRig.Clip("s", 1));
        player.PlayMusic(AudioRig.Clip("m", 1));
        Assert.Same(rig.Rt.Audio.Mixer.Sound, player.listCurrentSound[0].Source.Output);
        Assert.Same(rig.Rt.Audio.Mixer.Music, player.listCurrentMusic[0].Source.Output);
        Assert.True(player.listCurrentSound[0].Source.IsPlaying && player.listCurrentMusic[0].Source.IsPlaying);
    }

    [Fact]
    public void OnDone_runs_after_the_clip_length_on_the_game_clock_and_the_channel_returns_to_the_pool()
    {
        int done = 0;
        player.PlaySound(AudioRig.Clip("half", 0.5f), onDone: () => done++);
        Assert.Equal(0, done); // never inside the call
        // 29 frames are 0.483 s, just short of the clip's 0.5 s.
        rig.Frames(29);
        Assert.Equal(0, done);
        Assert.Single(player.listCurrentSound);
        rig.Frames(1); // 30 frames of 1/60 s
        Assert.Equal(1, done);
        Assert.Empty(player.listCurrentSound);
        var channel = Assert.Single(player.listAvailableAud);
        // A pooled channel holds neither clip nor output, so both have to be set again at the next
        // play.
        Assert.Null(channel.Source.Clip);
        Assert.Null(channel.Source.Output);
        // A further second shows that the callback fires once and is not kept with the pooled
        // channel.
        rig.Frames(60);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Channels_are_reused_and_the_pool_grows_only_to_the_most_that_sounded_at_once()
    {
        var sources = new List<AudioSource>();
        player.PlaySound(AudioRig.Clip("a", 0.1f));
        player.PlaySound(AudioRig.Clip("b", 0.1f));
        player.PlaySound(AudioRig.Clip("c", 0.1f));
        // The copy is needed because the live list empties when the clips end, and the same
        // channels are looked for later.
        var firstThree = player.listCurrentSound.ToList();
        // 10 frames are 0.167 s, past the 0.1 s that each clip lasts.
        rig.Frames(10);
        Assert.Equal(3, player.listAvailableAud.Count);

        for (int round = 0; round < 5; round++)
        {
            // Each round needs two channels at once, one for sound and one for music, which the
            // three pooled ones can serve.
            player.PlaySound(AudioRig.Clip("d", 0.1f));
            player.PlayMusic(AudioRig.Clip("e", 0.1f));
            rig.Frames(10);
        }
        // The channels' sources are components of the player's node, so counting them there also
        // finds one that is in neither list.
        player.Node.GetComponents(sources);
        Assert.Equal(3, sources.Count);
        Assert.All(player.listAvailableAud, a => Assert.Contains(a, firstThree));
    }

    [Fact]
    public void Without_stacking_a_clip_of_the_same_name_cuts_the_first_off_without_its_onDone()
    {
        var calls = new List<string>();
        player.PlaySound(AudioRig.Clip("pop", 0.5f), onDone: () => calls.Add("first"));
        rig.Frames(10);
        // another clip object with the same name counts as the same sound
        player.PlaySound(AudioRig.Clip("pop", 0.5f), onDone: () => calls.Add("second"));
        Assert.Equal(["pop"], Names(player.listCurrentSound));
        // The first clip would have ended 20 frames after the second began, so an empty list after
        // 29 shows that its callback was dropped.
        rig.Frames(29);
        Assert.Empty(calls);
        rig.Frames(1);
        Assert.Equal(["second"], calls);
        rig.Frames(60);
        Assert.Equal(["second"], calls);
    }

    [Fact]
    public void With_stacking_the_same_clip_sounds_twice_and_both_complete()
    {
        var clip = AudioRig.Clip("pop", 0.5f);
        int done = 0;
        // Both calls need canStackPlay: without it the second would cut off the first, and only
        // one callback would run.
        player.PlaySound(clip, onDone: () => done++, canStackPlay: true);
        player.PlaySound(clip, onDone: () => done++, canStackPlay: true);
        Assert.Equal(2, player.listCurrentSound.Count);
        Assert.All(player.listCurrentSound, a => Assert.True(a.Source.IsPlaying));
        rig.Frames(30);
        Assert.Equal(2, done);
    }

    [Fact]
    public void IgnoreIfPlaying_leaves_a_sound_of_the_same_name_alone_and_never_calls_onDone()
    {
        player.PlaySound(AudioRig.Clip("cheer", 0.5f));
        rig.Frames(6);
        var before = player.listCurrentSound[0].Source.Time;
        bool called = false;
        player.PlaySound(AudioRig.Clip("cheer", 2f), onDone: () => called = true, ignoreIfPlaying: true);
        Assert.Single(player.listCurrentSound);
        Assert.Equal(before, player.listCurrentSound[0].Source.Time);
        // 200 frames are 3.3 s, longer than the 0.5 s sound and the ignored 2 s one, so a callback
        // kept from either would have shown by now.
        rig.Frames(200);
        Assert.False(called);

        // once it has ended the same request plays
        player.PlaySound(AudioRig.Clip("cheer", 0.5f), onDone: () => called = true, ignoreIfPlaying: true);
        rig.Frames(30);
        Assert.True(called);
    }

    [Fact]
    public void StopSound_by_name_or_clip_stops_every_channel_of_that_name_only_and_without_onDone()
    {
        int done = 0;
        var spray = AudioRig.Clip("spray", 0.5f);
        player.PlaySound(spray, onDone: () => done++, canStackPlay: true);
        // A separate clip object with the same name, so that stopping by clip is shown to match
        // the name and not the object.
        player.PlaySound(AudioRig.Clip("spray", 0.5f), onDone: () => done++, canStackPlay: true);
        player.PlaySound(AudioRig.Clip("other", 0.5f), onDone: () => done++);
        player.PlayMusic(AudioRig.Clip("spray", 0.5f), onDone: () => done++);

        player.StopSound("nothing by this name");
        Assert.Equal(3, player.listCurrentSound.Count);
        player.StopSound(spray);
        Assert.Equal(["other"], Names(player.listCurrentSound));
        Assert.Single(player.listCurrentMusic); // the music channel is a different list
        Assert.Equal(2, player.listAvailableAud.Count);
        rig.Frames(30);
        // Only "other" and the music reach their end; if the two stopped sprays had also called
        // back, the count would be 4.
        Assert.Equal(2, done);
    }

    [Fact]
    public void A_looping_sound_never_completes_until_stopped()
    {
        bool called = false;
        player.PlaySound(AudioRig.Clip("loop", 0.2f), loop: true, onDone: () => called = true);
        // 120 frames are 2 s, ten passes of the 0.2 s clip.
        rig.Frames(120);
        Assert.False(called);
        Assert.True(player.listCurrentSound[0].Source.IsPlaying);
        player.StopSound("loop");
        Assert.Empty(player.listCurrentSound);
        Assert.False(player.listAvailableAud[0].Source.IsPlaying);
    }

    [Fact]
    public void StopAllSound_clears_the_channel_before_the_new_clip_plays()
    {
        int done = 0;
        player.PlaySound(AudioRig.Clip("a", 0.5f), onDone: () => done++);
        player.PlaySound(AudioRig.Clip("b", 0.5f), onDone: () => done++);
        player.PlayMusic(AudioRig.Clip("m", 0.5f));
        // Adding 10 tells this callback from the others: if a or b had also completed, the total
        // would be 11 or 12.
        player.PlaySound(AudioRig.Clip("c", 0.5f), stopAllSound: true, onDone: () => done += 10);
        Assert.Equal(["c"], Names(player.listCurrentSound));
        Assert.Single(player.listCurrentMusic);
        rig.Frames(30);
        Assert.Equal(10, done);
    }

    /// <summary>
    /// The last two columns follow from the flags: two sounds and one music track are started, and
    /// a true flag takes its own kind to zero.
    /// </summary>
    [Theory]
    [InlineData(true, true, 0, 0)]
    [InlineData(true, false, 0, 1)]
    [InlineData(false, true, 2, 0)]
    [InlineData(false, false, 2, 1)]
    public void Leaving_a_scene_stops_what_the_setting_says(bool stopSound, bool stopMusic, int soundsLeft, int musicLeft)
    {
        player.setting = new AudioSetting { isStopSoundOnLoadScene = stopSound, isStopMusicOnLoadScene = stopMusic };
        player.PlaySound(AudioRig.Clip("a", 1), canStackPlay: true);
        player.PlaySound(AudioRig.Clip("b", 1), loop: true);
        player.PlayMusic(AudioRig.Clip("theme", 1), loop: true);
        player.StopOnExitScene();
        Assert.Equal(soundsLeft, player.listCurrentSound.Count);
        Assert.Equal(musicLeft, player.listCurrentMusic.Count);
        // Every stopped channel must be back in the pool. With sounds stopped and music kept, that
        // is 3 - 0 - 1 = 2.
        Assert.Equal(3 - soundsLeft - musicLeft, player.listAvailableAud.Count);
        Assert.All(player.listAvailableAud, a => Assert.False(a.Source.IsPlaying));
    }

    /// <summary>
    /// The expected value is 20 * log10(linear), held between -80 and 0 dB. Half volume gives
    /// -6.0206, while 0.00001 would give -100 and is raised to -80.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0.1f, -20f)]
    [InlineData(0.01f, -40f)]
    [InlineData(0f, -80f)]       // silence, not minus infinity
    [InlineData(-0.5f, -80f)]
    [InlineData(0.00001f, -80f)] // below the mixer's floor
    [InlineData(3f, 0f)]         // a slider never goes past full
    public void Linear_volume_sets_the_exposed_parameter_in_decibels(float linear, float db)
    {
        player.ChangeSoundVol(linear);
        player.ChangeMusicVol(linear);
        var mixer = rig.Rt.Audio.Mixer;
        Assert.True(mixer.GetFloat("SoundVol", out var s));
        Assert.True(mixer.GetFloat("MusicVol", out var m));
        Assert.Equal(db, s, 3);
        Assert.Equal(db, m, 3);
        // The group's own level is read as well, to show that the exposed parameter really drives
        // the output the sources play through.
        Assert.Equal(db, mixer.Sound.VolumeDb, 3);
        Assert.Equal(db, mixer.Music.VolumeDb, 3);
        Assert.Empty(rig.T.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_missing_clip_plays_as_silence_and_still_completes_next_frame()
    {
        bool called = false;
        // Code that chains its next step on onDone carries on even when the clip is null, yet the
        // callback still waits until PlaySound has returned.
        player.PlaySound(null, onDone: () => called = true);
        Assert.False(called);
        Assert.Empty(player.listCurrentSound);
        rig.Frames(1);
        Assert.True(called);
        Assert.Empty(rig.T.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Without_its_template_and_setting_the_player_is_made_anyway_and_says_so()
    {
        // This second runtime gets no audio content. AudioPlayer.Instance now belongs to it, so
        // the test uses p and not the player field, which came from the rig.
        using var bare = new GameTestRuntime();
        var p = AudioPlayer.Instance;
        Assert.Contains(bare.Lines(LogLevel.Error), l => l.Contains("'Audio player'"));
        Assert.Contains(bare.Lines(LogLevel.Error), l => l.Contains("'Audio setting'"));
        p.PlaySound(AudioRig.Clip("a", 0.1f));
        // The output comes from the runtime's mixer, so sounds are routed correctly even without
        // the template.
        Assert.Same(bare.Rt.Audio.Mixer.Sound, p.listCurrentSound[0].Source.Output);
    }
}
