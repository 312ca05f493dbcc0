using Pebblewood.Engine;

namespace Pebblewood.Game.Framework;

/// <summary>Makes sure each manager template of its list exists once in the scenes, by name.</summary>
public sealed class SingletonManager : Component
{
    public Template?[] values = Array.Empty<Template?>();

    protected override void OnCreate()
    {
        var rt = Runtime.Current;
        if (rt == null) return;
        foreach (var template in values)
        {
            if (template == null) continue;
            if (rt.Scenes.Persistent.Find(template.Name) != null || rt.Scenes.Active.Find(template.Name) != null) continue;
            var copy = template.Instantiate(null);
            if (copy == null) continue;
            copy.Position = System.Numerics.Vector2.Zero;
            copy.Rotation = 0;
            copy.Name = template.Name; // so that the next check finds it
        }
    }

    /// <summary>
    /// Forgets every singleton, the persistent host and the event bus. Test fixtures call it
    /// when they make and dispose a runtime; nothing in the game does.
    /// </summary>
    internal static void ResetAll() => SingletonRegistry.ResetAll();

    /// <summary>Lets a self-creating service outside the family have its static slot reset with the rest.</summary>
    internal static void TrackStatic(Action reset) => SingletonRegistry.Track(reset);
}
