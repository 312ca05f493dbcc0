using Pebblewood.Engine;

namespace Pebblewood.Game.Flow;

/// <summary>The craft workshop's next-step button: swings in when shown, out when hidden.</summary>
public sealed class NextButtonController : Component
{
    public Node? _completeButton;
    public Button? _btn;
    public Node? CompleteButton => _completeButton;
    public Button? Btn => _btn;
    Tween swing;

    public void ShowNextButton()
    {
        if (_completeButton == null) return;
        _completeButton.SetActive(true);
        swing.Kill();
        swing = _completeButton.RotateTo(0, 0.5f);
    }

    /// <summary>Hides the button and drops every click listener, also those added before it was shown.</summary>
    public void HideNextButton()
    {
        if (_completeButton != null)
        {
            _completeButton.SetActive(false);
            swing.Kill();
            swing = _completeButton.RotateTo(90, 0.5f);
        }
        _btn?.RemoveAllClickListeners();
    }
}
