/*
 * Turns the desktop executable's arguments into either a set of options or a message with an exit
 * code, leaving the printing and exiting to the caller. Parse reads the arguments once from left
 * to right into locals, then checks combinations that depend on more than one option, fills in the
 * catalogue address from the environment, and resolves paths last. The first problem found ends
 * the parse through Error, so a result carries one complaint at most. Environment variables come
 * in through a delegate, which lets a caller supply its own values.
 */
using System.Globalization;
using Tessera.Platform.Storage;

namespace Tessera.Platform.Hosting;

/// <summary>Reads the desktop executable's options (see the README's "Command line") and their environment fallbacks.</summary>
public static class CommandLine
{
    /// <summary>Exit code for a malformed command line or script.</summary>
    public const int UsageError = 2;

    /// <summary>The option list printed by <c>--help</c>.</summary>
    public const string HelpText =
        """
        Usage: Tessera [options]

          --data-dir DIR         private data folder and key-value store
                                 (default: $TESSERA_DATA_DIR, else $XDG_DATA_HOME/tessera, else ~/.local/share/tessera)
          --catalogue-url URL    catalogue server base address (default: $TESSERA_CATALOGUE_URL)
          --config-url URL       remote configuration source: a file path or an http(s) address
          --headless             run the frame loop without a window, 60 frames a second
          --frames N             quit after N frames
          --screenshot PATH      save a PNG of the last frame (needs a window)
          --window WxH           open the window at this size in pixels (default: fit the screen)
          --script FILE          drive the app with a script (commands: wait, tap, click, press, release, drag,
                                 move, wheel, key, drop, shot); the app quits when the script ends
          --uncapped             no frame cap and no vsync, for measuring
          --stats FILE           write per-frame timings and allocations to FILE (CSV) when the run ends
          --version              print "Tessera <version>" and exit
          --help                 print this list and exit
        """;

    private const string Hint = "Run with --help for the list of options.";

