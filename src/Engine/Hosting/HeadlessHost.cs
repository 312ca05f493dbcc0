namespace Pebblewood.Engine;

/// <summary>Runs the frame loop with a fixed 1/60 s step, as fast as the machine allows.</summary>
public sealed class HeadlessHost
{
    public const float Step = 1f / 60f;
    public Runtime Runtime { get; }
    public HeadlessHost(Runtime runtime) { Runtime = runtime; }

    /// <summary>Steps one frame and builds its render list, as a window would.</summary>
    public void Frame()
    {
        Runtime.Step(Step);
        Runtime.BuildRenderList();
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

    /// <summary>Runs frames for that many seconds of game time.</summary>
    public void Seconds(float s) => Frames((int)MathF.Ceiling(s / Step - 1e-3f));

    /// <summary>Runs until the condition holds, at most maxSeconds; true when it held.</summary>
    public bool Until(Func<bool> condition, float maxSeconds = 30)
    {
        int max = (int)MathF.Ceiling(maxSeconds / Step);
        for (int i = 0; i < max; i++) { if (condition()) return true; Frame(); }
        return condition();
    }

    /// <summary>Closes as a user closing the window would: pause, focus loss and quit fire.</summary>
    public void Close()
    {
        Runtime.SignalPause(true);
        Runtime.SignalFocus(false);
        Runtime.SignalQuit();
    }
}
