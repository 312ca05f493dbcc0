using Pebblewood.Engine;

namespace Pebblewood.Game.Framework;

/// <summary>Raises a multicast signal one subscriber at a time, so one that fails does not starve the rest.</summary>
internal static class Signals
{
    public static void RaiseEach(Action? signal, string where)
    {
        if (signal == null) return;
        foreach (var d in Delegate.EnumerateInvocationList(signal)) Guard.Run(d, where);
    }

    public static void RaiseEach<T>(Action<T>? signal, T value, string where)
    {
        if (signal == null) return;
        foreach (var d in Delegate.EnumerateInvocationList(signal)) Guard.Run(d, value, where);
    }
}
