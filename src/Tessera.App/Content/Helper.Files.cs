using System.Text;
using Tessera.Platform;
using Tessera.Platform.Imaging;
using Tessera.Platform.Logging;

namespace Tessera.App;

public static partial class Helper
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The whole text of a file as UTF-8 (a byte-order mark wins); none, with an error line, when it cannot be read.</summary>
    public static string? LoadTextFromFile(string path)
    {
        try
        {
            return File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (IsFileError(e))
        {
            Log.Error($"Cannot read file {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>The text of a file's bytes as <see cref="LoadTextFromFile"/> reads it: UTF-8 unless a byte-order mark says otherwise.</summary>
    public static string DecodeText(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes, writable: false), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Writes <paramref name="text"/> and a line end as UTF-8 without byte-order mark into the file
    /// <paramref name="name"/> of the folder <paramref name="path"/>, replacing it. False, with an error line, on failure.
    /// </summary>
    public static bool SaveToFile(string text, string path, string name) => SaveToFile(text, path, name, out _);

    /// <summary>As <see cref="SaveToFile(string, string, string)"/>; on failure <paramref name="failure"/> says why in words for the player.</summary>
    public static bool SaveToFile(string text, string path, string name, out string? failure) =>
        WriteReplacing(Path.Combine(path, name), Utf8NoBom.GetBytes(text + "\n"), out failure);

    /// <summary>Writes the PNG encoding of a texture to <paramref name="path"/>, replacing any file there. False, with an error line, on failure.</summary>
    public static bool SaveTextureToFile(Texture2D texture, string path) => SaveTextureToFile(texture, path, out _);

    /// <summary>As <see cref="SaveTextureToFile(Texture2D, string)"/>; on failure <paramref name="failure"/> says why in words for the player.</summary>
    public static bool SaveTextureToFile(Texture2D texture, string path, out string? failure) => WriteReplacing(path, texture.EncodeToPng(), out failure);

    /// <summary>1970-01-01 00:00:00 UTC.</summary>
    public static DateTime GetBaseDateTime() => DateTime.UnixEpoch;

    /// <summary>Seconds since 1970-01-01 00:00:00 UTC by the app's clock, with fractions.</summary>
    public static double GetCurrentUnixTimestamp() => (Runtime.Current.Clock.UtcNow.ToUniversalTime() - GetBaseDateTime()).TotalSeconds;

    /// <summary>1970-01-01 00:00:00 UTC plus <paramref name="totalSeconds"/>; clamped to the range a date can hold.</summary>
    public static DateTime ConvertUnixToDateTime(long totalSeconds)
    {
        var min = (long)(DateTime.MinValue - GetBaseDateTime()).TotalSeconds;
        var max = (long)(DateTime.MaxValue - GetBaseDateTime()).TotalSeconds;
        return GetBaseDateTime().AddSeconds(Math.Clamp(totalSeconds, min, max));
    }

    /// <summary>Whether an exception is one that file access is expected to raise.</summary>
    internal static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException;

    // The new content goes to a side file first and then replaces the old file in one rename, so a full or failing
    // disk never leaves a half-written file in place of a good one.
    private static bool WriteReplacing(string file, byte[] bytes, out string? failure)
    {
        failure = null;
        var temp = Path.Combine(Path.GetDirectoryName(file) ?? "", "." + Path.GetFileName(file) + ".tmp");
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, file, overwrite: true);
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            Log.Error($"Cannot write file {file}: {e.Message}");
            failure = Tessera.Platform.Storage.StoreFailure.Describe(e);
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (IsFileError(cleanup))
            {
                // The side file is skipped by the loaders; leaving it behind harms nothing.
            }
            return false;
        }
    }
}
