/*
 * Checks how the game downloads a paged catalogue over loopback HTTP, from the first request to
 * paintings in the library. The first two tests use the real catalogue server; the others use a
 * CatalogueStub with scripted answers, so they can refuse or fail a chosen page and compare the
 * exact paths requested. Each next page is asked for by the last id received, and the download
 * ends at "null", at an error or at a wait that is too long. Start-up waits only a limited time
 * for pages and leaves the rest to the background, so the tests step frames until
 * IsDownloadingCatalogue turns false before they check results.
 */
using Microsoft.AspNetCore.Builder;
using Tessera.App;
using Tessera.App.Content;
using Tessera.App.Shell;
using Tessera.App.Library;
using Tessera.CatalogueServer;
using Tessera.Platform.Hosting;
using Tessera.Platform.Net;
using Tessera.Tests.Content;
using Tessera.Tests.Support;
using Server = Tessera.CatalogueServer.CatalogueServer;

namespace Tessera.Tests.Scenarios;

public class CatalogueScenarioTests
{
    /// <summary>
    /// The served ids are 5000 to 5059. The tests tell them from the game's own paintings by id
    /// &gt;= FirstId, so built-in ids have to stay below 5000.
    /// </summary>
    private const int FirstId = 5000;
    private const int Count = 60;
    private const int PageSize = 5;

    /// <summary>
    /// Writes one JSON file per painting, all in category 2, and starts the server on port 0. The
    /// system then picks a free port, so the address can be read only after StartAsync. The caller
    /// owns the returned server and must dispose it.
    /// </summary>
    private static async Task<WebApplication> StartServer(TempFolder folder)
    {
        for (var id = FirstId; id < FirstId + Count; id++) File.WriteAllText(folder.File($"{id}.json"), Defs.Json(id, category: 2));
        var app = Server.Build(new CatalogueOptions { Folder = folder.Path, Urls = "http://127.0.0.1:0", PageSize = PageSize, RatePerSecond = 0, LogWriter = TextWriter.Null });
        await app.StartAsync();
        // One request before the game's, so a cold server cannot outlast the game's request guard on a busy machine.
        using var warm = new HttpClient();
        // The id is the largest int, past the last painting at 5059, so no real page is asked for.
        // GetStringAsync throws on a failing status, so a server that did not start properly shows
        // up here.
        await warm.GetStringAsync(Server.Addresses(app).Single() + "/api/v1/items/2147483647");
        return app;
    }

    [Fact]
    public async Task A_catalogue_of_many_pages_arrives_in_one_start_and_its_paintings_join_the_open_library()
    {
        using var catalogue = new TempFolder();
        await using var server = await StartServer(catalogue);
        using var data = new TempFolder();
        using var http = new LoopbackHttpClient();
        using var host = new HeadlessHost(new HeadlessOptions
        {
            DataPath = data.Path, Http = http, Settings = new HostSettings { CatalogueUrl = Server.Addresses(server).Single() },
        }, TesseraGame.Boot);

        // Frames pass with real time in between, as in the window, so answers arrive while the clock runs; whatever
        // start-up did not wait for comes in while the library shows.
        bool LibraryShown() => GameState.Instance?.GetStateObject(EGameState.MenuState) is { IsAnimating: false, Node.ActiveSelf: true };
        // All three conditions are needed before counting: the library is visible and still, the
        // download is over and no request is open. Otherwise the lists and the request count below
        // could still change.
        Assert.True(AppHost.StepUntilReal(host, () => LibraryShown() && !DataManager.Instance.IsDownloadingCatalogue && http.Requests.All(r => r.IsDone), 60),
            "the library did not show with the whole catalogue downloaded");

        var expected = Enumerable.Range(FirstId, Count).ToArray();
        Assert.Equal(expected, DataManager.Instance.PaintingItemDataList!.Select(d => d.ID).Where(id => id >= FirstId));
        // Category 2 is the one StartServer gives to its paintings, so they must all land in this
        // row.
        var row = host.Runtime.FindObjectsOfType<CategoryItem>().Single(r => r.NumberCategory!.ID == 2);
        // Thumbnails of a downloaded page are made a few a frame.
        host.StepUntil(() => row.PaintingItemList.Count(p => p.PaintingItemData.ID >= FirstId) == Count, 600);
        // Sorted before comparing, so this checks only which paintings are in the row; the grid
        // check that follows also checks their order on screen.
        Assert.Equal(expected, row.PaintingItemList.Select(p => p.PaintingItemData.ID).Where(id => id >= FirstId).Order());
        Assert.Equal(expected.Select(id => id.ToString()), row.GetGrid()!.Children.Select(n => n.Name).Where(n => int.Parse(n) >= FirstId));
        // One request a page and one that finds nothing more: twelve full pages, then "null".
        Assert.Equal(Count / PageSize + 1, http.Requests.Count);
        // The stored number is the highest id received, 5059; the default of -1 would mean that
        // nothing was written.
        Assert.Equal(FirstId + Count - 1, host.Services.Prefs.GetInt("DownloadedDataIdPrefix", -1));
        Assert.Equal(Count, Directory.GetFiles(Path.Combine(data.Path, DataManager.DownloadPaintingItemFolder)).Length);
    }

