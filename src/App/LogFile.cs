using Pebblewood.Engine;

namespace Pebblewood.App;

/// <summary>Sends every log line to a file (appended) and to stderr, each with the time of day.</summary>
public sealed class LogFile : IDisposable
{
    readonly StreamWriter? file;
    readonly Action<Log.Entry> sink;
    readonly object gate = new();
    public string? Path { get; }

    public LogFile(string? path, bool toStderr = true)
    {
        if (path != null)
        {
            try
            {
                var full = System.IO.Path.GetFullPath(path);
                var dir = System.IO.Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                file = new StreamWriter(new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                Path = full;
            }
            catch (Exception e) { Console.Error.WriteLine($"[warn] cannot write the log to {path}: {e.Message}; logging to stderr only"); }
        }
        sink = e =>
        {
            var line = DateTime.Now.ToString("HH:mm:ss.fff") + " " + Log.Format(e);
            lock (gate)
            {
                file?.WriteLine(line);
                if (toStderr) Console.Error.WriteLine(line);
            }
        };
        Log.AddSink(sink);
    }

    public void Dispose()
    {
        Log.RemoveSink(sink);
        lock (gate) file?.Dispose();
    }
}
