using Raylib_cs;
using Tessera.App;
using Tessera.Platform;
using Tessera.Platform.Hosting;
using Tessera.Platform.Logging;
using Tessera.Platform.Rendering;
using Tessera.Platform.Timing;
using Rl = Raylib_cs.Raylib;

namespace Tessera.Desktop;

/// <summary>Runs the game in a Raylib window until the run ends (see <see cref="RunControl"/>).</summary>
public static class WindowLoop
{
    /// <summary>The light paper tone behind every screen.</summary>
    public static readonly Raylib_cs.Color Background = new(0xF4, 0xF1, 0xEC, 0xFF);

    /// <summary>
    /// Opens the window, boots the game and runs frames; returns the process exit code. <paramref name="mayStart"/>
    /// is asked once the (still hidden) window is open: false ends the run with exit code 1 before it shows.
    /// </summary>
    public static int Run(CommandLineOptions options, RunControl control, StopSignal stop, Func<bool>? mayStart = null)
    {
        // The fonts need no window until their atlases go to the GPU, nor do the slowest services: both are made
        // while it opens.
        var fonts = RaylibBackend.RasteriseFonts();
        var prepared = DesktopServices.PrepareInBackground(options);
        // Raylib crashes rather than fails when there is no display to open a window on: ask first.
        if (DisplayCheck.WhyNoWindow(Environment.GetEnvironmentVariable) is { } why)
        {
            Log.Error(why);
            Discard(prepared);
            return 1;
        }
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib's library is loaded now: the mouse hook's look-up runs while the window opens.
        var mouseHooks = MouseButtonLog.FindInBackground();
        // Hidden until sized, so the window does not jump on start.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow;
        if (!options.Uncapped) flags |= ConfigFlags.VSyncHint;
        Rl.SetConfigFlags(flags);
        Rl.InitWindow(540, 960, WindowClass);
        DisplayCheck.Release();
        if (!Rl.IsWindowReady())
        {
            Log.Error("Cannot open a window (no display?); --headless runs without one");
            Discard(prepared);
            return 1;
        }
        // Found while the window is readied (see PrepareInBackground for why not earlier).
        var pictures = DesktopServices.FindPicturesInBackground();
        try
        {
            if (mayStart != null && !mayStart())
            {
                Discard(prepared);
                return 1;
            }
            SetIcon();
            if (options.WindowSize is { } size) Place(size.Width, size.Height);
            else FitToMonitor();
            Rl.ClearWindowState(ConfigFlags.HiddenWindow);
            Rl.SetWindowMinSize(180, 320);
            // Escape is the game's back button, not a way to close the window.
            Rl.SetExitKey(KeyboardKey.Null);
            MouseButtonLog.Install(mouseHooks);
            return Loop(options, control, stop, fonts, prepared, pictures);
        }
        finally
        {
            Rl.CloseWindow();
        }
    }

    /// <summary>The window class (X11 WM_CLASS) the desktop entry's StartupWMClass names: GLFW takes the title.</summary>
    public const string WindowClass = "Tessera";

    // The desktop entry gives the launcher its icon; the window needs its own for the task switcher.
    private static void SetIcon()
    {
        using var stream = typeof(WindowLoop).Assembly.GetManifestResourceStream("window-icon.png");
        if (stream == null)
        {
            Log.Error("Window icon missing from the build");
            return;
        }
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        var image = Rl.LoadImageFromMemory(".png", bytes);
        if (image.Width == 0) return;
        Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Rl.SetWindowIcon(image);
        Rl.UnloadImage(image);
    }

    // Services made for a run that ends before it began.
    private static void Discard(Task<DesktopServices.Prepared> prepared)
    {
        try
        {
            var (_, http, prefs) = prepared.GetAwaiter().GetResult();
            prefs.Dispose();
            http.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException)
        {
            // They never served; what went wrong would have been told when they were used.
        }
    }