    [Fact]
    public async Task Start_up_waits_only_so_long_and_the_rest_is_added_with_an_announcement()
    {
        using var catalogue = new TempFolder();
        await using var server = await StartServer(catalogue);
        using var rig = new ContentRig { CatalogueUrl = Server.Addresses(server).Single(), Http = new LoopbackHttpClient() }.Start();
        // With no waiting time left, start-up goes on after the first page. It has to be set
        // before RunInit, which runs the start-up.
        rig.Data.CatalogueStartupSeconds = 0;
        var announced = new List<int>();
        // Subscribed before RunInit, so a wrong announcement of the first page would be caught
        // too.
        rig.Data.OnCatalogueItemsAdded += added => announced.AddRange(added.Select(d => d.ID));

        rig.RunInit();

        // Start-up took one page and went on.
        Assert.Equal(Enumerable.Range(FirstId, PageSize), rig.Data.PaintingItemDataList!.Select(d => d.ID));
        Assert.True(rig.Data.IsDownloadingCatalogue);
        Assert.True(AppHost.StepUntilReal(rig.Host, () => !rig.Data.IsDownloadingCatalogue, 60), "the background download did not end");

        Assert.False(rig.Data.IsDownloadingCatalogue);
        // Only the 55 paintings from 5005 to 5059 are announced; the first five were there when
        // start-up ended.
        Assert.Equal(Enumerable.Range(FirstId + PageSize, Count - PageSize), announced);
        Assert.Equal(Enumerable.Range(FirstId, Count), rig.Data.PaintingItemDataList!.Select(d => d.ID));
        Assert.Equal(Enumerable.Range(FirstId, Count), rig.Data.GetPaintingItemDataByCategory(2)!.Select(d => d.ID));
    }

    [Fact]
    public void A_page_that_fails_in_the_background_ends_the_download_with_a_log_line_and_keeps_what_came()
    {
        // The first page ends at 5001, so the second is asked for as items/5001. That one ends at
        // 5002, and the request for items/5002 falls to the last arm and gets the 500.
        using var server = new CatalogueStub
        {
            Answer = path => path switch
            {
                "/api/v1/items" => (200, $"[{Defs.Json(FirstId)},{Defs.Json(FirstId + 1)}]"),
                "/api/v1/items/5001" => (200, $"[{Defs.Json(FirstId + 2)}]"),
                _ => (500, "no more today"),
            },
        };
        using var rig = new ContentRig { CatalogueUrl = server.BaseUrl, Http = new LoopbackHttpClient() }.Start();
        rig.Data.CatalogueStartupSeconds = 0;
        using var log = Tessera.Platform.Logging.Log.Capture();

        rig.RunInit();
        Assert.True(AppHost.StepUntilReal(rig.Host, () => !rig.Data.IsDownloadingCatalogue, 60), "the background download did not end");

        Assert.False(rig.Data.IsDownloadingCatalogue);
        Assert.Equal(["/api/v1/items", "/api/v1/items/5001", "/api/v1/items/5002"], server.Paths);
        Assert.Equal([FirstId, FirstId + 1, FirstId + 2], rig.Data.PaintingItemDataList!.Select(d => d.ID));
        // The stored id stays at the last painting that arrived, 5002; the failed page does not
        // move it.
        Assert.Equal(FirstId + 2, rig.Prefs.GetInt("DownloadedDataIdPrefix", -1));
        Assert.Contains(log.Errors, e => e.Contains("HTTP 500"));
    }

