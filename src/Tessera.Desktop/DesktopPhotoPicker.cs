using System.Diagnostics;
using Tessera.Platform.Services;
using Tessera.Platform.Threading;

namespace Tessera.Desktop;

/// <summary>
/// The desktop's photo picker: the native file dialog of zenity or kdialog when one is installed, otherwise the
/// newest picture of the pictures folder. The dialog and the copy run in the background; their outcome comes back
/// through the frame scheduler.
/// </summary>
public sealed class DesktopPhotoPicker : PhotoPickerBase
{
    /// <summary>What the user is told when there is neither a dialog nor a picture to take.</summary>
    public const string NoPickerMessage = "No file dialog here and no picture in your Pictures folder; drop one on the window";

    private readonly string _dataPath;
    private readonly string _picturesFolder;
    private readonly Func<string, string?> _findProgram;
    private int _busy;

    /// <summary>What the user is told when the dialog was closed without a choice.</summary>
    public const string NothingPickedMessage = "No picture was chosen.";

    /// <summary>The loader the copies decode with; the game's own when none is set.</summary>
    public Tessera.Platform.Imaging.ImageLoader? Loader { get; init; }

    /// <summary>
    /// A picker copying into <paramref name="dataPath"/>; without a dialog it takes the newest picture of
    /// <paramref name="picturesFolder"/> (default the Pictures folder, <see cref="PicturesFolder"/>). <paramref name="findProgram"/> finds a program on the
    /// PATH (tests replace it).
    /// </summary>
    public DesktopPhotoPicker(FrameScheduler scheduler, string dataPath, string? picturesFolder = null, Func<string, string?>? findProgram = null)
        : base(scheduler)
    {
        _dataPath = dataPath;
        _picturesFolder = string.IsNullOrEmpty(picturesFolder) ? PicturesFolder.Resolve() : picturesFolder;
        _findProgram = findProgram ?? FindOnPath;
    }

    public override void Show(string title, string outputFileName, int maxSize) =>
        RunInBackground(() => PickWithDialog(title) is { } picked ? Copy(picked, outputFileName, maxSize) : (false, NothingPickedMessage));

    public override void Import(string sourcePath, string outputFileName, int maxSize)
    {
        // A drop while an earlier pick is still being read is told, not swallowed.
        if (!RunInBackground(() => Copy(sourcePath, outputFileName, maxSize))) Report(false, BusyMessage);
    }

    /// <summary>What the user is told when a picture comes while another is still being read.</summary>
    public const string BusyMessage = "Still busy with an earlier picture; try again in a moment.";

    /// <summary>Waits until no pick runs any more (for tests and orderly shutdown); false on time-out.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (Volatile.Read(ref _busy) != 0)
        {
            if (watch.Elapsed > timeout) return false;
            Thread.Sleep(5);
        }
        return true;
    }

    // False when a pick is already running; nothing is started then.
    private bool RunInBackground(Func<(bool, string)> work)
    {
        // One dialog at a time: a second click while one is open must not stack another.
        if (Interlocked.CompareExchange(ref _busy, 1, 0) != 0) return false;
        Task.Run(() =>
        {
            try
            {
                var (ok, text) = work();
                Report(ok, text);
            }
            catch (InvalidOperationException e) when (e.Message == NoPickerMessage)
            {
                Report(false, NoPickerMessage);
            }
            catch (Exception e)
            {
                Report(false, $"Photo picker: {e.Message}");
            }
            finally
            {
                Volatile.Write(ref _busy, 0);
            }
        });
        return true;
    }

    private (bool, string) Copy(string source, string outputFileName, int maxSize)
    {
        var path = PickedImage.Copy(source, _dataPath, outputFileName, maxSize, out var error, Loader);
        return path != null ? (true, path) : (false, error);
    }

    /// <summary>The picked file's path, or null when the user cancelled; throws with the user's message when nothing can be picked at all.</summary>
    private string? PickWithDialog(string title)
    {
        if (_findProgram("zenity") is { } zenity)
            return RunDialog(zenity, ["--file-selection", "--title=" + title, "--file-filter=Images | *.png *.jpg *.jpeg *.PNG *.JPG *.JPEG"]);
        if (_findProgram("kdialog") is { } kdialog)
            return RunDialog(kdialog, ["--title", title, "--getopenfilename", _picturesFolder, "*.png *.jpg *.jpeg *.PNG *.JPG *.JPEG|Images"]);
        return NewestPicture() ?? throw new InvalidOperationException(NoPickerMessage);
    }

    private static string? RunDialog(string program, string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"cannot start {program}");
        process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd().Trim();
        process.WaitForExit();
        // Both dialogs exit with 1 when the user cancels.
        return process.ExitCode == 0 && output.Length > 0 ? output : null;
    }

    private string? NewestPicture()
    {
        try
        {
            if (!Directory.Exists(_picturesFolder)) return null;
            return new DirectoryInfo(_picturesFolder).GetFiles()
                .Where(f => PickedImage.LooksLikeImage(f.Name))
                .OrderByDescending(f => f.LastWriteTimeUtc).ThenBy(f => f.Name, StringComparer.Ordinal)
                .FirstOrDefault()?.FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string? FindOnPath(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            // Only absolute folders: a relative PATH entry would run whatever lies in the current folder.
            if (!Path.IsPathRooted(dir)) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
