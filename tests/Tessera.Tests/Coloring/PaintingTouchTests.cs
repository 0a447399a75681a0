/*
 * Drives the coloring screen with simulated touches and wheel steps and checks which cells get
 * painted and how the canvas moves. Each test opens its own rig, gets screen points from the
 * painting and advances time with Step, so the frames between press, move and release decide what
 * a gesture means. Results are read from the screen's fields: an appliedColorIndex of 0 in
 * _paintingMatrix is an unpainted cell, and the scale and position of _imageParent are the zoom
 * and the pan. Two tests call the zoom and boundary methods directly, and the last compares
 * getPixelCoordinate with a grid it works out itself.
 */
using System.Numerics;
using Tessera.App.Coloring;
using Tessera.Platform.Mathematics;
using Tessera.Platform.UI;

namespace Tessera.Tests.Coloring;

public class PaintingTouchTests
{
    /// <summary>
    /// A cell's index is row × width + column, so cell (1, 0) is entry 1 and cell (3, 1) is entry
    /// 7. Color 1 has just four cells, few enough for one stroke to finish it.
    /// </summary>
    private static readonly int[] Stripes = [1, 1, 1, 1, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2]; // 4 × 4, row 0 is color 1

    [Fact]
    public void A_short_tap_paints_its_cell_a_tenth_of_a_second_after_touch_down()
    {
        using var rig = new PaintingRig();
        var screen = rig.Open(Stripes, 4, 4);
        var (x, y) = rig.CellPoint(1, 0);

        rig.Host.Press(x, y);
        rig.Host.Step();
        rig.Host.Release(x, y);
        // Five frames after the press the cell is still bare, and by the seventh it is painted.
        // The finger left after the first frame, so an early release must not cancel the pending
        // paint.
        rig.Host.Step(4);
        Assert.Equal(0, screen._paintingMatrix[1].appliedColorIndex);
        rig.Host.Step(2);

        Assert.Equal(1, screen._paintingMatrix[1].appliedColorIndex);
        Assert.Equal(1, rig.Hub.credit);
    }

    [Theory]
    [InlineData(1f, 0f)]    // at scale 1 the drag only cancels the paint
    [InlineData(2f, 1f)]    // zoomed in it pans
    public void A_drag_that_starts_at_once_never_paints(float scale, float pans)
    {
        using var rig = new PaintingRig();
        var screen = rig.Open(Stripes, 4, 4);
        screen._imageParent!.LocalScale = new Vector3(scale, scale, 1);
        var (x, y) = rig.CellPoint(1, 2);

        rig.Host.Press(x, y);
        rig.Host.Step();
        for (var i = 1; i <= 5; i++)
        {
            // The movement starts in the second frame, before the paint delay has run out, and
            // covers 50 pixels in all.
            rig.Host.MoveTo(x + 10 * i, y);
            rig.Host.Step();
        }
        // The finger stays down for ten more frames, longer than a tap needs to paint, so a paint
        // that was merely postponed would show up here.
        rig.Host.Step(10);

        Assert.All(screen._paintingMatrix, c => Assert.Equal(0, c.appliedColorIndex));
        // The comparison works both ways: zoomed in, the canvas must have moved by more than 10,
        // and at scale 1 it must not have.
        Assert.Equal(pans > 0, screen._imageParent.LocalPosition.X > 10);
        rig.Host.Release();
        rig.Host.Step();
    }

