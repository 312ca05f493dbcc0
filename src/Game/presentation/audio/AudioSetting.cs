using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Presentation;

/// <summary>Whether the player's sounds and music stop when a scene is left.</summary>
public sealed class AudioSetting
{
    public const string AssetName = ResourceNames.AudioSetting;

    public bool isStopSoundOnLoadScene = true;
    public bool isStopMusicOnLoadScene = true;

    public bool IsStopSoundOnLoadScene => isStopSoundOnLoadScene;
    public bool IsStopMusicOnLoadScene => isStopMusicOnLoadScene;

    /// <summary>Makes sure the player exists.</summary>
    public static void Preload() => _ = AudioPlayer.Instance;
}
