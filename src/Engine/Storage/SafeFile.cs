using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Pebblewood.Engine;

/// <summary>
/// File opens that a planted name cannot turn against the game: a symbolic link at the name is
/// not followed (when asked), only regular files are read, and a read stops at a size limit
/// instead of filling memory. A FIFO or a device at the name is refused without waiting on it.
/// On Linux this is done by the system calls themselves (no window between a check and the open);
/// elsewhere by checks before the open.
/// </summary>
public static class SafeFile
{
    /// <summary>Files the game makes are its user's alone (they hold the random ids and the settings).</summary>
    public const UnixFileMode PrivateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode PrivateFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Creates a folder (and any missing above it) readable by its user alone; one already there is left as it is.</summary>
    public static void CreatePrivateFolder(string path)
    {
        if (OperatingSystem.IsWindows()) { Directory.CreateDirectory(path); return; }
        // the mode is given to each folder made, not only the last (the system would make those above 0755)
        var missing = new Stack<string>();
        for (var d = Path.GetFullPath(path); !string.IsNullOrEmpty(d) && !Directory.Exists(d); d = Path.GetDirectoryName(d)) missing.Push(d);
        while (missing.Count > 0) Directory.CreateDirectory(missing.Pop(), PrivateFolder);
    }

    static FileStream Portable(string path, FileMode mode, FileAccess access, FileShare share)
    {
        var o = new FileStreamOptions { Mode = mode, Access = access, Share = share, BufferSize = 1 };
        if (!OperatingSystem.IsWindows() && mode != FileMode.Open) o.UnixCreateMode = PrivateFile;
        return new FileStream(path, o);
    }

