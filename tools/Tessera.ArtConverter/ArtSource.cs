/*
 * Turns the text form of a painting into a checked ArtSource. Parse first walks the lines once,
 * collecting headers, legend entries and grid rows with their line numbers, then validates them
 * and stops at the first problem with an ArtFormatException. The grid stays as drawn, top row
 * first, and Matrix flips it into the bottom-first order of the game. Color number 0 is the
 * background, and number n stands for legend entry n - 1.
 */
using System.Globalization;

namespace Tessera.ArtConverter;

/// <summary>A problem in an art source file, pointing at the offending line.</summary>
public sealed class ArtFormatException(string file, int line, string message)
    : Exception(line > 0 ? $"{file}:{line}: {message}" : $"{file}: {message}")
{
    public string File { get; } = file;
    /// <summary>
    /// Zero when the problem belongs to the file as a whole, such as a missing header; the message
    /// then leaves the number out.
    /// </summary>
    public int Line { get; } = line;
}

/// <summary>One numbered color of a painting; palette index 0 (background) is implicit.</summary>
public readonly record struct PaletteColor(char Symbol, byte R, byte G, byte B, string Label);

/// <summary>A painting as authored in art/**/*.txt.</summary>
public sealed class ArtSource
{
    public const int MinSide = 16;
    public const int MaxSide = 64;
    /// <summary>
    /// Both limits count legend entries without the background, so color numbers in a grid run up
    /// to 24 at most.
    /// </summary>
    public const int MinColors = 4;
    public const int MaxColors = 24;
    public const char Background = '.';

    /// <summary>
    /// The position in this array is the category number, and IdRange derives the permitted IDs
    /// from it. Reordering the names would make existing files fail the range check.
    /// </summary>
    public static readonly string[] CategoryNames = ["Nature", "Game", "Animals", "Fashion", "Fun"];

    public required string File { get; init; }
    public required int Id { get; init; }
    public required int Category { get; init; }
    public required string Name { get; init; }
    public required DateTime Created { get; init; }
    /// <summary>
    /// Stays 0 when the file has no access header.
    /// </summary>
    public int AccessType { get; init; }
    public required int Width { get; init; }
    public required int Height { get; init; }

    /// <summary>Numbered colors in legend order; color number = index + 1.</summary>
    public required IReadOnlyList<PaletteColor> Palette { get; init; }

    /// <summary>Color numbers of the grid as drawn: row 0 is the TOP row.</summary>
    public required int[,] Rows { get; init; }

    /// <summary>IDs allowed for a category: Nature 1-99, Game 100-199, and so on.</summary>
    public static (int Min, int Max) IdRange(int category) => (Math.Max(1, category * 100), category * 100 + 99);

    /// <summary>Cells in game order: index = y * Width + x with y = 0 the bottom row.</summary>
    public int[] Matrix()
    {
        // With Height 20, y = 0 reads Rows[19, x] and y = 19 reads Rows[0, x]. Each call builds a
        // new array.
        var m = new int[Width * Height];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                m[y * Width + x] = Rows[Height - 1 - y, x];
        return m;
    }

    /// <summary>
    /// Parse sets Created to midnight UTC, so the result is a whole number of days: 1970-01-02
    /// gives 86400.
    /// </summary>
    public double CreatedSeconds => (Created - DateTime.UnixEpoch).TotalSeconds;

