using System.Numerics;
using Tessera.Platform.Mathematics;

namespace Tessera.App.Coloring;

/// <summary>
/// The cells of a grid that a straight stroke passes over, in the order it reaches them (a grid traversal in the
/// manner of Amanatides and Woo). Points are in cell units: cell (x, y) covers x ≤ px &lt; x + 1 and y ≤ py &lt; y + 1.
/// </summary>
/// <remarks>
/// The walk starts in the cell under the first point and ends in the cell under the second. In between it lists
/// every cell whose inside the segment goes through, each once, every one next to the one before. A segment that
/// goes exactly through a corner of four cells steps diagonally there: the two cells it only touches at that corner
/// were not crossed. Only cells of the grid are listed; a segment that starts or ends outside lists the part inside.
/// </remarks>
public static class CellWalk
{
    // Two crossings of grid lines closer than this along the segment (in cells) are one, through a corner: positions
    // come in single precision, so a stroke meant through a corner misses it by far less than this, and a cell
    // clipped by so little was not crossed.
    private const double SameCrossing = 1e-3;

    /// <summary>
    /// Replaces the contents of <paramref name="cells"/> with the cells of a <paramref name="width"/> ×
    /// <paramref name="height"/> grid from the cell under <paramref name="from"/> to the cell under <paramref name="to"/>.
    /// </summary>
    public static void Walk(Vector2 from, Vector2 to, int width, int height, List<Vector2Int> cells)
    {
        cells.Clear();
        if (width <= 0 || height <= 0) return;
        double ax = from.X, ay = from.Y, bx = to.X, by = to.Y;
        if (!double.IsFinite(ax) || !double.IsFinite(ay) || !double.IsFinite(bx) || !double.IsFinite(by)) return;
        if (!Clip(ref ax, ref ay, ref bx, ref by, width, height)) return;

        int x = Cell(ax), y = Cell(ay);
        int endX = Cell(bx), endY = Cell(by);
        double dx = bx - ax, dy = by - ay;
        int stepX = Math.Sign(endX - x), stepY = Math.Sign(endY - y);
        // Along the segment (0 at its start, 1 at its end): where it crosses the next column and row line, and how far
        // apart those lines are.
        var nextX = stepX == 0 ? double.PositiveInfinity : ((stepX > 0 ? x + 1 : x) - ax) / dx;
        var nextY = stepY == 0 ? double.PositiveInfinity : ((stepY > 0 ? y + 1 : y) - ay) / dy;
        var deltaX = stepX == 0 ? double.PositiveInfinity : stepX / dx;
        var deltaY = stepY == 0 ? double.PositiveInfinity : stepY / dy;
        var same = SameCrossing / Math.Sqrt(dx * dx + dy * dy);

        Add(cells, x, y, width, height);
        // Each step moves one column, one row or, through a corner, both; an axis that has reached its end cell stays.
        while (x != endX || y != endY)
        {
            var crossX = x != endX && (y == endY || nextX <= nextY + same);
            var crossY = y != endY && (x == endX || nextY <= nextX + same);
            if (crossX)
            {
                x += stepX;
                nextX += deltaX;
            }
            if (crossY)
            {
                y += stepY;
                nextY += deltaY;
            }
            Add(cells, x, y, width, height);
        }
    }

    // The cell a coordinate lies in. A segment clipped to the far edge of the grid ends just outside, which is not listed.
    private static int Cell(double v) => (int)Math.Floor(v);

    private static void Add(List<Vector2Int> cells, int x, int y, int width, int height)
    {
        if ((uint)x < (uint)width && (uint)y < (uint)height) cells.Add(new Vector2Int(x, y));
    }

    // Cuts the segment to the grid's rectangle (Liang and Barsky); false when none of it lies there. A point already
    // inside stays exactly as it is.
    private static bool Clip(ref double ax, ref double ay, ref double bx, ref double by, int width, int height)
    {
        double dx = bx - ax, dy = by - ay, t0 = 0, t1 = 1;
        if (!Edge(-dx, ax, ref t0, ref t1) || !Edge(dx, width - ax, ref t0, ref t1)) return false;
        if (!Edge(-dy, ay, ref t0, ref t1) || !Edge(dy, height - ay, ref t0, ref t1)) return false;
        // A moving segment that only touches the rectangle's edge or corner crosses no cell.
        if (t0 >= t1 && (dx != 0 || dy != 0)) return false;
        double sx = ax, sy = ay;
        if (t1 < 1)
        {
            bx = sx + t1 * dx;
            by = sy + t1 * dy;
        }
        if (t0 > 0)
        {
            ax = sx + t0 * dx;
            ay = sy + t0 * dy;
        }
        return true;

        static bool Edge(double p, double q, ref double t0, ref double t1)
        {
            if (p == 0) return q >= 0;
            var t = q / p;
            if (p < 0)
            {
                if (t > t1) return false;
                if (t > t0) t0 = t;
            }
            else
            {
                if (t < t0) return false;
                if (t < t1) t1 = t;
            }
            return true;
        }
    }
}
