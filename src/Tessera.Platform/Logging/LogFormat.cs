using System.Globalization;

namespace Tessera.Platform.Logging;

/// <summary>
/// The one layout of a log file line, shared by the game and the catalogue server:
/// "2026-12-23T21:40:29.123+00:00 [info] message".
/// </summary>
public static class LogFormat
{
    /// <summary>The line for a message of <paramref name="level"/> ("info" or "error") logged at <paramref name="time"/>.</summary>
    public static string Line(DateTimeOffset time, string level, string message) =>
        string.Concat(time.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture), " [", level, "] ", message);
}
