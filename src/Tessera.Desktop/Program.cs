using Tessera.App.Content;
using Tessera.Platform.Hosting;
using Tessera.Platform.Logging;

namespace Tessera.Desktop;

/// <summary>The desktop executable: reads the command line and runs the game in a window or without one.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        NativeHeap.ReturnLargeBlocks();
        AppDomain.CurrentDomain.UnhandledException += (_, e) => Log.Error($"Unhandled error: {e.ExceptionObject}");
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            Log.Error($"Unobserved background error: {e.Exception}");
            e.SetObserved();
        };
        try
        {
            return Run(args);
        }
        catch (Exception e)
        {
            Log.Error($"Tessera stopped by an unexpected error: {e}");
            return 1;
        }
    }

    private static int Run(string[] args)
    {
        // The first log line reads the time zone and readies the console, each from system files: on a worker meanwhile.
        _ = Task.Run(static () => (TimeZoneInfo.Local, Console.Error));
        var parsed = CommandLine.Parse(args, Environment.GetEnvironmentVariable);
        if (parsed.ShouldExit)
        {
            (parsed.ExitCode == 0 ? Console.Out : Console.Error).WriteLine(parsed.Message);
            return parsed.ExitCode;
        }
        var options = parsed.Options!;
        // A window run compiles ahead, on a spare core, what the last one compiled; headless runs leave no note.
        if (!options.Headless) JitProfile.Start(Environment.GetEnvironmentVariable);
        // The paintings' files are read on worker threads while the window opens and the game boots.
        DefinitionPreload.Start(options.DataDir, BuiltInAssets.Open());
        using var logFile = LogFile.Open(LogFile.DefaultPath(Environment.GetEnvironmentVariable));
        Log.Info($"{AppVersion.Banner} starting (data folder {options.DataDir}, log file {logFile.Path})");
        // A build that lost its embedded assets must say so rather than open an empty library. Reading them all takes a
        // while, so it is done on a worker while the window opens (hidden): the game starts, and the window shows,
        // only once they passed.
        var assetsChecked = Task.Run(() => BuiltInAssets.Check(BuiltInAssets.Open(), out var problem) ? null : problem);
        bool AssetsUsable()
        {
            if (assetsChecked.GetAwaiter().GetResult() is not { } problem) return true;
            Log.Error($"Built-in assets are damaged: {problem}; this build of Tessera cannot run");
            return false;
        }

        ScriptPlayer? player = null;
        if (options.ScriptPath != null)
        {
            if (!Script.TryLoad(options.ScriptPath, out var script, out var error))
            {
                Console.Error.WriteLine(error);
                return CommandLine.UsageError;
            }
            if (options.Headless && script.FirstShot is { } shot)
            {
                Console.Error.WriteLine($"{script.Source}:{shot.Line}: shot needs a window; it cannot be used with --headless.");
                return CommandLine.UsageError;
            }
            player = new ScriptPlayer(script);
        }

        try
        {
            Directory.CreateDirectory(options.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot create the data folder {options.DataDir}: {e.Message}");
            return 1;
        }
        var control = new RunControl(options.Frames, options.ScreenshotPath, player);
        using var stop = new StopSignal();
        if (options.Headless) return AssetsUsable() ? HeadlessLoop.Run(options, control, stop) : 1;
        return WindowLoop.Run(options, control, stop, AssetsUsable);
    }
}
