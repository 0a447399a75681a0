using System.Numerics;
using Tessera.App.Coloring;
using Tessera.App.Content;
using Tessera.App.Library;
using Tessera.App.Scenes;
using Tessera.App.Services;
using Tessera.App.Shell;
using Tessera.Platform;
using Tessera.Platform.Hosting;
using Tessera.Platform.Input;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;
using Tessera.Tests.Support;

namespace Tessera.Tests.Coloring;

/// <summary>
/// The painting screen on the headless host with the shipped assets: a state machine over a journal library screen,
/// the real painting screen, no popups; the hub's announcements are journaled.
/// </summary>
public sealed class PaintingRig : IDisposable
{
    /// <summary>0 transparent, 1 red, 2 blue, 3 green, then more opaque colors up to 12.</summary>
    public static readonly Color[] Palette = Enumerable.Range(0, 13)
        .Select(k => k switch { 0 => Color.Clear, 1 => new Color(1, 0, 0, 1), 2 => new Color(0, 0, 1, 1), 3 => new Color(0, 1, 0, 1), _ => new Color(k / 13f, 0.5f, 0.5f, 1) })
        .ToArray();

    public readonly HeadlessHost Host;
    public PaintingState Screen = null!;
    public GameState Machine = null!;
    public Node Canvas = null!;
    public PaintingItem Item = null!;
    public readonly List<(int Color, bool Completed)> Completions = new();
    public readonly List<(int Color, int Available)> Availables = new();
    public readonly List<(ESpecialEffect Tool, EEffectStatus Status, int Available)> Statuses = new();

    /// <param name="options">The host's services (a real settings store, for example); the headless defaults when none.</param>
    public PaintingRig(HeadlessOptions? options = null)
    {
        Host = new HeadlessHost(options, Build);
        Host.Step();
        AnalyticsManager.Instance.Init();
        var init = Host.Runtime.StartRoutine(DataManager.Instance.Init());
        for (var i = 0; i < 600 && !init.IsDone; i++) Host.Step();
        Assert.True(init.IsDone, "the content start-up did not end");
        var hub = GameManager.Instance;
        hub.onOneColorCompletedEvent += (c, done) => Completions.Add((c, done));
        hub.onAvailableUpdateEvent += (c, n) => Availables.Add((c, n));
        hub.onSpecialEffectStatusChangedEvent += (t, s, n) => Statuses.Add((t, s, n));
    }

    public RecordingAnalytics Analytics => (RecordingAnalytics)Host.Services.Analytics;
    public GameManager Hub => GameManager.Instance;

    private void Build(Runtime runtime)
    {
        runtime.Scenes.Register("Test", scene =>
        {
            Canvas = scene.CreateRoot("Canvas");
            Canvas.AddComponent<Tessera.Platform.UI.Canvas>();
            Machine = new Node("GameState", Canvas).AddComponent<GameState>();
            var screens = Ui.Fill(Canvas, "Screens");
            var menu = new Node("MenuState", screens).Stretch();
            menu.AddComponent<CanvasGroup>();
            Machine.m_MainMenuState = menu.AddComponent(new JournalState { Label = "MenuState" });
            Screen = PaintingStateSetup.BuildScreen(screens);
            Machine.m_PaintingState = Screen;
        });
        runtime.Scenes.Load("Test");
    }

    /// <summary>Opens a painting of the given numbers (row 0 at the bottom; the palette ends at the largest number unless given) and steps until it is built and takes touches.</summary>
    public PaintingState Open(int[] matrix, int width, int height, Action<PaintingItemDataSave>? prepare = null, int paletteSize = 0)
    {
        if (paletteSize == 0) paletteSize = matrix.Max() + 1;
        var definition = new PaintingItemData
        {
            ID = 7, Width = width, Height = height,
            Colors = Palette.Take(paletteSize).Select((c, k) => new NumberColor { ID = k, Color = c }).ToArray(),
            Matrix = matrix,
        };
        Item = new Node("7", Canvas).AddComponent<PaintingItem>();
        Item.Init(definition, false);
        prepare?.Invoke(Item.PaintingItemDataSave);
        DataManager.Instance.CurrentPaintingItem = Item;
        Machine.PushState(EGameState.PaintingState);
        Assert.True(Host.StepUntil(() => Screen._bgImg!.Texture != null && Screen.ScreenGroup!.Interactable, 600), "the painting was not built");
        return Screen;
    }

    /// <summary>The reference point (top-left origin) of the centre of cell (x, y).</summary>
    public (float X, float Y) CellPoint(int x, int y)
    {
        var rect = Screen._bgImg!.Node.WorldRect;
        var wx = rect.X + (x + 0.5f) * rect.Width / Screen._width;
        var wy = rect.Y + (y + 0.5f) * rect.Height / Screen._height;
        return (wx + 360, 640 - wy);
    }

    /// <summary>The device position of the centre of cell (x, y).</summary>
    public Vector2 CellScreen(int x, int y)
    {
        var (rx, ry) = CellPoint(x, y);
        return Host.Runtime.Screen.ReferenceToScreen(rx, ry);
    }

    /// <summary>Paints cell (x, y) through the screen-position path, as a fired delayed paint does.</summary>
    public void Paint(int x, int y) => Screen.drawOnePixel(CellScreen(x, y), EPainter.Selected);

    /// <summary>Selects palette number k the way a palette button does.</summary>
    public void Select(int k)
    {
        Hub.setCurrentColor(new MyColor(Screen._colorArray[k], k));
        Hub.ColorPicked(k);
    }

    public static PointerEventData At(Vector2 position) => new() { Position = position };

    public void Dispose() => Host.Dispose();
}
