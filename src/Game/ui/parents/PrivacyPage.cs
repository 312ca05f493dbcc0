using System.Globalization;
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Monetization;
using Pebblewood.Game.Services;

namespace Pebblewood.Game.Ui;

/// <summary>One part of the privacy page: a heading and its lines, in plain words.</summary>
public sealed record PrivacySection(string Title, IReadOnlyList<string> Lines);

/// <summary>
/// What the game sends and keeps, for the parents' corner, made from the code that builds the device record and
/// chooses the addresses, and from the files really there, each time it is asked: the page cannot say what the game
/// does not do, nor leave out what it does. Only the words; the corner draws them.
/// </summary>
public static class PrivacyPage
{
    public const string SentTitle = "What the house-ad server is sent";
    public const string AddressesTitle = "Where the game connects";
    public const string KeptTitle = "What is kept on this computer";

    /// <summary>Set by the program: the folder the window keeps its drawn pictures in (null: none kept).</summary>
    public static string? ArtCacheFolder { get => artCacheFolder.Value; set => artCacheFolder.Value = value; }
    static readonly Ambient<string?> artCacheFolder = new(null);

    /// <summary>The longest value shown as it is; a longer one is cut.</summary>
    const int MaxValueChars = 48;

    public static IReadOnlyList<PrivacySection> Build()
    {
        var rt = Runtime.Current;
        if (rt == null) return Array.Empty<PrivacySection>();
        var config = PlimoAdsManager.Config ?? PlimoAdsConfig.FromSettings(AdsOptions.Current, rt.Settings);
        return new[] { Sent(config), Addresses(rt, config), Kept(rt) };
    }

    /// <summary>Why nothing goes to the house-ad server in this run; null when the record is sent.</summary>
    static string? HouseAdsOff(PlimoAdsConfig config)
    {
        if (ParentSettings.AdsOffByOption) return "House ads are off for this run (--no-ads)";
        if (!ParentSettings.AdsOn) return "House ads are switched off here";
        if (config.IsBlockAds || string.IsNullOrWhiteSpace(config.URL)) return "No house-ad server is set up";
        return null;
    }

    static PrivacySection Sent(PlimoAdsConfig config)
    {
        var lines = new List<string>();
        var off = HouseAdsOff(config);
        lines.Add(off != null
            ? off + ": nothing is sent. When they are on, each request carries these fields:"
            : "Each request to the house-ad server carries these fields, and only these:");
        foreach (var f in PlimoAdsNetworking.RecordFields()) lines.Add("  " + f.Name + " " + Shown(f) + ": " + Meaning(f, config));
        lines.Add("\"Start the progress afresh\" also makes new random ids, so the server cannot link the old ones to the new.");
        lines.Add("No name, no e-mail of yours, no hardware id, nothing the child types or draws.");
        return new PrivacySection(SentTitle, lines);
    }

    static string Shown(PlimoAdsNetworking.RecordField f)
    {
        if (f.Source == PlimoAdsNetworking.FieldSource.RandomId)
            return f.Value.Length == 0 ? "(not made yet)" : "\"" + f.Value[..Math.Min(8, f.Value.Length)] + "…\"";
        var v = Log.Printable(f.Value, MaxValueChars);
        return "\"" + v + "\"";
    }

    static string Meaning(PlimoAdsNetworking.RecordField f, PlimoAdsConfig config) => f.Source switch
    {
        PlimoAdsNetworking.FieldSource.RandomId => "a random id made on this computer, not the machine's own",
        PlimoAdsNetworking.FieldSource.SameForEveryone => "the same for every player; it says nothing about the child",
        PlimoAdsNetworking.FieldSource.WindowSize => "the size of the game's window in pixels",
        PlimoAdsNetworking.FieldSource.SystemName => "the name of the computer's system",
        PlimoAdsNetworking.FieldSource.Location => config.IpLookupUrl.Length == 0
            ? "\"Unknow\": no address look-up is set up"
            : "as the address look-up answers, \"Unknow\" when it does not",
        _ => "",
    };

