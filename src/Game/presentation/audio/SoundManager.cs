using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Presentation;

/// <summary>The game's fixed sound effects, addressed by <see cref="SoundManager.PlaySoundFX"/>.</summary>
public enum SFXType
{
    ButtonClick = 0, FillSound = 1, SpraySound = 2, DoneSomething = 3, DropSomeThing = 4, Eating = 5, Laugh = 6,
    VoiceOver = 7, VoiceOver_boy = 8, VoiceOver_girl = 9, BusHorn = 10, BofliHowl = 11, Fighting = 12,
    Incorrect = 13, Cutting = 14, Tracing2 = 15, Drawing = 16,
}

/// <summary>The clips the sound manager's sources and lists are filled with; null entries are silent.</summary>
public sealed class SoundManagerClips
{
    public const string AssetName = "Audio/Sound manager";

    /// <summary>One clip per SFXType that has a source of its own (by the type's name), plus "SpraySound".</summary>
    public readonly Dictionary<SFXType, AudioClip?> Effects = new();
    public AudioClip? Theme, Confetti;
    public List<AudioClip?> VoiceOver = new(), VoiceOverBoy = new(), VoiceOverGirl = new();
}

/// <summary>
/// One audio source per fixed effect, the looping theme on the music output, a source for spoken
/// clips of the caller's own, and the spray and confetti clips played through the pooled player.
/// Sources of "unless playing" effects ignore a request while they sound; the others restart.
/// </summary>
public sealed class SoundManager : SingletonFreeAlive<SoundManager>
{
    public AudioSource themeSound = null!;
    public AudioSource ButtonSound = null!;
    public AudioSource FillSound = null!;
    public AudioClip? SpraySound;
    public AudioClip? Confetti;
    public AudioSource DoneSound = null!;
    public AudioSource Laugh = null!;
    public AudioSource DropSound = null!;
    public AudioSource EatingSound = null!;
    public AudioSource BusHornSound = null!;
    public AudioSource VoiceOver = null!;
    public AudioSource BofliHowlSound = null!;
    public AudioSource fightingSound = null!;
    public AudioSource incorrectSound = null!;
    public AudioSource spellSound = null!;
    public AudioSource cuttingSound = null!;
    public AudioSource tracing2Sound = null!;
    public AudioSource drawingSound = null!;
    public List<AudioClip?> VoiceOverClip = new();
    public List<AudioClip?> VoiceOverClip_Boy = new();
    public List<AudioClip?> VoiceOverClip_Girl = new();

    protected override void OnAwake()
    {
        var mixer = Rt.Audio.Mixer;
        themeSound = NewSource(mixer.Music);
        themeSound.Loop = true;
        ButtonSound = NewSource(mixer.Sound);
        FillSound = NewSource(mixer.Sound);
        DoneSound = NewSource(mixer.Sound);
        Laugh = NewSource(mixer.Sound);
        DropSound = NewSource(mixer.Sound);
        EatingSound = NewSource(mixer.Sound);
        BusHornSound = NewSource(mixer.Sound);
        VoiceOver = NewSource(mixer.Sound);
        BofliHowlSound = NewSource(mixer.Sound);
        fightingSound = NewSource(mixer.Sound);
        incorrectSound = NewSource(mixer.Sound);
        spellSound = NewSource(mixer.Sound);
        cuttingSound = NewSource(mixer.Sound);
        tracing2Sound = NewSource(mixer.Sound);
        drawingSound = NewSource(mixer.Sound);

        var clips = LoadSource.LoadObject<SoundManagerClips>(SoundManagerClips.AssetName);
        if (clips == null) Log.Error($"Missing resource '{SoundManagerClips.AssetName}': sound effects are silent");
        else Apply(clips);
    }

    AudioSource NewSource(AudioMixerGroup output)
    {
        var s = AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        s.Output = output;
        return s;
    }

