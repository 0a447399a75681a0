using System.Numerics;
using Tessera.Platform.Imaging;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Rendering;
using Tessera.Platform.UI;

namespace Tessera.Desktop;

/// <summary>
/// One frame's draws, kept to be compared with the next frame's and drawn again (see <see cref="FrameKeeper"/>).
/// Each draw is a small struct with the clip it is drawn under and the window pixels it may touch; the arrays are
/// reused from frame to frame, so recording makes no garbage once they have grown to a screen's size.
/// Window pixels here have their origin at the top-left, y down, as the scissor and the kept picture have.
/// </summary>
internal sealed class DrawList
{
    // How far ahead the comparison looks for the draws to line up again after a difference.
    internal const int LookAhead = 8;

    // Draws of the same kind and place may cover a pixel or two beyond their rectangle (rounding, smooth edges,
    // smooth sampling): bounds are widened by this much, never narrowed.
    private const int Margin = 2;

    private readonly ITextMeasurer _measure;
    private readonly Stack<PixelBox> _clips = new();
    private DrawOp[] _ops = new DrawOp[256];
    private object?[] _refs = new object?[256];
    private int _count;

    public DrawList(ITextMeasurer measure) => _measure = measure;

    /// <summary>The window's size in pixels this frame.</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    public int Count => _count;

    public ref readonly DrawOp this[int index] => ref _ops[index];

    /// <summary>The texture or text of draw <paramref name="index"/>.</summary>
    public object? RefAt(int index) => _refs[index];

