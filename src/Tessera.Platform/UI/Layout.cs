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
    public float Height { get; set; } = -1;

    /// <summary>Leaves the node out of the layouts.</summary>
    public bool IgnoreLayout { get; set; }

    public float PreferredHeight(float width) => Height >= 0 ? Height : Node.Height;
}

/// <summary>Layout helpers.</summary>
public static class LayoutUtility
{
    /// <summary>The height a node wants at a width: its sizer's answer, else its present height.</summary>
    public static float PreferredHeight(Node node, float width)
    {
        foreach (var c in node.Components)
            if (c is ILayoutSizer sizer && c.Enabled) return sizer.PreferredHeight(width);
        return node.Height;
    }

    /// <summary>Whether a child takes part in its parent's layout.</summary>
    public static bool Participates(Node child) =>
        child.ActiveSelf && !child.IsDestroyed && !child.PendingDestroy && child.GetComponent<LayoutElement>() is not { IgnoreLayout: true };

    /// <summary>Runs the layout of a subtree now, parents before children.</summary>
    public static void ForceRebuild(Node node)
    {
        foreach (var n in node.SelfAndDescendants())
        {
            if (!n.ActiveInHierarchy) continue;
            foreach (var c in n.Components)
                if (c is ILayoutController controller && c.Enabled) controller.ApplyLayout();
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

/// <summary>How a grid decides its column count.</summary>
public enum GridConstraint { Flexible, FixedColumnCount }

/// <summary>Places the children in rows of equal cells, left to right, top to bottom.</summary>
public sealed class GridLayout : Component, ILayoutController, ILayoutSizer
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public Padding Padding { get; set; }
    public GridConstraint Constraint { get; set; }
    public int ColumnCount { get; set; } = 2;

    /// <summary>Makes the node as tall as its rows.</summary>
    public bool FitContentHeight { get; set; }

    /// <summary>Columns at a width.</summary>
    public int Columns(float width)
    {
        if (Constraint == GridConstraint.FixedColumnCount) return Math.Max(1, ColumnCount);
        var inner = width - Padding.Left - Padding.Right;
        return Math.Max(1, (int)Math.Floor((inner + Spacing.X + 0.01f) / (CellSize.X + Spacing.X)));
    }

    public float PreferredHeight(float width)
    {
        var count = Node.Children.Count(LayoutUtility.Participates);
        var rows = (count + Columns(width) - 1) / Columns(width);
        return Padding.Top + Padding.Bottom + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
    }

    public void ApplyLayout()
    {
        var width = Node.Width;
        if (FitContentHeight) Node.Size = new Vector2(width, PreferredHeight(width));
        var columns = Columns(width);
        var left = Padding.Left;
        var i = 0;
        foreach (var child in Node.Children)
        {
            if (!LayoutUtility.Participates(child)) continue;
            var col = i % columns;
            var row = i / columns;
            LayoutUtility.PlaceTopLeft(child, left + col * (CellSize.X + Spacing.X), Padding.Top + row * (CellSize.Y + Spacing.Y), CellSize);
            i++;
        }
    }
}

/// <summary>Stacks the children top to bottom, each as wide as the node (less the padding) and as tall as it wants.</summary>
public sealed class VerticalLayout : Component, ILayoutController, ILayoutSizer
{
    public float Spacing { get; set; }
    public Padding Padding { get; set; }

    /// <summary>Makes the node as tall as its children.</summary>
    public bool FitContentHeight { get; set; }

    public float PreferredHeight(float width)
    {
        var inner = width - Padding.Left - Padding.Right;
        var total = Padding.Top + Padding.Bottom;
        var n = 0;
        foreach (var child in Node.Children)
        {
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
        foreach (var child in Node.Children)
        {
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
