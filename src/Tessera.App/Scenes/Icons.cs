using System.Numerics;
using Tessera.Platform.Imaging;
using Tessera.Platform.Mathematics;

namespace Tessera.App.Scenes;

/// <summary>The game's icons, drawn in code as smooth shapes on transparent textures.</summary>
public static class Icons
{
    private const int Size = 96;

    /// <summary>Four rounded tiles: the library.</summary>
    public static Texture2D Library(Color color) => Draw(color, p =>
    {
        var d = float.MaxValue;
        foreach (var cx in new[] { 30f, 66f })
        foreach (var cy in new[] { 30f, 66f })
            d = Math.Min(d, RoundRect(p, new Vector2(cx, cy), new Vector2(13, 13), 5));
        return d;
    });

    /// <summary>A heart: the user's own artwork.</summary>
    public static Texture2D Heart(Color color) => Draw(color, p =>
    {
        var q = (p - new Vector2(48, 44)) / 34f;
        q.Y = -q.Y;
        // Classic implicit heart curve, scaled to pixels.
        var x = q.X * 1.15f;
        var y = q.Y * 1.15f + 0.25f;
        var v = MathF.Pow(x * x + y * y - 1, 3) - x * x * y * y * y;
        return v * 18f;
    });

    /// <summary>A camera with a plus: importing a photo.</summary>
    public static Texture2D Camera(Color color) => Draw(color, p =>
    {
        var body = RoundRect(p, new Vector2(48, 52), new Vector2(36, 26), 8);
        var top = RoundRect(p, new Vector2(48, 24), new Vector2(14, 8), 3);
        var lens = Vector2.Distance(p, new Vector2(48, 53)) - 14;
        var shape = Math.Min(body, top);
        return Math.Max(shape, -lens);
    });

    /// <summary>A left-pointing chevron for back controls.</summary>
    public static Texture2D Back(Color color) => Draw(color, p =>
        Math.Min(Segment(p, new Vector2(58, 22), new Vector2(34, 48)), Segment(p, new Vector2(34, 48), new Vector2(58, 74))) - 7);

    /// <summary>A paint bucket pouring a drop: the Fill tool.</summary>
    public static Texture2D Bucket(Color color) => Draw(color, p =>
    {
        // A pail wider at the rim than at the base, a handle over it and a drop beside it.
        var halfWidth = 24 - (p.Y - 38) * 6 / 44;
        var body = Math.Max(Math.Abs(p.Y - 60) - 22, (Math.Abs(p.X - 42) - halfWidth) * 0.98f);
        var handle = p.Y < 40 ? Math.Abs(Vector2.Distance(p, new Vector2(42, 40)) - 20) - 3.5f : float.MaxValue;
        var drop = Teardrop(p, new Vector2(80, 70), 9);
        return Math.Min(Math.Min(body, handle), drop);
    });

    /// <summary>A round bomb with a lit fuse.</summary>
    public static Texture2D Bomb(Color color) => Draw(color, p =>
    {
        var ball = Vector2.Distance(p, new Vector2(42, 58)) - 28;
        var neck = Segment(p, new Vector2(58, 40), new Vector2(66, 31)) - 7;
        var fuse = Segment(p, new Vector2(66, 31), new Vector2(74, 22)) - 2.5f;
        var spark = Vector2.Distance(p, new Vector2(78, 17)) - 6;
        var shine = Vector2.Distance(p, new Vector2(32, 48)) - 6;
        return Math.Min(Math.Min(Math.Max(Math.Min(ball, neck), -shine), fuse), spark);
    });

    /// <summary>A pencil lying corner to corner: the Pen tool.</summary>
    public static Texture2D Pen(Color color) => Draw(color, p =>
    {
        var tip = new Vector2(18, 78);
        var end = new Vector2(76, 20);
        var h = Along(p, tip, end);
        // The point narrows over the first fifth; a thin gap marks off the cap.
        var radius = h < 0.22f ? 1.5f + 8.5f * h / 0.22f : 10f;
        var shaft = Segment(p, tip, end) - radius;
        var gap = (Math.Abs(h - 0.78f) * Vector2.Distance(tip, end)) - 2f;
        return Math.Max(shaft, -gap);
    });

    /// <summary>A tilted eraser block over a line.</summary>
    public static Texture2D Eraser(Color color) => Draw(color, p =>
    {
        var d = p - new Vector2(50, 46);
        var c = MathF.Sqrt(0.5f);
        var q = new Vector2(c * d.X - c * d.Y, c * d.X + c * d.Y);
        var block = RoundRect(q, Vector2.Zero, new Vector2(32, 17), 6);
        var band = Math.Abs(q.X + 8) - 2.5f;
        var line = Segment(p, new Vector2(16, 84), new Vector2(80, 84)) - 3;
        return Math.Min(Math.Max(block, -band), line);
    });

    /// <summary>A drop of paint: the credit.</summary>
    public static Texture2D Drop(Color color) => Draw(color, p => Teardrop(p, new Vector2(48, 58), 26));

