using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pebblewood.Engine.Desktop;

/// <summary>
/// Mouse buttons and keys as the window system sends them, one by one. The window library keeps only the
/// state at each poll, so a press and its release that arrive between two polls (a quick click, a touch
/// screen's tap) leave no trace there. Its own window layer reports every edge to a callback, which this
/// class puts in front of the library's: each edge is recorded with the pointer position of that moment,
/// then handed on unchanged. The layer's functions are not exported by the library file, so their
/// addresses are found from the file's symbol table, checked against exported functions; when anything
/// does not match, no hook is installed and the host reads the polled state as before.
/// </summary>
internal static unsafe class InputHooks
{
    public readonly record struct ButtonEdge(bool Down, Vector2 ScreenPosition);
    public readonly record struct KeyPress(int Key, int Mods);

    public const int KeyQ = 81, ModControl = 0x0002;
    const int GlfwPress = 1;

    static delegate* unmanaged<IntPtr, int, int, int, void> nextMouse;
    static delegate* unmanaged<IntPtr, int, int, int, int, void> nextKey;
    static delegate* unmanaged<IntPtr, double*, double*, void> getCursorPos;
    static readonly List<ButtonEdge> edges = new();
    static readonly List<KeyPress> presses = new();

    public static bool Installed { get; private set; }
    public static string Why { get; private set; } = "not tried";

    /// <summary>Installs the hooks on the open window; false (with <see cref="Why"/>) when they cannot be.</summary>
    public static bool Install()
    {
        if (Installed) return true;
        try
        {
            if (!OperatingSystem.IsLinux()) { Why = "only looked for on Linux"; return false; }
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) { Why = "the window library is not loaded"; return false; }
            var anchor = NativeLibrary.GetExport(lib, "GetWindowHandle");
            var file = MappedFile(anchor);
            if (file == null) { Why = "the window library's file is not found"; return false; }
            var symbols = ElfSymbols.Read(File.ReadAllBytes(file), "GetWindowHandle", "InitWindow", "PollInputEvents", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetInputMode", "glfwGetVersion", "glfwGetCursorPos",
                "glfwGetX11Display", "glfwGetX11Window", "glfwGetPlatform");
            if (!symbols.TryGetValue("GetWindowHandle", out var anchorAt)) { Why = "the library file has no symbol table"; return false; }
            long bias = (long)anchor - (long)anchorAt;
            // the table must say where exported functions really are before its other addresses are trusted
            foreach (var check in new[] { "InitWindow", "PollInputEvents" })
                if (!symbols.TryGetValue(check, out var at) || (IntPtr)(bias + (long)at) != NativeLibrary.GetExport(lib, check)) { Why = "the library's symbol table does not match it"; return false; }
            if (!symbols.TryGetValue("glfwSetMouseButtonCallback", out var setMouse) || !symbols.TryGetValue("glfwSetKeyCallback", out var setKey)) { Why = "the window layer's functions are not in the table"; return false; }

            var window = (IntPtr)Raylib.GetWindowHandle();
            if (window == IntPtr.Zero) { Why = "no window"; return false; }
            var setMouseFn = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>>)(bias + (long)setMouse);
            var setKeyFn = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, int, void>>)(bias + (long)setKey);
            FindCursorMode(symbols, bias, window);
            found = symbols;
            foundBias = bias;
            if (symbols.TryGetValue("glfwGetCursorPos", out var getPos)) getCursorPos = (delegate* unmanaged<IntPtr, double*, double*, void>)(bias + (long)getPos);
            nextMouse = setMouseFn(window, &OnMouseButton);
            nextKey = setKeyFn(window, &OnKey);
            Installed = true;
            Why = "";
            return true;
        }
        catch (Exception e)
        {
            Why = e.Message;
            return false;
        }
    }

    static Dictionary<string, ulong>? found;
    static long foundBias;

    /// <summary>The address of one of the window layer's functions looked up at <see cref="Install"/>; zero when it is not there.</summary>
    public static IntPtr Function(string name)
        => found != null && found.TryGetValue(name, out var at) ? (IntPtr)(foundBias + (long)at) : IntPtr.Zero;

    // the window layer's cursor modes; "captured" (keep it inside the window while focused) came with version 3.4
    const int GlfwCursor = 0x00033001, GlfwCursorNormal = 0x00034001, GlfwCursorCaptured = 0x00034004;
    static delegate* unmanaged<IntPtr, int, int, void> setInputMode;
    static IntPtr windowHandle;

    static void FindCursorMode(Dictionary<string, ulong> symbols, long bias, IntPtr window)
    {
        if (!symbols.TryGetValue("glfwSetInputMode", out var set) || !symbols.TryGetValue("glfwGetVersion", out var ver)) return;
        int major = 0, minor = 0, rev = 0;
        ((delegate* unmanaged<int*, int*, int*, void>)(bias + (long)ver))(&major, &minor, &rev);
        if (major < 3 || (major == 3 && minor < 4)) return;
        setInputMode = (delegate* unmanaged<IntPtr, int, int, void>)(bias + (long)set);
        windowHandle = window;
    }

    /// <summary>The window system can keep the pointer inside the window (it lets go while another window has focus).</summary>
    public static bool CanKeepPointerInside => setInputMode != null && windowHandle != IntPtr.Zero;

    /// <summary>Keeps the pointer inside the window, or lets it go; false when that cannot be done here.</summary>
    public static bool KeepPointerInside(bool on)
    {
        if (!CanKeepPointerInside) return false;
        setInputMode(windowHandle, GlfwCursor, on ? GlfwCursorCaptured : GlfwCursorNormal);
        return true;
    }

    /// <summary>The button edges since the last call, oldest first.</summary>
    public static void TakeEdges(List<ButtonEdge> into) { into.AddRange(edges); edges.Clear(); }

    public static void TakeKeys(List<KeyPress> into) { into.AddRange(presses); presses.Clear(); }

    /// <summary>Forgets the window (it was closed): the next window installs again.</summary>
    public static void Forget()
    {
        Installed = false;
        nextMouse = null;
        nextKey = null;
        getCursorPos = null;
        setInputMode = null;
        windowHandle = IntPtr.Zero;
        found = null;
        edges.Clear();
        presses.Clear();
    }

    [UnmanagedCallersOnly]
    static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        try
        {
            // the library's own handler first: its idea of the pointer is then the one of this moment
            if (nextMouse != null) nextMouse(window, button, action, mods);
            if (button == 0 && edges.Count < 256) edges.Add(new ButtonEdge(action == GlfwPress, PointerNow(window)));
        }
        catch (Exception) { /* nothing may leave a native callback */ }
    }

    /// <summary>
    /// Where the pointer is, asked of the window system. The library knows the pointer only from motion events, and a
    /// window that moves (or is placed, or resized from its top or left) under a still pointer sends none: a press then
    /// carried the place the pointer had in the window before, until the mouse moved. The library is set right too.
    /// </summary>
    static Vector2 PointerNow(IntPtr window)
    {
        var known = Raylib.GetMousePosition();
        if (getCursorPos == null) return known;
        double x = double.NaN, y = double.NaN;
        getCursorPos(window, &x, &y);
        if (!double.IsFinite(x) || !double.IsFinite(y)) return known;
        var now = new Vector2((float)x, (float)y);
        if (Vector2.DistanceSquared(now, known) > 0.25f)
        {
            Stale++;
            Raylib.SetMousePosition((int)MathF.Round(now.X), (int)MathF.Round(now.Y));
        }
        return now;
    }

    /// <summary>Presses at which the library's idea of the pointer was out of date (set right each time).</summary>
    public static int Stale { get; private set; }

    [UnmanagedCallersOnly]
    static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        try
        {
            if (nextKey != null) nextKey(window, key, scancode, action, mods);
            if (action == GlfwPress && presses.Count < 256) presses.Add(new KeyPress(key, mods));
        }
        catch (Exception) { }
    }

    /// <summary>The file mapped at that address, from the process's own map.</summary>
    static string? MappedFile(IntPtr address)
    {
        ulong a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            int dash = line.IndexOf('-'), space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, null, out var start)
                || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber, null, out var end)) continue;
            if (a < start || a >= end) continue;
            int slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..];
        }
        return null;
    }
}

