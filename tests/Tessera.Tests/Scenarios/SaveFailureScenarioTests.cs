using System.Diagnostics;
using Tessera.App.Coloring;
using Tessera.App.Content;
using Tessera.App.Library;
using Tessera.App.Shell;
using Tessera.Platform.Hosting;
using Tessera.Platform.Storage;
using Tessera.Tests.Support;

namespace Tessera.Tests.Scenarios;

// Saves that cannot be written: the player is told on the painting screen, keeps painting, and the progress made
// meanwhile is stored by the first save that works; what was stored before is never lost.
public class SaveFailureScenarioTests
{
    private const int Tulip = 1;

    private static (PaintingState Screen, PaintingItem Item) Open(HeadlessHost host, int id)
    {
        var menu = (MainMenuState)GameState.Instance!.GetStateObject(EGameState.MenuState)!;
        var item = menu.CategoryItemList.SelectMany(r => r.PaintingItemList).First(p => p.PaintingItemData.ID == id);
        host.Tap(item.Node);
        var screen = (PaintingState)GameState.Instance.GetStateObject(EGameState.PaintingState)!;
        Assert.True(host.StepUntil(() => GameState.Instance.CurrentState == EGameState.PaintingState && !screen.IsAnimating &&
            PopupManager.Instance is { IsShowingLoadingPanel: false } && screen._bgTexture != null, 300), "the painting did not open");
        host.Step(20);
        return (screen, item);
    }

    // A touch on the cell: rests past the paint delay, then lifts (which saves).
    private static void Touch(HeadlessHost host, PaintingState screen, PaintingItemData def, int cell)
    {
        int x = cell % def.Width, y = cell / def.Width;
        var layer = screen._bgImg!.Node.WorldRect;
        host.Press(layer.X + (x + 0.5f) * layer.Width / def.Width + 360, 640 - (layer.Y + (y + 0.5f) * layer.Height / def.Height));
        host.Step(10);
        host.Release();
        host.Step(2);
    }

    private static int[] CellsOf(PaintingItemData def, int number, int count) =>
        Enumerable.Range(0, def.Matrix!.Length).Where(i => def.Matrix[i] == number).Take(count).ToArray();

    private static int PaintedIn(string json) =>
        JsonForms.TryRead<PaintingItemDataSave>(json, out var save, out _) ? save!.Matrix!.Count(n => n != 0) : -1;

    private static string Notice => PopupManager.Instance!.NoticeText;

    [Fact]
    public void A_full_disk_is_told_on_the_painting_screen_play_goes_on_and_the_next_good_save_stores_everything()
    {
        var store = new FailingKeyValueStore();
        using (var host = AppHost.Boot(new HeadlessOptions { Prefs = store }))
        {
            var (screen, item) = Open(host, Tulip);
            var def = item.PaintingItemData;
            var cells = CellsOf(def, 1, 6);
            Touch(host, screen, def, cells[0]);
            Assert.Equal(1, PaintedIn((string)store.Committed["DataSavePrefix1"]));
            Assert.Equal("", Notice);

            store.Failure = StoreFailureKind.DiskFull;
            foreach (var cell in cells[1..4]) Touch(host, screen, def, cell);

            Assert.StartsWith("Progress could not be saved: the disk is full.", Notice);
            host.Step(20);
            Assert.Contains(SaveProblemNotice.MessageFor("the disk is full"), AppHost.VisibleTexts(host));
            Assert.Equal(EGameState.PaintingState, GameState.Instance!.CurrentState);
            Assert.Equal(4, item.PaintingItemDataSave.Matrix!.Count(n => n != 0)); // still painting
            Assert.True(store.FailedSaves >= 3);
            Assert.Equal(1, PaintedIn((string)store.Committed["DataSavePrefix1"])); // nothing stored before is lost
            Assert.True(DataManager.Instance.HasUnsavedProgress);

            store.Failure = null;
            Touch(host, screen, def, cells[4]);

            Assert.Equal(SaveProblemNotice.SavedAgainMessage, Notice);
            Assert.Equal(5, PaintedIn((string)store.Committed["DataSavePrefix1"]));
            Assert.False(DataManager.Instance.HasUnsavedProgress);
        }
        using (AppHost.Boot(new HeadlessOptions { Prefs = store.Reopened() }))
            Assert.Equal(5, DataManager.Instance.GetPaintingItemDataSaveByID(Tulip)!.Matrix!.Count(n => n != 0));
    }

    [Fact]
    public void Progress_that_failed_to_save_is_stored_by_a_later_save_of_another_painting()
    {
        var store = new FailingKeyValueStore { Failure = StoreFailureKind.ReadOnly };
        using var host = AppHost.Boot(new HeadlessOptions { Prefs = store });
        var (screen, item) = Open(host, Tulip);
        Touch(host, screen, item.PaintingItemData, CellsOf(item.PaintingItemData, 1, 1)[0]);
        Assert.StartsWith("Progress could not be saved: the data folder cannot be written to.", Notice);
        host.Key("Back");
        host.Step();
        AppHost.Settle(host);
        host.Step(30);
        Assert.Equal(EGameState.MenuState, GameState.Instance!.CurrentState);
        Assert.Equal("", Notice); // the message belongs to the painting screen
        Assert.False(store.Committed.ContainsKey("DataSavePrefix1"));

        store.Failure = null;
        var (other, otherItem) = Open(host, 2);
        Touch(host, other, otherItem.PaintingItemData, CellsOf(otherItem.PaintingItemData, 1, 1)[0]);

        Assert.Equal(1, PaintedIn((string)store.Committed["DataSavePrefix1"]));
        Assert.Equal(1, PaintedIn((string)store.Committed["DataSavePrefix2"]));
    }
}
