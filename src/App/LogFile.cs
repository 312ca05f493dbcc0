using System.Text;
using Pebblewood.Engine;

namespace Pebblewood.App;

/// <summary>
/// Sends every log line to stderr and to a file (appended), each with the time of day. Stderr gets the
/// line first, whatever happens to the file. A file that stops taking lines (a full disk, /dev/full) is
/// dropped with one line on stderr; logging never ends the game. A regular log file is rotated when it
/// grows past <see cref="MaxBytes"/>: "game.log.1" is the previous one, and <see cref="Keep"/> are kept.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const long MaxBytes = 1024 * 1024;
    public const int Keep = 3;

    FileStream? file;
    long written;
    readonly bool followLinks, toStderr;
    // a terminal shows the lines' colour tags as colours; the file keeps them as written
    readonly bool colour = TerminalColour.ForStderr();
    readonly Action<Log.Entry> sink;
    readonly object gate = new();
    public string? Path { get; }

    /// <summary>While this says so, lines reach stderr but not the file: the disk is kept for the save.</summary>
    public Func<bool>? Hold { get; set; }
    bool held;

    /// <param name="followLinks">false for the default name in the data folder: a link planted there is not followed</param>
    public LogFile(string? path, bool toStderr = true, bool followLinks = true)
    {
        this.toStderr = toStderr;
        this.followLinks = followLinks;
        if (path != null)
        {
            try
            {
                var full = System.IO.Path.GetFullPath(path);
                var dir = System.IO.Path.GetDirectoryName(full);
                // a name the user gave makes no folders: a mistyped path (or one of root's) is not made into a tree
                if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) throw new IOException($"its folder {dir} does not exist");
                Path = full;
                if (IsRegular(full) && new FileInfo(full).Length >= MaxBytes) Rotate(full);
                Open(full);
            }
            catch (Exception e)
            {
                file = null;
                Stderr($"[warn] cannot write the log to {path}: {e.Message}; logging to stderr only");
            }
        }
        sink = e =>
        {
            var line = DateTime.Now.ToString("HH:mm:ss.fff") + " " + Log.Format(e);
            lock (gate)
            {
                if (toStderr) Stderr(colour ? TerminalColour.Render(line) : line);
                WriteFile(line);
            }
        };
        Log.AddSink(sink);
    }

    void Open(string full)
    {
        file = SafeFile.OpenAppend(full, followLinks);
        written = IsRegular(full) ? new FileInfo(full).Length : 0;
    }

    bool IsRegular(string full) => File.Exists(full) && SafeFile.IsRegularFile(full, followLinks);

    void WriteFile(string line)
    {
        if (file == null) return;
        bool hold;
        try { hold = Hold?.Invoke() == true; } catch (Exception) { hold = false; }
        if (hold != held)
        {
            held = hold;
            Stderr(hold ? $"[warn] the disk is nearly full: the log file {Path} stops, so the save keeps the room it needs; the log goes on here"
                        : $"[info] the disk has room again: the log file {Path} goes on");
        }
        if (hold) return;
        try
        {
            var bytes = Encoding.UTF8.GetBytes(line + "\n");
            file.Write(bytes);
            file.Flush();
            written += bytes.Length;
            if (written >= MaxBytes && Path != null && IsRegular(Path))
            {
                file.Dispose();
                file = null;
                Rotate(Path);
                Open(Path);
            }
        }
        catch (Exception e)
        {
            // the file is given up; the line itself has reached stderr already
            try { file?.Dispose(); } catch (Exception) { }
            file = null;
            Stderr($"[warn] the log file {Path} cannot be written any more ({e.Message}); logging to stderr only");
        }
    }

    /// <summary>game.log.2 becomes game.log.3 (the oldest goes), ..., game.log becomes game.log.1.</summary>
    static void Rotate(string full)
    {
        try
        {
            for (int i = Keep; i >= 1; i--)
            {
                var from = i == 1 ? full : full + "." + (i - 1);
                if (File.Exists(from) || SafeFile.IsLink(from)) File.Move(from, full + "." + i, overwrite: true);
            }
        }
        catch (Exception e) { Stderr($"[warn] cannot rotate the log {full}: {e.Message}"); }
    }

    /// <summary>Stderr itself may be closed or full: nothing is left to tell then.</summary>
    static void Stderr(string line)
    {
        try { Console.Error.WriteLine(line); } catch (Exception) { }
    }

    public void Dispose()
    {
        Log.RemoveSink(sink);
        lock (gate)
        {
            try { file?.Dispose(); } catch (Exception) { }
            file = null;
        }
    }
}
