using System.Numerics;
using Tessera.Platform.Mathematics;

namespace Tessera.Platform.Rendering;

/// <summary>
/// The screen in device pixels and the canvas laid over it. The canvas is at least the 720 × 1280 reference in both
/// directions (a wider window shows a wider canvas) and is centred on the world origin.
/// </summary>
public sealed class ScreenInfo(int width, int height)
{
    public static readonly Vector2 ReferenceSize = new(720, 1280);

    public int Width { get; private set; } = width;
    public int Height { get; private set; } = height;

    /// <summary>Device pixels per canvas unit.</summary>
    public float Scale => Math.Min(Width / ReferenceSize.X, Height / ReferenceSize.Y);

    /// <summary>The canvas size in canvas units.</summary>
    public Vector2 CanvasSize => new(Width / Scale, Height / Scale);

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    public Vector2 WorldToScreen(Vector2 world) => world * Scale + new Vector2(Width / 2f, Height / 2f);

    public Vector2 ScreenToWorld(Vector2 screen) => (screen - new Vector2(Width / 2f, Height / 2f)) / Scale;

    public RectF WorldToScreen(RectF world)
    {
        var min = WorldToScreen(world.Min);
        return new RectF(min.X, min.Y, world.Width * Scale, world.Height * Scale);
    }

    /// <summary>
    /// A point given in the 720 × 1280 reference with (0, 0) at the top-left (as scripts give them) to device pixels,
    /// bottom-left origin. The reference is centred on the canvas.
    /// </summary>
    public Vector2 ReferenceToScreen(float x, float y) =>
        WorldToScreen(new Vector2(x - ReferenceSize.X / 2, ReferenceSize.Y / 2 - y));
}
