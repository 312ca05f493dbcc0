using System.Runtime.InteropServices;

namespace Pebblewood.Engine.Desktop;

/// <summary>
/// Errors the X display reports, taken instead of Xlib's own answer to them, which ends the process on the spot:
/// a window destroyed from outside (xkill, a tool) would otherwise end the game with no closing save. An error about
/// our own window means it is gone, and the game closes as a close request does; any other is logged and the frame
/// goes on.
/// </summary>
internal static unsafe class DisplayErrors
{
    const string X11 = "libX11.so.6";
    [DllImport(X11)] static extern IntPtr XSetErrorHandler(IntPtr handler);

    const byte BadWindow = 3, BadDrawable = 9;

    static nuint window;
    static int count, seen;
    static volatile bool windowGone;
    static byte lastCode, lastRequest;

    /// <summary>Takes the display's errors for the window with this X11 id; false where there is no X11 (the reason said).</summary>
    public static bool Install(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux() || !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) { why = "not an X11 session"; return false; }
        var getWindow = InputHooks.Function("glfwGetX11Window");
        var handle = (IntPtr)Raylib_cs.Raylib.GetWindowHandle();
        if (getWindow == IntPtr.Zero || handle == IntPtr.Zero) { why = "the window's X11 handle is not reachable"; return false; }
        try
        {
            window = ((delegate* unmanaged<IntPtr, nuint>)getWindow)(handle);
            XSetErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&OnError);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { why = e.Message; return false; }
    }

    // XErrorEvent on 64-bit: type, display, resource id at 16, serial at 24, error code at 32, request code at 33
    [UnmanagedCallersOnly]
    static int OnError(IntPtr display, IntPtr ev)
    {
        try
        {
            var resource = (nuint)Marshal.ReadIntPtr(ev, 16);
            byte code = Marshal.ReadByte(ev, 32), request = Marshal.ReadByte(ev, 33);
            lastCode = code; lastRequest = request;
            Interlocked.Increment(ref count);
            if ((code == BadWindow || code == BadDrawable) && resource == window && window != 0) windowGone = true;
        }
        catch { }
        return 0;
    }

    /// <summary>Whether the display said our window is gone.</summary>
    public static bool WindowGone => windowGone;

    /// <summary>One line for the errors since the last call, if any.</summary>
    public static string? NewErrors()
    {
        int now = Volatile.Read(ref count);
        if (now == seen) return null;
        int n = now - seen;
        seen = now;
        return $"Desktop: the display reported {n} error{(n == 1 ? "" : "s")} (last: code {lastCode}, request {lastRequest})";
    }
}
