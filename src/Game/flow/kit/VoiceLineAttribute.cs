namespace Pebblewood.Game.Flow;

/// <summary>
/// Marks an audio source field of a session as one of its voice lines, wired by <see cref="SceneKit.Voices"/>.
/// The clip's key in the audio manifest is the field's name unless <see cref="Key"/> gives another.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class VoiceLineAttribute(string? key = null) : Attribute
{
    public string? Key { get; } = key;
}
