using Tessera.Platform.Mathematics;

namespace Tessera.Platform.Services;

/// <summary>
/// A live camera picture, read on the main thread once a frame. A feed delivers nothing until it is started, and
/// nothing at all on a machine without cameras.
/// </summary>
public interface ICameraFeed
{
    /// <summary>Asks for a frame size and rate; the feed may deliver another size (read <see cref="Width"/>, <see cref="Height"/>).</summary>
    void Configure(int requestedWidth, int requestedHeight, int requestedFrameRate);

    /// <summary>The camera in use, by name; the first of <see cref="Devices"/> until set.</summary>
    string DeviceName { get; set; }

    /// <summary>The cameras of the machine, in a fixed order.</summary>
    IReadOnlyList<CameraDevice> Devices { get; }

    void Start();
    void Stop();

    /// <summary>Whether the feed runs.</summary>
    bool IsPlaying { get; }

    /// <summary>Whether a new picture arrived in the current frame of the app.</summary>
    bool DidUpdateThisFrame { get; }

    /// <summary>Width of the current picture in pixels.</summary>
    int Width { get; }

    /// <summary>Height of the current picture in pixels.</summary>
    int Height { get; }

    /// <summary>The current picture, Width × Height colors, bottom row first.</summary>
    Color[] GetPixels();

    /// <summary>
    /// Messages for the player about pictures the feed refused since the last call (a camera that shows files can
    /// meet damaged ones); each message is given once. None for a real camera.
    /// </summary>
    IReadOnlyList<string> TakeRefusals() => [];

    /// <summary>Degrees by which the picture must be turned clockwise to look upright (0, 90, 180, 270, possibly negative).</summary>
    int VideoRotationAngle { get; }
}
