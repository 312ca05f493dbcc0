using Pebblewood.Engine;

namespace Tavi.Jigsaw;

public sealed class SessionJigsaw : Component
{
    public void OnPlayJigsaw() { }
}

public static class JigsawTemplate
{
    public static SessionJigsaw Build(Node parent)
    {
        var node = new Node("sessionJigsaw", parent) { Size = Runtime.CanvasSize };
        var j = node.AddComponent<SessionJigsaw>();
        node.SetActive(false);
        return j;
    }
}
