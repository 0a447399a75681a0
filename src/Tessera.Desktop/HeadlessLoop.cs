using System.Diagnostics;
using Tessera.App;
using Tessera.Platform;
using Tessera.Platform.Hosting;
using Tessera.Platform.Rendering;
using Tessera.Platform.Timing;

namespace Tessera.Desktop;

/// <summary>
/// Runs the game without a window: the same frames as the window, paced to the app's frame rate in real time,
/// drawn into a recording backend so every drawing path still runs, with approximate text metrics and no sound.
/// </summary>
public static class HeadlessLoop
{
    /// <summary>Boots the game and runs frames; returns the process exit code.</summary>
    public static int Run(CommandLineOptions options, RunControl control, StopSignal stop)
    {
        var clock = new RealClock();
        var audio = new RecordingAudio { IsAvailable = false };
        var quitRequested = false;
        var services = DesktopServices.Create(options, clock, new ApproxTextMeasurer(), audio, () => quitRequested = true, out _);
        var stats = options.StatsPath != null ? new StatsProbe(options.StatsPath) : null;
        try
        {
            using var runtime = new Runtime(services, clock, new ScreenInfo((int)ScreenInfo.ReferenceSize.X, (int)ScreenInfo.ReferenceSize.Y));
            TesseraGame.Boot(runtime);
            var watch = Stopwatch.StartNew();
            var due = 0.0;
            var noInput = new Platform.Input.InputFrame();
            Func<Platform.Input.InputFrame> readNothing = () => noInput;
            while (true)
            {
                stats?.BeginFrame();
                var screenBefore = stats != null ? StatsProbe.CurrentScreen : null;
                var input = control.NextInput(runtime.Screen, readNothing);
                runtime.Step(input);
                stats?.EndStep(input, screenBefore);
                control.EndFrame(runtime.QuitRequested || quitRequested || stop.IsSet);
                SceneRenderer.Render(runtime, new RecordingBackend());
                stats?.EndRender();
                stats?.EndFrame();
                if (control.IsLastFrame)
                {
                    // The run ends: the game stores what is pending.
                    runtime.AnnounceQuit();
                    return 0;
                }
                if (options.Uncapped) continue;

                due += 1.0 / (runtime.TargetFrameRate > 0 ? runtime.TargetFrameRate : 60);
                var wait = due - watch.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
                // After a long stall, carry on at the normal pace rather than racing to catch up.
                else if (wait < -0.25) due = watch.Elapsed.TotalSeconds;
            }
        }
        finally
        {
            stats?.Write();
            DesktopServices.Dispose(services);
        }
    }
}
