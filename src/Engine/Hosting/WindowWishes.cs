namespace Pebblewood.Engine;

/// <summary>
/// What the game would like of the window, read by the host each frame: fullscreen, the pointer kept inside the
/// window while it has focus, and a say before a user's close (the window's close button or the quit key) goes
/// through. A host without a window ignores the first two. A shutdown from outside (a signal) is never asked.
/// </summary>
public sealed class WindowWishes
{
    /// <summary>Fill the screen.</summary>
    public bool Fullscreen { get; set; }
    /// <summary>Keep the pointer inside the window while the game has focus.</summary>
    public bool KeepPointerInside { get; set; }
    /// <summary>
    /// Take the keyboard and the pointer for the game while it has focus, so the window manager's own keys and menus
    /// never reach the desktop. The host says in <see cref="InputHoldRefused"/> when it cannot.
    /// </summary>
    public bool HoldInput { get; set; }
    /// <summary>Set by the host: the window's size in pixels (0 without a window).</summary>
    public int PixelWidth { get; set; }
    public int PixelHeight { get; set; }
    /// <summary>Set by the host: why the keyboard and pointer could not be held (null while held, or not asked).</summary>
    public string? InputHoldRefused { get; set; }

    /// <summary>
    /// Asked with the reason when a user closes the window or presses the quit key; false keeps the game running
    /// (it may call <see cref="Runtime.RequestQuit"/> itself later). Null: every close goes through.
    /// </summary>
    public Func<string, bool>? BeforeClose { get; set; }

    /// <summary>The host asks here before closing for a user; true closes now. A failing guard lets the close through.</summary>
    public bool MayClose(string why)
    {
        var guard = BeforeClose;
        if (guard == null) return true;
        try { return guard(why); }
        catch (Exception e) { Log.Exception(e, "asking before the close"); return true; }
    }
}