    [Fact]
    public void A_resting_finger_paints_then_paints_its_path_until_the_color_is_done_and_then_pans()
    {
        using var rig = new PaintingRig();
        var screen = rig.Open(Stripes, 4, 4);
        screen._imageParent!.LocalScale = new Vector3(2, 2, 1);
        screen._imageParent.LocalPosition = new Vector3(310, 310, 0); // cell (0, 0) at the centre
        var cell = rig.CellPoint(0, 0);
        // Measured after the scale is set, so it is the width of a cell as shown at scale 2.
        var step = rig.CellPoint(1, 0).X - cell.X;

        rig.Host.Press(cell.X, cell.Y);
        // Resting for eight frames paints the cell and turns the touch into a painting stroke;
        // moving earlier would have made it a drag.
        rig.Host.Step(8);
        Assert.Equal(1, screen._paintingMatrix[0].appliedColorIndex);
        rig.Host.MoveTo(cell.X + 2, cell.Y); // the first movement of a touch only sets its start
        rig.Host.Step();
        for (var i = 1; i <= 3; i++)
        {
            rig.Host.MoveTo(cell.X + step * i, cell.Y);
            rig.Host.Step();
        }
        Assert.Equal([1, 1, 1, 1], screen._paintingMatrix.Take(4).Select(c => c.appliedColorIndex));
        Assert.Equal(2, rig.Hub.getCurrentColor().colorIndex);
        var before = screen._imageParent.LocalPosition;
        // Screen y runs downward while rows count upward, so this move leads to cell (3, 1), entry
        // 7. That cell has color 2, now the current color, so it stays bare only because the
        // stroke ended with color 1.
        rig.Host.MoveTo(cell.X + step * 3, cell.Y - step);
        rig.Host.Step();

        Assert.Equal(0, screen._paintingMatrix[7].appliedColorIndex);
        Assert.NotEqual(before, screen._imageParent.LocalPosition);
    }

    [Fact]
    public void A_resting_finger_that_moves_fast_paints_the_first_cell_it_moves_onto()
    {
        using var rig = new PaintingRig();
        var screen = rig.Open(Stripes, 4, 4);
        var cell = rig.CellPoint(0, 0);

        rig.Host.Press(cell.X, cell.Y);
        rig.Host.Step(8);
        var far = rig.CellPoint(2, 0); // the first movement jumps a cell
        rig.Host.MoveTo(far.X, far.Y);
        // No small movement comes first here, so the one that sets the start of the path already
        // lands on entry 2. That cell must be painted without waiting for a second movement.
        rig.Host.Step();

        Assert.Equal(1, screen._paintingMatrix[0].appliedColorIndex);
        Assert.Equal(1, screen._paintingMatrix[2].appliedColorIndex);
        rig.Host.Release();
        rig.Host.Step();
        Assert.Equal(1, screen._paintingMatrix[2].appliedColorIndex);
    }

    /// <summary>
    /// A step inwards multiplies the scale by 1.04, and the alpha is 2 minus the resulting scale,
    /// held between 0 and 1: 1.5 becomes 1.56 and leaves 0.44. A step that would pass a limit is
    /// dropped whole, not shortened, so 17.5 stays 17.5.
    /// </summary>
    [Theory]
    [InlineData(1f, -1, 1f, 1f)]        // below the lower limit: nothing changes, the preview stays opaque
    [InlineData(1f, 1, 1.04f, 0.96f)]
    [InlineData(1.5f, 1, 1.56f, 0.44f)]
    [InlineData(17.5f, 1, 17.5f, 0f)]   // 18.2 is past the upper limit
    public void A_wheel_step_zooms_by_four_percent_inside_the_limits_and_fades_the_preview(float scale, int away, float expectedScale, float expectedAlpha)
    {
        using var rig = new PaintingRig();
        var screen = rig.Open(Stripes, 4, 4);
        var group = new Tessera.Platform.Scenes.Node("Group", screen.Node).AddComponent<CanvasGroup>();
        screen._widgetGroup = group;
        screen._imageParent!.LocalScale = new Vector3(scale, scale, 1);

        // The host counts a turn away from the user as negative, so away = 1 sends -1 and zooms
        // in.
        rig.Host.Wheel(360, 550, -away);
        rig.Host.Step();

        Assert.Equal(expectedScale, screen._imageParent.LocalScale.X, 3);
        // Capped before comparing, so an alpha above 1 counts as opaque.
        Assert.Equal(expectedAlpha, MathF.Min(1, screen._previewImage!.Color.a), 3);
        Assert.Equal(expectedAlpha, group.Alpha, 3);
        // Once faded out completely, the group must let touches through.
        Assert.Equal(expectedAlpha > 0, group.BlocksRaycasts);
        Assert.True(screen._isZooming);
        rig.Host.Step();
        Assert.False(screen._isZooming);
    }

