using Tessera.Platform.Imaging;
using Tessera.Platform.Logging;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Threading;
using Tessera.Platform.Timing;

namespace Tessera.Platform.Services;

/// <summary>
/// The desktop's camera: the pictures of a folder, one a second in turn, or, without a folder or a readable
/// picture in it, a moving test picture drawn in code. New frames come at the requested rate of the app's clock.
/// It offers a back and a front camera, so that switching can be tried; the front one shows another test picture.
/// </summary>
public sealed class VirtualCameraFeed : ICameraFeed
{
    private readonly IClock _clock;
    private readonly FrameScheduler _scheduler;
    private readonly string? _folder;
    private int _requestedWidth = 640, _requestedHeight = 480, _frameRate = 15;
    private double _startTime;
    private long _checkedFrame = -1;
    private long _slot = -1;
    private bool _updated;
    private List<(int Width, int Height, Color[] Pixels)> _pictures = new();
    private readonly List<string> _refusals = new();
    private readonly HashSet<string> _told = new(StringComparer.Ordinal);
    private int _loadGeneration;
    private Color[]? _frame;
    private long _frameSlot = -1;

    /// <summary>
    /// A feed on <paramref name="clock"/>, showing the pictures of <paramref name="folder"/> when one is given; they
    /// are read in the background and handed over through <paramref name="scheduler"/>.
    /// </summary>
    public VirtualCameraFeed(IClock clock, FrameScheduler scheduler, string? folder = null)
    {
        _clock = clock;
        _scheduler = scheduler;
        _folder = string.IsNullOrEmpty(folder) ? null : folder;
        DeviceName = Devices[0].Name;
    }

    public IReadOnlyList<CameraDevice> Devices { get; } = [new("Back camera", false), new("Front camera", true)];

    public string DeviceName { get; set; }

