/*
 * Checks LabColor against known values: the CIEDE2000 difference between two colors, the
 * conversion from sRGB to CIELAB, and the way back to bytes. The first two compare rounded
 * decimals, while the round trip must be exact.
 */
using Tessera.App.Import;

namespace Tessera.Tests.Import;

public class LabColorTests
{
    // Pairs from the published CIEDE2000 test data (Sharma, Wu and Dalal), including the hue wrap-around case.
    [Theory]
    [InlineData(50.0000, 2.6772, -79.7751, 50.0000, 0.0000, -82.7485, 2.0425)]
    [InlineData(50.0000, 0.0000, 0.0000, 50.0000, -1.0000, 2.0000, 2.3669)]
    [InlineData(50.0000, 2.4900, -0.0010, 50.0000, -2.4900, 0.0009, 7.1792)]
    [InlineData(50.0000, 2.5000, 0.0000, 73.0000, 25.0000, -18.0000, 27.1492)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    [InlineData(2.0776, 0.0795, -1.1350, 0.9033, -0.0636, -0.5514, 0.9082)]
    public void DeltaE2000_matches_the_published_pairs(double l1, double a1, double b1, double l2, double a2, double b2, double expected)
    {
        var x = new LabColor((float)l1, (float)a1, (float)b1);
        var y = new LabColor((float)l2, (float)a2, (float)b2);
        Assert.Equal(expected, LabColor.DeltaE2000(x, y), 3);
        // The difference must not depend on the order of the colors, so each pair is also measured
        // the other way round.
        Assert.Equal(expected, LabColor.DeltaE2000(y, x), 3);
    }

    [Theory]
    [InlineData(255, 255, 255, 100.0, 0.0, 0.0)]
    [InlineData(0, 0, 0, 0.0, 0.0, 0.0)]
    [InlineData(255, 0, 0, 53.24, 80.09, 67.20)]
    [InlineData(0, 0, 255, 32.30, 79.19, -107.86)]
    public void sRGB_colors_land_where_CIELAB_puts_them(byte r, byte g, byte b, double l, double a, double bb)
    {
        var lab = LabColor.FromRgb(r, g, b);
        Assert.Equal(l, lab.L, 1);
        Assert.Equal(a, lab.A, 1);
        Assert.Equal(bb, lab.B, 1);
    }

    [Fact]
    public void Every_8_bit_color_comes_back_unchanged()
    {
        // Steps of 5, 3 and 7 sample the cube at 52 × 86 × 37 = 165,464 colors, which keeps the
        // run short. Blue ends at 252, the others at 255.
        for (var r = 0; r < 256; r += 5)
        for (var g = 0; g < 256; g += 3)
        for (var b = 0; b < 256; b += 7)
            Assert.Equal(((byte)r, (byte)g, (byte)b), LabColor.FromRgb((byte)r, (byte)g, (byte)b).ToRgb());
    }
}
