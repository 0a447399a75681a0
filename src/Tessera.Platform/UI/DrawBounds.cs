using Tessera.Platform.Scenes;

namespace Tessera.Platform.UI;

/// <summary>
/// A promise that everything drawn by the node and its subtree lies within the node's rectangle grown by
/// <see cref="Margin"/> on every side. The renderer then skips the whole subtree, without visiting it, when that
/// area lies outside the clip: a long list's thumbnails far out of view cost one rectangle test each. It clips
/// nothing: a subtree that breaks the promise loses what it draws outside while it is out of view.
/// </summary>
public sealed class DrawBounds : Component
{
    /// <summary>How far (in the node's own units) drawing may reach outside the rectangle.</summary>
    public float Margin { get; set; }
}
