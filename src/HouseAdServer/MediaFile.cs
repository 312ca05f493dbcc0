using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Pebblewood.HouseAdServer;

/// <summary>
/// Opens a medium of the ad folder only when it is a regular file whose real path lies inside the folder: a symbolic
/// link (to /etc/passwd, say) is refused at the open itself, so it cannot be swapped in between a check and the read.
/// </summary>
public static partial class MediaFile
{
    const int ONonblock = 0x800, OCloexec = 0x80000;
    static int ONofollow => RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;
    static int ModeOffset => RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? 16 : 24;
    const uint SIfmt = 0xF000, SIfreg = 0x8000;

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static unsafe partial int fstat(int fd, byte* buf);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int fd);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr realpath(string path, IntPtr resolved);

    [LibraryImport("libc")]
    private static partial void free(IntPtr p);

    /// <summary>The path with every link resolved, or null when it does not exist.</summary>
    public static string? RealPath(string path)
    {
        if (!OperatingSystem.IsLinux()) return Path.GetFullPath(path);
        var p = realpath(path, IntPtr.Zero);
        if (p == IntPtr.Zero) return null;
        try { return Marshal.PtrToStringUTF8(p); }
        finally { free(p); }
    }

    /// <summary>The open file, or null with the reason.</summary>
    public static unsafe FileStream? OpenRegular(string realFolder, string name, out string why)
    {
        var path = Path.Combine(realFolder, name);
        if (!OperatingSystem.IsLinux())
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.LinkTarget != null) { why = "not a regular file"; return null; }
            why = "";
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        int fd = open(path, OCloexec | ONofollow | ONonblock);
        if (fd < 0) { why = Marshal.GetLastPInvokeError() == 40 ? "a symbolic link" : "cannot be opened"; return null; }
        byte* st = stackalloc byte[256];
        uint mode = fstat(fd, st) == 0 ? *(uint*)(st + ModeOffset) : 0;
        if ((mode & SIfmt) != SIfreg) { close(fd); why = "not a regular file"; return null; }
        var real = new FileInfo($"/proc/self/fd/{fd}").LinkTarget;
        if (real == null || !real.StartsWith(realFolder.TrimEnd('/') + "/", StringComparison.Ordinal))
        {
            close(fd);
            why = "outside the ad folder";
            return null;
        }
        why = "";
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read);
    }
}
