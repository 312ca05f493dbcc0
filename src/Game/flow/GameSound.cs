using Pebblewood.Game.Presentation;

namespace Pebblewood.Game.Flow;

/// <summary>
/// The one door through which the shared pieces ask for a sound effect, so a test can hear
/// which effects were asked for without a sound card.
/// </summary>
internal static class GameSound
{
    /// <summary>Raised before the effect is handed to the player.</summary>
    internal static event Action<SFXType>? Requested { add => requested.Value += value; remove => requested.Value -= value; }
    static readonly Pebblewood.Engine.Ambient<Action<SFXType>?> requested = new(null);

    internal static void Play(SFXType type)
    {
        requested.Value?.Invoke(type);
        SoundManager.Instance?.PlaySoundFX(type);
    }
}
