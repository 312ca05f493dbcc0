using Pebblewood.Engine;
using Pebblewood.Game.Presentation;

namespace Pebblewood.Game.Tests.Presentation.Audio;

/// <summary>A game runtime with the committed audio installed, and silent clips of exact lengths.</summary>
public sealed class AudioRig : IDisposable
{
    public readonly GameTestRuntime T;
    public AudioContent Content { get; }

    public AudioRig(string? folder = null, int seed = 1)
    {
        T = new GameTestRuntime(seed);
        Content = AudioContent.Install(T.Rt.Resources, folder);
    }

    public Runtime Rt => T.Rt;
    public void Frames(int n) => T.Host.Frames(n);

    /// <summary>A clip of exactly <paramref name="seconds"/> at 1 kHz (silent samples still play on time).</summary>
    public static AudioClip Clip(string name, float seconds) => new(name, 1000, 1, new float[(int)MathF.Round(seconds * 1000)]);

    public void Dispose() => T.Dispose();
}
