using Tessera.App.Shell;
using Tessera.Platform.Hosting;

namespace Tessera.Tests.Shell;

public class StartUpTests
{
    [Fact]
    public void While_the_main_scene_loads_the_bar_runs_from_0_2_towards_0_9_and_is_full_once_the_load_reports_0_9()
    {
        const int loadFrames = 10;
        using var host = new HeadlessHost(boot: runtime =>
        {
            runtime.Scenes.BackgroundLoadFrames = loadFrames;
            Tessera.App.TesseraGame.Boot(runtime);
        });
        var shown = new List<float>();
        for (var i = 0; i < 300 && GameState.Instance == null; i++)
        {
            if (host.Runtime.FindObjectsOfType<SplashScene>().FirstOrDefault() is { } splash &&
                (shown.Count == 0 || shown[^1] != splash.Progress)) shown.Add(splash.Progress);
            host.Step();
        }

        // The load reports 0.09, 0.18, ... 0.81 on its way; each shows as p × 0.7 / 0.9 + 0.2.
        var loading = shown.SkipWhile(v => v < 0.2f).Skip(1).TakeWhile(v => v < 1).ToArray();
        var expected = Enumerable.Range(1, loadFrames - 1).Select(k => 0.9f * k / loadFrames * 0.7f / 0.9f + 0.2f).ToArray();
        Assert.Equal(expected.Length, loading.Length);
        for (var k = 0; k < expected.Length; k++) Assert.Equal(expected[k], loading[k], 4);
        Assert.All(loading, v => Assert.InRange(v, 0.2f, 0.9f));
        Assert.Equal(1f, shown[^1]);
        Assert.NotNull(GameState.Instance);
    }
}
