using Tessera.Platform.Imaging;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Rendering;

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
        else context.Backend.FillRect(rect, color, radius);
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
