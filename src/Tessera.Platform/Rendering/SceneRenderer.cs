using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.Platform.Rendering;

/// <summary>
/// Draws the live scenes: canvases by sort order, each tree depth first (a parent below its children), group
/// alpha multiplied down the tree, masks clipping their subtrees, and drawables outside the clip skipped.
/// </summary>
public static class SceneRenderer
{
    /// <summary>Draws one frame; returns the context for its counters.</summary>
    public static DrawContext Render(Runtime runtime, IRenderBackend backend)
    {
        var context = new DrawContext(backend, runtime.Screen);
        foreach (var root in runtime.DrawOrderRoots()) Draw(root, context);
        return context;
    }

    private static void Draw(Node node, DrawContext context)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        var alpha = context.Alpha;
        var group = node.GetComponent<CanvasGroup>();
        if (group != null) context.Alpha *= group.Alpha;
        if (context.Alpha > 0.001f)
        {
            foreach (var c in node.Components)
                if (c is IDrawable d && c.Enabled && !c.IsDestroyed) d.Draw(context);
            var mask = node.GetComponent<RectMask>();
            if (mask is { Enabled: true })
            {
                var clip = context.Clip;
                var rect = context.ToScreen(node.WorldRect).Intersect(clip);
                if (rect.Width > 0 && rect.Height > 0)
                {
                    context.Clip = rect;
                    context.Backend.PushClip(rect);
                    foreach (var child in node.Children.ToArray()) Draw(child, context);
                    context.Backend.PopClip();
                }
                context.Clip = clip;
            }
            else
            {
                foreach (var child in node.Children.ToArray()) Draw(child, context);
            }
        }
        context.Alpha = alpha;
    }
}
