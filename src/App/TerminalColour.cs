using System.Globalization;
using System.Text;

namespace Pebblewood.App;

/// <summary>
/// The rich-text colour tags some log lines carry ("&lt;color=green&gt;Ads log [...]:&lt;/color&gt; ...") shown as a
/// terminal's colours. Only well-formed tags of a known colour are turned into escape codes of our own making;
/// anything else stays as written. The log file keeps the lines as they are.
/// </summary>
public static class TerminalColour
{
    const string Csi = "\u001b[";
    const string Open = "<color=", Close = "</color>";

    static readonly Dictionary<string, string> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = "30", ["red"] = "31", ["green"] = "32", ["yellow"] = "33", ["blue"] = "34",
        ["magenta"] = "35", ["cyan"] = "36", ["white"] = "37", ["grey"] = "90", ["gray"] = "90",
        ["orange"] = "38;5;208", ["purple"] = "35", ["brown"] = "38;5;130", ["lightblue"] = "94",
    };

    /// <summary>Whether lines to stderr are shown in colour: stderr is a terminal, and neither NO_COLOR nor a dumb terminal says no.</summary>
    public static bool ForStderr()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("NO_COLOR"))) return false;
        if (Environment.GetEnvironmentVariable("TERM") == "dumb") return false;
        try { return !Console.IsErrorRedirected; }
        catch (Exception) { return false; }
    }

    /// <summary>The line with its colour tags as escape codes; a colour left open is closed at the line's end.</summary>
    public static string Render(string line)
    {
        if (!line.Contains(Open, StringComparison.OrdinalIgnoreCase)) return line;
        var sb = new StringBuilder(line.Length + 16);
        var open = new Stack<string>();
        int i = 0;
        while (i < line.Length)
        {
            if (line.AsSpan(i).StartsWith(Open, StringComparison.OrdinalIgnoreCase))
            {
                int end = line.IndexOf('>', i + Open.Length);
                if (end > 0 && Code(line.AsSpan(i + Open.Length, end - i - Open.Length)) is { } code)
                {
                    open.Push(code);
                    sb.Append(Csi).Append(code).Append('m');
                    i = end + 1;
                    continue;
                }
            }
            else if (open.Count > 0 && line.AsSpan(i).StartsWith(Close, StringComparison.OrdinalIgnoreCase))
            {
                open.Pop();
                sb.Append(Csi).Append(open.Count > 0 ? open.Peek() : "39").Append('m');
                i += Close.Length;
                continue;
            }
            sb.Append(line[i++]);
        }
        if (open.Count > 0) sb.Append(Csi).Append("39m");
        return sb.ToString();
    }

    /// <summary>The escape code of a colour value ("green", "#f00", "#ff8800", "#ff8800cc"), or null for one not known.</summary>
    static string? Code(ReadOnlySpan<char> value)
    {
        value = value.Trim().Trim('"');
        if (value.Length == 0) return null;
        if (value[0] != '#') return Named.TryGetValue(value.ToString(), out var c) ? c : null;
        var hex = value[1..].ToString();
        if (hex.Length is not (3 or 4 or 6 or 8)) return null;
        foreach (var ch in hex) if (!char.IsAsciiHexDigit(ch)) return null;
        int R(int k) => int.Parse(hex.Length <= 4 ? new string(hex[k], 2) : hex.Substring(k * 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return $"38;2;{R(0)};{R(1)};{R(2)}";
    }
}