    private static int Loop(CommandLineOptions options, RunControl control, StopSignal stop, RaylibBackend.FontRaster fonts, Task<DesktopServices.Prepared> prepared, Task<string> pictures)
    {
        var clock = new RealClock();
        using var backend = new RaylibBackend(clock, fonts);
        using var frames = new FrameKeeper(backend, Background, FrameKeeper.EnabledBy(Environment.GetEnvironmentVariable));
        using var audio = new RaylibAudio();
        var quitRequested = false;
        var services = DesktopServices.Create(prepared.GetAwaiter().GetResult(), pictures, options, clock, backend, audio, () => quitRequested = true, out var device);
        var stats = options.StatsPath != null ? new StatsProbe(options.StatsPath) : null;
        try
        {
            using var runtime = new Runtime(services, clock, new ScreenInfo(Rl.GetRenderWidth(), Rl.GetRenderHeight()));
            runtime.UnusedAssetsReleased += frames.ReleaseUnused;
            runtime.UnusedAssetsCollected += NativeHeap.HandBackFreeSoon;
            TesseraGame.Boot(runtime);
            var input = new RaylibInput();
            int width = 0, height = 0;
            // Made once: a lambda made in the loop would be garbage every frame.
            Func<Platform.Input.InputFrame> poll = () => input.Poll(width, height);
            var targetFps = -1;
            var failedShots = 0;
            while (true)
            {
                // Uncapped runs draw as fast as they can, whatever rate the app asks for.
                var wantedFps = options.Uncapped ? 0 : Math.Max(0, runtime.TargetFrameRate);
                if (wantedFps != targetFps)
                {
                    targetFps = wantedFps;
                    Rl.SetTargetFPS(targetFps);
                }
                stats?.BeginFrame();
                width = Rl.GetRenderWidth();
                height = Rl.GetRenderHeight();
                runtime.Screen.Resize(width, height);
                device.HasFocus = Rl.IsWindowFocused();

                var screenBefore = stats != null ? StatsProbe.CurrentScreen : null;
                var frameInput = control.NextInput(runtime.Screen, poll);
                runtime.Step(frameInput);
                stats?.EndStep(frameInput, screenBefore);
                var shots = control.EndFrame(runtime.QuitRequested || quitRequested || stop.IsSet || Rl.WindowShouldClose());

                Rl.BeginDrawing();
                // The keeper clears the window when it draws it anew; a kept frame covers it whole.
                frames.BeginFrame(width, height);
                SceneRenderer.Render(runtime, frames);
                frames.EndFrame();
                foreach (var path in shots)
                    if (!SaveScreenshot(path)) failedShots++;
                stats?.EndRender();
                Rl.EndDrawing();
                stats?.EndFrame();

                if (control.IsLastFrame) break;
            }
            // The window closed, a signal came or the app quit: the game stores what is pending.
            runtime.AnnounceQuit();
            return failedShots > 0 ? 1 : 0;
        }
        finally
        {
            stats?.Write();
            DesktopServices.Dispose(services);
        }
    }

    /// <summary>A portrait window 90% of the monitor's height with the reference's 9:16 shape, centred.</summary>
    private static void FitToMonitor()
    {
        var monitor = Rl.GetCurrentMonitor();
        int monitorWidth = Rl.GetMonitorWidth(monitor), monitorHeight = Rl.GetMonitorHeight(monitor);
        if (monitorWidth <= 0 || monitorHeight <= 0) return;
        var height = (int)(monitorHeight * 0.9f);
        Place(height * 9 / 16, height);
    }

    /// <summary>Sizes the window and centres it on its monitor.</summary>
    private static void Place(int width, int height)
    {
        var monitor = Rl.GetCurrentMonitor();
        Rl.SetWindowSize(width, height);
        var origin = Rl.GetMonitorPosition(monitor);
        Rl.SetWindowPosition((int)origin.X + (Rl.GetMonitorWidth(monitor) - width) / 2, (int)origin.Y + (Rl.GetMonitorHeight(monitor) - height) / 2);
    }

    /// <summary>
    /// Saves the frame drawn so far. The batch is flushed and the back buffer read before it is presented: after
    /// the swap its content is undefined.
    /// </summary>
    private static bool SaveScreenshot(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot save screenshot {path}: {e.Message}");
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        var saved = Rl.ExportImage(image, path);
        Rl.UnloadImage(image);
        if (saved) Log.Info($"Screenshot saved to {path}");
        else Log.Error($"Cannot save screenshot {path}");
        return saved;
    }
}
