using System.Runtime.InteropServices;

namespace Pebblewood.Engine.Art;

/// <summary>
/// A picture's straight-alpha RGBA pixels (rows top to bottom) in native memory, for pictures that go to the GPU
/// and nowhere else: nothing of them lands on the managed heap, and their memory goes back as soon as they are
/// uploaded (<see cref="Dispose"/>).
/// </summary>
public sealed unsafe class NativePixels : IDisposable
{
    byte* data;

    public int Width { get; }
    public int Height { get; }
    /// <summary>The source could not be drawn and this is the stand-in box.</summary>
    public bool IsPlaceholder { get; init; }
    /// <summary>Milliseconds the rasterising took (or the reading, for pixels from the disk cache).</summary>
    public double Milliseconds { get; init; }
    /// <summary>Read from the disk cache rather than drawn.</summary>
    public bool FromDiskCache { get; init; }
    public int ByteCount => Width * Height * 4;
    public bool IsDisposed => data == null;

    public NativePixels(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a picture needs a size");
        Width = width; Height = height;
        data = (byte*)NativeMemory.Alloc((nuint)ByteCount);
    }

    public IntPtr Pointer => (IntPtr)data;
    public Span<byte> Span => data == null ? Span<byte>.Empty : new Span<byte>(data, ByteCount);

    /// <summary>A copy of managed pixels (painted sources, placeholders).</summary>
    public static NativePixels CopyOf(RasterImage img)
    {
        var n = new NativePixels(img.Width, img.Height) { IsPlaceholder = img.IsPlaceholder, Milliseconds = img.Milliseconds };
        img.Rgba.CopyTo(n.Span);
        return n;
    }

    /// <summary>The same pixels with other flags (the buffer moves over; this one is left empty).</summary>
    internal NativePixels With(bool placeholder, double ms, bool fromDisk = false)
    {
        var n = new NativePixels(this) { IsPlaceholder = placeholder, Milliseconds = ms, FromDiskCache = fromDisk };
        data = null;
        GC.SuppressFinalize(this);
        return n;
    }

    NativePixels(NativePixels from) { Width = from.Width; Height = from.Height; data = from.data; }

    public void Dispose()
    {
        if (data != null) { NativeMemory.Free(data); data = null; }
        GC.SuppressFinalize(this);
    }

    ~NativePixels() { if (data != null) NativeMemory.Free(data); }
}
