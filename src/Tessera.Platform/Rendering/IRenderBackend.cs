using System.Numerics;
using Tessera.Platform.Imaging;
using Tessera.Platform.Mathematics;
using Tessera.Platform.UI;

namespace Tessera.Platform.Rendering;

/// <summary>Measures text for layout.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height of one line of text at a font size (same units as the size).</summary>
    Vector2 MeasureText(string text, float fontSize, FontStyle style = FontStyle.Normal);
}

/// <summary>
/// What a host draws with. Every rectangle and position is in device pixels with the origin at the bottom-left
/// of the screen and y up.
/// </summary>
public interface IRenderBackend : ITextMeasurer
{
    void FillRect(RectF rect, Color color, float cornerRadius);
    void DrawRectOutline(RectF rect, float thickness, Color color, float cornerRadius);

    /// <summary>Draws the <paramref name="source"/> part of a texture (in pixels, y up) into <paramref name="dest"/>, honouring the texture's filter mode.</summary>
    void DrawTexture(Texture2D texture, RectF source, RectF dest, Color tint);

    /// <summary>Draws one line of text; <paramref name="topLeft"/> is the top-left corner of its box.</summary>
    void DrawText(string text, Vector2 topLeft, float fontSize, Color color, FontStyle style);

    /// <summary>
    /// Shows again the picture kept for <paramref name="owner"/> (see <see cref="BeginKeep"/>) when it was kept for an
    /// equal key, and returns true; false when there is none, and the owner draws.
    /// </summary>
    bool DrawKept(object owner, in KeptPicture key) => false;

    /// <summary>
    /// Starts keeping what is drawn until <see cref="EndKeep"/> as <paramref name="owner"/>'s picture of
    /// <paramref name="key"/>'s area, to be shown again by <see cref="DrawKept"/> while nothing changes. Returns false
    /// when the backend keeps no pictures; the owner then draws as usual and calls no <see cref="EndKeep"/>.
    /// </summary>
    bool BeginKeep(object owner, in KeptPicture key) => false;

    /// <summary>Ends what <see cref="BeginKeep"/> started and shows the picture.</summary>
    void EndKeep(object owner)
    {
    }

    /// <summary>Restricts drawing to the rectangle until the matching <see cref="PopClip"/>.</summary>
    void PushClip(RectF rect);
    void PopClip();
}

/// <summary>A component that draws itself.</summary>
public interface IDrawable
{
    void Draw(DrawContext context);
}
