using Tessera.Platform.Input;
using Tessera.Platform.Rendering;

namespace Tessera.Platform.Hosting;

/// <summary>
/// Decides for a host, frame by frame, where input comes from, which PNGs to save and when to stop. While a script
/// plays, its frames replace the device's input so a run is the same on every machine. The run ends after the
/// frame in which the first of these happens: <c>--frames</c> frames have run, the script has handed out its last
/// frame, the app asked to quit, or the host was asked to stop (window closed, Ctrl+C). <c>--screenshot</c> saves
/// that last frame, whatever ended the run.
/// </summary>
public sealed class RunControl(int? frames, string? screenshotPath, ScriptPlayer? script)
{
    /// <summary>Frames run so far.</summary>
    public long FramesRun { get; private set; }

    /// <summary>Whether the frame just run is the last one.</summary>
    public bool IsLastFrame { get; private set; }

    /// <summary>The input for the next frame: the script's while one plays, otherwise what the device read.</summary>
    public InputFrame NextInput(ScreenInfo screen, Func<InputFrame> readDevice) =>
        script != null ? script.NextFrame(screen) : readDevice();

    /// <summary>
    /// Call after the frame has run (before drawing it): counts it, decides whether it is the last and returns the
    /// paths its picture should be saved to once drawn.
    /// </summary>
    public IReadOnlyList<string> EndFrame(bool quitRequested)
    {
        FramesRun++;
        IsLastFrame = quitRequested || FramesRun >= frames || script is { IsFinished: true };
        var shots = script?.Shots ?? Array.Empty<string>();
        if (!IsLastFrame || screenshotPath == null) return shots;
        return shots.Append(screenshotPath).ToArray();
    }
}
