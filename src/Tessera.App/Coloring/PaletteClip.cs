using System.Numerics;
using Tessera.App.Scenes;
using Tessera.Platform.Scenes;

namespace Tessera.App.Coloring;

/// <summary>
/// Sizes the palette strip's clipping viewport so that, at rest, its edges fall between swatches: a swatch cut by
/// an edge shows at least half of itself (a clear sign the strip goes on), never a thin sliver that looks like a
/// stray line. The viewport keeps the strip's left edge and ends at most <see cref="ReservedRight"/> units before
/// its right edge, where the HIDE/SHOW switch sits. It follows the strip's width as the window is resized.
/// </summary>
public sealed class PaletteClip : Component
{
    /// <summary>Units kept free at the strip's right end.</summary>
    public float ReservedRight { get; set; }

    // The gap between two neighbouring swatches is split evenly around a slot's edge.
    private const float HalfGap = (ColorPicker.ButtonSpacing - ColoringTemplates.SwatchSize) / 2;

    /// <summary>
    /// The viewport's width for <paramref name="available"/> units of strip: all of it, unless the swatch its edge
    /// would cut showed less than half (anti-aliased edges included), in which case it ends between two swatches.
    /// </summary>
    public static float ClipWidth(float available)
    {
        var spill = available % ColorPicker.ButtonSpacing;
        var shown = spill - HalfGap;
        // A couple of units of margin: a circle's soft edge reaches a little beyond its rectangle.
        var sliver = shown > -2 && shown < ColoringTemplates.SwatchSize / 2;
        return sliver && available - spill >= ColorPicker.ButtonSpacing ? available - spill : available;
    }

    protected override void Awake() => Fit();

    protected override void Update() => Fit();

    /// <summary>Sets the viewport's size for the strip's current width.</summary>
    public void Fit()
    {
        var strip = Node.Parent;
        if (strip == null) return;
        var width = ClipWidth(strip.Width - ReservedRight);
        // Stretched across the strip: a negative size delta, shifted by half of it to keep the left edge put.
        var delta = new Vector2(width - strip.Width, Node.SizeDelta.Y);
        if (delta == Node.SizeDelta) return;
        Node.SizeDelta = delta;
        Node.AnchoredPosition = new Vector2(delta.X / 2, Node.AnchoredPosition.Y);
    }
}
