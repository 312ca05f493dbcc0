using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Data;

namespace Pebblewood.Game.Sessions;

/// <summary>The classroom wall shows the child's newest pictures in its frames: the two painted ones and a third between them.</summary>
public sealed class ClassroomWall : Component
{
    /// <summary>Inside the two frames of the classroom drawing, and the small frame hung between them.</summary>
    public static readonly (Vector2 At, Vector2 Size)[] Frames =
    {
        (new Vector2(-170, 261), new Vector2(156, 112)),
        (new Vector2(170, 261), new Vector2(156, 112)),
        (new Vector2(0, 256), new Vector2(112, 88)),
    };
    static readonly Color Mat = Color.Hex("#fff3dc"), Rim = Color.Hex("#ffd23f");

    public readonly List<Image> shown = new();

    public static ClassroomWall Build(Node parent)
    {
        var wall = new Node("childPictures", parent) { Size = Runtime.CanvasSize };
        return wall.AddComponent<ClassroomWall>();
    }

    protected override void OnCreate()
    {
        // every frame is built, empty ones hidden: the room is the same tree whether the child has painted or not
        var newest = ChildPictures.Newest(Frames.Length);
        for (int i = 0; i < Frames.Length; i++)
        {
            var sprite = i < newest.Count ? ChildPictures.Load(newest[i]) : null;
            var (at, size) = Frames[i];
            var slot = new Node("wallPicture" + i, Node) { Position = at, Size = size };
            if (i == 2)
            {
                // the third frame is not in the drawing: a rim of its own
                var rim = new Node("Rim", slot) { Size = size + new Vector2(16, 16) };
                rim.AddComponent(new Image { Color = Rim, ReceivesTaps = false });
            }
            var mat = new Node("Mat", slot) { Size = size };
            mat.AddComponent(new Image { Color = Mat, ReceivesTaps = false });
            var pic = new Node("Picture", slot) { Size = size };
            var image = pic.AddComponent(new Image { ReceivesTaps = false });
            if (sprite == null) { slot.SetActive(false); continue; }
            float k = MathF.Min(size.X / sprite.Size.X, size.Y / sprite.Size.Y) * 0.94f;
            pic.Size = sprite.Size * k;
            image.Sprite = sprite;
            shown.Add(image);
        }
    }
}
