/*
 * Boots the game on a store whose Failure setting makes saves fail on demand. The tests paint
 * cells while saving fails, then clear the failure and paint one more. Along the way they compare
 * the notice on screen, the matrix in memory and the values in Committed, which change only when a
 * save succeeds.
 */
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
    /// <summary>
    /// The "DataSavePrefix1" keys below spell out this number, so they must change along with it.
    /// </summary>
    private const int Tulip = 1;

    private static (PaintingState Screen, PaintingItem Item) Open(HeadlessHost host, int id)
    {
        var opened = AppHost.OpenPainting(host, id, 300);
        host.Step(20);
        return opened;
    }

    /// <summary>
    /// Gives the first cells, in matrix order, that want the number. The result is shorter than
    /// count when the painting has fewer.
    /// </summary>
    private static int[] CellsOf(PaintingItemData def, int number, int count) =>
        Enumerable.Range(0, def.Matrix!.Length).Where(i => def.Matrix[i] == number).Take(count).ToArray();

    /// <summary>
    /// Counts the painted cells in a stored record; -1 means that the text could not be read as
    /// one.
    /// </summary>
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
            // cells[0] is painted before the failure, cells[1] to cells[3] during it, and cells[4]
            // after it.
            var cells = CellsOf(def, 1, 6);
            AppHost.TouchCell(host, screen, cells[0]);
            Assert.Equal(1, PaintedIn((string)store.Committed["DataSavePrefix1"]));
            Assert.Equal("", Notice);

            store.Failure = StoreFailureKind.DiskFull;
            foreach (var cell in cells[1..4]) AppHost.TouchCell(host, screen, cell);

            Assert.StartsWith("Progress could not be saved: the disk is full.", Notice);
            host.Step(20);
            Assert.Contains(SaveProblemNotice.MessageFor("the disk is full"), AppHost.VisibleTexts(host));
            Assert.Equal(EGameState.PaintingState, GameState.Instance!.CurrentState);
            Assert.Equal(4, item.PaintingItemDataSave.Matrix!.Count(n => n != 0)); // still painting
            // Each of the three touches must try to save again; one failure does not stop later
            // attempts.
            Assert.True(store.FailedSaves >= 3);
            Assert.Equal(1, PaintedIn((string)store.Committed["DataSavePrefix1"])); // nothing stored before is lost
            Assert.True(DataManager.Instance.HasUnsavedProgress);

            // Clearing the failure saves nothing by itself. The next touch does, and stores 1 + 3
            // + 1 = 5 cells.
            store.Failure = null;
            AppHost.TouchCell(host, screen, cells[4]);

            Assert.Equal(SaveProblemNotice.SavedAgainMessage, Notice);
            Assert.Equal(5, PaintedIn((string)store.Committed["DataSavePrefix1"]));
            Assert.False(DataManager.Instance.HasUnsavedProgress);
        }
        // A second boot on what the store kept shows that the progress also loads again.
        using (AppHost.Boot(new HeadlessOptions { Prefs = store.Reopened() }))
            Assert.Equal(5, DataManager.Instance.GetPaintingItemDataSaveByID(Tulip)!.Matrix!.Count(n => n != 0));
    }

    [Fact]
    public void Progress_that_failed_to_save_is_stored_by_a_later_save_of_another_painting()
    {
        // Saving fails from the very start, so painting 1 has no stored record to fall back on.
        var store = new FailingKeyValueStore { Failure = StoreFailureKind.ReadOnly };
        using var host = AppHost.Boot(new HeadlessOptions { Prefs = store });
        var (screen, item) = Open(host, Tulip);
        AppHost.TouchCell(host, screen, CellsOf(item.PaintingItemData, 1, 1)[0]);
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
        AppHost.TouchCell(host, other, CellsOf(otherItem.PaintingItemData, 1, 1)[0]);

        // Painting 1 was not touched again. Its progress had to stay pending after the screen was
        // left, and went out with the save of painting 2.
        Assert.Equal(1, PaintedIn((string)store.Committed["DataSavePrefix1"]));
        Assert.Equal(1, PaintedIn((string)store.Committed["DataSavePrefix2"]));
    }
}
