/*
 * Exercises ArtDiskCache against real files, mostly through Run, which prepares one sprite with a
 * new rasteriser and hands back copies of what came out. A new ArtDiskCache on the same folder
 * stands for a later run of the game, because only the files connect it with the one before. The
 * tests then compare pixels, the cache's counters and the log lines that a sink registered in the
 * constructor gathers in a list. xUnit makes a new instance for each case, so the folder name and
 * the list belong to one case, and Dispose detaches the sink and deletes the folder.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Engine.Art;

namespace Pebblewood.Desktop.Tests.Art;

/// <summary>
/// Pictures kept on disk between runs: a second run reads what the first drew, the same pixels and alpha map without
/// drawing; a damaged or wrong entry is dropped with a log line and drawn (and kept) again; keys follow the content and
/// the size; the cap lets the least recently used go; a folder that cannot be written only stops the writing.
/// </summary>
public sealed class ArtDiskCacheTests : IDisposable
{
    /// <summary>
    /// Only a name at this point: the cache makes the folder at its first write, and tests that
    /// place files by hand first call CreateDirectory.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "pw-artcache-" + Guid.NewGuid().ToString("N")[..10]);
    /// <summary>
    /// Touched only under its own lock, so a line logged on a worker thread cannot collide with a
    /// read.
    /// </summary>
    readonly List<string> lines = new();
    /// <summary>
    /// Held in a field because Dispose must pass RemoveSink the same delegate that was added.
    /// </summary>
    readonly Action<Log.Entry> sink;

    public ArtDiskCacheTests()
    {
        // The log is reached statically, so it can carry lines from other code too; the prefix
        // lets only the cache's lines through.
        sink = e => { if (e.Message.StartsWith("Art cache:", StringComparison.Ordinal)) lock (lines) lines.Add(e.Message); };
        Log.AddSink(sink);
    }

    public void Dispose()
    {
        Log.RemoveSink(sink);
        // A test that never wrote anything has no folder, which is fine; another failure to delete
        // still surfaces.
        try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// Returns a copy, so the asserts work on a fixed set of lines outside the lock.
    /// </summary>
    string[] Lines(string containing) { lock (lines) return lines.Where(l => l.Contains(containing, StringComparison.Ordinal)).ToArray(); }

    static Sprite Star() => Sprite.FromSvgFile("demo/star.svg", new Vector2(100, 100));
    /// <summary>
    /// Hashes the file's bytes directly, so a test can work out an entry's name without going
    /// through a rasteriser.
    /// </summary>
    static UInt128 StarContent() => ArtDiskCache.ContentHash(File.ReadAllBytes(ArtFolder.Resolve("demo/star.svg")!));

    /// <summary>One run of a worker: a fresh rasteriser (nothing parsed or remembered) on the cache folder.</summary>
    sealed record Result(byte[] Pixels, int Width, int Height, bool FromDisk, int Drawn, byte[]? Alpha);

    /// <summary>
    /// The pixels are copied out before img is disposed. Timings is counted after MakeAlphaMap, so
    /// Drawn covers the alpha map as well as the picture, and 0 means neither was drawn.
    /// </summary>
    static Result Run(ArtDiskCache disk, Sprite sprite, float px)
    {
        using var art = new ArtRasterizer();
        var (img, _) = art.Prepare(sprite, new Vector2(px, px), disk);
        using (img)
        {
            var alpha = art.MakeAlphaMap(sprite)?.Alpha;
            return new Result(img.Span.ToArray(), img.Width, img.Height, img.FromDiskCache, art.Timings.Count, alpha);
        }
    }

    /// <summary>
    /// Takes the size from the finished picture, not from the px asked for, since the entry is
    /// named after the real width and height. Right only for results of Star().
    /// </summary>
    string EntryOf(Result r) => new ArtDiskCache(dir).PathOf(ArtDiskCache.Kind.Pixels, StarContent(), r.Width, r.Height);

    [Fact]
    public void A_second_run_reads_the_same_pixels_and_alpha_map_without_drawing()
    {
        var first = Run(new ArtDiskCache(dir), Star(), 120);
        Assert.False(first.FromDisk);
        Assert.True(first.Drawn >= 2, "the first run draws the picture and its alpha map");

        // A new object starts its counters at zero, so the figures below belong to the second run
        // alone.
        var disk = new ArtDiskCache(dir);
        var second = Run(disk, Star(), 120);
        Assert.True(second.FromDisk);
        Assert.Equal(0, second.Drawn);
        Assert.Equal(first.Pixels, second.Pixels);
        Assert.Equal(first.Alpha, second.Alpha);
        // One hit, though both pixels and alpha map came back undrawn; no write, so an entry that
        // was read is not written again.
        Assert.Equal((1, 0, 0), (disk.Hits, disk.Writes, disk.Dropped));

        // another size is another entry: drawn, then kept too
        var larger = Run(disk, Star(), 300);
        Assert.False(larger.FromDisk);
        Assert.NotEqual(first.Pixels.Length, larger.Pixels.Length);
        Assert.True(Run(new ArtDiskCache(dir), Star(), 300).FromDisk);
        // A key has 128 bits, hence 32 hex digits. A leftover temporary file, with its longer
        // name, would fail this too.
        Assert.All(Directory.GetFiles(dir), f => Assert.Matches("^[0-9a-f]{32}$", Path.GetFileName(f)));
    }

    [Fact]
    public void A_file_parsed_ahead_keeps_its_shape_so_the_next_run_knows_it_unparsed()
    {
        var content = ArtDiskCache.ContentHash(File.ReadAllBytes(ArtFolder.Resolve("demo/sun.svg")!));
        // Checked first, so that the shape found later can only come from ParseAhead.
        Assert.False(new ArtDiskCache(dir).HasShape(content));
        using (var art = new ArtRasterizer()) art.ParseAhead("demo/sun.svg", new ArtDiskCache(dir));
        var next = new ArtDiskCache(dir);
        Assert.True(next.HasShape(content));
        Assert.True(next.TryReadShape(content, out var aspect));
        using var fresh = new ArtRasterizer();
        // The expected aspect comes from a rasteriser given no cache. The comparison is exact, so
        // the float must survive the trip to disk unchanged.
        Assert.Equal(fresh.Aspect(Sprite.FromSvgFile("demo/sun.svg", new Vector2(10, 10))), aspect);
    }

    /// <summary>
    /// A name's place here also sets the size of its case: "cut short" gets 40, "a folder" 40 + 7 *
    /// 16 = 152. Each name needs a branch in the switch below, or its entry stays sound and is read
    /// from disk.
    /// </summary>
    static readonly string[] DamageNames = ["cut short", "empty", "a flipped byte", "another format", "another picture's entry", "garbage", "a link", "a folder"];
    public static TheoryData<string> Damages => new(DamageNames);

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_entry_is_logged_dropped_and_drawn_and_kept_again(string damage)
    {
        // a size of its own per case, so each case's entry has a name of its own
        float px = 40 + Array.IndexOf(DamageNames, damage) * 16;
        var good = Run(new ArtDiskCache(dir), Star(), px);
        var path = EntryOf(good);
        Assert.True(File.Exists(path));
        var bytes = File.ReadAllBytes(path);
        var elsewhere = Path.Combine(dir, "elsewhere");
        switch (damage)
        {
            case "cut short": File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]); break;
            case "empty": File.WriteAllBytes(path, []); break;
            // Flips one bit near the end and keeps the length, so the size of the file gives
            // nothing away.
            case "a flipped byte": bytes[^3] ^= 0x40; File.WriteAllBytes(path, bytes); break;
            case "another format": bytes[4] = 99; File.WriteAllBytes(path, bytes); break;
            case "another picture's entry":
                // The same star at 1000, well outside the 40 to 152 used by the cases. The copied
                // file is sound in itself and wrong only for the name it lies under.
                var other = Run(new ArtDiskCache(dir), Star(), 1000);
                File.Copy(EntryOf(other), path, true);
                break;
            case "garbage": File.WriteAllBytes(path, Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray()); break;
            case "a link":
                // The link leads to the sound bytes, so the entry must be refused for being a
                // link, not for what it holds.
                File.WriteAllBytes(elsewhere, bytes);
                File.Delete(path);
                File.CreateSymbolicLink(path, elsewhere);
                break;
            case "a folder": File.Delete(path); Directory.CreateDirectory(path); break;
        }

        var disk = new ArtDiskCache(dir);
        var again = Run(disk, Star(), px);
        Assert.False(again.FromDisk);
        Assert.Equal(good.Pixels, again.Pixels); // never a wrong picture
        Assert.Equal(1, disk.Dropped);
        var name = Path.GetFileName(path);
        // The name is unique to this case's size, so exactly one line must mention it. This is
        // checked before the next run can add more.
        Assert.Single(Lines(name));
        Assert.Contains("dropped", Lines(name)[0]);
        if (damage == "a link") Assert.Equal(bytes, File.ReadAllBytes(elsewhere)); // what a link points at is left alone

        if (damage == "a folder") return; // a folder at the name is not ours to delete
        // kept again, and sound: the next run reads it
        Assert.True(Run(new ArtDiskCache(dir), Star(), px).FromDisk);
        // The new entry is a regular file that took the link's place, not one written through it.
        Assert.False(SafeFile.IsLink(path));
    }

    /// <summary>
    /// A second content of "same" means the first is used again. Only the first row expects equal
    /// keys. The third differs by a single space, and the last swaps width and height, so a key
    /// built from the area alone (64 * 32 = 32 * 64) would fail.
    /// </summary>
    public static TheoryData<string, string, int, int, int, int> KeyCases => new()
    {
        // content a, size a, content b, size b
        { "<svg a/>", "same", 64, 64, 64, 64 },
        { "<svg a/>", "<svg b/>", 64, 64, 64, 64 },
        { "<svg a/>", "<svg a />", 64, 64, 64, 64 },
        { "<svg a/>", "same", 64, 64, 64, 65 },
        { "<svg a/>", "same", 64, 32, 32, 64 },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void The_key_follows_the_bytes_and_the_size(string a, string b, int wa, int ha, int wb, int hb)
    {
        bool same = b == "same" && wa == wb && ha == hb;
        var ca = ArtDiskCache.ContentHash(System.Text.Encoding.UTF8.GetBytes(a));
        var cb = ArtDiskCache.ContentHash(System.Text.Encoding.UTF8.GetBytes(b == "same" ? a : b));
        var ka = ArtDiskCache.KeyOf(ArtDiskCache.Kind.Pixels, ca, wa, ha);
        var kb = ArtDiskCache.KeyOf(ArtDiskCache.Kind.Pixels, cb, wb, hb);
        Assert.Equal(same, ka == kb);
        // the kinds of entry never share a name
        Assert.NotEqual(ka, ArtDiskCache.KeyOf(ArtDiskCache.Kind.Alpha, ca, wa, ha));
        Assert.Matches("^[0-9a-f]{32}$", ArtDiskCache.NameOf(ka));
    }

    [Fact]
    public void An_edited_file_gets_another_key_and_a_picture_is_kept_only_under_the_bytes_it_was_drawn_from()
    {
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "pic.svg");
        File.WriteAllText(file, """<svg xmlns="http://www.w3.org/2000/svg" width="10" height="10"><rect width="10" height="10" fill="#f00"/></svg>""");
        using var svg = new SvgRasterizer();
        var before = svg.ContentHash(file);
        // There is no parsed hash until LoadFile has run; afterwards it names the bytes that were
        // actually parsed.
        Assert.Null(svg.ParsedHash(file));
        Assert.NotNull(svg.LoadFile(file, out _));
        Assert.Equal(before, svg.ParsedHash(file));

        // Red becomes blue with the length unchanged, so only the content tells the two files
        // apart.
        File.WriteAllText(file, """<svg xmlns="http://www.w3.org/2000/svg" width="10" height="10"><rect width="10" height="10" fill="#00f"/></svg>""");
        using var next = new SvgRasterizer();
        Assert.NotEqual(before, next.ContentHash(file));
        Assert.NotNull(next.LoadFile(file, out _));
        Assert.Equal(next.ContentHash(file), next.ParsedHash(file));
    }

    [Fact]
    public void Over_the_cap_the_least_recently_used_entries_go_and_stray_files_are_cleared()
    {
        // Eight entries of over 2 KB come to more than 16,000 bytes, so they cannot all stay under
        // this cap.
        var disk = new ArtDiskCache(dir, capBytes: 12_000);
        var now = DateTime.UtcNow;
        var names = new List<string>();
        for (int i = 0; i < 8; i++)
        {
            // noise does not pack: each entry is a little over 2 KB
            using var px = new NativePixels(24, 24);
            // Seeded by the index, so each run of the test writes the same noise.
            new Random(i).NextBytes(px.Span);
            var content = ArtDiskCache.ContentHash([(byte)i]);
            disk.WritePixels(content, px);
            var path = disk.PathOf(ArtDiskCache.Kind.Pixels, content, 24, 24);
            // Ages run from 10 hours for entry 0 down to 3 hours for entry 7, so a lower index
            // means older.
            File.SetLastWriteTimeUtc(path, now.AddHours(-10 + i)); // entry 0 the oldest
            names.Add(path);
        }
        // the oldest read just now: used most recently, so it stays
        using (var read = new ArtDiskCache(dir).TryReadPixels(ArtDiskCache.ContentHash([0]), 24, 24)) Assert.NotNull(read);
        // An hour old, whereas the next temporary file is new; age is what separates a leftover
        // from a write in progress.
        var strayTemp = names[7] + ".tmp-0badf00d";
        File.WriteAllBytes(strayTemp, new byte[10]);
        File.SetLastWriteTimeUtc(strayTemp, now.AddHours(-1));
        var freshTemp = names[7] + ".tmp-12345678";
        File.WriteAllBytes(freshTemp, new byte[10]); // another run may be writing it now
        var notOurs = Path.Combine(dir, "notes.txt");
        File.WriteAllText(notOurs, "kept");

        long held = disk.Prune();
        // Pruning goes below the cap, to nine tenths of it: 12,000 / 10 * 9 = 10,800 bytes at
        // most.
        Assert.InRange(held, 1, 12_000 / 10 * 9);
        Assert.True(File.Exists(names[0]));
        // With entry 0 refreshed by the read, entry 1 is the oldest and must go first.
        Assert.False(File.Exists(names[1]));
        Assert.True(File.Exists(names[7]));
        var kept = names.Where(File.Exists).ToList();
        // the ones gone are the oldest: every survivor but the one read is newer than every entry deleted
        var gone = names.Where(n => !File.Exists(n)).Select(n => names.IndexOf(n)).ToList();
        Assert.All(kept.Select(n => names.IndexOf(n)).Where(i => i != 0), k => Assert.All(gone, g => Assert.True(k > g)));
        Assert.False(File.Exists(strayTemp));
        Assert.True(File.Exists(freshTemp));
        Assert.True(File.Exists(notOurs));
        // One line for the whole pruning, not one per deleted entry.
        Assert.Single(Lines("over its cap"));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_stops_the_writing_with_one_line_and_pictures_are_drawn_as_before()
    {
        // a file where the folder should be: nothing can be made under it (as on a read-only or full disk)
        Directory.CreateDirectory(dir);
        var blocked = Path.Combine(dir, "file");
        File.WriteAllText(blocked, "");
        var disk = new ArtDiskCache(Path.Combine(blocked, "art"));
        var first = Run(disk, Star(), 88);
        // Another size on the same cache object, so a second entry could be tried; the single line
        // asserted below shows the failure is reported once.
        var second = Run(disk, Star(), 200);
        Assert.False(first.FromDisk || second.FromDisk);
        // A cache in a working folder supplies the expected pixels.
        Assert.Equal(Run(new ArtDiskCache(Path.Combine(dir, "ok")), Star(), 88).Pixels, first.Pixels);
        Assert.False(disk.Writable);
        Assert.Equal(0, disk.Writes);
        Assert.Single(Lines(disk.Folder));
        Assert.Contains("cannot write", Lines(disk.Folder)[0]);
    }

    [Fact]
    public void The_folder_deleted_while_the_game_runs_is_made_again()
    {
        var disk = new ArtDiskCache(dir);
        Run(disk, Star(), 72);
        // The cache object lives on while its folder vanishes. It must stay writable, unlike with
        // a folder that cannot be made.
        Directory.Delete(dir, true);
        var next = Run(disk, Star(), 72);
        Assert.False(next.FromDisk);
        Assert.True(disk.Writable);
        Assert.True(Run(new ArtDiskCache(dir), Star(), 72).FromDisk);
    }

    [Fact]
    public void Workers_writing_at_once_into_a_folder_not_made_yet_all_keep_their_entries()
    {
        // Each round uses a new folder, because the race to create it exists only while it is
        // missing.
        for (int round = 0; round < 20; round++)
        {
            var disk = new ArtDiskCache(Path.Combine(dir, round.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            // Opens only when all eight bodies have arrived, so its count must match the loop's
            // range and degree of parallelism; with fewer bodies the wait would not end.
            using var start = new Barrier(8);
            Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
            {
                using var px = new NativePixels(8, 8);
                start.SignalAndWait();
                disk.WritePixels(ArtDiskCache.ContentHash([(byte)i]), px);
            });
            Assert.True(disk.Writable);
            Assert.Equal(8, disk.Writes);
        }
    }

    [Fact]
    public void The_default_folder_is_the_users_cache_folder()
    {
        // Environment variables belong to the whole process, so the old value is put back even
        // when an assert fails.
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", "/somewhere/cache");
            Assert.Equal("/somewhere/cache/pebblewood/art", ArtDiskCache.DefaultLocation());
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", "relative/cache"); // not an absolute path: ignored
            Assert.Equal(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache", "pebblewood", "art"), ArtDiskCache.DefaultLocation());
        }
        finally { Environment.SetEnvironmentVariable("XDG_CACHE_HOME", xdg); }
    }

    [Fact, System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_cache_folder_is_made_for_its_user_alone()
    {
        // Two levels are missing here, and both the art folder and its parent must come out
        // private.
        var disk = new ArtDiskCache(Path.Combine(dir, "cache", "art"));
        disk.WriteShape(StarContent(), 1.5f);
        const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        Assert.Equal(Private, File.GetUnixFileMode(disk.Folder));
        Assert.Equal(Private, File.GetUnixFileMode(Path.Combine(dir, "cache")));
        // Entries are 0600, without the execute bit that the folders (0700) need to be entered.
        Assert.All(Directory.GetFiles(disk.Folder), f => Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(f)));
    }
}
