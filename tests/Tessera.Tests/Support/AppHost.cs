using Tessera.App;
using Tessera.App.Coloring;
using Tessera.App.Library;
using Tessera.App.Shell;
using Tessera.Platform.Hosting;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.Tests.Support;

/// <summary>Boots the real game on the headless host and finds things on screen.</summary>
public static class AppHost
{
    /// <summary>
    /// A headless host running the game, stepped until the library screen takes input. With
    /// <paramref name="realTimePerFrame"/>, that much real time passes between frames, so that answers from a server on
    /// loopback can come in before the game's clock gives up on them, and no frame runs while work started through the
    /// frame scheduler is under way.
    /// </summary>
    public static HeadlessHost Boot(HeadlessOptions? options = null, int maxFrames = 900, TimeSpan realTimePerFrame = default)
    {
        var host = new HeadlessHost(options, TesseraGame.Boot);
        var scheduler = host.Runtime.Scheduler;
        bool Ready()
        {
            if (realTimePerFrame > TimeSpan.Zero)
            {
                Thread.Sleep(realTimePerFrame);
                // Work started through the frame scheduler (an answer being checked and stored) takes no clock time,
                // however busy the machine: the next frame waits for its outcome, a minute at most.
                var waited = System.Diagnostics.Stopwatch.StartNew();
                while (scheduler.Running > 0 && scheduler.Pending == 0 && waited.Elapsed < TimeSpan.FromMinutes(1)) Thread.Sleep(1);
            }
            return GameState.Instance?.GetStateObject(EGameState.MenuState) is { IsAnimating: false, Node.ActiveSelf: true };
        }
        var ready = host.StepUntil(Ready, maxFrames);
        Assert.True(ready, "the library screen did not come up");
        return host;
    }

    /// <summary>
    /// Taps the library thumbnail of painting <paramref name="id"/> (the first one shown) and steps until the painting
    /// screen is built, done with its transition and takes touches.
    /// </summary>
    public static (PaintingState Screen, PaintingItem Item) OpenPainting(HeadlessHost host, int id, int maxFrames = 400)
    {
        var item = Thumbnail(id);
        host.Tap(item.Node);
        var screen = (PaintingState)GameState.Instance!.GetStateObject(EGameState.PaintingState)!;
        Assert.True(host.StepUntil(() => GameState.Instance.CurrentState == EGameState.PaintingState && !screen.IsAnimating &&
            PopupManager.Instance is { IsShowingLoadingPanel: false } && screen.IsBuilt && screen.ScreenGroup is not { Interactable: false },
            maxFrames), "the painting did not open");
        return (screen, item);
    }

    /// <summary>The first library thumbnail of painting <paramref name="id"/>.</summary>
    public static PaintingItem Thumbnail(int id)
    {
        var menu = (MainMenuState)GameState.Instance!.GetStateObject(EGameState.MenuState)!;
        return menu.CategoryItemList.SelectMany(r => r.PaintingItemList).First(p => p.PaintingItemData.ID == id);
    }

    /// <summary>Leaves the open painting with Escape and steps until the library is back.</summary>
    public static void LeavePainting(HeadlessHost host)
    {
        host.Key("Escape");
        host.Step();
        Settle(host);
        Assert.Equal(EGameState.MenuState, GameState.Instance!.CurrentState);
    }

    /// <summary>A touch on cell <paramref name="cell"/> (index y × width + x) that rests past the paint delay, then lifts (which saves).</summary>
    public static void TouchCell(HeadlessHost host, PaintingState screen, int cell)
    {
        var (x, y) = CellPoint(screen, cell % screen._width, cell / screen._width);
        host.Press(x, y);
        host.Step(10);
        host.Release();
        host.Step(2);
    }

    /// <summary>The reference point (top-left origin) of the centre of cell (x, y) of the open painting.</summary>
    public static (float X, float Y) CellPoint(PaintingState screen, int x, int y)
    {
        var layer = screen._bgImg!.Node.WorldRect;
        var worldX = layer.X + (x + 0.5f) * layer.Width / screen._width;
        var worldY = layer.Y + (y + 0.5f) * layer.Height / screen._height;
        return (worldX + 360, 640 - worldY);
    }

    /// <summary>The active button whose caption (or node name) is <paramref name="text"/>.</summary>
    public static Button FindButton(HeadlessHost host, string text) =>
        host.Runtime.FindObjectsOfType<Button>().First(b => b.Node.Name == text ||
            b.Node.GetComponentsInChildren<Label>().Any(l => l.Text == text));

    /// <summary>Every visible label text.</summary>
    public static List<string> VisibleTexts(HeadlessHost host) =>
        host.Runtime.FindObjectsOfType<Label>().Where(l => Visible(l.Node)).Select(l => l.Text).ToList();

    /// <summary>Whether a node is shown with a non-zero alpha.</summary>
    public static bool Visible(Node node)
    {
        if (!node.ActiveInHierarchy) return false;
        for (var n = node; n != null; n = n.Parent)
            if (n.GetComponent<CanvasGroup>() is { Alpha: <= 0.001f }) return false;
        return true;
    }

    /// <summary>Steps until no screen is in a transition.</summary>
    public static void Settle(HeadlessHost host, int maxFrames = 120) =>
        host.StepUntil(() => host.Runtime.FindObjectsOfType<BaseState>().All(s => !s.IsAnimating), maxFrames);

    /// <summary>
    /// Steps, giving work off the frame loop real time, until the condition holds or the seconds are up. Frames run only
    /// while no work started through the frame scheduler is under way (or once its outcome is posted).
    /// </summary>
    public static bool StepUntilReal(HeadlessHost host, Func<bool> condition, double seconds = 20)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var scheduler = host.Runtime.Scheduler;
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            // While work started through the scheduler runs and nothing has come back yet, the game's clock stands
            // still: the work takes no game time, however slow the machine, and nothing on screen times out meanwhile.
            if (scheduler.Running == 0 || scheduler.Pending > 0) host.Step();
            Thread.Sleep(2);
        }
        return true;
    }
}
