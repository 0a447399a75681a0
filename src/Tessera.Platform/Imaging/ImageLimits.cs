namespace Tessera.Platform.Imaging;

/// <summary>What the game accepts from a picture file before it spends memory or time on it.</summary>
public static class ImageLimits
{
    /// <summary>Files above this size are refused unread.</summary>
    public const long MaxFileBytes = 20L * 1024 * 1024;

    /// <summary>
    /// Pictures whose header declares more pixels than this are refused before decoding: 40 megapixels, a large
    /// phone photo, 160 MB once decoded. A PNG of a few hundred kilobytes can declare 23000 × 23000.
    /// </summary>
    public const long MaxPixels = 40_000_000;

    /// <summary>A decode that has not finished after this long is given up and the picture refused.</summary>
    public static readonly TimeSpan DecodeTimeLimit = TimeSpan.FromSeconds(5);

    /// <summary>How many given-up decodes may still run in the background before new pictures wait their turn.</summary>
    public const int MaxAbandonedDecodes = 4;
}
