using System.Globalization;
using Tessera.Platform.Logging;
using Tessera.Platform.Services;

namespace Tessera.Desktop;

/// <summary>
/// "Shares" a file the desktop way: copies it into a folder the user sees (<paramref name="folderOf"/>: Tessera in
/// the Pictures folder, see <see cref="PicturesFolder"/>) under a timestamped name and logs where it went. A file
/// of another kind that follows the last one (the time-lapse after its picture) takes the same name, so the two
/// sit side by side however long the second took to make.
/// </summary>
public sealed class DesktopShareSheet(Func<DateTime> now, Func<string> folderOf) : IShareSheet
{
    // The last copy's file name without its extension, and that extension.
    private string? _lastStem;
    private string? _lastExtension;

    /// <summary>Where the last shared file was saved, or none.</summary>
    public string? LastSavedPath { get; private set; }

    /// <inheritdoc />
    public event Action<string>? Shared;

    /// <inheritdoc />
    public event Action<string>? Failed;

    /// <summary>Copies the file into the folder and reports the copy's path; text, url and subject have no place on the desktop.</summary>
    public void Share(string text, string filePath, string url, string subject, string mimeType, bool showChooser)
    {
        string target;
        try
        {
            var folder = folderOf();
            Directory.CreateDirectory(folder);
            var extension = Path.GetExtension(filePath);
            var companion = _lastStem != null && !string.Equals(extension, _lastExtension, StringComparison.OrdinalIgnoreCase)
                ? Path.Combine(folder, _lastStem + extension)
                : null;
            if (companion != null && !File.Exists(companion))
            {
                target = companion;
            }
            else
            {
                var stamp = now().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
                target = Path.Combine(folder, $"Tessera-{stamp}{extension}");
                for (var n = 2; File.Exists(target); n++) target = Path.Combine(folder, $"Tessera-{stamp}-{n}{extension}");
            }
            File.Copy(filePath, target);
            LastSavedPath = target;
            _lastStem = Path.GetFileNameWithoutExtension(target);
            _lastExtension = extension;
            Log.Info($"Shared picture saved to {target}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Cannot save the shared picture {filePath}: {e.Message}");
            // What follows a failed copy is no companion of the copy before it.
            _lastStem = null;
            Failed?.Invoke($"The picture could not be saved: {Tessera.Platform.Storage.StoreFailure.Describe(e)}.");
            return;
        }
        Shared?.Invoke(target);
    }
}