    static PrivacySection Addresses(Runtime rt, PlimoAdsConfig config)
    {
        var lines = new List<string>();
        var remote = ServiceClient.Current.RemoteConfig.ResolveUrl(out _);
        lines.Add(remote == null
            ? "Game settings: no address is set, so nothing is read for them."
            : "Game settings are read from " + Host(remote) + " (" + Log.Printable(remote, 80) + "): a plain request, nothing about the child.");
        var off = HouseAdsOff(config);
        if (off != null)
        {
            lines.Add(off + ": the game connects to no house-ad server, no address look-up and no picture or video host.");
        }
        else
        {
            lines.Add("The house-ad server " + Host(config.URL) + " (" + Log.Printable(config.URL, 80) + "): the fields above, and which ads were shown or tapped.");
            lines.Add(config.IpLookupUrl.Length == 0
                ? "Address look-up: none is set up, so country and region are sent as \"Unknow\"."
                : "The address look-up " + Host(config.IpLookupUrl) + " (" + Log.Printable(config.IpLookupUrl, 80) + "), once a run, for country and region.");
            var media = MediaHosts();
            lines.Add(media == null
                ? "Pictures and videos of the house ads: the list of ads has not come yet; they come from the hosts it names."
                : media.Count == 0
                    ? "Pictures and videos of the house ads: the current list names none."
                    : "Pictures and videos of the current house ads come from: " + string.Join(", ", media) + ".");
        }
        lines.Add("Other apps' store pages and websites open in the browser only after the grown-ups' question.");
        return new PrivacySection(AddressesTitle, lines);
    }

    /// <summary>The hosts the current ad list's pictures and videos are fetched from (only those the game would fetch); null before the list.</summary>
    public static IReadOnlyList<string>? MediaHosts()
    {
        if (!AdsManager.HasInstance || AdsManager.Instance.PlimoAdsControl is not PlimoAdsManager house || house.AdsStats is not { } list) return null;
        return list.Data
            .SelectMany(a => new[] { a.Icon, a.Banner, a.Video_url })
            .Where(u => DownloadAssets.IsFetchable(u, out _))
            .Select(Host)
            .Distinct(StringComparer.Ordinal)
            .Order(StringComparer.Ordinal)
            .ToArray();
    }

    /// <summary>A host as it is reached: in ASCII, with its port when it is not the scheme's own.</summary>
    static string Host(string url)
    {
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return Log.Printable(url, 60);
        return u.IdnHost + (u.IsDefaultPort ? "" : ":" + u.Port.ToString(CultureInfo.InvariantCulture));
    }

