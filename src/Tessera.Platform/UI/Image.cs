using Tessera.Platform.Imaging;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Rendering;
using Tessera.Platform.Scenes;

namespace Tessera.Platform.UI;

/// <summary>Shows a texture (or a plain rectangle of its color when it has none) stretched over its rectangle.</summary>
public sealed class Image : Graphic
{
    /// <summary>
    /// The texture shown; none draws a filled rectangle in <see cref="Graphic.Color"/>, unless
    /// <see cref="TextureWhenShown"/> is set.
    /// </summary>
    public Texture2D? Texture { get; set; }

    /// <summary>
    /// For an image made only when it is needed: while <see cref="Texture"/> is none, asked for the texture each
    /// time the image is drawn inside the visible area (never when it is out of sight); none draws nothing.
    /// </summary>
    public Func<Texture2D?>? TextureWhenShown { get; set; }

    /// <summary>Keeps the texture's aspect ratio, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>The part of the texture shown, in fractions (0..1, y up).</summary>
    public RectF UvRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Rounded corners (canvas units) for a plain rectangle.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Draws only an outline of this width (canvas units) for a plain rectangle; 0 fills.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>
    /// Promises that the texture has no see-through pixel (whoever fills it knows), so that a plain rectangle this
    /// image is the <see cref="Cover"/> of need not be filled under it.
    /// </summary>
    public bool IsOpaque { get; set; }

    /// <summary>
    /// For a plain rounded rectangle: an image on a child node that is drawn over its middle, such as a picture in a
    /// frame. While that image shows an opaque texture at full alpha, the part it hides is not filled: the rectangle
    /// is drawn as a band around it, wide enough to reach under the picture's edges, which looks the same and blends
    /// far fewer pixels.
    /// </summary>
    public Image? Cover { get; set; }

    /// <summary>Resizes the node to the texture's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Texture != null) Node.Size = new System.Numerics.Vector2(Texture.Width, Texture.Height);
    }

    public override void Draw(DrawContext context)
    {
        var color = Color.WithAlpha(Color.a * context.Alpha);
        if (color.a <= 0) return;
        var rect = context.ToScreen(Node.WorldRect);
        var texture = Texture;
        if (texture == null && TextureWhenShown is { } load)
        {
            // The fitted picture lies inside the rectangle: out of sight here means out of sight.
            if (!context.IsVisible(rect)) return;
            texture = load();
            if (texture == null) return;
        }
        if (texture is { IsReleased: false })
        {
            if (PreserveAspect) rect = Fit(rect, texture.Width * UvRect.Width, texture.Height * UvRect.Height);
            if (!context.IsVisible(rect)) return;
            var source = new RectF(UvRect.X * texture.Width, UvRect.Y * texture.Height, UvRect.Width * texture.Width, UvRect.Height * texture.Height);
            context.Backend.DrawTexture(texture, source, rect, color);
            return;
        }
        if (texture != null || !context.IsVisible(rect)) return;
        var radius = CornerRadius * context.Scale;
        if (OutlineWidth > 0) context.Backend.DrawRectOutline(rect, OutlineWidth * context.Scale, color, radius);
        else if (BandAroundCover(context, rect, radius) is { } band) context.Backend.DrawRectOutline(rect, band, color, radius);
        else context.Backend.FillRect(rect, color, radius);
    }

    // Device pixels a band reaches under the picture's edges, so rounding to whole pixels leaves no gap between them.
    private const float BandOverlap = 2;

    // The width of a band that leaves only what the cover hides unfilled, or none when the rectangle must be filled.
    private float? BandAroundCover(DrawContext context, RectF rect, float radius)
    {
        if (Cover?.OpaqueRect(context, Node) is not { } inner) return null;
        float left = inner.X - rect.X, bottom = inner.Y - rect.Y, right = rect.XMax - inner.XMax, top = rect.YMax - inner.YMax;
        if (Math.Min(Math.Min(left, right), Math.Min(bottom, top)) < 0) return null;
        var band = MathF.Ceiling(Math.Max(Math.Max(left, right), Math.Max(bottom, top)) + BandOverlap);
        // The corners are drawn as whole arcs: the band must end inside them, and leave a middle.
        if (band > MathF.Round(radius) || 2 * band + 2 >= Math.Min(rect.Width, rect.Height)) return null;
        return band;
    }

    // Where this image will draw an opaque texture at full alpha over its parent's rectangle this frame, or none.
    private RectF? OpaqueRect(DrawContext context, Node parent)
    {
        if (!IsOpaque || !Enabled || IsDestroyed || Node.Parent != parent || !Node.ActiveSelf || Node.IsDestroyed) return null;
        if (Node.GetComponent<CanvasGroup>() != null || Color.ToByte(Color.a * context.Alpha) != 255) return null;
        var rect = context.ToScreen(Node.WorldRect);
        // Out of sight it draws nothing, and the rectangle is filled.
        if (!rect.Overlaps(context.Clip)) return null;
        var texture = Texture ?? TextureWhenShown?.Invoke();
        if (texture is not { IsReleased: false } || texture.Width <= 0 || texture.Height <= 0) return null;
        return PreserveAspect ? Fit(rect, texture.Width * UvRect.Width, texture.Height * UvRect.Height) : rect;
    }

    private static RectF Fit(RectF rect, float w, float h)
    {
        if (w <= 0 || h <= 0) return rect;
        var scale = Math.Min(rect.Width / w, rect.Height / h);
        var fw = w * scale;
        var fh = h * scale;
        return new RectF(rect.X + (rect.Width - fw) / 2, rect.Y + (rect.Height - fh) / 2, fw, fh);
    }
}
