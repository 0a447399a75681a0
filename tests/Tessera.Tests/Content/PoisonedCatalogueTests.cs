/*
 * Feeds broken catalogue answers, files and services into start-up, then checks what was stored,
 * loaded and logged. Three tests work through a ContentRig: server, disk files and preferences are
 * set up first, log capture begins, and RunInit then downloads and loads. The last boots the whole
 * headless app instead, with services that throw. Bad elements sit beside good ones, so each test
 * shows both that the bad one is refused and that its neighbours survive.
 */
using Tessera.App.Content;
using Tessera.App.Shell;
using Tessera.Platform.Hosting;
using Tessera.Platform.Logging;
using Tessera.Platform.Services;
using Tessera.Tests.Support;

namespace Tessera.Tests.Content;

// Hostile catalogue answers: values JSON cannot hold again, values out of range, IDs of built-in paintings, and
// start-up steps that throw. None of them may keep the player from the library.
public class PoisonedCatalogueTests
{
    private const string LastIdKey = "DownloadedDataIdPrefix";

    /// <summary>
    /// Edits the JSON text rather than an object, so numbers no float can hold, such as 1e39, still
    /// reach the reader. The match is exact: if Defs.Json spaced or ordered its fields differently,
    /// nothing would be replaced.
    /// </summary>
    private static string WithColor(int id, string red) =>
        Defs.Json(id).Replace("\"r\":1,", $"\"r\":{red},", StringComparison.Ordinal);

    private static string WithDate(int id, string date) =>
        Defs.Json(id).Replace("\"CreatedDate\":0", $"\"CreatedDate\":{date}", StringComparison.Ordinal);

