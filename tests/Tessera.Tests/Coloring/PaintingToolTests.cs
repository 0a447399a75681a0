using Tessera.App.Coloring;
using Tessera.App.Services;

namespace Tessera.Tests.Coloring;

public class PaintingToolTests
{
    [Theory]
    [InlineData(49, EEffectStatus.Unusable, 0)]
    [InlineData(50, EEffectStatus.Usable, 1)]
    [InlineData(500, EEffectStatus.Usable, 10)]
    public void Paid_tools_show_what_the_credit_pays_for(int credit, EEffectStatus status, int uses)
    {
        using var rig = new PaintingRig();
        var screen = rig.Open([1, 1, 1, 1], 2, 2);
        rig.Hub.addCredit(credit);
        rig.Statuses.Clear(); // opening announces the tools once

        screen.toolEnableCheck();

        Assert.Equal([(ESpecialEffect.FillColor, status, uses), (ESpecialEffect.Bomb, status, uses)], rig.Statuses);
    }

    [Theory]
    [InlineData(80, 30, ESpecialEffect.None, EEffectStatus.Unusable)]
    [InlineData(120, 70, ESpecialEffect.FillColor, EEffectStatus.Selected)]
    public void A_fill_pays_50_and_the_tool_stays_only_while_paid_for(int before, int after, ESpecialEffect active, EEffectStatus status)
    {
        using var rig = new PaintingRig();
        // 3 × 3: a ring of 1 around a 2 in the middle; the 1s touch diagonally too.
        var screen = rig.Open([1, 1, 1, 1, 2, 1, 1, 1, 1], 3, 3);
        rig.Hub.addCredit(before);
        screen.effectPicked(ESpecialEffect.FillColor, true);
        rig.Statuses.Clear();
        rig.Select(2); // not the region's color: paints the region, earns nothing

        rig.Paint(1, 0);

        Assert.Equal(after, rig.Hub.credit);
        Assert.Equal(active, screen._specialEffect);
        Assert.Equal(status, rig.Statuses.First(s => s.Tool == ESpecialEffect.FillColor).Status);
        var steps = rig.Item.PaintingItemDataSave.RecordList!;
        Assert.Single(steps);
        // Depth-first from (1, 0) in the neighbour order: (0, 0), (0, 1), (0, 2), (1, 2), (2, 1), (2, 0), then (2, 2).
        Assert.Equal([1, 0, 3, 6, 7, 5, 2, 8], steps[0].Data!.Select(p => p.x));
        Assert.All(steps[0].Data!, p => Assert.Equal(1, p.y));
        Assert.Equal(0, screen._paintingMatrix[4].appliedColorIndex);
        Assert.Equal(0, screen._compArray[1]);
    }

    [Fact]
    public void A_bomb_at_a_corner_paints_the_quarter_disc_inside_and_never_wraps()
    {
        using var rig = new PaintingRig();
        const int side = 12;
        var screen = rig.Open(Enumerable.Repeat(1, side * side).ToArray(), side, side);
        rig.Hub.addCredit(50);
        screen.effectPicked(ESpecialEffect.Bomb, true);

        rig.Paint(0, 0);

        var painted = Enumerable.Range(0, side * side).Where(i => screen._paintingMatrix[i].appliedColorIndex == 1).ToList();
        var expected = Enumerable.Range(0, side * side).Where(i => (i % side) * (i % side) + (i / side) * (i / side) <= 25).ToList();
        Assert.Equal(expected, painted.Order());
        Assert.Equal(26, painted.Count);
        Assert.Single(rig.Item.PaintingItemDataSave.RecordList!);
        Assert.Equal(ESpecialEffect.None, screen._specialEffect); // the credit is gone
    }

    [Fact]
    public void A_bomb_after_a_fill_of_a_large_region_paints_its_disc()
    {
        using var rig = new PaintingRig();
        const int side = 12;
        // The left half 1, the right half 2: the Fill paints 72 cells, the bomb at the top-right corner a quarter disc of 2s.
        var screen = rig.Open(Enumerable.Range(0, side * side).Select(i => i % side < 6 ? 1 : 2).ToArray(), side, side);
        rig.Hub.addCredit(100);
        screen.effectPicked(ESpecialEffect.FillColor, true);
        rig.Paint(0, 0);
        screen.effectPicked(ESpecialEffect.Bomb, true);

        rig.Paint(side - 1, side - 1);

        var bombed = Enumerable.Range(0, side * side).Where(i => screen._paintingMatrix[i].appliedColorIndex == 2).Order();
        var expected = Enumerable.Range(0, side * side).Where(i => (side - 1 - i % side) * (side - 1 - i % side) + (side - 1 - i / side) * (side - 1 - i / side) <= 25);
        Assert.Equal(expected, bombed);
        Assert.Equal(2, rig.Item.PaintingItemDataSave.RecordList!.Count);
    }

