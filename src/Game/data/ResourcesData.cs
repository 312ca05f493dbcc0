using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Data;

/// <summary>A particle effect the hub moves and plays; the visuals implement it.</summary>
public interface IEffectView
{
    /// <summary>Draws the effect above its siblings.</summary>
    void SetAsLastSibling();
    void SetPosition(Vector3 position);
    void Play();
}

/// <summary>One balloon of the shower; the visuals implement it.</summary>
public interface IBalloonView
{
    void Show();
    void SetSprite(Sprite? sprite);
    /// <summary>Starts the balloon's flight.</summary>
    void OnAnimation();
}

/// <summary>
/// The persistent resource hub: hands out the content, plays the star burst, the touch ripple and
/// the balloon shower, keeps the tutorial flag, and saves the player's record when the application
/// is paused or resumed, gains or loses focus, or quits.
/// </summary>
public sealed class ResourcesData : SingletonFreeAlive<ResourcesData>
{
    /// <summary>Stored-settings key of the tutorial flag.</summary>
    public static string isTutorial = "is_tutorial";

    public IEffectView? effectStar;
    public IEffectView? effectMouse;
    public List<IBalloonView> listBalloon = new();
    GameDataSO? gameDataSO;
    Runtime? subscribed;

    /// <summary>True when the stored integer is 0 or absent; true stores 0, false stores 1.</summary>
    public static bool IsTut
    {
        get => Runtime.Current is not { } rt || rt.Settings.GetInt(isTutorial, 0) == 0;
        set => Runtime.Current?.Settings.SetInt(isTutorial, value ? 0 : 1);
    }

    /// <summary>The content, loaded on first use; null (and an error) when it cannot be loaded.</summary>
    public GameDataSO? GameDataSO
    {
        get
        {
            if (gameDataSO != null) return gameDataSO;
            var rt = Rt;
            GameDataSO.RegisterDefault(rt.Resources);
            gameDataSO = LoadSource.LoadObject<GameDataSO>(GameDataSO.ResourcePath);
            if (gameDataSO == null) Log.Error("Cannot load resources path: GameDataSO");
            return gameDataSO;
        }
    }

    protected override void OnAwake()
    {
        subscribed = Rt;
        subscribed.PauseChanged += SaveOnPause;
        subscribed.FocusChanged += SaveOnFocus;
        subscribed.Quitting += Save;
    }

    protected override void OnStart()
    {
        Rt.Time.KeepScreenOn = true;
        Rt.Time.TargetFrameRate = 60;
        var bus = EventDispatcher.Instance;
        bus.RegisterListener<EventKey.EffectStar>(EffectStar);
        bus.RegisterListener<EventKey.OnBalloonEffect>(OnBalloonEffect);
    }

    protected override void OnUpdate(float dt)
    {
        var input = Rt.Input;
        if (!input.PressedThisFrame || effectMouse == null) return;
        var p = input.Position;
        effectMouse.SetPosition(new Vector3(p.X, p.Y, 0));
        effectMouse.Play();
    }

    void EffectStar(EventKey.EffectStar data)
    {
        if (effectStar == null) return;
        effectStar.SetAsLastSibling();
        effectStar.SetPosition(data.posStar);
        effectStar.Play();
    }

    void OnBalloonEffect()
    {
        var sprites = GameDataSO?.Balloons;
        foreach (var balloon in listBalloon)
        {
            if (balloon == null) continue;
            balloon.Show();
            balloon.SetSprite(sprites is { Count: > 0 } ? sprites[Rt.Random.Range(0, sprites.Count)] : null);
            balloon.OnAnimation();
        }
    }

    void SaveOnPause(bool paused) => Save();
    void SaveOnFocus(bool focused) => Save();
    void Save() => LocalDataManager.SaveLocalData();

    protected override void OnDestroy()
    {
        if (subscribed != null)
        {
            subscribed.PauseChanged -= SaveOnPause;
            subscribed.FocusChanged -= SaveOnFocus;
            subscribed.Quitting -= Save;
            subscribed = null;
        }
        // kept for the whole run; this only matters when the hub itself goes (a new runtime)
        var bus = EventDispatcher.Instance;
        bus.RemoveListener<EventKey.EffectStar>(EffectStar);
        bus.RemoveListener<EventKey.OnBalloonEffect>(OnBalloonEffect);
        base.OnDestroy();
    }
}
