using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.App.Library;

/// <summary>
/// A still picture of a thumbnail left in the grid it was moved out of, so that a screen which is fading or sliding
/// away keeps its look while another screen borrows the thumbnail. It takes no touches and goes away when its screen
/// is hidden, or when the thumbnail comes back and takes its place.
/// </summary>
public sealed class ThumbnailStandIn : Component
{
    /// <summary>The thumbnail pictured.</summary>
    public PaintingItem? Source { get; private set; }

    /// <summary>Leaves a stand-in for <paramref name="item"/> where it sits now, if its grid is on screen.</summary>
    public static void Leave(PaintingItem item)
    {
        var node = item.Node;
        if (node.Parent is not { ActiveInHierarchy: true } grid || !node.ActiveSelf) return;
        var copy = Copy(node, grid);
        copy.SiblingIndex = node.SiblingIndex;
        copy.AddComponent<ThumbnailStandIn>().Source = item;
    }

    /// <summary>Puts <paramref name="item"/> in the place of its stand-in in <paramref name="grid"/>, if it left one there.</summary>
    public static bool TakeBack(PaintingItem item, Node grid)
    {
        foreach (var child in grid.Children)
        {
            if (child.GetComponent<ThumbnailStandIn>() is not { } standIn || standIn.Source != item) continue;
            var index = child.SiblingIndex;
            child.DestroyImmediate();
            item.Node.SiblingIndex = index;
            return true;
        }
        return false;
    }

    protected override void OnDisable()
    {
        if (!Node.IsDestroyed) Node.Destroy();
    }

    // The node's rectangle and the images of its subtree, without any behaviour.
    private static Node Copy(Node source, Node parent)
    {
        var copies = new Dictionary<Image, Image>();
        var copy = Copy(source, parent, copies);
        // A frame's cover is an image of the copied subtree: the copy's frame is covered by the copy's picture.
        foreach (var (image, still) in copies)
            if (image.Cover != null) still.Cover = copies.GetValueOrDefault(image.Cover);
        return copy;
    }

    private static Node Copy(Node source, Node parent, Dictionary<Image, Image> copies)
    {
        var copy = new Node(source.Name, parent)
        {
            AnchorMin = source.AnchorMin,
            AnchorMax = source.AnchorMax,
            Pivot = source.Pivot,
            SizeDelta = source.SizeDelta,
            AnchoredPosition = source.AnchoredPosition,
            LocalScale = source.LocalScale,
        };
        foreach (var image in source.Components.OfType<Image>())
        {
            var still = copy.AddComponent<Image>();
            still.Texture = image.Texture;
            still.TextureWhenShown = image.TextureWhenShown;
            still.Color = image.Color;
            still.PreserveAspect = image.PreserveAspect;
            still.UvRect = image.UvRect;
            still.CornerRadius = image.CornerRadius;
            still.OutlineWidth = image.OutlineWidth;
            still.IsOpaque = image.IsOpaque;
            still.RaycastTarget = false;
            copies[image] = still;
        }
        if (source.GetComponent<DrawBounds>() is { } bounds) copy.AddComponent<DrawBounds>().Margin = bounds.Margin;
        foreach (var child in source.Children.ToArray()) Copy(child, copy, copies).SetActive(child.ActiveSelf);
        return copy;
    }
}
