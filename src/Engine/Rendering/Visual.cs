using System.Numerics;

namespace Pebblewood.Engine;

/// <summary>What a visual component knows while it adds its draw commands.</summary>
public readonly struct RenderContext
{
    /// <summary>The node's local space to the canvas.</summary>
    public readonly Matrix3x2 World;
    /// <summary>Product of every group alpha above (and on) the node.</summary>
    public readonly float Alpha;
    public readonly Node Node;
    public RenderContext(Matrix3x2 world, float alpha, Node node) { World = world; Alpha = alpha; Node = node; }
}

/// <summary>A component that draws. The render builder calls Emit for each active one in tree order.</summary>
public abstract class Visual : Component
{
    /// <summary>It brackets its subtree (a clip, a mask): asked again after the children. A field, as the walk asks it of
    /// every visual every frame.</summary>
    internal readonly bool Brackets;

    protected Visual() { Brackets = this is ISubtreeVisual; }

    /// <summary>Adds this component's commands for the frame.</summary>
    protected internal abstract void Emit(RenderList list, in RenderContext ctx);
}
