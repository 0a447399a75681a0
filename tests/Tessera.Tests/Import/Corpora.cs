namespace Tessera.Tests.Import;

/// <summary>Finds the shared test corpora, which live in a "shared/corpora" folder beside the repository.</summary>
public static class Corpora
{
    private static readonly Lazy<string?> Root = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "shared", "corpora");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    });

    /// <summary>The folder of the named corpus, or null when it is not on this machine.</summary>
    public static string? Find(string name)
    {
        if (Root.Value == null) return null;
        var path = Path.Combine(Root.Value, name);
        return Directory.Exists(path) ? path : null;
    }
}