    /// <summary>Empties the list for a frame of <paramref name="width"/> × <paramref name="height"/> window pixels.</summary>
    public void Begin(int width, int height)
    {
        Array.Clear(_refs, 0, _count);
        _count = 0;
        _clips.Clear();
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    public void FillRect(RectF rect, Color color, float cornerRadius)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || color.a <= 0) return;
        Add(new DrawOp { Kind = DrawKind.Fill, Rect = rect, Color = Pack(color), Radius = cornerRadius }, null, Box(rect, Margin));
    }

    public void DrawRectOutline(RectF rect, float thickness, Color color, float cornerRadius)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || thickness <= 0 || color.a <= 0) return;
        Add(new DrawOp { Kind = DrawKind.Outline, Rect = rect, Color = Pack(color), Radius = cornerRadius, Thickness = thickness }, null, Box(rect, Margin));
    }

    public void DrawTexture(Texture2D texture, RectF source, RectF dest, Color tint)
    {
        if (texture.IsReleased || dest.Width <= 0 || dest.Height <= 0 || tint.a <= 0) return;
        Add(new DrawOp
        {
            Kind = DrawKind.Texture,
            Rect = dest,
            Source = source,
            Color = Pack(tint),
            Version = texture.Version,
            Filter = texture.Filter,
            Wrap = texture.Wrap,
            TextureWidth = texture.Width,
            TextureHeight = texture.Height,
        }, texture, Box(dest, Margin));
    }

    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color, FontStyle style)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0 || color.a <= 0) return;
        // Glyphs may reach past the measured box (accents, descenders, overhangs): half a size all round.
        var width = _measure.MeasureText(text, fontSize, style).X;
        var pad = fontSize / 2;
        var box = new RectF(topLeft.X - pad, topLeft.Y - fontSize - pad, width + 2 * pad, fontSize + 2 * pad);
        Add(new DrawOp { Kind = DrawKind.Text, Rect = new RectF(topLeft.X, topLeft.Y, fontSize, 0), Color = Pack(color), Style = style }, text, Box(box, Margin));
    }

    /// <summary>
    /// Restricts the draws that follow to <paramref name="scissor"/> (window pixels, as the backend's scissor
    /// rounds it) until <see cref="PopClip"/>.
    /// </summary>
    public void PushClip(PixelBox scissor) => _clips.Push(scissor);

    public void PopClip()
    {
        if (_clips.Count > 0) _clips.Pop();
    }

    private void Add(in DrawOp op, object? reference, PixelBox bounds)
    {
        var clipped = _clips.Count > 0;
        var clip = clipped ? _clips.Peek() : new PixelBox(0, 0, Width, Height);
        bounds = bounds.Intersect(clip).Intersect(new PixelBox(0, 0, Width, Height));
        // Nothing of it would show.
        if (bounds.IsEmpty) return;
        if (_count == _ops.Length)
        {
            Array.Resize(ref _ops, _count * 2);
            Array.Resize(ref _refs, _count * 2);
        }
        ref var slot = ref _ops[_count];
        slot = op;
        slot.Clipped = clipped;
        slot.Clip = clip;
        slot.Bounds = bounds;
        _refs[_count] = reference;
        _count++;
    }

    /// <summary>
    /// Where this frame differs from <paramref name="previous"/>: the old and new bounds of the draws that differ,
    /// and for a draw of a texture that changed since, the screen area of the texels that did. Pixels outside the
    /// damage see the same draws in the same order in both frames, so they show the same. False when the frames
    /// cannot be compared (another window size), or when the damage grew past <paramref name="most"/> pixels (the
    /// frame is then drawn whole and the rest is not worth comparing).
    /// </summary>
    public bool Differences(DrawList previous, Damage damage, long most = long.MaxValue)
    {
        damage.Clear(Width, Height);
        if (previous.Width != Width || previous.Height != Height) return false;
        int i = 0, j = 0;
        int n = previous._count, m = _count;
        while (i < n && j < m)
        {
            if (damage.Area > most) return false;
            if (Same(previous, i, this, j))
            {
                if (previous._ops[i].Version != _ops[j].Version) damage.Add(ChangedTexels(j, previous._ops[i].Version));
                i++;
                j++;
                continue;
            }
            // Line the two up again at the nearest pair of equal draws: a draw came, went or changed.
            if (!Realign(previous, ref i, ref j, damage))
            {
                damage.Add(previous._ops[i].Bounds);
                damage.Add(_ops[j].Bounds);
                i++;
                j++;
            }
        }
        for (; i < n; i++) damage.Add(previous._ops[i].Bounds);
        for (; j < m; j++) damage.Add(_ops[j].Bounds);
        return damage.Area <= most;
    }

    // Finds the nearest a, b (a + b smallest, up to LookAhead) where the old draw i + a equals the new draw j + b and
    // the draw after them does too; the skipped draws are damage.
    private bool Realign(DrawList previous, ref int i, ref int j, Damage damage)
    {
        int n = previous._count, m = _count;
        for (var d = 1; d <= LookAhead; d++)
        {
            for (var a = 0; a <= d; a++)
            {
                var b = d - a;
                if (i + a >= n || j + b >= m) continue;
                if (!Same(previous, i + a, this, j + b)) continue;
                if (i + a + 1 < n && j + b + 1 < m && !Same(previous, i + a + 1, this, j + b + 1)) continue;
                for (var k = 0; k < a; k++) damage.Add(previous._ops[i + k].Bounds);
                for (var k = 0; k < b; k++) damage.Add(_ops[j + k].Bounds);
                i += a;
                j += b;
                return true;
            }
        }
        return false;
    }

    // The window pixels where draw j's texture shows texels that changed since version `since`.
    private PixelBox ChangedTexels(int j, int since)
    {
        ref readonly var op = ref _ops[j];
        var texture = (Texture2D)_refs[j]!;
        var changed = texture.ChangedSince(since);
        if (changed.IsEmpty) return default;
        var s = op.Source;
        // A flipped or repeating source maps texels to more places than worth working out.
        if (s.Width <= 0 || s.Height <= 0 || texture.Width != op.TextureWidth || texture.Height != op.TextureHeight ||
            op.Wrap == WrapMode.Repeat && (s.X < 0 || s.Y < 0 || s.XMax > op.TextureWidth || s.YMax > op.TextureHeight))
            return op.Bounds;
        // Smooth sampling blends each texel into its neighbours' pixels.
        var spread = op.Filter == FilterMode.Point ? 0 : 1;
        float sx = op.Rect.Width / s.Width, sy = op.Rect.Height / s.Height;
        var x0 = op.Rect.X + (changed.X0 - spread - s.X) * sx;
        var x1 = op.Rect.X + (changed.X1 + spread - s.X) * sx;
        var y0 = op.Rect.Y + (changed.Y0 - spread - s.Y) * sy;
        var y1 = op.Rect.Y + (changed.Y1 + spread - s.Y) * sy;
        return Box(new RectF(x0, y0, x1 - x0, y1 - y0), Margin).Intersect(op.Bounds);
    }

    internal static bool Same(DrawList a, int i, DrawList b, int j)
    {
        ref readonly var x = ref a._ops[i];
        ref readonly var y = ref b._ops[j];
        if (x.Kind != y.Kind || x.Color != y.Color || x.Rect != y.Rect || x.Clip != y.Clip || x.Clipped != y.Clipped) return false;
        var rx = a._refs[i];
        var ry = b._refs[j];
        switch (x.Kind)
        {
            case DrawKind.Fill:
                return x.Radius == y.Radius;
            case DrawKind.Outline:
                return x.Radius == y.Radius && x.Thickness == y.Thickness;
            case DrawKind.Texture:
                return ReferenceEquals(rx, ry) && x.Source == y.Source && x.Filter == y.Filter && x.Wrap == y.Wrap &&
                       x.TextureWidth == y.TextureWidth && x.TextureHeight == y.TextureHeight;
            default:
                return x.Style == y.Style && (ReferenceEquals(rx, ry) || string.Equals((string?)rx, (string?)ry, StringComparison.Ordinal));
        }
    }

    // Our rectangles are y up from the bottom; window pixels are y down from the top. Widened to whole pixels.
    private PixelBox Box(RectF r, int margin) =>
        PixelBox.Around(r.X - margin, Height - r.YMax - margin, r.XMax + margin, Height - r.Y + margin);

    private static uint Pack(Color c) =>
        (uint)Color.ToByte(c.r) | (uint)Color.ToByte(c.g) << 8 | (uint)Color.ToByte(c.b) << 16 | (uint)Color.ToByte(c.a) << 24;

    /// <summary>A packed color back as the color drawn: the backend turns it into the same bytes.</summary>
    public static Color Unpack(uint c) => Color.FromBytes((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));
}

