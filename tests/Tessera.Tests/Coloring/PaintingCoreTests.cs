/*
 * Checks what painting single cells does to a painting's counts, save, credit and announcements,
 * and how opening and resetting set these up. Each test opens a tiny painting on its own
 * PaintingRig, paints through the rig or calls the screen directly, then compares the screen's
 * arrays and textures, the save, and the events the rig has recorded. A cell's place in the flat
 * arrays is x + y * width, so in a 2 x 2 painting cell (1, 1) is index 3.
 */
using Tessera.App.Content;
using Tessera.App.Services;
using Tessera.Platform.Logging;

namespace Tessera.Tests.Coloring;

public class PaintingCoreTests
{
    // Numbers, row 0 at the bottom:  2 2 / 1 1 (cells 0 and 1 carry 1, cells 2 and 3 carry 2).
    private static readonly int[] TwoColors = [1, 1, 2, 2];

    [Fact]
    public void Painting_right_lowers_the_count_once_and_repainting_only_earns_a_credit()
    {
        using var rig = new PaintingRig();
        var screen = rig.Open(TwoColors, 2, 2);
        // Indexed by color number, each entry holds the cells of that color not yet painted right;
        // entry 0 stays 0 because no cell here carries 0.
        Assert.Equal([0, 2, 2], screen._compArray);

        rig.Paint(0, 0);
        Assert.Equal(1, screen._compArray[1]);
        Assert.Equal(1, rig.Hub.credit);
        rig.Paint(0, 0);

        // The repaint finds the cell right already, so the count stays at 1 and no second step is
        // recorded; only the credit goes from 1 to 2.
        Assert.Equal(1, screen._compArray[1]);
        Assert.Equal(2, rig.Hub.credit);
        Assert.Equal(1, rig.Item.PaintingItemDataSave.Matrix![0]);
        Assert.Single(rig.Item.PaintingItemDataSave.RecordList!);
        Assert.Equal((1, 1), rig.Availables[^1]);
    }

    [Fact]
    public void A_wrong_color_on_a_right_cell_raises_the_count_reopens_the_color_and_shows_at_half_alpha()
    {
        using var rig = new PaintingRig();
        var screen = rig.Open(TwoColors, 2, 2);
        rig.Paint(0, 0);
        rig.Paint(1, 0); // color 1 complete; the selection moves to 2
        Assert.Equal(2, rig.Hub.getCurrentColor().colorIndex);
        // Opening and finishing color 1 have raised completions too; clearing them leaves only
        // what the wrong color raises.
        rig.Completions.Clear();

        rig.Paint(0, 0); // blue on a red cell: no credit, the color is open again

        Assert.Equal(1, screen._compArray[1]);
        Assert.Equal([(1, false)], rig.Completions);
        Assert.Equal(2, screen._paintingMatrix[0].appliedColorIndex);
        Assert.Equal(2, rig.Item.PaintingItemDataSave.Matrix![0]);
        var pixel = screen._drawBgTexture!.GetPixel(0, 0);
        // Full blue at half alpha: 127.5 of 255 comes out as 128.
        Assert.Equal((0, 0, 255, 128), (Tessera.Platform.Mathematics.Color.ToByte(pixel.r), Tessera.Platform.Mathematics.Color.ToByte(pixel.g),
            Tessera.Platform.Mathematics.Color.ToByte(pixel.b), Tessera.Platform.Mathematics.Color.ToByte(pixel.a)));
        Assert.Equal(2, rig.Hub.credit);
    }

    [Fact]
    public void Finishing_a_color_selects_the_next_one_and_the_rest_of_the_drag_pans()
    {
        using var rig = new PaintingRig();
        var screen = rig.Open([1, 1, 1, 2, 2, 2, 3, 3, 3], 3, 3);
        // The three direct calls form one drag, with nothing ending the touch between them, so the
        // flag can be followed from cell to cell.
        screen.drawOnePixel(new Tessera.Platform.Mathematics.Vector2Int(0, 0), App.Coloring.EPainter.Selected);
        Assert.True(screen._multiplePixelPaint);
        screen.drawOnePixel(new Tessera.Platform.Mathematics.Vector2Int(1, 0), App.Coloring.EPainter.Selected);
        Assert.True(screen._multiplePixelPaint);

        screen.drawOnePixel(new Tessera.Platform.Mathematics.Vector2Int(2, 0), App.Coloring.EPainter.Selected);

        // The third cell takes color 1 from one left to none; with the flag still set, the same
        // drag would go on painting with the newly selected color 2.
        Assert.False(screen._multiplePixelPaint);
        Assert.Contains((1, true), rig.Completions);
        Assert.Equal(2, rig.Hub.getCurrentColor().colorIndex);
        // The shade moved to the cells of 2 (row 1).
        Assert.Equal(0.3f, screen._hintBgTexture!.GetPixel(0, 1).a, 2);
        Assert.Equal(0f, screen._hintBgTexture.GetPixel(0, 0).a);
    }

