namespace Tessera.Platform.Imaging;

/// <summary>
/// Reads picture files within the game's limits: the file cap before reading, the pixel budget from the header
/// before decoding, and a time limit on the decode, which runs on a thread of its own. A decode past its limit is
/// given up (asked to stop, its result dropped) and the picture refused; the caller is free again at once. Never throws.
/// </summary>
public sealed class ImageLoader(IImageDecoder decoder, long maxFileBytes, long maxPixels, TimeSpan timeLimit, int maxAbandoned = ImageLimits.MaxAbandonedDecodes)
{
    private int _abandoned;

    /// <summary>The game's loader: Skia's decoders within <see cref="ImageLimits"/>.</summary>
    public static ImageLoader Default { get; } = new(new SkiaImageDecoder(), ImageLimits.MaxFileBytes, ImageLimits.MaxPixels, ImageLimits.DecodeTimeLimit);

    public long MaxFileBytes { get; } = maxFileBytes;
    public long MaxPixels { get; } = maxPixels;
    public TimeSpan TimeLimit { get; } = timeLimit;

    /// <summary>Decodes given-up that have not finished yet.</summary>
    public int AbandonedDecodes => Volatile.Read(ref _abandoned);

    /// <summary>Reads and decodes a file, waiting for the outcome (at most about the time limit). For background threads.</summary>
    public ImageDecodeResult DecodeFile(string path, int minSide = 0) => DecodeFileAsync(path, minSide).GetAwaiter().GetResult();

    /// <summary>Decodes bytes, waiting for the outcome (at most about the time limit). For background threads and small trusted files.</summary>
    public ImageDecodeResult Decode(byte[] bytes, int minSide = 0) => DecodeAsync(bytes, minSide).GetAwaiter().GetResult();

    /// <summary>Reads and decodes a file without blocking the caller; the task ends by the time limit at the latest.</summary>
    public Task<ImageDecodeResult> DecodeFileAsync(string path, int minSide = 0)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return Task.FromResult(ImageDecodeResult.Refused(ImageRefusal.Missing, "no such file"));
            if (info.Length == 0) return Task.FromResult(ImageDecodeResult.Refused(ImageRefusal.Empty, "the file is empty"));
            if (info.Length > MaxFileBytes)
                return Task.FromResult(ImageDecodeResult.Refused(ImageRefusal.FileTooLarge, $"{info.Length} bytes is over the cap of {MaxFileBytes}"));
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Task.FromResult(ImageDecodeResult.Refused(ImageRefusal.Unreadable, e.Message));
        }
        return DecodeAsync(bytes, minSide);
    }

    /// <summary>Decodes bytes without blocking the caller; the task ends by the time limit at the latest.</summary>
    public Task<ImageDecodeResult> DecodeAsync(byte[] bytes, int minSide = 0)
    {
        if (bytes.Length == 0) return Task.FromResult(ImageDecodeResult.Refused(ImageRefusal.Empty, "the file is empty"));
        if (bytes.Length > MaxFileBytes)
            return Task.FromResult(ImageDecodeResult.Refused(ImageRefusal.FileTooLarge, $"{bytes.Length} bytes is over the cap of {MaxFileBytes}"));
        if (AbandonedDecodes >= maxAbandoned)
            return Task.FromResult(ImageDecodeResult.Refused(ImageRefusal.Busy, $"{AbandonedDecodes} earlier decodes past their time limit are still running"));

        var outcome = new TaskCompletionSource<ImageDecodeResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        var cancel = new CancellationTokenSource();
        var thread = new Thread(() =>
        {
            ImageDecodeResult result;
            try
            {
                result = Run(bytes, minSide, cancel.Token);
            }
            catch (Exception e)
            {
                result = ImageDecodeResult.Refused(ImageRefusal.Corrupt, $"the decoder failed: {e.Message}");
            }
            // Whoever is first decides: the decode, or the time limit below.
            if (!outcome.TrySetResult(result)) Interlocked.Decrement(ref _abandoned);
            cancel.Dispose();
        })
        {
            IsBackground = true,
            Name = "Picture decoder",
        };
        thread.Start();
        _ = Task.Delay(TimeLimit).ContinueWith(_ =>
        {
            if (!outcome.TrySetResult(ImageDecodeResult.Refused(ImageRefusal.TimedOut, $"not decoded within {TimeLimit.TotalSeconds:0.#} s"))) return;
            Interlocked.Increment(ref _abandoned);
            try
            {
                cancel.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // The decode ended in the meantime.
            }
        }, TaskScheduler.Default);
        return outcome.Task;
    }

    private ImageDecodeResult Run(byte[] bytes, int minSide, CancellationToken cancel)
    {
        if (decoder.ReadHeader(bytes, out var header) is { } refused) return refused;
        if (header == null) return ImageDecodeResult.Refused(ImageRefusal.Corrupt, "no header");
        if (header.Pixels > MaxPixels)
            return ImageDecodeResult.Refused(ImageRefusal.TooManyPixels, $"{header.Width}x{header.Height} is over the budget of {MaxPixels} pixels", header);
        return decoder.Decode(bytes, header, minSide, cancel);
    }
}
