using Pebblewood.Engine;

namespace Pebblewood.Game.Framework;

/// <summary>Loads assets from the built-in resource folder by path; null when absent (callers say what is missing).</summary>
public static class LoadSource
{
    public static T? LoadObject<T>(string path) where T : class => Runtime.Current?.Resources.Load<T>(path);
    public static Sprite? LoadSprite(string path) => LoadObject<Sprite>(path);
    public static Template? LoadPrefab(string path) => LoadObject<Template>(path);
}
