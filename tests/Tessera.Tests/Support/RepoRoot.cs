namespace Tessera.Tests.Support;

/// <summary>The checkout the tests were built from (the folder holding Tessera.slnx).</summary>
public static class RepoRoot
{
    public static string Path { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Tessera.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException($"No Tessera.slnx above {AppContext.BaseDirectory}");
    }
}
