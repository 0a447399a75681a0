using System.Numerics;
using Tessera.Platform.Mathematics;

namespace Tessera.Platform.Rendering;

/// <summary>The state of a draw pass at one node: the backend, the accumulated alpha and the clip.</summary>
public sealed class DrawContext
{
    internal DrawContext(IRenderBackend backend, ScreenInfo screen)
    {
        Backend = backend;
        Screen = screen;
        Clip = new RectF(0, 0, screen.Width, screen.Height);
    }

    public IRenderBackend Backend { get; }
    public ScreenInfo Screen { get; }

    /// <summary>Product of the group alphas from the root to the node being drawn.</summary>
    public float Alpha { get; internal set; } = 1f;

    /// <summary>The current clip rectangle in device pixels.</summary>
    public RectF Clip { get; internal set; }

    /// <summary>Device pixels per canvas unit.</summary>
    public float Scale => Screen.Scale;

    /// <summary>How many drawables, and whole subtrees with <see cref="UI.DrawBounds"/>, were skipped because they lay outside the clip.</summary>
    public int Culled { get; internal set; }

    /// <summary>Back to the start of a frame: full alpha, the whole screen as the clip, nothing culled.</summary>
    internal void Reset()
    {
        Alpha = 1f;
        Clip = new RectF(0, 0, Screen.Width, Screen.Height);
        Culled = 0;
    }

    public RectF ToScreen(RectF world) => Screen.WorldToScreen(world);
    public Vector2 ToScreen(Vector2 world) => Screen.WorldToScreen(world);

    /// <summary>False (and counted) when the rectangle lies wholly outside the clip.</summary>
    public bool IsVisible(RectF screenRect)
    {
        if (screenRect.Overlaps(Clip)) return true;
        Culled++;
        return false;
    }
}
