namespace Pebblewood.Engine;

/// <summary>
/// The persistent data folder. Every path given to it is relative and stays inside it:
/// rooted paths and ".." are refused. Writes are atomic (temporary file, flush, replace).
/// A symbolic link planted at one of its names is never followed: reads refuse it and writes replace it.
/// </summary>
public sealed class DataFolder
{
    public string Root { get; }

    public DataFolder(string root)
    {
        Root = System.IO.Path.GetFullPath(root);
        SafeFile.CreatePrivateFolder(Root);
        FreeBytes = () => FreeBytesOf(Root);
        if (!OperatingSystem.IsWindows()) MakePrivate();
    }

    // ---------------- the disk, shared with the save ----------------

    /// <summary>Bytes the save needs free on this disk for its next write (its new file, its backup, its checksums); the save sets it.</summary>
    public long SaveReserve { get; set; } = 1024 * 1024;

    /// <summary>The free bytes of the folder's disk; null when the system does not say. Tests put their own disk here.</summary>
    public Func<long?> FreeBytes { get; set; }

    long lastProbe;
    bool low, probed;
    readonly HashSet<string> heldBack = new();

    /// <summary>
    /// Whether the disk has less room than the save needs. Logs and journals stop writing while it does,
    /// so they never take the last space a save needs. Asked again at most every quarter of a second.
    /// </summary>
    public bool SpaceLow
    {
        get
        {
            long now = Environment.TickCount64;
            lock (heldBack)
            {
                if (probed && now - lastProbe < 250) return low;
                probed = true;
                lastProbe = now;
                long? free;
                try { free = FreeBytes(); } catch (Exception) { free = null; }
                low = free is long f && f < SaveReserve;
                return low;
            }
        }
    }

    /// <summary>Asks the disk now, not from the last answer (after a test changes <see cref="FreeBytes"/>).</summary>
    public void ForgetSpace() { lock (heldBack) probed = false; }

