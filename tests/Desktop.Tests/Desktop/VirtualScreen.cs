using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Pebblewood.Desktop.Tests.Desktop;

/// <summary>
/// A virtual X screen (Xvfb) of the tests' own, on a display number nobody uses, when the Xvfb program
/// is installed; <see cref="Skip"/> says why not otherwise. Window tests run the app on it.
/// </summary>
public sealed class VirtualScreen : IDisposable
{
    readonly Pebblewood.Desktop.Tests.Rooms.XvfbDisplay? xvfb;
    public string Display { get; } = "";
    /// <summary>Why there is no screen (empty when there is one).</summary>
    public string Skip { get; } = "";

    public VirtualScreen()
    {
        if (Pebblewood.Desktop.Tests.Rooms.XvfbDisplay.Program == null) { Skip = "the Xvfb program is not installed"; return; }
        // the server picks a free number itself and, asked to end, takes its lock file with it: numbers are never used up
        try { xvfb = new Pebblewood.Desktop.Tests.Rooms.XvfbDisplay(); }
        catch (InvalidOperationException e) { Skip = "no virtual screen could be started: " + e.Message; return; }
        Display = xvfb.Name;
    }

    public void Dispose() => xvfb?.Dispose();
}

/// <summary>A connection to an X display that finds a window by its title and acts on it as a person or a window manager would.</summary>
public sealed class XClient : IDisposable
{
    const string X11 = "libX11.so.6", Xtst = "libXtst.so.6";
    [DllImport(X11)] static extern IntPtr XOpenDisplay(string name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr d);
    [DllImport(X11)] static extern IntPtr XDefaultRootWindow(IntPtr d);
    [DllImport(X11)] static extern int XQueryTree(IntPtr d, IntPtr w, out IntPtr root, out IntPtr parent, out IntPtr children, out uint n);
    [DllImport(X11)] static extern int XFetchName(IntPtr d, IntPtr w, out IntPtr name);
    [DllImport(X11)] static extern int XFree(IntPtr p);
    [DllImport(X11)] static extern IntPtr XInternAtom(IntPtr d, string name, bool onlyIfExists);
    [DllImport(X11)] static extern int XSendEvent(IntPtr d, IntPtr w, bool propagate, long mask, long[] ev);
    [DllImport(X11)] static extern int XFlush(IntPtr d);
    [DllImport(X11)] static extern int XSync(IntPtr d, bool discard);
    [DllImport(X11)] static extern bool XTranslateCoordinates(IntPtr d, IntPtr src, IntPtr dst, int x, int y, out int dx, out int dy, out IntPtr child);
    [DllImport(X11)] static extern byte XKeysymToKeycode(IntPtr d, IntPtr keysym);
    [DllImport(X11)] static extern IntPtr XStringToKeysym(string s);
    [DllImport(X11)] static extern int XMoveWindow(IntPtr d, IntPtr w, int x, int y);
    [DllImport(X11)] static extern int XDestroyWindow(IntPtr d, IntPtr w);
    [DllImport(X11)] static extern int XGetWindowProperty(IntPtr d, IntPtr w, IntPtr property, nint offset, nint length, bool delete, IntPtr type,
        out IntPtr actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);
    [DllImport(Xtst)] static extern int XTestFakeMotionEvent(IntPtr d, int screen, int x, int y, ulong delay);
    [DllImport(Xtst)] static extern int XTestFakeButtonEvent(IntPtr d, uint button, bool press, ulong delay);
    [DllImport(Xtst)] static extern int XTestFakeKeyEvent(IntPtr d, uint keycode, bool press, ulong delay);

    [DllImport(X11)] static extern IntPtr XSetErrorHandler(IntPtr handler);

    readonly IntPtr display;

    // Xlib's own handler ends the whole process at an error, and a window can go away between a search and a
    // question about it: the test host must outlive that, so an error only makes the call's answer empty
    static XClient() => XSetErrorHandler(Marshal.GetFunctionPointerForDelegate(IgnoreError));

    delegate int ErrorHandler(IntPtr display, IntPtr error);
    static readonly ErrorHandler IgnoreError = (_, _) => 0;

    public XClient(string displayName)
    {
        display = XOpenDisplay(displayName);
        if (display == IntPtr.Zero) throw new InvalidOperationException($"cannot open the display {displayName}");
    }

    public void Dispose() => XCloseDisplay(display);

    /// <summary>The window with that title, searched from the root; zero when there is none yet.</summary>
    public IntPtr FindWindow(string title) => Find(XDefaultRootWindow(display), title);

