using Pebblewood.Engine;

namespace Pebblewood.Game.Framework;

/// <summary>
/// Base of every popup and of the day-flow panel. A panel object is made once and then shown and hidden;
/// a copy made by a Duplicate show is destroyed when it hides.
/// </summary>
public class Panel : Component
{
    /// <summary>Kept for panel templates; the manager does not read it.</summary>
    public bool tapToHide;
    public bool physicBackEnable = true;
    /// <summary>This object is a copy made by a Duplicate show; hiding destroys it.</summary>
    public bool duplicated;

    public Panel() { tapToHide = true; }

    /// <summary>The first-frame step; subclasses that override it call it.</summary>
    protected override void OnStart() { }

    /// <summary>Whether the back request closes this panel.</summary>
    public virtual bool PhysicBackEnable => physicBackEnable;

    public virtual void Show(object? data = null, bool duplicated = false)
    {
        this.duplicated = duplicated;
        if (HasNode && !Node.IsDying) Node.SetActive(true);
    }

    public virtual void Hide(object? data = null)
    {
        if (!HasNode || Node.IsDying) return;
        if (duplicated) Node.Destroy();
        else Node.SetActive(false);
    }

    public virtual void Back()
    {
        if (PhysicBackEnable) Hide(null);
    }

    /// <summary>Alive: not destroyed and not about to be.</summary>
    internal bool IsAlive => !IsDestroyed && HasNode && !Node.IsDying;
}
