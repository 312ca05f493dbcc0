using Pebblewood.Engine;

namespace Pebblewood.Game.Ui;

/// <summary>
/// For a child alone at the computer: the game fills the screen, keeps the pointer inside its window and takes the
/// keyboard and the pointer while it has focus (so the window manager's keys and menus never reach the desktop), and a close (the window's close button, the quit key) asks the parent gate first; a wrong answer or the
/// gate's close keeps the game open. Kept in the stored settings; the command line can switch it on for a run.
/// </summary>
public static class KioskMode
{
    public const string Key = "parents_kiosk";

    /// <summary>Set by the program's --kiosk: on for this run, whatever is stored.</summary>
    public static bool OnByOption { get => onByOption.Value; set => onByOption.Value = value; }
    static readonly Ambient<bool> onByOption = new(false);

    static StoredSettings? Settings => Runtime.Current?.Settings;

    /// <summary>The stored choice, ignoring the command line.</summary>
    public static bool OnStored => (Settings?.GetInt(Key, 0) ?? 0) != 0;

    public static bool IsOn => OnByOption || OnStored;

    /// <summary>Switches the stored choice and puts it on the window at once.</summary>
    public static void Set(bool on)
    {
        Settings?.SetInt(Key, on ? 1 : 0);
        Log.Info($"KioskMode: {(on ? "on" : "off")}{(!on && OnByOption ? " (still on for this run: --kiosk)" : "")}");
        Apply();
    }

    /// <summary>Puts the mode on the runtime's window; run at start and after each change.</summary>
    public static void Apply()
    {
        var rt = Runtime.Current;
        if (rt == null) return;
        bool on = IsOn;
        rt.Window.Fullscreen = on;
        rt.Window.KeepPointerInside = on;
        rt.Window.HoldInput = on;
        rt.Window.BeforeClose = on ? AskFirst : null;
    }

    /// <summary>Why the keyboard and the pointer are not held for the game although the mode is on; null when they are.</summary>
    public static string? HoldRefused => IsOn ? Runtime.Current?.Window.InputHoldRefused : null;

    /// <summary>Holds a close for the gate; the right answer closes the game as the close would have.</summary>
    static bool AskFirst(string why)
    {
        var rt = Runtime.Current;
        if (rt == null || !IsOn) return true;
        // a second close while the question is up does not stack another one
        if (ParentGate.Showing != null) return false;
        Log.Info($"KioskMode: {why}: asking a grown-up first");
        // the keyboard stays held while the question is up: the gate needs only the game's own window, and a
        // child who pressed Ctrl+Q could otherwise reach the desktop's keys before anyone answered
        ParentGate.Ask(passed =>
        {
            if (!passed)
            {
                Log.Info("KioskMode: not answered; the game stays open");
                return;
            }
            Log.Info("KioskMode: answered; closing");
            if (rt.IsDisposed) return;
            rt.Window.HoldInput = false;
            rt.RequestQuit();
        });
        return false;
    }
}
