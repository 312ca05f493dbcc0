using Pebblewood.Engine;

namespace Tavi.Parents;

/// <summary>Kiosk mode: the window's close (its button, the quit keys) asks the parent gate before the game ends.</summary>
public static class Kiosk
{
    /// <summary>
    /// What the window asks when it is told to close: outside kiosk mode, yes; in it, the gate is shown and the game
    /// goes on, and it ends only once the gate is passed.
    /// </summary>
    public static bool AllowClose()
    {
        if (!ParentSettings.KioskOn) return true;
        var rt = Runtime.Current;
        if (rt == null) return true;
        if (ParentGate.Showing != null) return false;
        Log.Info("Kiosk: closing asks the parent gate");
        ParentGate.Ask(ok =>
        {
            if (!ok) return;
            Log.Info("Kiosk: the gate was passed; the game ends");
            rt.RequestQuit();
        });
        return false;
    }
}