internal enum DrawKind : byte
{
    Fill,
    Outline,
    Texture,
    Text,
}

/// <summary>
/// One recorded draw. <see cref="Rect"/> is the rectangle filled or outlined, a texture's destination, or a text's
/// top-left corner (X, Y) with its size (Width); <see cref="Bounds"/> the window pixels it may touch, inside its clip.
/// </summary>
internal struct DrawOp
{
    public RectF Rect;
    public RectF Source;
    public PixelBox Clip;
    public PixelBox Bounds;
    public uint Color;
    public float Radius;
    public float Thickness;
    public int Version;
    public int TextureWidth;
    public int TextureHeight;
    public DrawKind Kind;
    public bool Clipped;
    public FontStyle Style;
    public FilterMode Filter;
    public WrapMode Wrap;
}

/// <summary>Window pixels X0..X1, Y0..Y1 (ends excluded), top-left origin.</summary>
internal readonly record struct PixelBox(int X0, int Y0, int X1, int Y1)
{
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    public long Area => IsEmpty ? 0 : (long)(X1 - X0) * (Y1 - Y0);

    public static PixelBox Around(float x0, float y0, float x1, float y1) =>
        new((int)MathF.Floor(x0), (int)MathF.Floor(y0), (int)MathF.Ceiling(x1), (int)MathF.Ceiling(y1));

    public PixelBox Intersect(PixelBox o) => new(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));

    public PixelBox Union(PixelBox o) =>
        IsEmpty ? o : o.IsEmpty ? this : new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));

    public bool Overlaps(PixelBox o) => !Intersect(o).IsEmpty;
}

/// <summary>
/// The parts of the window a frame must draw again: a few boxes, merged where they come close, so that a changed
/// cell and a changed counter far apart stay two small boxes rather than one large one.
/// </summary>
internal sealed class Damage
{
    internal const int MaxBoxes = 6;
    private readonly PixelBox[] _boxes = new PixelBox[MaxBoxes + 1];
    private PixelBox _window;

    public int Count { get; private set; }

    public PixelBox this[int index] => _boxes[index];

    public bool IsEmpty => Count == 0;

    /// <summary>Pixels covered, counting overlaps twice (an upper bound).</summary>
    public long Area
    {
        get
        {
            long area = 0;
            for (var i = 0; i < Count; i++) area += _boxes[i].Area;
            return area;
        }
    }

    public void Clear(int width, int height)
    {
        Count = 0;
        _window = new PixelBox(0, 0, width, height);
    }

    public void Add(PixelBox box)
    {
        box = box.Intersect(_window);
        if (box.IsEmpty) return;
        for (var i = 0; i < Count; i++)
        {
            var kept = _boxes[i];
            if (kept.Intersect(box) == box) return;
            if (kept.Overlaps(box) || box.Intersect(kept) == kept)
            {
                // Overlapping boxes become one; it may now overlap others.
                RemoveAt(i);
                Add(kept.Union(box));
                return;
            }
        }
        _boxes[Count++] = box;
        if (Count <= MaxBoxes) return;
        // Too many: merge the two whose union wastes the fewest pixels.
        int bestA = 0, bestB = 1;
        var best = long.MaxValue;
        for (var a = 0; a < Count; a++)
        for (var b = a + 1; b < Count; b++)
        {
            var waste = _boxes[a].Union(_boxes[b]).Area - _boxes[a].Area - _boxes[b].Area;
            if (waste < best)
            {
                best = waste;
                bestA = a;
                bestB = b;
            }
        }
        var merged = _boxes[bestA].Union(_boxes[bestB]);
        RemoveAt(bestB);
        RemoveAt(bestA);
        Add(merged);
    }

    private void RemoveAt(int index)
    {
        for (var k = index; k < Count - 1; k++) _boxes[k] = _boxes[k + 1];
        Count--;
    }
}