/// <summary>Addresses of named functions in an ELF64 little-endian file's full symbol table.</summary>
internal static class ElfSymbols
{
    public static Dictionary<string, ulong> Read(byte[] elf, params string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var span = elf.AsSpan();
        // "\x7fELF", 64-bit, little-endian
        if (elf.Length < 64 || span[0] != 0x7F || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F' || span[4] != 2 || span[5] != 1) return found;
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]), shnum = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        if (shentsize < 64 || shoff + (ulong)(shentsize * shnum) > (ulong)elf.Length) return found;
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (int i = 0; i < shnum; i++)
        {
            var sh = span[(int)(shoff + (ulong)(i * shentsize))..];
            const uint SymTab = 2;
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymTab) continue;
            ulong off = BinaryPrimitives.ReadUInt64LittleEndian(sh[24..]), size = BinaryPrimitives.ReadUInt64LittleEndian(sh[32..]);
            uint link = BinaryPrimitives.ReadUInt32LittleEndian(sh[40..]);
            ulong entsize = BinaryPrimitives.ReadUInt64LittleEndian(sh[56..]);
            if (entsize < 24 || link >= shnum || off + size > (ulong)elf.Length) continue;
            var strh = span[(int)(shoff + (ulong)(link * shentsize))..];
            ulong stroff = BinaryPrimitives.ReadUInt64LittleEndian(strh[24..]), strsize = BinaryPrimitives.ReadUInt64LittleEndian(strh[32..]);
            if (stroff + strsize > (ulong)elf.Length) continue;
            var strings = span.Slice((int)stroff, (int)strsize);
            for (ulong at = off; at + entsize <= off + size; at += entsize)
            {
                var sym = span[(int)at..];
                const int Func = 2;
                if ((sym[4] & 0xF) != Func) continue;
                uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (nameAt >= strings.Length) continue;
                var rest = strings[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                var name = System.Text.Encoding.ASCII.GetString(rest[..end]);
                if (wanted.Contains(name)) found[name] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            }
        }
        return found;
    }
}
