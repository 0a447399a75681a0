using Tessera.App.Content;
using Tessera.Platform;

namespace Tessera.App.Library;

/// <summary>
/// Keeps the thumbnails' images within a memory budget. A thumbnail makes its image only when it is first shown or
/// asked for (<see cref="PaintingItem.CurrentTexture"/>); once the images made hold more than
/// <see cref="BudgetBytes"/>, those shown longest ago are let go, down to three quarters of the budget, and are
/// drawn again, the same, if they come back on screen. An image shown in this frame or the one before is never let
/// go (it is on screen), nor the image of the painting being opened, painted, replayed or shared.
/// </summary>
public sealed class ThumbnailImages
{
    /// <summary>
    /// Bytes of thumbnail pixels kept before images that have left the screen are let go (4 MiB: some six screens of
    /// 96 × 96 paintings, each image also having its copy on the GPU).
    /// </summary>
    public const long DefaultBudgetBytes = 4L << 20;

    private static readonly PerRuntime<ThumbnailImages> s_instance = new();
    private readonly List<PaintingItem> _made = new();

    /// <summary>The budget of this runtime's thumbnails, in bytes of pixels.</summary>
    public long BudgetBytes { get; set; } = DefaultBudgetBytes;

    /// <summary>Bytes of pixels of the images that exist now.</summary>
    public long Bytes { get; private set; }

    /// <summary>How many images exist now.</summary>
    public int Count => _made.Count;

    /// <summary>The budget keeper of the current runtime, made on first use; none without a runtime.</summary>
    public static ThumbnailImages? Current => Runtime.HasCurrent ? s_instance.Value ??= new ThumbnailImages() : null;

    internal void Made(PaintingItem item)
    {
        _made.Add(item);
        Bytes += SizeOf(item);
        if (Bytes > BudgetBytes) Trim(Runtime.Current.Clock.FrameCount, item);
    }

    internal void Released(PaintingItem item)
    {
        var i = _made.IndexOf(item);
        if (i < 0) return;
        _made.RemoveAt(i);
        Bytes -= SizeOf(item);
    }

    // Lets go of the images shown longest ago until three quarters of the budget are left.
    private void Trim(long frame, PaintingItem keep)
    {
        var target = BudgetBytes / 4 * 3;
        var candidates = new List<PaintingItem>();
        foreach (var item in _made)
            if (item != keep && item.LastShownFrame < frame - 1 && item != DataManager.Instance.CurrentPaintingItem) candidates.Add(item);
        candidates.Sort((a, b) => a.LastShownFrame.CompareTo(b.LastShownFrame));
        foreach (var item in candidates)
        {
            if (Bytes <= target) break;
            item.ReleaseImage();
        }
    }

    private static long SizeOf(PaintingItem item) => 4L * item.PaintingItemData.Width * item.PaintingItemData.Height;
}
