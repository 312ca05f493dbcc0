using Pebblewood.Engine.Art;
using Raylib_cs;

namespace Pebblewood.Engine.Desktop;

/// <summary>
/// The window's own icon (the title bar, the task switcher), given as PNG files of several sizes: the window
/// manager picks the one that fits. A file that is missing or not a picture is skipped with a log line.
/// </summary>
static class WindowIcon
{
    const int MaxSide = 512;

    public static unsafe void Set(IReadOnlyList<string> files)
    {
        var images = new List<(int W, int H, byte[] Rgba)>();
        foreach (var file in files)
        {
            try
            {
                var bytes = File.ReadAllBytes(file);
                if (!ImageBytes.TryDecode(bytes, out int w, out int h, out var rgba, out var error)) { Log.Warning($"Desktop: window icon {file}: {error}"); continue; }
                if (w > MaxSide || h > MaxSide) { Log.Warning($"Desktop: window icon {file}: {w}x{h} is larger than {MaxSide}"); continue; }
                images.Add((w, h, rgba));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Desktop: window icon {file}: {e.Message}"); }
        }
        if (images.Count == 0) { Log.Warning("Desktop: no window icon found; the window shows the system's"); return; }
        // the window library copies the pixels before it returns
        var pins = images.Select(i => System.Runtime.InteropServices.GCHandle.Alloc(i.Rgba, System.Runtime.InteropServices.GCHandleType.Pinned)).ToArray();
        try
        {
            var list = new Raylib_cs.Image[images.Count];
            for (int i = 0; i < images.Count; i++)
                list[i] = new Raylib_cs.Image
                {
                    Data = (void*)pins[i].AddrOfPinnedObject(),
                    Width = images[i].W,
                    Height = images[i].H,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            fixed (Raylib_cs.Image* p = list) Raylib.SetWindowIcons(p, list.Length);
        }
        finally { foreach (var h in pins) h.Free(); }
    }
}
