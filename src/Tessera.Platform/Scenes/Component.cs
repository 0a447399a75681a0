using Tessera.Platform.Routines;

namespace Tessera.Platform.Scenes;

/// <summary>
/// Behaviour attached to a <see cref="Node"/>. Lifecycle, in order: <see cref="Awake"/> (once, when the node first
/// becomes active in a live scene), <see cref="OnEnable"/>, <see cref="Start"/> (before its first update),
/// <see cref="Update"/> (every frame while enabled), <see cref="OnDisable"/>, <see cref="OnDestroy"/>.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    /// <summary>The node this component is attached to.</summary>
    public Node Node { get; internal set; } = null!;

    /// <summary>The node's name.</summary>
    public string Name => Node.Name;

    /// <summary>Whether the component wants to run; it runs only while its node is active too.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Node.MarkLayoutDirty();
            Node.RefreshLifecycle();
        }
    }

    /// <summary>True while the component is enabled on an active node of a live scene.</summary>
    public bool IsActiveAndEnabled => EnabledCalled;

    /// <summary>True once the component or its node has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;

    /// <summary>The runtime the node lives in.</summary>
    protected Runtime Runtime => Node.Runtime ?? Runtime.Current;

    /// <summary>Called once, when the node first becomes active in a live scene.</summary>
    protected virtual void Awake() { }

    /// <summary>Called whenever the component starts running (shown).</summary>
    protected virtual void OnEnable() { }

    /// <summary>Called before the first <see cref="Update"/>.</summary>
    protected virtual void Start() { }

    /// <summary>Called every frame while the component runs.</summary>
    protected virtual void Update() { }

    /// <summary>Called when the component stops running (hidden); its routines stop with it.</summary>
    protected virtual void OnDisable() { }

    /// <summary>Called when the component is destroyed.</summary>
    protected virtual void OnDestroy() { }

    /// <summary>A setting that layouts read changed: the layouts run again at the end of the frame.</summary>
    private protected void LayoutChanged() => Node?.MarkLayoutDirty();

    /// <summary>Sets a setting that layouts read; only a real change makes the layouts run again.</summary>
    private protected void SetLayoutSetting<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        LayoutChanged();
    }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    /// <summary>Starts a routine owned by this component. Its first part runs at once.</summary>
    public Routine StartRoutine(IEnumerator<object?> routine) => Runtime.Routines.Start(this, routine);

    /// <summary>Stops one routine of this component.</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine owned by this component.</summary>
    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    /// <summary>Another component of the same node.</summary>
    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();
}
