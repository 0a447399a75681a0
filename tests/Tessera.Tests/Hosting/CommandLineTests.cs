/*
 * Checks how CommandLine.Parse turns an argument array and an environment lookup into a
 * CommandLineResult. The tests go through the Parse helper, which splits a plain string into
 * arguments and, unless a test passes its own lookup, supplies an environment where just HOME is
 * set. Accepted input is judged by Options, while refusals, help and version are judged by
 * ShouldExit, ExitCode and Message. The last two theories bring their own lookups to pin which
 * source wins when a flag and environment variables compete.
 */
using Tessera.Platform.Hosting;
using Tessera.Tests.Support;

namespace Tessera.Tests.Hosting;

public sealed class CommandLineTests
{
    /// <summary>
    /// Pins HOME so that the default data folder does not depend on the account that runs the
    /// tests; other names read as unset.
    /// </summary>
    private static readonly Func<string, string?> NoEnvironment = name => name == "HOME" ? "/home/player" : null;

    /// <summary>
    /// Splits on spaces and drops empty pieces, so "" becomes an empty array, and an argument in
    /// these tests cannot contain a space or rely on quoting.
    /// </summary>
    private static CommandLineResult Parse(string args, Func<string, string?>? environment = null) =>
        CommandLine.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), environment ?? NoEnvironment);

    [Theory]
    [InlineData("--data-dir /tmp/play", "DataDir", "/tmp/play")]
    [InlineData("--data-dir=/tmp/play", "DataDir", "/tmp/play")]
    [InlineData("--catalogue-url http://127.0.0.1:8080/", "CatalogueUrl", "http://127.0.0.1:8080/")]
    [InlineData("--config-url /etc/tessera/config.json", "ConfigUrl", "/etc/tessera/config.json")]
    [InlineData("--config-url https://example.org/config", "ConfigUrl", "https://example.org/config")]
    [InlineData("--headless", "Headless", "True")]
    [InlineData("--frames 60", "Frames", "60")]
    [InlineData("--frames=7", "Frames", "7")]
    [InlineData("--screenshot /tmp/shots/last.png", "ScreenshotPath", "/tmp/shots/last.png")]
    [InlineData("--script tests/start.txt", "ScriptPath", "tests/start.txt")]
    [InlineData("", "Headless", "False")]
    [InlineData("", "Frames", "")]
    [InlineData("--window 1080x1920", "WindowSize", "(1080, 1920)")]
    [InlineData("--uncapped", "Uncapped", "True")]
    [InlineData("", "Uncapped", "False")]
    [InlineData("--stats /tmp/run/frames.csv", "StatsPath", "/tmp/run/frames.csv")]
    [InlineData("--stats=/tmp/frames.csv --headless", "StatsPath", "/tmp/frames.csv")]
    public void Each_option_lands_in_its_field(string args, string field, string expected)
    {
        var result = Parse(args);

        // Passing the message makes a wrongly refused line show its reason; the dereference of
        // Options below relies on this check.
        Assert.False(result.ShouldExit, result.Message);
        var options = result.Options!;
        // Values are compared as text so that one theory covers several types: WindowSize prints
        // as a tuple, so 1080x1920 is expected as "(1080, 1920)", and an absent Frames or
        // WindowSize becomes "". A name without its own arm falls through to ScriptPath, so rows
        // for a new field need an arm here.
        var actual = field switch
        {
            "DataDir" => options.DataDir,
            "CatalogueUrl" => options.CatalogueUrl,
            "ConfigUrl" => options.ConfigUrl,
            "Headless" => options.Headless.ToString(),
            "Frames" => options.Frames?.ToString() ?? "",
            "ScreenshotPath" => options.ScreenshotPath,
            "WindowSize" => options.WindowSize?.ToString() ?? "",
            "Uncapped" => options.Uncapped.ToString(),
            "StatsPath" => options.StatsPath,
            _ => options.ScriptPath,
        };
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// An option is not swallowed as the value of the one before it: "--data-dir --headless"
    /// reports a missing DIR. "--frames -3" does count as a value and is refused as one, as is
    /// 99999999999, which does not fit a 32-bit integer.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "Unknown option \"--bogus\"")]
    [InlineData("--headless extra", "Unknown option \"extra\"")]
    [InlineData("--frames", "--frames needs a value (N)")]
    [InlineData("--data-dir --headless", "--data-dir needs a value (DIR)")]
    [InlineData("--script=", "--script needs a value (FILE)")]
    [InlineData("--frames abc", "not \"abc\"")]
    [InlineData("--frames 0", "not \"0\"")]
    [InlineData("--frames -3", "not \"-3\"")]
    [InlineData("--frames 2.5", "not \"2.5\"")]
    [InlineData("--frames 99999999999", "not \"99999999999\"")]
    [InlineData("--frames 1 --frames 2", "--frames is given more than once")]
    [InlineData("--screenshot shot.jpg", "ending in .png")]
    [InlineData("--headless --screenshot /tmp/a.png", "--screenshot needs a window")]
    [InlineData("--catalogue-url ftp://host/", "http or https")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--uncapped=1", "--uncapped takes no value")]
    [InlineData("--stats", "--stats needs a value (FILE)")]
    [InlineData("--window 540", "such as 540x960")]
    [InlineData("--window 100x960", "such as 540x960")]
    [InlineData("--headless --window 540x960", "--window needs a window")]
    public void A_bad_command_line_exits_2_with_a_clear_message(string args, string expected)
    {
        var result = Parse(args);

        Assert.True(result.ShouldExit);
        Assert.Equal(2, result.ExitCode);
        // Just a fragment is matched, so the wording around it may change, but a refusal must also
        // point the user to --help.
        Assert.Contains(expected, result.Message);
        Assert.Contains("--help", result.Message);
    }

    [Fact]
    public void Help_lists_every_option_and_exits_0()
    {
        // A valid option comes first to show that --help still wins over a run of 5 frames.
        var result = Parse("--frames 5 --help");

        Assert.True(result.ShouldExit);
        Assert.Equal(0, result.ExitCode);
        // Flags are paired with their placeholders, so renaming DIR or N in the help text fails
        // here.
        foreach (var option in new[] { "--data-dir DIR", "--catalogue-url URL", "--config-url URL", "--headless", "--frames N", "--screenshot PATH", "--script FILE", "--uncapped", "--stats FILE", "--help" })
            Assert.Contains(option, result.Message);
    }

    [Fact]
    public void Version_prints_the_version_of_the_project_file_and_exits_0()
    {
        // The expected version is read from the build properties at run time, so raising it there
        // needs no edit here. Single throws if the file holds no Version element or several.
        var props = System.Xml.Linq.XDocument.Load(Path.Combine(RepoRoot.Path, "Directory.Build.props"));
        var version = props.Descendants("Version").Single().Value;

        var result = Parse("--version");

        Assert.True(result.ShouldExit);
        Assert.Equal(0, result.ExitCode);
        Assert.Equal($"Tessera {version}", result.Message);
        Assert.Contains("--version", Parse("--help").Message);
    }

    /// <summary>
    /// The rows set the order: flag, TESSERA_DATA_DIR, XDG_DATA_HOME, HOME. The first two are used
    /// as they stand, while "tessera" is appended to XDG_DATA_HOME and ".local/share/tessera" to
    /// HOME.
    /// </summary>
    [Theory]
    [InlineData(null, "/tessera/own", "/xdg/data", "/tessera/own")]
    [InlineData(null, null, "/xdg/data", "/xdg/data/tessera")]
    [InlineData(null, null, null, "/home/player/.local/share/tessera")]
    [InlineData("--data-dir /given", "/tessera/own", "/xdg/data", "/given")]
    public void The_data_folder_falls_back_through_the_environment(string? args, string? own, string? xdg, string expected)
    {
        string? Env(string name) => name switch
        {
            "TESSERA_DATA_DIR" => own,
            "XDG_DATA_HOME" => xdg,
            "HOME" => "/home/player",
            _ => null,
        };

        Assert.Equal(expected, Parse(args ?? "", Env).Options!.DataDir);
    }

    [Theory]
    [InlineData("", "http://env.example/", "http://env.example/")]
    [InlineData("--catalogue-url http://flag.example/", "http://env.example/", "http://flag.example/")]
    [InlineData("", null, null)]
    public void The_catalogue_address_falls_back_to_the_environment(string args, string? env, string? expected)
    {
        // HOME is unset in this lookup too, so parsing must still yield Options without a home
        // folder. With neither flag nor variable the address stays null.
        var result = Parse(args, name => name == "TESSERA_CATALOGUE_URL" ? env : null);

        Assert.Equal(expected, result.Options!.CatalogueUrl);
    }
}
