namespace Pebblewood.Engine;

/// <summary>Audio: clips, sources and the mixer. The engine mixes; a backend only plays the mixed samples.</summary>
public sealed class AudioSystem : IDisposable
{
    readonly Runtime rt;
    internal AudioSystem(Runtime rt) { this.rt = rt; }
    internal void Step(float unscaledDt) { }
    public void Dispose() { }
}
