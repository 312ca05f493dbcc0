/*
 * Builds the offline screen and animates it on the orders of CheckConnectInternet, which Build
 * puts on the same root and hands this view. The checker hides the screen at its start, then calls
 * Show and BindTryAgain when it finds the device offline; a tap runs its handler, which unbinds,
 * hides and checks again. The running tweens are kept in fields so that a later call can stop
 * them.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;

namespace Pebblewood.Game.Services;

/// <summary>
/// The no-connection screen: a dimming panel over everything and the pop-up (a sad cloud and the crossed-out
/// signal, no words) with its try-again button. It sits on its own top layer, above the day and its pop-ups.
/// </summary>
public sealed class OfflinePopUp : Component, IOfflinePopUpView
{
    public const int LayerOrder = 900;
    public static readonly Vector2 PopUpSize = new(800, 600), TryAgainSize = new(200, 200);
    static readonly Color Dim = Color.Hex("#3a2340");

    public Image? _panel;
    public Node? _popUp;
    public ButtonBase? _tryAgainBtn;

    Action? tryAgain;
    Tween fade, pop;

    /// <summary>The screen, with the checker that shows it, under <paramref name="parent"/>.</summary>
    public static CheckConnectInternet Build(Node? parent, bool onlyAfterOnline)
    {
        var root = new Node(nameof(CheckConnectInternet), parent) { Size = SceneKit.Canvas };
        root.AddComponent<Canvas>().SortOrder = LayerOrder;
        var panel = SceneKit.Picture(root, "_panel", (Sprite?)null, Vector2.Zero, SceneKit.Canvas, taps: false);
        panel.Color = Dim.WithAlpha(0);
        var popUp = SceneKit.Picture(root, "_popUp", "ui/offline_popup.svg", new Vector2(0, 40), PopUpSize).Node;
        // A child of the pop-up, so it scales, appears and goes with it.
        var button = SceneKit.Button(popUp, "_tryAgainBtn", "ui/try_again_button.svg", new Vector2(0, -300), TryAgainSize);
        var view = root.AddComponent(new OfflinePopUp { _panel = panel, _popUp = popUp, _tryAgainBtn = button });
        return root.AddComponent(new CheckConnectInternet { view = view, onlyAfterOnline = onlyAfterOnline });
    }

    public void HideAtOnce()
    {
        // Tweens end first; one still running would overwrite the alpha and scale set below.
        fade.Kill();
        pop.Kill();
        if (_panel != null)
        {
            _panel.Color = _panel.Color.WithAlpha(0);
            _panel.ReceivesTaps = false;
        }
        if (_popUp != null) { _popUp.Scale = Vector2.Zero; _popUp.SetActive(false); }
    }

    public void Show(float panelAlpha, float duration)
    {
        if (_panel != null)
        {
            // Set before the fade, so touches are blocked while the panel is still almost
            // transparent.
            _panel.ReceivesTaps = true;
            fade.Kill();
            fade = _panel.ColorAlphaTo(panelAlpha, duration).SetUnscaled();
        }
        if (_popUp != null)
        {
            // HideAtOnce left the node inactive at scale 0, so it is woken before it grows.
            _popUp.SetActive(true);
            pop.Kill();
            pop = _popUp.ScaleTo(1, duration).SetEase(Ease.OutBack).SetUnscaled();
        }
    }

    public void BindTryAgain(Action onClick)
    {
        // ShowPopUp can run twice without a tap between; dropping the earlier listener keeps one
        // tap to one call.
        UnbindTryAgain();
        tryAgain = onClick;
        _tryAgainBtn?.onClick.AddListener(onClick);
    }

    public void UnbindTryAgain()
    {
        // Removes the very delegate that was added; null means nothing is bound, so a repeated
        // call does nothing.
        if (tryAgain != null) _tryAgainBtn?.onClick.RemoveListener(tryAgain);
        tryAgain = null;
    }

    protected override void OnDestroy()
    {
        fade.Kill();
        pop.Kill();
    }
}
