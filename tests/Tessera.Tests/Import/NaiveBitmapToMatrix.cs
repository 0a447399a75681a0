using Tessera.App.Content;
using Tessera.Platform.Imaging;
using Tessera.Platform.Mathematics;

namespace Tessera.Tests.Import;

/// <summary>
/// The photo quantizer written the plain way, step by step on float colors with linear palette walks:
/// the yardstick the fast converter is checked and timed against.
/// </summary>
public sealed class NaiveBitmapToMatrix
{
    private readonly List<Color> _colorArray = new();
    private readonly List<NumberColor> _myColor = new();
    private readonly float _colorWrongDelta = 25;
    private readonly Func<DateTime> _clock;

    /// <summary>Creates a converter that stamps its paintings with <paramref name="clock"/>.</summary>
    public NaiveBitmapToMatrix(Func<DateTime> clock) => _clock = clock;

    /// <summary>Turns the image into a painting definition.</summary>
    public PaintingItemData Convert(Texture2D source, int id, int category, int accessType)
    {
        var data = new PaintingItemData
        {
            ID = id,
            Category = category,
            AccessType = accessType,
            Width = source.Width,
            Height = source.Height,
            CreatedDate = (_clock() - DateTime.UnixEpoch).TotalSeconds,
        };
        var colors = removeFractionalParts(source.GetPixels());
        _myColor.Clear();
        _colorArray.Clear();
        _myColor.Add(new NumberColor { ID = 0, Color = new Color(0, 0, 0, 0) });
        _colorArray.Add(new Color(0, 0, 0, 0));
        // Each pixel is quantised once: the walk that looks for a similar palette entry also gives the pixel its
        // number. The palette only grows at its end, so the first similar entry met now is the first one of the
        // final palette too, and the result is that of a second pass over the finished palette.
        var next = 1;
        var matrix = new int[colors.Length];
        for (var i = 0; i < colors.Length; i++)
        {
            var pixel = colors[i];
            var number = getColorNumber(pixel);
            if (number == 0 && !isTwoColorsSimilar(_colorArray[0], pixel))
            {
                _colorArray.Add(pixel);
                _myColor.Add(new NumberColor { ID = next, Color = pixel });
                number = next++;
            }
            matrix[i] = number;
        }
        data.Matrix = matrix;
        data.Colors = _myColor.ToArray();
        return data;
    }

    private static Color[] removeFractionalParts(Color[] colors)
    {
        var result = new Color[colors.Length];
        for (var i = 0; i < colors.Length; i++)
        {
            var c = colors[i];
            if (c.a > 0.5f)
                result[i] = new Color(MathF.Round(c.r * 255f) / 255f, MathF.Round(c.g * 255f) / 255f, MathF.Round(c.b * 255f) / 255f, 1f);
            else
                result[i] = new Color(0, 0, 0, 0);
        }
        return result;
    }

    private bool isTwoColorsSimilar(Color colorX, Color colorY)
    {
        int xr = (int)MathF.Round(colorX.r * 255f), xg = (int)MathF.Round(colorX.g * 255f);
        int xb = (int)MathF.Round(colorX.b * 255f), xa = (int)MathF.Round(colorX.a * 255f);
        int yr = (int)MathF.Round(colorY.r * 255f), yg = (int)MathF.Round(colorY.g * 255f);
        int yb = (int)MathF.Round(colorY.b * 255f), ya = (int)MathF.Round(colorY.a * 255f);
        return yr >= xr - _colorWrongDelta && yr <= xr + _colorWrongDelta
            && yg >= xg - _colorWrongDelta && yg <= xg + _colorWrongDelta
            && yb >= xb - _colorWrongDelta && yb <= xb + _colorWrongDelta
            && ya >= xa - _colorWrongDelta && ya <= xa + _colorWrongDelta;
    }

    private int getColorNumber(Color color)
    {
        foreach (var entry in _myColor)
            if (isTwoColorsSimilar(entry.Color, color)) return entry.ID;
        return 0;
    }
}