    public bool IsPlaying { get; private set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public int VideoRotationAngle => 0;

    public void Configure(int requestedWidth, int requestedHeight, int requestedFrameRate)
    {
        _requestedWidth = Math.Max(1, requestedWidth);
        _requestedHeight = Math.Max(1, requestedHeight);
        _frameRate = Math.Max(1, requestedFrameRate);
    }

    public void Start()
    {
        if (IsPlaying) return;
        IsPlaying = true;
        _startTime = _clock.Time;
        _slot = -1;
        _checkedFrame = -1;
        _frame = null;
        _frameSlot = -1;
        _pictures = new List<(int, int, Color[])>();
        // The pictures are decoded in the background: a slow or hostile file never holds up a frame. Until they
        // are there the feed shows the test picture.
        var generation = ++_loadGeneration;
        if (_folder == null) return;
        IsLoading = true;
        // The pictures come back at the frame scheduler's step; a restart meanwhile makes them stale.
        _scheduler.Run(() => LoadPictures(generation), loaded =>
        {
            if (generation != _loadGeneration) return;
            IsLoading = false;
            _pictures = loaded.Pictures;
            // Told once: the feed reads its folder again on every start.
            _refusals.AddRange(loaded.Refusals.Where(_told.Add));
        }, e =>
        {
            if (generation == _loadGeneration) IsLoading = false;
            Log.Error($"Camera: cannot read {_folder}: {e.Message}");
        });
    }

    /// <summary>Whether the pictures of the folder are still being read.</summary>
    public bool IsLoading { get; private set; }

    public IReadOnlyList<string> TakeRefusals()
    {
        var result = _refusals.ToList();
        _refusals.Clear();
        return result;
    }

    public void Stop()
    {
        IsPlaying = false;
        _updated = false;
    }

    public bool DidUpdateThisFrame
    {
        get
        {
            if (!IsPlaying) return false;
            if (_checkedFrame != _clock.FrameCount)
            {
                _checkedFrame = _clock.FrameCount;
                var slot = (long)Math.Floor((_clock.Time - _startTime) * _frameRate);
                _updated = slot != _slot;
                if (_updated)
                {
                    _slot = slot;
                    if (_pictures.Count > 0)
                    {
                        var picture = PictureAt(slot);
                        (Width, Height) = (picture.Width, picture.Height);
                    }
                    else
                    {
                        (Width, Height) = (_requestedWidth, _requestedHeight);
                    }
                }
            }
            return _updated;
        }
    }

    public Color[] GetPixels()
    {
        if (_slot < 0) return Array.Empty<Color>();
        if (_frameSlot != _slot)
        {
            _frameSlot = _slot;
            _frame = _pictures.Count > 0 ? PictureAt(_slot).Pixels : TestPicture(_slot);
        }
        return (Color[])_frame!.Clone();
    }

    private (int Width, int Height, Color[] Pixels) PictureAt(long slot) =>
        _pictures[(int)(slot / _frameRate % _pictures.Count)];

    private (List<(int Width, int Height, Color[] Pixels)> Pictures, List<string> Refusals) LoadPictures(int generation)
    {
        var pictures = new List<(int Width, int Height, Color[] Pixels)>();
        var refusals = new List<string>();
        var result = (pictures, refusals);
        if (_folder == null) return result;
        string[] files;
        try
        {
            files = Directory.Exists(_folder) ? Directory.GetFiles(_folder).Where(PickedImage.LooksLikeImage).Order(StringComparer.Ordinal).ToArray() : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Camera: cannot list {_folder}: {e.Message}");
            return result;
        }
        if (files.Length == 0) Log.Error($"Camera: no PNG or JPEG pictures in {_folder}; showing the test picture");
        var longer = Math.Max(_requestedWidth, _requestedHeight);
        foreach (var file in files)
        {
            if (generation != Volatile.Read(ref _loadGeneration)) break;
            try
            {
                // A camera delivers about the size it was asked for, not a full photo.
                var decoded = ImageLoader.Default.DecodeFile(file, longer);
                if (decoded.Image is not { } image)
                {
                    Log.Error($"Camera: skipping {file}: {decoded.Refusal}: {decoded.Detail}");
                    refusals.Add($"{Path.GetFileName(file)}: {decoded.PlayerMessage}");
                    continue;
                }
                var (w, h, rgba) = (image.Width, image.Height, image.Rgba);
                var (sw, sh, small) = PickedImage.Shrink(w, h, rgba, longer);
                var pixels = new Color[sw * sh];
                for (var i = 0; i < pixels.Length; i++)
                    pixels[i] = Color.FromBytes(small[i * 4], small[i * 4 + 1], small[i * 4 + 2], small[i * 4 + 3]);
                pictures.Add((sw, sh, pixels));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Camera: skipping {file}: {e.Message}");
            }
        }
        return result;
    }

    /// <summary>A smooth diagonal rainbow drifting sideways, with a white disc circling over it.</summary>
    private Color[] TestPicture(long slot)
    {
        int w = _requestedWidth, h = _requestedHeight;
        var t = slot / (float)_frameRate;
        var front = Devices.FirstOrDefault(d => d.Name == DeviceName).IsFrontFacing;
        var pixels = new Color[w * h];
        var cx = w * (0.5f + 0.3f * MathF.Cos(t * 1.3f));
        var cy = h * (0.5f + 0.3f * MathF.Sin(t * 1.3f));
        var radius = Math.Min(w, h) * 0.16f;
        var disc = front ? new Color(0.15f, 0.15f, 0.2f, 1) : Color.White;
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var hue = (x / (float)w * 0.6f + y / (float)h * 0.4f + t * 0.1f) % 1f;
            var c = Hue(front ? 1 - hue : hue);
            var dx = x + 0.5f - cx;
            var dy = y + 0.5f - cy;
            var inside = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0, 1);
            pixels[y * w + x] = Color.Lerp(c, disc, inside);
        }
        return pixels;
    }

    private static Color Hue(float h)
    {
        float Channel(float offset) => Math.Clamp(MathF.Abs((h * 6 + offset) % 6 - 3) - 1, 0, 1) * 0.8f + 0.15f;
        return new Color(Channel(0), Channel(4), Channel(2), 1);
    }
}
