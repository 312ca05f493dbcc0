using System.Collections;
using Pebblewood.Engine;

namespace Pebblewood.Game.Services;

/// <summary>The dimmed panel and the no-connection pop-up; the visuals implement it.</summary>
public interface IOfflinePopUpView
{
    /// <summary>At once: the panel is transparent and lets touches through, the pop-up is at scale 0.</summary>
    void HideAtOnce();
    /// <summary>Fades the panel to <paramref name="panelAlpha"/>, makes it take touches, and scales the pop-up to 1, over <paramref name="duration"/> s.</summary>
    void Show(float panelAlpha, float duration);
    void BindTryAgain(Action onClick);
    void UnbindTryAgain();
}

/// <summary>
/// Keeps checking reachability while its scene is open and covers the screen with the
/// no-connection pop-up as soon as the device is offline; try again closes it and checks at once.
/// </summary>
public sealed class CheckConnectInternet : Component
{
    public const float FirstCheckDelay = 2f;    // real time
    public const float CheckInterval = 0.3f;    // game time: the loop pauses with the game
    public const float PanelAlpha = 0.8f;
    public const float ShowDuration = 0.2f;

    /// <summary>The panel, pop-up and try-again button; skipped when not set.</summary>
    public IOfflinePopUpView? view;
    public bool hasInternet;
    /// <summary>
    /// Tell only of a connection that drops: while the device has not been online in this run, being offline is
    /// how the game is played (nothing of the day needs the network) and no pop-up covers it.
    /// </summary>
    public bool onlyAfterOnline;
    bool seenOnline;

    public bool IsPopUpShown { get; private set; }

    protected override void OnStart()
    {
        view?.HideAtOnce();
        StartRoutine(FirstCheck());
    }

    IEnumerator FirstCheck()
    {
        yield return Wait.RealSeconds(FirstCheckDelay);
        yield return CheckLoop();
    }

    IEnumerator CheckLoop()
    {
        while (true)
        {
            hasInternet = InternetManager.IsInternetAvailable;
            seenOnline |= hasInternet;
            if (!hasInternet && (seenOnline || !onlyAfterOnline)) { ShowPopUp(); yield break; }
            yield return Wait.Seconds(CheckInterval);
        }
    }

    public void ShowPopUp()
    {
        StopAllRoutines();
        IsPopUpShown = true;
        view?.Show(PanelAlpha, ShowDuration);
        view?.BindTryAgain(TryAgain_OnClick);
    }

    public void TryAgain_OnClick()
    {
        view?.UnbindTryAgain();
        view?.HideAtOnce();
        IsPopUpShown = false;
        StartRoutine(CheckLoop());
    }
}