    /// <summary>A loudspeaker with sound waves (on) or with a cross (off): the sound switch.</summary>
    public static Texture2D Speaker(Color color, bool on) => Draw(color, p =>
    {
        var box = RoundRect(p, new Vector2(26, 48), new Vector2(8, 11), 2);
        // The cone: a wedge widening to the right.
        var t = Math.Clamp((p.X - 30) / 22, 0, 1);
        var halfHeight = 11 + t * 15;
        var cone = Math.Max(Math.Max(30 - p.X, p.X - 52), MathF.Abs(p.Y - 48) - halfHeight);
        var speaker = Math.Min(box, cone);
        if (on)
        {
            foreach (var radius in new[] { 14f, 26f })
            {
                var ring = MathF.Abs(Vector2.Distance(p, new Vector2(52, 48)) - radius) - 3.5f;
                var inFront = Math.Max(ring, (52 + radius * 0.35f) - p.X);
                speaker = Math.Min(speaker, inFront);
            }
            return speaker;
        }
        var cross = Math.Min(Segment(p, new Vector2(64, 36), new Vector2(86, 60)), Segment(p, new Vector2(64, 60), new Vector2(86, 36))) - 4;
        return Math.Min(speaker, cross);
    });

    /// <summary>A check mark: a finished color.</summary>
    public static Texture2D Check(Color color) => Draw(color, p =>
        Math.Min(Segment(p, new Vector2(24, 50), new Vector2(40, 66)), Segment(p, new Vector2(40, 66), new Vector2(72, 30))) - 7);

    /// <summary>A hooked arrow turning back to the left: undo. Mirrored, it is redo.</summary>
    public static Texture2D Undo(Color color, bool redo = false) => Draw(color, p =>
    {
        if (redo) p.X = Size - p.X;
        var arc = p.Y <= 52 ? Math.Abs(Vector2.Distance(p, new Vector2(52, 52)) - 22) - 5 : float.MaxValue;
        var tail = Segment(p, new Vector2(74, 52), new Vector2(74, 72)) - 5;
        var head = Math.Min(Segment(p, new Vector2(16, 42), new Vector2(30, 58)), Segment(p, new Vector2(44, 42), new Vector2(30, 58))) - 5;
        return Math.Min(Math.Min(arc, tail), head);
    });

    /// <summary>A magnifying glass: find the cells left.</summary>
    public static Texture2D Magnifier(Color color) => Draw(color, p =>
        Math.Min(Math.Abs(Vector2.Distance(p, new Vector2(42, 42)) - 21) - 5, Segment(p, new Vector2(58, 58), new Vector2(78, 78)) - 8));

    /// <summary>A target ring with a dot: focus on one color.</summary>
    public static Texture2D Target(Color color) => Draw(color, p =>
        Math.Min(Math.Abs(Vector2.Distance(p, new Vector2(48, 48)) - 30) - 5, Vector2.Distance(p, new Vector2(48, 48)) - 11));

    /// <summary>A drop pointing up: a disc of <paramref name="radius"/> around <paramref name="centre"/> drawn out into a tip.</summary>
    private static float Teardrop(Vector2 p, Vector2 centre, float radius)
    {
        var disc = Vector2.Distance(p, centre) - radius;
        // The tip's sides are tangent to the disc, so the outline runs smoothly into it.
        var reach = radius * 1.8f;
        var tipY = centre.Y - reach;
        var joinY = centre.Y - radius * radius / reach;
        var joinHalfWidth = radius * MathF.Sqrt(1 - radius * radius / (reach * reach));
        var halfWidth = joinHalfWidth * (p.Y - tipY) / (joinY - tipY);
        var cone = Math.Max(Math.Max(tipY - p.Y, p.Y - joinY), (Math.Abs(p.X - centre.X) - halfWidth) * 0.85f);
        return Math.Min(disc, cone);
    }

    /// <summary>Where the point's projection falls on the segment, 0 at <paramref name="a"/> and 1 at <paramref name="b"/>.</summary>
    private static float Along(Vector2 p, Vector2 a, Vector2 b)
    {
        var ba = b - a;
        return Math.Clamp(Vector2.Dot(p - a, ba) / Vector2.Dot(ba, ba), 0, 1);
    }

    private static float RoundRect(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + Math.Min(Math.Max(q.X, q.Y), 0) - radius;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return (pa - ba * h).Length();
    }

    /// <summary>Fills the shape given by a signed distance (negative inside, in pixels; y down) with one pixel of soft edge.</summary>
    private static Texture2D Draw(Color color, Func<Vector2, float> distance)
    {
        var texture = new Texture2D(Size, Size, FilterMode.Bilinear) { Name = "icon" };
        var pixels = new Color[Size * Size];
        for (var y = 0; y < Size; y++)
        for (var x = 0; x < Size; x++)
        {
            var d = distance(new Vector2(x + 0.5f, Size - 1 - y + 0.5f));
            var coverage = Math.Clamp(0.5f - d, 0, 1);
            pixels[y * Size + x] = color.WithAlpha(color.a * coverage);
        }
        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }
}
