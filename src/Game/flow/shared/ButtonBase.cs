using Pebblewood.Game.Presentation;

namespace Pebblewood.Game.Flow;

/// <summary>
/// A press-and-grow button: while pressed it grows to <see cref="GrowingButton.activeScale"/> over 0.1 s and fires
/// <see cref="onMouseDown"/> once a frame of that growth; a tap fires <see cref="GrowingButton.onClick"/> with a click sound.
/// Needs a tap target (an image) on its node or below it.
/// </summary>
public class ButtonBase : GrowingButton
{
    public bool isClickScale = true;
    public readonly UiEvent onMouseDown = new();

    public ButtonBase() : base(1.05f) { }

    protected override bool Scales => isClickScale;

    protected override void OnGrowStep() => onMouseDown.Invoke();

    protected override void OnTap() { if (playSoundClick) GameSound.Play(SFXType.ButtonClick); }
}
