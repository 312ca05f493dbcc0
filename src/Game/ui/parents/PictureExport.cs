using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Flow;

namespace Pebblewood.Game.Ui;

/// <summary>
/// A parent copies the child's pictures into the user's Pictures folder (the XDG pictures directory, else
/// ~/Pictures), under Pebblewood/. A file there is never replaced; a full disk or a missing folder is said calmly.
/// </summary>
public static class PictureExport
{
    public const string SubFolder = "Pebblewood";

    /// <summary>Where pictures go instead of the user's folder (tests).</summary>
    public static string? PicturesOverride { get => picturesOverride.Value; set => picturesOverride.Value = value; }
    static readonly Ambient<string?> picturesOverride = new(null);

    /// <summary>Writes a new file (tests put a full disk here); must fail if the name exists.</summary>
    public static Func<string, byte[], bool>? WriterOverride { get => writer.Value; set => writer.Value = value; }
    static readonly Ambient<Func<string, byte[], bool>?> writer = new(null);

    public enum Outcome { Saved, NothingToSave, NoFolder, DiskFull, Failed }

    public sealed record Result(Outcome Outcome, int Saved, string Message);

    /// <summary>The Pictures folder: XDG_PICTURES_DIR from user-dirs.dirs, else ~/Pictures.</summary>
    public static string PicturesFolder()
    {
        if (PicturesOverride is { } o) return o;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config)) config = Path.Combine(home, ".config");
        return FromUserDirs(Path.Combine(config, "user-dirs.dirs"), home) ?? Path.Combine(home, "Pictures");
    }

    /// <summary>The XDG_PICTURES_DIR line of a user-dirs.dirs file: "$HOME/..." or an absolute path; anything else is ignored.</summary>
    public static string? FromUserDirs(string file, string home)
    {
        string[] lines;
        try { if (!File.Exists(file)) return null; lines = File.ReadAllLines(file); }
        catch (Exception e) { Log.Warning($"Pictures: cannot read {file}: {e.Message}"); return null; }
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
            var v = line["XDG_PICTURES_DIR=".Length..].Trim();
            if (v.Length >= 2 && v[0] == '"' && v[^1] == '"') v = v[1..^1];
            if (v.StartsWith("$HOME", StringComparison.Ordinal)) v = home + v["$HOME".Length..];
            v = v.TrimEnd('/');
            // "$HOME/" alone means no pictures folder of its own: the usual one
            if (v.Length == 0 || !Path.IsPathRooted(v) || v == home.TrimEnd('/')) return null;
            return v;
        }
        return null;
    }

    /// <summary>Copies the pictures, each under a name of its own; stops at the first full disk.</summary>
    public static Result Save(IReadOnlyList<ChildPictures.Entry> pictures)
    {
        if (pictures.Count == 0) return new Result(Outcome.NothingToSave, 0, "There is no picture to save yet.");
        var root = PicturesFolder();
        if (!Directory.Exists(root))
        {
            Log.Info($"Pictures: the folder {root} is missing; nothing saved");
            return new Result(Outcome.NoFolder, 0, $"There is no Pictures folder ({root}). Nothing was saved.");
        }
        var dir = Path.Combine(root, SubFolder);
        try { Directory.CreateDirectory(dir); }
        catch (Exception e)
        {
            Log.Warning($"Pictures: cannot make {dir}: {e.Message}");
            return IsFull(e) ? Full(0) : new Result(Outcome.Failed, 0, $"The folder {dir} could not be made. Nothing was saved.");
        }

        int saved = 0;
        foreach (var p in pictures)
        {
            var bytes = ChildPictures.Bytes(p);
            if (bytes == null) { Log.Warning($"Pictures: {p.File} is gone; skipped"); continue; }
            var stem = "pebblewood-" + Path.GetFileNameWithoutExtension(p.Name);
            try
            {
                for (int n = 1; n < 10000; n++)
                {
                    var path = Path.Combine(dir, n == 1 ? stem + ".png" : $"{stem}-{n}.png");
                    if (File.Exists(path) || SafeFile.IsLink(path)) continue;
                    if (Write(path, bytes)) { saved++; break; }
                }
            }
            catch (Exception e)
            {
                Log.Warning($"Pictures: cannot save {p.Name} into {dir}: {e.Message}");
                if (IsFull(e)) return Full(saved);
                return new Result(Outcome.Failed, saved, Said(saved, dir) + " One could not be written.");
            }
        }
        Log.Info($"Pictures: {saved} saved into {dir}");
        return new Result(Outcome.Saved, saved, Said(saved, dir));
    }

    static string Said(int saved, string dir) => saved switch
    {
        0 => "Nothing was saved.",
        1 => "1 picture saved in " + dir + ".",
        _ => saved + " pictures saved in " + dir + ".",
    };

    static Result Full(int saved) => new(Outcome.DiskFull, saved,
        "The disk is full" + (saved > 0 ? $" after {saved} picture" + (saved == 1 ? "" : "s") + "." : ". Nothing was saved.") + " Free some space and try again.");

    const int ENOSPC = 28, EDQUOT = 122;

    static bool IsFull(Exception e) => e is IOException io && ((io.HResult & 0xFFFF) is ENOSPC or EDQUOT || io.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase));

    /// <summary>True once written; false when the name was taken meanwhile; a failure throws, leaving no half file.</summary>
    static bool Write(string path, byte[] bytes)
    {
        if (WriterOverride is { } w) return w(path, bytes);
        FileStream fs;
        try { fs = SafeFile.CreateNew(path); }
        catch (IOException) when (File.Exists(path) || SafeFile.IsLink(path)) { return false; }
        try
        {
            using (fs) { fs.Write(bytes); fs.Flush(true); }
            return true;
        }
        catch
        {
            try { File.Delete(path); } catch { }
            throw;
        }
    }
}
