using Tessera.App.Content;
using Tessera.Platform.Hosting;
using Tessera.Platform.Net;
using Tessera.Platform.Rendering;
using Tessera.Platform.Services;
using Tessera.Platform.Storage;
using Tessera.Platform.Threading;
using Tessera.Platform.Timing;

namespace Tessera.Desktop;

/// <summary>Builds the services of a desktop run, windowed or not, from the command line.</summary>
public static class DesktopServices
{
    /// <summary>
    /// The services for <paramref name="options"/>, kept in its data folder. The host supplies what depends on
    /// the window (the text measurer, the audio output) and how the app's quit request reaches its frame loop; it
    /// sets the returned device's focus every frame and disposes the services with <see cref="Dispose"/>.
    /// </summary>
    public static PlatformServices Create(CommandLineOptions options, IClock clock, ITextMeasurer text, IAudioService audio, Action quit, out SystemDevice device) =>
        Create(Prepare(options), Task.FromResult(PicturesFolder.Resolve()), options, clock, text, audio, quit, out device);

    /// <summary>
    /// The services that take longest to make and need no window (the settings store, the HTTP client), made on a
    /// worker thread so that they are ready by the time the window is: see <see cref="Prepared"/>. The Pictures folder
    /// is not among them: finding it may start a program (xdg-user-dir), and the signal of a program ending while the
    /// window opens could interrupt the connection to the display, which Raylib does not survive: see
    /// <see cref="FindPicturesInBackground"/>.
    /// </summary>
    public static Task<Prepared> PrepareInBackground(CommandLineOptions options) =>
        Task.Factory.StartNew(() => Prepare(options), TaskCreationOptions.LongRunning);

    /// <summary>Finds the Pictures folder on a worker; start it once the window is open, so it is found while the window is readied.</summary>
    public static Task<string> FindPicturesInBackground() => Task.Run(PicturesFolder.Resolve);

    /// <summary>The services made before the window opens, and the scheduler they report to.</summary>
    public sealed record Prepared(FrameScheduler Scheduler, NetHttpClient Http, SqliteKeyValueStore Prefs);

    private static Prepared Prepare(CommandLineOptions options)
    {
        var scheduler = new FrameScheduler();
        var http = new NetHttpClient(scheduler);
        try
        {
            return new Prepared(scheduler, http, new SqliteKeyValueStore(options.DataDir));
        }
        catch
        {
            http.Dispose();
            throw;
        }
    }

    /// <summary>
    /// As <see cref="Create(CommandLineOptions, IClock, ITextMeasurer, IAudioService, Action, out SystemDevice)"/>, from
    /// services made before and the Pictures folder being found (waits for it).
    /// </summary>
    public static PlatformServices Create(Prepared prepared, Task<string> picturesFound, CommandLineOptions options, IClock clock, ITextMeasurer text, IAudioService audio, Action quit, out SystemDevice device)
    {
        device = new SystemDevice(quit);
        var (scheduler, http, prefs) = prepared;
        var pictures = picturesFound.GetAwaiter().GetResult();
        var settings = options.ToHostSettings() with
        {
            CameraDir = Environment.GetEnvironmentVariable("TESSERA_CAMERA_DIR"),
            PicturesDir = pictures,
        };
        return new PlatformServices
        {
            Scheduler = scheduler,
            DataPath = options.DataDir,
            Prefs = prefs,
            Assets = BuiltInAssets.Open(),
            Http = http,
            Analytics = new JsonLinesAnalytics(options.DataDir, clock),
            RemoteConfig = new JsonRemoteConfig(options.DataDir, options.ConfigUrl, http, scheduler),
            Social = new LocalSocialService(),
            Device = device,
            ShareSheet = new DesktopShareSheet(() => DateTime.Now, () => Path.Combine(pictures, "Tessera")),
            Audio = audio,
            Text = text,
            Settings = settings,
            Camera = new VirtualCameraFeed(clock, scheduler, settings.CameraDir),
            PhotoPicker = new DesktopPhotoPicker(scheduler, options.DataDir, settings.PicturesDir),
        };
    }

    /// <summary>Saves and closes what holds files or connections open.</summary>
    public static void Dispose(PlatformServices services)
    {
        (services.Prefs as IDisposable)?.Dispose();
        (services.Http as IDisposable)?.Dispose();
    }
}
