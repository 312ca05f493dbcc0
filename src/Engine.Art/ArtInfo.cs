namespace Pebblewood.Engine.Art;

/// <summary>Rasterises SVG art and pictures drawn in code into straight-alpha RGBA pixels.</summary>
public static class ArtInfo { }
