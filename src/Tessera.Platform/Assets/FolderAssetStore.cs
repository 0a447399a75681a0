/*
 * Serves texts and images from files under Root, going to the disk on every call, so an edited
 * file shows at the next load. LoadText and LoadImage let Find turn the extensionless or full path
 * into an existing file, while LoadAllTexts lists a folder directly. What does not exist gives
 * null, or an empty list for a folder, without a log line.
 */
using Tessera.Platform.Imaging;
using Tessera.Platform.Logging;

namespace Tessera.Platform.Assets;

/// <summary>Built-in assets read from a folder on disk (the app's Assets folder next to its binaries).</summary>
public sealed class FolderAssetStore(string root) : IAssetStore
{
    /// <summary>
    /// The order decides which file wins when several share a name: a.json comes before a.txt.
    /// </summary>
    private static readonly string[] TextExtensions = [".json", ".txt"];
    private static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg"];

    /// <summary>The Assets folder beside the running app.</summary>
    public static FolderAssetStore BesideApp() => new(Path.Combine(AppContext.BaseDirectory, "Assets"));

    public string Root { get; } = root;

    public TextAsset? LoadText(string path)
    {
        var file = Find(path, TextExtensions);
        if (file == null) return null;
        try
        {
            return new TextAsset(Path.GetFileNameWithoutExtension(file), File.ReadAllText(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot read asset {path}: {e.Message}");
            return null;
        }
    }

    public IReadOnlyList<TextAsset> LoadAllTexts(string folder)
    {
        var dir = Path.Combine(Root, Normalize(folder));
        if (!Directory.Exists(dir)) return Array.Empty<TextAsset>();
        var result = new List<TextAsset>();
        // GetFiles stays out of subfolders and guarantees no order; the ordinal sort by file name
        // makes the result the same on every system.
        foreach (var file in Directory.GetFiles(dir).Where(f => TextExtensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
                     .OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal))
        {
            try
            {
                result.Add(new TextAsset(Path.GetFileNameWithoutExtension(file), File.ReadAllText(file)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // One unreadable file is left out and the loop goes on, so the list may be shorter
                // than the folder.
                Log.Error($"Cannot read asset {file}: {e.Message}");
            }
        }
        return result;
    }

    public Texture2D? LoadImage(string path)
    {
        var file = Find(path, ImageExtensions);
        if (file == null) return null;
        var texture = new Texture2D(2, 2);
        if (texture.LoadImage(File.ReadAllBytes(file), out var reason)) return texture;
        texture.Release();
        Log.Error($"Asset image does not decode: {path} ({reason})");
        return null;
    }

    private string? Find(string path, string[] extensions)
    {
        var basePath = Path.Combine(Root, Normalize(path));
        // An existing file with the exact name wins; otherwise the extensions are appended, never
        // swapped: "a.png" can still lead to "a.png.jpg".
        if (Path.HasExtension(basePath) && File.Exists(basePath)) return basePath;
        return extensions.Select(e => basePath + e).FirstOrDefault(File.Exists);
    }

    /// <summary>
    /// Either slash becomes the platform's own, since a backslash is an ordinary name character
    /// outside Windows.
    /// </summary>
    private static string Normalize(string path) => path.Replace('\\', Path.DirectorySeparatorChar).Replace('/', Path.DirectorySeparatorChar);
}
