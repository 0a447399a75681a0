/*
 * Serves texts and images out of an assembly's manifest resources, looked up by path. The
 * constructor collects the matching resource names once; Find resolves a requested path against
 * that set, and ReadBytes copies the resource out for the text reader or the image decoder.
 * Contents are not cached, so each load reads the resource again. An unknown path gives null
 * without a log line, while a failed read or decode is logged as well.
 */
using System.Reflection;
using Tessera.Platform.Imaging;
using Tessera.Platform.Logging;

namespace Tessera.Platform.Assets;

/// <summary>
/// Built-in assets embedded in an assembly as resources named "<c>prefix</c>/relative/path.ext", so a one-file
/// executable carries them inside itself.
/// </summary>
public sealed class EmbeddedAssetStore : IAssetStore
{
    /// <summary>
    /// Find tries these in order, so "a" gives a.json before a.txt. Entries stay lower case because
    /// LoadAllTexts lower-cases a name's extension before comparing.
    /// </summary>
    private static readonly string[] TextExtensions = [".json", ".txt"];
    private static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg"];

    private readonly Assembly _assembly;
    private readonly string _prefix;
    private readonly HashSet<string> _names;

    /// <summary>The resources of <paramref name="assembly"/> whose names start with <paramref name="prefix"/> and '/'.</summary>
    public EmbeddedAssetStore(Assembly assembly, string prefix)
    {
        _assembly = assembly;
        // Ends in exactly one slash, so "Data" and "Data/" act alike and a resource
        // "DataOld/x.json" is not taken in.
        _prefix = prefix.TrimEnd('/') + "/";
        _names = assembly.GetManifestResourceNames().Where(n => n.StartsWith(_prefix, StringComparison.Ordinal)).ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>How many assets the store holds.</summary>
    public int Count => _names.Count;

    public TextAsset? LoadText(string path)
    {
        var name = Find(path, TextExtensions);
        if (name == null) return null;
        var text = ReadText(name);
        return text == null ? null : new TextAsset(BaseName(name), text);
    }

    public IReadOnlyList<TextAsset> LoadAllTexts(string folder)
    {
        var dir = _prefix + Normalize(folder).Trim('/') + "/";
        var result = new List<TextAsset>();
        // Searching for a slash after the folder part keeps direct children only: with dir
        // "Data/levels/", "Data/levels/a.json" passes and "Data/levels/old/b.json" does not. The
        // sort is needed because a hash set promises no order.
        foreach (var name in _names.Where(n => n.StartsWith(dir, StringComparison.Ordinal) && n.IndexOf('/', dir.Length) < 0
                                               && TextExtensions.Contains(Path.GetExtension(n).ToLowerInvariant()))
                     .Order(StringComparer.Ordinal))
        {
            var text = ReadText(name);
            if (text != null) result.Add(new TextAsset(BaseName(name), text));
        }
        return result;
    }

    public Texture2D? LoadImage(string path)
    {
        var name = Find(path, ImageExtensions);
        if (name == null) return null;
        var bytes = ReadBytes(name);
        if (bytes == null) return null;
        var texture = new Texture2D(2, 2);
        if (texture.LoadImage(bytes, out var reason)) return texture;
        // The caller gets null and could not release the texture itself.
        texture.Release();
        Log.Error($"Asset image does not decode: {path} ({reason})");
        return null;
    }

    private string? Find(string path, string[] extensions)
    {
        var basePath = _prefix + Normalize(path).TrimStart('/');
        // A dot in the name does not rule out the extensions: "level.1" counts as having one, and
        // when no such resource exists "level.1.json" is tried next.
        if (Path.HasExtension(basePath) && _names.Contains(basePath)) return basePath;
        return extensions.Select(e => basePath + e).FirstOrDefault(_names.Contains);
    }

    private string? ReadText(string name)
    {
        var bytes = ReadBytes(name);
        if (bytes == null) return null;
        using var reader = new StreamReader(new MemoryStream(bytes), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private byte[]? ReadBytes(string name)
    {
        try
        {
            using var stream = _assembly.GetManifestResourceStream(name);
            if (stream == null) return null;
            using var buffer = new MemoryStream();
            stream.CopyTo(buffer);
            return buffer.ToArray();
        }
        catch (IOException e)
        {
            Log.Error($"Cannot read asset {name}: {e.Message}");
            return null;
        }
    }

    private static string BaseName(string name) => Path.GetFileNameWithoutExtension(name[(name.LastIndexOf('/') + 1)..]);

    private static string Normalize(string path) => path.Replace('\\', '/');
}
