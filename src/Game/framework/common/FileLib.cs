using System.Collections;
using Pebblewood.Engine;
using Pebblewood.Engine.Art;
using Pebblewood.Game.Flow;

namespace Pebblewood.Game.Framework;

/// <summary>
/// Downloads and files in the persistent data folder. Every short path stays inside the folder:
/// a rooted path or one with ".." is refused with a log line. Files are only ever replaced whole.
/// </summary>
public static class FileLib
{
    static int spriteCounter;

    static DataFolder? Data
    {
        get
        {
            var d = Runtime.Current?.Data;
            if (d == null) Log.Error("FileLib: no data folder (no runtime)");
            return d;
        }
    }

    /// <summary>The full path of a short path, or null (and a log line) when it would leave the data folder.</summary>
    public static string? ConvertShortPathToFullPath(string shortPath)
    {
        if (!IsShortPath(shortPath)) return null;
        return Data?.Resolve(shortPath);
    }

    static bool IsShortPath(string? shortPath)
    {
        if (string.IsNullOrEmpty(shortPath)) { Log.Error("FileLib: empty path refused"); return false; }
        bool drive = shortPath.Length >= 2 && shortPath[1] == ':' && char.IsAsciiLetter(shortPath[0]);
        if (Path.IsPathRooted(shortPath) || shortPath.StartsWith('\\') || drive
            || shortPath.Replace('\\', '/').Split('/').Any(p => p == ".."))
        {
            Log.Error($"FileLib: path '{shortPath}' refused: give a short path inside the data folder");
            return false;
        }
        return true;
    }

    // ---------------- downloads ----------------

    public static Routine? DownloadText(Component host, string URL, Action<bool, string?> onComplete, Action<float>? onProgress = null)
        => StartOn(host, DownloadTextIE(URL, onComplete, onProgress), onComplete == null ? null : () => onComplete(false, null));

    /// <param name="onRefused">told why instead of <paramref name="onComplete"/> when the answer is larger than it may be (asking again brings the same)</param>
    public static Routine? DownloadAndSaveVideo(Component host, string videoURL, string shortPath, Action<bool, string?> onComplete, Action<float>? onProgress = null, long maxBytes = HttpLimits.Video, Action<string>? onRefused = null)
        => StartOn(host, DownloadAndSaveVideoIE(videoURL, shortPath, onComplete, onProgress, maxBytes, onRefused), onComplete == null ? null : () => onComplete(false, null));

    public static Routine? DownloadTexture(Component host, string imageURL, Action<bool, Sprite?> onComplete, Action<float>? onProgress = null, long maxBytes = HttpLimits.Image, int maxSide = ImageBytes.MaxSide, Action<string>? onRefused = null)
        => StartOn(host, DownloadTextureIE(imageURL, onComplete, onProgress, maxBytes, maxSide, onRefused), onComplete == null ? null : () => onComplete(false, null));

    static Routine? StartOn(Component host, IEnumerator steps, Action? fail)
    {
        if (host == null || host.IsDestroyed || !host.IsActiveAndEnabled)
        {
            Log.Error("FileLib: the host of a download is missing or inactive");
            fail?.Invoke();
            return null;
        }
        return host.StartRoutine(steps);
    }

    public static IEnumerator DownloadTextIE(string URL, Action<bool, string?> onComplete, Action<float>? onProgress = null)
    {
        HttpResult? result = null;
        foreach (var step in Get(URL, HttpLimits.Default, r => result = r, onProgress)) yield return step;
        if (result!.Ok) onComplete?.Invoke(true, result.Text);
        else { Log.Error("Error: " + ErrorText(result)); onComplete?.Invoke(false, null); }
    }

