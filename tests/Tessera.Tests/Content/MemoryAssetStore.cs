/*
 * Serves assets from two dictionaries that tests fill before loading; an unknown path gives null,
 * not an exception.
 */
using Tessera.Platform.Assets;
using Tessera.Platform.Imaging;

namespace Tessera.Tests.Content;

/// <summary>Built-in assets held in memory: texts by path, images made on demand (each load gives a new texture).</summary>
public sealed class MemoryAssetStore : IAssetStore
{
    public Dictionary<string, string> Texts { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, Func<Texture2D>> Images { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// The name is what follows the last slash; without a slash, LastIndexOf gives -1 and the whole
    /// path is kept.
    /// </summary>
    public TextAsset? LoadText(string path) =>
        Texts.TryGetValue(path, out var text) ? new TextAsset(path[(path.LastIndexOf('/') + 1)..], text) : null;

    /// <summary>
    /// Ordinal order puts "10" before "9"; a folder without matches gives an empty array.
    /// </summary>
    public IReadOnlyList<TextAsset> LoadAllTexts(string folder) =>
        Texts.Where(kv => kv.Key.StartsWith(folder + "/", StringComparison.Ordinal))
            .OrderBy(kv => kv.Key, StringComparer.Ordinal)
            .Select(kv => new TextAsset(kv.Key[(folder.Length + 1)..], kv.Value)).ToArray();

    public Texture2D? LoadImage(string path) => Images.TryGetValue(path, out var make) ? make() : null;
}
