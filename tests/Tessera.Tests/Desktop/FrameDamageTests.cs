/*
 * Checks the two sources of a partial redraw: Texture2D.ChangedSince, which tells the texels
 * written between two versions, and DrawList.Differences, which fills a Damage with the window
 * boxes where two recorded frames differ. The texture tests write, Apply and compare the box told
 * with one worked out by hand. The frame tests record one list, change a draw or the texture,
 * record a second list and scan the window pixel by pixel through Damaged and Covering. Rectangles
 * and texels count y upward, while clips, bounds and damage boxes count rows down from the top.
 */
using System.Numerics;
using Tessera.Desktop;
using Tessera.Platform.Imaging;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Rendering;
using Tessera.Platform.UI;

namespace Tessera.Tests.Desktop;

/// <summary>
/// What a kept frame draws again: the texels a texture says changed, and the window boxes two frames' draws differ
/// in. A box too small shows a stale picture; the checks here hold every pixel outside the damage to seeing the
/// same draws in the same order in both frames.
/// </summary>
public class FrameDamageTests
{
    public static TheoryData<string> Writes => new() { "pixel", "block", "row of pixels", "pixels on two rows", "raw bytes", "two versions", "nothing", "resize", "pixels32" };

    [Theory]
    [MemberData(nameof(Writes))]
    public void A_texture_tells_the_area_written_since_a_version(string write)
    {
        var texture = new Texture2D(16, 8);
        // The first Apply puts the new texture's own content behind since, so only the write under
        // test can show in the answer.
        texture.Apply();
        var since = texture.Version;
        PixelArea expected;
        switch (write)
        {
            case "pixel":
                texture.SetPixel(3, 5, Color.White);
                // Ends are exclusive: the single texel (3, 5) is the box from 3 to 4 and from 5 to
                // 6.
                expected = new PixelArea(3, 5, 4, 6);
                break;
            case "block":
                texture.SetPixels(2, 1, 4, 3, new Color[12]);
                expected = new PixelArea(2, 1, 6, 4);
                break;
            case "row of pixels":
                // Indices count row by row, so 2 * 16 + 7 is column 7 of row 2. They come
                // unsorted, and the box must still run from the smallest column, 4, to one past
                // the largest, 9.
                texture.SetPixels([2 * 16 + 7, 2 * 16 + 4, 2 * 16 + 9], Color.White);
                expected = new PixelArea(4, 2, 10, 3);
                break;
            case "pixels on two rows":
                // Rows 1 to 6, every column: the rows between are sent whole anyway.
                texture.SetPixels([6 * 16 + 2, 1 * 16 + 13], Color.White);
                expected = new PixelArea(0, 1, 16, 7);
                break;
            case "raw bytes":
                // A write through the raw array leaves no trace of where it fell, so one byte has
                // to count as the whole 16 × 8.
                texture.RawData[5] = 1;
                expected = new PixelArea(0, 0, 16, 8);
                break;
            case "two versions":
                // The answer must join both steps: (1, 1, 2, 2) from this Apply and (10, 6, 11, 7)
                // from the one after the switch give (1, 1, 11, 7).
                texture.SetPixel(1, 1, Color.White);
                texture.Apply();
                texture.SetPixel(10, 6, Color.White);
                expected = new PixelArea(1, 1, 11, 7);
                break;
            case "nothing":
                expected = default;
                break;
            case "resize":
                texture.Reinitialize(4, 4);
                expected = new PixelArea(0, 0, 4, 4);
                break;
            default:
                texture.SetPixels32(new byte[16 * 8 * 4]);
                expected = new PixelArea(0, 0, 16, 8);
                break;
        }
        texture.Apply();

        Assert.Equal(expected, texture.ChangedSince(since));
        Assert.True(texture.ChangedSince(texture.Version).IsEmpty);
        // Reading the bytes marks nothing.
        _ = texture.Pixels[0];
        // No write precedes this Apply, yet it must still count up a version: otherwise Version -
        // 1 would reach back before the write above and tell it again.
        texture.Apply();
        Assert.True(texture.ChangedSince(texture.Version - 1).IsEmpty);
    }