    /// <summary>
    /// Saves the body at the short path. It goes to disk as it arrives (never whole in memory), into a
    /// file beside the name that replaces it only when the whole body is there; a body over
    /// <paramref name="maxBytes"/> is cut off and leaves nothing. An empty body is a failure.
    /// </summary>
    public static IEnumerator DownloadAndSaveVideoIE(string videoURL, string shortPath, Action<bool, string?> onComplete, Action<float>? onProgress = null, long maxBytes = HttpLimits.Video, Action<string>? onRefused = null)
    {
        var full = ConvertShortPathToFullPath(shortPath);
        var data = Data;
        if (full == null || data == null) { onComplete?.Invoke(false, null); yield break; }
        var partShort = shortPath + ".part";
        var part = data.Resolve(partShort);
        if (part == null || !data.Delete(partShort)) { onComplete?.Invoke(false, null); yield break; }
        HttpResult? result = null;
        var http = Runtime.Current?.Http;
        if (http == null) result = new HttpResult(HttpOutcome.ConnectionError, 0, Array.Empty<byte>(), "no HTTP client");
        else
        {
            try { http.Download(videoURL ?? "", part, r => result = r, maxBytes: maxBytes); }
            catch (Exception e) { result = new HttpResult(HttpOutcome.ConnectionError, 0, Array.Empty<byte>(), e.Message); }
        }
        while (result == null)
        {
            onProgress?.Invoke(0f);
            yield return null;
        }
        onProgress?.Invoke(1f);
        if (!result.Ok)
        {
            data.Delete(partShort);
            if (result.OverLimit && onRefused != null) { onRefused(ErrorText(result)); yield break; }
            Log.Error("Error: " + ErrorText(result));
            onComplete?.Invoke(false, null);
            yield break;
        }
        long length = File.Exists(part) ? new FileInfo(part).Length : 0;
        if (length == 0) { data.Delete(partShort); Log.Error("Error: empty download from " + videoURL); onComplete?.Invoke(false, null); yield break; }
        if (!data.Replace(partShort, shortPath)) { data.Delete(partShort); onComplete?.Invoke(false, null); yield break; }
        onComplete?.Invoke(true, full);
    }

    /// <summary>Bytes that are not a whole PNG or JPEG image are a failure, not an empty picture.</summary>
    public static IEnumerator DownloadTextureIE(string imageURL, Action<bool, Sprite?> onComplete, Action<float>? onProgress = null, long maxBytes = HttpLimits.Image, int maxSide = ImageBytes.MaxSide, Action<string>? onRefused = null)
    {
        HttpResult? result = null;
        foreach (var step in Get(imageURL, maxBytes, r => result = r, onProgress)) yield return step;
        if (!result!.Ok)
        {
            if (result.OverLimit && onRefused != null) { onRefused(ErrorText(result)); yield break; }
            Log.Error("Error: " + ErrorText(result));
            onComplete?.Invoke(false, null);
            yield break;
        }
        // the size is in the header: a small file may still claim a picture of a gigabyte's pixels
        if (ImageBytes.TryReadHeader(result.Body, out _, out int hw, out int hh, out _) && (hw > maxSide || hh > maxSide))
        {
            var why = $"the picture is {hw}x{hh}, larger than the {maxSide} a side it is shown at";
            if (onRefused != null) { onRefused(why); yield break; }
            Log.Error($"Error: {imageURL}: {why}");
            onComplete?.Invoke(false, null);
            yield break;
        }
        if (!ImageBytes.TryDecode(result.Body, out int w, out int h, out var rgba, out var error))
        {
            Log.Error($"Error: {imageURL}: {error}");
            onComplete?.Invoke(false, null);
            yield break;
        }
        onComplete?.Invoke(true, MakeSprite(w, h, rgba));
    }