    [Fact]
    public void Poisoned_elements_are_dropped_and_the_rest_is_stored_and_loaded()
    {
        var elements = new[]
        {
            Defs.Json(7), WithColor(8, "1e39"), WithColor(9, "1e308"), WithColor(10, "-0.5"), WithColor(11, "1.5"),
            WithDate(12, "1e400"), Defs.Json(13),
        };
        Assert.All(elements.Skip(1).Take(5), e => Assert.NotEqual(Defs.Json(7), e)); // the fixtures did change
        // Only the first page holds elements. The request for what follows 13 gets null, which
        // ends the download.
        using var server = new CatalogueStub { Answer = p => p == "/api/v1/items" ? (200, "[" + string.Join(",", elements) + "]") : (200, "null") };
        using var rig = new ContentRig { CatalogueUrl = server.BaseUrl, Http = new LoopbackHttpClient() }.Start();
        using var log = Log.Capture();

        rig.RunInit();

        // Directory listings come in no promised order, so the names are sorted; ordinally
        // "13.json" precedes "7.json" because '1' sorts before '7'.
        Assert.Equal(["13.json", "7.json"], Directory.GetFiles(rig.DownloadFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        foreach (var id in new[] { 8, 9, 10, 11, 12 })
            Assert.Contains(log.Errors, e => e.Contains($"definition {id} dropped"));
        Assert.Equal(13, rig.Prefs.GetInt(LastIdKey, -1));
        Assert.Equal([7, 13], rig.Data.PaintingItemDataList!.Select(d => d.ID));

        // The next page, and the next start, ask after the last element, not for the same poisoned answer again.
        rig.Restart().RunInit();
        // The first run asks for the first page and then for what follows 13; the restarted one
        // begins from the stored 13, making three requests in all.
        Assert.Equal(["/api/v1/items", "/api/v1/items/13", "/api/v1/items/13"], server.Paths);
    }

    [Fact]
    public void A_poisoned_file_already_on_disk_is_skipped_at_loading()
    {
        using var rig = new ContentRig();
        Directory.CreateDirectory(rig.DownloadFolder);
        // Written straight to the folder, past the checks made on download, so only the loading
        // step can refuse it.
        File.WriteAllText(Path.Combine(rig.DownloadFolder, "8.json"), WithColor(8, "1e39"));
        File.WriteAllText(Path.Combine(rig.DownloadFolder, "9.json"), Defs.Json(9));
        rig.Start();
        using var log = Log.Capture();

        rig.RunInit();

        Assert.Equal([9], rig.Data.PaintingItemDataList!.Select(d => d.ID));
        Assert.Contains(log.Errors, e => e.Contains("8.json") && e.Contains("outside 0..1"));
    }

    [Fact]
    public void A_downloaded_definition_with_a_built_in_ID_is_refused_and_the_built_in_keeps_its_progress()
    {
        // Nine cells match 3 x 3, so this definition is consistent in itself and is refused for
        // its ID alone.
        using var server = new CatalogueStub
        {
            // 5 is built in (2 x 2); the server sends a 3 x 3 painting under the same ID, then a new one.
            Answer = _ => (200, $"[{JsonForms.ToJson(Defs.Make(5, width: 3, height: 3, matrix: [0, 1, 2, 3, 0, 1, 2, 3, 0]))},{Defs.Json(6)}]"),
        };
        using var rig = new ContentRig { CatalogueUrl = server.BaseUrl, Http = new LoopbackHttpClient() };
        rig.Assets.Texts["PaintingItemData/5"] = Defs.Json(5);
        var progress = new PaintingItemDataSave(Defs.Make(5)) { State = EPaintingItemDataState.Painting, Matrix = [0, 1, 0, 0] };
        rig.Prefs.SetString("DataSavePrefix5", JsonForms.ToJson(progress));
        // A clashing file stored by an older version is skipped too.
        Directory.CreateDirectory(rig.DownloadFolder);
        // 1 x 4 has as many cells as the built-in 2 x 2, so the saved four-cell progress would fit
        // either; the width and height checked below tell them apart.
        File.WriteAllText(Path.Combine(rig.DownloadFolder, "5.json"), JsonForms.ToJson(Defs.Make(5, width: 1, height: 4)));
        rig.Start();
        using var log = Log.Capture();

        rig.RunInit();

        Assert.Contains(log.Errors, e => e.Contains("definition 5 dropped: ID 5 belongs to a built-in painting"));
        Assert.Contains(log.Errors, e => e.Contains("Downloaded definition 5 skipped"));
        Assert.True(File.Exists(Path.Combine(rig.DownloadFolder, "6.json")));
        Assert.Equal(6, rig.Prefs.GetInt(LastIdKey, -1)); // a refused element does not hold the download back
        // Single also fails if a clashing definition was listed beside the built-in one.
        var five = Assert.Single(rig.Data.PaintingItemDataList!, d => d.ID == 5);
        Assert.Equal((2, 2), (five.Width, five.Height));
        Assert.Equal([0, 1, 0, 0], rig.Data.GetPaintingItemDataSaveByID(5)!.Matrix!);
    }

    [Fact]
    public void The_game_reaches_the_library_past_a_poisoned_answer_and_start_up_steps_that_throw()
    {
        using var server = new CatalogueStub { Answer = _ => (200, $"[{WithColor(900, "1e39")},{Defs.Json(901)}]") };
        using var log = Log.Capture();

        // The stub answers over a real socket while frames are simulated, so each frame is given a
        // millisecond of real time; maxFrames bounds the boot.
        using var host = AppHost.Boot(new HeadlessOptions
        {
            Http = new LoopbackHttpClient(),
            Settings = new HostSettings { CatalogueUrl = server.BaseUrl },
            Analytics = new ThrowingAnalytics(),
            Social = new ThrowingSocial(),
        }, maxFrames: 1800, realTimePerFrame: TimeSpan.FromMilliseconds(1));

        Assert.Equal(EGameState.MenuState, GameState.Instance!.CurrentState);
        Assert.Contains(log.Errors, e => e.Contains("definition 900 dropped"));
        Assert.Contains(log.Errors, e => e.Contains("AnalyticsManager.Init failed"));
        Assert.NotNull(DataManager.Instance.GetPaintingItemDataByID(901));
        Assert.Null(DataManager.Instance.GetPaintingItemDataByID(900));
    }

    private sealed class ThrowingAnalytics : IAnalyticsService
    {
        /// <summary>
        /// Throws on this call only; the other two do nothing, so the failure comes from switching
        /// collection on.
        /// </summary>
        public void SetCollectionEnabled(bool enabled) => throw new InvalidOperationException("analytics backend is gone");
        public void LogEvent(string name, string parameterName, int value) { }
        public void SetUserProperty(string name, string value) { }
    }

    private sealed class ThrowingSocial : ISocialService
    {
        /// <summary>
        /// The property throws as well as Initialize, so start-up meets the failure whether it
        /// checks the state first or initializes at once.
        /// </summary>
        public bool IsInitialized => throw new InvalidOperationException("social SDK is gone");
        public void Initialize(Action onInitialized) => throw new InvalidOperationException("social SDK is gone");
        public void ActivateApp() { }
    }
}
