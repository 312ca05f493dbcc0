using Pebblewood.Engine;

namespace Tavi.Common
{
    /// <summary>Loads assets from the built-in resource folder by path; null when absent (callers say what is missing).</summary>
    public static class LoadSource
    {
        public static T? LoadObject<T>(string path) where T : class => Runtime.Current?.Resources.Load<T>(path);
        public static Sprite? LoadSprite(string path) => LoadObject<Sprite>(path);
        public static Template? LoadPrefab(string path) => LoadObject<Template>(path);
    }
}

/// <summary>The same loader for code outside the framework's namespaces.</summary>
public static class LoadSource
{
    public static T? LoadObject<T>(string path) where T : class => Tavi.Common.LoadSource.LoadObject<T>(path);
    public static Sprite? LoadSprite(string path) => Tavi.Common.LoadSource.LoadSprite(path);
    public static Template? LoadPrefab(string path) => Tavi.Common.LoadSource.LoadPrefab(path);
}
