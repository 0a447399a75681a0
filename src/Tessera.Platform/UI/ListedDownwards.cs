using Tessera.Platform.Scenes;

namespace Tessera.Platform.UI;

/// <summary>
/// A promise that the node's children, with what they draw, lie one after another downwards in child order (a list,
/// or a grid filled row by row). The renderer then starts at the first child with <see cref="DrawBounds"/> that is not
/// wholly above the clip and stops at the first wholly below it, so a list of a thousand thumbnails costs only what is
/// in view.
/// </summary>
public sealed class ListedDownwards : Component
{
}
