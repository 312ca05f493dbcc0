namespace Pebblewood.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>The engine's log. Every line goes to each sink; a failing sink never stops the game.</summary>
public static class Log
{
    public readonly record struct Entry(LogLevel Level, string Message, string? Stack);

    static readonly List<Action<Entry>> sinks = new();
    static readonly object gate = new();

    /// <summary>Counts since start, so harnesses can fail on any error line.</summary>
    public static int ErrorCount { get; private set; }
    public static int WarningCount { get; private set; }

    public static void AddSink(Action<Entry> sink) { lock (gate) sinks.Add(sink); }
    public static void RemoveSink(Action<Entry> sink) { lock (gate) sinks.Remove(sink); }
    public static void ClearSinks() { lock (gate) sinks.Clear(); }

    public static void Info(string message) => Write(LogLevel.Info, message, null);
    public static void Warning(string message) => Write(LogLevel.Warning, message, null);
    public static void Error(string message) => Write(LogLevel.Error, message, null);

    /// <summary>Logs a failure caught at a callback boundary, with its stack.</summary>
    public static void Exception(Exception e, string? where = null)
        => Write(LogLevel.Error, (where is null ? "" : where + ": ") + e.GetType().Name + ": " + e.Message, e.ToString());

    public static void Write(LogLevel level, string message, string? stack)
    {
        Action<Entry>[] snapshot;
        lock (gate)
        {
            if (level == LogLevel.Error) ErrorCount++;
            else if (level == LogLevel.Warning) WarningCount++;
            snapshot = sinks.ToArray();
        }
        var entry = new Entry(level, message, stack);
        foreach (var s in snapshot)
        {
            try { s(entry); } catch { /* a broken sink must not take the game down */ }
        }
    }

    public static string Format(Entry e) => e.Level switch
    {
        LogLevel.Error => "[error] ",
        LogLevel.Warning => "[warn] ",
        _ => "[info] ",
    } + e.Message + (e.Stack is null ? "" : Environment.NewLine + e.Stack);
}

/// <summary>Captures log lines for a test; dispose to detach.</summary>
public sealed class LogCapture : IDisposable
{
    public readonly List<Log.Entry> Entries = new();
    readonly Action<Log.Entry> sink;
    public LogCapture() { sink = e => { lock (Entries) Entries.Add(e); }; Log.AddSink(sink); }
    public IEnumerable<Log.Entry> Errors => Entries.Where(e => e.Level == LogLevel.Error);
    public bool Contains(string text) => Entries.Any(e => e.Message.Contains(text));
    public void Dispose() => Log.RemoveSink(sink);
}

/// <summary>Runs a callback at a boundary where a failure must be logged and the frame go on.</summary>
public static class Guard
{
    public static void Run(Action action, string where)
    {
        try { action(); }
        catch (Exception e) { Log.Exception(e, where); }
    }
    public static void Run<T>(Action<T> action, T arg, string where)
    {
        try { action(arg); }
        catch (Exception e) { Log.Exception(e, where); }
    }
}
