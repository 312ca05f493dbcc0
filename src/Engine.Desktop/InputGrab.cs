using System.Runtime.InteropServices;

namespace Pebblewood.Engine.Desktop;

/// <summary>
/// The keyboard and the pointer taken for the game's window on X11, as screen lockers do: while the grab holds, the
/// window manager's keys (show the desktop, switch workspace) and its root menu never see a key or a click. Both are
/// grabbed through the window library's own connection to the display, so its events keep coming to the game; the
/// pointer grab reports events inside the window as usual and keeps the pointer in it.
/// </summary>
internal static unsafe class InputGrab
{
    const string X11 = "libX11.so.6";
    [DllImport(X11)] static extern int XGrabKeyboard(IntPtr display, nuint window, int ownerEvents, int pointerMode, int keyboardMode, nuint time);
    [DllImport(X11)] static extern int XGrabPointer(IntPtr display, nuint window, int ownerEvents, uint eventMask, int pointerMode, int keyboardMode, nuint confineTo, nuint cursor, nuint time);
    [DllImport(X11)] static extern int XUngrabKeyboard(IntPtr display, nuint time);
    [DllImport(X11)] static extern int XUngrabPointer(IntPtr display, nuint time);
    [DllImport(X11)] static extern int XFlush(IntPtr display);

    const int GrabModeAsync = 1;
    const uint ButtonPressMask = 1 << 2, ButtonReleaseMask = 1 << 3, EnterWindowMask = 1 << 4, LeaveWindowMask = 1 << 5, PointerMotionMask = 1 << 6;
    const int GlfwPlatformX11 = 0x00060004;

    static IntPtr display;
    static nuint window;
    public static bool Held { get; private set; }

    /// <summary>
    /// Takes (or takes again) the keyboard and the pointer; false with the reason when they cannot be had, and
    /// <paramref name="forGood"/> when trying again cannot help (not X11, no window).
    /// </summary>
    public static bool Hold(out string reason, out bool forGood)
    {
        forGood = true;
        if (!OperatingSystem.IsLinux()) { reason = "only done on Linux (X11)"; return false; }
        if (!string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            reason = "a Wayland session: its keys belong to the desktop";
            return false;
        }
        if (display == IntPtr.Zero || window == 0)
        {
            if (!InputHooks.Installed) { reason = "the window layer's functions were not found (" + InputHooks.Why + ")"; return false; }
            var platform = InputHooks.Function("glfwGetPlatform");
            if (platform != IntPtr.Zero && ((delegate* unmanaged<int>)platform)() != GlfwPlatformX11) { reason = "the window is not an X11 window"; return false; }
            var getDisplay = InputHooks.Function("glfwGetX11Display");
            var getWindow = InputHooks.Function("glfwGetX11Window");
            var glfwWindow = (IntPtr)Raylib_cs.Raylib.GetWindowHandle();
            if (getDisplay == IntPtr.Zero || getWindow == IntPtr.Zero || glfwWindow == IntPtr.Zero) { reason = "the window's X11 handle is not reachable"; return false; }
            display = ((delegate* unmanaged<IntPtr>)getDisplay)();
            window = ((delegate* unmanaged<IntPtr, nuint>)getWindow)(glfwWindow);
            if (display == IntPtr.Zero || window == 0) { display = IntPtr.Zero; window = 0; reason = "the window has no X11 handle"; return false; }
        }
        forGood = false;
        try
        {
            int k = XGrabKeyboard(display, window, 1, GrabModeAsync, GrabModeAsync, 0);
            if (k != 0) { reason = "the keyboard: " + Status(k); Let(); return false; }
            int p = XGrabPointer(display, window, 1, ButtonPressMask | ButtonReleaseMask | EnterWindowMask | LeaveWindowMask | PointerMotionMask,
                GrabModeAsync, GrabModeAsync, window, 0, 0);
            if (p != 0) { reason = "the pointer: " + Status(p); Let(); return false; }
            XFlush(display);
            Held = true;
            reason = "";
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            forGood = true;
            reason = "libX11 is not there: " + e.Message;
            return false;
        }
    }

    /// <summary>Gives the keyboard and the pointer back to the desktop.</summary>
    public static void Release()
    {
        if (display == IntPtr.Zero) return;
        Let();
    }

    static void Let()
    {
        try
        {
            XUngrabKeyboard(display, 0);
            XUngrabPointer(display, 0);
            XFlush(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        Held = false;
    }

    /// <summary>The window is gone: its handles with it.</summary>
    public static void Forget()
    {
        display = IntPtr.Zero;
        window = 0;
        Held = false;
    }

    /// <summary>What the display server answered, in words.</summary>
    public static string Status(int code) => code switch
    {
        1 => "another program holds it (AlreadyGrabbed)",
        2 => "refused for its time (GrabInvalidTime)",
        3 => "the window is not shown (GrabNotViewable)",
        4 => "frozen by another grab (GrabFrozen)",
        _ => $"refused ({code})",
    };
}
