/*
 * Holds an RGBA image in a single byte array and saves it as a PNG. FillRect draws through Set,
 * and a new canvas is fully transparent until something is drawn.
 */
using StbImageWriteSharp;

namespace Tessera.ArtConverter;

/// <summary>A plain RGBA image, row 0 at the top (as PNG stores it).</summary>
public sealed class Canvas(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Pixels { get; } = new byte[width * height * 4];

    public void Set(int x, int y, byte r, byte g, byte b, byte a = 255)
    {
        // A negative coordinate becomes a huge uint, so one comparison covers both ends. Pixels
        // outside are dropped, which also clips FillRect.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
    }

    public void FillRect(int x0, int y0, int w, int h, byte r, byte g, byte b, byte a = 255)
    {
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
                Set(x, y, r, g, b, a);
    }

    /// <summary>
    /// Callers must stay inside the image; an x past Width would read from the next row.
    /// </summary>
    public byte Alpha(int x, int y) => Pixels[(y * Width + x) * 4 + 3];

    public void SavePng(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var stream = File.Create(path);
        new ImageWriter().WritePng(Pixels, Width, Height, ColorComponents.RedGreenBlueAlpha, stream);
    }
}
