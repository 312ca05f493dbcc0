namespace Pebblewood.Engine.Art;

/// <summary>Where the SVG art lives. Default: the content/art folder next to the executable,
/// else the first one found walking up from it (so `dotnet run` and the tests find the repository's).</summary>
public static class ArtFolder
{
    static string? root;

    public static string Root
    {
        get => root ??= Find(AppContext.BaseDirectory) ?? ContentLocator.BesideProgram("art");
        set => root = Path.GetFullPath(value);
    }

    /// <summary>The nearest content/art folder at or above <paramref name="start"/>, or null.</summary>
    public static string? Find(string start) => ContentLocator.Find("art", from: [start]);

    /// <summary>Full path of an art file given relative to the root; null when it would leave the root.</summary>
    public static string? Resolve(string relative)
    {
        var rel = relative.Replace('\\', '/').TrimStart('/');
        if (rel.Length == 0 || rel.Split('/').Contains("..")) return null;
        return Path.GetFullPath(Path.Combine(Root, rel));
    }
}
