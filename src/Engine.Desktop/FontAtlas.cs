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

    public FontAtlas()
    {
        var path = FindSystemFont();
        if (path != null)
        {
            var cps = Codepoints();
            var f = Raylib.LoadFontEx(path, BaseSize, cps, cps.Length);
            if (f.GlyphCount > 0 && f.Texture.Id != 0 && f.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                Raylib.GenTextureMipmaps(&f.Texture);
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                Font = f; IsSystemFont = true; Name = Path.GetFileName(path);
            }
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
