namespace Pebblewood.Engine;

/// <summary>Audio: clips, sources and the mixer. The engine mixes; a backend only plays the mixed samples.</summary>
public sealed class AudioSystem : IDisposable
{
    readonly Runtime rt;
    internal AudioSystem(Runtime rt) { this.rt = rt; }
    /// <summary>Output sample rate the backend plays at.</summary>
    public int SampleRate { get; set; } = 44100;
    internal void Step(float unscaledDt) { }
    /// <summary>Fills interleaved stereo float samples (-1..1) with the next stretch of the mix. Main thread only.</summary>
    public void Mix(Span<float> interleavedStereo) { interleavedStereo.Clear(); }
    public void Dispose() { }
}