    public static ArtSource Parse(string file, string text)
    {
        var lines = text.Replace("\r\n", "\n").Split('\n');
        var header = new Dictionary<string, (string Value, int Line)>(StringComparer.OrdinalIgnoreCase);
        var palette = new List<PaletteColor>();
        // Maps each symbol to its legend line. ParseColor fills it and uses it to refuse
        // duplicates; the later checks use it to point at the right line.
        var paletteLines = new Dictionary<char, int>();
        var gridRows = new List<(string Row, int Line)>();
        string section = "header";

        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            // Only the end is trimmed, because leading spaces matter in a grid row: they are
            // reported as an unknown color instead of silently shifting the row.
            string raw = lines[i].TrimEnd();
            if (section == "grid")
            {
                // Blank lines between rows are dropped, and each row keeps its own line number so
                // that errors still point to the right place. Nothing ends the grid section, so a
                // '#' line after this point is a row, not a comment.
                if (raw.Length == 0) { continue; }
                gridRows.Add((raw, lineNo));
                continue;
            }

            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            // Both markers must be tested before the header split below, which would otherwise
            // take "colors:" for a key with an empty value.
            if (line.Equals("colors:", StringComparison.OrdinalIgnoreCase)) { section = "colors"; continue; }
            if (line.Equals("grid:", StringComparison.OrdinalIgnoreCase)) { section = "grid"; continue; }

            if (section == "header")
            {
                // The first colon splits the line, so a value may contain more of them. A colon at
                // position 0 would leave an empty key and is refused.
                int colon = line.IndexOf(':');
                if (colon <= 0) throw new ArtFormatException(file, lineNo, $"expected 'key: value', found '{line}'");
                string key = line[..colon].Trim();
                if (header.ContainsKey(key)) throw new ArtFormatException(file, lineNo, $"'{key}' is given twice");
                header[key] = (line[(colon + 1)..].Trim(), lineNo);
            }
            else
            {
                palette.Add(ParseColor(file, lineNo, line, paletteLines));
            }
        }

        (string Value, int Line) Need(string key) =>
            header.TryGetValue(key, out var v) && v.Value.Length > 0 ? v
                : throw new ArtFormatException(file, 0, $"missing header '{key}:'");

        // Need treats an empty value like a missing header and reports it without a line number.
        var idEntry = Need("id");
        // NumberStyles.None accepts digits alone, so "-5" and "+5" fail here, as does a number too
        // large for an int.
        if (!int.TryParse(idEntry.Value, NumberStyles.None, CultureInfo.InvariantCulture, out int id))
            throw new ArtFormatException(file, idEntry.Line, $"id '{idEntry.Value}' is not a non-negative integer");

        var catEntry = Need("category");
        int category = Array.FindIndex(CategoryNames, n => n.Equals(catEntry.Value, StringComparison.OrdinalIgnoreCase));
        if (category < 0)
            throw new ArtFormatException(file, catEntry.Line,
                $"unknown category '{catEntry.Value}' (use one of {string.Join(", ", CategoryNames)})");
        // Animals has index 2, so its IDs run from 200 to 299. Nature starts at 1, which rules out
        // ID 0.
        var (minId, maxId) = IdRange(category);
        if (id < minId || id > maxId)
            throw new ArtFormatException(file, idEntry.Line, $"id {id} is outside {CategoryNames[category]}'s range {minId}-{maxId}");

        string name = Need("name").Value;

        var dateEntry = Need("created");
        // The two styles read the date as UTC and keep it there; without them the local time zone
        // could shift it.
        if (!DateTime.TryParseExact(dateEntry.Value, "yyyy-MM-dd", CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var created))
            throw new ArtFormatException(file, dateEntry.Line, $"created '{dateEntry.Value}' is not a date like 2025-03-14");
        created = DateTime.SpecifyKind(created, DateTimeKind.Utc);
        // This check depends on the clock: a file dated within the last seven days, or in the
        // future, fails now and passes once the date is old enough.
        if (created > DateTime.UtcNow.AddDays(-7))
            throw new ArtFormatException(file, dateEntry.Line,
                $"created {dateEntry.Value} is too recent: built-in paintings must not show up as new");

        int access = 0;
        // The header may be absent, but if it is there it needs a number; an empty "access:" is an
        // error.
        if (header.TryGetValue("access", out var accessEntry) &&
            !int.TryParse(accessEntry.Value, NumberStyles.None, CultureInfo.InvariantCulture, out access))
            throw new ArtFormatException(file, accessEntry.Line, $"access '{accessEntry.Value}' is not a non-negative integer");

        // Without this check a misspelled optional header such as "acces" would go unnoticed and
        // leave the access type at 0.
        foreach (var key in header.Keys)
            if (key is not ("id" or "category" or "name" or "created" or "access"))
                throw new ArtFormatException(file, header[key].Line, $"unknown header '{key}'");

