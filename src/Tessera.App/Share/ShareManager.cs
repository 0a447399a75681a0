using Tessera.App.Shell;
using Tessera.Platform;
using Tessera.Platform.Imaging;
using Tessera.Platform.Logging;
using Mathematics = Tessera.Platform.Mathematics;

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

    /// <summary>The name of the time-lapse animation in the app's private data folder, handed to the share sheet after the picture.</summary>
    public string m_TimeLapseName = "TimeLapse.gif";

    /// <summary>
    /// Whether a time-lapse is on its way to the share sheet: from just before its picture is handed over until the
    /// animation is handed over too or has failed (<see cref="TimeLapseSettled"/>).
    /// </summary>
    public bool IsTimeLapsePending => _pendingTimeLapses > 0;

    /// <summary>Raised on the frame thread when a time-lapse has gone to the share sheet or could not be made or written.</summary>
    public event Action? TimeLapseSettled;

    /// <summary>Makes the GIF of a time-lapse at a cell scale; runs on the thread pool. Tests put one in that waits.</summary>
    public Func<TimeLapse, int, byte[]> TimeLapseEncoder { get; set; } = (t, scale) => TimeLapseGif.Encode(t.Frames, t.Width, t.Height, scale);

    private int _pendingTimeLapses;

    /// <summary>The frames of a painting's time-lapse, taken at one moment, ready to encode off the frame loop.</summary>
    public sealed record TimeLapse(List<Mathematics.Color[]> Frames, int Width, int Height);

    /// <summary>
    /// The time-lapse of <paramref name="item"/>'s record over <paramref name="saved"/> (the painting as saved),
    /// taken now, so later painting or a running replay do not change it.
    /// </summary>
    public static TimeLapse TimeLapseOf(Library.PaintingItem item, Texture2D saved)
    {
        var def = item.PaintingItemData;
        var record = (item.PaintingItemDataSave.RecordList ?? []).Select(s => new Content.Vector2IntArray { Data = (Mathematics.Vector2Int[]?)s.Data?.Clone() }).ToList();
        return new TimeLapse(TimeLapseGif.Frames(saved.GetPixels(), def.Width, def.Matrix!, item.ColorArray, record), def.Width, def.Height);
    }

    // Encodes the animation off the frame loop, writes it beside the picture and hands it to the share sheet. It is
    // pending from its first step, which starts the encoding, until it ends, however it ends.
    private IEnumerator<object?> ShareTimeLapseRoutine(TimeLapse timeLapse)
    {
        _pendingTimeLapses++;
        try
        {
            var path = Path.Combine(Runtime.Services.DataPath, m_TimeLapseName);
            var scale = TimeLapseGif.CellScale(timeLapse.Width, timeLapse.Height);
            var encoder = TimeLapseEncoder;
            byte[]? gif = null;
            Exception? failure = null;
            var done = false;
            // Encoded off the frame loop; the outcome comes back at the frame scheduler's step.
            Runtime.Scheduler.Run(() => encoder(timeLapse, scale),
                bytes => { gif = bytes; done = true; },
                e => { failure = e; done = true; });
            // At least a frame after Share, like the picture, however quick the encoding.
            do yield return null;
            while (!done);
            if (gif == null)
            {
                Log.Error($"Cannot make the time-lapse: {failure?.GetBaseException().Message}");
                ShareFailed?.Invoke("The time-lapse could not be made.");
                yield break;
            }
            try
            {
                File.WriteAllBytes(path, gif);
            }
            catch (Exception e) when (Helper.IsFileError(e))
            {
                Log.Error($"Cannot write the time-lapse {path}: {e.Message}");
                ShareFailed?.Invoke($"The time-lapse could not be saved: {Tessera.Platform.Storage.StoreFailure.Describe(e)}.");
                yield break;
            }
            Log.Info($"Time-lapse of {timeLapse.Frames.Count} frames written to {path}");
            Runtime.Services.ShareSheet.Share("", path, "", "", "image/gif", true);
        }
        finally
        {
            _pendingTimeLapses--;
            TimeLapseSettled?.Invoke();
        }
    }

    /// <summary>
    /// Writes <paramref name="texture"/> enlarged as a PNG and opens the share sheet with it. The image is read at
    /// once, so the caller may release it right after the call.
    /// </summary>
    public void ShareImage(Texture2D texture, string text, string url, string subject) => ShareImage(texture, text, url, subject, null);

    /// <summary>As above; once the picture has gone to the share sheet, <paramref name="timeLapse"/> follows it as an animated GIF.</summary>
    public void ShareImage(Texture2D texture, string text, string url, string subject, TimeLapse? timeLapse) =>
        StartRoutine(ShareImageRoutine(texture, text, url, subject, timeLapse));

    private IEnumerator<object?> ShareImageRoutine(Texture2D texture, string text, string url, string subject, TimeLapse? timeLapse)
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
        // The animation goes only where the picture went. Its routine starts first (its first step only starts the
        // encoding; the GIF reaches the sheet a frame later at the earliest), so it is pending while the picture is
        // handed over and whoever tells the player of the picture knows that more follows.
        if (timeLapse != null) StartRoutine(ShareTimeLapseRoutine(timeLapse));
        Runtime.Services.ShareSheet.Share(text, path, url, subject, "image/png", true);
    }

    /// <summary>How long the share waits for its written file to show up, in seconds.</summary>
    public const double FileWaitSeconds = 5;

    /// <summary>Raised with a message for the player when the picture could not be written.</summary>
    public event Action<string>? ShareFailed;
}
