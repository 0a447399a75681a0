using Tessera.Platform.Logging;

namespace Tessera.Platform.Scenes;

/// <summary>The handle of a scene being loaded in the background.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string name) => SceneName = name;

    public string SceneName { get; }

    /// <summary>0 when started; 0.9 once the scene is built and waits for activation; 1 when it has replaced the old scenes.</summary>
    public float Progress { get; internal set; }

    /// <summary>Whether the loaded scene may replace the current ones. While false, progress stops at 0.9.</summary>
    public bool AllowSceneActivation { get; set; }

    public bool IsDone { get; internal set; }

    internal Scene? Scene;
    internal int FramesLoading;
}

/// <summary>
/// Builds scenes from registered builders, switches between them and keeps the scene of the objects that
/// survive every switch.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<Scene> _scenes = new();
    private readonly List<SceneLoadOperation> _pending = new();

    internal SceneManager(Runtime runtime)
    {
        _runtime = runtime;
        Persistent = new Scene(runtime, "DontDestroyOnLoad") { IsLive = true };
    }

    /// <summary>The scene of the nodes marked to survive scene switches.</summary>
    public Scene Persistent { get; }

    /// <summary>The scene loaded last.</summary>
    public Scene? Active => _scenes.Count > 0 ? _scenes[^1] : null;

    /// <summary>Every live scene, the persistent one last.</summary>
    public IReadOnlyList<Scene> LiveScenes
    {
        get
        {
            // Refilled on every read (every frame, several times): a kept list spares the garbage.
            _live.Clear();
            foreach (var s in _scenes)
                if (s.IsLive) _live.Add(s);
            _live.Add(Persistent);
            return _live;
        }
    }

    private readonly List<Scene> _live = new();

    /// <summary>
    /// How many frames a background load takes before its scene is built (at least 1). Building is instant on these
    /// hosts; more frames let a start-up screen be watched while its progress rises from 0 towards 0.9.
    /// </summary>
    public int BackgroundLoadFrames { get; set; } = 1;

    /// <summary>Registers the code that builds the scene called <paramref name="name"/>.</summary>
    public void Register(string name, Action<Scene> build) => _builders[name] = build;

    /// <summary>Replaces the current scenes by a newly built one, at once.</summary>
    public Scene Load(string name)
    {
        var scene = Build(name);
        Switch(scene);
        return scene;
    }

    /// <summary>Starts building a scene in the background; it replaces the current scenes once activation is allowed.</summary>
    public SceneLoadOperation LoadAsync(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"No scene named {name}");
        var op = new SceneLoadOperation(name);
        _pending.Add(op);
        return op;
    }

    /// <summary>Moves a root node into the scene that survives every switch.</summary>
    public void KeepAlive(Node node)
    {
        var root = node;
        while (root.Parent != null) root = root.Parent;
        if (root.Scene == Persistent) return;
        root.Scene?.RemoveRoot(root);
        Persistent.AddRoot(root);
    }

    /// <summary>Advances background loads; runs at the start of every frame.</summary>
    internal void Tick()
    {
        foreach (var op in _pending.ToArray())
        {
            if (op.Scene == null)
            {
                if (++op.FramesLoading < BackgroundLoadFrames)
                {
                    op.Progress = 0.9f * op.FramesLoading / BackgroundLoadFrames;
                    continue;
                }
                op.Scene = Build(op.SceneName);
                op.Progress = 0.9f;
                continue;
            }
            if (!op.AllowSceneActivation) continue;
            _pending.Remove(op);
            Switch(op.Scene);
            op.Progress = 1f;
            op.IsDone = true;
        }
    }

    private Scene Build(string name)
    {
        if (!_builders.TryGetValue(name, out var build)) throw new ArgumentException($"No scene named {name}");
        var scene = new Scene(_runtime, name);
        build(scene);
        return scene;
    }

    private void Switch(Scene scene)
    {
        foreach (var old in _scenes.ToArray()) old.Unload();
        _scenes.Clear();
        _scenes.Add(scene);
        Log.Info($"Scene {scene.Name} active");
        scene.Activate();
    }
}
