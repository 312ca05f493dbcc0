using System.Globalization;
using System.Text;

namespace Pebblewood.Engine;

/// <summary>
/// One copy of the game per data folder: the lock file "pebblewood.lock" in it is held locked for the
/// whole run. The system lets go of the lock when the process ends in any way, so a crash leaves
/// nothing to clean up; the file itself stays and only names the last holder's process.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "pebblewood.lock";

    readonly FileStream file;
    public string Path { get; }

    DataFolderLock(FileStream file, string path) { this.file = file; Path = path; }

    /// <summary>Takes the folder's lock; null with a sentence saying why when another copy holds it or it cannot be taken.</summary>
    public static DataFolderLock? TryTake(string folder, out string error) => TryTake(folder, out error, out _);

    /// <param name="inUse">true when another copy holds the lock; false when the folder itself is the trouble</param>
    public static DataFolderLock? TryTake(string folder, out string error, out bool inUse)
    {
        inUse = false;
        var path = System.IO.Path.Combine(System.IO.Path.GetFullPath(folder), FileName);
        FileStream? fs = null;
        try
        {
            if (SafeFile.Native.Usable)
            {
                fs = SafeFile.OpenOrCreateNoFollow(path);
                if (!SafeFile.Native.TryLock(fs.SafeFileHandle)) { fs.Dispose(); error = InUse(path); inUse = true; return null; }
            }
            else
            {
                try { fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
                catch (IOException) when (File.Exists(path)) { error = InUse(path); inUse = true; return null; }
            }
            fs.SetLength(0);
            fs.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            fs.Flush();
            error = "";
            return new DataFolderLock(fs, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fs?.Dispose();
            var dir = System.IO.Path.GetDirectoryName(path);
            error = e is UnauthorizedAccessException || (e is IOException && e.HResult == 13) || !CanWrite(dir!)
                ? $"the data folder {dir} cannot be written ({e.Message})"
                : $"cannot take the lock {path}: {e.Message}";
            return null;
        }
    }

    /// <summary>Whether a new file can be made in the folder (a read-only folder or disk says no).</summary>
    static bool CanWrite(string dir)
    {
        var probe = System.IO.Path.Combine(dir, ".pebblewood-write-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write)) { }
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    static string InUse(string path)
    {
        var text = SafeFile.ReadRegular(path, 64, followLinks: false, out _);
        var pid = text == null ? "" : Encoding.ASCII.GetString(text).Trim();
        var who = pid.Length > 0 && pid.All(char.IsAsciiDigit) ? $" (process {pid})" : "";
        return $"another copy of the game{who} is using the data folder {System.IO.Path.GetDirectoryName(path)}";
    }

    public void Dispose() => file.Dispose();
}
