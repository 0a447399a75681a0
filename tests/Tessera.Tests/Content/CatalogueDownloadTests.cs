/*
 * Runs the content manager's start-up against a loopback HTTP server and checks what a catalogue
 * answer leaves behind: files in the download folder, the stored last ID, the painting list and
 * the log. A test sets the rig's fields and any stored preference first, then calls Start and
 * RunInit, because Start passes the fields on to the host it builds. The paths recorded by
 * CatalogueStub show which ID the app asked after. Where the log matters, its capture opens
 * between Start and RunInit, so it covers the content routine alone.
 */
using Tessera.App.Content;
using Tessera.Platform.Hosting;
using Tessera.Platform.Logging;
using Tessera.Platform.Threading;

namespace Tessera.Tests.Content;

public class CatalogueDownloadTests
{
    /// <summary>
    /// Preference with the ID of the last element taken from an answer, which need not be the
    /// highest: after 7, 9, 8 it is 8. Because 0 is a real ID, some checks read it with -1 as the
    /// fallback, so an absent value cannot pass for a stored one.
    /// </summary>
    private const string LastIdKey = "DownloadedDataIdPrefix";

    /// <summary>
    /// Sorted ordinally because Directory.GetFiles promises no order; "-3.json" then comes before
    /// "6.json". It lists files and not folders, so a folder named 8.json does not appear.
    /// </summary>
    private static string[] DownloadedFiles(ContentRig rig) =>
        Directory.GetFiles(rig.DownloadFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    [Fact]
    public void Every_element_is_stored_by_its_ID_and_the_next_start_asks_after_the_last_one()
    {
        using var server = new CatalogueStub();
        // The IDs are out of order, so the last element (8) and the highest ID (9) differ. The
        // next page gets "null", which ends the asking.
        server.Answer = path => path == "/api/v1/items" ? (200, $"[{Defs.Json(7)},{Defs.Json(9)},{Defs.Json(8)}]") : (200, "null");
        using var rig = new ContentRig { CatalogueUrl = server.BaseUrl, Http = new LoopbackHttpClient() }.Start();

        rig.RunInit();

        Assert.Equal(["7.json", "8.json", "9.json"], DownloadedFiles(rig));
        Assert.Equal(8, rig.Prefs.GetInt(LastIdKey, -1));
        Assert.Equal([7, 8, 9], rig.Data.PaintingItemDataList!.Select(d => d.ID)); // files are read in ID order
        var stored = File.ReadAllText(Path.Combine(rig.DownloadFolder, "9.json"));
        // The stored text is the element's own JSON plus one line feed, so nothing was lost
        // between reading the answer and writing the file.
        Assert.Equal(Defs.Json(9) + "\n", stored);

        // The answer brought something, so the same start asks for a next page; the next start asks again.
        rig.Restart().RunInit();
        Assert.Equal(["/api/v1/items", "/api/v1/items/8", "/api/v1/items/8"], server.Paths);
    }

    [Theory]
    [InlineData(null, "/api/v1/items")]
    [InlineData(0, "/api/v1/items/0")] // 0 is a real ID: only an absent value means nothing was downloaded yet
    [InlineData(12, "/api/v1/items/12")]
    public void The_request_names_the_stored_last_ID_whenever_there_is_one(int? lastId, string expectedPath)
    {
        using var server = new CatalogueStub();
        using var rig = new ContentRig { CatalogueUrl = server.BaseUrl, Http = new LoopbackHttpClient() };
        // With null the key stays absent instead of becoming 0, which is what separates the first
        // two cases.
        if (lastId is { } id) rig.Prefs.SetInt(LastIdKey, id);
        rig.Start();

        rig.RunInit();

        Assert.Equal([expectedPath], server.Paths);
    }

    [Theory]
    [InlineData("null")]
    [InlineData("NULL")]
    [InlineData("nUlL")]
    [InlineData("")]
    public void Nothing_new_stores_nothing_and_keeps_the_last_ID(string body)
    {
        using var server = new CatalogueStub { Answer = _ => (200, body) };
        using var rig = new ContentRig { CatalogueUrl = server.BaseUrl, Http = new LoopbackHttpClient() };
        rig.Prefs.SetInt(LastIdKey, 5);
        rig.Start();
        using var log = Log.Capture();

        rig.RunInit();

        // As nothing came, no next page is asked for, so there is exactly one request.
        Assert.Equal(["/api/v1/items/5"], server.Paths);
        Assert.Empty(DownloadedFiles(rig));
        Assert.Equal(5, rig.Prefs.GetInt(LastIdKey));
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// With status 200 the body can still fail in three ways: no JSON at all, an object in place of
    /// the array, or an array cut short. The last ID has to stay 5 so that the next start repeats
    /// the request.
    /// </summary>
    [Theory]
    [InlineData(500, "server on fire", "HTTP 500")]
    [InlineData(200, "<html>garbage</html>", "not a list of definitions")]
    [InlineData(200, "{\"ID\":7}", "not a list of definitions")]
    [InlineData(200, "[{\"ID\":7,\"Category\":0,\"Width\":2,", "not a list of definitions")]
    public void A_failing_or_garbled_answer_is_logged_and_start_up_goes_on(int status, string body, string expectedError)
    {
        using var server = new CatalogueStub { Answer = _ => (status, body) };
        using var rig = new ContentRig { CatalogueUrl = server.BaseUrl, Http = new LoopbackHttpClient() };
        rig.Prefs.SetInt(LastIdKey, 5);
        // A category from the assets shows that loading went on past the failed download.
        rig.Assets.Texts["category"] = "[{\"ID\":0,\"Name\":\"Nature\"}]";
        rig.Start();
        using var log = Log.Capture();

        rig.RunInit();

        Assert.Contains(log.Errors, e => e.Contains(expectedError));
        Assert.Empty(DownloadedFiles(rig));
        Assert.Equal(5, rig.Prefs.GetInt(LastIdKey));
        Assert.Equal(["New", "Nature"], rig.Data.CategoryList!.Select(c => c.Name));
    }

    [Fact]
    public void A_server_that_never_answers_is_given_up_after_15_seconds_of_clock_time()
    {
        using var server = new CatalogueStub { Answer = _ => null };
        // The client's own time-out (real seconds) is far away, so the game's guard (clock seconds) is what gives up,
        // however slowly the frames come.
        var http = new LoopbackHttpClient { WaitForAnswers = false, Timeout = TimeSpan.FromMinutes(10) };
        using var rig = new ContentRig { CatalogueUrl = server.BaseUrl, Http = http }.Start();
        using var log = Log.Capture();
        var started = rig.Host.Clock.RealtimeSinceStartup;

        rig.RunInit();

        // The guard can act only when a frame is stepped, so the end may fall slightly after 15; a
        // tenth of a second is allowed for that.
        Assert.InRange(rig.Host.Clock.RealtimeSinceStartup - started, 15, 15.1);
        // Giving up must also cancel the request, or it would stay open until the client's
        // ten-minute time-out.
        Assert.True(http.Requests.Single().Cancellation.IsCancellationRequested, "the request was not disposed");
        Assert.Contains(log.Errors, e => e.Contains("no answer"));
        Assert.NotNull(rig.Data.PaintingItemDataList);
    }

    [Fact]
    public void Without_a_catalogue_address_no_request_is_made()
    {
        var scheduler = new FrameScheduler();
        var http = new OfflineHttpClient(scheduler);
        using var rig = new ContentRig { Scheduler = scheduler, Http = http }.Start();
        using var log = Log.Capture();

        rig.RunInit();

        Assert.Empty(http.Requests);
        Assert.Contains("Catalogue: no server configured", log.Infos);
        Assert.Empty(log.Errors);
        Assert.NotNull(rig.Data.PaintingItemDataList);
    }

    [Fact]
    public void Invalid_definitions_are_not_written_and_a_write_failure_holds_the_last_ID_back()
    {
        // Three numbers cannot fill the 2 × 2 grid, so this definition fails validation.
        var invalid = Defs.Json(9, matrix: [0, 1, 2]);
        using var server = new CatalogueStub
        {
            Answer = _ => (200, $"[{Defs.Json(7)},{Defs.Json(-3)},{invalid},null,{Defs.Json(8)},{Defs.Json(6)}]"),
        };
        using var rig = new ContentRig { CatalogueUrl = server.BaseUrl, Http = new LoopbackHttpClient() };
        // A folder in the way of 8.json makes that one write fail.
        Directory.CreateDirectory(Path.Combine(rig.DownloadFolder, "8.json"));
        rig.Start();
        using var log = Log.Capture();

        rig.RunInit();

        // The 6 behind the failed 8 is still written, but it does not move the last ID on, since
        // the next request would then skip 8.
        Assert.Equal(["-3.json", "6.json", "7.json"], DownloadedFiles(rig).Where(f => f != "8.json"));
        Assert.Contains(log.Errors, e => e.Contains("definition 9 dropped"));
        Assert.Contains(log.Errors, e => e.Contains("definition 8 could not be stored"));
        // Up to the failed write: 7, -3, the rejected 9 and the empty element; the failed 8 is asked for again.
        Assert.Equal(9, rig.Prefs.GetInt(LastIdKey, -1));
        Assert.Equal([-3, 6, 7], rig.Data.PaintingItemDataList!.Select(d => d.ID));
    }
}
