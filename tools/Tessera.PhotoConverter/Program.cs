/*
 * Defines the converter's command line and hands valid requests to PhotoConversion.Run. Main
 * silences the game's console log and passes the real streams to Run, which takes writers so that
 * a caller can collect the text instead. Run declares the options, parses, reports errors itself
 * with code 2, and otherwise invokes the action that builds the request. Number options share
 * WholeNumber, while --colors has its own parser because it also accepts a word.
 */
using System.CommandLine;
using System.Globalization;
using Tessera.App.Content;
using Tessera.App.Import;

namespace Tessera.PhotoConverter;

/// <summary>
/// Command line: <c>PHOTO --id N [--cells N] [--colors K|auto] [--category N] [--out FILE] [--report]</c>. Turns a
/// PNG or JPEG photo into a painting definition, the way the game's import does.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // The game's own log lines would only repeat what the converter says itself.
        Tessera.Platform.Logging.Log.ConsoleEnabled = false;
        return Run(args, Console.Out, Console.Error);
    }

    /// <summary>Runs the converter; 0 on success, 2 for a bad command line, 1 for a photo or file that failed.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var photo = new Argument<string>("PHOTO") { Description = "the photo: a PNG or JPEG file" };
        var cells = new Option<int>("--cells")
        {
            Description = $"cells on a side, {DataManager.MinResolution} to {DataManager.MaxResolution}",
            DefaultValueFactory = _ => 64,
            CustomParser = r => WholeNumber(r, DataManager.MinResolution, DataManager.MaxResolution,
                $"--cells must be between {DataManager.MinResolution} and {DataManager.MaxResolution}"),
        };
        var colors = new Option<int>("--colors")
        {
            Description = $"how many colors, 2 to {PhotoQuantizer.MaxColors}, or auto (one color per group of similar pixels)",
            DefaultValueFactory = _ => PhotoPainting.DefaultColorCount,
            CustomParser = r =>
            {
                var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                if (string.Equals(text, "auto", StringComparison.OrdinalIgnoreCase)) return PhotoPainting.Auto;
                // NumberStyles.None admits digits alone, so "+8" and " 8" are refused just as "1"
                // is for being below 2.
                if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var k) && k >= 2 && k <= PhotoQuantizer.MaxColors) return k;
                r.AddError($"--colors must be auto or a whole number from 2 to {PhotoQuantizer.MaxColors}, not '{text}'");
                // A filler value: the added error makes Run return before the action could read
                // it.
                return 0;
            },
        };
        // Has no default, so leaving it out is a parse error; 0 is a valid ID.
        var id = new Option<int>("--id")
        {
            Description = "the painting's ID",
            Required = true,
            CustomParser = r => WholeNumber(r, 0, int.MaxValue, "--id must not be negative"),
        };
        var category = new Option<int>("--category")
        {
            Description = "the ID of its category",
            DefaultValueFactory = _ => 0,
            CustomParser = r => WholeNumber(r, 0, int.MaxValue, "--category must not be negative"),
        };
        var outFile = new Option<string?>("--out", "-o") { Description = "write the definition here (default: standard output)" };
        var report = new Option<bool>("--report") { Description = "print colors used, color error (CIEDE2000) and colors of 2 cells or fewer to standard error" };

        var root = new RootCommand("Turns a photo into a Tessera painting definition (JSON), as the game's photo import does.")
        {
            photo, cells, colors, id, category, outFile, report,
        };
        // The action returns no value, so the conversion's exit code leaves the lambda through
        // this captured variable.
        var exit = 0;
        root.SetAction(result =>
        {
            var request = new ConversionRequest(
                result.GetValue(photo)!, result.GetValue(cells), result.GetValue(colors),
                result.GetValue(id), result.GetValue(category), result.GetValue(outFile), result.GetValue(report));
            exit = PhotoConversion.Run(request, output, error);
        });

        var parsed = root.Parse(args);
        // Errors are handled before Invoke so that a bad command line gives 2, apart from the 1 of
        // a failed conversion. A request for help passes even with errors, since "--help" alone
        // lacks PHOTO and --id.
        if (parsed.Errors.Count > 0 && !args.Contains("--help") && !args.Contains("-h"))
        {
            foreach (var e in parsed.Errors) error.WriteLine(e.Message);
            error.WriteLine("Try --help for the options.");
            return 2;
        }
        var code = parsed.Invoke(new InvocationConfiguration { Output = output, Error = error });
        // A nonzero code from the library wins; otherwise the conversion's own result counts,
        // which stays 0 when help was shown and the action did not run.
        return code != 0 ? code : exit;
    }

    // An option's value as a whole number within [min, max]; anything else is an error with the rule and the text.
    private static int WholeNumber(System.CommandLine.Parsing.ArgumentResult r, int min, int max, string rule)
    {
        // An option given without a value has no token; the empty text then fails to parse and
        // takes the error path.
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max) return n;
        // The second parse only picks the wording. For --id, -5 is a number outside the range and
        // is shown bare, while abc is quoted; 3000000000 does not fit an int, so it is quoted too.
        r.AddError(int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _) ? $"{rule}, not {text}" : $"{rule}, not '{text}'");
        return min;
    }
}
