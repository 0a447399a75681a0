/*
 * Decides from the first bytes whether a picture is a PNG or a JPEG, then decodes it through Skia
 * into RGBA pixels with the bottom row first. ImageLoader calls ReadHeader, holds the declared
 * size against its pixel budget, and only then calls Decode. No state is kept between the two
 * calls: each opens its own codec over the same bytes, and the ImageHeader carries the format and
 * orientation across. Failures come back as refusals, but an OutOfMemoryException passes through
 * to the caller.
 */
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Tessera.Platform.Imaging;

/// <summary>
/// PNG and JPEG decoding through Skia's codecs (libpng and libjpeg-turbo, both fuzzed without pause upstream).
/// The header gives the size and the EXIF orientation before decoding; rows are decoded in blocks so that a
/// cancelled decode stops between blocks; a file that ends early gives the rows it holds.
/// </summary>
public sealed class SkiaImageDecoder : IImageDecoder
{
    /// <summary>
    /// Cancellation is checked once per block, so a larger block makes a given-up decode run on for
    /// longer.
    /// </summary>
    private const int RowsPerBlock = 32;
    private static ReadOnlySpan<byte> PngSignature => [137, 80, 78, 71, 13, 10, 26, 10];

    public ImageDecodeResult? ReadHeader(ReadOnlyMemory<byte> bytes, out ImageHeader? header)
    {
        // Stays null on every refusal; only an accepted picture sets it, together with a null
        // return value.
        header = null;
        var span = bytes.Span;
        string format;
        if (span.StartsWith(PngSignature)) format = "PNG";
        else if (span.Length >= 3 && span[0] == 0xFF && span[1] == 0xD8 && span[2] == 0xFF) format = "JPEG";
        else return ImageDecodeResult.Refused(ImageRefusal.Unsupported, $"not a PNG or JPEG file (it begins {Convert.ToHexString(span[..Math.Min(8, span.Length)])})");
        // FindDamage starts at byte 8, so the signature must have matched first. A PNG that is
        // merely cut short passes here and can still give its rows in Decode.
        if (format == "PNG" && PngChunks.FindDamage(span) is { } damage)
            return ImageDecodeResult.Refused(ImageRefusal.Corrupt, $"damaged PNG: {damage}");
        try
        {
            using var codec = Open(bytes, out var result);
            if (codec == null) return ImageDecodeResult.Refused(ImageRefusal.Corrupt, $"damaged {format}: {Describe(result)} before the picture's size");
            var info = codec.Info;
            if (info.Width <= 0 || info.Height <= 0)
                return ImageDecodeResult.Refused(ImageRefusal.Corrupt, $"damaged {format}: size {info.Width}x{info.Height}");
            // An origin outside 1 to 8 moves to the nearer end, so 0 becomes 1, which is upright.
            header = new ImageHeader(info.Width, info.Height, format, Math.Clamp((int)codec.EncodedOrigin, 1, 8));
            return null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return ImageDecodeResult.Refused(ImageRefusal.Corrupt, $"damaged {format}: {e.Message}");
        }
    }

    public ImageDecodeResult Decode(ReadOnlyMemory<byte> bytes, ImageHeader header, int minSide, CancellationToken cancel)
    {
        try
        {
            using var codec = Open(bytes, out var openResult);
            if (codec == null) return ImageDecodeResult.Refused(ImageRefusal.Corrupt, $"damaged {header.Format}: {Describe(openResult)}", header);
            // May be smaller than the header's size, so everything below measures by info, not by
            // header.
            var size = DecodeSize(codec, minSide);
            var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var rowBytes = info.Width * 4;
            // The long factor keeps the product from wrapping as an int. A 4000x3000 picture takes
            // 16000 × 3000 = 48,000,000 bytes.
            var pixels = new byte[(long)rowBytes * info.Height];
            // Skia writes through a raw address, so the garbage collector must not move the array
            // until the handle is freed, on the failure return too.
            var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
            int rows;
            try
            {
                rows = DecodeRows(codec, info, handle.AddrOfPinnedObject(), rowBytes, cancel, out var failure);
                if (failure != null) return ImageDecodeResult.Refused(ImageRefusal.Corrupt, $"damaged {header.Format}: {failure}", header);
            }
            finally
            {
                handle.Free();
            }
            // Must come before the row checks: a cancelled decode returns the rows done so far and
            // would otherwise pass for a file that ends early.
            if (cancel.IsCancellationRequested) return ImageDecodeResult.Refused(ImageRefusal.TimedOut, "decoding was given up", header);
            if (rows == 0) return ImageDecodeResult.Refused(ImageRefusal.Corrupt, $"damaged {header.Format}: no row of pixels could be read", header);
            var truncated = rows < info.Height;
            // For an upright picture this reorders and returns the pixels array itself, so that
            // array is no longer top row first afterwards.
            var (w, h, rgba) = Orientation.ToUprightBottomFirst(pixels, info.Width, info.Height, header.Orientation);
            var detail = truncated ? $"the file ends early: {rows} of {info.Height} rows decoded" : "";
            return ImageDecodeResult.Decoded(new DecodedImage(w, h, rgba, truncated), header, detail);
        }
        catch (OperationCanceledException)
        {
            return ImageDecodeResult.Refused(ImageRefusal.TimedOut, "decoding was given up", header);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return ImageDecodeResult.Refused(ImageRefusal.Corrupt, $"damaged {header.Format}: {e.Message}", header);
        }
    }

