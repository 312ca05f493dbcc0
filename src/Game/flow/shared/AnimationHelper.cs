using Pebblewood.Engine;

namespace Pebblewood.Game.Flow;

/// <summary>Two guarded calls on a puppet's animation state, so callers need not check what is missing.</summary>
public static class AnimationHelper
{
    /// <summary>Plays the named animation on the track, replacing what plays there; nothing when any part is missing.</summary>
    public static void PlayAnimation(Puppet? state, string? animName, bool isLoop, int track = 0)
    {
        if (state == null || state.IsDestroyed || track < 0 || string.IsNullOrEmpty(animName)) return;
        state.SetAnimation(track, animName, isLoop);
    }

    /// <summary>Calls <paramref name="onEvent"/> each time an animation event of that name fires.</summary>
    public static void AddEvent(Puppet? state, string? eventName, Action? onEvent)
    {
        if (state == null || state.IsDestroyed || string.IsNullOrEmpty(eventName) || onEvent == null) return;
        state.OnEvent(eventName, onEvent);
    }
}
