using Tessera.Platform.Mathematics;
using Tessera.Platform.Scenes;

namespace Tessera.Platform.UI;

/// <summary>
/// A promise that everything drawn by the node and its subtree, and every rectangle in it that takes touches, lies
/// within the node's rectangle grown by <see cref="Margin"/> on every side. The renderer then skips the whole subtree,
/// without visiting it, when that area lies outside the clip, and hit testing when the touch is outside it: a long
/// list's thumbnails far out of view or away from the finger cost one rectangle test each. It clips nothing: a
/// subtree that breaks the promise loses what it draws outside while it is out of view.
/// </summary>
public sealed class DrawBounds : Component
{
    /// <summary>How far (in the node's own units) drawing may reach outside the rectangle.</summary>
    public float Margin { get; set; }

    /// <summary>The node's world rectangle grown by the margin.</summary>
    public RectF WorldBounds
    {
        get
        {
            var world = Node.WorldRect;
            if (Margin == 0) return world;
            var scale = Node.LossyScale;
            float mx = Margin * MathF.Abs(scale.X), my = Margin * MathF.Abs(scale.Y);
            return new RectF(world.X - mx, world.Y - my, world.Width + 2 * mx, world.Height + 2 * my);
        }
    }

    /// <summary>Whether a world point lies within the bounds.</summary>
    public bool Contains(System.Numerics.Vector2 world) => WorldBounds.Contains(world);
}