    [Fact]
    public void Every_method_listed_for_compiling_ahead_of_a_fill_exists()
    {
        Assert.Empty(PaintingState.FillCallees().Where(entry => entry.Method == null).Select(entry => entry.Name));
        Assert.Contains(PaintingState.FillCallees(), entry => entry.Name == "PaintingItem.UpdateDataSave" && entry.Method != null);
    }

    [Theory]
    [InlineData(11, 6)] // right edge: x + 1 would be the first cell of the next row up
    [InlineData(11, 0)] // bottom-right corner
    [InlineData(6, 0)]  // bottom edge
    [InlineData(0, 6)]  // left edge: x - 1 would be the last cell of the row below
    [InlineData(6, 11)] // top edge
    public void A_bomb_at_an_edge_paints_only_the_disc_cells_inside_the_grid(int cx, int cy)
    {
        using var rig = new PaintingRig();
        const int side = 12;
        var screen = rig.Open(Enumerable.Repeat(1, side * side).ToArray(), side, side);
        rig.Hub.addCredit(50);
        screen.effectPicked(ESpecialEffect.Bomb, true);

        rig.Paint(cx, cy);

        var painted = Enumerable.Range(0, side * side).Where(i => screen._paintingMatrix[i].appliedColorIndex == 1).Order();
        var expected = Enumerable.Range(0, side * side)
            .Where(i => (i % side - cx) * (i % side - cx) + (i / side - cy) * (i / side - cy) <= 25);
        Assert.Equal(expected, painted);
    }

    [Fact]
    public void A_fill_reaches_cells_that_touch_only_at_a_corner_and_records_them_in_search_order()
    {
        using var rig = new PaintingRig();
        // Rows from the bottom: the 1s form an X and touch each other only diagonally.
        var screen = rig.Open([1, 2, 1, 2, 1, 2, 1, 2, 1], 3, 3);
        rig.Hub.addCredit(50);
        screen.effectPicked(ESpecialEffect.FillColor, true);
        rig.Select(2);

        rig.Paint(0, 0);

        var step = Assert.Single(rig.Item.PaintingItemDataSave.RecordList!);
        // Depth-first from (0, 0) in the neighbour order: up-right to the middle, then its up-left, down-right and up-right corners.
        Assert.Equal([0, 4, 6, 2, 8], step.Data!.Select(p => p.x));
        Assert.All(step.Data!, p => Assert.Equal(1, p.y));
        Assert.Equal([2, 2, 2, 2], new[] { 1, 3, 5, 7 }.Select(i => screen._paintingMatrix[i].colorIndex));
        Assert.All(new[] { 1, 3, 5, 7 }, i => Assert.NotEqual(2, screen._paintingMatrix[i].appliedColorIndex));
    }

    [Fact]
    public void A_bomb_that_finishes_a_color_announces_it_once_and_moves_the_selection()
    {
        using var rig = new PaintingRig();
        // The disc around (0, 0) reaches x = 5: all of 1 (the corner listed four times), not all of 2.
        var screen = rig.Open([1, 1, 2, 2, 2, 2, 2, 2, 3], 9, 1);
        rig.Hub.addCredit(100);
        screen.effectPicked(ESpecialEffect.Bomb, true);
        rig.Completions.Clear();

        rig.Paint(0, 0);

        Assert.Equal([(1, true)], rig.Completions);
        Assert.Equal(2, rig.Hub.getCurrentColor().colorIndex);
        Assert.Equal([0, 0, 2, 1], screen._compArray);
    }

    [Fact]
    public void The_pen_on_a_background_cell_makes_a_right_cell_of_the_selected_color_without_credit()
    {
        using var rig = new PaintingRig();
        var screen = rig.Open([0, 1, 2, 2], 2, 2);
        screen.effectPicked(ESpecialEffect.Pen, true);
        rig.Select(2);
        var counts = screen._compArray.ToArray();

        rig.Paint(0, 0);

        Assert.Equal(counts, screen._compArray);
        Assert.Equal((2, 2), (screen._paintingMatrix[0].colorIndex, screen._paintingMatrix[0].appliedColorIndex));
        Assert.Equal(2, rig.Item.PaintingItemDataSave.DrawMatrix![0]);
        Assert.Equal(2, rig.Item.PaintingItemDataSave.Matrix![0]);
        Assert.Equal(0, rig.Hub.credit);
    }

