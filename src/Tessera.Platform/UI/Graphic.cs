using Tessera.Platform.Input;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Rendering;
using Tessera.Platform.Scenes;

namespace Tessera.Platform.UI;

/// <summary>A component that draws inside its node's rectangle.</summary>
public abstract class Graphic : Component, IDrawable, IRaycastTarget
{
    /// <summary>Tint (for images) or text color (for labels); multiplied by the groups' alpha when drawn.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the rectangle takes pointer hits.</summary>
    public bool RaycastTarget { get; set; } = true;

    public abstract void Draw(DrawContext context);
}
