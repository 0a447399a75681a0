using System.Numerics;
using Tessera.Platform.Imaging;
using Tessera.Platform.Mathematics;

namespace Tessera.App.Scenes;

/// <summary>The game's icons, drawn in code as smooth shapes on transparent textures.</summary>
public static class Icons
{
    private const int Size = 96;

    /// <summary>Four rounded tiles: the library.</summary>
    public static Texture2D Library(Color color) => Draw(color, p =>
    {
        var d = float.MaxValue;
        foreach (var cx in new[] { 30f, 66f })
        foreach (var cy in new[] { 30f, 66f })
            d = Math.Min(d, RoundRect(p, new Vector2(cx, cy), new Vector2(13, 13), 5));
        return d;
    });

    /// <summary>A heart: the user's own artwork.</summary>
    public static Texture2D Heart(Color color) => Draw(color, p =>
    {
        var q = (p - new Vector2(48, 44)) / 34f;
        q.Y = -q.Y;
        // Classic implicit heart curve, scaled to pixels.
        var x = q.X * 1.15f;
        var y = q.Y * 1.15f + 0.25f;
        var v = MathF.Pow(x * x + y * y - 1, 3) - x * x * y * y * y;
        return v * 18f;
    });

    /// <summary>A camera with a plus: importing a photo.</summary>
    public static Texture2D Camera(Color color) => Draw(color, p =>
    {
        var body = RoundRect(p, new Vector2(48, 52), new Vector2(36, 26), 8);
        var top = RoundRect(p, new Vector2(48, 24), new Vector2(14, 8), 3);
        var lens = Vector2.Distance(p, new Vector2(48, 53)) - 14;
        var shape = Math.Min(body, top);
        return Math.Max(shape, -lens);
    });

    /// <summary>A left-pointing chevron for back controls.</summary>
    public static Texture2D Back(Color color) => Draw(color, p =>
        Math.Min(Segment(p, new Vector2(58, 22), new Vector2(34, 48)), Segment(p, new Vector2(34, 48), new Vector2(58, 74))) - 7);

    private static float RoundRect(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + Math.Min(Math.Max(q.X, q.Y), 0) - radius;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return (pa - ba * h).Length();
    }

    /// <summary>Fills the shape given by a signed distance (negative inside, in pixels; y down) with one pixel of soft edge.</summary>
    private static Texture2D Draw(Color color, Func<Vector2, float> distance)
    {
        var texture = new Texture2D(Size, Size, FilterMode.Bilinear) { Name = "icon" };
        var pixels = new Color[Size * Size];
        for (var y = 0; y < Size; y++)
        for (var x = 0; x < Size; x++)
        {
            var d = distance(new Vector2(x + 0.5f, Size - 1 - y + 0.5f));
            var coverage = Math.Clamp(0.5f - d, 0, 1);
            pixels[y * Size + x] = color.WithAlpha(color.a * coverage);
        }
        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }
}
