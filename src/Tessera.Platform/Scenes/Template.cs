using System.Numerics;

namespace Tessera.Platform.Scenes;

/// <summary>
/// A widget template: the recipe of a widget subtree. Every copy is built afresh by the recipe, so copies share
/// nothing; the template's scale is the scale its copies take.
/// </summary>
public sealed class Template(string name, Func<Node> build)
{
    public string Name { get; } = name;

    /// <summary>The local scale given to every copy.</summary>
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Builds a new, detached copy.</summary>
    public Node Instantiate()
    {
        var node = build();
        node.LocalScale = LocalScale;
        return node;
    }
}
