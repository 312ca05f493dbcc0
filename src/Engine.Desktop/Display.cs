using System.Runtime.InteropServices;

namespace Pebblewood.Engine.Desktop;

/// <summary>Whether a window can be opened. The window library ends the process when it finds no
/// display, so this is asked first.</summary>
public static class Display
{
    /// <summary>True when an X display (native or through Wayland) answers; otherwise false and why.</summary>
    public static bool IsAvailable(out string reason)
    {
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrWhiteSpace(x))
        {
            reason = string.IsNullOrWhiteSpace(wayland)
                ? "no display: DISPLAY (or WAYLAND_DISPLAY) is not set"
                : "the window needs X11: WAYLAND_DISPLAY is set but DISPLAY is not (is XWayland running?)";
            return false;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
        {
            reason = "libX11 is not installed (the libx11-6 package)";
            return false;
        }
        try
        {
            var open = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(NativeLibrary.GetExport(lib, "XOpenDisplay"));
            var close = Marshal.GetDelegateForFunctionPointer<XCloseDisplay>(NativeLibrary.GetExport(lib, "XCloseDisplay"));
            var d = open(IntPtr.Zero);
            if (d == IntPtr.Zero) { reason = $"cannot connect to the display '{x}'"; return false; }
            close(d);
            reason = "";
            return true;
        }
        catch (Exception e) { reason = "cannot check the display: " + e.Message; return false; }
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate IntPtr XOpenDisplay(IntPtr name);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int XCloseDisplay(IntPtr display);
}
