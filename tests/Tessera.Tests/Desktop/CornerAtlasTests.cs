using Tessera.Desktop;

namespace Tessera.Tests.Desktop;

/// <summary>
/// The rounded shapes' corners share one atlas texture: a corner placed over another would show the other's
/// coverage, and one placed past the edge would sample clamped texels.
/// </summary>
public class CornerAtlasTests
{
    [Theory]
    [InlineData(1, 256, 3, 60)]
    [InlineData(2, 256, 1, 8)]
    [InlineData(3, 512, 20, 120)]
    [InlineData(4, 64, 1, 64)]
    public void Squares_are_placed_inside_the_atlas_and_apart_until_it_is_full(int seed, int size, int smallest, int largest)
    {
        var random = new Random(seed);
        var packer = new ShelfPacker();
        packer.Reset(size);
        var placed = new List<(int X, int Y, int Side)>();
        var refused = 0;
        while (refused < 20)
        {
            var side = random.Next(smallest, largest + 1);
            if (!packer.TryPlace(side, out var x, out var y))
            {
                refused++;
                continue;
            }
            Assert.InRange(x, 0, size - side);
            Assert.InRange(y, 0, size - side);
            foreach (var (ox, oy, os) in placed)
                Assert.False(x < ox + os && ox < x + side && y < oy + os && oy < y + side,
                    $"{side} at ({x}, {y}) overlaps {os} at ({ox}, {oy})");
            placed.Add((x, y, side));
        }
        // Rows are shared, so a full atlas is mostly used.
        Assert.True(placed.Sum(p => (long)p.Side * p.Side) > size * size / 3, $"{placed.Count} squares in {size}²");
    }

    [Fact]
    public void Small_corners_share_rows_and_a_reset_empties_the_atlas()
    {
        var packer = new ShelfPacker();
        packer.Reset(256);
        // 51 squares of 5 a row: 200 take four rows.
        for (var i = 0; i < 200; i++) Assert.True(packer.TryPlace(5, out _, out var y) && y < 20);
        Assert.False(packer.TryPlace(257, out _, out _));
        Assert.True(packer.TryPlace(236, out _, out var below) && below == 20);
        // Too tall for the rows of 5, too short for the row of 236, and no room below.
        Assert.False(packer.TryPlace(10, out _, out _));

        packer.Reset(256);
        Assert.True(packer.TryPlace(256, out var x0, out var y0) && (x0, y0) == (0, 0));
        Assert.False(packer.TryPlace(1, out _, out _));
    }
}
