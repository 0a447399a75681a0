/*
 * Turns command-line options into a batch of JSON painting files, one per ID. Main reads the
 * options, creates the target folder, then calls Make for each painting and writes the result to
 * disk. Make does no input or output and keeps no state, drawing its randomness from a generator
 * seeded by the caller. Main returns 0 after help or a finished run, and 2 through Fail when an
 * option or the folder is refused.
 */
using System.Globalization;
using Tessera.App.Content;
using Tessera.Platform.Mathematics;

namespace Tessera.StressData;

/// <summary>
/// Writes made-up paintings into a data folder as downloaded definitions ("DownloadPaintingItem"/ID.json), for
/// measuring the game with large paintings or a large library. Never point it at the game's built-in assets.
/// The pictures are smooth blobs quantised to a palette, so they have regions of many sizes, as real pictures do.
/// </summary>
public static class Program
{
    private const string Usage =
        """
        Usage: Tessera.StressData --data-dir DIR [--count N] [--side N] [--first-id ID] [--colors N] [--category N] [--old]

          --data-dir DIR   the game's data folder to write into (created when missing)
          --count N        paintings to write (default 1)
          --side N         cells a side, 2 to 1024 (default 96)
          --first-id ID    ID of the first painting; the others follow (default 5000)
          --colors N       palette colors besides the background, 1 to 99 (default 12)
          --category N     category of the paintings (default: 0 to 4 in turn)
          --old            date them a year back, so they are not listed under "New"
        """;

    public static int Main(string[] args)
    {
        string? dataDir = null;
        int count = 1, side = 96, firstId = 5000, colors = 12;
        int? category = null;
        var old = false;
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (arg is "--help" or "-h")
            {
                Console.WriteLine(Usage);
                return 0;
            }
            // Flags without a value must be matched before the check below, which takes the next
            // argument as this option's value.
            if (arg == "--old")
            {
                old = true;
                continue;
            }
            if (i + 1 >= args.Length) return Fail($"{arg} needs a value.");
            var value = args[++i];
            // Each arm stores its value and yields whether it was usable; an unknown option falls
            // through to false. The cap on the first ID leaves room for the largest count, so
            // firstId + i cannot overflow. TryInt may leave a refused number in its variable, but
            // Main returns before using it.
            var ok = arg switch
            {
                "--data-dir" => (dataDir = value) != null,
                "--count" => TryInt(value, 1, 100_000, out count),
                "--side" => TryInt(value, 2, 1024, out side),
                "--first-id" => TryInt(value, 0, int.MaxValue - 100_000, out firstId),
                "--colors" => TryInt(value, 1, 99, out colors),
                "--category" => TryInt(value, 0, 1000, out var c) && (category = c) != null,
                _ => false,
            };
            if (!ok) return Fail($"Not a usable {arg}: \"{value}\".");
        }
        if (dataDir == null) return Fail("--data-dir is needed.");

        string folder;
        try
        {
            // An existing folder is accepted as it is; FullName gives the absolute path for the
            // closing message.
            folder = Directory.CreateDirectory(Path.Combine(dataDir, DataManager.DownloadPaintingItemFolder)).FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail($"Cannot create the folder in {dataDir}: {e.Message}");
        }
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        for (var i = 0; i < count; i++)
        {
            // The seed is the ID, not the position in the batch, so ID 5003 gets the same picture
            // from a run starting at 5000 or at 5003, given equal side and colors.
            var def = Make(firstId + i, category ?? i % 5, side, colors, old ? now - 365L * 24 * 3600 : now, seed: firstId + i);
            // A file already there for the same ID is overwritten.
            File.WriteAllText(Path.Combine(folder, def.ID.ToString(CultureInfo.InvariantCulture) + ".json"), JsonForms.ToJson(def) + "\n");
        }
        Console.WriteLine($"{count} paintings of {side} x {side} written to {folder}");
        return 0;
    }

    /// <summary>A painting of smooth blobs: a few waves summed, cut into <paramref name="colors"/> bands, a background ring around.</summary>
    public static PaintingItemData Make(int id, int category, int side, int colors, double createdDate, int seed)
    {
        // Palette and waves draw from this one sequence in turn, so another color count also
        // changes the shapes.
        var random = new Random(seed);
        var palette = new NumberColor[colors + 1];
        palette[0] = new NumberColor { ID = 0, Color = Color.Clear };
        for (var k = 1; k <= colors; k++)
            palette[k] = new NumberColor { ID = k, Color = new Color((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble(), 1) };
        // ToArray fixes the four waves; a lazy query would draw new random numbers for every cell
        // and leave noise instead of blobs.
        var waves = Enumerable.Range(0, 4).Select(_ => (fx: random.NextDouble() * 6 + 1, fy: random.NextDouble() * 6 + 1, phase: random.NextDouble() * Math.Tau)).ToArray();
        // Cells are stored row by row and start at 0, the background's ID, so skipped cells need
        // no write.
        var matrix = new int[side * side];
        for (var y = 0; y < side; y++)
        for (var x = 0; x < side; x++)
        {
            double u = x / (double)side, v = y / (double)side;
            double du = u - 0.5, dv = v - 0.5;
            if (du * du + dv * dv > 0.24) continue; // background outside a disc
            var sum = 0.0;
            foreach (var (fx, fy, phase) in waves) sum += Math.Sin(u * fx * Math.Tau + phase) * Math.Cos(v * fy * Math.Tau - phase);
            // The mean of the waves lies in -1 to 1 and is scaled to 0 to colors. With 12 colors,
            // a sum of 1 gives 0.25, then 7.5, so band 7 and ID 8. A sum of 4 would give band 12,
            // which the clamp lowers to 11.
            var band = (int)((sum / waves.Length + 1) / 2 * colors);
            matrix[y * side + x] = Math.Clamp(band, 0, colors - 1) + 1;
        }
        return new PaintingItemData
        {
            ID = id,
            Category = category,
            AccessType = 0,
            Width = side,
            Height = side,
            CreatedDate = createdDate,
            Colors = palette,
            Matrix = matrix,
        };
    }

    /// <summary>
    /// A leading sign is parsed, so "-5" fails on the range; spaces, separators and decimals fail
    /// in parsing.
    /// </summary>
    private static bool TryInt(string value, int min, int max, out int result) =>
        int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out result) && result >= min && result <= max;

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        Console.Error.WriteLine("Run with --help for the options.");
        return 2;
    }
}
