using System.Runtime.InteropServices;

namespace Pebblewood.Engine.Desktop;

/// <summary>
/// Keeps big native buffers (pictures being drawn and uploaded) out of the C heap's arenas on Linux. By default glibc
/// raises its threshold for giving a buffer its own mapping each time such a buffer is freed, so after the first few
/// pictures every later one comes from an arena and its memory stays with the process when it is freed. A fixed
/// threshold makes every big buffer its own mapping, returned as soon as it is freed.
/// </summary>
internal static partial class NativeHeap
{
    const int M_MMAP_THRESHOLD = -3;
    const int Threshold = 256 * 1024;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int param, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    static bool done;

    /// <summary>Gives the C heap's free memory back to the system (after a room change, when much was freed at once).</summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    public static void ReturnBigBuffers()
    {
        if (done || !OperatingSystem.IsLinux()) return;
        done = true;
        try
        {
            if (Mallopt(M_MMAP_THRESHOLD, Threshold) == 0) Log.Warning("Desktop: the C heap kept its own threshold for big buffers");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // another C library: it keeps its own policy
        }
    }
}
