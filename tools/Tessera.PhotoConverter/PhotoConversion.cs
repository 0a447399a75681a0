/*
 * Turns one photo into a painting definition and writes it as JSON. Run drives the work: Prepare
 * yields a texture of one pixel per cell, the game's converter makes a painting from it, and the
 * validator must accept that painting before its JSON is written. The optional report measures the
 * painting against the same texture, so the texture is released after that. Failures end in a line
 * on the error writer and exit code 1.
 */
using System.Globalization;
using Tessera.App;
using Tessera.App.Content;
using Tessera.App.Import;
using Tessera.Platform.Imaging;
using Tessera.Platform.Logging;
using Tessera.Platform.Services;

namespace Tessera.PhotoConverter;

/// <summary>What to convert and how.</summary>
public sealed record ConversionRequest(string Photo, int Cells, int Colors, int Id, int Category, string? OutFile, bool Report);

/// <summary>The conversion itself: the album import's steps, then the game's converter and definition checks.</summary>
public static class PhotoConversion
{
    /// <summary>
    /// The picture the verify screen would hold for this photo picked from the album at <paramref name="cells"/>
    /// cells: the picker's copy (at most 256 pixels a side), its middle square at 96 × 96, then scaled to the grid.
    /// None, with the reason, when the photo cannot be used.
    /// </summary>
    public static Texture2D? Prepare(string photo, int cells, out string why)
    {
        var folder = Directory.CreateTempSubdirectory("tessera-photo-");
        try
        {
            // The picker's copy goes to a temporary folder of its own, which the finally block
            // deletes on each way out; the decoded texture no longer needs the file by then.
            var copy = PickedImage.Copy(photo, folder.FullName, "Image", CameraState.PickerMaxSize, out why);
            if (copy == null)
            {
                // Run puts its own lead-in before the reason, so the picker's prefix is cut off.
                why = why.Replace("Photo picker: ", "");
                return null;
            }
            // The loader returns null without a reason; the last log line captured while it ran
            // serves as one.
            using var capture = Log.Capture();
            var decoded = Helper.LoadTextureFromFile(copy);
            if (decoded == null)
            {
                why = capture.Lines.Select(l => l.Message).LastOrDefault() ?? "not a picture";
                return null;
            }
            var square = Helper.MakeSquare(decoded);
            var album = Helper.ScaleTexture(square, DataManager.MaxResolution, DataManager.MaxResolution);
            // MakeSquare can hand back the decoded texture itself; the reference check keeps that
            // one from being released twice.
            if (!ReferenceEquals(square, decoded)) square.Release();
            decoded.Release();
            var scaled = Helper.ScaleTexture(album, cells, cells);
            album.Release();
            // The caller owns this texture and must release it, as Run does after a failed
            // validation and after the report.
            return scaled;
        }
        finally
        {
            // A folder that cannot be deleted is left behind, because an exception thrown here
            // would replace the result or the error already on its way out.
            try { folder.Delete(recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Returns 0 once the definition is written, otherwise 1. The JSON goes to the output writer or
    /// the file, while messages and the report go to the error writer, so piped output holds
    /// nothing but JSON.
    /// </summary>
    public static int Run(ConversionRequest request, TextWriter output, TextWriter error)
    {
        if (!File.Exists(request.Photo))
        {
            error.WriteLine($"No such file: {request.Photo}");
            return 1;
        }
        var scaled = Prepare(request.Photo, request.Cells, out var why);
        if (scaled == null)
        {
            error.WriteLine($"Cannot use {request.Photo} as a photo: {why}");
            return 1;
        }

        // Times the conversion alone, without decoding or validation. Being the first call in the
        // process, it includes the runtime's compile time, hence "first run" in the report.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var painting = PhotoPainting.Convert(scaled, request.Id, request.Category, 0, request.Colors);
        var elapsed = clock.Elapsed.TotalMilliseconds;
        if (!PaintingItemDataValidator.Validate(painting, out var reason))
        {
            scaled.Release();
            error.WriteLine($"The painting of {request.Photo} failed the definition checks: {reason}");
            return 1;
        }
        if (request.Report)
            error.WriteLine(PaintingReport.Measure(scaled, painting).ToString(request.Photo, request.Cells, request.Colors)
                + string.Format(CultureInfo.InvariantCulture, " ({0:0.0} ms, first run)", elapsed));
        scaled.Release();

        var json = JsonForms.ToJson(painting) + "\n";
        if (request.OutFile == null)
        {
            output.Write(json);
            return 0;
        }
        try
        {
            // GetFullPath turns a bare name such as "a.json" into a path under the current
            // directory; without it GetDirectoryName would give an empty string, which
            // CreateDirectory rejects.
            var folder = Path.GetDirectoryName(Path.GetFullPath(request.OutFile));
            if (folder != null) Directory.CreateDirectory(folder);
            File.WriteAllText(request.OutFile, json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"Cannot write {request.OutFile}: {e.Message}");
            return 1;
        }
        return 0;
    }
}

/// <summary>How close a painting is to the picture it was made from.</summary>
public sealed record PaintingReport(int ColorsUsed, double MeanDeltaE, double P95DeltaE, int SmallColors)
{
    /// <summary>
    /// Compares every opaque cell's color in <paramref name="picture"/> with its palette color (CIEDE2000) and counts
    /// the palette colors that cover 2 cells or fewer.
    /// </summary>
    public static PaintingReport Measure(Texture2D picture, PaintingItemData painting)
    {
        // Needs four bytes per cell in the same order as the matrix: cell 10 has its red, green
        // and blue at bytes 40 to 42.
        var raw = picture.RawData;
        var matrix = painting.Matrix!;
        var palette = painting.Colors!.Select(c => LabColor.FromRgb(
            Tessera.Platform.Mathematics.Color.ToByte(c.Color.r), Tessera.Platform.Mathematics.Color.ToByte(c.Color.g),
            Tessera.Platform.Mathematics.Color.ToByte(c.Color.b))).ToArray();
        // Counts cells per palette index. A matrix value at or past the palette's length would
        // throw in the loop, so a painting should be validated before it is measured.
        var cells = new int[palette.Length];
        var errors = new List<double>(matrix.Length);
        for (var i = 0; i < matrix.Length; i++)
        {
            cells[matrix[i]]++;
            // Index 0 marks a cell without a color: it is counted but adds no error, and Skip(1)
            // below leaves it out of the color counts.
            if (matrix[i] == 0) continue;
            var seen = LabColor.FromRgb(raw[i * 4], raw[i * 4 + 1], raw[i * 4 + 2]);
            errors.Add(LabColor.DeltaE2000(seen, palette[matrix[i]]));
        }
        errors.Sort();
        var used = cells.Skip(1).Count(n => n > 0);
        var small = cells.Skip(1).Count(n => n > 0 && n <= 2);
        var mean = errors.Count == 0 ? 0 : errors.Average();
        // Nearest-rank percentile, which relies on the sort above. With 10 errors, 9.5 rounds up
        // to 10 and index 9 is the largest; with 4096, 3891.2 gives index 3891. An empty list
        // reports 0, as Average would throw on it.
        var p95 = errors.Count == 0 ? 0 : errors[Math.Min(errors.Count - 1, (int)Math.Ceiling(errors.Count * 0.95) - 1)];
        return new PaintingReport(used, mean, p95, small);
    }

    public string ToString(string photo, int cells, int colors) => string.Format(CultureInfo.InvariantCulture,
        "{0}: {1}x{1} cells, colors {2}: {3} colors used, mean dE2000 {4:0.00}, p95 {5:0.00}, {6} colors on 2 cells or fewer",
        Path.GetFileName(photo), cells, PhotoPainting.Describe(colors), ColorsUsed, MeanDeltaE, P95DeltaE, SmallColors);
}
