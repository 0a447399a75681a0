namespace Tessera.Platform.Scenes;

/// <summary>A set of root nodes that is loaded, activated and unloaded together.</summary>
public sealed class Scene
{
    private readonly List<Node> _roots = new();

    internal Scene(Runtime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
    }

    public string Name { get; }
    public Runtime Runtime { get; }

    /// <summary>True while the scene's components run (after activation, before unloading).</summary>
    public bool IsLive { get; internal set; }

    public IReadOnlyList<Node> Roots => _roots;

    /// <summary>Adds a root node to the scene.</summary>
    public Node AddRoot(Node node)
    {
        node.SetParent(null);
        node.AttachToScene(this);
        _roots.Add(node);
        node.RefreshLifecycle();
        return node;
    }

    /// <summary>Creates a new root node.</summary>
    public Node CreateRoot(string name) => AddRoot(new Node(name));

    internal void RemoveRoot(Node node)
    {
        if (_roots.Remove(node)) Runtime.MarkLayoutDirty();
    }

    internal void Activate()
    {
        IsLive = true;
        Runtime.MarkLayoutDirty();
        foreach (var root in _roots.ToArray()) root.RefreshLifecycle();
    }

    internal void Unload()
    {
        foreach (var root in _roots.ToArray()) root.DestroyImmediate();
        _roots.Clear();
        IsLive = false;
        Runtime.MarkLayoutDirty();
    }
}
