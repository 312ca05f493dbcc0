namespace Pebblewood.Game.Flow;

/// <summary>A silent press-and-grow button: grows to 1.2 times while pressed, fires <see cref="GrowingButton.onClick"/> on a tap.
/// <see cref="GrowingButton.playSoundClick"/> is kept for templates; this button never plays a sound.</summary>
public class RippleButton : GrowingButton
{
    public RippleButton() : base(1.2f) { }
}
