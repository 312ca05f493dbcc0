namespace Pebblewood.Engine;

/// <summary>Has a tint colour that tweens can change (images, texts).</summary>
public interface ITintable { Color Color { get; set; } }

/// <summary>Has a fill amount 0..1 (images with a fill method).</summary>
public interface IFillable { float FillAmount { get; set; } }

/// <summary>Has a group alpha (groups).</summary>
public interface IFadable { float Alpha { get; set; } }
