namespace Tessera.Platform.Imaging;

/// <summary>A decoded picture: RGBA bytes, bottom row first, already turned upright by its EXIF orientation.</summary>
public sealed class DecodedImage(int width, int height, byte[] rgba, bool truncated)
{
    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>Width × height × 4 bytes, bottom row first.</summary>
    public byte[] Rgba { get; } = rgba;

    /// <summary>The file ended early; the rows it did not hold are transparent.</summary>
    public bool Truncated { get; } = truncated;
}

/// <summary>What a picture's header says, read before any pixel is decoded.</summary>
/// <param name="Width">Width as stored in the file (before turning it upright).</param>
/// <param name="Height">Height as stored in the file.</param>
/// <param name="Format">"PNG" or "JPEG".</param>
/// <param name="Orientation">The EXIF orientation, 1 to 8 (1 = upright as stored).</param>
public sealed record ImageHeader(int Width, int Height, string Format, int Orientation = 1)
{
    /// <summary>The number of pixels the header declares.</summary>
    public long Pixels => (long)Width * Height;
}

/// <summary>The outcome of decoding a picture: the image, or why it was refused.</summary>
public sealed class ImageDecodeResult
{
    private ImageDecodeResult(DecodedImage? image, ImageRefusal refusal, string detail, ImageHeader? header)
    {
        Image = image;
        Refusal = refusal;
        Detail = detail;
        Header = header;
    }

    /// <summary>The decoded picture, or none when it was refused.</summary>
    public DecodedImage? Image { get; }

    public ImageRefusal Refusal { get; }

    /// <summary>What happened, for the log.</summary>
    public string Detail { get; }

    /// <summary>The header, when it could be read.</summary>
    public ImageHeader? Header { get; }

    public bool IsRefused => Image == null;

    /// <summary>One short sentence for the player about why the picture cannot be used; empty when it was decoded.</summary>
    public string PlayerMessage => Refusal switch
    {
        ImageRefusal.None => "",
        ImageRefusal.Missing => "That picture file could not be found.",
        ImageRefusal.Empty => "That file is empty: there is no picture in it.",
        ImageRefusal.FileTooLarge => $"That file is too big: pictures up to {ImageLimits.MaxFileBytes / (1024 * 1024)} MB can be used.",
        ImageRefusal.TooManyPixels => Header is { } h
            ? $"That picture is too big ({h.Width} × {h.Height}): pictures up to {ImageLimits.MaxPixels / 1_000_000} megapixels can be used."
            : $"That picture is too big: pictures up to {ImageLimits.MaxPixels / 1_000_000} megapixels can be used.",
        ImageRefusal.Unsupported => "That file is not a PNG or JPEG picture.",
        ImageRefusal.Corrupt => "That picture is damaged and cannot be opened.",
        ImageRefusal.TimedOut => "That picture took too long to open.",
        ImageRefusal.Unreadable => "That file cannot be read.",
        ImageRefusal.Busy => "Still busy with an earlier picture; try again in a moment.",
        _ => "That picture cannot be used.",
    };

    public static ImageDecodeResult Decoded(DecodedImage image, ImageHeader header, string detail = "") => new(image, ImageRefusal.None, detail, header);

    public static ImageDecodeResult Refused(ImageRefusal refusal, string detail, ImageHeader? header = null) => new(null, refusal, detail, header);
}
