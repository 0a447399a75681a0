using Tessera.Platform.Mathematics;
using Tessera.Platform.Rendering;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.App.Library;

/// <summary>
/// The rounded card behind a library row. Filled whole it would lie under the thumbnails' frames almost everywhere
/// on a screen of thumbnails, and every pixel of it would be blended twice. Instead it leaves out what the frames in
/// view will hide: each frame's rectangle less a pixel at its edges, with small squares of the card's color under
/// the frame's rounded corners. The picture is the same; about half as many pixels are blended.
/// A frame is left out only where nothing can show through it: an opaque plain rectangle at full alpha, the first
/// thing its node draws, on a direct child of <see cref="Grid"/>, away from the card's own rounded corners.
/// </summary>
public sealed class CategoryPanel : Graphic
{
    /// <summary>Rounded corners, in canvas units.</summary>
    public float CornerRadius { get; set; }

    /// <summary>The child node whose children are the framed thumbnails.</summary>
    public Node? Grid { get; set; }

    private readonly List<Hole> _holes = new();
    private readonly List<int> _edges = new();
    private readonly List<Hole> _across = new();

    // A left-out area in whole window pixels, rows counted from the top, with the corner size of its frame.
    private readonly record struct Hole(int X0, int Y0, int X1, int Y1, int Corner);

    public override void Draw(DrawContext context)
    {
        var color = Color.WithAlpha(Color.a * context.Alpha);
        if (color.a <= 0) return;
        var rect = context.ToScreen(Node.WorldRect);
        if (!context.IsVisible(rect)) return;
        var radius = CornerRadius * context.Scale;
        var height = context.Screen.Height;
        // The card as the backend snaps a rounded rectangle: whole pixels, rows from the top.
        int x0 = (int)MathF.Round(rect.X), x1 = (int)MathF.Round(rect.XMax);
        int y0 = (int)MathF.Round(height - rect.YMax), y1 = (int)MathF.Round(height - rect.Y);
        var n = (int)MathF.Round(radius);
        if (Color.ToByte(color.a) != 255 || n < 1 || 2 * n > Math.Min(x1 - x0, y1 - y0) || !FindHoles(context, x0, y0 + n, x1, y1 - n))
        {
            context.Backend.FillRect(rect, color, radius);
            return;
        }
        int top = int.MaxValue, bottom = int.MinValue;
        foreach (var h in _holes)
        {
            top = Math.Min(top, h.Y0);
            bottom = Math.Max(bottom, h.Y1);
        }
        var backend = context.Backend;
        // Above and below the holes, the card's own rounded ends; each reaches a corner's height into the holes' rows,
        // so its other two corners lie where the rows below draw over them.
        backend.FillRect(Pixels(x0, y0, x1, top + n, height), color, radius);
        backend.FillRect(Pixels(x0, bottom - n, x1, y1, height), color, radius);
        // Between them, row bands between the holes' edges, each filled around the holes it crosses.
        _edges.Clear();
        foreach (var h in _holes)
        {
            _edges.Add(h.Y0);
            _edges.Add(h.Y1);
        }
        _edges.Sort();
        for (var i = 0; i + 1 < _edges.Count; i++)
        {
            int ya = _edges[i], yb = _edges[i + 1];
            if (yb <= ya) continue;
            _across.Clear();
            foreach (var h in _holes)
                if (h.Y0 <= ya && h.Y1 >= yb) _across.Add(h);
            _across.Sort((a, b) => a.X0.CompareTo(b.X0));
            var x = x0;
            foreach (var h in _across)
            {
                if (h.X0 > x) backend.FillRect(Pixels(x, ya, h.X0, yb, height), color, 0);
                x = Math.Max(x, h.X1);
            }
            if (x < x1) backend.FillRect(Pixels(x, ya, x1, yb, height), color, 0);
        }
        // Under each frame's rounded corners, what shows through them.
        foreach (var h in _holes)
        {
            var s = h.Corner + 1;
            backend.FillRect(Pixels(h.X0, h.Y0, h.X0 + s, h.Y0 + s, height), color, 0);
            backend.FillRect(Pixels(h.X1 - s, h.Y0, h.X1, h.Y0 + s, height), color, 0);
            backend.FillRect(Pixels(h.X0, h.Y1 - s, h.X0 + s, h.Y1, height), color, 0);
            backend.FillRect(Pixels(h.X1 - s, h.Y1 - s, h.X1, h.Y1, height), color, 0);
        }
    }

    // The frames in view that hide the card, inside the given straight part of it (whole pixels, rows from the top).
    private bool FindHoles(DrawContext context, int left, int top, int right, int bottom)
    {
        _holes.Clear();
        var grid = Grid;
        if (grid == null || grid.Parent != Node || !grid.ActiveSelf || grid.IsDestroyed) return false;
        if (grid.GetComponent<CanvasGroup>() != null || grid.GetComponent<RectMask>() != null || FirstDrawable(grid) != null) return false;
        var height = context.Screen.Height;
        var children = grid.Children;
        var clip = context.Clip;
        // The grid lays its children out row by row downwards: the search starts at the first one not wholly above the
        // clip and stops at the first wholly below it. Were the order otherwise, frames would only be filled over.
        int lo = 0, hi = children.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (children[mid].ActiveSelf && context.ToScreen(children[mid].WorldRect).Y >= clip.YMax) lo = mid + 1;
            else hi = mid;
        }
        for (var i = lo; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            if (context.ToScreen(child.WorldRect).YMax <= clip.Y) break;
            if (child.GetComponent<CanvasGroup>() != null) continue;
            if (FirstDrawable(child) is not Image { Texture: null, TextureWhenShown: null, OutlineWidth: 0 } frame) continue;
            if (Color.ToByte(frame.Color.a * context.Alpha) != 255) continue;
            var r = context.ToScreen(child.WorldRect);
            if (!r.Overlaps(context.Clip)) continue;
            var corner = (int)MathF.Round(Math.Max(0, frame.CornerRadius) * context.Scale);
            var hole = new Hole((int)MathF.Ceiling(r.X) + 1, (int)MathF.Ceiling(height - r.YMax) + 1,
                (int)MathF.Floor(r.XMax) - 1, (int)MathF.Floor(height - r.Y) - 1, corner);
            if (hole.X0 < left || hole.X1 > right || hole.Y0 < top || hole.Y1 > bottom) continue;
            if (Math.Min(hole.X1 - hole.X0, hole.Y1 - hole.Y0) <= 2 * (corner + 1)) continue;
            _holes.Add(hole);
        }
        return _holes.Count > 0;
    }

    // The first component the renderer would draw on the node.
    private static IDrawable? FirstDrawable(Node node)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is IDrawable d and Component { Enabled: true, IsDestroyed: false }) return d;
        return null;
    }

    // Whole window pixels (rows from the top) as a rectangle in device pixels (y up).
    private static RectF Pixels(int x0, int y0, int x1, int y1, int height) => new(x0, height - y1, x1 - x0, y1 - y0);
}
