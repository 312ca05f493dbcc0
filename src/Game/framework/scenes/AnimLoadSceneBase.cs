using Pebblewood.Engine;

namespace Pebblewood.Game.Framework;

/// <summary>
/// A transition screen of the scene loader. One copy of each class is made on first use, kept hidden
/// under the loader, and reused: opening part, start of the load, progress, closing part.
/// </summary>
public abstract class AnimLoadSceneBase : Component
{
    /// <summary>Hidden until a load uses it.</summary>
    public void SetupDefault()
    {
        if (HasNode && !Node.IsDying) Node.SetActive(false);
    }

    /// <summary>The opening part, before the load starts; calls <paramref name="onComplete"/> when over (at once here).</summary>
    public virtual void BeforeLoad(string sceneName, Action onComplete) => onComplete?.Invoke();

    /// <summary>The load has started.</summary>
    public abstract void StartLoad(string sceneName);

    /// <summary>Every frame while loading, with the progress 0..1.</summary>
    public virtual void UpdateLoad(float progress) { }

    /// <summary>The closing part, once the scene is in; must call <paramref name="onComplete"/> when over.</summary>
    public abstract void EndLoad(string sceneName, Action onComplete);

    internal bool IsAlive => !IsDestroyed && HasNode && !Node.IsDying;
}
