using System.Numerics;
using Tessera.Platform.Assets;
using Tessera.Platform.Input;
using Tessera.Platform.Net;
using Tessera.Platform.Rendering;
using Tessera.Platform.Scenes;
using Tessera.Platform.Services;
using Tessera.Platform.Storage;
using Tessera.Platform.Threading;
using Tessera.Platform.Timing;

namespace Tessera.Platform.Hosting;

/// <summary>What a headless host is built from; every service left empty gets a recording or in-memory stand-in.</summary>
public sealed class HeadlessOptions
{
    /// <summary>The data folder; a new temporary folder (deleted with the host) when none.</summary>
    public string? DataPath { get; init; }

    public int Width { get; init; } = 720;
    public int Height { get; init; } = 1280;
    public DateTime? UtcStart { get; init; }
    public HostSettings Settings { get; init; } = new();
    public IKeyValueStore? Prefs { get; init; }
    public IAssetStore? Assets { get; init; }
    public IHttpClient? Http { get; init; }
    public IAnalyticsService? Analytics { get; init; }
    public IRemoteConfigService? RemoteConfig { get; init; }
    public ISocialService? Social { get; init; }
    public IDevice? Device { get; init; }
    public IShareSheet? ShareSheet { get; init; }
    public IAudioService? Audio { get; init; }

    /// <summary>The camera; a <see cref="VirtualCameraFeed"/> on the host's clock when none.</summary>
    public ICameraFeed? Camera { get; init; }

    /// <summary>The photo picker; a <see cref="ScriptedPhotoPicker"/> when none.</summary>
    public IPhotoPicker? PhotoPicker { get; init; }

    /// <summary>The frame scheduler; give the one the services passed in here post to. A new one when none.</summary>
    public FrameScheduler? Scheduler { get; init; }
}