    [Fact]
    public void A_server_that_asks_to_slow_down_is_asked_again_a_little_later()
    {
        // The counter is raised in the guard of the refusing arm, so each request for that page
        // adds one. Requests 1 and 2 get the 429; at the third the guard is false and the next arm
        // answers with the page.
        var refusals = 0;
        using var server = new CatalogueStub
        {
            Answer = path => path switch
            {
                "/api/v1/items" => (200, $"[{Defs.Json(FirstId)}]"),
                "/api/v1/items/5000" when Interlocked.Increment(ref refusals) <= 2 => (429, "slow down"),
                "/api/v1/items/5000" => (200, $"[{Defs.Json(FirstId + 1)}]"),
                _ => (200, "null"),
            },
        };
        using var rig = new ContentRig { CatalogueUrl = server.BaseUrl, Http = new LoopbackHttpClient() }.Start();
        rig.Data.CatalogueStartupSeconds = 0;
        using var log = Tessera.Platform.Logging.Log.Capture();

        rig.RunInit();
        Assert.True(AppHost.StepUntilReal(rig.Host, () => !rig.Data.IsDownloadingCatalogue, 60), "the background download did not end");

        // The refused page is asked for three times under the same path, then the download goes on
        // from 5001 as if nothing had happened.
        Assert.Equal(["/api/v1/items", "/api/v1/items/5000", "/api/v1/items/5000", "/api/v1/items/5000", "/api/v1/items/5001"], server.Paths);
        Assert.Equal([FirstId, FirstId + 1], rig.Data.PaintingItemDataList!.Select(d => d.ID));
        Assert.Equal(2, log.Infos.Count(l => l.Contains("asks to slow down")));
        // Being asked to slow down is logged as information, not as an error, as long as the page
        // arrives in the end.
        Assert.Empty(log.Errors);
    }
    /// <summary>The real client, noting the game clock's time of every request.</summary>
    private sealed class TimedHttp(IHttpClient inner) : IHttpClient
    {
        /// <summary>
        /// One entry per request in the order they are made, so the index matches the position in
        /// the stub's Paths.
        /// </summary>
        public List<double> At { get; } = new();

        public HttpGetRequest Get(string url)
        {
            // Noted before the request is passed on, so it is the time of asking and not of the
            // answer.
            At.Add(Tessera.Platform.Runtime.Current.Clock.RealtimeSinceStartup);
            return inner.Get(url);
        }
    }

