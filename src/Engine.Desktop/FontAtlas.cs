using System.Diagnostics;
using Raylib_cs;

namespace Pebblewood.Engine.Desktop;

/// <summary>The font for running text: a system TrueType font when one is found, else the window library's own.</summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    public Font Font { get; }
    public bool IsSystemFont { get; }
    public string Name { get; }
    readonly Dictionary<int, int> index = new();
    readonly int fallbackGlyph;

    const int BaseSize = 72;

    static readonly string[] commonPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
    };

    /// <summary>The font's glyphs drawn into an atlas picture, all on the CPU (no window needed), so it can be made on a worker thread.</summary>
    internal sealed class Prepared
    {
        public required string Path;
        public required GlyphInfo* Glyphs;
        public required Rectangle* Recs;
        public required Raylib_cs.Image Atlas;
        public required int Count;
    }

    const int GlyphPadding = 4;

    /// <summary>Finds the system font and draws its glyphs on a worker thread; pass the result to the constructor.</summary>
    public static Task<Prepared?> PrepareAsync() => Task.Run(Prepare);

    /// <summary>The friendly font shipped with the game, found like the rest of the content.</summary>
    public const string ShippedFont = "Andika-Regular.ttf";

    static Prepared? Prepare()
    {
        var shipped = ContentLocator.Find("fonts", holding: ShippedFont, from: [AppContext.BaseDirectory, Directory.GetCurrentDirectory()]);
        var path = shipped != null ? Path.Combine(shipped, ShippedFont) : FindSystemFont();
        if (shipped == null) Log.Warning($"Text: content/fonts/{ShippedFont} is missing; using the system's font");
        if (path == null) return null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); } catch (IOException) { return null; } catch (UnauthorizedAccessException) { return null; }
        var cps = Codepoints();
        fixed (byte* data = bytes)
        fixed (int* cp = cps)
        {
            var glyphs = Raylib.LoadFontData(data, bytes.Length, BaseSize, cp, cps.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, BaseSize, GlyphPadding, 0);
            if (atlas.Data == null || recs == null) return null;
            // mipmaps on this thread too: the software renderer makes them slowly on the main one
            Raylib.ImageMipmaps(&atlas);
            return new Prepared { Path = path, Glyphs = glyphs, Recs = recs, Atlas = atlas, Count = cps.Length };
        }
    }

    public FontAtlas() : this(Prepare()) { }

    /// <summary>Uploads a prepared font (main thread, window open); null or a failed one gives the built-in font.</summary>
    public FontAtlas(Prepared? p)
    {
        if (p != null)
        {
            var tex = Raylib.LoadTextureFromImage(p.Atlas);
            Raylib.UnloadImage(p.Atlas);
            var f = new Font { BaseSize = BaseSize, GlyphCount = p.Count, GlyphPadding = GlyphPadding, Glyphs = p.Glyphs, Recs = p.Recs, Texture = tex };
            if (tex.Id != 0)
            {
                if (f.Texture.Mipmaps <= 1) Raylib.GenTextureMipmaps(&f.Texture);
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                Font = f; IsSystemFont = true; Name = Path.GetFileName(p.Path);
            }
            else Raylib.UnloadFont(f);
        }
        if (!IsSystemFont)
        {
            Font = Raylib.GetFontDefault();
            Name = "built-in bitmap font";
            Log.Warning("Text: no system TrueType font found; using the built-in bitmap font");
        }
        Name ??= "";
        for (int i = 0; i < Font.GlyphCount; i++) index[Font.Glyphs[i].Value] = i;
        fallbackGlyph = index.TryGetValue('?', out var q) ? q : 0;
    }

    public int Glyph(int codepoint) => index.TryGetValue(codepoint, out var i) ? i : fallbackGlyph;

    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c); // Latin-1 and Latin Extended-A
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2665, 0x2605, 0x263A });
        return list.ToArray();
    }

    static string? FindSystemFont()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", "-f \"%{file}\" sans-serif:style=Regular")
            { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using var p = Process.Start(psi);
            if (p != null)
            {
                var output = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit(2000);
                if ((output.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || output.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) && File.Exists(output))
                    return output;
            }
        }
        catch { /* no fontconfig: try the usual places */ }
        return commonPaths.FirstOrDefault(File.Exists);
    }

    bool disposed;
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (IsSystemFont) Raylib.UnloadFont(Font);
    }
}
