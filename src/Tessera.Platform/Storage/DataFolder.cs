using System.Text;
using Tessera.Platform.Logging;

namespace Tessera.Platform.Storage;

/// <summary>
/// The app's private data folder: where it is, and whole-file access to what lies inside it.
/// Failures are logged and reported through the results, never thrown.
/// </summary>
public sealed class DataFolder
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    public DataFolder(string root) => Root = Path.GetFullPath(root);

    /// <summary>The folder's absolute path.</summary>
    public string Root { get; }

    /// <summary>
    /// Where the data folder is: <paramref name="dataDirOption"/> (the value of <c>--data-dir</c>), else
    /// <c>$TESSERA_DATA_DIR</c>, else <c>$XDG_DATA_HOME/tessera</c>, else <c>~/.local/share/tessera</c>.
    /// </summary>
    public static string ResolvePath(string? dataDirOption, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrEmpty(dataDirOption)) return Path.GetFullPath(dataDirOption);
        var fromEnvironment = environment("TESSERA_DATA_DIR");
        if (!string.IsNullOrEmpty(fromEnvironment)) return Path.GetFullPath(fromEnvironment);
        return Path.Combine(UserFolders.Base(environment, "XDG_DATA_HOME", ".local", "share") ?? Path.Combine(".local", "share"), "tessera");
    }

    /// <summary>The value following <c>--data-dir</c> in <paramref name="args"/>, or null.</summary>
    public static string? FindDataDirOption(IReadOnlyList<string> args)
    {
        for (var i = 0; i + 1 < args.Count; i++)
            if (args[i] == "--data-dir") return args[i + 1];
        return null;
    }

    /// <summary>The absolute path of <paramref name="relativePath"/> inside the folder.</summary>
    /// <exception cref="ArgumentException">The path leads outside the folder.</exception>
    public string PathOf(string relativePath)
    {
        var full = Path.GetFullPath(Path.Combine(Root, relativePath));
        var rootWithSeparator = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        if (full != Root && !full.StartsWith(rootWithSeparator, StringComparison.Ordinal))
            throw new ArgumentException($"Path leaves the data folder: {relativePath}", nameof(relativePath));
        return full;
    }

    /// <summary>Creates the folder <paramref name="relativePath"/> (and the data folder itself) if missing.</summary>
    public bool CreateFolder(string relativePath = "") =>
        Try($"create folder {relativePath}", () => Directory.CreateDirectory(PathOf(relativePath)));

    /// <summary>Full paths of the files directly inside <paramref name="relativePath"/>, in ordinal order; empty when the folder is missing.</summary>
    public IReadOnlyList<string> ListFiles(string relativePath = "")
    {
        string[] files = [];
        Try($"list {relativePath}", () =>
        {
            var dir = PathOf(relativePath);
            if (Directory.Exists(dir)) files = Directory.GetFiles(dir);
        });
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    /// <summary>Whether a file or folder exists at <paramref name="relativePath"/>.</summary>
    public bool Exists(string relativePath)
    {
        var exists = false;
        Try($"look up {relativePath}", () =>
        {
            var full = PathOf(relativePath);
            exists = File.Exists(full) || Directory.Exists(full);
        });
        return exists;
    }

    /// <summary>The whole file as UTF-8 text (a byte-order mark decides otherwise), or null when it cannot be read.</summary>
    public string? ReadText(string relativePath)
    {
        string? text = null;
        Try($"read {relativePath}", () => text = File.ReadAllText(PathOf(relativePath)));
        return text;
    }

    /// <summary>The whole file, or null when it cannot be read.</summary>
    public byte[]? ReadBytes(string relativePath)
    {
        byte[]? bytes = null;
        Try($"read {relativePath}", () => bytes = File.ReadAllBytes(PathOf(relativePath)));
        return bytes;
    }

    /// <summary>Replaces the file with <paramref name="text"/> as UTF-8 without byte-order mark, creating its folder.</summary>
    public bool WriteText(string relativePath, string text) => WriteBytes(relativePath, Utf8NoBom.GetBytes(text));

    /// <summary>
    /// Replaces the file with <paramref name="bytes"/>, creating its folder. The bytes go to a temporary file
    /// first, so a crash mid-write leaves the old file rather than half a new one.
    /// </summary>
    public bool WriteBytes(string relativePath, byte[] bytes) => Try($"write {relativePath}", () =>
    {
        var full = PathOf(relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = full + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, full, overwrite: true);
    });

    /// <summary>Deletes the file or folder (with its content) at <paramref name="relativePath"/>; a missing one is no failure.</summary>
    public bool Delete(string relativePath) => Try($"delete {relativePath}", () =>
    {
        var full = PathOf(relativePath);
        if (Directory.Exists(full)) Directory.Delete(full, recursive: true);
        else File.Delete(full);
    });

    private static bool Try(string what, Action action)
    {
        try
        {
            action();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Data folder: cannot {what}: {e.Message}");
            return false;
        }
    }
}
