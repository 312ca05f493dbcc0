using Pebblewood.Engine;

namespace Pebblewood.Game.Framework;

/// <summary>The loader's data asset "Load scene settings".</summary>
public sealed class LoadSceneSettings
{
    public const string AssetName = ResourceNames.LoadSceneSettings;

    /// <summary>Name of the loader's draw layer; the engine orders canvases by number only, so it is informative.</summary>
    public string layer = "Loading";
    /// <summary>Sort order of the loader's canvas: above every panel and the scene.</summary>
    public int orderInLayer = 1000;
    /// <summary>Template of the transition used when a load names none.</summary>
    public Template? loadSceneAnimDefault;

    public string Layer => layer;
    public int OrderInLayer => orderInLayer;
    public Template? LoadSceneAnimDefault => loadSceneAnimDefault;

    /// <summary>Makes the loader exist.</summary>
    public void Preload() => LoadSceneManager.Instance.Preload();
}

/// <summary>How <see cref="LoadSceneManager.LoadScene"/> loads.</summary>
public enum LoadType
{
    /// <summary>At once, without a transition.</summary>
    Default = 0,
    /// <summary>Over a few frames, behind a transition screen.</summary>
    LoadSceneAnim = 1,
}