    /// <summary>Sends the request and reports progress every frame until the answer is in.</summary>
    static IEnumerable<object?> Get(string url, long maxBytes, Action<HttpResult> done, Action<float>? onProgress)
    {
        HttpResult? result = null;
        var http = Runtime.Current?.Http;
        if (http == null) result = new HttpResult(HttpOutcome.ConnectionError, 0, Array.Empty<byte>(), "no HTTP client");
        else
        {
            try { http.Get(url ?? "", r => result = r, maxBytes: maxBytes); }
            catch (Exception e) { result = new HttpResult(HttpOutcome.ConnectionError, 0, Array.Empty<byte>(), e.Message); }
        }
        while (result == null)
        {
            onProgress?.Invoke(0f); // the client reports no partial progress; 0 until the answer, then 1
            yield return null;
        }
        onProgress?.Invoke(1f);
        done(result);
    }

    static string ErrorText(HttpResult r) => r.Outcome switch
    {
        HttpOutcome.ProtocolError => $"HTTP {r.Status}" + (string.IsNullOrEmpty(r.Error) ? "" : " " + r.Error),
        _ => string.IsNullOrEmpty(r.Error) ? r.Outcome.ToString() : r.Error!,
    };

    // ---------------- images ----------------

    static Sprite MakeSprite(int w, int h, byte[] rgba)
        => Sprite.FromPixels("filelib:" + Interlocked.Increment(ref spriteCounter), w, h, rgba);

    /// <summary>PNG bytes of a sprite made from pixels; null (and a log line) for other sprites.</summary>
    public static byte[]? ConvertSpriteToBytes(Sprite? sp)
    {
        if (sp?.Source is not PixelSource px) { Log.Error($"FileLib: sprite '{sp?.Key}' has no pixels to encode"); return null; }
        var bytes = ImageBytes.EncodePng(px.Width, px.Height, px.Rgba);
        if (bytes == null) Log.Error($"FileLib: sprite '{sp.Key}' cannot be encoded");
        return bytes;
    }

    /// <summary>A sprite of the whole image, or null (and a log line) when the bytes are not a whole PNG or JPEG.</summary>
    public static Sprite? ConvertBytesToSprite(byte[]? bytes)
    {
        if (bytes == null) { Log.Error("FileLib: no image data"); return null; }
        if (!ImageBytes.TryDecode(bytes, out int w, out int h, out var rgba, out var error))
        {
            Log.Error("FileLib: " + error);
            return null;
        }
        return MakeSprite(w, h, rgba);
    }

    // ---------------- files ----------------

    /// <summary>Writes all bytes, replacing the file whole.</summary>
    public static bool SaveFileOnDisk(string shortPath, byte[] bytes)
        => IsShortPath(shortPath) && Data is { } d && d.WriteAtomic(shortPath, bytes ?? Array.Empty<byte>());

    /// <summary>All bytes of the file, or null when it does not exist.</summary>
    public static byte[]? LoadFileOnDisk(string shortPath)
        => IsShortPath(shortPath) ? Data?.ReadBytes(shortPath) : null;

    public static bool CheckFileOnDisk(string shortPath)
        => IsShortPath(shortPath) && Data is { } d && d.Exists(shortPath);

    /// <summary>Copies a file; false (and a log line) when the source is missing or the destination exists.</summary>
    public static bool CopyFile(string sourceShortPath, string desShortPath)
    {
        if (!IsShortPath(sourceShortPath) || !IsShortPath(desShortPath)) return false;
        var d = Data; if (d == null) return false;
        var src = d.Resolve(sourceShortPath); var dst = d.Resolve(desShortPath);
        if (src == null || dst == null) return false;
        if (!File.Exists(src)) { Log.Error($"FileLib: cannot copy '{sourceShortPath}': it does not exist"); return false; }
        if (d.Exists(desShortPath)) { Log.Error($"FileLib: cannot copy onto '{desShortPath}': it exists already"); return false; }
        // read and written without following a link planted at either name, and never whole in memory
        return d.CopyAtomic(sourceShortPath, desShortPath);
    }

    public static bool DeleteFile(string shortPath)
        => IsShortPath(shortPath) && Data is { } d && d.Delete(shortPath);
}