    static long? FreeBytesOf(string path)
    {
        try { return new DriveInfo(path).AvailableFreeSpace; }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>One line on stderr when a file stops taking lines for the save's sake, and one when it goes on.</summary>
    void Hold(string relative, bool hold)
    {
        bool changed;
        lock (heldBack) changed = hold ? heldBack.Add(relative) : heldBack.Remove(relative);
        if (!changed) return;
        var line = hold
            ? $"[warn] the disk of {Root} has less free space than a save needs ({SaveReserve} bytes): '{relative}' stops writing until there is room"
            : $"[info] the disk of {Root} has room again: '{relative}' writes again";
        try { Console.Error.WriteLine(line); } catch (Exception) { }
    }

    /// <summary>
    /// A folder made by an earlier version may be open to others: it and the game's files in it (never through a
    /// link) are made the user's alone, with one line saying so.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    void MakePrivate()
    {
        const UnixFileMode open = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
            | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
        int changed = 0;
        try
        {
            if ((File.GetUnixFileMode(Root) & open) != 0) { File.SetUnixFileMode(Root, SafeFile.PrivateFolder); changed++; }
            foreach (var f in Directory.EnumerateFiles(Root))
            {
                if (SafeFile.IsLink(f) || (File.GetUnixFileMode(f) & open) == 0) continue;
                File.SetUnixFileMode(f, File.GetUnixFileMode(f) & ~open);
                changed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Data folder: cannot make {Root} private: {e.Message}"); return; }
        if (changed > 0) Log.Info($"Data folder: {Root} and its files are now readable by their user alone ({changed} changed)");
    }

    public static DataFolder CreateTemporary()
        => new(System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pebblewood-" + Guid.NewGuid().ToString("N")[..12]));

    /// <summary>The default location: $XDG_DATA_HOME/pebblewood, else ~/.local/share/pebblewood.</summary>
    public static string DefaultLocation()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, "pebblewood");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return System.IO.Path.Combine(home, ".local", "share", "pebblewood");
    }

    /// <summary>Full path for a relative name, or null (and a log line) when it would leave the folder.</summary>
    public string? Resolve(string relative)
    {
        if (string.IsNullOrEmpty(relative)) { Log.Error("Data folder: empty file name refused"); return null; }
        var rel = relative.Replace('\\', '/').TrimStart('/');
        if (rel.Length == 0 || System.IO.Path.IsPathRooted(rel) || rel.Split('/').Any(p => p == ".."))
        {
            Log.Error($"Data folder: path '{relative}' refused: it must stay inside the data folder");
            return null;
        }
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(Root, rel));
        if (!full.StartsWith(Root + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            Log.Error($"Data folder: path '{relative}' refused: it must stay inside the data folder");
            return null;
        }
        return full;
    }

    /// <summary>Whether something is at the name: a file, or a link (which is never followed).</summary>
    public bool Exists(string relative) => Resolve(relative) is { } p && Present(p);

    static bool Present(string full) => File.Exists(full) || SafeFile.IsLink(full);

    /// <summary>Reads of larger files are refused unread unless the caller allows more.</summary>
    public const long DefaultMaxReadBytes = 256L * 1024 * 1024;

    /// <summary>
    /// The file's bytes; null when it is missing, and null with a log line when it is a link (never
    /// followed out of the folder), not a regular file, larger than <paramref name="maxBytes"/> or unreadable.
    /// </summary>
    public byte[]? ReadBytes(string relative, long maxBytes = DefaultMaxReadBytes)
    {
        var p = Resolve(relative);
        if (p == null || !Present(p)) return null;
        var bytes = SafeFile.ReadRegular(p, maxBytes, followLinks: false, out var error);
        if (bytes == null) Log.Error($"Data folder: cannot read '{relative}': {error}");
        return bytes;
    }

    public string? ReadText(string relative, long maxBytes = DefaultMaxReadBytes)
    {
        var b = ReadBytes(relative, maxBytes);
        return b == null ? null : System.Text.Encoding.UTF8.GetString(b);
    }

    /// <summary>
    /// Writes through a temporary file that replaces the old one only when complete. With a backup name,
    /// the file being replaced is first copied over the backup, the same way.
    /// </summary>
    public bool WriteAtomic(string relative, ReadOnlySpan<byte> bytes, string? backupName = null)
    {
        var p = Resolve(relative);
        if (p == null) return false;
        string? backup = backupName == null ? null : Resolve(backupName);
        if (backupName != null && backup == null) return false;
        try
        {
            SafeFile.CreatePrivateFolder(System.IO.Path.GetDirectoryName(p)!);
            if (backup != null && File.Exists(p) && !SafeFile.IsLink(p))
            {
                // the backup is replaced by a rename too, so at every moment both a main file and a backup exist
                var current = SafeFile.ReadRegular(p, long.MaxValue, followLinks: false, out var error)
                    ?? throw new IOException($"cannot copy it to the backup: {error}");
                Replace(backup, current);
            }
            Replace(p, bytes);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Data folder: cannot write '{relative}': {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Writes the bytes to "name.tmp" and renames it over the name. One temporary name per file: a write
    /// killed half-way leaves one stray file, which the next write removes first (a link planted there is
    /// removed, never written through), and the rename replaces a link at the name rather than following it.
    /// </summary>
    static void Replace(string path, ReadOnlySpan<byte> bytes)
    {
        var tmp = path + ".tmp";
        try
        {
            if (File.Exists(tmp) || SafeFile.IsLink(tmp)) File.Delete(tmp);
            using (var fs = SafeFile.CreateNew(tmp))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            File.Move(tmp, path, true);
            // the rename lives in the folder: until the folder is on disk too, a power loss may bring back neither file
            if (!SafeFile.SyncFolder(System.IO.Path.GetDirectoryName(path)!, out var error))
                Log.Warning($"Data folder: '{path}' is written, but the folder could not be put on disk: {error}");
        }
        catch
        {
            try { if (File.Exists(tmp) || SafeFile.IsLink(tmp)) File.Delete(tmp); } catch { }
            throw;
        }
    }

    public bool WriteTextAtomic(string relative, string text, string? backupName = null)
        => WriteAtomic(relative, System.Text.Encoding.UTF8.GetBytes(text), backupName);

    /// <summary>Appends a line (logs, event journals). Not atomic: a torn last line is the worst case. A link at the name is not followed.</summary>
    public bool AppendLine(string relative, string line)
    {
        var p = Resolve(relative);
        if (p == null) return false;
        // the save comes first: a journal line is dropped rather than take the space a save needs
        if (SpaceLow) { Hold(relative, true); return false; }
        Hold(relative, false);
        try
        {
            using var fs = SafeFile.OpenAppend(p, followLinks: false);
            fs.Write(System.Text.Encoding.UTF8.GetBytes(line + "\n"));
            return true;
        }
        catch (Exception e) { Log.Error($"Data folder: cannot append to '{relative}': {e.Message}"); return false; }
    }

    /// <summary>How many set-aside copies of one file are kept; older ones are deleted.</summary>
    public const int KeepSetAside = 5;

    /// <summary>
    /// Renames a damaged file to "name.bad-TIME" (kept for a person to look at) and deletes all but the
    /// newest <see cref="KeepSetAside"/> of them. The new name, or null when it could not be moved.
    /// </summary>
    public string? SetAside(string relative)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        // within one second, a counter past every copy there (an earlier number may have been cleared away)
        int next = SetAsideNames(relative).Where(n => n.Key.Stamp == stamp).Select(n => n.Key.Counter + 1).DefaultIfEmpty(0).Max();
        string Name(int i) => relative + ".bad-" + stamp + (i == 0 ? "" : "-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        while (Exists(Name(next))) next++;
        var aside = Name(next);
        if (!Move(relative, aside)) return null;
        PruneSetAside(relative);
        return aside;
    }

    /// <summary>The set-aside copies of a file, by name, with the time and counter their names hold.</summary>
    IEnumerable<(string Name, (string Stamp, int Counter) Key)> SetAsideNames(string relative)
    {
        var p = Resolve(relative);
        if (p == null) return Array.Empty<(string, (string, int))>();
        var dir = System.IO.Path.GetDirectoryName(p)!;
        var prefix = System.IO.Path.GetFileName(p) + ".bad-";
        if (!Directory.Exists(dir)) return Array.Empty<(string, (string, int))>();
        return Directory.GetFiles(dir, prefix + "*")
            .Select(f => System.IO.Path.GetFileName(f))
            .Where(n => n.StartsWith(prefix, StringComparison.Ordinal))
            .Select(n => (System.IO.Path.Combine(dir, n), SetAsideOrder(n[prefix.Length..])))
            .ToList();
    }

    void PruneSetAside(string relative)
    {
        try
        {
            // newest first: by the time in the name, then by its counter
            var old = SetAsideNames(relative)
                .OrderByDescending(x => x.Key.Stamp, StringComparer.Ordinal).ThenByDescending(x => x.Key.Counter)
                .Skip(KeepSetAside).ToList();
            foreach (var (path, _) in old) File.Delete(path);
        }
        catch (Exception e) { Log.Warning($"Data folder: cannot clear old copies of '{relative}': {e.Message}"); }
    }

    public bool Delete(string relative)
    {
        var p = Resolve(relative);
        if (p == null) return false;
        try { if (Present(p)) File.Delete(p); return true; }
        catch (Exception e) { Log.Error($"Data folder: cannot delete '{relative}': {e.Message}"); return false; }
    }

    static (string Stamp, int Counter) SetAsideOrder(string suffix)
    {
        int dash = suffix.IndexOf('-');
        if (dash < 0) return (suffix, 0);
        return (suffix[..dash], int.TryParse(suffix[(dash + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0);
    }

    /// <summary>
    /// Puts a complete file (a download written beside it) in place of the name, replacing what is there,
    /// and puts the folder on disk. A link at either name is replaced, never followed.
    /// </summary>
    public bool Replace(string fromRelative, string toRelative)
    {
        var a = Resolve(fromRelative); var b = Resolve(toRelative);
        if (a == null || b == null) return false;
        try
        {
            if (SafeFile.IsLink(a)) throw new IOException($"'{fromRelative}' is a symbolic link");
            File.Move(a, b, true);
            if (!SafeFile.SyncFolder(System.IO.Path.GetDirectoryName(b)!, out var error))
                Log.Warning($"Data folder: '{toRelative}' is in place, but the folder could not be put on disk: {error}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Data folder: cannot put '{fromRelative}' in place of '{toRelative}': {e.Message}");
            return false;
        }
    }

    /// <summary>Copies a file through a small buffer (never whole in memory) to a temporary name, then into place.</summary>
    public bool CopyAtomic(string fromRelative, string toRelative)
    {
        var a = Resolve(fromRelative); var b = Resolve(toRelative);
        if (a == null || b == null) return false;
        var tmp = b + ".tmp";
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(b)!);
            if (File.Exists(tmp) || SafeFile.IsLink(tmp)) File.Delete(tmp);
            using (var source = SafeFile.OpenRegular(a))
            using (var target = SafeFile.CreateNew(tmp))
            {
                source.CopyTo(target, 81920);
                target.Flush(true);
            }
            File.Move(tmp, b, true);
            SafeFile.SyncFolder(System.IO.Path.GetDirectoryName(b)!, out _);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch { }
            Log.Error($"Data folder: cannot copy '{fromRelative}' to '{toRelative}': {e.Message}");
            return false;
        }
    }

    /// <summary>Renames a file inside the folder; false if the target exists or either path is refused.</summary>
    public bool Move(string fromRelative, string toRelative)
    {
        var a = Resolve(fromRelative); var b = Resolve(toRelative);
        if (a == null || b == null || !Present(a) || Present(b)) return false;
        try { File.Move(a, b); return true; }
        catch (Exception e) { Log.Error($"Data folder: cannot move '{fromRelative}': {e.Message}"); return false; }
    }
}
