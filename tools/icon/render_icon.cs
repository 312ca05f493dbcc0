#:project ../../src/Engine.Art/Engine.Art.csproj
// Draws content/icon/pebblewood.svg at the icon sizes a desktop asks for, with the game's own SVG rasteriser:
//   dotnet run tools/icon/render_icon.cs            (writes content/icon/pebblewood-<size>.png)
using Pebblewood.Engine.Art;

var root = Path.GetFullPath(Path.Combine(AppContext.GetData("EntryPointFileDirectoryPath") as string ?? ".", "..", ".."));
var folder = Path.Combine(root, "content", "icon");
var svg = Path.Combine(folder, "pebblewood.svg");
using var rasterizer = new SvgRasterizer();
using var picture = rasterizer.LoadFile(svg, out var error);
if (picture == null) { Console.Error.WriteLine($"{svg}: {error}"); return 1; }
foreach (var size in new[] { 16, 22, 24, 32, 48, 64, 128, 256, 512 })
{
    var image = SvgRasterizer.Render(picture, size, size);
    var png = ImageBytes.EncodePng(image.Width, image.Height, image.Rgba);
    if (png == null) { Console.Error.WriteLine($"cannot encode the {size} px icon"); return 1; }
    var path = Path.Combine(folder, $"pebblewood-{size}.png");
    File.WriteAllBytes(path, png);
    Console.WriteLine($"{path} ({png.Length} bytes)");
}
return 0;
