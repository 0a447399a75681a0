/*
 * Reads the command line, loads the paintings from the art folder, writes the game's assets and,
 * only when a preview folder was given, the previews too. The exit code is 0 for success or help,
 * 1 when loading or writing fails, and 2 for an unknown argument.
 */
using Tessera.ArtConverter;

string artDir = "art", outDir = Path.Combine("src", "Tessera.App", "Assets");
string? previewDir = null;

for (int i = 0; i < args.Length; i++)
{
    // Advances the loop's own index, so the value just taken is not read again as an option.
    string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--art": artDir = Value(); break;
        case "--out": outDir = Value(); break;
        case "--preview": previewDir = Value(); break;
        case "-h" or "--help":
            Console.WriteLine("usage: Tessera.ArtConverter [--art DIR] [--out ASSETS_DIR] [--preview DIR]");
            return 0;
        default:
            Console.Error.WriteLine($"unknown argument '{args[i]}' (try --help)");
            return 2;
    }
}

try
{
    // Loading finishes before writing starts, so an art error raised here leaves the output folder
    // untouched.
    var arts = Converter.Load(artDir);
    Converter.Write(arts, outDir);
    Console.WriteLine($"wrote {arts.Count} paintings, category.json and Textures/number.png to {outDir}");
    if (previewDir is not null)
    {
        Converter.WritePreviews(arts, previewDir);
        Console.WriteLine($"wrote previews to {previewDir}");
    }
    return 0;
}
catch (ArtFormatException e)
{
    Console.Error.WriteLine($"error: {e.Message}");
    return 1;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
{
    Console.Error.WriteLine($"error: {e.Message}");
    return 1;
}
