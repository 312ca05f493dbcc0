using Pebblewood.Game.Flow;
using Pebblewood.Game.Presentation;

namespace Pebblewood.Game.Tests.Flow;

/// <summary>Hears the effects the shared pieces ask for while it lives.</summary>
public sealed class SoundLog : IDisposable
{
    public readonly List<SFXType> Played = new();
    public SoundLog() => GameSound.Requested += Played.Add;
    public int Count(SFXType t) => Played.Count(p => p == t);
    public void Dispose() => GameSound.Requested -= Played.Add;
}