    [Fact]
    public void Zooming_about_a_point_keeps_that_point_in_place()
    {
        using var rig = new PaintingRig();
        var screen = rig.Open(Stripes, 4, 4);
        screen._imageParent!.LocalScale = new Vector3(3, 3, 1);
        var holder = screen._imageParent;
        var point = new Vector3(100, 50, 0);
        // Taken before the zoom, because the same local point is mapped back afterwards. Read
        // after it, the round trip would succeed whatever the zoom did.
        var local = holder.InverseTransformPoint(point);

        screen.scaleFromPosition(0.12f, point);

        var after = holder.TransformPoint(local);
        Assert.Equal(point.X, after.X, 3);
        Assert.Equal(point.Y, after.Y, 3);
    }

    /// <summary>
    /// The window runs from -300 to 300 across and from -400 to 500 upwards, and the canvas
    /// measures 620 × scale. At scale 0.5, x = -200 puts the left edge at -355, so the canvas moves
    /// 55 right to -145; y = 450 puts the top at 605, so it moves 105 down to 345.
    /// </summary>
    [Theory]
    [InlineData(2f, 400f, 0f, 320f, 0f)]      // 1240 wide: its left edge comes back to -300
    [InlineData(2f, -200f, 0f, -200f, 0f)]    // already covering: stays
    [InlineData(2f, 0f, 400f, 0f, 220f)]      // 1240 tall: its bottom edge comes back to -400
    [InlineData(0.5f, -200f, 450f, -145f, 345f)] // 310 wide and tall: pulled inside the window
    [InlineData(0.5f, 0f, 0f, 0f, 0f)]
    public void After_a_pan_the_canvas_is_pulled_back_into_the_window(float scale, float px, float py, float ex, float ey)
    {
        using var rig = new PaintingRig();
        var screen = rig.Open(Stripes, 4, 4);
        var holder = screen._imageParent!;
        holder.LocalScale = new Vector3(scale, scale, 1);
        holder.LocalPosition = new Vector3(px, py, 0);

        screen.LimitInsideBoundary();
        rig.Host.Step(20);

        Assert.Equal(ex, holder.LocalPosition.X, 2);
        Assert.Equal(ey, holder.LocalPosition.Y, 2);
    }

    [Theory]
    [InlineData(4, 2, 0, 0, 0, 0)]
    [InlineData(4, 2, 3, 1, 3, 1)]
    [InlineData(2, 4, 1, 3, 1, 3)]
    [InlineData(40, 24, 39, 23, 39, 23)]
    [InlineData(40, 24, 17, 5, 17, 5)]
    public void Cell_coordinates_follow_the_square_cells_of_the_fitted_painting(int width, int height, int x, int y, int ex, int ey)
    {
        using var rig = new PaintingRig();
        var screen = rig.Open(Enumerable.Repeat(1, width * height).ToArray(), width, height);
        var s = rig.Host.Runtime.Screen;
        // The longer side spans 620 units, the shorter one as many cells of the same size, centred on the canvas.
        var cell = 620f / Math.Max(width, height);
        // For 40 × 24 a cell is 15.5 units and the painting 372 tall, so bottom is 90 - 186 = -96.
        // Cell (17, 5) then has its centre at (-38.75, -10.75).
        float left = -width * cell / 2, bottom = 90 - height * cell / 2;
        var centre = s.WorldToScreen(new Vector2(left + (x + 0.5f) * cell, bottom + (y + 0.5f) * cell));

        Assert.Equal(new Vector2Int(ex, ey), screen.getPixelCoordinate(centre));
        // One unit past the right edge, and in the next check past the top edge, an x of -1
        // reports that no cell was hit.
        Assert.Equal(new Vector2Int(-1, 0), screen.getPixelCoordinate(s.WorldToScreen(new Vector2(-left + 1, 90))));
        Assert.Equal(new Vector2Int(-1, 0), screen.getPixelCoordinate(s.WorldToScreen(new Vector2(0, 90 + height * cell / 2 + 1))));
        // The layers lie on top of each other, so one with another size or centre would show its
        // cells beside those that a touch finds.
        foreach (var layer in new[] { screen._previewImage!.Node, screen._drawImg!.Node, screen._hintImg!.Node, screen._gridBG!.Node, screen._bgImg!.Node })
        {
            Assert.Equal(width * cell, layer.Rect.Width, 3);
            Assert.Equal(height * cell, layer.Rect.Height, 3);
            Assert.Equal(screen._bgImg.Node.WorldPosition, layer.WorldPosition);
        }
    }
}
