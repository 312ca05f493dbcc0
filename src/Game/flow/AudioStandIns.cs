namespace Tavi;

// Placeholder for the game's effect player until the audio code lands; it plays nothing.

/// <summary>The fixed sound effects of the game.</summary>
public enum SFXType
{
    ButtonClick = 0,
    FillSound = 1,
    SpraySound = 2,
    DoneSomething = 3,
    DropSomeThing = 4,
    Eating = 5,
    Laugh = 6,
    VoiceOver = 7,
    VoiceOver_boy = 8,
    VoiceOver_girl = 9,
    BusHorn = 10,
    BofliHowl = 11,
    Fighting = 12,
    Incorrect = 13,
    Cutting = 14,
    Tracing2 = 15,
    Drawing = 16,
}

/// <summary>Silent effect player.</summary>
public sealed class SoundManager
{
    static readonly SoundManager instance = new();
    public static SoundManager Instance => instance;
    public void PlaySoundFX(SFXType sFXType) { }
}
