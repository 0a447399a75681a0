using System.Numerics;
using Tessera.Platform.Imaging;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Rendering;

namespace Tessera.Tests.Support;

/// <summary>Reads back what a recorded frame shows: the textures drawn over a point, laid over each other in draw order.</summary>
public static class Drawn
{
    /// <summary>The color a texture draw gives point <paramref name="p"/> (device pixels), nearest texel times its tint (the texture repeated past its edges when it wraps); clear outside.</summary>
    public static Color Sample(RecordingBackend.TextureDraw d, Vector2 p)
    {
        if (p.X < d.Dest.X || p.X >= d.Dest.XMax || p.Y < d.Dest.Y || p.Y >= d.Dest.YMax) return Color.Clear;
        if (d.Clip is { } clip && (p.X < clip.X || p.X >= clip.XMax || p.Y < clip.Y || p.Y >= clip.YMax)) return Color.Clear;
        var tx = (int)MathF.Floor(d.Source.X + (p.X - d.Dest.X) / d.Dest.Width * d.Source.Width);
        var ty = (int)MathF.Floor(d.Source.Y + (p.Y - d.Dest.Y) / d.Dest.Height * d.Source.Height);
        var (w, h) = (d.Texture.Width, d.Texture.Height);
        var (x, y) = d.Texture.Wrap == WrapMode.Repeat ? ((tx % w + w) % w, (ty % h + h) % h) : (Math.Clamp(tx, 0, w - 1), Math.Clamp(ty, 0, h - 1));
        return d.Texture.GetPixel(x, y) * d.Tint;
    }

    /// <summary>The opaque color the draws give point <paramref name="p"/> over an opaque <paramref name="background"/>.</summary>
    public static Color At(IEnumerable<RecordingBackend.TextureDraw> draws, Vector2 p, Color background) =>
        draws.Aggregate(background.WithAlpha(1), (c, d) => Over(Sample(d, p), c));

    /// <summary><paramref name="top"/> over an opaque <paramref name="bottom"/> by its alpha.</summary>
    public static Color Over(Color top, Color bottom)
    {
        var a = Math.Clamp(top.a, 0, 1);
        return new Color(bottom.r + (top.r - bottom.r) * a, bottom.g + (top.g - bottom.g) * a, bottom.b + (top.b - bottom.b) * a, 1);
    }
}
