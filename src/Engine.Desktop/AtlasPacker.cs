namespace Pebblewood.Engine.Desktop;

/// <summary>
/// Places rectangles on one atlas page in shelves (rows as tall as their tallest picture). Pictures come in a
/// few bucketed sizes, so rows fill well. Each rectangle gets <see cref="Padding"/> pixels of its own border,
/// which <see cref="Pad"/> fills with the picture's edge so filtering at the edge never reads a neighbour.
/// Freed space is not reused: the owner starts the page again (<see cref="Reset"/>) when too much of it is dead.
/// </summary>
public sealed class AtlasPacker
{
    struct Shelf { public int Y, Height, X; }

    readonly List<Shelf> shelves = new();
    int nextY;

    public int Width { get; }
    public int Height { get; }
    public int Padding { get; }
    /// <summary>Pixels handed out, padding included.</summary>
    public long UsedArea { get; private set; }

    public AtlasPacker(int width, int height, int padding)
    {
        Width = width; Height = height; Padding = Math.Max(0, padding);
    }

    /// <summary>Finds room for a w × h picture; (x, y) is where its pixels go (inside its padding).</summary>
    public bool TryAdd(int w, int h, out int x, out int y)
    {
        x = y = 0;
        int pw = w + 2 * Padding, ph = h + 2 * Padding;
        if (w <= 0 || h <= 0 || pw > Width || ph > Height) return false;

        // the lowest shelf that fits and does not waste much height; else a new shelf; else any shelf that fits
        int best = -1;
        for (int i = 0; i < shelves.Count; i++)
        {
            var s = shelves[i];
            if (s.Height < ph || Width - s.X < pw || s.Height > ph + ph / 4 + 4) continue;
            if (best < 0 || s.Height < shelves[best].Height) best = i;
        }
        if (best < 0 && nextY + ph <= Height)
        {
            shelves.Add(new Shelf { Y = nextY, Height = ph });
            nextY += ph;
            best = shelves.Count - 1;
        }
        if (best < 0)
            for (int i = 0; i < shelves.Count; i++)
                if (shelves[i].Height >= ph && Width - shelves[i].X >= pw && (best < 0 || shelves[i].Height < shelves[best].Height)) best = i;
        if (best < 0) return false;

        var shelf = shelves[best];
        x = shelf.X + Padding; y = shelf.Y + Padding;
        shelf.X += pw;
        shelves[best] = shelf;
        UsedArea += (long)pw * ph;
        return true;
    }

    public void Reset()
    {
        shelves.Clear();
        nextY = 0;
        UsedArea = 0;
    }

    /// <summary>
    /// The picture with a border of <paramref name="pad"/> pixels copied from its nearest edge pixel, so bilinear
    /// filtering at its edge sees what a clamped texture would. Writes into <paramref name="into"/> when it is big enough.
    /// </summary>
    public static byte[] Pad(ReadOnlySpan<byte> rgba, int w, int h, int pad, byte[]? into = null)
    {
        int pw = w + 2 * pad, ph = h + 2 * pad;
        int need = pw * ph * 4;
        var o = into != null && into.Length >= need ? into : new byte[need];
        for (int y = 0; y < ph; y++)
        {
            int sy = Math.Clamp(y - pad, 0, h - 1);
            var src = rgba.Slice(sy * w * 4, w * 4);
            var dst = o.AsSpan(y * pw * 4, pw * 4);
            src.CopyTo(dst.Slice(pad * 4));
            for (int x = 0; x < pad; x++)
            {
                src.Slice(0, 4).CopyTo(dst.Slice(x * 4));
                src.Slice((w - 1) * 4, 4).CopyTo(dst.Slice((pad + w + x) * 4));
            }
        }
        return o;
    }
}
