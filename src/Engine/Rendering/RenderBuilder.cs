namespace Pebblewood.Engine;

/// <summary>Walks the node tree in draw order and asks each visual component to add its commands.</summary>
internal static class RenderBuilder
{
    public static void Build(Runtime rt, RenderList list)
    {
        // filled in by the UI layer
    }
}
