/*
 * Paints cells, leaves the painting, opens it again in the same running game and takes the last
 * action back. After reopening, the preview already shows painted cells in color, so clearing the
 * paint layer alone would leave the color visible. The tests therefore check the stored number,
 * the paint layer and the preview beneath it, and for a finished painting also its state and its
 * color button.
 */
using Tessera.App;
using Tessera.App.Coloring;
using Tessera.App.Content;
using Tessera.Platform.Hosting;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Storage;
using Tessera.Tests.Support;

namespace Tessera.Tests.Scenarios;

/// <summary>Undo on a painting opened again: what the player sees under an undone cell painted in an earlier visit.</summary>
public sealed class ReopenedPaintingScenarioTests
{
    // What shows through where the paint layer is clear: the preview under the layers.
    private static Color Under(PaintingState screen, int cell) =>
        screen._previewImage!.Texture!.GetPixel(cell % screen._width, cell / screen._width);

    /// <summary>
    /// The look expected of an unpainted cell: the grayscale of the color its number stands for.
    /// </summary>
    private static Color Gray(PaintingState screen, int number) =>
        Helper.ConvertColorToGrayscale(screen._colorArray[number], fixTransparent: true);

    // Images hold 8 bits a channel.
    private static void AssertLooks(Color expected, Color actual) =>
        Assert.True(MathF.Abs(expected.r - actual.r) <= 1 / 255f && MathF.Abs(expected.g - actual.g) <= 1 / 255f &&
            MathF.Abs(expected.b - actual.b) <= 1 / 255f && MathF.Abs(expected.a - actual.a) <= 1 / 255f, $"{actual} is not {expected}");

    [Fact]
    public void A_cell_painted_in_an_earlier_visit_and_undone_looks_unpainted_and_a_redo_paints_it_again()
    {
        var prefs = new MemoryKeyValueStore();
        using var host = AppHost.Boot(new HeadlessOptions { Prefs = prefs });
        var (screen, item) = AppHost.OpenPainting(host, 1);
        // Cells are numbered row by row. On a painting 10 wide, cell 13 is pixel (3, 1): 13 % 10
        // across and 13 / 10 down.
        var cell = Array.IndexOf(item.PaintingItemData.Matrix!, 1);
        AppHost.TouchCell(host, screen, cell);
        Assert.Equal(1, item.PaintingItemDataSave.Matrix![cell]);
        AppHost.LeavePainting(host);

        (screen, item) = AppHost.OpenPainting(host, 1);
        AssertLooks(screen._colorArray[1], Under(screen, cell)); // the thumbnail shows the cell in its color
        // This takes back a touch made before the painting was left, so the history must have
        // survived the reopening.
        host.Key("Ctrl+Z");
        host.Step(2);
        Assert.Equal(0, item.PaintingItemDataSave.Matrix![cell]);
        Assert.Equal(Color.Clear, screen._drawBgTexture!.GetPixel(cell % screen._width, cell / screen._width));
        // The paint layer is clear here, so the preview is what the player sees, and it must have
        // turned from color to gray.
        AssertLooks(Gray(screen, 1), Under(screen, cell));

        host.Key("Ctrl+Y");
        host.Step(2);
        Assert.Equal(screen._colorArray[1], screen._drawBgTexture.GetPixel(cell % screen._width, cell / screen._width));
        AppHost.LeavePainting(host);
    }

    [Fact]
    public void Undoing_the_last_cell_of_a_finished_painting_opened_again_shows_that_cell_to_paint_and_its_color_unfinished()
    {
        using var host = AppHost.Boot();
        var (screen, item) = AppHost.OpenPainting(host, 9);
        var def = item.PaintingItemData;
        // Cells with number 0 need no paint, so the last cell to paint is the last nonzero one,
        // not simply the end of the matrix.
        var last = Array.FindLastIndex(def.Matrix!, n => n != 0);
        for (var i = 0; i < last; i++)
            if (def.Matrix![i] != 0) screen.drawOnePixel(new Vector2Int(i % def.Width, i / def.Width), EPainter.Correct);
        // The last cell by a touch of its own, with its color in hand: one action of its own.
        screen.SelectColor(def.Matrix![last]);
        host.Step(2);
        AppHost.TouchCell(host, screen, last);
        host.Step(90);
        Assert.Equal(EPaintingItemDataState.Done, item.PaintingItemDataSave.State);
        AppHost.LeavePainting(host);

        (screen, item) = AppHost.OpenPainting(host, 9);
        host.Step(30);
        screen.Undo();
        host.Step(2);
        var number = def.Matrix[last];
        // Undo must also take the painting out of Done, or it would count as finished with a cell
        // missing.
        Assert.Equal(EPaintingItemDataState.Painting, item.PaintingItemDataSave.State);
        Assert.Equal(1, screen.RemainingOf(number));
        AssertLooks(Gray(screen, number), Under(screen, last));
        // The buttons begin with number 1, so the button for number 3 is at index 2.
        Assert.False(screen._colorPicker!._ListOfColorBtn[number - 1].IsCompleted);
    }
}
