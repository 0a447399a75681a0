using System.Globalization;
using Tessera.Platform.Logging;
using Tessera.Platform.Services;

namespace Tessera.Desktop;

/// <summary>
/// "Shares" a file the desktop way: copies it into a folder the user sees (Tessera in the Pictures folder, see
/// <see cref="PicturesFolder"/>) under a timestamped name and logs where it went.
/// </summary>
public sealed class DesktopShareSheet(Func<DateTime> now) : IShareSheet
{
    public DesktopShareSheet() : this(() => DateTime.Now)
    {
    }

    /// <summary>Where the last shared file was saved, or none.</summary>
    public string? LastSavedPath { get; private set; }

    /// <inheritdoc />
    public event Action<string>? Shared;

    /// <inheritdoc />
    public event Action<string>? Failed;

    /// <summary>The folder shared files are copied into.</summary>
    public static string Folder => Path.Combine(PicturesFolder.Resolve(), "Tessera");

    /// <summary>Copies the file into <see cref="Folder"/> and reports the copy's path; text, url and subject have no place on the desktop.</summary>
    public void Share(string text, string filePath, string url, string subject, string mimeType, bool showChooser)
    {
        string target;
        try
        {
            var folder = Folder;
            Directory.CreateDirectory(folder);
            var extension = Path.GetExtension(filePath);
            var stamp = now().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            target = Path.Combine(folder, $"Tessera-{stamp}{extension}");
            for (var n = 2; File.Exists(target); n++) target = Path.Combine(folder, $"Tessera-{stamp}-{n}{extension}");
            File.Copy(filePath, target);
            LastSavedPath = target;
            Log.Info($"Shared picture saved to {target}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Cannot save the shared picture {filePath}: {e.Message}");
            Failed?.Invoke($"The picture could not be saved: {Tessera.Platform.Storage.StoreFailure.Describe(e)}.");
            return;
        }
        Shared?.Invoke(target);
    }
}
