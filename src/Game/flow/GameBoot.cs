using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;
using Pebblewood.Game.Services;
using Pebblewood.Game.Ui;

namespace Pebblewood.Game.Flow;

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
        ParentSettings.Apply();
        KioskMode.Apply();
        DayFlowScene.Register(rt.Scenes, state);
        ReadAhead();
        Log.Info($"Game: the day starts at {state}");
        rt.Scenes.Load(SceneNames.First);
    }

    static int readAhead;

    /// <summary>
    /// Once a process, on a background thread: what the first seconds of the day would otherwise read and build on
    /// the frame that first needs it (the characters' rigs, the save's serializer tables).
    /// </summary>
    static void ReadAhead()
    {
        if (Interlocked.Exchange(ref readAhead, 1) != 0) return;
        var rigs = GameContent.Rigs;
        var thread = new Thread(() =>
        {
            try
            {
                JsonTool.Prepare(typeof(LocalData), typeof(UserData));
                var characters = Path.Combine(rigs.Root, "characters");
                if (Directory.Exists(characters))
                    foreach (var dir in Directory.EnumerateDirectories(characters))
                        if (File.Exists(Path.Combine(dir, "rig.json"))) rigs.Load("characters/" + Path.GetFileName(dir));
            }
            catch (Exception e) { Log.Warning($"Game: reading ahead stopped ({e.GetType().Name}: {e.Message}); things are read when first needed"); }
        }) { IsBackground = true, Name = "read ahead", Priority = ThreadPriority.BelowNormal };
        thread.Start();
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
