using Tessera.App.Shell;
using Tessera.Platform.Hosting;

namespace Tessera.Tests.Shell;

public class StartUpTests
{
    // The bar's values in the order shown, and the frame each first showed in, until the main scene is up.
    private static List<(float Value, long Frame)> Watch(HeadlessHost host)
    {
        var shown = new List<(float, long)>();
        for (var i = 0; i < 600 && GameState.Instance == null; i++)
        {
            if (host.Runtime.FindObjectsOfType<SplashScene>().FirstOrDefault() is { } splash &&
                (shown.Count == 0 || shown[^1].Item1 != splash.Progress)) shown.Add((splash.Progress, host.Runtime.Clock.FrameCount));
            host.Step();
        }
        return shown;
    }

    [Fact]
    public void While_the_main_scene_loads_the_bar_runs_from_0_2_towards_0_9_and_is_full_once_the_load_reports_0_9()
    {
        // A load of 60 frames outlasts the half-second wait (30 frames), during which it has already begun.
        const int loadFrames = 60;
        using var host = new HeadlessHost(boot: runtime =>
        {
            runtime.Scenes.BackgroundLoadFrames = loadFrames;
            Tessera.App.TesseraGame.Boot(runtime);
        });
        var shown = Watch(host).Select(s => s.Value).ToList();

        // The load reports 0.015, 0.03, ... on its way; what is left of it after the wait shows as p × 0.7 / 0.9 + 0.2.
        var loading = shown.SkipWhile(v => v < 0.2f).TakeWhile(v => v < 1).ToArray();
        var expected = Enumerable.Range(1, loadFrames - 1).Select(k => 0.9f * k / loadFrames * 0.7f / 0.9f + 0.2f).ToArray();
        Assert.InRange(loading.Length, 10, loadFrames - 20);
        var tail = expected[^loading.Length..];
        for (var k = 0; k < tail.Length; k++) Assert.Equal(tail[k], loading[k], 4);
        Assert.All(loading, v => Assert.InRange(v, 0.2f, 0.9f));
        Assert.Equal(1f, shown[^1]);
        Assert.NotNull(GameState.Instance);
    }

    [Fact]
    public void A_main_scene_built_during_the_wait_is_up_two_frames_after_it()
    {
        using var host = new HeadlessHost(boot: Tessera.App.TesseraGame.Boot);
        var shown = Watch(host);

        // 0 while the content loads, 0.1 through the wait, then full at once: the scene was built behind the wait.
        Assert.Equal([0f, 0.1f, 1f], shown.Select(s => s.Value));
        var waited = (shown[2].Frame - shown[1].Frame) * (double)host.Runtime.Clock.DeltaTime;
        Assert.InRange(waited, 0.5, 0.55);
        Assert.NotNull(GameState.Instance);
        Assert.InRange(host.Runtime.Clock.FrameCount - shown[2].Frame, 1, 3);
    }
}
