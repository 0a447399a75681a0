using Tessera.App.Content;
using Tessera.Platform.Imaging;
using Tessera.Platform.Mathematics;

namespace Tessera.App.Import;

// PLACEHOLDER: a stand-in so the custom-painting store builds and can be tried before the real photo quantizer
// lands; the real converter replaces this file wholesale at the merge. It keeps only the outward behaviour the store
// relies on: one cell per pixel, entry 0 transparent black, exact colors (no tolerance), ownership of the image.

/// <summary>Turns a square image into a painting definition (stand-in until the real converter is merged).</summary>
public sealed class BitmapToMatrix
{
    private Texture2D? _sourceTex;

    /// <summary>Takes ownership of <paramref name="image"/> and converts it, one cell per pixel.</summary>
    public PaintingItemData Convert(Texture2D image, int id, int category, int accessType)
    {
        _sourceTex = image;
        var pixels = image.GetPixels();
        var colors = new List<Color> { Color.Clear };
        var matrix = new int[pixels.Length];
        for (var i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            if (p.a <= 0.5f) continue;
            var opaque = p.WithAlpha(1);
            var k = colors.IndexOf(opaque);
            if (k < 0)
            {
                k = colors.Count;
                colors.Add(opaque);
            }
            matrix[i] = k;
        }
        return new PaintingItemData
        {
            ID = id, Category = category, AccessType = accessType, Width = image.Width, Height = image.Height,
            CreatedDate = Helper.GetCurrentUnixTimestamp(),
            Colors = colors.Select((c, k) => new NumberColor { ID = k, Color = c }).ToArray(),
            Matrix = matrix,
        };
    }

    /// <summary>Releases the source image.</summary>
    public void Release()
    {
        _sourceTex?.Release();
        _sourceTex = null;
    }
}