    [Fact]
    public void The_last_cell_marks_the_painting_done_once()
    {
        using var rig = new PaintingRig();
        var screen = rig.Open(TwoColors, 2, 2);
        rig.Paint(0, 0);
        rig.Paint(1, 0);
        rig.Paint(0, 1);
        Assert.Equal(EPaintingItemDataState.Painting, rig.Item.PaintingItemDataSave.State);

        rig.Paint(1, 1);
        // Both colors are painted right again on a finished painting; a second report of the last
        // pixel would make Assert.Single fail.
        rig.Select(1);
        rig.Paint(0, 0);
        rig.Select(2);
        rig.Paint(1, 1);

        Assert.Equal(EPaintingItemDataState.Done, rig.Item.PaintingItemDataSave.State);
        Assert.Single(rig.Analytics.Events, e => e == ("UserAction", "PaintLastPixel", 1));
        Assert.True(screen.checkWinCondition());
    }

    /// <summary>
    /// Each row gives the applied colors, the colors still open and the completed ones. In the last
    /// row cell 0 needs 1 but holds 2, so color 1 has one cell left while color 2 has none.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 0, 0 }, new[] { 1, 2 }, new int[0])]
    [InlineData(new[] { 1, 1, 0, 0 }, new[] { 2 }, new[] { 1 })]
    [InlineData(new[] { 1, 1, 2, 2 }, new int[0], new[] { 1, 2 })]
    [InlineData(new[] { 2, 1, 2, 2 }, new[] { 1 }, new[] { 2 })] // a wrong color counts as unpainted
    public void Opening_raises_one_completion_per_completed_color(int[] applied, int[] open, int[] completed)
    {
        using var rig = new PaintingRig();
        rig.Open(TwoColors, 2, 2, save => applied.CopyTo(save.Matrix!, 0));

        Assert.Equal(completed, rig.Completions.Where(e => e.Completed).Select(e => e.Color));
        Assert.Equal(open, rig.Completions.Where(e => !e.Completed).Select(e => e.Color));
        // Only open colors are announced as available, in ascending order here, since the
        // comparison takes order into account.
        Assert.Equal(open, rig.Availables.Select(a => a.Color));
    }

    [Fact]
    public void A_save_without_working_numbers_uses_the_definition_and_says_so()
    {
        using var rig = new PaintingRig();
        // Capturing has to start before Open, which is where the error is logged.
        using var log = Log.Capture();

        var screen = rig.Open(TwoColors, 2, 2, save => save.DrawMatrix = null);

        Assert.Contains("drawmagic null", log.Errors);
        Assert.Equal([0, 2, 2], screen._compArray);
    }

    [Fact]
    public void Reset_clears_the_paint_restores_the_numbers_empties_the_record_and_the_credit()
    {
        using var rig = new PaintingRig();
        var screen = rig.Open(TwoColors, 2, 2);
        rig.Paint(0, 0);
        screen.effectPicked(ESpecialEffect.Eraser, true);
        rig.Paint(1, 1);
        // With the eraser picked, the touch clears the cell's number in the save instead of
        // coloring it, which gives the reset a number to restore.
        Assert.Equal(0, rig.Item.PaintingItemDataSave.DrawMatrix![3]);
        Assert.Equal(2, rig.Hub.credit);

        // Calls the callback with true directly, so the reset runs without a popup being answered.
        screen.resetPaintingCallBack(true);
        rig.Host.Step(3);

        var save = rig.Item.PaintingItemDataSave;
        Assert.Equal([0, 0, 0, 0], save.Matrix!);
        Assert.Equal(TwoColors, save.DrawMatrix);
        Assert.Empty(save.RecordList!);
        Assert.Equal(0, rig.Hub.credit);
        Assert.Equal(ESpecialEffect.None, screen._specialEffect);
        Assert.Equal([0, 2, 2], screen._compArray);
        // The erased number must return to the screen's own cells as well as to the save.
        Assert.Equal(2, screen._paintingMatrix[3].colorIndex);
        Assert.Contains(("UserAction", "ResetPaintingItem", 1), rig.Analytics.Events);
        Assert.Equal((ESpecialEffect.Eraser, App.Coloring.EEffectStatus.Usable, 0), rig.Statuses[^1]);
    }

    [Fact]
    public void Reset_without_a_popup_manager_logs_and_changes_nothing()
    {
        using var rig = new PaintingRig();
        var screen = rig.Open(TwoColors, 2, 2);
        rig.Paint(0, 0);
        using var log = Log.Capture();

        // Unlike the callback, this entry needs the popup manager; without one it logs a single
        // error and the painted cell keeps its color.
        screen.resetPainting();

        Assert.Equal(1, rig.Item.PaintingItemDataSave.Matrix![0]);
        Assert.Single(log.Errors);
    }
}
