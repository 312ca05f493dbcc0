using System.Collections;
using Pebblewood.Engine;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Presentation;

/// <summary>One pooled playback channel: an audio source on the player's node and its pending end-of-clip wait.</summary>
public sealed class Audio
{
    public AudioSource source;
    public Routine? corou;

    public Audio(AudioSource source) { this.source = source; }

    public AudioSource Source => source;
    public Routine? Corou { get => corou; set => corou = value; }
    /// <summary>Name of the clip on the source; sounds are matched by it, never by clip identity.</summary>
    public string? NameClip => source.Clip?.Name;
}

/// <summary>
/// Plays clips on two channels, "sound" and "music", each through its own mixer output. Channels are
/// pooled: a clip takes an idle source, and gives it back when it ends or is stopped. The pool only
/// grows, to the most clips that sounded at one time.
/// </summary>
public sealed class AudioPlayer : Component
{
    public const string TemplateName = ResourceNames.AudioPlayer;
    public const string SoundVolParameter = "SoundVol";
    public const string MusicVolParameter = "MusicVol";

    static readonly RuntimeSlot<AudioPlayer> slot = new();

    public AudioSetting setting = new();
    public readonly List<Audio> listCurrentSound = new();
    public readonly List<Audio> listCurrentMusic = new();
    public readonly List<Audio> listAvailableAud = new();
    /// <summary>[0] the sound mixer (exposes "SoundVol"), [1] the music mixer (exposes "MusicVol").</summary>
    public AudioMixer?[] audioMixer = new AudioMixer?[2];
    /// <summary>[0] the sound output, [1] the music output.</summary>
    public AudioMixerGroup?[] audioMixerGroups = new AudioMixerGroup?[2];

    readonly List<Audio> scratch = new();

    /// <summary>The one player, made on first access under the persistent host.</summary>
    public static AudioPlayer Instance => slot.Live() ?? Setup();

    public static bool HasInstance => slot.HoldsUndestroyed();

    static AudioPlayer Setup()
    {
        var parent = PersistentHost.Instance.Node;
        var template = LoadSource.LoadPrefab(TemplateName);
        AudioPlayer? made = template?.Instantiate(parent)?.GetComponent<AudioPlayer>();
        if (made == null)
        {
            // without the template the game still sounds: a player wired to the engine's own groups
            Log.Error($"Missing resource '{TemplateName}': using a default audio player");
            made = Build(parent).GetComponent<AudioPlayer>()!;
        }
        slot.Set(made);
        var s = LoadSource.LoadObject<AudioSetting>(AudioSetting.AssetName);
        if (s == null) Log.Error($"Missing resource '{AudioSetting.AssetName}': sounds and music stop when a scene is left");
        made.setting = s ?? new AudioSetting();
        LoadSceneManager.BeforeExitScene += made.StopOnExitScene;
        return made;
    }

    /// <summary>
    /// Builds the player's node: the two mixer slots both point at the engine mixer, whose "Sound"
    /// and "Music" groups take the exposed "SoundVol" and "MusicVol" parameters.
    /// </summary>
    public static Node Build(Node? parent)
    {
        var node = new Node(TemplateName, parent);
        var p = node.AddComponent<AudioPlayer>();
        var mixer = Runtime.Current?.Audio.Mixer;
        if (mixer != null)
        {
            mixer.Expose(SoundVolParameter, mixer.Sound);
            mixer.Expose(MusicVolParameter, mixer.Music);
            p.audioMixer[0] = mixer; p.audioMixer[1] = mixer;
            p.audioMixerGroups[0] = mixer.Sound; p.audioMixerGroups[1] = mixer.Music;
        }
        return node;
    }

    /// <summary>Does nothing; reading Instance makes the player.</summary>
    public void Preload() { }

    /// <summary>Runs before a scene is left: stops what the setting says should not outlive it.</summary>
    public void StopOnExitScene()
    {
        if (setting.isStopSoundOnLoadScene) StopSoundList();
        if (setting.isStopMusicOnLoadScene) StopMusicList();
    }

    // ---------------- playing ----------------

    public void PlaySound(AudioClip? audioClip, bool loop = false, bool stopAllSound = false, Action? onDone = null,
        bool ignoreIfPlaying = false, bool canStackPlay = false)
        => Play(true, audioClip, loop, stopAllSound, onDone, ignoreIfPlaying, canStackPlay);

    public void PlayMusic(AudioClip? audioClip, bool loop = false, bool stopAllMusic = false, Action? onDone = null,
        bool ignoreIfPlaying = false, bool canStackPlay = false)
        => Play(false, audioClip, loop, stopAllMusic, onDone, ignoreIfPlaying, canStackPlay);

