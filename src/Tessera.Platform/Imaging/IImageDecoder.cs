namespace Tessera.Platform.Imaging;

/// <summary>
/// Turns PNG or JPEG bytes into pixels in two steps, so that the caller can look at the declared size before any
/// pixel memory is spent. Both steps run on a background thread and must never throw.
/// </summary>
public interface IImageDecoder
{
    /// <summary>Reads only the header; a refusal (unsupported, corrupt) when the bytes are no usable picture.</summary>
    ImageDecodeResult? ReadHeader(ReadOnlyMemory<byte> bytes, out ImageHeader? header);

    /// <summary>
    /// Decodes the pixels of a picture whose header was read and accepted, turned upright by its orientation.
    /// With <paramref name="minSide"/> above 0 the decoder may decode at a reduced size whose longer side is still at
    /// least that long. Stops early, refusing, once <paramref name="cancel"/> is set.
    /// </summary>
    ImageDecodeResult Decode(ReadOnlyMemory<byte> bytes, ImageHeader header, int minSide, CancellationToken cancel);
}
