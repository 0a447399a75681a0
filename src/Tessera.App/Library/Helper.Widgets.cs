using System.Numerics;
using Tessera.Platform.Scenes;

namespace Tessera.App;

public static partial class Helper
{
    /// <summary>Makes a copy of the template as the last child of <paramref name="parent"/>, at its origin, visible.</summary>
    public static Node Spawn(Template template, Node parent)
    {
        var node = template.Instantiate();
        node.SetParent(parent);
        node.LocalPosition = Vector3.Zero;
        node.LocalScale = template.LocalScale;
        node.SetActive(true);
        return node;
    }

    /// <summary>The children of <paramref name="parent"/> in child order.</summary>
    public static Node[] GetAllChildren(Node parent) => parent.Children.ToArray();

    /// <summary>Moves every child to <paramref name="newParent"/>, beginning with the last (so their order is reversed).</summary>
    public static void MoveAllChildren(Node oldParent, Node newParent)
    {
        for (var i = oldParent.Children.Count - 1; i >= 0; i--) oldParent.Children[i].SetParent(newParent);
    }

    /// <summary>Destroys every child, beginning with the last: at once, or hidden now and destroyed at the end of the frame.</summary>
    public static void RemoveAllChildren(Node parent, bool isInstant)
    {
        for (var i = parent.Children.Count - 1; i >= 0; i--)
        {
            var child = parent.Children[i];
            if (isInstant)
            {
                child.DestroyImmediate();
                continue;
            }
            child.SetActive(false);
            child.Destroy();
        }
    }

    /// <summary>Sorts the children by name, comparing code unit by code unit.</summary>
    public static void SortChildByName(Node parent)
    {
        var sorted = parent.Children.OrderBy(c => c.Name, StringComparer.Ordinal).ToArray();
        for (var i = 0; i < sorted.Length; i++) sorted[i].SiblingIndex = i;
    }
}