    /// <summary>Parses <paramref name="args"/>; <paramref name="environment"/> reads an environment variable (null when unset).</summary>
    public static CommandLineResult Parse(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        // Null means "not given" for these locals; the combination checks and the environment
        // fallback after the loop depend on that.
        string? dataDir = null, catalogueUrl = null, configUrl = null, screenshot = null, script = null, stats = null;
        int? frames = null;
        (int Width, int Height)? window = null;
        bool headless = false, uncapped = false;
        // Holds names with any "=value" already cut off, so "--frames 5 --frames=6" counts as a
        // repeat.
        var seen = new HashSet<string>(StringComparer.Ordinal);

        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inlineValue = null;
            // Only the first '=' splits, so "--config-url=a=b" yields the value "a=b". Requiring
            // eq > 2 means at least one character of name: "--=x" stays whole and is reported as
            // unknown.
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inlineValue = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            // Help and version win as soon as they are reached, but an earlier error wins over
            // them: "--help --bogus" prints the list, "--bogus --help" is a usage error.
            if (arg is "--help" or "-h") return new CommandLineResult(null, 0, HelpText);
            if (arg == "--version") return new CommandLineResult(null, 0, AppVersion.Banner);
            // Quotes args[i] rather than arg, which may have lost its "=value" part, so the user
            // sees what was typed.
            if (!IsKnown(arg)) return Error($"Unknown option \"{args[i]}\".");
            if (!seen.Add(arg)) return Error($"{arg} is given more than once.");

            if (arg is "--headless" or "--uncapped")
            {
                if (inlineValue != null) return Error($"{arg} takes no value.");
                if (arg == "--headless") headless = true;
                else uncapped = true;
                continue;
            }

            string value;
            // A following argument that starts with "--" is taken as the next option, so "--frames
            // --headless" reports a missing value; a value that really starts that way has to be
            // written with '='. The ++i steps over the consumed value, which would otherwise be
            // read as an option.
            if (inlineValue != null) value = inlineValue;
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            else return Error($"{arg} needs a value ({ValueName(arg)}).");
            // Catches "--script=" as well as an empty separate argument.
            if (value.Length == 0) return Error($"{arg} needs a value ({ValueName(arg)}).");

            switch (arg)
            {
                case "--data-dir":
                    dataDir = value;
                    break;
                case "--catalogue-url":
                    if (!IsHttpUrl(value)) return Error($"--catalogue-url needs an http or https address, not \"{value}\".");
                    catalogueUrl = value;
                    break;
                case "--config-url":
                    configUrl = value;
                    break;
                case "--frames":
                    // NumberStyles.None accepts digits only, so signs and spaces fail, and so does
                    // a number too large for an int, such as 3000000000.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                        return Error($"--frames needs a whole number of frames of 1 or more, not \"{value}\".");
                    frames = n;
                    break;
                case "--screenshot":
                    if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        return Error($"--screenshot saves a PNG; give a path ending in .png, not \"{value}\".");
                    screenshot = value;
                    break;
                case "--script":
                    script = value;
                    break;
                case "--stats":
                    stats = value;
                    break;
                case "--window":
                    var parts = value.Split('x', 'X');
                    // "540x960" splits into two numbers; "540x" leaves an empty second part, which
                    // fails to parse. Both limits are inclusive.
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ||
                        !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w < 180 || h < 180 || w > 8192 || h > 8192)
                        return Error($"--window needs a size such as 540x960 (180 to 8192 pixels a side), not \"{value}\".");
                    window = (w, h);
                    break;
            }
        }

        // Checked after the loop so that the order of the options does not matter.
        if (headless && window != null)
            return Error("--window needs a window; it cannot be used with --headless.");
        if (headless && screenshot != null)
            return Error("--screenshot needs a window; it cannot be used with --headless.");

        // The variable is read only when the option is absent, so a malformed one cannot fail a
        // run that names its own address. A blank variable counts as unset.
        if (catalogueUrl == null && NonEmpty(environment("TESSERA_CATALOGUE_URL")) is { } envUrl)
        {
            if (!IsHttpUrl(envUrl)) return Error($"$TESSERA_CATALOGUE_URL needs an http or https address, not \"{envUrl}\".");
            catalogueUrl = envUrl;
        }

        string resolvedDataDir;
        try
        {
            // Relative screenshot and stats paths are fixed against the current directory here;
            // the script path and configuration source are passed on as given.
            resolvedDataDir = DataFolder.ResolvePath(dataDir, environment);
            if (screenshot != null) screenshot = Path.GetFullPath(screenshot);
            if (stats != null) stats = Path.GetFullPath(stats);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return Error($"Not a usable path: {e.Message}");
        }

        return new CommandLineResult(new CommandLineOptions
        {
            DataDir = resolvedDataDir,
            CatalogueUrl = catalogueUrl,
            ConfigUrl = configUrl,
            Headless = headless,
            Frames = frames,
            ScreenshotPath = screenshot,
            ScriptPath = script,
            WindowSize = window,
            Uncapped = uncapped,
            StatsPath = stats,
        }, 0, "");
    }

    /// <summary>
    /// Keep in step with the switch in Parse, which has no default case: a value option listed only
    /// here would be accepted and its value dropped.
    /// </summary>
    private static bool IsKnown(string arg) =>
        arg is "--data-dir" or "--catalogue-url" or "--config-url" or "--headless" or "--frames" or "--screenshot" or "--script" or "--window" or "--uncapped" or "--stats";

    private static string ValueName(string arg) => arg switch
    {
        "--data-dir" => "DIR",
        "--catalogue-url" or "--config-url" => "URL",
        "--frames" => "N",
        "--screenshot" => "PATH",
        "--window" => "WxH",
        _ => "FILE",
    };

    private static bool IsHttpUrl(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;

    /// <summary>
    /// The null options are what make ShouldExit true.
    /// </summary>
    private static CommandLineResult Error(string message) => new(null, UsageError, $"{message}\n{Hint}");
}
