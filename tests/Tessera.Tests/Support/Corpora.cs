namespace Tessera.Tests.Support;

/// <summary>Finds the shared test corpora that sit beside the project (never copied into it).</summary>
public static class Corpora
{
    /// <summary>The folder of a corpus, or none when the corpora are not beside this checkout.</summary>
    public static string? Find(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "shared", "corpora", name);
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }
}