    private static SKCodec? Open(ReadOnlyMemory<byte> bytes, out SKCodecResult result)
    {
        // Bytes backed by an array are read in place; only other memory is copied.
        var data = MemoryMarshal.TryGetArray(bytes, out var segment) && segment.Array != null
            ? new MemoryStream(segment.Array, segment.Offset, segment.Count, writable: false)
            : new MemoryStream(bytes.ToArray(), writable: false);
        return SKCodec.Create(data, out result);
    }

    // JPEG can be decoded at an eighth, a quarter, ... of its size for hardly any work: the smallest such size
    // whose longer side still reaches minSide is taken. Other formats decode at full size.
    private static SKSizeI DecodeSize(SKCodec codec, int minSide)
    {
        var full = new SKSizeI(codec.Info.Width, codec.Info.Height);
        if (minSide <= 0 || codec.EncodedFormat != SKEncodedImageFormat.Jpeg) return full;
        // Sizes are tried upwards, so the first that fits is the smallest. For 4000x3000 and
        // minSide 900, one eighth gives 500, too short, and two eighths give 1000x750, which is
        // taken. With minSide 3800 even seven eighths (3500) fall short, and the full size is
        // used.
        for (var eighths = 1; eighths < 8; eighths++)
        {
            var scaled = codec.GetScaledDimensions(eighths / 8f);
            if (scaled.Width > 0 && scaled.Height > 0 && Math.Max(scaled.Width, scaled.Height) >= minSide) return scaled;
        }
        return full;
    }

    // Rows top first into the buffer; returns how many rows the file held.
    private static int DecodeRows(SKCodec codec, SKImageInfo info, IntPtr buffer, int rowBytes, CancellationToken cancel, out string? failure)
    {
        failure = null;
        // If rows cannot be had one after another from the top, GetPixels below decodes the whole
        // picture in one call. The token cannot interrupt that call; Decode checks it afterwards.
        if (codec.StartScanlineDecode(info) == SKCodecResult.Success && codec.ScanlineOrder == SKCodecScanlineOrder.TopDown)
        {
            var y = 0;
            while (y < info.Height)
            {
                if (cancel.IsCancellationRequested) return y;
                var count = Math.Min(RowsPerBlock, info.Height - y);
                var done = codec.GetScanlines(buffer + y * rowBytes, count, rowBytes);
                y += Math.Max(0, done);
                // A short block means the data ran out. With 70 of 100 rows present, the blocks
                // give 32, 32 and 6, and 70 is returned.
                if (done < count) break;
            }
            return y;
        }
        var result = codec.GetPixels(info, buffer);
        switch (result)
        {
            case SKCodecResult.Success:
                return info.Height;
            case SKCodecResult.IncompleteInput:
            // One less than the height is a marker, not a count: it makes Decode report the
            // picture as truncated. The lower bound of 1 keeps a single-row picture from being
            // refused as having no rows.
            case SKCodecResult.ErrorInInput:
                // Rows that were not reached stay transparent; how many were is not told in this mode.
                return Math.Max(1, info.Height - 1);
            default:
                failure = Describe(result);
                return 0;
        }
    }

    /// <summary>
    /// Gives a phrase to follow "damaged PNG: " in a refusal's detail; results not listed show
    /// their enum name.
    /// </summary>
    private static string Describe(SKCodecResult result) => result switch
    {
        SKCodecResult.IncompleteInput => "the file ends early",
        SKCodecResult.ErrorInInput => "the data is broken",
        SKCodecResult.Unimplemented => "a variant that cannot be decoded",
        SKCodecResult.InvalidInput => "the data is broken",
        SKCodecResult.CouldNotRewind => "the data cannot be read again",
        SKCodecResult.InvalidConversion => "a pixel format that cannot be converted",
        SKCodecResult.InvalidScale => "a size that cannot be decoded",
        SKCodecResult.InvalidParameters => "a size that cannot be decoded",
        _ => result.ToString(),
    };
}
