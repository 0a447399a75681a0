using System.Runtime.InteropServices;
using Tessera.Platform.Imaging;

namespace Tessera.App.Import;

/// <summary>Quarter-turn rotation and mirroring of an image in place, on its 8-bit pixels.</summary>
public static class TextureExtensions
{
    /// <summary>A turn of the image as seen on screen (rows counted from the bottom).</summary>
    public enum Rotation
    {
        /// <summary>No change.</summary>
        None = 0,
        /// <summary>A quarter turn counterclockwise.</summary>
        Left = 1,
        /// <summary>A quarter turn clockwise.</summary>
        Right = 2,
        /// <summary>A half turn.</summary>
        HalfCircle = 3,
    }

    /// <summary>
    /// Turns the image and uploads it. The size stays, so quarter turns are only meaningful for square images,
    /// which is all the camera hands over.
    /// </summary>
    public static void Rotate(this Texture2D texture, Rotation rotation)
    {
        if (rotation == Rotation.None) return;
        int w = texture.Width, h = texture.Height, n = w * h;
        var bytes = texture.GetPixels32();
        var p = MemoryMarshal.Cast<byte, uint>(bytes.AsSpan());
        var q = new uint[n];
        if (rotation == Rotation.HalfCircle)
        {
            for (var i = 0; i < n; i++) q[i] = p[n - 1 - i];
        }
        else
        {
            for (var r = 0; r < w; r++)
            for (var k = 0; k < h; k++)
                q[r * h + k] = p[(h - 1 - k) * w + r];
            // A right turn is the left turn read backwards.
            if (rotation == Rotation.Right) Array.Reverse(q);
        }
        texture.SetPixels32(MemoryMarshal.AsBytes(q.AsSpan()));
        texture.Apply();
    }

    /// <summary>Mirrors the image about its vertical centre line and uploads it.</summary>
    public static void FlipHorizontal(this Texture2D texture)
    {
        int w = texture.Width, h = texture.Height;
        var p = MemoryMarshal.Cast<byte, uint>(texture.GetPixels32().AsSpan());
        var q = new uint[w * h];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
            q[y * w + (w - 1 - x)] = p[y * w + x];
        texture.SetPixels32(MemoryMarshal.AsBytes(q.AsSpan()));
        texture.Apply();
    }
}
