using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Tessera.Desktop;

/// <summary>
/// Smooth rounded rectangles without multisampling: each corner is a small texture whose alpha is the corner's
/// coverage of every pixel (worked out by 4 × 4 samples), drawn pixel for pixel, and the straight parts are plain
/// rectangles. Multisampling the whole window would smooth the same edges at twice the cost of every frame on a
/// software rasteriser; the corners are the only curved shapes the game draws.
/// Textures are kept per radius and line width in whole (radius) and quarter (width) pixels.
/// </summary>
public sealed unsafe class RoundedCorners : IDisposable
{
    private const int MaxCached = 256;
    private const int Samples = 4;

    private readonly Dictionary<(int Radius, int Quarter), Texture2D> _corners = new();

    /// <summary>Fills a rounded rectangle given in window pixels (y down).</summary>
    public void Fill(Rectangle r, float radius, Color color)
    {
        var (x0, y0, x1, y1) = Snap(r);
        var n = CornerSize(radius, x1 - x0, y1 - y0);
        if (n < 1)
        {
            Rl.DrawRectangle(x0, y0, x1 - x0, y1 - y0, color);
            return;
        }
        var corner = Corner(n, 0);
        // Middle column full height, then the two side columns between the corners.
        Rl.DrawRectangle(x0 + n, y0, x1 - x0 - 2 * n, y1 - y0, color);
        Rl.DrawRectangle(x0, y0 + n, n, y1 - y0 - 2 * n, color);
        Rl.DrawRectangle(x1 - n, y0 + n, n, y1 - y0 - 2 * n, color);
        DrawCorners(corner, n, x0, y0, x1, y1, color);
    }

    /// <summary>Draws the outline of a rounded rectangle in window pixels, <paramref name="thickness"/> wide inside its edge.</summary>
    public void Outline(Rectangle r, float radius, float thickness, Color color)
    {
        var (x0, y0, x1, y1) = Snap(r);
        var n = CornerSize(radius, x1 - x0, y1 - y0);
        var t = Math.Max(1, (int)MathF.Round(thickness));
        if (n < 1 || t * 2 >= Math.Min(x1 - x0, y1 - y0))
        {
            Rl.DrawRectangleLinesEx(new Rectangle(x0, y0, x1 - x0, y1 - y0), t, color);
            return;
        }
        var quarter = Math.Clamp((int)MathF.Round(thickness * 4), 1, n * 4);
        var corner = Corner(n, quarter);
        var tw = Math.Min(t, n);
        Rl.DrawRectangle(x0 + n, y0, x1 - x0 - 2 * n, tw, color);
        Rl.DrawRectangle(x0 + n, y1 - tw, x1 - x0 - 2 * n, tw, color);
        Rl.DrawRectangle(x0, y0 + n, tw, y1 - y0 - 2 * n, color);
        Rl.DrawRectangle(x1 - tw, y0 + n, tw, y1 - y0 - 2 * n, color);
        DrawCorners(corner, n, x0, y0, x1, y1, color);
    }

    public void Dispose()
    {
        foreach (var t in _corners.Values) Rl.UnloadTexture(t);
        _corners.Clear();
    }

    /// <summary>The four corners of the top-left texture, mirrored for the others.</summary>
    private static void DrawCorners(Texture2D corner, int n, int x0, int y0, int x1, int y1, Color color)
    {
        Rl.DrawTextureRec(corner, new Rectangle(0, 0, n, n), new System.Numerics.Vector2(x0, y0), color);
        Rl.DrawTextureRec(corner, new Rectangle(0, 0, -n, n), new System.Numerics.Vector2(x1 - n, y0), color);
        Rl.DrawTextureRec(corner, new Rectangle(0, 0, n, -n), new System.Numerics.Vector2(x0, y1 - n), color);
        Rl.DrawTextureRec(corner, new Rectangle(0, 0, -n, -n), new System.Numerics.Vector2(x1 - n, y1 - n), color);
    }

    // Whole pixels, so the corner textures land pixel for pixel and point sampling shows them as made.
    private static (int X0, int Y0, int X1, int Y1) Snap(Rectangle r) =>
        ((int)MathF.Round(r.X), (int)MathF.Round(r.Y), (int)MathF.Round(r.X + r.Width), (int)MathF.Round(r.Y + r.Height));

    private static int CornerSize(float radius, int width, int height) =>
        Math.Min((int)MathF.Round(radius), Math.Min(width, height) / 2);

    /// <summary>
    /// The top-left corner of radius <paramref name="n"/> (its box is n × n pixels, the arc's centre at its inner
    /// corner); <paramref name="quarter"/> = 0 fills it, otherwise it is a line of that many quarter pixels.
    /// </summary>
    private Texture2D Corner(int n, int quarter)
    {
        if (_corners.TryGetValue((n, quarter), out var cached)) return cached;
        if (_corners.Count >= MaxCached) Dispose();
        var pixels = new byte[n * n * 4];
        var outer = (float)n;
        var inner = quarter == 0 ? -1f : n - quarter / 4f;
        for (var y = 0; y < n; y++)
        for (var x = 0; x < n; x++)
        {
            var hits = 0;
            for (var sy = 0; sy < Samples; sy++)
            for (var sx = 0; sx < Samples; sx++)
            {
                // Distance of the sample from the arc's centre (n, n).
                var dx = n - (x + (sx + 0.5f) / Samples);
                var dy = n - (y + (sy + 0.5f) / Samples);
                var d = MathF.Sqrt(dx * dx + dy * dy);
                if (d <= outer && d > inner) hits++;
            }
            var i = (y * n + x) * 4;
            pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
            pixels[i + 3] = (byte)(hits * 255 / (Samples * Samples));
        }
        Texture2D texture;
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = n, Height = n, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Rl.LoadTextureFromImage(image);
        }
        Rl.SetTextureFilter(texture, TextureFilter.Point);
        Rl.SetTextureWrap(texture, TextureWrap.Clamp);
        _corners[(n, quarter)] = texture;
        return texture;
    }
}
