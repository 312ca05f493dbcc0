namespace Pebblewood.Engine;

/// <summary>Shows a sprite that animations may swap (images).</summary>
public interface ISpriteTarget { Sprite? Sprite { get; set; } }
