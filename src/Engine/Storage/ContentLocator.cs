namespace Pebblewood.Engine;

/// <summary>
/// Finds the read-only content (art, sound) that ships beside the program. The folder is
/// "content" next to the executable; a build or test run sits below the repository, so the
/// nearest one found walking up serves as well.
/// </summary>
public static class ContentLocator
{
    public const string FolderName = "content";

    /// <summary>
    /// The nearest content/<paramref name="relative"/> folder at or above each start in turn (the
    /// program's folder when none is given) that exists and, when <paramref name="holding"/> is
    /// given, holds that file; null when there is none.
    /// </summary>
    public static string? Find(string relative, string? holding = null, IEnumerable<string>? from = null)
    {
        foreach (var start in from ?? [AppContext.BaseDirectory])
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, FolderName, relative);
                if (holding == null ? Directory.Exists(candidate) : File.Exists(Path.Combine(candidate, holding))) return candidate;
            }
        return null;
    }

    /// <summary>content/<paramref name="relative"/> next to the executable, where a packaged build has it.</summary>
    public static string BesideProgram(string relative) => Path.Combine(AppContext.BaseDirectory, FolderName, relative);
}
