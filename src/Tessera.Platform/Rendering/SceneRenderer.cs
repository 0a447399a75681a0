using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.Platform.Rendering;

/// <summary>
/// Draws the live scenes: canvases by sort order, each tree depth first (a parent below its children), group
/// alpha multiplied down the tree, masks clipping their subtrees, and drawables outside the clip skipped (whole subtrees, for nodes
/// with <see cref="DrawBounds"/>).
/// </summary>
public static class SceneRenderer
{
    /// <summary>Draws one frame; returns the context for its counters.</summary>
    public static DrawContext Render(Runtime runtime, IRenderBackend backend)
    {
        // One context per runtime and backend, set back to its start each frame, so a frame makes no garbage.
        var context = runtime.DrawContext is { } kept && kept.Backend == backend ? kept : runtime.DrawContext = new DrawContext(backend, runtime.Screen);
        context.Reset();
        var roots = runtime.DrawOrderRoots();
        for (var i = 0; i < roots.Count; i++) Draw(roots[i], context);
        return context;
    }

    private static void Draw(Node node, DrawContext context)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        // One look through the components for the group, the mask and the bounds (the first live one of each).
        var components = node.Components;
        CanvasGroup? group = null;
        RectMask? mask = null;
        DrawBounds? bounds = null;
        ListedDownwards? listed = null;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            if (c is CanvasGroup g) group ??= g;
            else if (c is RectMask m) mask ??= m;
            else if (c is DrawBounds b) bounds ??= b;
            else if (c is ListedDownwards l) listed ??= l;
        }
        if (bounds is { Enabled: true } && !context.ToScreen(bounds.WorldBounds).Overlaps(context.Clip))
        {
            context.Culled++;
            return;
        }
        var alpha = context.Alpha;
        if (group != null) context.Alpha *= group.Alpha;
        if (context.Alpha > 0.001f)
        {
            // Index loops: the lists are read through interfaces, whose enumerators would be garbage every frame.
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is IDrawable d && c.Enabled && !c.IsDestroyed) d.Draw(context);
            }
            if (mask is { Enabled: true })
            {
                var clip = context.Clip;
                var rect = context.ToScreen(node.WorldRect).Intersect(clip);
                if (rect.Width > 0 && rect.Height > 0)
                {
                    context.Clip = rect;
                    context.Backend.PushClip(rect);
                    DrawChildren(node, context, listed);
                    context.Backend.PopClip();
                }
                context.Clip = clip;
            }
            else
            {
                DrawChildren(node, context, listed);
            }
        }
        context.Alpha = alpha;
    }

    // Drawing changes no tree, so the children are walked in place. Children listed downwards are walked from the first
    // not wholly above the clip to the first wholly below it.
    private static void DrawChildren(Node node, DrawContext context, ListedDownwards? listed)
    {
        var children = node.Children;
        var first = 0;
        if (listed is { Enabled: true })
        {
            int lo = 0, hi = children.Count;
            while (lo < hi)
            {
                var mid = (lo + hi) / 2;
                if (Beyond(children[mid], context) > 0) lo = mid + 1;
                else hi = mid;
            }
            first = lo;
            context.Culled += first;
        }
        for (var i = first; i < children.Count; i++)
        {
            if (listed is { Enabled: true } && Beyond(children[i], context) < 0)
            {
                context.Culled += children.Count - i;
                return;
            }
            Draw(children[i], context);
        }
    }

    // 1 when the child keeps within bounds wholly above the clip, -1 wholly below it, else 0 (also when it has no bounds).
    private static int Beyond(Node child, DrawContext context)
    {
        if (!child.ActiveSelf || child.IsDestroyed || child.GetComponent<DrawBounds>() is not { Enabled: true } bounds) return 0;
        var r = context.ToScreen(bounds.WorldBounds);
        var clip = context.Clip;
        return r.Y >= clip.YMax ? 1 : r.YMax <= clip.Y ? -1 : 0;
    }
}
