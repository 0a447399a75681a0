using System.Globalization;
using Tessera.App.Content;
using Tessera.Platform;
using Tessera.Platform.Imaging;
using Tessera.Platform.Mathematics;

namespace Tessera.App.Import;

/// <summary>
/// Turns the square picture of the verify screen into a painting with the chosen number of colors. The game's Use
/// button, its color preview and the command-line converter all go through here, so they give the same painting.
/// </summary>
public static class PhotoPainting
{
    /// <summary>The color count that keeps the grouping converter: one color per group of similar pixels.</summary>
    public const int Auto = 0;

    /// <summary>The choices of the "Colors" control, in order.</summary>
    public static readonly IReadOnlyList<int> ColorCounts = [Auto, 8, 12, 16, 24, 32];

    /// <summary>The color count chosen until the player picks another.</summary>
    public const int DefaultColorCount = 16;

    /// <summary>"Auto" or the number, as the control and the tool write it.</summary>
    public static string Describe(int colorCount) =>
        colorCount == Auto ? "Auto" : colorCount.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The painting of <paramref name="image"/>: one cell per pixel; with <see cref="Auto"/> the grouping converter,
    /// else at most <paramref name="colorCount"/> perceptual colors. The image is left as it is and stays the caller's.
    /// </summary>
    public static PaintingItemData Convert(Texture2D image, int id, int category, int accessType, int colorCount, Func<DateTime>? clock = null)
    {
        if (colorCount == Auto) return new BitmapToMatrix(clock).Convert(image, id, category, accessType);

        var now = clock?.Invoke() ?? (Runtime.HasCurrent ? Runtime.Current.Clock.UtcNow : DateTime.UtcNow);
        if (now.Kind == DateTimeKind.Local) now = now.ToUniversalTime();
        var matrix = PhotoQuantizer.Quantize(image.RawData, colorCount, out var palette);
        var colors = new NumberColor[palette.Length + 1];
        colors[0] = new NumberColor { ID = 0, Color = Color.Clear };
        for (var k = 0; k < palette.Length; k++)
            colors[k + 1] = new NumberColor { ID = k + 1, Color = Color.FromBytes(palette[k].r, palette[k].g, palette[k].b) };
        return new PaintingItemData
        {
            ID = id,
            Category = category,
            AccessType = accessType,
            Width = image.Width,
            Height = image.Height,
            CreatedDate = (now - DateTime.UnixEpoch).TotalSeconds,
            Colors = colors,
            Matrix = matrix,
        };
    }

    /// <summary>
    /// A new point-filtered image of the painting as it will look finished: every cell in its palette color, the
    /// background in <paramref name="background"/>.
    /// </summary>
    public static Texture2D Render(PaintingItemData painting, Color background)
    {
        var result = new Texture2D(painting.Width, painting.Height, FilterMode.Point);
        var bytes = new byte[painting.Colors!.Length * 4];
        for (var k = 0; k < painting.Colors.Length; k++)
        {
            var c = k == 0 ? background : painting.Colors[k].Color with { a = 1 };
            bytes[k * 4] = Color.ToByte(c.r);
            bytes[k * 4 + 1] = Color.ToByte(c.g);
            bytes[k * 4 + 2] = Color.ToByte(c.b);
            bytes[k * 4 + 3] = Color.ToByte(c.a);
        }
        var dst = result.RawData;
        var matrix = painting.Matrix!;
        for (var i = 0; i < matrix.Length; i++)
            bytes.AsSpan(matrix[i] * 4, 4).CopyTo(dst.Slice(i * 4, 4));
        result.Apply();
        return result;
    }
}
