using Tessera.Platform.Scenes;

namespace Tessera.Platform.UI;

/// <summary>Clips the drawing of the node's children, and their pointer hits, to the node's rectangle.</summary>
public sealed class RectMask : Component
{
}
