namespace Pebblewood.Engine;

/// <summary>
/// The persistent data folder. Every path given to it is relative and stays inside it:
/// rooted paths and ".." are refused. Writes are atomic (temporary file, flush, replace).
/// </summary>
public sealed class DataFolder
{
    public string Root { get; }

    public DataFolder(string root)
    {
        Root = System.IO.Path.GetFullPath(root);
        Directory.CreateDirectory(Root);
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

    public bool Exists(string relative) => Resolve(relative) is { } p && File.Exists(p);

    public byte[]? ReadBytes(string relative)
    {
        var p = Resolve(relative);
        if (p == null || !File.Exists(p)) return null;
        try { return File.ReadAllBytes(p); }
        catch (Exception e) { Log.Error($"Data folder: cannot read '{relative}': {e.Message}"); return null; }
    }

    public string? ReadText(string relative)
    {
        var b = ReadBytes(relative);
        return b == null ? null : System.Text.Encoding.UTF8.GetString(b);
    }

    /// <summary>Writes through a temporary file that replaces the old one only when complete.</summary>
    public bool WriteAtomic(string relative, ReadOnlySpan<byte> bytes, string? backupName = null)
    {
        var p = Resolve(relative);
        if (p == null) return false;
        string? backup = backupName == null ? null : Resolve(backupName);
        // one temporary name per file: a write killed half-way leaves one stray file, which the next write reuses
        var tmp = p + ".tmp";
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(p)!);
            WriteFlushed(tmp, bytes);
            if (backup != null && File.Exists(p))
            {
                // the backup is replaced by a rename too, so at every moment both a main file and a backup exist
                var backupTmp = backup + ".tmp";
                File.Copy(p, backupTmp, true);
                using (var fs = new FileStream(backupTmp, FileMode.Open, FileAccess.ReadWrite)) fs.Flush(true);
                File.Move(backupTmp, backup, true);
            }
            File.Move(tmp, p, true);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Data folder: cannot write '{relative}': {e.Message}");
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch { }
            return false;
        }
    }

    static void WriteFlushed(string path, ReadOnlySpan<byte> bytes)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(bytes);
        fs.Flush(true);
    }

    public bool WriteTextAtomic(string relative, string text, string? backupName = null)
        => WriteAtomic(relative, System.Text.Encoding.UTF8.GetBytes(text), backupName);

    /// <summary>Appends a line (logs, event journals). Not atomic: a torn last line is the worst case.</summary>
    public bool AppendLine(string relative, string line)
    {
        var p = Resolve(relative);
        if (p == null) return false;
        try { File.AppendAllText(p, line + "\n"); return true; }
        catch (Exception e) { Log.Error($"Data folder: cannot append to '{relative}': {e.Message}"); return false; }
    }

    public bool Delete(string relative)
    {
        var p = Resolve(relative);
        if (p == null) return false;
        try { if (File.Exists(p)) File.Delete(p); return true; }
        catch (Exception e) { Log.Error($"Data folder: cannot delete '{relative}': {e.Message}"); return false; }
    }

    /// <summary>Renames a file inside the folder; false if the target exists or either path is refused.</summary>
    public bool Move(string fromRelative, string toRelative)
    {
        var a = Resolve(fromRelative); var b = Resolve(toRelative);
        if (a == null || b == null || !File.Exists(a) || File.Exists(b)) return false;
        try { File.Move(a, b); return true; }
        catch (Exception e) { Log.Error($"Data folder: cannot move '{fromRelative}': {e.Message}"); return false; }
    }
}
