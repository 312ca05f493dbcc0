namespace Pebblewood.Engine.Desktop;

/// <summary>The window backend: the only code that touches the window library.</summary>
public static class DesktopInfo { }
