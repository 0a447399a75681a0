using System.Globalization;
using Tessera.App.Coloring;
using Tessera.App.Content;
using Tessera.App.Services;
using Tessera.Platform.Hosting;
using Tessera.Platform.Storage;

namespace Tessera.Tests.Scenarios;

/// <summary>Strokes faster than a cell a frame, played on the whole game with the tulip (painting 1, 32 × 32).</summary>
[Collection(SerialCollection.Name)]
public class FastStrokeScenarioTests
{
    // A press resting past the paint delay on the first cell, then each later cell reached in a single frame, and the
    // release there; cells as "x,y", the stroke's cells as they must be stored, in order.
    [Theory]
    [InlineData(2, "13,21 18,21", "13,21 14,21 15,21 16,21 17,21 18,21")]                      // along a row of 2s
    [InlineData(2, "18,21 15,21 13,21", "18,21 17,21 16,21 15,21 14,21 13,21")]                 // leftwards, in two jumps
    [InlineData(2, "15,24 15,16", "15,24 15,23 15,22 15,21 15,20 15,19 15,18 15,17 15,16")]    // down a column
    [InlineData(5, "9,9 13,5", "9,9 10,8 11,7 12,6 13,5")]                                      // a diagonal of 5s, corner to corner
    public void Every_cell_a_fast_stroke_crosses_is_painted_and_stored_in_order(int color, string stroke, string expected)
    {
        var prefs = new MemoryKeyValueStore();
        using var host = AppHost.Boot(new HeadlessOptions { Prefs = prefs });
        var (screen, item) = AppHost.OpenPainting(host, 1);
        Pick(host, screen, color);
        var width = screen._width;
        var points = Cells(stroke);
        var cells = Cells(expected).Select(c => c.X + c.Y * width).ToArray();
        Assert.All(cells, i => Assert.Equal(color, item.PaintingItemData.Matrix![i])); // the row really is all one number

        var (x, y) = AppHost.CellPoint(screen, points[0].X, points[0].Y);
        host.Press(x, y);
        host.Step(10);
        foreach (var p in points.Skip(1))
        {
            (x, y) = AppHost.CellPoint(screen, p.X, p.Y);
            host.MoveTo(x, y);
            host.Step();
        }
        host.Release();
        host.Step();

        // Stored at the release: one record step a cell, in the order the finger crossed them, and nothing else painted.
        Assert.True(JsonForms.TryRead<PaintingItemDataSave>(prefs.GetString("DataSavePrefix1"), out var stored, out _));
        Assert.Equal(cells.Select(i => (i, color)), stored!.RecordList!.SelectMany(s => s.Data!).Select(v => (v.x, v.y)));
        Assert.Equal(cells.Order(), Enumerable.Range(0, stored.Matrix!.Length).Where(i => stored.Matrix[i] != 0));
        Assert.All(cells, i => Assert.Equal(item.ColorArray[color].ToHexRgb(), screen._drawBgTexture!.GetPixel(i % width, i / width).ToHexRgb()));
        Assert.Equal(cells.Length, GameManager.Instance.credit); // a credit for every cell of the selected number

        // The stroke is one action: one undo takes all of it back.
        host.Key("Ctrl+Z");
        host.Step(2);
        Assert.All(cells, i => Assert.Equal(0, item.PaintingItemDataSave.Matrix![i]));
        Assert.False(screen.CanUndo);
        Assert.Equal(0, GameManager.Instance.credit);
    }

    // Lines in cell units that pass no corner closer than a sixth of a cell, over cells of several numbers.
    [Theory]
    [InlineData(ESpecialEffect.None, 2, 10.5f, 21.3f, 20.5f, 21.6f)]    // over 2s with 3s between: those get the wrong color
    [InlineData(ESpecialEffect.None, 5, 9.2f, 9.4f, 13.7f, 5.1f)]       // a diagonal over 5s and 7s
    [InlineData(ESpecialEffect.Pen, 5, 9.2f, 9.4f, 13.7f, 5.1f)]
    [InlineData(ESpecialEffect.Eraser, 1, 10.5f, 21.3f, 20.5f, 21.6f)]
    public void A_fast_stroke_changes_the_painting_as_the_same_stroke_made_slowly_does(ESpecialEffect tool, int color, float ax, float ay, float bx, float by)
    {
        var slow = Play(tool, color, ax, ay, bx, by, frames: 200);
        var fast = Play(tool, color, ax, ay, bx, by, frames: 1);

        Assert.True(slow.Changed >= 5, $"the stroke changed only {slow.Changed} cells");
        Assert.Equal(slow.Record, fast.Record);
        Assert.Equal(slow.Applied, fast.Applied);
        Assert.Equal(slow.Numbers, fast.Numbers);
        Assert.Equal(slow.Left, fast.Left);
    }

