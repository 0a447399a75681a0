using System.Numerics;
using Tessera.Platform.Hosting;
using Tessera.Platform.Input;
using Tessera.Platform.Logging;
using Tessera.Platform.Rendering;
using Tessera.Platform.Routines;
using Tessera.Platform.Scenes;
using Tessera.Platform.Threading;
using Tessera.Platform.Timing;
using Tessera.Platform.Tweening;
using Tessera.Platform.UI;

namespace Tessera.Platform;

/// <summary>
/// One running app: its clock, services, scenes and frame loop. <see cref="Step"/> runs one frame in this fixed
/// order: (1) the clock advances; (2) the completions that background work posted to <see cref="Scheduler"/> run;
/// (3) background scene loads move on (an allowed activation happens here); (4) input is read and dispatched to
/// pointer handlers (clicks included); (5) components start and update; (6) routines resume; (7) tweens advance;
/// (8) nodes destroyed during the frame go; (9) layouts are applied.
/// The host then draws the frame with <see cref="SceneRenderer"/>.
/// </summary>
public sealed class Runtime : IDisposable
{
    // One per execution flow: a host's frame loop, or a test and the work it starts (tests run side by side).
    private static readonly AsyncLocal<Runtime?> _current = new();
    private readonly List<Component> _running = new();
    private Component[] _snapshot = Array.Empty<Component>();
    private bool _runningDirty;
    private readonly List<Node> _destroyQueue = new();
    private readonly Component _appOwner;
    private readonly List<Node> _drawOrder = new();
    private readonly List<Node> _reverseOrder = new();
    private readonly List<Node> _layoutRoots = new();
    private bool _layoutDirty = true;
    private Vector2 _laidOutCanvas;

    public Runtime(PlatformServices services, IClock clock, ScreenInfo screen)
    {
        Services = services;
        Clock = clock;
        Screen = screen;
        Routines = new RoutineRunner(clock);
        Tweens = new TweenRunner(clock);
        Scenes = new SceneManager(this);
        Events = new EventSystem(this);
        _current.Value = this;
        // Routines that belong to the app rather than to a component.
        var holder = new Node("(app)");
        Scenes.Persistent.AddRoot(holder);
        _appOwner = holder.AddComponent(new AppRoutineOwner());
    }

    /// <summary>
    /// The runtime created or stepped last in this execution flow; the app's static accessors reach the platform
    /// through it. A flow started from it (a task, a thread pool callback) sees the same runtime.
    /// </summary>
    public static Runtime Current => _current.Value ?? throw new InvalidOperationException("No runtime");

    /// <summary>Whether a runtime exists.</summary>
    public static bool HasCurrent => _current.Value != null;

    public PlatformServices Services { get; }

    /// <summary>Where background work posts its completions (the services' own scheduler); drained right after the clock.</summary>
    public FrameScheduler Scheduler => Services.Scheduler;
    public IClock Clock { get; }
    public ScreenInfo Screen { get; }
    public InputState Input { get; } = new();
    public EventSystem Events { get; }
    public SceneManager Scenes { get; }
    public RoutineRunner Routines { get; }
    public TweenRunner Tweens { get; }

    /// <summary>The shared random generator.</summary>
    public Random Random { get; private set; } = new(0);

    /// <summary>The frame rate the host paces itself to.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Set when the app asked to quit; the host ends after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Raised when the app asks to free resources nothing refers to any more (hosts drop unused GPU copies).</summary>
    public event Action? UnusedAssetsReleased;

    /// <summary>
    /// Raised after <see cref="UnloadUnusedAssets"/> collected garbage and ran the finalisers: what they freed outside
    /// the managed heap is free now (hosts hand it back to the system).
    /// </summary>
    public event Action? UnusedAssetsCollected;

    /// <summary>
    /// Raised once when the run ends (the window closed, a signal, the app quitting, or the runtime disposed), while
    /// every scene and service is still there: the last moment to store what is pending.
    /// </summary>
    public event Action? Quitting;

    private bool _quitAnnounced;