    static PrivacySection Kept(Runtime rt)
    {
        var lines = new List<string> { "In " + rt.Data.Root + ":" };
        var files = new List<(string Name, long Bytes)>();
        try
        {
            foreach (var path in Directory.EnumerateFiles(rt.Data.Root, "*", SearchOption.AllDirectories))
            {
                long size = 0;
                try { size = new FileInfo(path).Length; } catch (IOException) { }
                files.Add((Path.GetRelativePath(rt.Data.Root, path), size));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { lines.Add("  (the folder cannot be read: " + e.Message + ")"); }
        // one line per kind of file, with how many and how large
        foreach (var group in files.GroupBy(f => Kind(f.Name)).OrderBy(g => g.Key.Order))
        {
            var names = group.Select(f => f.Name).Order(StringComparer.Ordinal).ToArray();
            var shown = names.Length <= 3 ? string.Join(", ", names) : string.Join(", ", names.Take(2)) + $" and {names.Length - 2} more";
            lines.Add($"  {shown} ({Size(group.Sum(f => f.Bytes))}): {group.Key.Says}");
        }
        if (files.Count == 0) lines.Add("  nothing yet.");
        var cache = ArtCacheFolder;
        if (cache == null) lines.Add("Drawn pictures: none are kept (each start draws them again).");
        else
        {
            long bytes = 0; int count = 0;
            try
            {
                if (Directory.Exists(cache))
                    foreach (var f in Directory.EnumerateFiles(cache, "*", SearchOption.AllDirectories)) { count++; try { bytes += new FileInfo(f).Length; } catch (IOException) { } }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            lines.Add($"Drawn pictures of the game, in {cache} ({count} files, {Size(bytes)}): safe to delete at any time.");
        }
        lines.Add("Nothing here is sent anywhere; the log leaves out the random ids and the access key.");
        return new PrivacySection(KeptTitle, lines);
    }

    /// <summary>What a file of the data folder is, by its name; its place in the list.</summary>
    static (int Order, string Says) Kind(string name)
    {
        var save = LocalDataManager.SavePath.TrimStart('/');
        if (name == save || name == save + ".bak" || name == save + ".sum") return (0, "the child's progress; the copy before; checksums");
        if (name.StartsWith(save + ".backup-", StringComparison.Ordinal)) return (1, "saves set aside by \"Start the progress afresh\"; never deleted by the game");
        if (name.StartsWith(StoredSettings.FileName, StringComparison.Ordinal)) return (2, "the choices made here (the play time a day among them, with how long the child played today), counts of ads shown and tapped, and the two random ids");
        if (name.StartsWith(AnalyticsClient.FileName, StringComparison.Ordinal)) return (3, "the names of the rooms and games played, with the time; never sent");
        if (name.StartsWith(RemoteConfigClient.ActiveFile, StringComparison.Ordinal)) return (4, "the game settings document as last read");
        if (name.StartsWith("game.log", StringComparison.Ordinal)) return (5, "what the game did, to find faults");
        if (name is ConstValue.DefaultIconPath or ConstValue.DefaultBannerPath or ConstValue.DefaultVideoClipPath
            || (name.StartsWith("temp_video_", StringComparison.Ordinal) && name.EndsWith(".mp4", StringComparison.Ordinal)))
            return (6, "the house ads last downloaded");
        if (name.StartsWith(ChildPictures.Folder + "/", StringComparison.Ordinal) || name.StartsWith(ChildPictures.Folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return (6, "the child's last " + ChildPictures.Bound + " colourings, vehicles and paper figures as pictures; you may copy them to your Pictures folder");
        if (name == DataFolderLock.FileName) return (7, "the running copy's number: keeps a second copy off this folder");
        if (name.Contains(".bad-", StringComparison.Ordinal)) return (8, "damaged files set aside for a person to look at");
        return (9, "other files");
    }

    /// <summary>A size in plain units: bytes, KB or MB.</summary>
    public static string Size(long bytes) => bytes switch
    {
        < 1024 => bytes.ToString(CultureInfo.InvariantCulture) + " bytes",
        < 1024 * 1024 => (bytes / 1024.0).ToString("0", CultureInfo.InvariantCulture) + " KB",
        _ => (bytes / (1024.0 * 1024)).ToString("0.0", CultureInfo.InvariantCulture) + " MB",
    };

    // ---------------- the page as drawn: a heading over short rows, each row's full words one tap away ----------------

    public const string DetailName = "parentsInfoDetail";
    public const string TabName = "parentsInfoTab";
    public const string RowName = "parentsInfoLine";
    public const int DetailLines = 3;

    /// <summary>Rows of one part: two columns under its tab, above the box that shows a tapped row in full.</summary>
    const float RowHeight = 48, Top = 215, ColumnWidth = 790;
    const int RowsPerColumn = 11;
    static readonly float[] ColumnX = { -405, 405 };

    /// <summary>
    /// Draws the page: one tab per section along the top, the shown section's rows (what each line is about) in two
    /// columns, and each row's full words in the box below when it is tapped.
    /// </summary>
    public static void Draw(Node page, IReadOnlyList<PrivacySection> sections)
    {
        var detail = new Node(DetailName, page) { Size = new Vector2(1260, 150), Position = new Vector2(170, -385) };
        ParentsLook.PanelOn(detail, ParentsLook.Sheet, 30, shadow: false);
        var said = new Label[DetailLines];
        for (int k = 0; k < DetailLines; k++)
            said[k] = ParentsLook.Text(detail, DetailName + "Line" + k, k == 0 ? "Tap a line to read it all." : "", new Vector2(0, 42 - k * 42), new Vector2(1200, 40), 26, TextAlign.Left, k == 0 ? ParentsLook.Soft : ParentsLook.Ink);

        var rows = new Node("parentsInfoRows", page) { Size = page.Size };
        var tabs = new List<Button>();
        float tabWidth = Math.Min(540, 1620f / Math.Max(1, sections.Count) - 20);
        for (int s = 0; s < sections.Count; s++)
        {
            int shown = s;
            float x = (s - (sections.Count - 1) / 2f) * (tabWidth + 20);
            var tab = ParentsLook.Key(page, TabName + s, sections[s].Title, new Vector2(x, 300), () => ShowSection(shown), new Vector2(tabWidth, 76), ParentsLook.Sky, size: 30);
            tabs.Add(tab);
        }
        if (sections.Count > 0) ShowSection(0);

        void ShowSection(int s)
        {
            for (int k = 0; k < tabs.Count; k++)
                if (tabs[k].Node.GetComponent<Image>() is { } fill) fill.Color = k == s ? Color.White : new Color(1f, 1f, 1f, 0.55f);
            foreach (var child in rows.Children.ToArray()) child.DestroyImmediate();
            for (int k = 0; k < said.Length; k++) { said[k].Text = k == 0 ? "Tap a line to read it all." : ""; said[k].Color = k == 0 ? ParentsLook.Soft : ParentsLook.Ink; }
            var lines = sections[s].Lines;
            int max = RowsPerColumn * ColumnX.Length;
            if (lines.Count > max) Log.Warning($"Privacy page: '{sections[s].Title}' has {lines.Count} lines; {max} are shown");
            for (int row = 0; row < Math.Min(lines.Count, max); row++)
            {
                var line = lines[row].Trim();
                var (what, _) = Row(line);
                float x = ColumnX[row / RowsPerColumn], y = Top - row % RowsPerColumn * RowHeight;
                var n = new Node(RowName + row, rows) { Size = new Vector2(ColumnWidth, RowHeight - 6), Position = new Vector2(x, y) };
                ParentsLook.PanelOn(n, ParentsLook.Sheet, 18, shadow: false);
                ParentsLook.Icon(n, "Icon", "info", new Vector2(-ColumnWidth / 2 + 30, 0), 32);
                // a long row gets smaller letters before it is cut short
                int fits = (int)((ColumnWidth - 80) / 12.5f), small = (int)(fits * 26 / 21f);
                ParentsLook.Text(n, "Text", Short(what, small), new Vector2(30, 2), new Vector2(ColumnWidth - 80, RowHeight - 6), what.Length <= fits ? 26 : 21);
                n.AddComponent<Button>().Clicked += () => Show(said, line);
            }
        }
    }

    /// <summary>A row keeps to one line: a longer text ends in "…" (the whole of it is one tap away).</summary>
    public static string Short(string text, int chars) => text.Length <= chars ? text : text[..Math.Max(1, chars - 1)].TrimEnd() + "…";

    /// <summary>A row shows what a line is about: its words up to the first ": ".</summary>
    public static (string What, string Detail) Row(string line)
    {
        int i = line.IndexOf(": ", StringComparison.Ordinal);
        return i < 0 ? (line, "") : (line[..i], line[(i + 2)..]);
    }

    static void Show(Label[] said, string line)
    {
        var lines = ParentsLook.Wrap(line, 90);
        for (int k = 0; k < said.Length; k++)
        {
            said[k].Color = ParentsLook.Ink;
            said[k].Text = k < lines.Count ? (k == said.Length - 1 && lines.Count > said.Length ? lines[k] + " …" : lines[k]) : "";
        }
    }
}
