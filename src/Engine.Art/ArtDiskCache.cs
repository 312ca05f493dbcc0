using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Pebblewood.Engine.Art;

/// <summary>
/// Rasterised pictures kept on disk between runs, so a second start reads them instead of parsing and drawing again.
/// An entry is keyed by a hash of the picture's content (the SVG file's bytes), the pixel size and the versions of
/// this format and of the drawing, and named by that key in hex only. Three kinds of entry: a picture's shape (its
/// aspect, known before any size can be chosen), its hit-test alpha map and its pixels (compressed).
/// Entries are written through a temporary file and a rename; one that is truncated, damaged or not what its name
/// says is logged, deleted and drawn again. The folder is kept under a size cap, least recently used first out.
/// A folder that cannot be written only stops the writing. Thread-safe; all file work belongs on worker threads.
/// </summary>
public sealed class ArtDiskCache
{
    /// <summary>Bump when the layout of an entry changes.</summary>
    public const ushort FormatVersion = 1;
    public const long DefaultCapBytes = 256L << 20;
    public const int HeaderBytes = 48;
    static ReadOnlySpan<byte> Magic => "PWAC"u8;

    public enum Kind : byte { Shape = 1, Alpha = 2, Pixels = 3 }

    public string Folder { get; }
    public long CapBytes { get; }

    readonly ConcurrentDictionary<UInt128, float> shapes = new();
    readonly ConcurrentDictionary<string, byte> reported = new();
    readonly object pruneGate = new();
    volatile bool writable = true;
    int folderMade;
    long heldBytes = -1; // unknown until the first scan
    int hits, misses, writes, dropped, droppedReported;
    const int MaxDropLines = 10;
    long readTicks;

    public ArtDiskCache(string folder, long capBytes = DefaultCapBytes)
    {
        Folder = Path.GetFullPath(folder);
        CapBytes = Math.Max(1, capBytes);
    }

    /// <summary>Whether entries are still written (false after the folder turned out read-only or full).</summary>
    public bool Writable => writable;
    public int Hits => Volatile.Read(ref hits);
    public int Misses => Volatile.Read(ref misses);
    public int Writes => Volatile.Read(ref writes);
    /// <summary>Entries found damaged or wrong and deleted.</summary>
    public int Dropped => Volatile.Read(ref dropped);
    /// <summary>Time spent reading and unpacking pixel entries that were found.</summary>
    public double ReadMilliseconds => Interlocked.Read(ref readTicks) * 1000.0 / Stopwatch.Frequency;

