namespace Pebblewood.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine's log. Every line goes to each sink; a failing sink never stops the game. A sink hears the lines of
/// the flow that added it: in the game that is the whole process, in a test process each test (see <see cref="Ambient{T}"/>),
/// so a test's capture holds its own lines only.
/// </summary>
public static class Log
{
    public readonly record struct Entry(LogLevel Level, string Message, string? Stack);

    sealed class Scope { public int Errors, Warnings; }

    static readonly Scope processScope = new();
    static readonly Ambient<Scope> scope = new(processScope);
    static readonly List<(Action<Entry> Sink, Scope Scope)> sinks = new();
    static readonly object gate = new();

    static Scope Here() => scope.Value;

    /// <summary>The scope a new sink joins: in a test process, the flow's own (made the first time).</summary>
    static Scope Joined()
    {
        var here = scope.Value;
        if (Ambient<Scope>.PerFlow && here == processScope) scope.Value = here = new Scope();
        return here;
    }

    /// <summary>Counts since start, so harnesses can fail on any error line.</summary>
    public static int ErrorCount => Volatile.Read(ref Here().Errors);
    public static int WarningCount => Volatile.Read(ref Here().Warnings);

    public static void AddSink(Action<Entry> sink) { var here = Joined(); lock (gate) sinks.Add((sink, here)); }
    public static void RemoveSink(Action<Entry> sink)
    {
        lock (gate)
        {
            int i = sinks.FindIndex(s => s.Sink == sink);
            if (i >= 0) sinks.RemoveAt(i);
        }
    }
    public static void ClearSinks() { var here = Here(); lock (gate) sinks.RemoveAll(s => s.Scope == here); }

    public static void Info(string message) => Write(LogLevel.Info, message, null);
    public static void Warning(string message) => Write(LogLevel.Warning, message, null);
    public static void Error(string message) => Write(LogLevel.Error, message, null);

    /// <summary>Logs a failure caught at a callback boundary, with its stack.</summary>
    public static void Exception(Exception e, string? where = null)
        => Write(LogLevel.Error, (where is null ? "" : where + ": ") + e.GetType().Name + ": " + e.Message, e.ToString());

    public static void Write(LogLevel level, string message, string? stack)
    {
        var here = Here();
        if (level == LogLevel.Error) Interlocked.Increment(ref here.Errors);
        else if (level == LogLevel.Warning) Interlocked.Increment(ref here.Warnings);
        (Action<Entry> Sink, Scope Scope)[] snapshot;
        lock (gate) snapshot = sinks.ToArray();
        var entry = new Entry(level, message, stack);
        foreach (var s in snapshot)
        {
            if (s.Scope != here) continue;
            try { s.Sink(entry); } catch { /* a broken sink must not take the game down */ }
        }
    }

    /// <summary>
    /// Outside text made fit for one log line: control and invisible characters written as escapes
    /// (\n, \x07, \u202e), and anything past <paramref name="max"/> characters cut, saying how much was.
    /// </summary>
    public static string Printable(string? text, int max = 120)
    {
        if (text == null) return "";
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, max) + 8);
        int i = 0;
        for (; i < text.Length && sb.Length < max; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    var cat = char.GetUnicodeCategory(c);
                    if (c < 0x20 || c == 0x7F) sb.Append("\\x").Append(((int)c).ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
                    else if (cat is System.Globalization.UnicodeCategory.Control or System.Globalization.UnicodeCategory.Format
                        or System.Globalization.UnicodeCategory.LineSeparator or System.Globalization.UnicodeCategory.ParagraphSeparator
                        || (char.IsSurrogate(c) && !(i + 1 < text.Length && char.IsSurrogatePair(c, text[i + 1])) && !(i > 0 && char.IsSurrogatePair(text[i - 1], c))))
                        sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        if (i < text.Length) sb.Append($"... ({text.Length - i} more characters)");
        return sb.ToString();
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
