namespace Pebblewood.Game.Framework;

/// <summary>
/// Every static instance slot of the framework, so that a new runtime (a test, a restart)
/// starts from none instead of meeting objects of a runtime that is gone.
/// </summary>
internal static class SingletonRegistry
{
    static readonly List<Action> resets = new();
    static readonly object gate = new();

    /// <summary>Adds a reset of one static slot; call it once per slot (from a static constructor).</summary>
    internal static void Track(Action reset) { lock (gate) resets.Add(reset); }

    internal static void ResetAll()
    {
        Action[] all;
        lock (gate) all = resets.ToArray();
        foreach (var r in all) r();
    }
}
