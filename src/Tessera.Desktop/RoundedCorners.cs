using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Tessera.Desktop;

/// <summary>
/// Smooth rounded rectangles without multisampling: each corner is a small picture whose alpha is the corner's
/// coverage of every pixel (worked out by 4 × 4 samples), drawn pixel for pixel, and the straight parts are plain
/// rectangles. Multisampling the whole window would smooth the same edges at twice the cost of every frame on a
/// software rasteriser; the corners are the only curved shapes the game draws.
/// The corners, kept per radius and line width in whole (radius) and quarter (width) pixels, share one atlas texture
/// with a white block that Raylib's plain shapes are told to sample. Rectangles and corners then batch as one draw:
/// with a texture of their own for the corners, every rounded shape cost two draws, and a burst of a hundred small
/// rounded squares overflowed the batch into flushes that made the GL driver wait for the frame drawn so far.
/// </summary>
public sealed unsafe class RoundedCorners : IDisposable
{
    private const int Samples = 4;
    // The atlas starts this wide and high.
    private const int FirstSize = 256;
    private const int LargestSize = 2048;
    // Up to this size a full atlas grows; beyond, it starts again at its size (1 MB at most for the usual corners).
    private const int RoomySize = 512;
    // Corners lie this far apart, so no sample of one can fall into the next.
    private const int Gap = 1;
    // The white block at the atlas's top-left corner; the shapes sample its middle.
    private const int White = 4;

    private readonly Dictionary<(int Radius, int Quarter), Rectangle> _corners = new();
    private readonly ShelfPacker _packer = new();
    private Raylib_cs.Texture2D _atlas;

