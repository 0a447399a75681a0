using Tessera.App.Content;
using Tessera.App.Services;
using Tessera.App.Shell;
using Tessera.Platform;
using Tessera.Platform.Assets;
using Tessera.Platform.Hosting;
using Tessera.Platform.Net;
using Tessera.Platform.Scenes;
using Tessera.Platform.Storage;
using Tessera.Platform.Threading;
using Tessera.Platform.UI;
using Tessera.Tests.Support;

namespace Tessera.Tests.Content;

/// <summary>
/// A headless app around the content manager: a temporary data folder and an in-memory store and asset store that
/// outlive <see cref="Restart"/>, and a scene with the state machine (a journal screen for painting) and the popups.
/// </summary>
public sealed class ContentRig : IDisposable
{
    public readonly string DataPath = Path.Combine(Path.GetTempPath(), "tessera-content-" + Guid.NewGuid().ToString("N"));
    public readonly MemoryKeyValueStore Prefs = new();
    public readonly MemoryAssetStore Assets = new();
    public string? CatalogueUrl;
    public IHttpClient? Http;

    /// <summary>The frame scheduler of every start; give the same one to <see cref="Http"/>.</summary>
    public FrameScheduler Scheduler = new();
    public DateTime? UtcStart;

    /// <summary>Another asset store in place of <see cref="Assets"/> (the shipped assets, say).</summary>
    public IAssetStore? OtherAssets;

    public HeadlessHost Host { get; private set; } = null!;
    public Node Canvas { get; private set; } = null!;
    public PopupManager Popups { get; private set; } = null!;
    public Label QuestionTitle { get; private set; } = null!;
    public Button NoButton { get; private set; } = null!;

    /// <summary>The content manager of the running app.</summary>
    public DataManager Data => DataManager.Instance;

    /// <summary>The analytics events of the running app.</summary>
    public RecordingAnalytics Analytics => (RecordingAnalytics)Host.Services.Analytics;

    public string DownloadFolder => Path.Combine(DataPath, DataManager.DownloadPaintingItemFolder);
    public string CustomFolder => Path.Combine(DataPath, DataManager.CustomPaintingItemFolder);

    /// <summary>Starts the app (once the fields are set) and switches analytics on.</summary>
    public ContentRig Start()
    {
        Directory.CreateDirectory(DataPath);
        Host = new HeadlessHost(new HeadlessOptions
        {
            DataPath = DataPath, Prefs = Prefs, Assets = OtherAssets ?? Assets, UtcStart = UtcStart, Http = Http, Scheduler = Scheduler,
            Settings = new HostSettings { CatalogueUrl = CatalogueUrl },
        }, BuildScene);
        Host.Step();
        AnalyticsManager.Instance.Init();
        return this;
    }

    /// <summary>
    /// Runs the content manager's start-up routine to its end, letting real time pass for network answers. While work
    /// it started through the frame scheduler runs (an answer being checked and stored), the clock stands still, so its
    /// time limits are about the answers, not about how busy the machine is; at most <paramref name="seconds"/> of real time.
    /// </summary>
    public void RunInit(double seconds = 60)
    {
        var routine = Host.Runtime.StartRoutine(Data.Init());
        Assert.True(AppHost.StepUntilReal(Host, () => routine.IsDone, seconds), "the content start-up did not end");
    }

    /// <summary>A fresh app on the same data folder and stores, as after a restart.</summary>
    public ContentRig Restart()
    {
        Host.Dispose();
        return Start();
    }

    private void BuildScene(Runtime runtime)
    {
        runtime.Scenes.Register("Test", scene =>
        {
            Canvas = scene.CreateRoot("Canvas");
            Canvas.AddComponent<Canvas>();
            var machine = new Node("GameState", Canvas).AddComponent<GameState>();
            var painting = new Node("PaintingState", Canvas).Stretch();
            painting.AddComponent<CanvasGroup>();
            machine.m_PaintingState = painting.AddComponent(new JournalState { Label = "PaintingState" });
            var popups = new Node("Popups", Canvas);
            QuestionTitle = new Node("Title", popups).AddComponent<Label>();
            NoButton = new Node("No", popups).AddComponent<Button>();
            Popups = popups.AddComponent(new PopupManager { m_YesNoPanelTitle = QuestionTitle, m_NoButton = NoButton });
        });
        runtime.Scenes.Load("Test");
    }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(DataPath, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
