using System.Collections;
using Pebblewood.Engine;

namespace Pebblewood.Game.Services;

/// <summary>Whether the device reports a network, and a wait for one. Says nothing about servers answering.</summary>
public static class InternetManager
{
    /// <summary>Holds while the internet is reachable; shared by every waiting routine, asked once a frame.</summary>
    static InternetReachable? ieWaitInternet;

    public static bool IsInternetAvailable => Runtime.Current?.Reachability.IsReachable ?? false;

    /// <summary>Runs <paramref name="callback"/> on <paramref name="host"/> once the internet is reachable.</summary>
    public static void WaitInternet(Component host, Action? callback)
    {
        if (host == null || !host.IsActiveAndEnabled) { Log.Warning("WaitInternet: the host is gone; nothing will be called"); return; }
        host.StartRoutine(WaitRoutine(callback));
    }

    static IEnumerator WaitRoutine(Action? callback)
    {
        yield return ieWaitInternet ??= new InternetReachable();
        callback?.Invoke();
    }

    sealed class InternetReachable : IYield
    {
        public bool KeepWaiting => !IsInternetAvailable;
    }
}
