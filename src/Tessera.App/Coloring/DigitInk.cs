using Tessera.Platform.Mathematics;

namespace Tessera.App.Coloring;

/// <summary>
/// Picks the ink a cell's digits are drawn in: of a dark and a light ink, the one that stands out more from what the
/// cell shows beneath them, by the contrast ratio of relative luminances (the measure used for text legibility).
/// </summary>
public static class DigitInk
{
    // sRGB channel value (0..255) to linear light.
    private static readonly float[] Linear = Enumerable.Range(0, 256).Select(v =>
    {
        var c = v / 255.0;
        return (float)(c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4));
    }).ToArray();

    /// <summary>Relative luminance of an opaque color, 0 (black) to 1 (white).</summary>
    public static float Luminance(Color c) =>
        0.2126f * Linear[Color.ToByte(c.r)] + 0.7152f * Linear[Color.ToByte(c.g)] + 0.0722f * Linear[Color.ToByte(c.b)];

    /// <summary>Contrast ratio of two opaque colors, 1 (none) to 21 (black on white).</summary>
    public static float Contrast(Color x, Color y)
    {
        float a = Luminance(x), b = Luminance(y);
        return (MathF.Max(a, b) + 0.05f) / (MathF.Min(a, b) + 0.05f);
    }

    /// <summary>Whether <paramref name="light"/> reads better than <paramref name="dark"/> on <paramref name="backdrop"/>.</summary>
    public static bool PrefersLight(Color backdrop, Color dark, Color light) => Contrast(backdrop, light) > Contrast(backdrop, dark);

    /// <summary><paramref name="top"/> laid over an opaque <paramref name="bottom"/> by its alpha; the result is opaque.</summary>
    public static Color Over(Color top, Color bottom)
    {
        var a = Math.Clamp(top.a, 0, 1);
        return new Color(bottom.r + (top.r - bottom.r) * a, bottom.g + (top.g - bottom.g) * a, bottom.b + (top.b - bottom.b) * a, 1);
    }
}
