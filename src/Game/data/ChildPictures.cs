using System.Globalization;
using System.Text.RegularExpressions;
using Pebblewood.Engine;
using Pebblewood.Engine.Art;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Ui;

namespace Pebblewood.Game.Data;

/// <summary>
/// What the child made, kept as pictures in a folder of its own in the data folder: each finished colouring, each
/// craft vehicle as decorated and each paper figure, at the size it was shown, newest first, the last
/// <see cref="Bound"/> kept. The pixels are drawn from the scene on the CPU, so a game without a window keeps them too.
/// </summary>
public static partial class ChildPictures
{
    public const string Folder = "pictures";
    public const int Bound = 200;

    public enum Kind { Colouring, Vehicle, Figure }

    /// <summary>One kept picture: its file under the data folder, what it is, and when it was made.</summary>
    public sealed record Entry(string File, Kind Kind, DateTime Made)
    {
        public string Name => Path.GetFileName(File);
    }

    [GeneratedRegex(@"^(\d{8}-\d{6}-\d{3})(?:-(\d+))?-(colouring|vehicle|figure)\.png$")]
    private static partial Regex NamePattern();

    /// <summary>
    /// Drawing, encoding and writing a picture take a good part of a second's frames: with a window they run on a
    /// worker, after the picture was taken in the frame; without one (tests, the harness) at once.
    /// </summary>
    public static bool InBackground { get => inBackground.Value; set => inBackground.Value = value; }
    static readonly Ambient<bool> inBackground = new(false);

    static readonly object writing = new();

    /// <summary>
    /// Keeps what <paramref name="subject"/> shows now. Without <see cref="InBackground"/> the entry is kept when this
    /// returns (null, and a log line, when nothing could be kept); with it the picture is written a moment later.
    /// </summary>
    public static Entry? Keep(Node? subject, Kind kind)
    {
        var rt = Runtime.Current;
        if (rt == null || subject == null) return null;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        SnapshotPicture? shot;
        try { shot = NodeSnapshot.Capture(rt, subject); }
        catch (Exception e) { Log.Error($"ChildPictures: the {Word(kind)} could not be taken: {e.Message}"); return null; }
        if (shot == null) { Log.Warning($"ChildPictures: the {Word(kind)} shows nothing; nothing kept"); return null; }
        var made = PlayClock.Now;
        double taken = watch.Elapsed.TotalMilliseconds;
        if (!InBackground) return Write(rt, shot, kind, made, watch, taken);
        Task.Run(() => Write(rt, shot, kind, made, watch, taken));
        return null;
    }

    static Entry? Write(Runtime rt, SnapshotPicture shot, Kind kind, DateTime made, System.Diagnostics.Stopwatch watch, double taken)
    {
        try
        {
            var img = shot.Paint();
            var png = ImageBytes.EncodePng(img.Width, img.Height, img.Rgba);
            if (png == null) { Log.Error($"ChildPictures: the {Word(kind)} could not be encoded"); return null; }
            lock (writing)
            {
                if (rt.IsDisposed) return null;
                var stamp = made.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
                var name = $"{stamp}-{Word(kind)}.png";
                for (int i = 2; rt.Data.Exists(Folder + "/" + name); i++) name = $"{stamp}-{i}-{Word(kind)}.png";
                var file = Folder + "/" + name;
                if (!rt.Data.WriteAtomic(file, png)) return null;
                Log.Info($"ChildPictures: kept the {Word(kind)} as {file} ({img.Width}x{img.Height}; taken in {taken:0.0} ms, kept after {watch.Elapsed.TotalMilliseconds:0} ms)");
                Trim(rt);
                return new Entry(file, kind, made);
            }
        }
        catch (Exception e)
        {
            Log.Error($"ChildPictures: the {Word(kind)} could not be kept: {e.Message}");
            return null;
        }
    }

    static string Word(Kind k) => k switch { Kind.Vehicle => "vehicle", Kind.Figure => "figure", _ => "colouring" };

    /// <summary>The kept pictures, newest first (at most <paramref name="count"/>); files that are not ours are left out.</summary>
    public static IReadOnlyList<Entry> Newest(int count = Bound) => Newest(Runtime.Current, count);

    static IReadOnlyList<Entry> Newest(Runtime? rt, int count)
    {
        if (rt == null || count <= 0) return Array.Empty<Entry>();
        var dir = Path.Combine(rt.Data.Root, Folder);
        string[] files;
        try { files = Directory.Exists(dir) ? Directory.GetFiles(dir, "*.png") : Array.Empty<string>(); }
        catch (Exception e) { Log.Warning($"ChildPictures: cannot read {dir}: {e.Message}"); return Array.Empty<Entry>(); }
        var list = new List<(string Key, Entry E)>();
        foreach (var f in files)
        {
            var name = Path.GetFileName(f);
            var m = NamePattern().Match(name);
            if (!m.Success) continue;
            if (!DateTime.TryParseExact(m.Groups[1].Value, "yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture, DateTimeStyles.None, out var made)) continue;
            var kind = m.Groups[3].Value switch { "vehicle" => Kind.Vehicle, "figure" => Kind.Figure, _ => Kind.Colouring };
            int n = m.Groups[2].Success && int.TryParse(m.Groups[2].Value, out var k) ? k : 1;
            list.Add((m.Groups[1].Value + n.ToString("D6", CultureInfo.InvariantCulture), new Entry(Folder + "/" + name, kind, made)));
        }
        list.Sort((a, b) => string.CompareOrdinal(b.Key, a.Key));
        return list.Take(count).Select(x => x.E).ToList();
    }

    /// <summary>The oldest go once more than <see cref="Bound"/> are kept.</summary>
    static void Trim(Runtime rt)
    {
        var all = Newest(rt, int.MaxValue);
        for (int i = Bound; i < all.Count; i++)
            if (rt.Data.Delete(all[i].File)) Log.Info($"ChildPictures: let {all[i].File} go (more than {Bound} kept)");
    }

    /// <summary>The picture's bytes, or null when it is gone or unreadable.</summary>
    public static byte[]? Bytes(Entry e) => Runtime.Current?.Data.ReadBytes(e.File, 64L * 1024 * 1024);

    /// <summary>The picture as a sprite to show, or null (logged); the same sprite each time, so the wall and the gallery upload it once.</summary>
    public static Sprite? Load(Entry e)
    {
        var cache = loaded.GetOrMake(() => new Dictionary<string, Sprite>())!;
        if (cache.TryGetValue(e.File, out var hit)) return hit;
        var sprite = Bytes(e) is { } b ? FileLib.ConvertBytesToSprite(b) : null;
        if (sprite == null) return null;
        // a gallery page at a time: the cache stays small
        if (cache.Count >= 64) cache.Clear();
        cache[e.File] = sprite;
        return sprite;
    }

    static readonly RuntimeSlot<Dictionary<string, Sprite>> loaded = new();
}
