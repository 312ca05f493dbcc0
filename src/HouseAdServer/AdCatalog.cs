/*
 * Loads the house ads from a folder of JSON descriptions and answers what may be shown and served.
 * Load goes through the files in name order, has Read check each one, and gathers accepted ads,
 * the media they name and the reasons for refusals into one catalog. The server loads it once at
 * start; ad lists then come from Ads, while a media request must match MediaFiles before a file
 * under RealFolder is opened.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Pebblewood.HouseAdServer;

/// <summary>One house ad as its description file gives it; media are file names in the ads folder.</summary>
public sealed record AdDescription(int Id, int AdGameStoreId, string Title, string Short, string Website, string InstallUrl,
    string Icon, string Banner, string Video);

/// <summary>
/// The house ads, read from the "*.json" descriptions of one folder. A description that cannot be read,
/// names a medium that is not a plain file name of the folder, or repeats an id is left out with a log line.
/// </summary>
public sealed partial class AdCatalog
{
    public string Folder { get; }
    /// <summary>The folder with every link resolved: media are served only from inside it.</summary>
    public string RealFolder { get; }
    public IReadOnlyList<AdDescription> Ads { get; }
    /// <summary>The files the server may serve: exactly the media the descriptions name.</summary>
    public IReadOnlySet<string> MediaFiles { get; }
    /// <summary>
    /// One line for each description left out, led by its file name, or a single line when the
    /// folder itself does not exist.
    /// </summary>
    public IReadOnlyList<string> Problems { get; }

    /// <summary>
    /// One to 100 characters, the first a letter or digit: "banner-1.png" matches, while ".hidden"
    /// and "sub/a.png" do not.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9_.-]{0,99}$")]
    private static partial Regex PlainFileName();

    AdCatalog(string folder, List<AdDescription> ads, HashSet<string> media, List<string> problems)
    {
        Folder = folder;
        // Falls back to the unresolved path when RealPath gives null, so the property always has a
        // value.
        RealFolder = MediaFile.RealPath(folder) ?? folder;
        Ads = ads;
        MediaFiles = media;
        Problems = problems;
    }

    public static AdCatalog Load(string folder)
    {
        var full = Path.GetFullPath(folder);
        var ads = new List<AdDescription>();
        // Ordinal, so a request must match the description's spelling exactly, letter case
        // included.
        var media = new HashSet<string>(StringComparer.Ordinal);
        var problems = new List<string>();
        if (!Directory.Exists(full))
        {
            problems.Add($"the ads folder {full} does not exist");
            return new AdCatalog(full, ads, media, problems);
        }
        // Sorting makes the outcome independent of the file system's order: if a.json and b.json
        // both have id 7, a.json keeps it.
        foreach (var file in Directory.GetFiles(full, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            var name = Path.GetFileName(file);
            try
            {
                var ad = Read(full, File.ReadAllText(file), out var why);
                if (ad == null) { problems.Add($"{name}: {why}"); continue; }
                if (ads.Any(a => a.Id == ad.Id)) { problems.Add($"{name}: the id {ad.Id} is taken"); continue; }
                ads.Add(ad);
                // Reached only for accepted ads, so a refused description opens no file to
                // requests. An ad without a video has "" there, which is skipped.
                foreach (var m in new[] { ad.Icon, ad.Banner, ad.Video }) if (m.Length > 0) media.Add(m);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problems.Add($"{name}: {e.Message}"); }
        }
        return new AdCatalog(full, ads, media, problems);
    }

    static AdDescription? Read(string folder, string text, out string why)
    {
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(text);
            // The clone outlives the document, which is disposed at the end of this block.
            root = doc.RootElement.Clone();
        }
        catch (JsonException e) { why = "not JSON: " + e.Message; return null; }
        if (root.ValueKind != JsonValueKind.Object) { why = "not a JSON object"; return null; }

        // A missing key, a non-number, a fraction such as 1.5 and a value beyond 32 bits all
        // become -1, which the checks for "above 0" then refuse.
        int Int(string key) => root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : -1;
        string Text(string key) => root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

        int id = Int("id"), game = Int("ad_game_store_id");
        if (id <= 0) { why = "\"id\" must be a whole number above 0"; return null; }
        if (game <= 0) { why = "\"ad_game_store_id\" must be a whole number above 0"; return null; }
        var title = Text("title");
        if (title.Length == 0) { why = "\"title\" is missing"; return null; }
        var install = Text("install_url");
        if (!Uri.TryCreate(install, UriKind.Absolute, out var u) || u.Scheme != Uri.UriSchemeHttps) { why = "\"install_url\" must be an https address"; return null; }
        // Keeps the first media problem only: with icon and banner both missing, the reason names
        // the icon.
        string? bad = null;
        string Medium(string key, bool required)
        {
            var m = Text(key);
            if (m.Length == 0) { if (required) bad ??= $"\"{key}\" is missing"; return ""; }
            // The pattern alone would let "a..b.png" through, hence the second test.
            if (!PlainFileName().IsMatch(m) || m.Contains("..", StringComparison.Ordinal)) { bad ??= $"\"{key}\" must be a plain file name, not '{m}'"; return ""; }
            var file = new FileInfo(Path.Combine(folder, m));
            // Tested before existence, so a link gets its own reason even when its target is gone.
            if (file.LinkTarget != null) { bad ??= $"\"{key}\": '{m}' is a symbolic link, not a file of the folder"; return ""; }
            if (!file.Exists) { bad ??= $"\"{key}\": there is no file '{m}'"; return ""; }
            return m;
        }
        var icon = Medium("icon", true);
        var banner = Medium("banner", true);
        var video = Medium("video", false);
        if (bad != null) { why = bad; return null; }
        why = "";
        // "short" and "website" are optional and become "" when absent or not text.
        return new AdDescription(id, game, title, Text("short"), Text("website"), install, icon, banner, video);
    }

    /// <summary>
    /// Goes by the extension in lower case, so "ICON.PNG" gives image/png; an unlisted extension is
    /// served as plain bytes.
    /// </summary>
    public static string ContentType(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".mp4" => "video/mp4",
        _ => "application/octet-stream",
    };
}
