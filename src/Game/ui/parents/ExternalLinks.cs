using System.Diagnostics;
using System.Text.RegularExpressions;
using Pebblewood.Engine;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Ui;

/// <summary>Hands an address to the system, which opens it in the browser or the store.</summary>
public interface IUrlOpener
{
    /// <summary>False when the system could not be asked.</summary>
    bool Open(string url);
}

/// <summary>The desktop's opener (xdg-open), given the address as its one argument, never through a shell.</summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public const string Program = "xdg-open";

    public bool Open(string url)
    {
        try
        {
            var psi = new ProcessStartInfo(Program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
            if (p == null) return false;
            // nothing waits for the browser; its output is let go so it never blocks on a full pipe
            p.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
            p.StandardError.BaseStream.CopyToAsync(Stream.Null);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"ExternalLinks: {Program} could not be started: {e.Message}");
            return false;
        }
    }
}

/// <summary>Where no system opener is allowed: the address is only logged.</summary>
public sealed class NoUrlOpener : IUrlOpener
{
    public bool Open(string url)
    {
        Log.Info("ExternalLinks: no system opener in this run; not opened: " + url);
        return false;
    }
}

/// <summary>
/// Every way out of the game: an address is opened only after a parent has passed the gate, and only when it is an
/// https address or a store page; anything else is refused with a log line.
/// </summary>
public static partial class ExternalLinks
{
    static readonly RuntimeSlot<IUrlOpener> slot = new();

    /// <summary>Set by the program: only then does an address reach the system's opener (tests never start a browser).</summary>
    public static bool SystemOpenerAllowed { get => systemOpenerAllowed.Value; set => systemOpenerAllowed.Value = value; }
    static readonly Pebblewood.Engine.Ambient<bool> systemOpenerAllowed = new(false);

    /// <summary>The opener of this run; tests put one of their own here.</summary>
    public static IUrlOpener Opener
    {
        get => slot.GetOrMake(() => SystemOpenerAllowed ? new SystemUrlOpener() : new NoUrlOpener())!;
        set => slot.Set(value ?? throw new ArgumentNullException(nameof(value)));
    }

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]*(\\.[A-Za-z][A-Za-z0-9_]*)+$")]
    private static partial Regex PackageName();

    /// <summary>
    /// The address as it will be opened, or null with the reason: https with a host and no user part, or a store
    /// page "market://details?id=" + a package name.
    /// </summary>
    public static string? Check(string? url, out string reason)
    {
        reason = "";
        var text = url?.Trim() ?? "";
        if (text.Length == 0) { reason = "no address"; return null; }
        if (text.Length > 2000) { reason = "the address is too long"; return null; }
        if (text.Any(char.IsControl) || text.Contains(' ')) { reason = "the address holds spaces or control characters"; return null; }
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) { reason = "not an address"; return null; }
        if (uri.Scheme == Uri.UriSchemeHttps)
        {
            if (string.IsNullOrEmpty(uri.Host)) { reason = "an https address without a host"; return null; }
            if (!string.IsNullOrEmpty(uri.UserInfo)) { reason = "an address with a user part"; return null; }
            return uri.AbsoluteUri;
        }
        if (uri.Scheme == StoreScheme)
        {
            const string prefix = StoreScheme + "://details?id=";
            if (text.StartsWith(prefix, StringComparison.Ordinal) && PackageName().IsMatch(text[prefix.Length..])) return text;
            reason = "a store address other than a details page";
            return null;
        }
        reason = $"the scheme '{uri.Scheme}' is not opened";
        return null;
    }

    public const string StoreScheme = "market";

    /// <summary>
    /// Where an allowed address leads, in words a parent reads under the gate's question: "Opens the store page of
    /// <app>" (its package name, after the app's name when that is known), or "Opens the website <host>" with the host
    /// in its ASCII form, so a name made of look-alike letters shows as the different name it is.
    /// </summary>
    public static string LeadsTo(string checkedUrl, string? appName = null)
    {
        const string prefix = StoreScheme + "://details?id=";
        if (checkedUrl.StartsWith(prefix, StringComparison.Ordinal))
        {
            // the package name is what opens; a name the ad list gives is only shown beside it
            var package = checkedUrl[prefix.Length..];
            if (string.IsNullOrWhiteSpace(appName)) return "Opens the store page of " + package;
            var name = appName.Trim();
            if (name.Length > 30) name = name[..30] + "…";
            return "Opens the store page of " + Log.Printable(name, 200) + " (" + package + ")";
        }
        if (!Uri.TryCreate(checkedUrl, UriKind.Absolute, out var uri)) return "Opens " + Log.Printable(checkedUrl, 60);
        string host;
        try { host = new System.Globalization.IdnMapping().GetAscii(uri.Host); }
        catch (ArgumentException) { host = uri.IdnHost; }
        return "Opens the website " + host.ToLowerInvariant() + (uri.IsDefaultPort ? "" : ":" + uri.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Shows the parent gate, saying where it leads; when it is passed and the address is allowed, runs
    /// <paramref name="beforeOpen"/> (the click is counted there, after the gate) and opens the address. A refused
    /// address is logged and not gated.
    /// </summary>
    public static void OpenBehindGate(string? url, Action? beforeOpen = null, Action? onDone = null, string? appName = null)
    {
        var checkedUrl = Check(url, out var reason);
        if (checkedUrl == null)
        {
            Log.Warning($"ExternalLinks: '{Shown(url)}' refused: {reason}");
            onDone?.Invoke();
            return;
        }
        ParentGate.Ask(passed =>
        {
            if (passed)
            {
                Guard.Run(() => beforeOpen?.Invoke(), "ExternalLinks: before opening");
                Open(checkedUrl);
            }
            onDone?.Invoke();
        }, LeadsTo(checkedUrl, appName));
    }

    /// <summary>Opens an address already behind the gate; a refused one is logged.</summary>
    public static bool Open(string? url)
    {
        var checkedUrl = Check(url, out var reason);
        if (checkedUrl == null) { Log.Warning($"ExternalLinks: '{Shown(url)}' refused: {reason}"); return false; }
        Log.Info("ExternalLinks: opening " + checkedUrl);
        bool ok = Opener.Open(checkedUrl);
        if (!ok) Log.Warning("ExternalLinks: the system could not open " + checkedUrl);
        return ok;
    }

    static string Shown(string? url)
    {
        var s = new string((url ?? "").Where(c => !char.IsControl(c)).ToArray());
        return s.Length > 120 ? s[..120] + "…" : s;
    }
}
