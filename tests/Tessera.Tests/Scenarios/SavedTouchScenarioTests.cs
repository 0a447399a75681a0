using Tessera.App.Coloring;
using Tessera.App.Content;
using Tessera.App.Library;
using Tessera.App.Services;
using Tessera.Platform.Hosting;
using Tessera.Platform.Storage;
using Tessera.Tests.Support;

namespace Tessera.Tests.Scenarios;

/// <summary>
/// The end of every touch is on disk: the files of the settings store copied while the game still runs, right after a
/// touch (what a kill at that moment leaves behind), open in a fresh store with the record and its undo lists exactly
/// as a whole serialisation of them reads.
/// </summary>
public class SavedTouchScenarioTests
{
    private const int Id = 1;

    [Fact]
    public void After_each_touch_a_copy_of_the_store_holds_the_record_and_undo_lists_byte_for_byte()
    {
        using var data = new TempFolder();
        using var copies = new TempFolder();
        var checks = new List<string>();
        using (var prefs = new SqliteKeyValueStore(data.Path))
        using (var host = AppHost.Boot(new HeadlessOptions { DataPath = data.Path, Prefs = prefs }))
        {
            Assert.True(prefs.IsWriteAheadLog);
            var (screen, item) = AppHost.OpenPainting(host, Id, 300);
            host.Step(20);
            var def = item.PaintingItemData;
            var ones = Enumerable.Range(0, def.Matrix!.Length).Where(i => def.Matrix[i] == 1).ToArray();
            var other = Enumerable.Range(0, def.Matrix.Length).First(i => def.Matrix[i] > 1);

            void Check(string what)
            {
                var copy = Directory.CreateDirectory(Path.Combine(copies.Path, checks.Count.ToString())).FullName;
                // The file first, then its log: the order a reader after a crash finds them in.
                foreach (var name in new[] { SqliteKeyValueStore.FileName, SqliteKeyValueStore.FileName + "-wal" })
                    if (File.Exists(Path.Combine(data.Path, name))) File.Copy(Path.Combine(data.Path, name), Path.Combine(copy, name));
                using var reopened = new SqliteKeyValueStore(copy);
                var save = item.PaintingItemDataSave;
                Assert.True(JsonForms.ToJson(save) == reopened.GetString("DataSavePrefix" + Id), $"the record after {what}");
                Assert.True(JsonForms.ToJson(item.History.Snapshot(save.ID, save.RecordList!.Count)) == reopened.GetString("UndoDataSavePrefix" + Id),
                    $"the undo lists after {what}");
                checks.Add(what);
            }

            GameManager.Instance.setCurrentColor(new MyColor(item.ColorArray[1], 1));
            foreach (var cell in ones[..3])
            {
                AppHost.TouchCell(host, screen, cell);
                Check($"painting cell {cell}");
            }
            AppHost.TouchCell(host, screen, other); // the wrong color, shown faint, still recorded
            Check("a wrong color");
            screen.Undo();
            Check("an undo");
            screen.Undo();
            Check("a second undo");
            screen.Redo();
            Check("a redo");
            screen.effectPicked(ESpecialEffect.Eraser, true);
            AppHost.TouchCell(host, screen, ones[0]);
            Check("the eraser");
            screen.effectPicked(ESpecialEffect.Eraser, false);
            AppHost.TouchCell(host, screen, ones[3]);
            Check("a paint that ends the redo");
            Assert.Equal(5, item.PaintingItemDataSave.RecordList!.Count(s => s.Data is { Length: > 0 }));
        }

        // Closed, the store is one file again, in rollback-journal mode, holding the same.
        Assert.False(File.Exists(Path.Combine(data.Path, SqliteKeyValueStore.FileName + "-wal")));
        using var closed = new SqliteKeyValueStore(data.Path);
        var stored = JsonForms.Read<PaintingItemDataSave>(closed.GetString("DataSavePrefix" + Id), "test")!;
        Assert.Equal(5, stored.RecordList!.Count);
        Assert.Equal(9, checks.Count);
    }
}
