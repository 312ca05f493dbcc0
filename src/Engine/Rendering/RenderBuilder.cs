namespace Pebblewood.Engine;

/// <summary>A visual that brackets its node's subtree (clips, masks): called again once the children are drawn.</summary>
internal interface ISubtreeVisual
{
    void EmitAfterChildren(RenderList list, in RenderContext ctx);
}

/// <summary>Walks the node tree in draw order and asks each visual component to add its commands.</summary>
internal static class RenderBuilder
{
    sealed class Emitter : DrawVisitor
    {
        public RenderList List = null!;
        readonly HashSet<Component> failed = new(ReferenceEqualityComparer.Instance);

        public override bool Enter(Node n, in WalkState s)
        {
            // a fully faded group draws nothing below it; hit tests still see it
            if (s.Alpha <= 0) return false;
            var cs = n.Components;
            if (cs.Count == 0) return true;
            var ctx = new RenderContext(n.WorldMatrix, s.Alpha, n);
            for (int i = 0; i < cs.Count; i++)
            {
                if (cs[i] is not Visual v || !v.IsActiveAndEnabled) continue;
                try { v.Emit(List, ctx); }
                catch (Exception e) { if (failed.Add(v)) Log.Exception(e, v.Where("Emit")); }
            }
            return true;
        }

        public override void Exit(Node n, in WalkState s)
        {
            var cs = n.Components;
            if (cs.Count == 0) return;
            RenderContext ctx = default;
            bool made = false;
            for (int i = cs.Count - 1; i >= 0; i--)
            {
                if (cs[i] is not Visual { Brackets: true } v || !v.IsActiveAndEnabled) continue;
                if (!made) { ctx = new RenderContext(n.WorldMatrix, s.Alpha, n); made = true; }
                try { ((ISubtreeVisual)v).EmitAfterChildren(List, ctx); }
                catch (Exception e) { if (failed.Add(v)) Log.Exception(e, v.Where("EmitAfterChildren")); }
            }
        }
    }

    [ThreadStatic] static Emitter? emitter;
    [ThreadStatic] static DrawOrderWalker? walker;

    public static void Build(Runtime rt, RenderList list)
    {
        var e = emitter ??= new Emitter();
        var w = walker ??= new DrawOrderWalker();
        e.List = list;
        w.Walk(rt, e);
        e.List = null!;
    }
}
