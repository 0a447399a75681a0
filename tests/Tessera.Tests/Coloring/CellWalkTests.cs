using System.Globalization;
using System.Numerics;
using Tessera.App.Coloring;
using Tessera.Platform.Mathematics;

namespace Tessera.Tests.Coloring;

public class CellWalkTests
{
    // Points in cell units on an 8 × 6 grid; cells listed as "x,y" in the order the walk gives them.
    [Theory]
    [InlineData(0.5f, 0.5f, 4.5f, 0.5f, "0,0 1,0 2,0 3,0 4,0")]           // along a row
    [InlineData(6.5f, 2.5f, 1.2f, 2.5f, "6,2 5,2 4,2 3,2 2,2 1,2")]       // along a row, leftwards
    [InlineData(3.5f, 0.2f, 3.5f, 3.9f, "3,0 3,1 3,2 3,3")]               // up a column
    [InlineData(3.5f, 5.9f, 3.5f, 4.1f, "3,5 3,4")]                       // down a column
    [InlineData(0.5f, 0.2f, 3.5f, 1.4f, "0,0 1,0 2,0 2,1 3,1")]           // shallow: the row line is crossed at x = 2.5
    [InlineData(0.2f, 0.5f, 1.4f, 3.5f, "0,0 0,1 0,2 1,2 1,3")]           // steep: the column line is crossed at y = 2.5
    [InlineData(3.4f, 0.2f, 0.7f, 3.8f, "3,0 2,0 2,1 2,2 1,2 1,3 0,3")]   // up and to the left, no corner on the way
    [InlineData(0.5f, 0.5f, 3.5f, 3.5f, "0,0 1,1 2,2 3,3")]               // centre to centre: through three corners
    [InlineData(3.5f, 0.5f, 0.5f, 3.5f, "3,0 2,1 1,2 0,3")]               // the other diagonal, through corners
    [InlineData(0.4f, 0.1f, 3.2f, 4.3f, "0,0 1,1 1,2 2,2 2,3 3,4")]       // slope 1.5 through the corners (1,1) and (3,4)
    [InlineData(0.5f, 0.5f, 3.5f, 3.45f, "0,0 1,0 1,1 2,1 2,2 3,2 3,3")]  // just under the corners: the cells beside them
    [InlineData(0.5f, 0.5f, 3.45f, 3.5f, "0,0 0,1 1,1 1,2 2,2 2,3 3,3")]  // just over them
    [InlineData(0.5f, 0.5f, 3.5f, 3.4999f, "0,0 1,1 2,2 3,3")]            // a ten-thousandth of a cell off counts as through
    [InlineData(2.3f, 4.7f, 2.3f, 4.7f, "2,4")]                           // no movement
    [InlineData(2.3f, 4.7f, 2.9f, 4.1f, "2,4")]                           // movement inside one cell
    [InlineData(3f, 1.5f, 1.5f, 1.5f, "3,1 2,1 1,1")]                     // starting on a column line: the cell it lies in
    [InlineData(-2.5f, 1.5f, 2.5f, 1.5f, "0,1 1,1 2,1")]                  // from outside the grid: the part inside
    [InlineData(6.5f, 4.5f, 10f, 8f, "6,4 7,5")]                          // out through the top right corner
    [InlineData(-1f, 7f, 9f, 7f, "")]                                     // above the grid all the way
    [InlineData(-0.5f, -0.5f, -0.5f, -0.5f, "")]                          // a point outside
    [InlineData(-1f, 1f, 1f, -1f, "")]                                    // past the bottom left corner, touching it only
    public void The_walk_lists_the_cells_a_segment_goes_through_in_order(float ax, float ay, float bx, float by, string expected)
    {
        var cells = new List<Vector2Int> { new(7, 7) }; // what was there before is replaced
        CellWalk.Walk(new Vector2(ax, ay), new Vector2(bx, by), 8, 6, cells);
        Assert.Equal(expected, string.Join(" ", cells.Select(c => string.Create(CultureInfo.InvariantCulture, $"{c.x},{c.y}"))));
    }

    [Fact]
    public void Every_cell_a_segment_goes_through_is_listed_once_each_next_to_the_one_before()
    {
        var random = new Random(17);
        var cells = new List<Vector2Int>();
        for (var n = 0; n < 400; n++)
        {
            const int w = 40, h = 30;
            var a = new Vector2(random.NextSingle() * 48 - 4, random.NextSingle() * 38 - 4);
            var b = random.Next(4) == 0 ? a + new Vector2(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 3
                : new Vector2(random.NextSingle() * 48 - 4, random.NextSingle() * 38 - 4);
            CellWalk.Walk(a, b, w, h, cells);

            Assert.Equal(cells.Count, cells.Distinct().Count());
            for (var k = 1; k < cells.Count; k++)
                Assert.True(Math.Abs(cells[k].x - cells[k - 1].x) <= 1 && Math.Abs(cells[k].y - cells[k - 1].y) <= 1, $"{a} -> {b}: step {k}");
            bool Inside(Vector2 p) => p.X >= 0 && p.X < w && p.Y >= 0 && p.Y < h;
            Vector2Int Under(Vector2 p) => new((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y));
            if (Inside(a)) Assert.Equal(Under(a), cells[0]);
            if (Inside(b)) Assert.Equal(Under(b), cells[^1]);
            // Points along the segment, in order, fall in listed cells, in the listed order.
            var at = 0;
            for (var s = 0; s <= 2000; s++)
            {
                var p = Vector2.Lerp(a, b, s / 2000f);
                // Points next to a grid line could round either way.
                if (!Inside(p) || Near(p.X) || Near(p.Y)) continue;
                var k = cells.IndexOf(Under(p), at);
                Assert.True(k >= 0, $"{a} -> {b}: {p} is in no listed cell after {at}");
                at = k;
            }
        }

        static bool Near(float v) => MathF.Abs(v - MathF.Round(v)) < 0.01f;
    }
}
