/*
 * Boots the whole game on a data folder full of broken files and checks that each loss is logged
 * while play goes on. The files are written first, then the log capture, the store and the host
 * are opened in that order, so that whatever they report at start-up is caught. Afterwards a
 * painting is opened and the store is written and read back.
 */
using Tessera.App.Content;
using Tessera.App.Library;
using Tessera.App.Shell;
using Tessera.Platform.Hosting;
using Tessera.Platform.Logging;
using Tessera.Platform.Storage;
using Tessera.Tests.Support;

namespace Tessera.Tests.Scenarios;

public class DamagedDataTests
{
    [Fact]
    public void A_damaged_data_folder_is_logged_and_skipped_and_the_game_still_plays()
    {
        var data = Directory.CreateTempSubdirectory("tessera-damaged-").FullName;
        try
        {
            // The bytes run 0, 37, 74 and so on, wrapping past 255 (7 * 37 = 259 becomes 3), so
            // the file lacks the header of a SQLite database.
            File.WriteAllBytes(Path.Combine(data, "prefs.db"), Enumerable.Range(0, 4096).Select(i => (byte)(i * 37)).ToArray());
            var downloads = Directory.CreateDirectory(Path.Combine(data, "DownloadPaintingItem")).FullName;
            File.WriteAllText(Path.Combine(downloads, "5.json"), "{\"ID\":5,\"Width\":");
            // This one parses, but its matrix uses number 7 while the only color has ID 0.
            File.WriteAllText(Path.Combine(downloads, "6.json"), """{"ID":6,"Category":1,"Width":2,"Height":2,"Colors":[{"ID":0,"Color":{"r":0,"g":0,"b":0,"a":0}}],"Matrix":[0,7,0,0]}""");
            var custom = Directory.CreateDirectory(Path.Combine(data, "CustomPaintingItem")).FullName;
            File.WriteAllText(Path.Combine(custom, "0.json"), "null");
            File.WriteAllText(Path.Combine(custom, "1.json"), "\u0000\u0001 not json");

            using var log = Log.Capture();
            using var prefs = new SqliteKeyValueStore(data);
            using var host = AppHost.Boot(new HeadlessOptions { DataPath = data, Prefs = prefs });

            Assert.Contains(log.Errors, e => e.Contains("prefs.db"));
            Assert.Contains(log.Errors, e => e.Contains("5.json"));
            Assert.Contains(log.Errors, e => e.Contains("6.json") || e.Contains(" 6"));
            Assert.Contains(log.Errors, e => e.Contains("1.json"));
            Assert.Equal(44, DataManager.Instance.PaintingItemDataList!.Count);
            Assert.Empty(DataManager.Instance.CustomPaintingItemDataList!);

            var menu = (MainMenuState)GameState.Instance!.GetStateObject(EGameState.MenuState)!;
            host.Tap(menu.CategoryItemList[0].PaintingItemList[0].Node);
            Assert.True(host.StepUntil(() => GameState.Instance.CurrentState == EGameState.PaintingState, 10));
            prefs.SetInt("probe", 1);
            prefs.Save();
            // A second store on the same folder reads the value from disk, not from the first
            // store's memory.
            using var reopened = new SqliteKeyValueStore(data);
            Assert.Equal(1, reopened.GetInt("probe"));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