    // The second page is refused once with a status and Retry-After; the game asks again after the wait it names (or
    // 2 s when a rate limit names none it can read), or not in this start when the wait is over 5 minutes or a 503
    // names none.
    [Theory]
    [InlineData(429, "5", 5.0)]
    [InlineData(503, "4", 4.0)]
    [InlineData(429, "soon", DataManager.CatalogueSlowDownSeconds)]
    [InlineData(429, null, DataManager.CatalogueSlowDownSeconds)]
    [InlineData(429, "600", null)]
    [InlineData(503, null, null)]
    public void A_refused_page_is_asked_for_again_after_the_wait_the_server_names(int status, string? retryAfter, double? gap)
    {
        var refusals = 0;
        // Only the first request for the second page is refused. The Retry-After value goes out
        // with the refusing status alone, so the normal pages carry none.
        using var server = new CatalogueStub
        {
            Answer = path => path switch
            {
                "/api/v1/items" => (200, $"[{Defs.Json(FirstId)}]"),
                "/api/v1/items/5000" when Interlocked.Increment(ref refusals) == 1 => (status, "not now"),
                "/api/v1/items/5000" => (200, $"[{Defs.Json(FirstId + 1)}]"),
                _ => (200, "null"),
            },
            RetryAfter = (_, answered) => answered == status ? retryAfter : null,
        };
        using var loopback = new LoopbackHttpClient();
        var http = new TimedHttp(loopback);
        using var rig = new ContentRig { CatalogueUrl = server.BaseUrl, Http = http }.Start();
        rig.Data.CatalogueStartupSeconds = 0;
        using var log = Tessera.Platform.Logging.Log.Capture();

        rig.RunInit();
        Assert.True(AppHost.StepUntilReal(rig.Host, () => !rig.Data.IsDownloadingCatalogue, 60), "the background download did not end");

        // A null gap means that the page must not be asked for again in this start.
        if (gap is { } wait)
        {
            Assert.Equal(["/api/v1/items", "/api/v1/items/5000", "/api/v1/items/5000", "/api/v1/items/5001"], server.Paths);
            // Entry 0 is the first page, entry 1 the refused request and entry 2 its repeat.
            var waited = http.At[2] - http.At[1];
            // The repeat may not come early, and half a second is left for the answer and the
            // frame steps: for "4" the gap must lie between 4.0 and 4.5.
            Assert.InRange(waited, wait, wait + 0.5);
            Assert.Equal([FirstId, FirstId + 1], rig.Data.PaintingItemDataList!.Select(d => d.ID));
            Assert.Empty(log.Errors);
        }
        else
        {
            Assert.Equal(["/api/v1/items", "/api/v1/items/5000"], server.Paths);
            Assert.Equal([FirstId], rig.Data.PaintingItemDataList!.Select(d => d.ID));
            // The two ways of giving up are logged differently: a wait of 600 s is understood but
            // too long and gives an info line, while a 503 without a wait counts as a failure and
            // gives an error.
            if (retryAfter != null) Assert.Contains(log.Infos, l => l.Contains($"asks to wait {retryAfter} s"));
            else Assert.Contains(log.Errors, e => e.Contains($"HTTP {status}"));
        }
    }

    [Fact]
    public void A_long_wait_asked_for_at_start_up_does_not_hold_the_library_back()
    {
        var refusals = 0;
        using var server = new CatalogueStub
        {
            Answer = path => path switch
            {
                "/api/v1/items" => (200, $"[{Defs.Json(FirstId)}]"),
                "/api/v1/items/5000" when Interlocked.Increment(ref refusals) == 1 => (429, "not now"),
                "/api/v1/items/5000" => (200, $"[{Defs.Json(FirstId + 1)}]"),
                _ => (200, "null"),
            },
            RetryAfter = (_, status) => status == 429 ? "30" : null,
        };
        using var loopback = new LoopbackHttpClient();
        var http = new TimedHttp(loopback);
        // CatalogueStartupSeconds keeps its default here, unlike in the tests above, because the
        // default limit is what is being checked.
        using var rig = new ContentRig { CatalogueUrl = server.BaseUrl, Http = http }.Start();

        rig.RunInit();
        // Start-up waits its own 2 s for pages at most, not the server's 30.
        Assert.True(rig.Host.Clock.RealtimeSinceStartup < 10, $"start-up took {rig.Host.Clock.RealtimeSinceStartup} s of game time");
        Assert.True(rig.Data.IsDownloadingCatalogue);
        Assert.True(AppHost.StepUntilReal(rig.Host, () => !rig.Data.IsDownloadingCatalogue, 60), "the background download did not end");

        // The server's wait is still kept in the background: the repeat comes 30 s after the
        // refusal on the game clock, not when start-up stops waiting.
        Assert.InRange(http.At[2] - http.At[1], 30, 30.5);
        Assert.Equal([FirstId, FirstId + 1], rig.Data.PaintingItemDataList!.Select(d => d.ID));
    }
}
