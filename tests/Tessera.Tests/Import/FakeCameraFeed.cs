using Tessera.Platform.Mathematics;
using Tessera.Platform.Services;

namespace Tessera.Tests.Import;

/// <summary>A camera whose every frame, while it runs, is the picture the test set; none set means no frame at all.</summary>
public sealed class FakeCameraFeed : ICameraFeed
{
    public List<CameraDevice> DeviceList { get; } = [new("Back", false), new("Front", true)];
    public Color[]? Picture { get; set; }
    public int Width { get; set; }
    public int Height { get; set; }
    public int VideoRotationAngle { get; set; }
    public string DeviceName { get; set; } = "";
    public bool IsPlaying { get; private set; }
    public IReadOnlyList<CameraDevice> Devices => DeviceList;
    public bool DidUpdateThisFrame => IsPlaying && Picture != null;

    public void Configure(int requestedWidth, int requestedHeight, int requestedFrameRate) { }
    public void Start() => IsPlaying = true;
    public void Stop() => IsPlaying = false;
    public Color[] GetPixels() => (Color[])Picture!.Clone();

    /// <summary>A W × H picture whose pixel (x, y) carries x and y in red and green (low bytes) and blue (high bytes).</summary>
    public void SetCoordinatePicture(int width, int height)
    {
        (Width, Height) = (width, height);
        var pixels = new Color[width * height];
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
            pixels[y * width + x] = Color.FromBytes((byte)(x % 256), (byte)(y % 256), (byte)(x / 256 * 16 + y / 256));
        Picture = pixels;
    }

    /// <summary>The (x, y) a pixel of <see cref="SetCoordinatePicture"/> came from.</summary>
    public static (int X, int Y) Source(Color c) => (Color.ToByte(c.r) + 256 * (Color.ToByte(c.b) / 16), Color.ToByte(c.g) + 256 * (Color.ToByte(c.b) % 16));
}