/// <summary>
/// Runs the app without a window: a manual clock at 1/60 s a frame, a fixed screen, and pointer input given in the
/// 720 × 1280 reference coordinates with (0, 0) at the top-left (the coordinates of scripts).
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool _ownsDataPath;
    private InputFrame _next = new();
    private Vector2? _pointer;

    public HeadlessHost(HeadlessOptions? options = null, Action<Runtime>? boot = null)
    {
        options ??= new HeadlessOptions();
        _ownsDataPath = options.DataPath == null;
        var dataPath = options.DataPath ?? Path.Combine(Path.GetTempPath(), "tessera-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataPath);
        Clock = new ManualClock(utcStart: options.UtcStart);
        var scheduler = options.Scheduler ?? new FrameScheduler();
        Services = new PlatformServices
        {
            Scheduler = scheduler,
            DataPath = dataPath,
            Prefs = options.Prefs ?? new MemoryKeyValueStore(),
            Assets = options.Assets ?? FolderAssetStore.BesideApp(),
            Http = options.Http ?? new OfflineHttpClient(scheduler),
            Analytics = options.Analytics ?? new RecordingAnalytics(),
            RemoteConfig = options.RemoteConfig ?? new MemoryRemoteConfig(),
            Social = options.Social ?? new LocalSocialService(),
            Device = options.Device ?? new HeadlessDevice(),
            ShareSheet = options.ShareSheet ?? new RecordingShareSheet(),
            Audio = options.Audio ?? new RecordingAudio(),
            Text = new ApproxTextMeasurer(),
            Settings = options.Settings,
            Camera = options.Camera ?? new VirtualCameraFeed(Clock, scheduler, options.Settings.CameraDir),
            PhotoPicker = options.PhotoPicker ?? new ScriptedPhotoPicker(dataPath, scheduler),
        };
        Runtime = new Runtime(Services, Clock, new ScreenInfo(options.Width, options.Height));
        boot?.Invoke(Runtime);
    }

    public Runtime Runtime { get; }
    public ManualClock Clock { get; }
    public PlatformServices Services { get; }

    /// <summary>Runs frames; queued input goes into the first of them.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            var frame = _next;
            _next = new InputFrame { PointerPosition = frame.PointerPosition };
            if (_pointer is { } p && frame.Touches.Count == 0)
                frame.Touches.Add(new Touch(0, p, Vector2.Zero, TouchPhase.Stationary));
            Runtime.Step(frame);
        }
    }

    /// <summary>Runs frames until the condition holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Puts the pointer down at a reference point in the next frame.</summary>
    public void Press(float x, float y)
    {
        var p = Runtime.Screen.ReferenceToScreen(x, y);
        _pointer = p;
        _next.PointerPosition = p;
        _next.Touches.Add(new Touch(0, p, Vector2.Zero, TouchPhase.Began));
    }

    /// <summary>Moves the pressed pointer in the next frame.</summary>
    public void MoveTo(float x, float y)
    {
        var p = Runtime.Screen.ReferenceToScreen(x, y);
        var delta = _pointer is { } old ? p - old : Vector2.Zero;
        _pointer = p;
        _next.PointerPosition = p;
        _next.Touches.Add(new Touch(0, p, delta, TouchPhase.Moved));
    }

    /// <summary>Lifts the pointer in the next frame (where it is, or at a reference point).</summary>
    public void Release(float? x = null, float? y = null)
    {
        var p = x is { } rx && y is { } ry ? Runtime.Screen.ReferenceToScreen(rx, ry) : _pointer ?? Vector2.Zero;
        _pointer = null;
        _next.PointerPosition = p;
        _next.Touches.Add(new Touch(0, p, Vector2.Zero, TouchPhase.Ended));
    }

    /// <summary>A press and its release in the same frame (a touchpad tap, a click shorter than a frame).</summary>
    public void Click(float x, float y)
    {
        var p = Runtime.Screen.ReferenceToScreen(x, y);
        _pointer = null;
        _next.PointerPosition = p;
        _next.Touches.Add(new Touch(0, p, Vector2.Zero, TouchPhase.Began));
        _next.Touches.Add(new Touch(0, p, Vector2.Zero, TouchPhase.Ended));
        Step();
    }

    /// <summary>Clicks the centre of a node within one frame.</summary>
    public void Click(Node node)
    {
        var (x, y) = ReferencePoint(node);
        Click(x, y);
    }

    /// <summary>A press in one frame and a release in the next.</summary>
    public void Tap(float x, float y)
    {
        Press(x, y);
        Step();
        Release(x, y);
        Step();
    }

    /// <summary>Taps the centre of a node.</summary>
    public void Tap(Node node)
    {
        var (x, y) = ReferencePoint(node);
        Tap(x, y);
    }

    /// <summary>Presses, moves in <paramref name="steps"/> frames, and releases.</summary>
    public void Drag(float x1, float y1, float x2, float y2, int steps)
    {
        Press(x1, y1);
        Step();
        for (var i = 1; i <= steps; i++)
        {
            MoveTo(x1 + (x2 - x1) * i / steps, y1 + (y2 - y1) * i / steps);
            Step();
        }
        Release(x2, y2);
        Step();
    }

    /// <summary>Turns the wheel at a reference point in the next frame.</summary>
    public void Wheel(float x, float y, float amount)
    {
        _next.PointerPosition = Runtime.Screen.ReferenceToScreen(x, y);
        _next.Wheel += amount;
    }

    /// <summary>Presses a key or a chord ("Ctrl+Z") in the next frame, named as in scripts.</summary>
    public void Key(string name) => KeyNames.AddPressed(_next.KeysPressed, name);

    /// <summary>Drops a file on the "window" in the next frame.</summary>
    public void Drop(string path) => _next.DroppedFiles.Add(path);

    /// <summary>A node's centre in reference coordinates (top-left origin).</summary>
    public (float X, float Y) ReferencePoint(Node node)
    {
        var screen = Runtime.Screen.WorldToScreen(node.WorldRect.Center);
        var world = Runtime.Screen.ScreenToWorld(screen);
        return (world.X + ScreenInfo.ReferenceSize.X / 2, ScreenInfo.ReferenceSize.Y / 2 - world.Y);
    }

    /// <summary>Draws the current frame into a recording backend.</summary>
    public RecordingBackend Draw(out DrawContext context)
    {
        var backend = new RecordingBackend();
        context = SceneRenderer.Render(Runtime, backend);
        return backend;
    }

    public void Dispose()
    {
        Runtime.Dispose();
        (Services.Prefs as IDisposable)?.Dispose();
        if (!_ownsDataPath) return;
        try
        {
            Directory.Delete(Services.DataPath, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
