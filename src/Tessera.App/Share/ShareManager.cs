using Tessera.App.Shell;
using Tessera.Platform;
using Tessera.Platform.Imaging;
using Tessera.Platform.Logging;

namespace Tessera.App.Share;

/// <summary>
/// Turns a painting's image into a PNG with one 8 × 8 block per cell and hands it to the platform's share sheet.
/// Runs on its own frame loop, so a share goes on after the share screen has closed.
/// </summary>
public sealed class ShareManager : Singleton<ShareManager>
{
    /// <summary>The name of the shared file in the app's private data folder.</summary>
    public string m_ScreenshotName = "ScreenShot.png";

    /// <summary>How many pixels a cell becomes on each side in the shared picture.</summary>
    public const int Scale = 8;

    /// <summary>
    /// Writes <paramref name="texture"/> enlarged as a PNG and opens the share sheet with it. The image is read at
    /// once, so the caller may release it right after the call.
    /// </summary>
    public void ShareImage(Texture2D texture, string text, string url, string subject) =>
        StartRoutine(ShareImageRoutine(texture, text, url, subject));

    private IEnumerator<object?> ShareImageRoutine(Texture2D texture, string text, string url, string subject)
    {
        var path = Path.Combine(Runtime.Services.DataPath, m_ScreenshotName);
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (Helper.IsFileError(e))
        {
            // The write below replaces the file anyway; the old one only had to go first.
            Log.Error($"Cannot delete the old shared picture {path}: {e.Message}");
        }
        var big = Helper.ScalePixelizedTexture(texture, Scale);
        var written = Helper.SaveTextureToFile(big, path, out var failure);
        big.Release();
        if (!written)
        {
            // Waiting for a file that was never written would wait for ever; the player is told instead.
            ShareFailed?.Invoke($"The picture could not be saved: {failure ?? "the disk did not take it"}.");
            yield break;
        }
        // The file system may take its time on some platforms; the sheet only opens once the file is there.
        var clock = Runtime.Clock;
        var started = clock.RealtimeSinceStartup;
        while (true)
        {
            var exists = File.Exists(path);
            yield return null;
            if (exists) break;
            if (clock.RealtimeSinceStartup - started > FileWaitSeconds)
            {
                Log.Error($"The shared picture {path} did not appear within {FileWaitSeconds} s");
                ShareFailed?.Invoke("The picture could not be saved.");
                yield break;
            }
        }
        Runtime.Services.ShareSheet.Share(text, path, url, subject, "image/png", true);
    }

    /// <summary>How long the share waits for its written file to show up, in seconds.</summary>
    public const double FileWaitSeconds = 5;

    /// <summary>Raised with a message for the player when the picture could not be written.</summary>
    public event Action<string>? ShareFailed;
}