    [Fact]
    public void A_version_too_old_to_tell_counts_as_the_whole_texture()
    {
        var texture = new Texture2D(8, 8);
        texture.Apply();
        var since = texture.Version;
        // 400 versions are more than the texture remembers, so since is answered with everything,
        // though the same texel was written each time. Three versions back is still known exactly,
        // and a version that has not happened yet is answered like a forgotten one.
        for (var i = 0; i < 400; i++)
        {
            texture.SetPixel(1, 1, Color.White);
            texture.Apply();
        }

        Assert.Equal(new PixelArea(0, 0, 8, 8), texture.ChangedSince(since));
        Assert.Equal(new PixelArea(1, 1, 2, 2), texture.ChangedSince(texture.Version - 3));
        Assert.Equal(new PixelArea(0, 0, 8, 8), texture.ChangedSince(texture.Version + 1));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(40)]
    [InlineData(200)]
    public void Cells_applied_one_at_a_time_between_two_frames_are_told_as_those_cells(int cellsAFrame)
    {
        // A finger sweeping over a large painting paints and applies a cell at a time, many between two frames.
        var texture = new Texture2D(512, 512);
        texture.Apply();
        var shown = texture.Version;
        for (var frame = 0; frame < 5; frame++)
        {
            for (var i = 0; i < cellsAFrame; i++)
            {
                texture.SetPixel(100 + i, 300 + frame, Color.White);
                texture.Apply();
            }
            // With 40 cells, frame 2 must give (100, 302, 140, 303). Each frame has its own row,
            // so a cell left over from an earlier frame would make the box taller. With 200 cells
            // the answer spans 200 applies and may not fall back to the whole texture.
            Assert.Equal(new PixelArea(100, 300 + frame, 100 + cellsAFrame, 301 + frame), texture.ChangedSince(shown));
            shown = texture.Version;
        }
    }

    /// <summary>
    /// Both sides of the square window, in pixels; Side - y turns an upward y into a row from the
    /// top.
    /// </summary>
    private const int Side = 100;

    /// <summary>A frame's draws, replayed into a list.</summary>
    private delegate void Frame(DrawList list, Texture2D texture);

    private static readonly Texture2D Shared = new(10, 10, FilterMode.Point);

    /// <summary>
    /// The run of draws the scenes share; callers add the clipped square after it. Cases that
    /// change something inside the run spell it out again instead of calling this, and those copies
    /// must stay equal to it apart from their one change, or the damage would hold more than the
    /// case means.
    /// </summary>
    private static void Common(DrawList list, Texture2D texture)
    {
        list.FillRect(new RectF(0, 0, Side, Side), Color.White, 0);
        list.DrawTexture(texture, new RectF(0, 0, 10, 10), new RectF(10, 10, 50, 50), Color.White);
        // Each square has its own shade of blue, so a missing one cannot pass for its neighbour.
        for (var i = 0; i < 20; i++) list.FillRect(new RectF(70, i * 4, 3, 3), new Color(0, 0, i / 20f, 1), 0);
        list.DrawText("12 left", new Vector2(5, 95), 8, Color.Black, FontStyle.Normal);
    }