    [Fact]
    public void A_fast_stroke_that_finishes_its_color_paints_nothing_after_that_cell()
    {
        using var host = AppHost.Boot();
        var (screen, item) = AppHost.OpenPainting(host, 1);
        Pick(host, screen, 2);
        var width = screen._width;
        var matrix = item.PaintingItemData.Matrix!;
        // Every 2 but the stroke's first three on row 21 (13, 14, 15) painted beforehand.
        var stroke = new[] { 13, 14, 15 }.Select(x => x + 21 * width).ToArray();
        for (var i = 0; i < matrix.Length; i++)
            if (matrix[i] == 2 && !stroke.Contains(i)) screen.drawOnePixel(new Tessera.Platform.Mathematics.Vector2Int(i % width, i / width), EPainter.Correct);
        Assert.Equal(3, screen._compArray[2]);

        var (x, y) = AppHost.CellPoint(screen, 13, 21);
        host.Press(x, y);
        host.Step(10);
        (x, y) = AppHost.CellPoint(screen, 20, 21); // over 13..20: 16..18 are 2s painted already, 19 a 3, 20 a 2
        host.MoveTo(x, y);
        host.Step();
        host.Release();
        host.Step();

        // 15 finished the 2s and moved the selection on to the first color left, the 1s; the painted 2s after it
        // and the 3 at 19 are not touched with them.
        Assert.Equal(0, screen._compArray[2]);
        Assert.Equal(1, GameManager.Instance.getCurrentColor().colorIndex);
        Assert.All(Enumerable.Range(16, 5), x => Assert.Equal(matrix[x + 21 * width] == 2 ? 2 : 0, item.PaintingItemDataSave.Matrix![x + 21 * width]));
        Assert.Equal(stroke, item.PaintingItemDataSave.RecordList!.TakeLast(3).Select(s => s.Data!.Single().x));
    }

    [Theory]
    [InlineData(ESpecialEffect.FillColor)]
    [InlineData(ESpecialEffect.Bomb)]
    public void Fill_and_Bomb_act_once_an_event_however_many_cells_the_finger_crossed(ESpecialEffect tool)
    {
        using var host = AppHost.Boot();
        var (screen, _) = AppHost.OpenPainting(host, 1);
        GameManager.Instance.addCredit(500);
        screen.toolEnableCheck();
        host.Tap(host.Runtime.FindObjectsOfType<EffectBtn>().Single(b => b._effect == tool).Node);
        host.Step(5);
        Assert.Equal(tool, screen._specialEffect);

        var (x, y) = AppHost.CellPoint(screen, 10, 21);
        host.Press(x, y);
        host.Step(10);
        (x, y) = AppHost.CellPoint(screen, 20, 21);
        host.MoveTo(x, y);
        host.Step();
        host.Release();
        host.Step();

        // The resting paint and the one drag event: two uses paid for, not one a crossed cell.
        Assert.Equal(500 - 2 * 50, GameManager.Instance.credit);
    }

    private sealed record Outcome(List<(int Cell, int Number)> Record, int[] Applied, int[] Numbers, int[] Left, int Changed);

    // The tulip with a tool (or none) and a color picked, one stroke from (ax, ay) to (bx, by) in cell units after a
    // rest past the paint delay, moved over the given number of frames; what it stored.
    private static Outcome Play(ESpecialEffect tool, int color, float ax, float ay, float bx, float by, int frames)
    {
        var prefs = new MemoryKeyValueStore();
        using var host = AppHost.Boot(new HeadlessOptions { Prefs = prefs });
        var (screen, item) = AppHost.OpenPainting(host, 1);
        Pick(host, screen, color);
        if (tool != ESpecialEffect.None)
        {
            host.Tap(host.Runtime.FindObjectsOfType<EffectBtn>().Single(b => b._effect == tool).Node);
            host.Step(5);
            Assert.Equal(tool, screen._specialEffect);
        }
        var (x, y) = Point(screen, ax, ay);
        host.Press(x, y);
        host.Step(10);
        for (var f = 1; f <= frames; f++)
        {
            (x, y) = Point(screen, ax + (bx - ax) * f / frames, ay + (by - ay) * f / frames);
            host.MoveTo(x, y);
            host.Step();
        }
        host.Release();
        host.Step(40); // the Pen's number layer catches up half a second after the release
        Assert.True(JsonForms.TryRead<PaintingItemDataSave>(prefs.GetString("DataSavePrefix1"), out var stored, out _));
        var record = stored!.RecordList!.SelectMany(s => s.Data!).Select(v => (v.x, v.y)).ToList();
        var definition = item.PaintingItemData.Matrix!;
        var numbers = stored.DrawMatrix ?? definition;
        var changed = Enumerable.Range(0, definition.Length).Count(i => stored.Matrix![i] != 0 || numbers[i] != definition[i]);
        return new Outcome(record, stored.Matrix!, numbers, (int[])screen._compArray.Clone(), changed);
    }

    private static void Pick(HeadlessHost host, PaintingState screen, int color)
    {
        var picker = screen._colorPicker!;
        picker.BringIntoView(color);
        host.Step(30);
        host.Tap(picker._ListOfColorBtn.Single(b => b._color.colorIndex == color).Node);
        host.Step(2);
        Assert.Equal(color, GameManager.Instance.getCurrentColor().colorIndex);
    }

    // The reference point (top-left origin) of a point in cell units of the open painting.
    private static (float X, float Y) Point(PaintingState screen, float u, float v)
    {
        var layer = screen._bgImg!.Node.WorldRect;
        return (layer.X + u * layer.Width / screen._width + 360, 640 - (layer.Y + v * layer.Height / screen._height));
    }

    private static (int X, int Y)[] Cells(string text) =>
        text.Split(' ').Select(c => c.Split(',')).Select(p => (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture))).ToArray();
}