        if (palette.Count < MinColors || palette.Count > MaxColors)
            throw new ArtFormatException(file, 0, $"{palette.Count} colors in the legend; a painting needs {MinColors} to {MaxColors}");
        // Compares each pair once by RGB value, ignoring labels, and blames the later entry of the
        // two.
        for (int a = 0; a < palette.Count; a++)
            for (int b = a + 1; b < palette.Count; b++)
                if ((palette[a].R, palette[a].G, palette[a].B) == (palette[b].R, palette[b].G, palette[b].B))
                    throw new ArtFormatException(file, paletteLines[palette[b].Symbol],
                        $"color '{palette[b].Symbol}' has the same value as '{palette[a].Symbol}'");
        if (gridRows.Count == 0) throw new ArtFormatException(file, 0, "no 'grid:' rows");

        // The first row sets the width that the remaining rows are held to below.
        int width = gridRows[0].Row.Length, height = gridRows.Count;
        if (width < MinSide || width > MaxSide)
            throw new ArtFormatException(file, gridRows[0].Line, $"grid is {width} cells wide; it must be {MinSide} to {MaxSide}");
        if (height < MinSide || height > MaxSide)
            throw new ArtFormatException(file, gridRows[0].Line, $"grid is {height} cells tall; it must be {MinSide} to {MaxSide}");

        // The background is entered up front as 0, and ParseColor refuses '.' as a symbol, so no
        // legend entry can replace it. The first legend entry gets 1.
        var number = new Dictionary<char, int> { [Background] = 0 };
        for (int p = 0; p < palette.Count; p++) number[palette[p].Symbol] = p + 1;

        var rows = new int[height, width];
        // Has one slot more than the legend because slot 0 is the background. The final loop skips
        // that slot, so a grid without any background is accepted.
        var used = new bool[palette.Count + 1];
        for (int y = 0; y < height; y++)
        {
            var (row, lineNo) = gridRows[y];
            if (row.Length != width)
                throw new ArtFormatException(file, lineNo, $"row is {row.Length} cells long, the first row is {width}");
            for (int x = 0; x < width; x++)
            {
                if (!number.TryGetValue(row[x], out int n))
                    throw new ArtFormatException(file, lineNo, $"unknown color '{row[x]}' at column {x + 1}");
                rows[y, x] = n;
                used[n] = true;
            }
        }
        for (int p = 0; p < palette.Count; p++)
            if (!used[p + 1])
                throw new ArtFormatException(file, paletteLines[palette[p].Symbol], $"color '{palette[p].Symbol}' is never used in the grid");

        return new ArtSource
        {
            File = file, Id = id, Category = category, Name = name, Created = created, AccessType = access,
            Width = width, Height = height, Palette = palette, Rows = rows,
        };
    }

    /// <summary>
    /// Reads one legend line and records its symbol in seen, but only after all checks have passed.
    /// </summary>
    private static PaletteColor ParseColor(string file, int lineNo, string line, Dictionary<char, int> seen)
    {
        // "R #d83a4a petal"
        var parts = line.Split((char[]?)null, 3, StringSplitOptions.RemoveEmptyEntries);
        // Splitting into at most three parts keeps spaces inside the label: "R #d83a4a deep petal"
        // gives the label "deep petal". A line without a label gets an empty one.
        if (parts.Length < 2 || parts[0].Length != 1)
            throw new ArtFormatException(file, lineNo, $"expected a legend line like 'R #d83a4a petal', found '{line}'");
        char symbol = parts[0][0];
        if (symbol == Background)
            throw new ArtFormatException(file, lineNo, $"'{Background}' is the background and cannot be given a color");
        // Parse skips lines starting with '#' as comments, so that character could not introduce a
        // legend entry anyway.
        if (char.IsWhiteSpace(symbol) || symbol == '#')
            throw new ArtFormatException(file, lineNo, $"'{symbol}' cannot be used as a color symbol");
        if (seen.TryGetValue(symbol, out int first))
            throw new ArtFormatException(file, lineNo, $"color '{symbol}' is already defined on line {first}");
        string hex = parts[1];
        // The length test is needed because the hex parser alone would also take shorter values
        // such as "#fff".
        if (hex.Length != 7 || hex[0] != '#' ||
            !uint.TryParse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint rgb))
            throw new ArtFormatException(file, lineNo, $"color '{hex}' is not of the form #rrggbb");
        seen[symbol] = lineNo;
        // Each cast keeps the low eight bits after the shift: d83a4a becomes R 216, G 58, B 74.
        return new PaletteColor(symbol, (byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, parts.Length > 2 ? parts[2] : "");
    }
}