    public static TheoryData<string> Changes => new()
    {
        "same", "moved", "inserted", "removed", "recolored", "texel", "raw", "clip", "text", "tint",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Pixels_outside_the_damage_see_the_same_draws_in_both_frames(string change)
    {
        var texture = new Texture2D(10, 10, FilterMode.Point);
        // Its first content, as a painting layer's is before it shows.
        texture.Apply();
        var before = new DrawList(new ApproxTextMeasurer());
        var after = new DrawList(new ApproxTextMeasurer());
        before.Begin(Side, Side);
        Common(before, texture);
        // The clip counts rows from the top and the square from the bottom: y 80 to 90 becomes
        // rows 10 to 20, inside the clip's 0 to 50.
        before.PushClip(new PixelBox(0, 0, 50, 50));
        before.FillRect(new RectF(20, 80, 10, 10), Color.Black, 0);
        before.PopClip();

        // Where the change must show, in window pixels (top-left origin).
        (int X, int Y) mustRedraw = (-1, -1);
        // The same draws as before; "same", "texel" and "raw" keep this, the last two changing the
        // texture instead of the list.
        Frame next = (list, t) =>
        {
            Common(list, t);
            list.PushClip(new PixelBox(0, 0, 50, 50));
            list.FillRect(new RectF(20, 80, 10, 10), Color.Black, 0);
            list.PopClip();
        };
        switch (change)
        {
            case "moved":
                next = (list, t) =>
                {
                    Common(list, t);
                    list.PushClip(new PixelBox(0, 0, 50, 50));
                    list.FillRect(new RectF(30, 80, 10, 10), Color.Black, 0);
                    list.PopClip();
                };
                // In the place the square left, x 20 to 30, not in its new one: forgetting the old
                // box would leave its picture standing.
                mustRedraw = (22, 15);
                break;
            case "inserted":
                next = (list, t) =>
                {
                    list.FillRect(new RectF(0, 0, Side, Side), Color.White, 0);
                    list.DrawTexture(t, new RectF(0, 0, 10, 10), new RectF(10, 10, 50, 50), Color.White);
                    for (var i = 0; i < 20; i++)
                    {
                        list.FillRect(new RectF(70, i * 4, 3, 3), new Color(0, 0, i / 20f, 1), 0);
                        // Put in mid-run, so each later draw sits one index further on than in
                        // before, though it has not changed. Its y 40 to 45 is rows 55 to 60.
                        if (i == 10) list.FillRect(new RectF(80, 40, 5, 5), Color.Black, 4);
                    }
                    list.DrawText("12 left", new Vector2(5, 95), 8, Color.Black, FontStyle.Normal);
                    list.PushClip(new PixelBox(0, 0, 50, 50));
                    list.FillRect(new RectF(20, 80, 10, 10), Color.Black, 0);
                    list.PopClip();
                };
                mustRedraw = (82, 57);
                break;
            case "removed":
                next = (list, t) =>
                {
                    list.FillRect(new RectF(0, 0, Side, Side), Color.White, 0);
                    list.DrawTexture(t, new RectF(0, 0, 10, 10), new RectF(10, 10, 50, 50), Color.White);
                    for (var i = 0; i < 20; i++)
                        if (i != 3) list.FillRect(new RectF(70, i * 4, 3, 3), new Color(0, 0, i / 20f, 1), 0);
                    list.DrawText("12 left", new Vector2(5, 95), 8, Color.Black, FontStyle.Normal);
                    list.PushClip(new PixelBox(0, 0, 50, 50));
                    list.FillRect(new RectF(20, 80, 10, 10), Color.Black, 0);
                    list.PopClip();
                };
                // Square 3 spans y 12 to 15, which is rows 85 to 88; Side - 13 is row 87.
                mustRedraw = (71, Side - 13);
                break;
            case "recolored":
                next = (list, t) =>
                {
                    Common(list, t);
                    list.PushClip(new PixelBox(0, 0, 50, 50));
                    list.FillRect(new RectF(20, 80, 10, 10), Color.White, 0);
                    list.PopClip();
                };
                mustRedraw = (25, 15);
                break;
            case "texel":
                // Texel (2, 3) of the 10 × 10 texture is 5 × 5 window pixels at x 20..25, y (up) 25..30.
                texture.SetPixel(2, 3, Color.Black);
                texture.Apply();
                mustRedraw = (22, Side - 27);
                break;
            case "raw":
                texture.RawData[0] = 9;
                texture.Apply();
                // Far from the bottom-left texel the byte belongs to: a raw write marks the whole
                // texture, so its whole box must be redrawn.
                mustRedraw = (50, Side - 50);
                break;
            case "clip":
                next = (list, t) =>
                {
                    Common(list, t);
                    // The square itself is unchanged; the narrower clip cuts off its columns 25 to
                    // 30, where the old black has to go.
                    list.PushClip(new PixelBox(0, 0, 25, 50));
                    list.FillRect(new RectF(20, 80, 10, 10), Color.Black, 0);
                    list.PopClip();
                };
                mustRedraw = (27, 15);
                break;
            case "text":
                next = (list, t) =>
                {
                    list.FillRect(new RectF(0, 0, Side, Side), Color.White, 0);
                    list.DrawTexture(t, new RectF(0, 0, 10, 10), new RectF(10, 10, 50, 50), Color.White);
                    for (var i = 0; i < 20; i++) list.FillRect(new RectF(70, i * 4, 3, 3), new Color(0, 0, i / 20f, 1), 0);
                    list.DrawText("11 left", new Vector2(5, 95), 8, Color.Black, FontStyle.Normal);
                    list.PushClip(new PixelBox(0, 0, 50, 50));
                    list.FillRect(new RectF(20, 80, 10, 10), Color.Black, 0);
                    list.PopClip();
                };
                mustRedraw = (8, 8);
                break;
            case "tint":
                next = (list, t) =>
                {
                    list.FillRect(new RectF(0, 0, Side, Side), Color.White, 0);
                    list.DrawTexture(t, new RectF(0, 0, 10, 10), new RectF(10, 10, 50, 50), new Color(1, 1, 1, 0.5f));
                    for (var i = 0; i < 20; i++) list.FillRect(new RectF(70, i * 4, 3, 3), new Color(0, 0, i / 20f, 1), 0);
                    list.DrawText("12 left", new Vector2(5, 95), 8, Color.Black, FontStyle.Normal);
                    list.PushClip(new PixelBox(0, 0, 50, 50));
                    list.FillRect(new RectF(20, 80, 10, 10), Color.Black, 0);
                    list.PopClip();
                };
                mustRedraw = (55, Side - 15);
                break;
        }
        // Recorded only now, after the switch has written the texture, so its draws carry the new
        // version while before keeps the old.
        after.Begin(Side, Side);
        next(after, texture);
        var damage = new Damage();

        // True means the lists could be compared, not that they differ: for "same" it comes with
        // an empty damage.
        Assert.True(after.Differences(before, damage));

        if (change == "same") Assert.True(damage.IsEmpty);
        else Assert.True(Damaged(damage, mustRedraw.X, mustRedraw.Y), $"({mustRedraw.X}, {mustRedraw.Y}) is not redrawn");
        for (var y = 0; y < Side; y++)
        for (var x = 0; x < Side; x++)
        {
            if (Damaged(damage, x, y)) continue;
            // Draws are matched by their place among those covering the pixel, not by list index,
            // which an insertion or removal shifts.
            var old = Covering(before, x, y);
            var now = Covering(after, x, y);
            Assert.True(old.Count == now.Count, $"({x}, {y}) outside the damage: {old.Count} draws before, {now.Count} after");
            for (var k = 0; k < old.Count; k++)
            {
                Assert.True(DrawList.Same(before, old[k], after, now[k]), $"({x}, {y}) outside the damage sees another draw");
                // Same must hold here even when the texture's version moved on, since pixels over
                // untouched texels are kept; changed texels therefore need this check of their
                // own. The box is the texel's, 20 to 25 by 70 to 75, widened by a pixel on each
                // side.
                var texels = before.RefAt(old[k]) is Texture2D t && before[old[k]].Version != after[now[k]].Version;
                Assert.False(texels && x is >= 19 and < 26 && y is >= 69 and < 76, $"({x}, {y}) shows a changed texel");
            }
        }
        // A change in a small corner is not the whole window.
        if (change is "moved" or "texel" or "inserted") Assert.True(damage.Area < Side * Side / 4, $"{damage.Area} pixels redrawn");
    }

    [Fact]
    public void Frames_of_another_size_or_mostly_changed_are_not_compared()
    {
        var a = new DrawList(new ApproxTextMeasurer());
        var b = new DrawList(new ApproxTextMeasurer());
        a.Begin(Side, Side);
        Common(a, Shared);
        b.Begin(Side + 1, Side);
        Common(b, Shared);
        var damage = new Damage();

        // One extra column is enough to refuse, though the draws are the same.
        Assert.False(b.Differences(a, damage));

        b.Begin(Side, Side);
        b.FillRect(new RectF(0, 0, Side, Side), Color.Black, 0);
        Common(b, Shared);
        // The black fill covers the window, so 10000 pixels differ, over the limit of 5000, and
        // the comparison gives up. The same two lists are compared when no limit is passed.
        Assert.False(b.Differences(a, damage, most: Side * Side / 2));
        Assert.True(b.Differences(a, damage));
    }

    private static bool Damaged(Damage damage, int x, int y)
    {
        for (var i = 0; i < damage.Count; i++)
        {
            var box = damage[i];
            if (x >= box.X0 && x < box.X1 && y >= box.Y0 && y < box.Y1) return true;
        }
        return false;
    }

    /// <summary>
    /// Goes by bounds, so a draw counts for every pixel of its box, even where a rounded corner or
    /// a letter leaves it bare. The indices rise, which is the draw order the caller compares.
    /// </summary>
    private static List<int> Covering(DrawList list, int x, int y)
    {
        var result = new List<int>();
        for (var k = 0; k < list.Count; k++)
        {
            var b = list[k].Bounds;
            if (x >= b.X0 && x < b.X1 && y >= b.Y0 && y < b.Y1) result.Add(k);
        }
        return result;
    }
}