    void Play(bool isSound, AudioClip? clip, bool loop, bool stopAll, Action? onDone, bool ignoreIfPlaying, bool canStackPlay)
    {
        var current = isSound ? listCurrentSound : listCurrentMusic;
        if (stopAll) StopList(current);
        if (clip == null)
        {
            // a missing clip was logged when it was loaded; it plays as silence and ends at once,
            // so a caller that waits for onDone is not left hanging
            if (onDone != null) StartRoutine(CallNextFrame(onDone));
            return;
        }
        if (ignoreIfPlaying && IsPlaying(current, clip.Name)) return;
        var aud = GetAvailableAudio(isSound);
        aud.source.Clip = clip;
        if (!canStackPlay) StopByName(current, clip.Name);
        current.Add(aud);
        PlayAud(aud, clip, loop, () =>
        {
            current.Remove(aud);
            RemoveAudio(aud);
            onDone?.Invoke();
        });
    }

    static IEnumerator CallNextFrame(Action a)
    {
        yield return null;
        a();
    }

    internal Audio GetAvailableAudio(bool isSound)
    {
        while (listAvailableAud.Count == 0)
        {
            var src = AddComponent<AudioSource>();
            src.PlayOnAwake = false;
            listAvailableAud.Add(new Audio(src));
        }
        var aud = listAvailableAud[0];
        listAvailableAud.RemoveAt(0);
        aud.source.Output = audioMixerGroups[isSound ? 0 : 1];
        return aud;
    }

    internal void PlayAud(Audio aud, AudioClip clip, bool loop, Action? onDone)
    {
        var src = aud.source;
        src.Clip = clip;
        src.Loop = loop;
        if (src.IsPlaying) src.Stop();
        src.Play();
        if (loop) return;
        aud.corou = StartRoutine(EndOfClip(aud, clip.Length, onDone));
    }

    IEnumerator EndOfClip(Audio aud, float seconds, Action? onDone)
    {
        yield return Wait.Seconds(seconds);
        aud.corou = null;
        onDone?.Invoke();
    }

    internal void RemoveAudio(Audio audio)
    {
        audio.source.Stop();
        audio.source.Clip = null;
        audio.source.Output = null;
        audio.corou?.Stop();
        audio.corou = null;
        listAvailableAud.Add(audio);
    }

    // ---------------- stopping ----------------

    public void StopSoundList() => StopList(listCurrentSound);
    public void StopMusicList() => StopList(listCurrentMusic);
    public void StopSound(AudioClip? clip) { if (clip != null) StopByName(listCurrentSound, clip.Name); }
    public void StopSound(string? name) => StopByName(listCurrentSound, name);
    public void StopMusic(AudioClip? clip) { if (clip != null) StopByName(listCurrentMusic, clip.Name); }
    public void StopMusic(string? name) => StopByName(listCurrentMusic, name);

    internal bool CheckSoundPlay(AudioClip? clip) => clip != null && IsPlaying(listCurrentSound, clip.Name);
    internal bool CheckMusicPlay(AudioClip? clip) => clip != null && IsPlaying(listCurrentMusic, clip.Name);

    void StopList(List<Audio> list)
    {
        foreach (var a in list) RemoveAudio(a);
        list.Clear();
    }

    void StopByName(List<Audio> list, string? name)
    {
        if (name == null) return;
        scratch.Clear();
        foreach (var a in list) if (a.NameClip == name) scratch.Add(a);
        foreach (var a in scratch) { RemoveAudio(a); list.Remove(a); }
        scratch.Clear();
    }

    static bool IsPlaying(List<Audio> list, string name)
    {
        foreach (var a in list) if (a.NameClip == name) return true;
        return false;
    }

    // ---------------- volume ----------------

    /// <summary>Sound volume from a linear 0..1; 0 is silence (-80 dB).</summary>
    public void ChangeSoundVol(float value) => SetVolume(audioMixer[0], SoundVolParameter, value);
    /// <summary>Music volume from a linear 0..1; 0 is silence (-80 dB).</summary>
    public void ChangeMusicVol(float value) => SetVolume(audioMixer[1], MusicVolParameter, value);

    /// <summary>Decibels of a linear volume: 20 log10(v), with 0 (and below) as -80 dB and above 1 as 0 dB.</summary>
    public static float VolumeToDb(float value) => AudioMixer.LinearToDb(Math.Min(value, 1f));

    static void SetVolume(AudioMixer? mixer, string parameter, float value)
    {
        if (float.IsNaN(value)) { Log.Warning($"AudioPlayer: volume for '{parameter}' is not a number; left as it is"); return; }
        if (mixer == null) { Log.Warning($"AudioPlayer: no mixer for '{parameter}'"); return; }
        mixer.SetFloat(parameter, VolumeToDb(value));
    }
}
