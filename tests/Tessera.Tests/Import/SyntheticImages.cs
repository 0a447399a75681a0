using Tessera.Platform.Imaging;

namespace Tessera.Tests.Import;

/// <summary>Deterministic test pictures: random pixels, and photo-like scenes of gradients, noise and shapes.</summary>
public static class SyntheticImages
{
    /// <summary>Independent random channels; about <paramref name="transparentShare"/> of the pixels see-through.</summary>
    public static Texture2D Random(int width, int height, int seed, double transparentShare = 0.1)
    {
        var random = new Random(seed);
        var texture = new Texture2D(width, height);
        var data = texture.RawData;
        for (var i = 0; i < width * height; i++)
        {
            data[i * 4] = (byte)random.Next(256);
            data[i * 4 + 1] = (byte)random.Next(256);
            data[i * 4 + 2] = (byte)random.Next(256);
            // Alpha anywhere, with the rounding edge of 127/128 well represented.
            data[i * 4 + 3] = random.NextDouble() < transparentShare
                ? (byte)random.Next(128)
                : (byte)(random.NextDouble() < 0.1 ? 128 : random.Next(128, 256));
        }
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// A square scene like a small photo: a sky-to-ground gradient, a soft sun, a dark box and a stripe,
    /// all with sensor-like noise, so neighbouring pixels are alike but rarely equal.
    /// </summary>
    public static Texture2D PhotoLike(int size, int seed, int noise = 12)
    {
        var random = new Random(seed);
        var texture = new Texture2D(size, size);
        var data = texture.RawData;
        double sunX = size * (0.3 + 0.4 * random.NextDouble()), sunY = size * (0.6 + 0.3 * random.NextDouble());
        var sunRadius = size * 0.15;
        int boxX = random.Next(size / 2), boxY = random.Next(size / 3), boxSide = size / 3;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            double t = (double)y / size, u = (double)x / size;
            // Ground below a wavy horizon, sky above.
            var horizon = 0.4 + 0.05 * Math.Sin(u * 7);
            double r, g, b;
            if (t < horizon) { r = 60 + 80 * u; g = 110 + 60 * t; b = 40 + 30 * u; }
            else { r = 90 + 100 * (1 - t); g = 140 + 70 * (1 - t); b = 200 + 40 * t; }
            var dSun = Math.Sqrt((x - sunX) * (x - sunX) + (y - sunY) * (y - sunY));
            if (dSun < sunRadius)
            {
                var k = 1 - dSun / sunRadius;
                r += (255 - r) * k; g += (230 - g) * k; b += (120 - b) * k;
            }
            if (x >= boxX && x < boxX + boxSide && y >= boxY && y < boxY + boxSide) { r *= 0.35; g *= 0.3; b *= 0.4; }
            if (Math.Abs(x - y - size / 4) < 2) { r = 220; g = 40; b = 50; }
            var i = (y * size + x) * 4;
            data[i] = Channel(r + random.Next(-noise, noise + 1));
            data[i + 1] = Channel(g + random.Next(-noise, noise + 1));
            data[i + 2] = Channel(b + random.Next(-noise, noise + 1));
            data[i + 3] = 255;
        }
        texture.Apply();
        return texture;
    }

    /// <summary>An image from 8-bit pixels given bottom row first, each row left to right.</summary>
    public static Texture2D FromPixels(int width, int height, params (byte r, byte g, byte b, byte a)[] pixels)
    {
        var texture = new Texture2D(width, height, FilterMode.Point);
        var data = texture.RawData;
        for (var i = 0; i < pixels.Length; i++)
        {
            data[i * 4] = pixels[i].r;
            data[i * 4 + 1] = pixels[i].g;
            data[i * 4 + 2] = pixels[i].b;
            data[i * 4 + 3] = pixels[i].a;
        }
        texture.Apply();
        return texture;
    }

    private static byte Channel(double v) => (byte)Math.Clamp((int)Math.Round(v), 0, 255);
}
