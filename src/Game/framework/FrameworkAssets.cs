using Pebblewood.Engine;

namespace Pebblewood.Game.Framework;

/// <summary>The framework's entries in the built-in resource folder: data assets and templates, by their fixed names.</summary>
public static class FrameworkAssets
{
    /// <summary>Adds every entry that is not there yet, so a game or a test may replace any of them first.</summary>
    public static void Register(ResourceRegistry resources)
    {
        Add(resources, TweenHelpers.AssetName, () => new TweenHelpers());
        if (!resources.Contains(AnimLoadSceneDemo.TemplatePath)) resources.RegisterTemplate(AnimLoadSceneDemo.TemplatePath, AnimLoadSceneDemo.BuildTemplate);
        Add(resources, LoadSceneSettings.AssetName, () => new LoadSceneSettings
        {
            loadSceneAnimDefault = resources.Load<Template>(AnimLoadSceneDemo.TemplatePath),
        });
        if (!resources.Contains(ResourceNames.LoadSceneCanvas)) resources.RegisterTemplate(ResourceNames.LoadSceneCanvas, BuildLoadSceneCanvas);
        if (!resources.Contains(AdNotReady.TemplatePath)) resources.RegisterTemplate(AdNotReady.TemplatePath, AdNotReady.BuildTemplate);
    }

    static void Add(ResourceRegistry r, string path, Func<object?> make)
    {
        if (!r.Contains(path)) r.RegisterFactory(path, make);
    }

    /// <summary>The loader's canvas: drawn above everything, its transitions under it.</summary>
    static Node BuildLoadSceneCanvas(Node? parent)
    {
        var root = new Node(ResourceNames.LoadSceneCanvas, parent) { Size = Runtime.CanvasSize };
        root.AddComponent<Canvas>();
        root.AddComponent<LoadSceneManager>();
        return root;
    }
}
