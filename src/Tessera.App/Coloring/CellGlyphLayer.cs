using Tessera.Platform.Imaging;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Rendering;
using Tessera.Platform.UI;

namespace Tessera.App.Coloring;

/// <summary>
/// Shows a <see cref="CellGlyphTexture"/> stretched over its rectangle, drawing only the cell blocks inside the clip:
/// each block's pattern from its small texture and each glyph from the glyph atlas.
/// </summary>
public sealed class CellGlyphLayer : Graphic
{
    /// <summary>The image shown; none draws nothing.</summary>
    public CellGlyphTexture? Texture { get; set; }

    /// <summary>
    /// Whether the glyphs of cell block (x, y) are drawn in <see cref="LightInk"/> instead of their own dark ink,
    /// because what lies beneath the cell is too dark for them; none keeps every glyph in its own ink.
    /// </summary>
    public Func<int, int, bool>? UseLightInk { get; set; }

    /// <summary>
    /// A number that changes whenever <see cref="UseLightInk"/> may answer differently (what lies beneath the cells).
    /// With it the layer lets the backend keep its picture while nothing changes; without it (and a
    /// <see cref="UseLightInk"/>) every frame draws every glyph.
    /// </summary>
    public Func<long>? LightInkVersion { get; set; }

    /// <summary>
    /// Whether the backend may keep the picture of the visible cells and show it again while nothing changes (a kept
    /// picture costs a draw over the whole visible area; it pays for many small glyphs, not for a few long outlines).
    /// </summary>
    public bool KeepsPicture { get; set; }

    /// <summary>The ink of glyphs over dark cells.</summary>
    public Color LightInk { get; set; } = Color.White;

    /// <summary>How many cell blocks the last draw looked at (for checks of the culling); as many when it showed its kept picture.</summary>
    public int LastBlocksDrawn { get; private set; }

    // What the last frame drew: a picture is kept once the same key comes twice running, so zooming, panning and
    // painting, which change it every frame, never pay for keeping a picture they would not show again.
    private KeptPicture? _lastKey;
    private CellGlyphTexture? _lastTexture;
    private int _lastBlocks;

    /// <summary>Cells smaller than this on screen (device pixels) show no outline or digits: they would only be noise.</summary>
    public float MinReadableCellPixels { get; set; } = 10;

    /// <summary>Cells at least this big on screen show their outline and digits fully; between the two they fade in.</summary>
    public float FullyReadableCellPixels { get; set; } = 26;

    /// <summary>How strongly cells of a given on-screen size are drawn: 0 when too small to read, 1 when comfortably big.</summary>
    public float Legibility(float cellPixels) =>
        Math.Clamp((cellPixels - MinReadableCellPixels) / Math.Max(0.001f, FullyReadableCellPixels - MinReadableCellPixels), 0, 1);

    /// <summary>
    /// A pattern over <paramref name="count"/> blocks side by side, starting at <paramref name="dest"/> (one block's
    /// rectangle). A pattern that repeats is drawn as one quad over the whole run: a zoomed painting shows a thousand
    /// outlined cells, and a quad for each (let alone one for each side of each) costs the rasteriser far more than
    /// the few extra transparent pixels it blends. A pattern that cannot repeat is drawn a block at a time.
    /// </summary>
    private static void DrawPatternRun(IRenderBackend backend, Texture2D pattern, int side, RectF dest, int count, Color color)
    {
        if (pattern.Wrap == WrapMode.Repeat && pattern.Filter == FilterMode.Point)
        {
            backend.DrawTexture(pattern, new RectF(0, 0, side * count, side), new RectF(dest.X, dest.Y, dest.Width * count, dest.Height), color);
            return;
        }
        for (var i = 0; i < count; i++)
            backend.DrawTexture(pattern, new RectF(0, 0, side, side), new RectF(dest.X + i * dest.Width, dest.Y, dest.Width, dest.Height), color);
    }

