/*
 * Builds the game's JSON texts by appending straight into a StringBuilder. Painting writes the
 * scalar members first, then the color table through AppendColor, then the matrix as one flat
 * array of numbers. Categories writes a list in which a name's position is its ID. Integers are
 * formatted with the invariant culture, and fractional values go through the Number overloads, so
 * the machine's locale cannot change the output.
 */
using System.Globalization;
using System.Text;

namespace Tessera.ArtConverter;

/// <summary>Writes the game's painting and category files. Member order matters to the loader, so this is hand-built.</summary>
public static class PaintingJson
{
    public static string Painting(ArtSource art)
    {
        var sb = new StringBuilder();
        sb.Append("{\"ID\":").Append(art.Id.ToString(CultureInfo.InvariantCulture))
          .Append(",\"Category\":").Append(art.Category.ToString(CultureInfo.InvariantCulture))
          .Append(",\"AccessType\":").Append(art.AccessType.ToString(CultureInfo.InvariantCulture))
          .Append(",\"Width\":").Append(art.Width.ToString(CultureInfo.InvariantCulture))
          .Append(",\"Height\":").Append(art.Height.ToString(CultureInfo.InvariantCulture))
          .Append(",\"CreatedDate\":").Append(Number(art.CreatedSeconds))
          .Append(",\"Colors\":[");
        // Entry 0 is fully transparent black for the unnumbered cells. Palette entry i therefore
        // gets ID i + 1: a palette of 12 colors yields IDs 0 to 12.
        AppendColor(sb, 0, 0f, 0f, 0f, 0f);
        for (int i = 0; i < art.Palette.Count; i++)
        {
            var c = art.Palette[i];
            sb.Append(',');
            AppendColor(sb, i + 1, c.R / 255f, c.G / 255f, c.B / 255f, 1f);
        }
        sb.Append("],\"Matrix\":[");
        var matrix = art.Matrix();
        for (int i = 0; i < matrix.Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(matrix[i].ToString(CultureInfo.InvariantCulture));
        }
        sb.Append("]}");
        return sb.ToString();
    }

    public static string Categories()
    {
        var sb = new StringBuilder("[");
        for (int i = 0; i < ArtSource.CategoryNames.Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append("{\"ID\":").Append(i.ToString(CultureInfo.InvariantCulture))
              .Append(",\"Name\":\"").Append(ArtSource.CategoryNames[i]).Append("\"}");
        }
        return sb.Append(']').ToString();
    }

    private static void AppendColor(StringBuilder sb, int id, float r, float g, float b, float a)
    {
        sb.Append("{\"ID\":").Append(id.ToString(CultureInfo.InvariantCulture))
          .Append(",\"Color\":{\"r\":").Append(Number(r))
          .Append(",\"g\":").Append(Number(g))
          .Append(",\"b\":").Append(Number(b))
          .Append(",\"a\":").Append(Number(a))
          .Append("}}");
    }

    // Shortest text that reads back as the same float32.
    private static string Number(float v) => Integral(v.ToString("R", CultureInfo.InvariantCulture));

    /// <summary>
    /// Floats need the overload above: 0.1f widened to double would print as 0.10000000149011612
    /// instead of 0.1.
    /// </summary>
    private static string Number(double v) => Integral(v.ToString("R", CultureInfo.InvariantCulture));

    /// <summary>
    /// Keeps whole values recognisable as floating point: "1" becomes "1.0", while "0.5" and
    /// "1E+20" already hold a point or exponent and pass unchanged.
    /// </summary>
    private static string Integral(string s) => s.AsSpan().IndexOfAny(".Ee") < 0 ? s + ".0" : s;
}
