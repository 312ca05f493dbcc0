using System.Numerics;
using Pebblewood.Engine;

namespace Pebblewood.Game.Activities;

/// <summary>
/// The growing colour behind the car: a paint layer on which the road is painted from its start up to the fill
/// amount, so the colour follows the road's own curves.
/// </summary>
public sealed class RoadFill : Component, IFillable
{
    public PaintLayer? layer;
    public CustomPath? path;
    /// <summary>Pieces the whole road is painted in.</summary>
    public int pieces = 240;
    float amount;

    public float FillAmount
    {
        get => amount;
        set
        {
            value = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
            if (layer == null || path == null) { amount = value; return; }
            if (value < amount) { layer.FillInstantly(); amount = 0; }
            if (value == amount) return;
            var last = path.GetPos(amount);
            int from = (int)MathF.Floor(amount * pieces), to = (int)MathF.Ceiling(value * pieces);
            for (int k = from + 1; k <= to; k++)
            {
                float t = Math.Min(value, k / (float)pieces);
                var p = path.GetPos(t);
                layer.StrokeWorld(last, p);
                last = p;
            }
            amount = value;
        }
    }
}

/// <summary>
/// Builds one road level from its data: the road's base picture with its direction marks, the fill that grows
/// behind the car, the road itself as anchor nodes with their handles and directions, the car, and the finished
/// picture (hidden until the end).
/// </summary>
public static class RoadLevelTemplate
{
    public static readonly Vector2 ArtSize = new(1600, 800);
    public static readonly Vector2 CarSize = new(190, 130);
    /// <summary>Half the width of the road's lane, where the fill paints.</summary>
    public const float LaneRadius = 46;
    public const float FillPixelsPerUnit = 0.4f;

    public static string BaseArt(int index) => $"props/roads/road_{index:00}_base.svg";
    public static string DoneArt(int index) => $"props/roads/road_{index:00}_done.svg";
    public static string CarArt(int index) => $"props/roads/car_{index:00}.svg";
    public static string ThumbArt(int index) => $"props/roads/road_{index:00}_thumb.svg";

    public static Template TemplateOf(RoadLevel level, int index) => new("Levels/Tracing2/" + index, parent => Build(parent, level, index));

    public static Node Build(Node? parent, RoadLevel level, int index)
    {
        var root = new Node("Level" + index, parent) { Size = ArtSize };

        var bottom = new Node("bottom", root) { Size = ArtSize };
        bottom.AddComponent(new Image(Sprite.FromSvgFile(BaseArt(index), ArtSize)) { ReceivesTaps = false });

        var path = BuildPath(root, level);

        var fillNode = new Node("imgFill", root) { Size = ArtSize };
        var layer = fillNode.AddComponent<PaintLayer>();
        layer.PixelsPerUnit = FillPixelsPerUnit;
        layer.BrushRadius = LaneRadius;
        layer.BrushSoftness = 0.25f;
        layer.InputEnabled = false;
        layer.ReceivesTaps = false;
        layer.SetSurface(level.Fill);
        var fill = fillNode.AddComponent(new RoadFill { layer = layer, path = path });

        var done = new Node("doneObject", root) { Size = ArtSize };
        done.AddComponent(new Image(Sprite.FromSvgFile(DoneArt(index), ArtSize)) { ReceivesTaps = false });
        done.SetActive(false);

        var car = new Node("dragObject", root) { Size = CarSize };
        car.AddComponent(new Image(Sprite.FromSvgFile(CarArt(index), CarSize)));
        // a child's finger is wider than the car's outline: a larger ring around it takes the press too
        var grip = new Node("Grip", car) { Size = new Vector2(260, 220) };
        grip.AddComponent(new Image { Color = new Color(1, 1, 1, 0) });
        car.AddComponent<DragObjectEvents>();

        root.AddComponent(new DragFollowPath
        {
            dragObject = car,
            movePath = path,
            breakPoint = level.BreakPoint,
            imgFill = fill,
            doneObject = done,
            bottom = bottom,
        });
        return root;
    }

    static CustomPath BuildPath(Node root, RoadLevel level)
    {
        var n = new Node("movePath", root);
        for (int i = 0; i < level.Anchors.Count; i++)
        {
            var a = level.Anchors[i];
            var anchor = new Node("Anchor" + i, n) { Position = a.P };
            new Node("In", anchor) { Position = a.In - a.P };
            new Node("Out", anchor) { Position = a.Out - a.P };
            anchor.AddComponent(new PointDir { dir = a.Dir });
        }
        var path = n.AddComponent<CustomPath>();
        if (level.Lengths.Length == level.Anchors.Count - 1)
        {
            path.pathLengths = (float[])level.Lengths.Clone();
            path.totalLength = path.pathLengths.Sum();
        }
        else path.MeasureLengths();
        return path;
    }
}
