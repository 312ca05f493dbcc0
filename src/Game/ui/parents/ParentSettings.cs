using System.Globalization;
using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Monetization;

namespace Pebblewood.Game.Ui;

/// <summary>
/// What a parent set in the corner, kept in the stored settings so it survives a restart: the music volume, the
/// volume of effects and voices, and whether house ads and cross promotion are shown. The command line may switch the
/// ads off for a run (<see cref="AdsOffByOption"/>).
/// </summary>
public static class ParentSettings
{
    public const string MusicKey = "parents_music_volume", SoundKey = "parents_sound_volume", AdsKey = "parents_ads_on";
    public const string GentleRaceKey = "parents_gentle_race";
    public const float DefaultVolume = 1f;

    /// <summary>Set by the program's --no-ads: no house video, no strip, a free replay, whatever is stored.</summary>
    public static bool AdsOffByOption { get => adsOffByOption.Value; set => adsOffByOption.Value = value; }
    static readonly Ambient<bool> adsOffByOption = new(false);

    static StoredSettings? Settings => Runtime.Current?.Settings;

    public static float MusicVolume
    {
        get => Volume(MusicKey);
        set { SetVolume(MusicKey, value); Apply(); }
    }

    /// <summary>Effects and voices: both play through the sound group.</summary>
    public static float SoundVolume
    {
        get => Volume(SoundKey);
        set { SetVolume(SoundKey, value); Apply(); }
    }

    /// <summary>House ads and cross promotion are shown (the race's replay may then ask for a video).</summary>
    public static bool AdsOn
    {
        get => !AdsOffByOption && (Settings?.GetInt(AdsKey, 1) ?? 1) != 0;
        set => Settings?.SetInt(AdsKey, value ? 1 : 0);
    }

    /// <summary>Every race starts with the friends at their slowest, for a child whose taps are still slow.</summary>
    public static bool GentleRace
    {
        get => (Settings?.GetInt(GentleRaceKey, 0) ?? 0) != 0;
        set => Settings?.SetInt(GentleRaceKey, value ? 1 : 0);
    }

    /// <summary>The stored choice, ignoring the command line.</summary>
    public static bool AdsOnStored => (Settings?.GetInt(AdsKey, 1) ?? 1) != 0;

    static float Volume(string key)
    {
        var text = Settings?.GetString(key, "") ?? "";
        if (text.Length == 0) return DefaultVolume;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)) return Math.Clamp(v, 0, 1);
        Log.Warning($"ParentSettings: '{key}' holds '{text}', not a volume; using {DefaultVolume}");
        return DefaultVolume;
    }

    static void SetVolume(string key, float value)
    {
        if (!float.IsFinite(value)) return;
        // whole tenths, so what the corner shows is what is kept
        value = MathF.Round(Math.Clamp(value, 0, 1) * 10) / 10;
        Settings?.SetString(key, value.ToString("0.0", CultureInfo.InvariantCulture));
    }

    /// <summary>Puts the stored volumes on the mixer; run at start and after each change.</summary>
    public static void Apply()
    {
        var mixer = Runtime.Current?.Audio.Mixer;
        if (mixer == null) return;
        mixer.Music.VolumeDb = AudioMixer.LinearToDb(MusicVolume);
        mixer.Sound.VolumeDb = AudioMixer.LinearToDb(SoundVolume);
    }

    /// <summary>
    /// Starts a fresh record of the child's progress, with new random ids. The save file as it was is kept aside first (never deleted);
    /// false, and nothing changed, when that copy cannot be made.
    /// </summary>
    public static bool ResetProgress(out string? backup)
    {
        backup = null;
        var file = LocalDataManager.SavePath.TrimStart('/');
        if (FileLib.CheckFileOnDisk(file))
        {
            var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            var name = $"{file}.backup-{stamp}";
            for (int i = 1; FileLib.CheckFileOnDisk(name); i++) name = $"{file}.backup-{stamp}-{i}";
            if (!FileLib.CopyFile(file, name)) { Log.Error("ParentSettings: the save could not be kept aside; the progress is left as it is"); return false; }
            backup = name;
        }
        // the player's copy of the remote document is not progress: it stays
        LocalDataManager.Instance.userData.listTracing2.Clear();
        LocalDataManager.SaveLocalData();
        // a new beginner gets the hints again
        ResourcesData.IsTut = true;
        // and new random ids: the ad server cannot link the fresh start to the old one
        PlimoAdsNetworking.NewIds();
        Log.Info("ParentSettings: the child's progress starts afresh" + (backup == null ? "" : "; the old save is kept as " + backup));
        return true;
    }
}
