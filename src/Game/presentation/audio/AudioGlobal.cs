/*
 * Holds the stock voice and effect clips in parallel lists and plays them by number through the
 * shared AudioPlayer. AudioContent.BuildGlobal fills the lists, and the first read of Instance
 * loads the asset through Setup, which also prepares the two fields that random cheering relies
 * on. The play methods that take an option, and the plain random one, go through the private Play,
 * which checks the index; the no-repeat one takes its clip from the picker and calls the player
 * directly.
 */
using Pebblewood.Engine;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Presentation;

/// <summary>
/// The library's stock voice lines: button and result sounds, cheering voices, character voices.
/// Each list holds one clip per value of its enumeration, in the enumeration's order.
/// </summary>
public sealed class AudioGlobal
{
    public const string AssetName = ResourceNames.AudioGlobal;
    public const string MissingAssetError = "Create 'Audio global' in Resources.Tavi => Scriptable Objects => Audio default";

    /// <summary>
    /// BuildGlobal adds clips in value order and looks each up as "ActionOp.Btn" and so on. Numbers
    /// must therefore run from 0 without gaps to match list positions, and renaming a member
    /// changes the manifest key it needs.
    /// </summary>
    public enum ActionOp { Btn = 0, Complete = 1, PopUp = 2, Correct = 3, Wrong = 4 }
    public enum CharacterSpecialOp { BoyHooray = 0, GirlHooray = 1, BoyHowling = 2, GirlHowling = 3 }
    public enum CheeringVoiceOp
    {
        Cool_B = 0, Cool_G = 1, WellDone_B = 2, WellDone_G = 3, Wonderful_B = 4, Wow_G = 5, SoCool_G = 6, Perfect_B = 7,
        SoInteresting_G = 8, YesYes_BG = 9, YoureGreat_B = 10, GreatJob_B = 11, ILikeIt_G = 12, Awesome_G = 13,
        GoodJob_G = 14, SoBeautiful_G = 15,
    }
    public enum EmotionalVoiceOp { Hmm = 0, Laugh = 1, YummyYummy = 2, Zeee = 3 }
    public enum CharacterSpeechOp { Hello = 0, Goodbye = 1, Thankiu_B = 2, Thankiu_G = 3 }

    static readonly RuntimeSlot<AudioGlobal> slot = new();

    public List<AudioClip?> actionSounds = new();
    public List<AudioClip?> characterSpecialVoices = new();
    public List<AudioClip?> cheeringVoices = new();
    public List<AudioClip?> emotionalVoices = new();
    public List<AudioClip?> characterSpeechs = new();

    /// <summary>
    /// Set by Setup to the size of cheeringVoices, null entries included; 0 until then.
    /// </summary>
    public int happyVoiceLength;
    public RandomNoRepeat<AudioClip?> cheeringVoiceRandom = new(Array.Empty<AudioClip?>());

    /// <summary>The loaded asset; null (and the error logged) while it is missing.</summary>
    public static AudioGlobal? Instance
    {
        get
        {
            // While the asset is missing the slot stays empty, so each read tries the load again
            // and logs again.
            if (slot.Value == null) Setup();
            return slot.Value;
        }
    }

    public static void Setup()
    {
        var instance = slot.Set(LoadSource.LoadObject<AudioGlobal>(AssetName));
        if (instance == null) { Log.Error(MissingAssetError); return; }
        instance.happyVoiceLength = instance.cheeringVoices.Count;
        instance.cheeringVoiceRandom = new RandomNoRepeat<AudioClip?>(instance.cheeringVoices);
    }

    /// <summary>
    /// The option is the number of an ActionOp value: 3 plays actionSounds[3], the clip for
    /// Correct.
    /// </summary>
    public void PlayActionSound(int option, bool stopAllSound = false, Action? onDone = null, bool ignoreIfPlaying = false)
        => Play(actionSounds, nameof(actionSounds), option, stopAllSound, onDone, ignoreIfPlaying);

    public void PlayCharacterSpecialVoice(int option, bool stopAllSound = false, Action? onDone = null, bool ignoreIfPlaying = false)
        => Play(characterSpecialVoices, nameof(characterSpecialVoices), option, stopAllSound, onDone, ignoreIfPlaying);

    public void PlayCheeringlVoice(int option, bool stopAllSound = false, Action? onDone = null, bool ignoreIfPlaying = false)
        => Play(cheeringVoices, nameof(cheeringVoices), option, stopAllSound, onDone, ignoreIfPlaying);

    public void PlayEmotionalVoice(int option, bool stopAllSound = false, Action? onDone = null, bool ignoreIfPlaying = false)
        => Play(emotionalVoices, nameof(emotionalVoices), option, stopAllSound, onDone, ignoreIfPlaying);

    public void PlayCharacterSpeech(int option, bool stopAllSound = false, Action? onDone = null, bool ignoreIfPlaying = false)
        => Play(characterSpeechs, nameof(characterSpeechs), option, stopAllSound, onDone, ignoreIfPlaying);

    public void PlayRandomCheeringVoice(bool stopAllSound = false, Action? onDone = null, bool ignoreIfPlaying = false)
    {
        var rng = Runtime.Current?.Random;
        // Without a runtime, Math.Max keeps the bound at 1 or more, so an empty list gives 0,
        // which Play then logs and refuses.
        int r = rng != null ? rng.Range(0, happyVoiceLength) : System.Random.Shared.Next(Math.Max(1, happyVoiceLength));
        Play(cheeringVoices, nameof(cheeringVoices), r, stopAllSound, onDone, ignoreIfPlaying);
    }

    public void PlayRandomNoRepeatCheeringVoice(bool stopAllSound = false, Action? onDone = null, bool ignoreIfPlaying = false)
    {
        // With nothing to draw, the method returns without calling onDone.
        if (!cheeringVoiceRandom.TryRandom(out var clip)) return;
        AudioPlayer.Instance.PlaySound(clip, false, stopAllSound, onDone, ignoreIfPlaying, false);
    }

    // An index outside its list is a content fault: it is logged and nothing plays.
    static void Play(List<AudioClip?> list, string listName, int option, bool stopAllSound, Action? onDone, bool ignoreIfPlaying)
    {
        // The cast turns a negative option into a huge number (-1 becomes 4294967295), so one
        // comparison rejects both ends. onDone is not called on this path.
        if ((uint)option >= (uint)list.Count)
        {
            Log.Error($"AudioGlobal: no clip {option} in {listName} ({list.Count} clips)");
            return;
        }
        // A null entry passes the index check; the player treats it as silence and calls onDone on
        // the next frame.
        AudioPlayer.Instance.PlaySound(list[option], false, stopAllSound, onDone, ignoreIfPlaying, false);
    }
}