    [Theory]
    [InlineData(1, 1, new[] { 0, 0, 2 }, false)]  // erasing a right cell: nothing changes or is announced
    [InlineData(0, 1, new[] { 0, 0, 2 }, true)]   // erasing the last unpainted cell of 1 finishes it
    public void The_eraser_blanks_a_cell_and_finishes_a_color_only_by_removing_its_last_unpainted_cell(int applied, int credit, int[] counts, bool finishes)
    {
        using var rig = new PaintingRig();
        var screen = rig.Open([1, 0, 2, 2], 2, 2, save => save.Matrix![0] = applied);
        screen.effectPicked(ESpecialEffect.Eraser, true);
        rig.Completions.Clear();

        rig.Paint(0, 0);

        Assert.Equal(counts, screen._compArray);
        Assert.Equal(finishes, rig.Completions.Contains((1, true)));
        Assert.Equal(0, rig.Item.PaintingItemDataSave.DrawMatrix![0]);
        Assert.Equal(credit, rig.Hub.credit);
        Assert.Equal(1f, screen._drawBgTexture!.GetPixel(0, 0).r);
    }

    [Fact]
    public void Eraser_taps_on_background_cells_change_nothing_but_earn_a_credit_each()
    {
        using var rig = new PaintingRig();
        var screen = rig.Open([1, 0, 2, 2], 2, 2);
        screen.effectPicked(ESpecialEffect.Eraser, true);

        rig.Paint(1, 0);
        rig.Paint(1, 0);

        Assert.Equal(2, rig.Hub.credit);
        Assert.Equal([0, 1, 2], screen._compArray);
        Assert.Empty(rig.Item.PaintingItemDataSave.RecordList!);
    }

    // Numbers 1 in shapes with branches, holes and diagonal links; 2 elsewhere. One in "twos" of the cells is a 2;
    // "all": the region holds every 1 of the painting (else other regions of 1 are left); "listed": cells of the region
    // in the list before, which count as gathered.
    [Theory]
    [InlineData(9, 7, 5, 3, true, 0)]
    [InlineData(40, 30, 7, 2, false, 0)]
    [InlineData(40, 30, 3, 8, true, 0)]
    [InlineData(40, 30, 9, 2, false, 25)]
    [InlineData(40, 30, 3, 8, true, 25)]
    public void A_fill_gathers_its_region_in_the_order_of_a_recursive_search(int w, int h, int seed, int twos, bool all, int listed)
    {
        var random = new Random(seed);
        var matrix = Enumerable.Range(0, w * h).Select(_ => random.Next(twos) == 0 ? 2 : 1).ToArray();
        using var rig = new PaintingRig();
        var screen = rig.Open(matrix, w, h);
        var start = Array.IndexOf(matrix, 1);

        // The plain recursion the search stands for: each cell's neighbours in turn, each gone into at once.
        (int X, int Y)[] neighbours = [(-1, -1), (-1, 0), (-1, 1), (0, -1), (0, 1), (1, -1), (1, 0), (1, 1)];
        List<int> Recursion(ICollection<int> before)
        {
            var found = new List<int>(before);
            void Visit(int x, int y)
            {
                if (x < 0 || y < 0 || x >= w || y >= h || matrix[x + y * w] != 1 || found.Contains(x + y * w)) return;
                found.Add(x + y * w);
                foreach (var (dx, dy) in neighbours) Visit(x + dx, y + dy);
            }
            Visit(start % w, start / w);
            return found;
        }
        var region = Recursion([]);
        Assert.Equal(all, region.Count == matrix.Count(n => n == 1));
        var before = region.Skip(1).Where((_, k) => k % 7 == 3).Take(listed).ToList();
        var expected = Recursion(before);

        screen._listOfIndex.Clear();
        screen._listOfIndex.AddRange(before);
        screen.BucketDFS(start % w, start / w, 1);
        Assert.Equal(expected, screen._listOfIndex);

        // A second fill of the same region gathers it again (the marks of the first do not hide it).
        screen._listOfIndex.Clear();
        screen._listOfIndex.AddRange(before);
        screen.BucketDFS(start % w, start / w, 1);
        Assert.Equal(expected, screen._listOfIndex);
    }
}
