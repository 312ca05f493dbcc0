using Pebblewood.Engine;

namespace Pebblewood.Game.Framework;

/// <summary>
/// The game's panel manager. It belongs to its scene: one placed in the scene is the one found, and one
/// made on demand goes with the scene that was active then.
/// </summary>
public sealed class HUDSystem : UIPanels<HUDSystem>
{
    // game state of this runtime: held (as a marker) while the panels are locked
    static readonly RuntimeSlot<object> locked = new();
    static readonly object Locked = new();

    public static bool IsLock { get => locked.Value != null; set => locked.Set(value ? Locked : null); }

    /// <summary>No registration and no persistence: the scene owns this manager.</summary>
    protected override void OnAwake() { }

    /// <summary>The "ad not ready" notice over whatever is open, drawn above its sibling panels.</summary>
    public void ShowAdNotReady()
    {
        var p = Show<AdNotReady>(null, ShowType.KeepCurrent);
        p?.Node.SetAsLastSibling();
    }
}