    /// <summary>Makes the atlas and hands Raylib's shapes its white block; needs the window to be open.</summary>
    public void Prepare()
    {
        if (_atlas.Id == 0) NewAtlas(FirstSize);
    }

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
        Prepare();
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
        Prepare();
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
        if (_atlas.Id == 0) return;
        Rlgl.DrawRenderBatchActive();
        // Raylib's own white texel again.
        Rl.SetShapesTexture(new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            new Rectangle(0, 0, 1, 1));
        Rl.UnloadTexture(_atlas);
        _atlas = default;
        _corners.Clear();
    }

    /// <summary>The four corners from the top-left one in the atlas, mirrored for the others.</summary>
    private void DrawCorners(Rectangle corner, int n, int x0, int y0, int x1, int y1, Color color)
    {
        if (corner.Width == 0)
        {
            // No room for it even in the largest atlas: square corners rather than none.
            Rl.DrawRectangle(x0, y0, n, n, color);
            Rl.DrawRectangle(x1 - n, y0, n, n, color);
            Rl.DrawRectangle(x0, y1 - n, n, n, color);
            Rl.DrawRectangle(x1 - n, y1 - n, n, n, color);
            return;
        }
        float x = corner.X, y = corner.Y;
        Rl.DrawTextureRec(_atlas, new Rectangle(x, y, n, n), new System.Numerics.Vector2(x0, y0), color);
        Rl.DrawTextureRec(_atlas, new Rectangle(x, y, -n, n), new System.Numerics.Vector2(x1 - n, y0), color);
        Rl.DrawTextureRec(_atlas, new Rectangle(x, y, n, -n), new System.Numerics.Vector2(x0, y1 - n), color);
        Rl.DrawTextureRec(_atlas, new Rectangle(x, y, -n, -n), new System.Numerics.Vector2(x1 - n, y1 - n), color);
    }

    // Whole pixels, so the corner textures land pixel for pixel and point sampling shows them as made.
    private static (int X0, int Y0, int X1, int Y1) Snap(Rectangle r) =>
        ((int)MathF.Round(r.X), (int)MathF.Round(r.Y), (int)MathF.Round(r.X + r.Width), (int)MathF.Round(r.Y + r.Height));

    private static int CornerSize(float radius, int width, int height) =>
        Math.Min((int)MathF.Round(radius), Math.Min(width, height) / 2);

    /// <summary>
    /// Where the atlas holds the top-left corner of radius <paramref name="n"/> (its box is n × n pixels, the arc's
    /// centre at its inner corner); <paramref name="quarter"/> = 0 fills it, otherwise it is a line of that many
    /// quarter pixels. An empty rectangle when it cannot be held.
    /// </summary>
    private Rectangle Corner(int n, int quarter)
    {
        if (_corners.TryGetValue((n, quarter), out var cached)) return cached;
        if (!_packer.TryPlace(n + Gap, out var x, out var y))
        {
            // Full: the atlas starts again empty, filled as corners are asked for; larger while it is small, or when
            // this corner would not fit even alone.
            var size = _packer.Size;
            while (size < LargestSize && (size < RoomySize || White + Gap + n + Gap > size)) size *= 2;
            NewAtlas(size);
            if (!_packer.TryPlace(n + Gap, out x, out y)) return default;
        }
        var pixels = new byte[n * n * 4];
        var outer = (float)n;
        var inner = quarter == 0 ? -1f : n - quarter / 4f;
        for (var py = 0; py < n; py++)
        for (var px = 0; px < n; px++)
        {
            var hits = 0;
            for (var sy = 0; sy < Samples; sy++)
            for (var sx = 0; sx < Samples; sx++)
            {
                // Distance of the sample from the arc's centre (n, n).
                var dx = n - (px + (sx + 0.5f) / Samples);
                var dy = n - (py + (sy + 0.5f) / Samples);
                var d = MathF.Sqrt(dx * dx + dy * dy);
                if (d <= outer && d > inner) hits++;
            }
            var i = (py * n + px) * 4;
            pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
            pixels[i + 3] = (byte)(hits * 255 / (Samples * Samples));
        }
        var place = new Rectangle(x, y, n, n);
        fixed (byte* data = pixels) Rl.UpdateTextureRec(_atlas, place, data);
        _corners[(n, quarter)] = place;
        return place;
    }

    private void NewAtlas(int size)
    {
        // Draws already batched sample the old atlas.
        Rlgl.DrawRenderBatchActive();
        if (_atlas.Id != 0) Rl.UnloadTexture(_atlas);
        _corners.Clear();
        var id = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedR8G8B8A8, 1);
        _atlas = new Raylib_cs.Texture2D { Id = id, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Rl.SetTextureFilter(_atlas, TextureFilter.Point);
        Rl.SetTextureWrap(_atlas, TextureWrap.Clamp);
        var white = new byte[White * White * 4];
        Array.Fill(white, (byte)255);
        fixed (byte* data = white) Rl.UpdateTextureRec(_atlas, new Rectangle(0, 0, White, White), data);
        // The white block takes the first row's left end.
        _packer.Reset(size);
        _packer.TryPlace(White + Gap, out _, out _);
        Rl.SetShapesTexture(_atlas, new Rectangle(1, 1, White - 2, White - 2));
    }
}

/// <summary>
/// Places squares in a square atlas in rows: each row is as high as its first square, and takes squares up to half
/// as high again, left to right; a square that fits no row starts a new one below the last.
/// </summary>
internal sealed class ShelfPacker
{
    private readonly List<(int Y, int Height, int Used)> _rows = new();
    private int _top;

    /// <summary>The atlas's width and height.</summary>
    public int Size { get; private set; }

    /// <summary>Empties an atlas of <paramref name="size"/> × <paramref name="size"/>.</summary>
    public void Reset(int size)
    {
        Size = size;
        _rows.Clear();
        _top = 0;
    }

    /// <summary>The top-left corner of room for a <paramref name="side"/> × <paramref name="side"/> square; false when full.</summary>
    public bool TryPlace(int side, out int x, out int y)
    {
        (x, y) = (0, 0);
        if (side <= 0 || side > Size) return false;
        for (var i = 0; i < _rows.Count; i++)
        {
            var (top, height, used) = _rows[i];
            if (height < side || height > side + side / 2 + 2 || used + side > Size) continue;
            _rows[i] = (top, height, used + side);
            (x, y) = (used, top);
            return true;
        }
        if (_top + side > Size) return false;
        _rows.Add((_top, side, side));
        y = _top;
        _top += side;
        return true;
    }
}
