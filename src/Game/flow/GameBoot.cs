using Pebblewood.Engine;
using Tavi.Audio;
using Tavi.Common;

namespace Tavi;

/// <summary>
/// The game's start in a running engine: its assets, sound, scenes, and the day at the asked state.
/// The app starts the game through it, and so do the benchmarks and the robustness tests, so they all
/// play the same game (and every session that registers itself here).
/// </summary>
public static class GameBoot
{
    public static void Start(Runtime rt, StateGame state = StateGame.Coming, bool mute = false)
    {
        ServiceAssets.RegisterDefaults(rt.Resources);
        FrameworkAssets.Register(rt.Resources);
        AudioContent.Install(rt.Resources);
        AudioMute.Muted = mute;
        Tavi.Parents.ParentSettings.Apply();
        Tavi.Parents.KioskMode.Apply();
        DayFlowScene.Register(rt.Scenes, state);
        Log.Info($"Game: the day starts at {state}");
        rt.Scenes.Load(SceneNames.First);
    }

    /// <summary>The state of that name, any case; numbers and lists are not names.</summary>
    public static StateGame? ParseState(string name)
    {
        foreach (var s in Enum.GetValues<StateGame>())
            if (string.Equals(s.ToString(), name.Trim(), StringComparison.OrdinalIgnoreCase)) return s;
        return null;
    }

    public static string StateNames => string.Join(", ", Enum.GetNames<StateGame>());
}