    /// <summary>
    /// The whole content of a regular file of at most <paramref name="maxBytes"/> bytes; null with the
    /// reason for anything else (missing, a link when links are not followed, not a regular file, too large).
    /// </summary>
    public static byte[]? ReadRegular(string path, long maxBytes, bool followLinks, out string error)
    {
        // no file read into memory can be larger than an array
        maxBytes = Math.Clamp(maxBytes, 0, Array.MaxLength - 1);
        try
        {
            using var fs = OpenRead(path, followLinks, out error);
            if (fs == null) return null;
            long length = Length(fs);
            if (length > maxBytes) { error = $"it is {length} bytes, over the limit of {maxBytes}"; return null; }
            // the size can change under us: read at most one byte past the limit
            var buffer = new byte[Math.Min(maxBytes + 1, Math.Max(length, 4096))];
            int total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (buffer.Length > maxBytes) { error = $"it is over the limit of {maxBytes} bytes"; return null; }
                    Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, (long)buffer.Length * 2));
                }
                int n = fs.Read(buffer, total, buffer.Length - total);
                if (n <= 0) break;
                total += n;
            }
            if (total > maxBytes) { error = $"it is over the limit of {maxBytes} bytes"; return null; }
            error = "";
            return total == buffer.Length ? buffer : buffer[..total];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>A regular file opened for reading, never through a link; throws with the reason otherwise.</summary>
    public static FileStream OpenRegular(string path)
        => OpenRead(path, followLinks: false, out var error) ?? throw new IOException($"'{path}': {error}");

    /// <summary>Creates a file that must not exist yet (not even as a link), for writing.</summary>
    public static FileStream CreateNew(string path)
    {
        if (Native.Usable)
        {
            var fd = Native.Open(path, Native.O_WRONLY | Native.O_CREAT | Native.O_EXCL | Native.O_NOFOLLOW | Native.O_CLOEXEC);
            return new FileStream(fd, FileAccess.Write, 1);
        }
        return Portable(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
    }

    /// <summary>Opens a regular file for appending, creating it when missing; a link at the name is followed only when asked.</summary>
    public static FileStream OpenAppend(string path, bool followLinks)
    {
        if (Native.Usable)
        {
            if (followLinks)
            {
                // a name the user gave: a pipe or a device there (a log to /dev/stderr) is theirs to choose
                return new FileStream(Native.Open(path, Native.O_WRONLY | Native.O_CREAT | Native.O_APPEND | Native.O_CLOEXEC), FileAccess.Write, 1);
            }
            var fd = Native.Open(path, Native.O_WRONLY | Native.O_CREAT | Native.O_APPEND | Native.O_CLOEXEC | Native.O_NONBLOCK | Native.O_NOFOLLOW);
            if (!Native.IsRegular(fd, out var what)) { fd.Dispose(); throw new IOException($"'{path}': {what}"); }
            return new FileStream(fd, FileAccess.Write, 1);
        }
        if (!followLinks && IsLink(path)) throw new IOException($"'{path}' is a symbolic link; it is not followed");
        return Portable(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
    }

    /// <summary>Opens a regular file for reading and writing, creating it when missing, never through a link.</summary>
    public static FileStream OpenOrCreateNoFollow(string path)
    {
        if (Native.Usable)
        {
            var fd = Native.Open(path, Native.O_RDWR | Native.O_CREAT | Native.O_NOFOLLOW | Native.O_CLOEXEC | Native.O_NONBLOCK);
            var fs = new FileStream(fd, FileAccess.ReadWrite, 1);
            if (!Native.IsRegular(fd, out _)) { fs.Dispose(); throw new IOException($"'{path}' is not a regular file"); }
            return fs;
        }
        if (IsLink(path)) throw new IOException($"'{path}' is a symbolic link; it is not followed");
        return Portable(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
    }

    /// <summary>Told each folder put on disk (for tests).</summary>
    internal static event Action<string>? FolderSynced;

    /// <summary>
    /// Puts a folder's entries (a rename into it) on disk. Where folders cannot be opened (Windows) the
    /// system keeps renames in its journal itself, and nothing is done.
    /// </summary>
    public static bool SyncFolder(string folder, out string error)
    {
        error = "";
        if (!Native.Usable) return true;
        try
        {
            using var fd = Native.Open(folder, Native.O_RDONLY | Native.O_DIRECTORY | Native.O_CLOEXEC);
            Native.Sync(fd, folder);
        }
        catch (IOException e) { error = e.Message; return false; }
        FolderSynced?.Invoke(folder);
        return true;
    }

    /// <summary>True when the name is a symbolic link (to anything, or to nothing).</summary>
    public static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget != null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>True when the name is a regular file (a link to one counts only when links are followed).</summary>
    public static bool IsRegularFile(string path, bool followLinks)
    {
        try
        {
            using var fs = OpenRead(path, followLinks, out _);
            return fs != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Whether the open file is longer than that, without reading it.</summary>
    static long Length(FileStream fs)
    {
        try { return fs.Length; } catch (NotSupportedException) { return 0; }
    }

    /// <summary>A regular file opened for reading, or null with the reason.</summary>
    static FileStream? OpenRead(string path, bool followLinks, out string error)
    {
        if (Native.Usable)
        {
            SafeFileHandle fd;
            try { fd = Native.Open(path, Native.O_RDONLY | Native.O_NONBLOCK | Native.O_CLOEXEC | (followLinks ? 0 : Native.O_NOFOLLOW)); }
            catch (IOException e) { error = e.Message; return null; }
            if (!Native.IsRegular(fd, out var what)) { fd.Dispose(); error = what; return null; }
            error = "";
            return new FileStream(fd, FileAccess.Read, 1);
        }
        if (!File.Exists(path)) { error = "it does not exist"; return null; }
        if (!followLinks && IsLink(path)) { error = "it is a symbolic link, which is not followed"; return null; }
        error = "";
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
    }

    /// <summary>The Linux system calls, used when they are all there.</summary>
    internal static class Native
    {
        public const int O_RDONLY = 0, O_WRONLY = 1, O_RDWR = 2, O_CREAT = 0x40, O_EXCL = 0x80, O_APPEND = 0x400,
            O_NONBLOCK = 0x800, O_DIRECTORY = 0x10000, O_NOFOLLOW = 0x20000, O_CLOEXEC = 0x80000;
        const int ELOOP = 40, ENOENT = 2, EEXIST = 17, ENOSPC = 28, EACCES = 13;
        const int AT_EMPTY_PATH = 0x1000, STATX_TYPE = 1;
        const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFIFO = 0x1000, S_IFCHR = 0x2000, S_IFSOCK = 0xC000;

        public static readonly bool Usable = Probe();

        static bool Probe()
        {
            if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("PEBBLEWOOD_PORTABLE_FILES") == "1") return false;
            try
            {
                using var fd = Open("/", O_RDONLY | O_CLOEXEC);
                return TypeOf(fd) == S_IFDIR;
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException or IOException) { return false; }
        }

        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
        static extern unsafe int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);

        public static SafeFileHandle Open(string path, int flags)
        {
            // read and write for the user alone: what the game keeps is nobody else's business
            int fd = open(path, flags, Convert.ToInt32("600", 8));
            if (fd >= 0) return new SafeFileHandle(fd, ownsHandle: true);
            int errno = Marshal.GetLastPInvokeError();
            throw new IOException(errno switch
            {
                ELOOP => $"'{path}' is a symbolic link; it is not followed",
                ENOENT => $"'{path}' does not exist",
                EEXIST => $"'{path}' exists already",
                ENOSPC => $"no space left on the device for '{path}'",
                EACCES => $"no permission to open '{path}'",
                _ => $"cannot open '{path}' (error {errno}: {Marshal.GetPInvokeErrorMessage(errno)})",
            }, errno);
        }

        static unsafe int TypeOf(SafeFileHandle fd)
        {
            byte* buffer = stackalloc byte[256];
            bool added = false;
            try
            {
                fd.DangerousAddRef(ref added);
                if (statx((int)fd.DangerousGetHandle(), "", AT_EMPTY_PATH, STATX_TYPE, buffer) != 0)
                    throw new IOException($"cannot look at an open file (error {Marshal.GetLastPInvokeError()})");
                // stx_mode: a 16-bit field at byte 28 on every architecture
                return *(ushort*)(buffer + 28) & S_IFMT;
            }
            finally { if (added) fd.DangerousRelease(); }
        }

        public static bool IsRegular(SafeFileHandle fd, out string what)
        {
            int type = TypeOf(fd);
            what = type switch
            {
                S_IFREG => "",
                S_IFDIR => "it is a folder, not a file",
                S_IFIFO => "it is a pipe, not a file",
                S_IFCHR => "it is a device, not a file",
                S_IFSOCK => "it is a socket, not a file",
                _ => "it is not a regular file",
            };
            return type == S_IFREG;
        }

        [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
        static extern int fsync(int fd);

        public static void Sync(SafeFileHandle fd, string what)
        {
            bool added = false;
            try
            {
                fd.DangerousAddRef(ref added);
                if (fsync((int)fd.DangerousGetHandle()) != 0)
                    throw new IOException($"cannot put '{what}' on disk (error {Marshal.GetLastPInvokeError()})");
            }
            finally { if (added) fd.DangerousRelease(); }
        }

        [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
        static extern int flock(int fd, int operation);

        /// <summary>Takes the exclusive lock of an open file without waiting; false when another holds it.</summary>
        public static bool TryLock(SafeFileHandle fd)
        {
            const int LOCK_EX = 2, LOCK_NB = 4;
            bool added = false;
            try
            {
                fd.DangerousAddRef(ref added);
                return flock((int)fd.DangerousGetHandle(), LOCK_EX | LOCK_NB) == 0;
            }
            finally { if (added) fd.DangerousRelease(); }
        }
    }
}
