/*
 * Checks where the data folder is placed and that file access stays inside it. The first test
 * feeds ResolvePath a dictionary as its environment; the second works on a real temporary folder.
 */
using Tessera.Platform.Logging;
using Tessera.Platform.Storage;

namespace Tessera.Tests.Platform.Storage;

public class DataFolderTests
{
    [Theory]
    [InlineData("/opt/d", "/env/t", "/xdg", "/home/u", "/opt/d")]
    [InlineData(null, "/env/t", "/xdg", "/home/u", "/env/t")]
    [InlineData(null, "", "/xdg", "/home/u", "/xdg/tessera")]
    [InlineData(null, null, "relative/xdg", "/home/u", "/home/u/.local/share/tessera")]
    [InlineData(null, null, null, "/home/u", "/home/u/.local/share/tessera")]
    public void The_folder_comes_from_the_option_then_the_environment(string? option, string? tessera, string? xdg, string home, string expected)
    {
        // The expected paths are Unix ones, so other systems leave before anything is compared.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        // A null value reads the same as a variable that is not set.
        var environment = new Dictionary<string, string?> { ["TESSERA_DATA_DIR"] = tessera, ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, DataFolder.ResolvePath(option, name => environment.GetValueOrDefault(name)));
    }

    [Fact]
    public void Files_are_written_read_listed_and_deleted_inside_the_folder_only()
    {
        using var dir = new TempFolder();
        var folder = new DataFolder(dir.Path);

        // 2.json is written before 1.json, so the sorted list below cannot simply be the order of
        // writing.
        Assert.True(folder.WriteText("Sub/2.json", "{}\n"));
        Assert.True(folder.WriteText("Sub/1.json", "ü"));
        Assert.Equal([dir.File("Sub/1.json"), dir.File("Sub/2.json")], folder.ListFiles("Sub"));
        Assert.Equal("ü", folder.ReadText("Sub/1.json"));
        // These two bytes are "ü" in UTF-8 with nothing before them, so no byte order mark is
        // written.
        Assert.Equal([0xC3, 0xBC], folder.ReadBytes("Sub/1.json"));
        Assert.True(folder.Delete("Sub/1.json"));
        Assert.False(folder.Exists("Sub/1.json"));
        Assert.Empty(folder.ListFiles("Missing"));

        // Capture starts only here, so the two errors counted below come from the missing file and
        // the refused path.
        using var log = Log.Capture();
        Assert.Null(folder.ReadText("Sub/none.json"));
        Assert.False(folder.WriteText("../escape.txt", "x"));
        Assert.False(File.Exists(Path.Combine(dir.Path, "..", "escape.txt")));
        Assert.Equal(2, log.Errors.Count);
    }
}
