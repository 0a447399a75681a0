using System.Numerics;
using Tessera.Platform.Scenes;

namespace Tessera.Platform.UI;

/// <summary>A component that places its node's children (or its node) in the layout pass.</summary>
public interface ILayoutController
{
    void ApplyLayout();
}

/// <summary>A component that knows how tall its node wants to be at a given width.</summary>
public interface ILayoutSizer
{
    float PreferredHeight(float width);
}

/// <summary>Inner margins of a layout, in canvas units.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static Padding All(float v) => new(v, v, v, v);
}

/// <summary>Gives a node a fixed preferred height for the layouts above it.</summary>
public sealed class LayoutElement : Component, ILayoutSizer
{
    private float _height = -1;
    public float Height
    {
        get => _height;
        set => SetLayoutSetting(ref _height, value);
    }

    private bool _ignoreLayout;
    /// <summary>Leaves the node out of the layouts.</summary>
    public bool IgnoreLayout
    {
        get => _ignoreLayout;
        set => SetLayoutSetting(ref _ignoreLayout, value);
    }

    public float PreferredHeight(float width) => Height >= 0 ? Height : Node.Height;
}

/// <summary>Layout helpers.</summary>
public static class LayoutUtility
{
    /// <summary>The height a node wants at a width: its sizer's answer, else its present height.</summary>
    public static float PreferredHeight(Node node, float width)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is ILayoutSizer sizer && c.Enabled) return sizer.PreferredHeight(width);
        }
        return node.Height;
    }

    /// <summary>Whether a child takes part in its parent's layout.</summary>
    public static bool Participates(Node child) =>
        child.ActiveSelf && !child.IsDestroyed && !child.PendingDestroy && child.GetComponent<LayoutElement>() is not { IgnoreLayout: true };

    /// <summary>Runs the layout of a subtree now, parents before children.</summary>
    public static void ForceRebuild(Node node)
    {
        if (!node.ActiveInHierarchy) return;
        Rebuild(node);
    }

    // Inactive subtrees are skipped whole. Children are walked by index, so a layout that adds or removes
    // siblings further on does not break the walk.
    private static void Rebuild(Node node)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is ILayoutController controller && components[i].Enabled) controller.ApplyLayout();
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveSelf && !child.IsDestroyed) Rebuild(child);
        }
    }

    internal static void PlaceTopLeft(Node child, float x, float y, Vector2 size)
    {
        child.AnchorMin = child.AnchorMax = new Vector2(0, 1);
        child.Pivot = new Vector2(0.5f, 0.5f);
        child.SizeDelta = size;
        child.AnchoredPosition = new Vector2(x + size.X / 2, -y - size.Y / 2);
    }
}

/// <summary>Places the children in rows of equal cells, left to right, top to bottom.</summary>
public sealed class GridLayout : Component, ILayoutController, ILayoutSizer
{
    private Vector2 _cellSize = new(100, 100);
    public Vector2 CellSize
    {
        get => _cellSize;
        set => SetLayoutSetting(ref _cellSize, value);
    }

    private Vector2 _spacing;
    public Vector2 Spacing
    {
        get => _spacing;
        set => SetLayoutSetting(ref _spacing, value);
    }

    private Padding _padding;
    public Padding Padding
    {
        get => _padding;
        set => SetLayoutSetting(ref _padding, value);
    }

    private bool _fitContentHeight;
    /// <summary>Makes the node as tall as its rows.</summary>
    public bool FitContentHeight
    {
        get => _fitContentHeight;
        set => SetLayoutSetting(ref _fitContentHeight, value);
    }

    /// <summary>Columns at a width: as many cells as fit beside each other, at least one.</summary>
    public int Columns(float width)
    {
        var inner = width - Padding.Left - Padding.Right;
        return Math.Max(1, (int)Math.Floor((inner + Spacing.X + 0.01f) / (CellSize.X + Spacing.X)));
    }

    public float PreferredHeight(float width)
    {
        var count = 0;
        var children = Node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (LayoutUtility.Participates(child)) count++;
        }
        var rows = (count + Columns(width) - 1) / Columns(width);
        return Padding.Top + Padding.Bottom + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
    }

    public void ApplyLayout()
    {
        var width = Node.Width;
        if (FitContentHeight) Node.Size = new Vector2(width, PreferredHeight(width));
        var columns = Columns(width);
        var left = Padding.Left;
        var placed = 0;
        var children = Node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!LayoutUtility.Participates(child)) continue;
            var col = placed % columns;
            var row = placed / columns;
            LayoutUtility.PlaceTopLeft(child, left + col * (CellSize.X + Spacing.X), Padding.Top + row * (CellSize.Y + Spacing.Y), CellSize);
            placed++;
        }
    }
}

/// <summary>Stacks the children top to bottom, each as wide as the node (less the padding) and as tall as it wants.</summary>
public sealed class VerticalLayout : Component, ILayoutController, ILayoutSizer
{
    private float _spacing;
    public float Spacing
    {
        get => _spacing;
        set => SetLayoutSetting(ref _spacing, value);
    }

    private Padding _padding;
    public Padding Padding
    {
        get => _padding;
        set => SetLayoutSetting(ref _padding, value);
    }

    private bool _fitContentHeight;
    /// <summary>Makes the node as tall as its children.</summary>
    public bool FitContentHeight
    {
        get => _fitContentHeight;
        set => SetLayoutSetting(ref _fitContentHeight, value);
    }

    public float PreferredHeight(float width)
    {
        var inner = width - Padding.Left - Padding.Right;
        var total = Padding.Top + Padding.Bottom;
        var n = 0;
        var children = Node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!LayoutUtility.Participates(child)) continue;
            total += LayoutUtility.PreferredHeight(child, inner);
            n++;
        }
        return total + Math.Max(0, n - 1) * Spacing;
    }

    public void ApplyLayout()
    {
        var width = Node.Width;
        if (FitContentHeight) Node.Size = new Vector2(width, PreferredHeight(width));
        var inner = width - Padding.Left - Padding.Right;
        var y = Padding.Top;
        var children = Node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!LayoutUtility.Participates(child)) continue;
            var h = LayoutUtility.PreferredHeight(child, inner);
            child.AnchorMin = new Vector2(0, 1);
            child.AnchorMax = new Vector2(1, 1);
            child.Pivot = new Vector2(0.5f, 1);
            child.SizeDelta = new Vector2(-(Padding.Left + Padding.Right), h);
            child.AnchoredPosition = new Vector2((Padding.Left - Padding.Right) / 2, -y);
            y += h + Spacing;
        }
    }
}
