using Tessera.Tests.Support;
using Tessera.App.Content;
using Tessera.App.Library;
using Tessera.App.Scenes;
using Tessera.App.Services;
using Tessera.App.Share;
using Tessera.App.Shell;
using Tessera.Platform;
using Tessera.Platform.Hosting;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.Tests.Share;

/// <summary>
/// A headless app with the state machine, stand-ins for the library and painting screens (they report themselves
/// to analytics) and the real share screen; thumbnails are made on its canvas.
/// </summary>
public sealed class ShareRig : IDisposable
{
    public readonly HeadlessHost Host;
    public Node Canvas = null!;
    public ShareState Screen = null!;

    public ShareRig()
    {
        Host = new HeadlessHost(boot: Build);
        Host.Step();
        AnalyticsManager.Instance.Init();
    }

    public GameState Machine => GameState.Instance!;
    public RecordingShareSheet Sheet => (RecordingShareSheet)Host.Services.ShareSheet;
    public RecordingAnalytics Analytics => (RecordingAnalytics)Host.Services.Analytics;
    public string ScreenshotPath => Path.Combine(Host.Services.DataPath, "ScreenShot.png");
    public Button ReplayButton => Screen.m_ReplayButton!;

    /// <summary>A thumbnail of <paramref name="d"/> whose saved cells are <paramref name="applied"/> (none: nothing painted) and whose record is <paramref name="record"/>.</summary>
    public PaintingItem Thumbnail(PaintingItemData d, string record = "", int[]? applied = null)
    {
        var item = new Node(d.ID.ToString(), Canvas).AddComponent<PaintingItem>();
        item.Init(d, false);
        var save = item.PaintingItemDataSave;
        save.RecordList = ParseRecord(record);
        if (applied != null) applied.CopyTo(save.Matrix!, 0);
        else foreach (var step in save.RecordList) foreach (var p in step.Data!) save.Matrix![p.x] = p.y;
        item.ApplyColor();
        return item;
    }

    /// <summary>Opens the painting screen on <paramref name="item"/> and, once it is up, the share screen.</summary>
    public void OpenShare(PaintingItem? item)
    {
        DataManager.Instance.CurrentPaintingItem = item;
        Machine.PushState(EGameState.PaintingState);
        Host.Step(30);
        Machine.PushState(EGameState.ShareState);
    }

    /// <summary>Steps ";"-separated, each of ","-separated "cell:number" pairs.</summary>
    public static List<Vector2IntArray> ParseRecord(string record) => record.Length == 0
        ? []
        : record.Split(';').Select(step => new Vector2IntArray
        {
            Data = step.Split(',').Select(p => p.Split(':')).Select(p => new Vector2Int(int.Parse(p[0]), int.Parse(p[1]))).ToArray(),
        }).ToList();

    /// <summary>The image's pixels as "RRGGBBAA" words in cell order.</summary>
    public static string Pixels(Tessera.Platform.Imaging.Texture2D texture) =>
        string.Join(" ", texture.GetPixels().Select(c => c.ToHexRgb() + Color.ToByte(c.a).ToString("X2")));

    private void Build(Runtime runtime)
    {
        runtime.Scenes.Register("Test", scene =>
        {
            Canvas = scene.CreateRoot("Canvas");
            Canvas.AddComponent<Canvas>();
            var machine = new Node("GameState", Canvas).AddComponent<GameState>();
            machine.m_MainMenuState = StandIn(EGameState.MenuState);
            machine.m_PaintingState = StandIn(EGameState.PaintingState);
            Screen = ShareStateSetup.Build(Canvas);
            machine.m_ShareState = Screen;
        });
        runtime.Scenes.Load("Test");
    }

    private BaseState StandIn(EGameState value)
    {
        var panel = Ui.ScreenPanel(Canvas, value.ToString());
        return panel.AddComponent(new StandInState { Value = value });
    }

    public void Dispose() => Host.Dispose();
}