    /// <summary>Sets every source's clip and the clip lists.</summary>
    public void Apply(SoundManagerClips clips)
    {
        AudioClip? Fx(SFXType t) => clips.Effects.GetValueOrDefault(t);
        themeSound.Clip = clips.Theme;
        ButtonSound.Clip = Fx(SFXType.ButtonClick);
        FillSound.Clip = Fx(SFXType.FillSound);
        SpraySound = Fx(SFXType.SpraySound);
        Confetti = clips.Confetti;
        DoneSound.Clip = Fx(SFXType.DoneSomething);
        Laugh.Clip = Fx(SFXType.Laugh);
        DropSound.Clip = Fx(SFXType.DropSomeThing);
        EatingSound.Clip = Fx(SFXType.Eating);
        BusHornSound.Clip = Fx(SFXType.BusHorn);
        BofliHowlSound.Clip = Fx(SFXType.BofliHowl);
        fightingSound.Clip = Fx(SFXType.Fighting);
        incorrectSound.Clip = Fx(SFXType.Incorrect);
        cuttingSound.Clip = Fx(SFXType.Cutting);
        tracing2Sound.Clip = Fx(SFXType.Tracing2);
        drawingSound.Clip = Fx(SFXType.Drawing);
        VoiceOverClip = new List<AudioClip?>(clips.VoiceOver);
        VoiceOverClip_Boy = new List<AudioClip?>(clips.VoiceOverBoy);
        VoiceOverClip_Girl = new List<AudioClip?>(clips.VoiceOverGirl);
    }

    public void PlaySoundFX(SFXType sFXType)
    {
        switch (sFXType)
        {
            case SFXType.ButtonClick: Restart(ButtonSound); break;
            case SFXType.FillSound: Restart(FillSound); break;
            case SFXType.DoneSomething: Restart(DoneSound); break;
            case SFXType.DropSomeThing: Restart(DropSound); break;
            case SFXType.Eating: UnlessPlaying(EatingSound); break;
            case SFXType.Laugh: UnlessPlaying(Laugh); break;
            case SFXType.VoiceOver: PlayVoiceOver(VoiceOverClip, nameof(VoiceOverClip)); break;
            case SFXType.VoiceOver_boy: PlayVoiceOver(VoiceOverClip_Boy, nameof(VoiceOverClip_Boy)); break;
            case SFXType.VoiceOver_girl: PlayVoiceOver(VoiceOverClip_Girl, nameof(VoiceOverClip_Girl)); break;
            case SFXType.BusHorn: UnlessPlaying(BusHornSound); break;
            case SFXType.BofliHowl: UnlessPlaying(BofliHowlSound); break;
            case SFXType.Fighting: UnlessPlaying(fightingSound); break;
            case SFXType.Incorrect: UnlessPlaying(incorrectSound); break;
            case SFXType.Cutting: UnlessPlaying(cuttingSound); break;
            case SFXType.Tracing2: UnlessPlaying(tracing2Sound); break;
            case SFXType.Drawing: UnlessPlaying(drawingSound); break;
            default: break; // the spray has its own calls; anything else plays nothing
        }
    }

    // A source without a clip (a missing file, logged when loaded) stays silent without a warning per call.
    static void Restart(AudioSource s) { if (s.Clip != null) s.Play(); }
    static void UnlessPlaying(AudioSource s) { if (s.Clip != null && !s.IsPlaying) s.Play(); }

    void PlayVoiceOver(List<AudioClip?> pool, string poolName)
    {
        if (VoiceOver.IsPlaying) return;
        if (pool.Count == 0) { Log.Error($"SoundManager: {poolName} is empty"); return; }
        VoiceOver.Clip = pool[Rt.Random.Range(0, pool.Count)];
        if (VoiceOver.Clip != null) VoiceOver.Play();
    }

    public void PlaySound_Confetti() => AudioPlayer.Instance.PlaySound(Confetti, false, false, null, false, false);

    /// <summary>Loops until <see cref="StopSound_Spray"/>.</summary>
    public void PlaySound_Spray() => AudioPlayer.Instance.PlaySound(SpraySound, true, false, null, false, false);

    public void StopSound_Spray() => AudioPlayer.Instance.StopSound(SpraySound);

    /// <summary>Speaks a clip of the caller's; one still sounding is cut off.</summary>
    public void Spell(AudioClip? clip)
    {
        spellSound.Stop();
        spellSound.Clip = clip;
        if (clip != null) spellSound.Play();
    }

    public void PlayThemeSound() { if (themeSound.Clip != null) themeSound.Play(); }

    /// <summary>Pauses, so that the next PlayThemeSound resumes where it was.</summary>
    public void StopThemeSound() { if (themeSound.IsPlaying) themeSound.Pause(); }
}
