using System.Numerics;
using Tessera.Platform.Imaging;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Rendering;
using Tessera.Platform.UI;

namespace Tessera.Tests.Support;

/// <summary>
/// Lays a frame's draws over each other in pixels, in draw order, the way the window's backend rasterises them:
/// rounded rectangles snapped to whole pixels with corners of 4 × 4-sample coverage, other rectangles and textures
/// covering the pixels whose centres they contain, textures sampled nearest, clips rounded to whole pixels, each draw
/// blended over what is below by its alpha into 8-bit levels. Text is left out. Rows run from the top.
/// </summary>
public sealed class PixelBackend(int width, int height, Color background) : IRenderBackend
{
    private readonly ApproxTextMeasurer _measurer = new();
    private readonly Stack<(int X0, int Y0, int X1, int Y1)> _clips = new();

    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>The pixels, row by row from the top.</summary>
    public Color[] Pixels { get; } = Enumerable.Repeat(background.WithAlpha(1), width * height).ToArray();

    /// <summary>How many pixels all draws together covered: what the draws cost in fill.</summary>
    public long Covered { get; private set; }

    public Vector2 MeasureText(string text, float fontSize, FontStyle style = FontStyle.Normal) => _measurer.MeasureText(text, fontSize, style);

    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color, FontStyle style)
    {
    }

    public void FillRect(RectF rect, Color color, float cornerRadius)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || color.a <= 0) return;
        if (cornerRadius <= 0)
        {
            Cover(rect, null, color);
            return;
        }
        var (x0, y0, x1, y1) = Snap(rect);
        var n = Math.Min((int)MathF.Round(cornerRadius), Math.Min(x1 - x0, y1 - y0) / 2);
        Blend(x0, y0, x1, y1, (x, y) => color.WithAlpha(color.a * (n < 1 ? 1 : CornerCoverage(x - x0, y - y0, x1 - x0, y1 - y0, n, -1))));
    }

    public void DrawRectOutline(RectF rect, float thickness, Color color, float cornerRadius)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || thickness <= 0 || color.a <= 0) return;
        var (x0, y0, x1, y1) = Snap(rect);
        var n = Math.Min((int)MathF.Round(cornerRadius), Math.Min(x1 - x0, y1 - y0) / 2);
        var t = Math.Max(1, (int)MathF.Round(thickness));
        var w = x1 - x0;
        var h = y1 - y0;
        if (cornerRadius <= 0 || n < 1 || t * 2 >= Math.Min(w, h))
        {
            Blend(x0, y0, x1, y1, (x, y) => x - x0 < t || y - y0 < t || x1 - 1 - x < t || y1 - 1 - y < t ? color : Color.Clear);
            return;
        }
        var inner = n - Math.Clamp((int)MathF.Round(thickness * 4), 1, n * 4) / 4f;
        var tw = Math.Min(t, n);
        Blend(x0, y0, x1, y1, (x, y) =>
        {
            int lx = x - x0, ly = y - y0;
            var inCorner = (lx < n || lx >= w - n) && (ly < n || ly >= h - n);
            if (inCorner) return color.WithAlpha(color.a * CornerCoverage(lx, ly, w, h, n, inner));
            return lx < tw || ly < tw || w - 1 - lx < tw || h - 1 - ly < tw ? color : Color.Clear;
        });
    }

    public void DrawTexture(Texture2D texture, RectF source, RectF dest, Color tint)
    {
        if (texture.IsReleased || dest.Width <= 0 || dest.Height <= 0 || tint.a <= 0) return;
        var draw = new RecordingBackend.TextureDraw(texture, source, dest, tint, null);
        Cover(dest, (x, y) => Drawn.Sample(draw, new Vector2(x + 0.5f, Height - (y + 0.5f))));
    }

    public void PushClip(RectF rect)
    {
        // As the window's scissor: the rectangle's corners rounded to whole pixels, inside the clip around it.
        int x0 = (int)MathF.Round(rect.X), x1 = (int)MathF.Round(rect.XMax);
        int y0 = (int)MathF.Round(Height - rect.YMax), y1 = (int)MathF.Round(Height - rect.Y);
        if (_clips.TryPeek(out var outer)) (x0, y0, x1, y1) = (Math.Max(x0, outer.X0), Math.Max(y0, outer.Y0), Math.Min(x1, outer.X1), Math.Min(y1, outer.Y1));
        _clips.Push((x0, y0, x1, y1));
    }

    public void PopClip() => _clips.Pop();

    // The pixels whose centres lie in the rectangle (device pixels, y up).
    private void Cover(RectF rect, Func<int, int, Color>? color, Color plain = default)
    {
        var x0 = (int)MathF.Ceiling(rect.X - 0.5f);
        var x1 = (int)MathF.Ceiling(rect.XMax - 0.5f);
        var y0 = (int)MathF.Ceiling(Height - rect.YMax - 0.5f);
        var y1 = (int)MathF.Ceiling(Height - rect.Y - 0.5f);
        Blend(x0, y0, x1, y1, color, plain);
    }

    private void Blend(int x0, int y0, int x1, int y1, Func<int, int, Color>? color, Color plain = default)
    {
        var (cx0, cy0, cx1, cy1) = _clips.TryPeek(out var c) ? c : (0, 0, Width, Height);
        int ya = Math.Max(y0, Math.Max(cy0, 0)), yb = Math.Min(y1, Math.Min(cy1, Height));
        int xa = Math.Max(x0, Math.Max(cx0, 0)), xb = Math.Min(x1, Math.Min(cx1, Width));
        if (ya >= yb || xa >= xb) return;
        if (color == null && Color.ToByte(plain.a) == 255)
        {
            Covered += (long)(yb - ya) * (xb - xa);
            var level = new Color(Color.ToByte(plain.r) / 255f, Color.ToByte(plain.g) / 255f, Color.ToByte(plain.b) / 255f, 1);
            for (var y = ya; y < yb; y++) Pixels.AsSpan(y * Width + xa, xb - xa).Fill(level);
            return;
        }
        for (var y = ya; y < yb; y++)
        for (var x = xa; x < xb; x++)
        {
            var top = color?.Invoke(x, y) ?? plain;
            if (top.a <= 0) continue;
            Covered++;
            var i = y * Width + x;
            // An 8-bit framebuffer: every blend lands on whole levels.
            var o = Drawn.Over(top, Pixels[i]);
            Pixels[i] = new Color(Color.ToByte(o.r) / 255f, Color.ToByte(o.g) / 255f, Color.ToByte(o.b) / 255f, 1);
        }
    }

    private (int X0, int Y0, int X1, int Y1) Snap(RectF r) =>
        ((int)MathF.Round(r.X), (int)MathF.Round(Height - r.YMax), (int)MathF.Round(r.XMax), (int)MathF.Round(Height - r.Y));

    // How much of pixel (lx, ly) of a w × h box a rounded corner of n pixels covers (1 outside the corner squares);
    // with inner >= 0, only the ring between inner and n counts.
    private static float CornerCoverage(int lx, int ly, int w, int h, int n, float inner)
    {
        var cx = lx < n ? lx : lx >= w - n ? n - 1 - (lx - (w - n)) : -1;
        var cy = ly < n ? ly : ly >= h - n ? n - 1 - (ly - (h - n)) : -1;
        if (cx < 0 || cy < 0) return 1;
        var hits = 0;
        for (var sy = 0; sy < 4; sy++)
        for (var sx = 0; sx < 4; sx++)
        {
            var dx = n - (cx + (sx + 0.5f) / 4);
            var dy = n - (cy + (sy + 0.5f) / 4);
            var d = MathF.Sqrt(dx * dx + dy * dy);
            if (d <= n && d > inner) hits++;
        }
        return hits * 255 / 16 / 255f;
    }
}