    /// <summary>Raises <see cref="Quitting"/>, once; hosts call it when their frame loop ends.</summary>
    public void AnnounceQuit()
    {
        if (_quitAnnounced) return;
        _quitAnnounced = true;
        _current.Value = this;
        foreach (var handler in Quitting?.GetInvocationList() ?? [])
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                Log.Error($"Quit handler failed: {e}");
            }
        }
    }

    /// <summary>Seeds the shared random generator.</summary>
    public void SeedRandom(int seed) => Random = new Random(seed);

    public void Quit()
    {
        Log.Info("Quit requested");
        QuitRequested = true;
    }

    /// <summary>Runs one frame (see the class summary for the order).</summary>
    public void Step(InputFrame? input = null)
    {
        _current.Value = this;
        Clock.BeginFrame();
        Scheduler.RunPosted();
        Scenes.Tick();
        Input.Set(input ?? InputFrame.Empty);
        Events.Process(Input);
        UpdateComponents();
        Routines.ResumeAll();
        Tweens.Advance();
        FlushDestroyed();
        if (_layoutDirty || _laidOutCanvas != Screen.CanvasSize) LayoutPass();
    }

    /// <summary>Starts a routine that belongs to the app itself.</summary>
    public Routine StartRoutine(IEnumerator<object?> routine) => Routines.Start(_appOwner, routine);

    /// <summary>Every running component of type T in the live scenes.</summary>
    public List<T> FindObjectsOfType<T>() where T : class
    {
        var result = new List<T>();
        foreach (var scene in Scenes.LiveScenes.ToArray())
        foreach (var root in scene.Roots.ToArray())
        foreach (var c in root.GetComponentsInChildren<T>())
            if (c is Component { IsDestroyed: false }) result.Add(c);
        return result;
    }

    /// <summary>
    /// Frees what nothing refers to any more and collects garbage, waiting for finalisers. The collection also hands
    /// the heap's free memory back to the system: the game calls this at a few heavy moments (start-up, opening and
    /// leaving a painting, after image work), after which the collector would otherwise keep several megabytes
    /// committed for allocations that do not come. It costs a couple of milliseconds more than a plain collection.
    /// </summary>
    public void UnloadUnusedAssets()
    {
        UnusedAssetsReleased?.Invoke();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        UnusedAssetsCollected?.Invoke();
    }

    /// <summary>
    /// The roots of the live scenes, in drawing order (by canvas sort order, stable). The list is the runtime's own,
    /// refilled by the next call: read it at once, do not keep it.
    /// </summary>
    public IReadOnlyList<Node> DrawOrderRoots()
    {
        _drawOrder.Clear();
        var scenes = Scenes.LiveScenes;
        for (var si = 0; si < scenes.Count; si++)
        {
            var roots = scenes[si].Roots;
            for (var ri = 0; ri < roots.Count; ri++)
            {
                var root = roots[ri];
                if (root.IsDestroyed) continue;
                // Insertion keeps equal sort orders in scene order; there are only a handful of roots.
                var order = SortOrder(root);
                var at = _drawOrder.Count;
                while (at > 0 && SortOrder(_drawOrder[at - 1]) > order) at--;
                _drawOrder.Insert(at, root);
            }
        }
        return _drawOrder;
    }

    /// <summary>The roots front to back (the reverse of <see cref="DrawOrderRoots"/>), with the same rule about keeping it.</summary>
    public IReadOnlyList<Node> HitOrderRoots()
    {
        var roots = DrawOrderRoots();
        _reverseOrder.Clear();
        for (var i = roots.Count - 1; i >= 0; i--) _reverseOrder.Add(roots[i]);
        return _reverseOrder;
    }

    /// <summary>The draw context the renderer used last, kept for the next frame.</summary>
    internal DrawContext? DrawContext { get; set; }

    /// <summary>Asks for the layouts to run at the end of the frame; nodes call it when a size, a child or an activity changes.</summary>
    public void MarkLayoutDirty() => _layoutDirty = true;

    /// <summary>Applies every layout now.</summary>
    public void LayoutPass()
    {
        _layoutDirty = false;
        _laidOutCanvas = Screen.CanvasSize;
        // The pass works on the roots as they were when it began, whatever a layout does.
        _layoutRoots.Clear();
        _layoutRoots.AddRange(DrawOrderRoots());
        foreach (var root in _layoutRoots) LayoutUtility.ForceRebuild(root);
        _layoutRoots.Clear();
    }

    private static int SortOrder(Node root) => root.GetComponent<Canvas>()?.SortOrder ?? 0;

    internal void Register(Component c)
    {
        _running.Add(c);
        _runningDirty = true;
    }

    internal void Unregister(Component c)
    {
        _running.Remove(c);
        _runningDirty = true;
    }

    /// <summary>The values of <see cref="PerRuntime{T}"/> holders for this runtime, by holder.</summary>
    private readonly Dictionary<object, object> _kept = new();

    internal object? GetKept(object holder)
    {
        lock (_kept) return _kept.GetValueOrDefault(holder);
    }

    internal void Keep(object holder, object? value)
    {
        lock (_kept)
        {
            if (value == null) _kept.Remove(holder);
            else _kept[holder] = value;
        }
    }

    internal void QueueDestroy(Node node) => _destroyQueue.Add(node);

    private void UpdateComponents()
    {
        if (_runningDirty)
        {
            _snapshot = _running.ToArray();
            _runningDirty = false;
        }
        var list = _snapshot;
        foreach (var c in list)
        {
            if (!c.EnabledCalled || c.Started) continue;
            c.Started = true;
            Node.Safe(c, c.CallStart);
        }
        foreach (var c in list)
        {
            if (!c.EnabledCalled || !c.Started) continue;
            // Inline rather than through Node.Safe: a delegate per component per frame is garbage every frame.
            try
            {
                c.CallUpdate();
            }
            catch (Exception e)
            {
                Log.Error($"{c.GetType().Name} on {c.Node?.Name}: {e}");
            }
        }
    }

    private void FlushDestroyed()
    {
        if (_destroyQueue.Count == 0) return;
        var queue = _destroyQueue.ToArray();
        _destroyQueue.Clear();
        foreach (var node in queue) node.DestroyImmediate();
    }

    public void Dispose()
    {
        AnnounceQuit();
        foreach (var scene in Scenes.LiveScenes.ToArray()) scene.Unload();
        if (_current.Value == this) _current.Value = null;
    }

    private sealed class AppRoutineOwner : Component;
}
