using Tessera.App.Coloring;
using Tessera.App.Content;
using Tessera.App.Shell;
using Tessera.Platform.Hosting;
using Tessera.Platform.Logging;
using Tessera.Platform.Storage;
using Tessera.Tests.Support;

namespace Tessera.Tests.Scenarios;

/// <summary>Opening paintings one after another on the whole game on the headless host.</summary>
public sealed class OpeningScenarioTests
{
    [Fact]
    public void A_painting_opened_after_another_is_built_only_once_its_own_layers_are()
    {
        using var host = AppHost.Boot();
        AppHost.OpenPainting(host, 9); // 16 x 16
        AppHost.LeavePainting(host);

        host.Tap(AppHost.Thumbnail(10).Node); // 48 x 48, with a palette of 20 colors that takes frames to lay out
        var screen = (PaintingState)GameState.Instance!.GetStateObject(EGameState.PaintingState)!;
        Assert.True(host.StepUntil(() => GameState.Instance.CurrentState == EGameState.PaintingState && screen.IsBuilt, 400), "the painting was not built");

        // The first frame that says so already has the new painting's layers, counts and cells.
        Assert.Equal(10, screen.CurrentItem!.PaintingItemData.ID);
        Assert.NotNull(screen._drawBgTexture);
        Assert.Equal((48, 48), (screen._drawBgTexture.Width, screen._drawBgTexture.Height));
        Assert.Equal(48 * 48, screen._paintingMatrix.Length);
        Assert.True(screen.IsPlayable);
    }

    [Fact]
    public void While_a_painting_is_built_undo_and_touches_wait_and_the_saves_after_are_the_whole_record()
    {
        using var data = new TempFolder();
        using var log = Log.Capture();
        using var prefs = new SqliteKeyValueStore(data.Path);
        using var host = AppHost.Boot(new HeadlessOptions { DataPath = data.Path, Prefs = prefs });
        // Its first save got ready on a worker, as a large painting's is.
        DataManager.Instance.SaveComposedAsideFrom = 1;
        var (screen, item) = AppHost.OpenPainting(host, 10); // 48 x 48
        var def = item.PaintingItemData;
        var ones = Enumerable.Range(0, def.Matrix!.Length).Where(i => def.Matrix[i] == 1).ToArray();
        GameManager.Instance.setCurrentColor(new MyColor(item.ColorArray[1], 1));
        AppHost.TouchCell(host, screen, ones[0]);
        Assert.Equal(1, item.PaintingItemDataSave.Matrix![ones[0]]);
        AppHost.LeavePainting(host);

        string Stored(string prefix) => prefs.GetString(prefix + def.ID);
        void Reopen()
        {
            host.Tap(item.Node);
            Assert.True(host.StepUntil(() => GameState.Instance!.CurrentState == EGameState.PaintingState &&
                screen._drawBgTexture != null && !screen.IsBuilt, 200), "no frame of the build came");
        }

        // A build of a cell a frame: the painting is half made for many frames.
        screen.BuildFrameBudget = 0;
        Reopen();
        screen.Undo();
        var (x, y) = AppHost.CellPoint(screen, ones[1] % 48, ones[1] / 48);
        host.Press(x, y);
        host.Step(10);
        host.Release();
        Assert.True(host.StepUntil(() => screen.IsBuilt, 5000));
        host.Step(5);
        // The undo came before the painting was there to take it, and so did the touch.
        Assert.Equal(1, item.PaintingItemDataSave.Matrix![ones[0]]);
        Assert.Equal(0, item.PaintingItemDataSave.Matrix[ones[1]]);
        Assert.Equal(ones.Length - 1, screen._compArray[1]);
        Assert.True(item.History.CanUndo);

        // The first save after the opening, got ready on a worker while the build ran, is the whole record.
        AppHost.TouchCell(host, screen, ones[2]);
        var save = item.PaintingItemDataSave;
        Assert.Equal(1, save.Matrix![ones[2]]);
        Assert.Equal(JsonForms.ToJson(save), Stored("DataSavePrefix"));
        Assert.Equal(JsonForms.ToJson(item.History.Snapshot(save.ID, save.RecordList!.Count)), Stored("UndoDataSavePrefix"));

        // The game ends in the middle of the next build: what is stored stays as it was.
        AppHost.LeavePainting(host);
        var before = Stored("DataSavePrefix");
        Reopen();
        host.Runtime.AnnounceQuit();
        Assert.Equal(before, Stored("DataSavePrefix"));
        Assert.Empty(log.Errors);
    }
}
