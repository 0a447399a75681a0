using System.Numerics;
using Tessera.Platform.UI;

namespace Tessera.Platform.Rendering;

/// <summary>Text metrics without a font: a fixed advance per character. Used where no window exists.</summary>
public sealed class ApproxTextMeasurer : ITextMeasurer
{
    public Vector2 MeasureText(string text, float fontSize, FontStyle style = FontStyle.Normal) =>
        new(text.Length * fontSize * (style == FontStyle.Bold ? 0.6f : 0.55f), fontSize);
}
