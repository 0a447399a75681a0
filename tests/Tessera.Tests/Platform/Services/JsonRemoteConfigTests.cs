/*
 * Checks how JsonRemoteConfig layers its values: defaults first, then fetched values once Activate
 * has been called. FetchAsync only starts the work, so tests call Finish to run the scheduler
 * until it has ended, and then decide whether to activate. The source is either absent, a local
 * file or an address answered by StubHttpClient. Sharing one data folder between two instances
 * stands for two runs of the program.
 */
using Tessera.Platform.Logging;
using Tessera.Platform.Net;
using Tessera.Platform.Services;
using Tessera.Platform.Threading;

namespace Tessera.Tests.Platform.Services;

public class JsonRemoteConfigTests
{
    /// <summary>
    /// The config and its stub client must share this scheduler, as it is the one Finish runs.
    /// </summary>
    private readonly FrameScheduler _scheduler = new();

    /// <summary>Runs the scheduler until the fetch has come back, as the frame loop would.</summary>
    private void Finish(JsonRemoteConfig config) => Assert.True(_scheduler.RunUntil(() => !config.IsFetching, TimeSpan.FromSeconds(10)));

    /// <summary>
    /// Includes an int and a double on purpose: GetString has to return them as "3" and "1.5".
    /// </summary>
    private static readonly Dictionary<string, object> Defaults = new()
    {
        ["UserSegmentName"] = "Default",
        ["NewestVersionAndroid"] = "0",
        ["Retries"] = 3,
        ["Ratio"] = 1.5,
    };

    [Fact]
    public void Without_a_source_the_defaults_serve_and_nothing_activates()
    {
        using var dir = new TempFolder();
        using var log = Log.Capture();
        var config = new JsonRemoteConfig(dir.Path, source: null, new StubHttpClient(_scheduler), _scheduler);
        config.SetDefaults(Defaults);

        config.FetchAsync();
        config.FetchAsync();

        Assert.False(config.Activate());
        Assert.Equal("Default", config.GetString("UserSegmentName"));
        Assert.Equal("3", config.GetString("Retries"));
        Assert.Equal("1.5", config.GetString("Ratio"));
        Assert.Equal("", config.GetString("Unknown"));
        // Two fetches, but one line in the log: the missing source is reported once, and as
        // information, not as an error.
        Assert.Single(log.Infos, line => line.Contains("no source configured"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Fetched_values_count_only_after_activation_and_outlive_the_run()
    {
        using var dir = new TempFolder();
        // The source is a plain file path here, so the values come from disk and the stub client's
        // empty text plays no part.
        var source = dir.File("config.json");
        File.WriteAllText(source, """{"UserSegmentName":"Painters","Retries":5,"Extra":{"a":[1,2]}}""");
        var first = new JsonRemoteConfig(dir.Path, source, new StubHttpClient(_scheduler), _scheduler);
        first.SetDefaults(Defaults);

        first.FetchAsync();
        Finish(first);

        // The fetch is complete, yet the default still shows until Activate returns true. A second
        // Activate returns false because nothing new is waiting.
        Assert.Equal("Default", first.GetString("UserSegmentName"));
        Assert.True(first.Activate());
        Assert.Equal("Painters", first.GetString("UserSegmentName"));
        Assert.Equal("5", first.GetString("Retries"));
        // A nested object comes back as its JSON text. A key missing from the answer, such as
        // NewestVersionAndroid below, keeps its default.
        Assert.Equal("""{"a":[1,2]}""", first.GetString("Extra"));
        Assert.Equal("0", first.GetString("NewestVersionAndroid"));
        Assert.False(first.Activate());

        // The next run activates before its own fetch has even started: it gets the values of the last one.
        File.Delete(source);
        var second = new JsonRemoteConfig(dir.Path, source, new StubHttpClient(_scheduler), _scheduler);
        second.SetDefaults(Defaults);
        Assert.True(second.Activate());
        Assert.Equal("Painters", second.GetString("UserSegmentName"));
    }

    /// <summary>
    /// The four cases are text that is no JSON, JSON that is not an object, an object cut off
    /// midway, and a failed request.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("""["a","b"]""")]
    [InlineData("""{"UserSegmentName":""")]
    [InlineData("http 500")]
    public void A_bad_answer_is_logged_and_the_previous_values_stay(string answer)
    {
        using var dir = new TempFolder();
        // A good answer is fetched and activated first, so there are earlier values that the bad
        // one could damage.
        var http = new StubHttpClient(_scheduler) { Text = """{"UserSegmentName":"Painters"}""" };
        var config = new JsonRemoteConfig(dir.Path, "https://config.example/remote.json", http, _scheduler);
        config.FetchAsync();
        Finish(config);
        Assert.True(config.Activate());

        using var log = Log.Capture();
        if (answer == "http 500") http.Error = "HTTP 500";
        else http.Text = answer;
        config.FetchAsync();
        Finish(config);

        Assert.NotEmpty(log.Errors);
        Assert.False(config.Activate());
        Assert.Equal("Painters", config.GetString("UserSegmentName"));
        // With no source, this instance can get its values only from the folder, which shows that
        // the bad answer did not overwrite the stored copy either.
        var nextRun = new JsonRemoteConfig(dir.Path, null, http, _scheduler);
        Assert.True(nextRun.Activate());
        Assert.Equal("Painters", nextRun.GetString("UserSegmentName"));
        // Both fetches of the first instance reached the client; the second instance added none.
        Assert.Equal(["https://config.example/remote.json", "https://config.example/remote.json"], http.Requested);
    }

    /// <summary>Answers every GET at once with <see cref="Text"/>, or fails with <see cref="Error"/>.</summary>
    private sealed class StubHttpClient(FrameScheduler scheduler) : IHttpClient
    {
        public string Text { get; set; } = "";
        public string Error { get; set; } = "";
        public List<string> Requested { get; } = new();

        public HttpGetRequest Get(string url)
        {
            lock (Requested) Requested.Add(url);
            var request = new HttpGetRequest(url, scheduler);
            // A non-empty Error wins over Text: the answer becomes 500 with an empty body, so a
            // test need not clear the Text it set before.
            request.Complete(Error == "" ? 200 : 500, Error == "" ? Text : "", Error);
            return request;
        }
    }
}