    /// <summary>The user's cache folder for the art: $XDG_CACHE_HOME/pebblewood/art, else ~/.cache/pebblewood/art;
    /// elsewhere than Linux the local application data folder's pebblewood/art.</summary>
    public static string DefaultLocation()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "pebblewood", "art");
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache", "pebblewood", "art");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "pebblewood", "art");
    }

    /// <summary>What every key depends on besides the picture: this format, the drawing code and the libraries that draw.</summary>
    static readonly ulong VersionTag = XxHash64.HashToUInt64(Encoding.UTF8.GetBytes(
        $"pebblewood art cache {FormatVersion}; drawing {ArtRasterizer.DrawingVersion}; " +
        $"{typeof(SkiaSharp.SKCanvas).Assembly.GetName().Version}; {typeof(Svg.Skia.SKSvg).Assembly.GetName().Version}"));

    /// <summary>The hash of a picture's content, the part of a key that says which picture it is.</summary>
    public static UInt128 ContentHash(ReadOnlySpan<byte> content) => XxHash128.HashToUInt128(content);

    public static UInt128 KeyOf(Kind kind, UInt128 content, int width, int height)
    {
        Span<byte> b = stackalloc byte[8 + 1 + 16 + 8];
        BinaryPrimitives.WriteUInt64LittleEndian(b, VersionTag);
        b[8] = (byte)kind;
        BinaryPrimitives.WriteUInt128LittleEndian(b[9..], content);
        BinaryPrimitives.WriteInt32LittleEndian(b[25..], width);
        BinaryPrimitives.WriteInt32LittleEndian(b[29..], height);
        return XxHash128.HashToUInt128(b);
    }

    /// <summary>An entry's file name: the key in hex, nothing else.</summary>
    public static string NameOf(UInt128 key) => key.ToString("x32", System.Globalization.CultureInfo.InvariantCulture);

    public string PathOf(Kind kind, UInt128 content, int width, int height) => Path.Combine(Folder, NameOf(KeyOf(kind, content, width, height)));

    static bool IsEntryName(string name) => name.Length == 32 && name.All(char.IsAsciiHexDigitLower);

    // ---------------- shapes and alpha maps ----------------

    /// <summary>The picture's shape (width / height), if it was kept.</summary>
    public bool TryReadShape(UInt128 content, out float aspect)
    {
        if (shapes.TryGetValue(content, out aspect)) return true;
        var payload = ReadEntry(Kind.Shape, content, 0, 0, 4);
        if (payload == null) return false;
        aspect = BinaryPrimitives.ReadSingleLittleEndian(payload);
        if (!float.IsFinite(aspect) || aspect <= 0) { Drop(PathOf(Kind.Shape, content, 0, 0), "its shape is not a usable number"); return false; }
        shapes[content] = aspect;
        return true;
    }

    /// <summary>Whether the shape entry is there, without reading it (to skip parsing a file ahead).</summary>
    public bool HasShape(UInt128 content) => shapes.ContainsKey(content) || File.Exists(PathOf(Kind.Shape, content, 0, 0));

    public void WriteShape(UInt128 content, float aspect)
    {
        if (shapes.ContainsKey(content) && File.Exists(PathOf(Kind.Shape, content, 0, 0))) return;
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(b, aspect);
        if (WriteEntry(Kind.Shape, content, 0, 0, b, compress: false)) shapes[content] = aspect;
    }

    /// <summary>A hit-test alpha map of that size (one byte a pixel), if it was kept.</summary>
    public byte[]? TryReadAlpha(UInt128 content, int width, int height)
        => ReadEntry(Kind.Alpha, content, width, height, width * height);

    public void WriteAlpha(UInt128 content, int width, int height, ReadOnlySpan<byte> alpha)
    {
        if (alpha.Length != width * height) return;
        WriteEntry(Kind.Alpha, content, width, height, alpha, compress: false);
    }

    // ---------------- pixels ----------------

    /// <summary>The picture's pixels at exactly that size, unpacked into native memory; null when not kept (or
    /// found damaged, which is logged and deleted).</summary>
    public NativePixels? TryReadPixels(UInt128 content, int width, int height)
    {
        var clock = Stopwatch.StartNew();
        var path = PathOf(Kind.Pixels, content, width, height);
        var file = ReadFile(path, (long)width * height * 4 * 2 + HeaderBytes + 4096);
        if (file == null) { Interlocked.Increment(ref misses); return null; }
        int length = Check(file, Kind.Pixels, KeyOf(Kind.Pixels, content, width, height), width, height, (long)width * height * 4, out var stored, out var why);
        if (length < 0)
        {
            Drop(path, why);
            Interlocked.Increment(ref misses);
            return null;
        }
        NativePixels? px = null;
        try
        {
            px = new NativePixels(width, height);
            if (!stored.Compressed) file.AsSpan(HeaderBytes, length).CopyTo(px.Span);
            else if (!Inflate(file, HeaderBytes, length, px.Span)) throw new InvalidDataException("its packed pixels do not unpack to the picture's size");
            var ms = clock.Elapsed.TotalMilliseconds;
            Interlocked.Add(ref readTicks, clock.ElapsedTicks);
            Interlocked.Increment(ref hits);
            Touch(path);
            return px.With(false, ms, fromDisk: true);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            px?.Dispose();
            Drop(path, e.Message);
            Interlocked.Increment(ref misses);
            return null;
        }
    }

    /// <summary>Keeps the pixels (straight-alpha RGBA, as drawn) for the next run.</summary>
    public void WritePixels(UInt128 content, NativePixels px)
    {
        if (!writable || px.IsDisposed) return;
        WriteEntry(Kind.Pixels, content, px.Width, px.Height, px.Span, compress: true);
    }

    static bool Inflate(byte[] file, int offset, int length, Span<byte> into)
    {
        using var z = new DeflateStream(new MemoryStream(file, offset, length, writable: false), CompressionMode.Decompress);
        if (z.ReadAtLeast(into, into.Length, throwOnEndOfStream: false) != into.Length) return false;
        Span<byte> one = stackalloc byte[1];
        return z.Read(one) == 0; // and nothing left over
    }

    // ---------------- entries ----------------

    readonly record struct Stored(bool Compressed);

    /// <summary>Header: magic, format version, kind, flags (1: deflated), width, height, unpacked length, stored
    /// length, checksum of the stored payload, and the entry's own key (so a file under another name is caught).</summary>
    static void WriteHeader(Span<byte> h, Kind kind, UInt128 key, int width, int height, int rawLength, int storedLength, bool compressed, ReadOnlySpan<byte> payload)
    {
        Magic.CopyTo(h);
        BinaryPrimitives.WriteUInt16LittleEndian(h[4..], FormatVersion);
        h[6] = (byte)kind;
        h[7] = compressed ? (byte)1 : (byte)0;
        BinaryPrimitives.WriteInt32LittleEndian(h[8..], width);
        BinaryPrimitives.WriteInt32LittleEndian(h[12..], height);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], rawLength);
        BinaryPrimitives.WriteInt32LittleEndian(h[20..], storedLength);
        BinaryPrimitives.WriteUInt64LittleEndian(h[24..], XxHash3.HashToUInt64(payload));
        BinaryPrimitives.WriteUInt128LittleEndian(h[32..], key);
    }

    /// <summary>The stored payload's length (it follows the header) when the file is a whole, sound entry of that key,
    /// kind, size and length; else -1 and why.</summary>
    static int Check(byte[] file, Kind kind, UInt128 key, int width, int height, long rawLength, out Stored stored, out string why)
    {
        stored = default;
        var h = file.AsSpan();
        if (h.Length < HeaderBytes) { why = $"it is cut short ({file.Length} bytes)"; return -1; }
        if (!h[..4].SequenceEqual(Magic)) { why = "it is not an entry of this cache"; return -1; }
        var version = BinaryPrimitives.ReadUInt16LittleEndian(h[4..]);
        if (version != FormatVersion) { why = $"it is of format {version}, not {FormatVersion}"; return -1; }
        if (h[6] != (byte)kind || BinaryPrimitives.ReadUInt128LittleEndian(h[32..]) != key) { why = "it holds another picture than its name says"; return -1; }
        int w = BinaryPrimitives.ReadInt32LittleEndian(h[8..]), ht = BinaryPrimitives.ReadInt32LittleEndian(h[12..]);
        if (w != width || ht != height) { why = $"it is {w}x{ht}, not {width}x{height}"; return -1; }
        int raw = BinaryPrimitives.ReadInt32LittleEndian(h[16..]), len = BinaryPrimitives.ReadInt32LittleEndian(h[20..]);
        if (raw != rawLength) { why = $"it says {raw} bytes of picture, not {rawLength}"; return -1; }
        if (h[7] > 1 || (h[7] == 0 && len != raw)) { why = "its packing is not known"; return -1; }
        if (len < 0 || len != h.Length - HeaderBytes) { why = $"it is cut short or too long ({h.Length - HeaderBytes} bytes of {len})"; return -1; }
        if (XxHash3.HashToUInt64(h.Slice(HeaderBytes, len)) != BinaryPrimitives.ReadUInt64LittleEndian(h[24..])) { why = "its checksum does not match (damaged)"; return -1; }
        stored = new Stored(h[7] == 1);
        why = "";
        return len;
    }

    byte[]? ReadEntry(Kind kind, UInt128 content, int width, int height, int rawLength)
    {
        var path = PathOf(kind, content, width, height);
        var file = ReadFile(path, HeaderBytes + rawLength);
        if (file == null) return null;
        int length = Check(file, kind, KeyOf(kind, content, width, height), width, height, rawLength, out var stored, out var why);
        if (length < 0 || stored.Compressed) { Drop(path, length < 0 ? why : "its packing is not known"); return null; }
        Touch(path);
        return file.AsSpan(HeaderBytes, length).ToArray();
    }

    /// <summary>The file's bytes; null when missing, and null (the file deleted) when it is a link, not a regular file or too large.</summary>
    byte[]? ReadFile(string path, long maxBytes)
    {
        var bytes = SafeFile.ReadRegular(path, maxBytes, followLinks: false, out var error);
        if (bytes != null) return bytes;
        if (File.Exists(path) || SafeFile.IsLink(path) || Directory.Exists(path)) Drop(path, error);
        return null;
    }

    bool WriteEntry(Kind kind, UInt128 content, int width, int height, ReadOnlySpan<byte> raw, bool compress)
    {
        if (!writable) return false;
        var key = KeyOf(kind, content, width, height);
        var path = Path.Combine(Folder, NameOf(key));
        byte[] packed;
        int length;
        if (compress)
        {
            var ms = new MemoryStream(raw.Length / 8 + HeaderBytes);
            ms.Write(new byte[HeaderBytes]);
            using (var z = new DeflateStream(ms, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
            packed = ms.GetBuffer();
            length = (int)ms.Length;
        }
        else
        {
            packed = new byte[HeaderBytes + raw.Length];
            raw.CopyTo(packed.AsSpan(HeaderBytes));
            length = packed.Length;
        }
        WriteHeader(packed, kind, key, width, height, raw.Length, length - HeaderBytes, compress, packed.AsSpan(HeaderBytes, length - HeaderBytes));

        // a name of our own for each write, so two workers keeping the same picture never write into one file
        var tmp = path + ".tmp-" + Guid.NewGuid().ToString("N")[..8];
        try
        {
            try { Put(tmp, path, packed, length); }
            catch (IOException) when (!Directory.Exists(Folder))
            {
                // the folder was deleted while the game ran (it may be, at any time): made again
                Volatile.Write(ref folderMade, 0);
                Put(tmp, path, packed, length);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { if (File.Exists(tmp) || SafeFile.IsLink(tmp)) File.Delete(tmp); } catch (Exception) { }
            if (Directory.Exists(path)) return false; // a folder someone made at this one name: only this entry is not kept
            if (writable)
            {
                writable = false;
                Log.Warning($"Art cache: cannot write in {Folder} ({e.Message}); pictures are drawn as before and no longer kept");
            }
            return false;
        }
        Interlocked.Increment(ref writes);
        if (Interlocked.Read(ref heldBytes) >= 0 && Interlocked.Add(ref heldBytes, length) > CapBytes) Prune();
        return true;
    }

    void Put(string tmp, string path, byte[] packed, int length)
    {
        if (Volatile.Read(ref folderMade) == 0) { SafeFile.CreatePrivateFolder(Folder); Volatile.Write(ref folderMade, 1); }
        using (var fs = SafeFile.CreateNew(tmp)) fs.Write(packed, 0, length);
        // no flush to the disk: an entry lost or torn by a power cut fails its checksum and is drawn again
        File.Move(tmp, path, overwrite: true); // the rename replaces a link at the name, never writes through it
    }

    /// <summary>A found entry counts as used now (the cap lets the least recently used go first).</summary>
    static void Touch(string path)
    {
        try { if (!SafeFile.IsLink(path)) File.SetLastWriteTimeUtc(path, DateTime.UtcNow); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // a read-only folder still reads
    }

    void Drop(string path, string why)
    {
        Interlocked.Increment(ref dropped);
        var name = Path.GetFileName(path);
        try
        {
            // a link or a file is removed itself (never what a link points at); a folder is only reported
            if (File.Exists(path) || SafeFile.IsLink(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { why += $"; it cannot be deleted ({e.Message})"; }
        if (!reported.TryAdd(name, 0)) return;
        // a whole folder gone bad is a few lines, not one for each of its entries
        int n = Interlocked.Increment(ref droppedReported);
        if (n <= MaxDropLines) Log.Warning($"Art cache: entry {name} dropped: {why}; the picture is drawn again");
        else if (n == MaxDropLines + 1) Log.Warning($"Art cache: more entries dropped; they are counted in the summary at the end, not listed");
    }

    // ---------------- the cap ----------------

    /// <summary>Scans the folder on a background thread: stray temporary files go, and the oldest entries while over the cap.</summary>
    public void PruneInBackground()
    {
        var t = new Thread(() => Prune()) { IsBackground = true, Name = "art cache", Priority = ThreadPriority.BelowNormal };
        t.Start();
    }

    /// <summary>Deletes least recently used entries until the folder holds at most nine tenths of the cap, and
    /// temporary files left by a write that was cut off. Returns the bytes the entries hold afterwards.</summary>
    public long Prune()
    {
        lock (pruneGate)
        {
            var entries = new List<(FileInfo File, DateTime Used)>();
            long total = 0;
            try
            {
                if (!Directory.Exists(Folder)) { Interlocked.Exchange(ref heldBytes, 0); return 0; }
                foreach (var f in new DirectoryInfo(Folder).EnumerateFiles())
                {
                    var name = f.Name;
                    bool entry = IsEntryName(name);
                    bool temp = !entry && name.Length > 32 && IsEntryName(name[..32]) && name.AsSpan(32).StartsWith(".tmp-");
                    if (!entry && !temp) continue; // not ours
                    if (f.LinkTarget != null) { TryDelete(f); continue; }
                    if (temp) { if (DateTime.UtcNow - f.LastWriteTimeUtc > TimeSpan.FromMinutes(10)) TryDelete(f); continue; }
                    entries.Add((f, f.LastWriteTimeUtc));
                    total += f.Length;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (reported.TryAdd("(scan)", 0)) Log.Warning($"Art cache: cannot look through {Folder}: {e.Message}");
                return total;
            }
            if (total > CapBytes)
            {
                long goal = CapBytes / 10 * 9;
                int removed = 0;
                foreach (var (f, _) in entries.OrderBy(x => x.Used))
                {
                    if (total <= goal) break;
                    long len = f.Length;
                    if (TryDelete(f)) { total -= len; removed++; }
                }
                Log.Info($"Art cache: over its cap of {CapBytes >> 20} MB; {removed} least recently used pictures deleted");
            }
            Interlocked.Exchange(ref heldBytes, total);
            return total;
        }
    }

    static bool TryDelete(FileInfo f)
    {
        try { f.Delete(); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>One line: what was found, drawn and kept.</summary>
    public string Summary() =>
        $"Art cache: {Hits} pictures read in {ReadMilliseconds:0} ms, {Misses} not kept yet, {Writes} entries written, {Dropped} dropped" +
        (writable ? "" : " (not writable)") + $"; {Folder}";
}
