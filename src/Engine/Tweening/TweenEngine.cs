namespace Pebblewood.Engine;

/// <summary>Runs every tween and delayed call.</summary>
public sealed class TweenEngine
{
    readonly Runtime rt;
    internal TweenEngine(Runtime rt) { this.rt = rt; }
    internal void Step(float dt, float unscaledDt) { }
    public int ActiveCount => 0;
}
