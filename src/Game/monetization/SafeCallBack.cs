using System.Collections;
using Pebblewood.Engine;

namespace Pebblewood.Game.Monetization;

/// <summary>
/// Runs callbacks on the main thread: queued from any thread and drained once a frame, or after a delay of
/// real time. The ad sources hand every answer of their SDKs to it, so game code only ever runs on the main thread.
/// </summary>
public class SafeCallBack : Component
{
    protected readonly Queue<Action> safeCallback = new();

    /// <summary>Queues a callback for the next drain; an empty one is ignored. Safe from any thread.</summary>
    public void SafeCallback(Action? callback)
    {
        if (callback == null) return;
        lock (safeCallback) safeCallback.Enqueue(callback);
    }

    /// <summary>Exactly 0 s queues the callback; otherwise it runs after that many seconds of real time.</summary>
    public void DelayCallback(float delayTime, Action? callback)
    {
        if (callback == null) return;
        if (delayTime == 0) { SafeCallback(callback); return; }
        StartRoutine(Delayed(delayTime, callback));
    }

    static IEnumerator Delayed(float seconds, Action callback)
    {
        yield return Wait.RealSeconds(seconds);
        callback();
    }

    /// <summary>Callbacks waiting for the next drain.</summary>
    public int Pending { get { lock (safeCallback) return safeCallback.Count; } }

    protected override void OnUpdate(float dt)
    {
        while (true)
        {
            Action next;
            // the lock covers one removal, never a callback: a callback may queue more, which run in this drain
            lock (safeCallback)
            {
                if (safeCallback.Count == 0) return;
                next = safeCallback.Dequeue();
            }
            Guard.Run(next, "SafeCallBack callback");
        }
    }
}
