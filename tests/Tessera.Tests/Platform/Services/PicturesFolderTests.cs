/*
 * Runs PicturesFolder.Resolve over a table of sources and checks which one wins. Each case gets a
 * new temporary home folder, a fake environment lookup and a delegate in place of the xdg-user-dir
 * tool, so the result does not hang on the settings of the machine. The "~" in the table is
 * swapped for the temporary home in both the tool's output and the expected path, because that
 * path is known only at run time.
 */
using Tessera.Platform.Services;

namespace Tessera.Tests.Platform.Services;

public sealed class PicturesFolderTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("tessera-home-").FullName;

    /// <summary>
    /// xUnit builds a new instance of the class for each row, so each row owns its home folder and
    /// removes it here.
    /// </summary>
    public void Dispose() => Directory.Delete(_home, recursive: true);

    [Theory]
    // own variable, XDG variable, user-dirs.dirs line, xdg-user-dir output, expected (~ = the home folder)
    [InlineData("/own", "/xdg", "XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/tool", "/own")]
    [InlineData(null, "/xdg", "XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/tool", "/xdg")]
    [InlineData(null, null, "XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/tool", "~/Bilder")]
    [InlineData(null, null, "XDG_PICTURES_DIR=\"/srv/pics\"", "/tool", "/srv/pics")]
    [InlineData(null, null, "# no pictures line\nXDG_MUSIC_DIR=\"$HOME/Music\"", "/tool\n", "/tool")]
    [InlineData(null, null, null, "/tool\n", "/tool")]
    [InlineData(null, null, null, "~\n", "~/Pictures")] // the program's answer when nothing is set: the home folder
    [InlineData(null, null, "XDG_PICTURES_DIR=\"$HOME\"", null, "~/Pictures")]
    [InlineData(null, null, "XDG_PICTURES_DIR=\"relative/dir\"", null, "~/Pictures")]
    [InlineData("relative", null, null, null, "~/Pictures")]
    [InlineData(null, null, null, null, "~/Pictures")]
    public void The_folder_comes_from_the_first_source_that_names_one(string? own, string? xdg, string? userDirs, string? tool, string expected)
    {
        // The folder is created only when a row gives a line, so a null there also covers a
        // missing user-dirs.dirs.
        var config = Path.Combine(_home, "config");
        if (userDirs != null)
        {
            Directory.CreateDirectory(config);
            File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), userDirs + "\n");
        }
        string? Env(string name) => name switch
        {
            "HOME" => _home,
            "XDG_CONFIG_HOME" => config,
            "TESSERA_PICTURES_DIR" => own,
            "XDG_PICTURES_DIR" => xdg,
            _ => null,
        };

        var folder = PicturesFolder.Resolve(Env, () => tool?.Replace("~", _home));

        Assert.Equal(expected.Replace("~", _home), folder);
    }
}
