/*
 * Looks for native libraries of other platforms at two points: in the package list written by the
 * restore, and among the files in the build output. Both tests work from the Platforms table,
 * where ThisOs picks the row of the running system and Others yields the rest. They only read what
 * the build has left behind.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Pebblewood.Desktop.Tests.App;

/// <summary>
/// A build for one platform restores and ships only that platform's native libraries: the drawing libraries'
/// packages would otherwise bring every other platform's natives too (about 500 MB of downloads).
/// </summary>
public sealed class NativeAssetsTests
{
    // package id part and file endings of each platform's natives
    static readonly (string Os, string Package, string[] Files)[] Platforms =
    {
        ("linux", ".NativeAssets.Linux", new[] { ".so" }),
        ("win", ".NativeAssets.Win32", new[] { ".dll" }),
        ("osx", ".NativeAssets.macOS", new[] { ".dylib" }),
    };

    /// <summary>
    /// On any other system this is empty: Others then yields all three rows, and the Single call in
    /// the output test throws.
    /// </summary>
    static string ThisOs =>
        OperatingSystem.IsLinux() ? "linux" : OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "";

    static IEnumerable<(string Os, string Package, string[] Files)> Others => Platforms.Where(p => p.Os != ThisOs);

    [Fact]
    public void The_restore_holds_no_other_platforms_native_packages()
    {
        // The build stores the path in the test assembly as metadata. Single throws if the entry
        // is missing or there twice.
        var assets = typeof(NativeAssetsTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "ProjectAssetsFile").Value!;
        Assert.True(File.Exists(assets), "no restore file at " + assets);
        using var doc = JsonDocument.Parse(File.ReadAllText(assets));
        var packages = doc.RootElement.GetProperty("libraries").EnumerateObject().Select(p => p.Name).ToList();
        // Without this, an empty or differently shaped list would let the check below pass for
        // nothing. Names have the form id/version, which is why both checks include the slash.
        Assert.Contains(packages, p => p.StartsWith("SkiaSharp/", StringComparison.Ordinal));
        var foreign = packages.Where(p => Others.Any(o => p.Contains(o.Package + "/", StringComparison.OrdinalIgnoreCase))).ToList();
        Assert.True(foreign.Count == 0, $"restored for {RuntimeInformation.RuntimeIdentifier}, yet: {string.Join(", ", foreign)}");
    }

    [Fact]
    public void The_build_output_holds_only_this_platforms_native_libraries()
    {
        var dir = AppContext.BaseDirectory;
        var natives = new[] { "libSkiaSharp", "libHarfBuzzSharp" };
        var own = Platforms.Single(p => p.Os == ThisOs).Files;
        var files = Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(dir, f)).ToList();
        // This platform's own libraries must be there, or an output with no natives at all would
        // pass.
        foreach (var n in natives)
            Assert.Contains(files, f => Path.GetFileName(f).StartsWith(n + ".", StringComparison.Ordinal) && own.Contains(Path.GetExtension(f)));
        // A file is foreign in three cases: a .dylib anywhere but on macOS; a named library with
        // another system's ending, such as libSkiaSharp.so on Windows; or a path such as
        // runtimes/win-x64/... on Linux, judged by its second part. A .dll alone proves nothing,
        // since managed assemblies end that way everywhere.
        var foreign = files.Where(f =>
            f.EndsWith(".dylib", StringComparison.Ordinal) && ThisOs != "osx"
            || natives.Any(n => Path.GetFileName(f).StartsWith(n + ".", StringComparison.Ordinal)) && !own.Contains(Path.GetExtension(f))
            || f.StartsWith("runtimes" + Path.DirectorySeparatorChar, StringComparison.Ordinal)
               && Others.Any(o => f.Split(Path.DirectorySeparatorChar)[1].StartsWith(o.Os, StringComparison.Ordinal))).ToList();
        Assert.True(foreign.Count == 0, "other platforms' natives in " + dir + ": " + string.Join(", ", foreign));
    }
}