    IntPtr Find(IntPtr w, string title)
    {
        if (XFetchName(display, w, out var name) != 0 && name != IntPtr.Zero)
        {
            var s = Marshal.PtrToStringUTF8(name);
            XFree(name);
            if (s == title) return w;
        }
        if (XQueryTree(display, w, out _, out _, out var children, out var n) == 0) return IntPtr.Zero;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var found = Find(Marshal.ReadIntPtr(children, i * IntPtr.Size), title);
                if (found != IntPtr.Zero) return found;
            }
        }
        finally { if (children != IntPtr.Zero) XFree(children); }
        return IntPtr.Zero;
    }

    /// <summary>What a window manager sends when the close button is pressed: one WM_DELETE_WINDOW message.</summary>
    public void RequestClose(IntPtr window)
    {
        const int ClientMessage = 33;
        var ev = new long[24];
        ev[0] = ClientMessage;
        ev[3] = (long)display;
        ev[4] = (long)window;
        ev[5] = (long)XInternAtom(display, "WM_PROTOCOLS", false);
        ev[6] = 32;
        ev[7] = (long)XInternAtom(display, "WM_DELETE_WINDOW", false);
        XSendEvent(display, window, false, 0, ev);
        XSync(display, false);
    }

    /// <summary>Instant clicks in the middle of the window: each press and its release sent together.</summary>
    public void Click(IntPtr window, int times, int width = 1280, int height = 720)
    {
        XTranslateCoordinates(display, window, XDefaultRootWindow(display), width / 2, height / 2, out int x, out int y, out _);
        XTestFakeMotionEvent(display, -1, x, y, 0);
        XSync(display, false);
        Thread.Sleep(100);
        for (int i = 0; i < times; i++)
        {
            XTestFakeButtonEvent(display, 1, true, 0);
            XTestFakeButtonEvent(display, 1, false, 0);
            XSync(display, false);
            // apart enough to be separate clicks, never held
            Thread.Sleep(120);
        }
    }

    /// <summary>Puts the pointer at a place in the window.</summary>
    public void PointAt(IntPtr window, int x, int y)
    {
        XTranslateCoordinates(display, window, XDefaultRootWindow(display), x, y, out int sx, out int sy, out _);
        XTestFakeMotionEvent(display, -1, sx, sy, 0);
        XSync(display, false);
    }

    /// <summary>Moves the window on the screen, as a window manager placing it does; the pointer stays where it is.</summary>
    public void MoveWindow(IntPtr window, int x, int y)
    {
        XMoveWindow(display, window, x, y);
        XSync(display, false);
    }

    /// <summary>Destroys the window from outside, as xkill or a tool does: no close request, the window is simply gone.</summary>
    public void DestroyWindow(IntPtr window)
    {
        XDestroyWindow(display, window);
        XSync(display, false);
    }

    /// <summary>The window's top left corner on the screen.</summary>
    public (int X, int Y) WindowOrigin(IntPtr window)
    {
        XTranslateCoordinates(display, window, XDefaultRootWindow(display), 0, 0, out int x, out int y, out _);
        return (x, y);
    }

    /// <summary>A click where the pointer is, with no motion before it.</summary>
    public void ClickHere()
    {
        XTestFakeButtonEvent(display, 1, true, 0);
        XTestFakeButtonEvent(display, 1, false, 0);
        XSync(display, false);
    }

    /// <summary>Presses and releases a key with Control held, over the window.</summary>
    public void CtrlKey(IntPtr window, string key, int width = 1280, int height = 720)
    {
        XTranslateCoordinates(display, window, XDefaultRootWindow(display), width / 2, height / 2, out int x, out int y, out _);
        XTestFakeMotionEvent(display, -1, x, y, 0);
        uint ctrl = XKeysymToKeycode(display, XStringToKeysym("Control_L")), k = XKeysymToKeycode(display, XStringToKeysym(key));
        XTestFakeKeyEvent(display, ctrl, true, 0);
        XTestFakeKeyEvent(display, k, true, 0);
        XTestFakeKeyEvent(display, k, false, 0);
        XTestFakeKeyEvent(display, ctrl, false, 0);
        XSync(display, false);
    }

    /// <summary>The window's icons as it announces them to the window manager (_NET_WM_ICON), each as ARGB pixels.</summary>
    public List<(int Width, int Height, uint[] Argb)> Icons(IntPtr window)
    {
        const int Cardinal = 6;
        var icons = new List<(int, int, uint[])>();
        var atom = XInternAtom(display, "_NET_WM_ICON", false);
        if (XGetWindowProperty(display, window, atom, 0, 1 << 24, false, Cardinal, out _, out int format, out var items, out _, out var data) != 0 || data == IntPtr.Zero)
            return icons;
        try
        {
            if (format != 32) return icons;
            // a 32-bit property comes as C longs
            var values = new long[(int)items];
            Marshal.Copy(data, values, 0, values.Length);
            for (int i = 0; i + 2 <= values.Length;)
            {
                int w = (int)values[i], h = (int)values[i + 1];
                if (w <= 0 || h <= 0 || i + 2 + w * h > values.Length) break;
                icons.Add((w, h, values.Skip(i + 2).Take(w * h).Select(v => (uint)v).ToArray()));
                i += 2 + w * h;
            }
        }
        finally { XFree(data); }
        return icons;
    }
}
