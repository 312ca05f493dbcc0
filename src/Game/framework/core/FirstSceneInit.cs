using System.Collections;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;

namespace Pebblewood.Game.Framework;

/// <summary>Outcome of the analytics service client's dependency check.</summary>
public enum ServiceDependencyStatus { Available, Missing, Outdated, Failed }

/// <summary>The analytics service client's start-up check of what it needs.</summary>
public interface IServiceDependencyCheck
{
    /// <summary>Checks and, where it can, repairs; may complete on a worker thread.</summary>
    Task<ServiceDependencyStatus> CheckAndFixAsync();
    /// <summary>Makes the client's default application object.</summary>
    void CreateDefaultApp();
}

/// <summary>The desktop has nothing to install: the check reports "available" at once.</summary>
public sealed class DesktopDependencyCheck : IServiceDependencyCheck
{
    public Task<ServiceDependencyStatus> CheckAndFixAsync() => Task.FromResult(ServiceDependencyStatus.Available);
    public void CreateDefaultApp() { }
}

/// <summary>
/// Start-up object of the first scene: prepares the process on its first frame, waits for the
/// service client's check and then loads the game scene.
/// </summary>
public sealed class FirstSceneInit : Component
{
    /// <summary>Scene to load when start-up is done; empty means stay.</summary>
    public string nextScene = "";
    public List<Action> onSetup = new();
    public List<Action> OnSetup => onSetup;
    public IServiceDependencyCheck dependencyCheck = new DesktopDependencyCheck();
    /// <summary>
    /// Preloads of the analytics wrapper and the messaging manager, run once the check is done.
    /// </summary>
    public List<Action> servicePreloads = new();
    /// <summary>
    /// Real seconds after which a check that never answers counts as failed, so start-up cannot hang.
    /// </summary>
    public float dependencyTimeout = 10f;

    volatile bool isDone;
    public bool IsDone => isDone;
    /// <summary>True once the routine has run its last step (scene loaded, or staying).</summary>
    public bool Finished { get; private set; }

    protected override void OnStart()
    {
        Rt.Time.TargetFrameRate = 60;
        PersistentHost.Instance.Preload();
        foreach (var a in onSetup) if (a != null) Guard.Run(a, "FirstSceneInit.onSetup");
        // The engine keeps no usage statistics of its own, so there is nothing to switch off.
        CheckServices();
        StartRoutine(WaitInitDone());
    }

    void CheckServices()
    {
        Task<ServiceDependencyStatus> check;
        try { check = dependencyCheck.CheckAndFixAsync(); }
        catch (Exception e) { check = Task.FromException<ServiceDependencyStatus>(e); }
        var main = Rt.MainThread;
        // The completion may come on a worker thread; its work is handed to the main thread.
        check.ContinueWith(t => main.Post(() => CheckCompleted(t)), TaskContinuationOptions.ExecuteSynchronously);
    }

    void CheckCompleted(Task<ServiceDependencyStatus> t)
    {
        if (isDone) return;
        var status = t.Status == TaskStatus.RanToCompletion ? t.Result : ServiceDependencyStatus.Failed;
        if (t.IsFaulted) Log.Error("Service dependency check failed: " + t.Exception?.GetBaseException().Message);
        Finish(status);
    }

    void Finish(ServiceDependencyStatus status)
    {
        Log.Info($"Init Firebase: {status}");
        if (status != ServiceDependencyStatus.Available)
            Log.Error($"Could not resolve all Firebase dependencies: {status}");
        else
            Guard.Run(dependencyCheck.CreateDefaultApp, "creating the service client's default app");
        isDone = true;
    }

    IEnumerator WaitInitDone()
    {
        double deadline = Rt.Time.UnscaledTime + dependencyTimeout;
        while (!isDone)
        {
            if (Rt.Time.UnscaledTime >= deadline)
            {
                Log.Error($"Service dependency check gave no answer within {dependencyTimeout} s");
                Finish(ServiceDependencyStatus.Failed);
                break;
            }
            yield return null;
        }
        foreach (var p in servicePreloads) if (p != null) Guard.Run(p, "FirstSceneInit service preload");
        Finished = true;
        if (!string.IsNullOrEmpty(nextScene)) Rt.Scenes.Load(nextScene);
    }
}

/// <summary>Registers the game's scenes with the engine.</summary>
public static class GameScenes
{
    /// <summary>
    /// The first scene holds only the start-up object; the game scene is built by
    /// <paramref name="buildGame"/> (the day flow), empty until that exists.
    /// </summary>
    public static void Register(SceneManager scenes, Action<Scene>? buildGame = null, Action<FirstSceneInit>? configure = null)
    {
        scenes.Register(SceneNames.First, _ =>
        {
            var init = new Node(nameof(FirstSceneInit)).AddComponent<FirstSceneInit>();
            init.nextScene = SceneNames.Game;
            configure?.Invoke(init);
        });
        scenes.Register(SceneNames.Game, scene => buildGame?.Invoke(scene));
    }
}