    public override void Draw(DrawContext context)
    {
        LastBlocksDrawn = 0;
        var texture = Texture;
        if (texture == null || texture.IsReleased) return;
        var color = Color.WithAlpha(Color.a * context.Alpha);
        if (color.a <= 0) return;
        var rect = context.ToScreen(Node.WorldRect);
        if (!context.IsVisible(rect)) return;
        var visible = rect.Intersect(context.Clip);
        if (visible.Width <= 0 || visible.Height <= 0) return;
        var px = rect.Width / texture.Width;
        var py = rect.Height / texture.Height;
        var s = texture.BlockSize;
        // Zoomed far out the outlines and digits would be a grey mesh over the picture; they fade in as cells grow.
        color = color.WithAlpha(color.a * Legibility(Math.Min(px, py) * s));
        if (color.a <= 0) return;
        // A glyph may reach into the next block, so one block more on the left and below is looked at.
        var x0 = Math.Max(0, (int)MathF.Floor((visible.X - rect.X) / (px * s)) - 1);
        var x1 = Math.Min(texture.BlocksX - 1, (int)MathF.Floor((visible.XMax - rect.X) / (px * s)));
        var y0 = Math.Max(0, (int)MathF.Floor((visible.Y - rect.Y) / (py * s)) - 1);
        var y1 = Math.Min(texture.BlocksY - 1, (int)MathF.Floor((visible.YMax - rect.Y) / (py * s)));
        var backend = context.Backend;
        // Shrunk outlines and digits are drawn no finer than the screen: each of their pixels covers a device pixel or more.
        var side = Math.Clamp((int)MathF.Floor(Math.Min(px, py) * s), 2, s);
        if (KeepsPicture && (UseLightInk == null || LightInkVersion != null))
        {
            var key = new KeptPicture(visible, rect, texture.Version, LookOf(color, LightInkVersion?.Invoke() ?? 0));
            if (_lastKey == key && ReferenceEquals(_lastTexture, texture))
            {
                if (backend.DrawKept(this, key))
                {
                    LastBlocksDrawn = _lastBlocks;
                    return;
                }
                if (backend.BeginKeep(this, key))
                {
                    DrawBlocks(backend, texture, rect, px, py, side, x0, x1, y0, y1, color);
                    backend.EndKeep(this);
                    _lastBlocks = LastBlocksDrawn;
                    return;
                }
            }
            _lastKey = key;
            _lastTexture = texture;
        }
        else _lastKey = null;
        DrawBlocks(backend, texture, rect, px, py, side, x0, x1, y0, y1, color);
        _lastBlocks = LastBlocksDrawn;
    }

    private long LookOf(Color color, long ink) => ((long)HashCode.Combine(color, LightInk) << 32) ^ ink;

    private void DrawBlocks(IRenderBackend backend, CellGlyphTexture texture, RectF rect, float px, float py, int side, int x0, int x1, int y0, int y1, Color color)
    {
        var s = texture.BlockSize;
        var patterns = texture.PatternTextures(side);
        float bw = s * px, bh = s * py;
        // The patterns first, each row's runs of one pattern as one draw; then the glyphs over them.
        for (var by = y0; by <= y1; by++)
        {
            var runStart = 0;
            var runLength = 0;
            Texture2D? runPattern = null;
            for (var bx = x0; bx <= x1 + 1; bx++)
            {
                Texture2D? pattern = null;
                if (bx <= x1)
                {
                    var block = texture.ShownBlock(bx, by);
                    if (block.Pattern != 0 || block.Glyphs != null) LastBlocksDrawn++;
                    if (block.Pattern > 0 && block.Pattern <= patterns.Length) pattern = patterns[block.Pattern - 1];
                }
                if (pattern != null && ReferenceEquals(pattern, runPattern))
                {
                    runLength++;
                    continue;
                }
                if (runPattern != null) DrawPatternRun(backend, runPattern, side, new RectF(rect.X + runStart * bw, rect.Y + by * bh, bw, bh), runLength, color);
                runPattern = pattern;
                runStart = bx;
                runLength = 1;
            }
        }
        Texture2D? atlas = null;
        int step = 0, lightBand = 0;
        var lightInk = LightInk.WithAlpha(LightInk.a * color.a);
        // One shrunk atlas pixel stands for s / side glyph pixels.
        var k = (float)s / side;
        for (var by = y0; by <= y1; by++)
        for (var bx = x0; bx <= x1; bx++)
        {
            var glyphs = texture.ShownBlock(bx, by).Glyphs;
            if (glyphs == null) continue;
            if (atlas == null) (atlas, step, lightBand) = texture.Atlas(side);
            var light = UseLightInk?.Invoke(bx, by) == true;
            var band = light ? lightBand : 0;
            var ink = light ? lightInk : color;
            foreach (var g in glyphs)
            {
                int gw = texture.ShrunkSize(g.Width, side), gh = texture.ShrunkSize(g.Height, side);
                backend.DrawTexture(atlas, new RectF(g.Slot * step + CellGlyphTexture.AtlasGutter, band + CellGlyphTexture.AtlasGutter, gw, gh),
                    new RectF(rect.X + (bx * s + g.X) * px, rect.Y + (by * s + g.Y) * py, gw * k * px, gh * k * py), ink);
            }
        }
    }
}
