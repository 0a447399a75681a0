using Microsoft.Data.Sqlite;

namespace Tessera.Platform.Storage;

/// <summary>Why something could not be written to disk, as far as the game can tell.</summary>
public enum StoreFailureKind
{
    /// <summary>No space left (or the quota is used up).</summary>
    DiskFull = 0,

    /// <summary>The folder or the file may only be read.</summary>
    ReadOnly = 1,

    /// <summary>The store could not be opened at all.</summary>
    Unavailable = 2,

    /// <summary>Anything else.</summary>
    Other = 3,
}

/// <summary>Turns a failed write into its kind and into words for the player.</summary>
public static class StoreFailure
{
    private const int ENOSPC = 28;
    private const int EDQUOT = 122;
    private const int EROFS = 30;
    private const int EACCES = 13;
    private const int EPERM = 1;
    private const int SqliteReadOnly = 8;
    private const int SqliteIoError = 10;
    private const int SqliteFull = 13;
    private const int SqliteCantOpen = 14;
    private const int SqlitePermission = 3;

    /// <summary>The kind of a write failure.</summary>
    public static StoreFailureKind Classify(Exception e)
    {
        switch (e)
        {
            case StoreWriteException store:
                return store.Kind;
            case SqliteException sqlite:
                return (sqlite.SqliteErrorCode, sqlite.SqliteExtendedErrorCode & 0xFF) switch
                {
                    (SqliteFull, _) => StoreFailureKind.DiskFull,
                    (SqliteReadOnly, _) or (SqlitePermission, _) => StoreFailureKind.ReadOnly,
                    (SqliteCantOpen, _) => StoreFailureKind.Unavailable,
                    (SqliteIoError, _) when MentionsFull(sqlite.Message) => StoreFailureKind.DiskFull,
                    _ => StoreFailureKind.Other,
                };
            case UnauthorizedAccessException:
                return StoreFailureKind.ReadOnly;
            case IOException io:
                // On Linux the error number is the low part of the HResult.
                var errno = io.HResult & 0xFFFF;
                if (errno is ENOSPC or EDQUOT || MentionsFull(io.Message)) return StoreFailureKind.DiskFull;
                if (errno is EROFS or EACCES or EPERM || io.Message.Contains("read-only", StringComparison.OrdinalIgnoreCase))
                    return StoreFailureKind.ReadOnly;
                return StoreFailureKind.Other;
            default:
                return e.InnerException != null ? Classify(e.InnerException) : StoreFailureKind.Other;
        }
    }

    /// <summary>A few words for the player, to follow "could not be saved: ".</summary>
    public static string Describe(StoreFailureKind kind) => kind switch
    {
        StoreFailureKind.DiskFull => "the disk is full",
        StoreFailureKind.ReadOnly => "the data folder cannot be written to",
        StoreFailureKind.Unavailable => "the game's save file cannot be opened",
        _ => "the disk did not take it",
    };

    /// <summary>A few words for the player about an exception of a write.</summary>
    public static string Describe(Exception e) => Describe(Classify(e));

    private static bool MentionsFull(string message) =>
        message.Contains("No space left", StringComparison.OrdinalIgnoreCase) ||
        message.Contains("disk is full", StringComparison.OrdinalIgnoreCase) ||
        message.Contains("quota", StringComparison.OrdinalIgnoreCase);
}

/// <summary>A write of the settings store that did not reach the disk; the changes are still pending.</summary>
public sealed class StoreWriteException(StoreFailureKind kind, string message, Exception? inner = null) : IOException(message, inner)
{
    public StoreFailureKind Kind { get; } = kind;
}
