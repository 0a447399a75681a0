using System.Runtime.CompilerServices;
using Tessera.App.Content;
using Tessera.Platform.Mathematics;

namespace Tessera.App.Coloring;

public sealed partial class PaintingState
{
    /// <summary>What shows behind the canvas layers (the screen's background); the digits' ink is chosen against it.</summary>
    public Color _canvasBackground = Color.White;

    private Color? _darkDigitInk;

    /// <summary>
    /// The color cell (x, y) shows beneath its outline and digits at this moment: the screen behind, the preview as
    /// far as the zoom has faded it, the paint and the shade of the selected color.
    /// </summary>
    internal Color CellBackdrop(int x, int y)
    {
        var c = _canvasBackground.WithAlpha(1);
        if (_previewImage is { Node.ActiveSelf: true, Texture: { IsReleased: false } preview } && x < preview.Width && y < preview.Height)
        {
            var tint = _previewImage.Color;
            c = DigitInk.Over(preview.GetPixel(x, y) * tint.WithAlpha(Math.Clamp(tint.a, 0, 1)), c);
        }
        if (_drawImg is { Node.ActiveSelf: true } && _drawBgTexture is { IsReleased: false } paint && x < paint.Width && y < paint.Height)
            c = DigitInk.Over(paint.GetPixel(x, y) * _drawImg.Color, c);
        if (_hintImg is { Node.ActiveSelf: true } && _hintBgTexture is { IsReleased: false } hint && x < hint.Width && y < hint.Height)
            c = DigitInk.Over(hint.GetPixel(x, y) * _hintImg.Color, c);
        return c;
    }

    /// <summary>
    /// A number that changes whenever <see cref="CellBackdrop"/> may: the versions of the textures it reads (which only
    /// grow) in the high half, and in the low half which textures they are, their tints and whether they show.
    /// </summary>
    internal long DigitInkVersion()
    {
        long versions = 0;
        var look = HashCode.Combine(_canvasBackground, _width, _height);
        if (_previewImage is { Node.ActiveSelf: true, Texture: { } preview })
        {
            versions += preview.Version;
            look = HashCode.Combine(look, RuntimeHelpers.GetHashCode(preview), _previewImage.Color);
        }
        if (_drawImg is { Node.ActiveSelf: true } && _drawBgTexture is { } paint)
        {
            versions += paint.Version;
            look = HashCode.Combine(look, RuntimeHelpers.GetHashCode(paint), _drawImg.Color);
        }
        if (_hintImg is { Node.ActiveSelf: true } && _hintBgTexture is { } hint)
        {
            versions += hint.Version;
            look = HashCode.Combine(look, RuntimeHelpers.GetHashCode(hint), _hintImg.Color);
        }
        return (versions << 32) ^ (uint)look;
    }

    /// <summary>Whether the digits of cell (x, y) are drawn light, because the cell is too dark for the digits' own ink.</summary>
    internal bool UseLightDigits(int x, int y) =>
        (uint)x < (uint)_width && (uint)y < (uint)_height &&
        DigitInk.PrefersLight(CellBackdrop(x, y), DarkDigitInk, _bgImg?.LightInk ?? Color.White);

    /// <summary>The ink of the built-in digit images: their first opaque pixel.</summary>
    private Color DarkDigitInk => _darkDigitInk ??= FindDigitInk();

    private static Color FindDigitInk()
    {
        var data = DataManager.Instance;
        for (var d = 0; d < 10; d++)
            if (data.GetArrayOfNumber(d) is { } glyph)
                foreach (var p in glyph)
                    if (p.a >= 0.5f) return p.WithAlpha(1);
        return Color.Black;
    }
}
