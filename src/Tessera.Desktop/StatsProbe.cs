using Tessera.App.Coloring;
using Tessera.App.Shell;
using Tessera.Platform.Hosting;
using Tessera.Platform.Input;
using Tessera.Platform.Logging;

namespace Tessera.Desktop;

/// <summary>
/// Feeds <see cref="FrameStats"/> from the running game for <c>--stats</c>: the current screen, the first frame
/// of the library, and the time from the tap that opened a painting to the frame in which it takes touches.
/// </summary>
public sealed class StatsProbe(string path)
{
    /// <summary>Screen number written before the state machine exists (the start-up screen).</summary>
    private const int StartUp = -1;

    private readonly FrameStats _stats = new(ScreenName);

    /// <summary>Call before reading the frame's input.</summary>
    public void BeginFrame() => _stats.BeginFrame();

    /// <summary>Call after the app's step, with the input it ran on.</summary>
    public void EndStep(InputFrame input, EGameState? screenBefore)
    {
        _stats.EndStep();
        // A release outside the painting screen is the tap that opens a painting, when one opens next.
        if (screenBefore != EGameState.PaintingState && HasRelease(input)) _stats.PaintingTapped();
    }

    /// <summary>Call after the scene was drawn, before presenting it.</summary>
    public void EndRender() => _stats.EndRender();

    /// <summary>Call once the frame is presented.</summary>
    public void EndFrame()
    {
        var state = GameState.Instance;
        var screen = state == null ? StartUp : (int)state.CurrentState;
        var library = state is { CurrentState: EGameState.MenuState };
        var ready = state is { CurrentState: EGameState.PaintingState, m_PaintingState: PaintingState { IsBuilt: true } };
        _stats.EndFrame(screen, library, ready);
    }

    /// <summary>The current screen before a step.</summary>
    public static EGameState? CurrentScreen => GameState.Instance?.CurrentState;

    /// <summary>Writes the file; a failure is logged and does not change how the run ends.</summary>
    public void Write()
    {
        if (_stats.Write(path, FrameStats.PeakRssBytes(), out var error))
            Log.Info($"Frame statistics of {_stats.Count} frames written to {path}");
        else
            Log.Error($"Cannot write frame statistics to {path}: {error}");
    }

    private static string ScreenName(int screen) => screen == StartUp ? "SplashScene" : ((EGameState)screen).ToString();

    private static bool HasRelease(InputFrame input)
    {
        foreach (var touch in input.Touches)
            if (touch.Phase == TouchPhase.Ended) return true;
        return false;
    }
}
