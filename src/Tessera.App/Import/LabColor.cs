/*
 * Converts 8-bit sRGB colors to CIELAB and back, and measures how far apart two colors are.
 * FromRgb goes through linear light and XYZ; ToRgb walks the same path backwards, then clamps and
 * rounds, so a round trip from an arbitrary Lab value can shift it. PhotoQuantizer clusters in
 * these coordinates and judges merges with DeltaE2000 on colors that have made that round trip.
 * The only shared state is a lookup table, filled once and then only read.
 */
namespace Tessera.App.Import;

/// <summary>
/// A color in CIELAB (D65 white, 2° observer): L* lightness 0 to 100, a* green to red, b* blue to yellow. Equal
/// distances here look roughly equally different, which is what the photo palette is built on.
/// </summary>
public readonly record struct LabColor(float L, float A, float B)
{
    // D65 reference white.
    private const double Xn = 0.95047, Yn = 1.0, Zn = 1.08883;
    /// <summary>
    /// The point where the cube root curve gives way to a straight line near black. Their product
    /// is exactly 8, the L* at which the two pieces meet.
    /// </summary>
    private const double Epsilon = 216.0 / 24389.0, Kappa = 24389.0 / 27.0;

    // sRGB 8-bit channel to linear light, tabulated once.
    private static readonly double[] Linear = BuildLinear();

    /// <summary>
    /// One entry for each byte value, so a channel can index the table without a range check and
    /// FromRgb needs no power function.
    /// </summary>
    private static double[] BuildLinear()
    {
        var table = new double[256];
        for (var v = 0; v < 256; v++)
        {
            var c = v / 255.0;
            table[v] = c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        }
        return table;
    }

    /// <summary>The CIELAB form of an 8-bit sRGB color.</summary>
    public static LabColor FromRgb(byte r, byte g, byte b)
    {
        double lr = Linear[r], lg = Linear[g], lb = Linear[b];
        // Dividing by the white point makes white come out as x = y = z = 1, hence L* 100 with a*
        // and b* about 0.
        var x = (0.4124564 * lr + 0.3575761 * lg + 0.1804375 * lb) / Xn;
        var y = (0.2126729 * lr + 0.7151522 * lg + 0.0721750 * lb) / Yn;
        var z = (0.0193339 * lr + 0.1191920 * lg + 0.9503041 * lb) / Zn;
        double fx = F(x), fy = F(y), fz = F(z);
        return new LabColor((float)(116 * fy - 16), (float)(500 * (fx - fy)), (float)(200 * (fy - fz)));
    }

    /// <summary>The nearest 8-bit sRGB color (out-of-gamut channels clamped).</summary>
    public (byte r, byte g, byte b) ToRgb()
    {
        var fy = (L + 16) / 116.0;
        var fx = fy + A / 500.0;
        var fz = fy - B / 200.0;
        var x = FInverse(fx) * Xn;
        // L* alone decides the branch: above 8 the cube applies, below it the line, so L* 4 gives
        // 4 / 903.3, about 0.0044.
        var y = (L > Kappa * Epsilon ? fy * fy * fy : L / Kappa) * Yn;
        var z = FInverse(fz) * Zn;
        var lr = 3.2404542 * x - 1.5371385 * y - 0.4985314 * z;
        var lg = -0.9692660 * x + 1.8760108 * y + 0.0415560 * z;
        var lb = 0.0556434 * x - 0.2040259 * y + 1.0572252 * z;
        return (Encode(lr), Encode(lg), Encode(lb));
    }

    private static double F(double t) => t > Epsilon ? Math.Cbrt(t) : (Kappa * t + 16) / 116;

    /// <summary>
    /// Undoes F. The cube is compared with Epsilon because the limit is set on F's input, not on
    /// its result.
    /// </summary>
    private static double FInverse(double f)
    {
        var cube = f * f * f;
        return cube > Epsilon ? cube : (116 * f - 16) / Kappa;
    }

    private static byte Encode(double linear)
    {
        // Out-of-gamut Lab values give channels below 0 or above 1; clamping first also keeps
        // negatives away from the power function.
        linear = Math.Clamp(linear, 0, 1);
        var c = linear <= 0.0031308 ? 12.92 * linear : 1.055 * Math.Pow(linear, 1 / 2.4) - 0.055;
        return (byte)Math.Clamp((int)Math.Round(c * 255), 0, 255);
    }

    /// <summary>The squared straight-line distance (CIE76 ΔE squared): cheap, for nearest-color searches.</summary>
    public static float DistanceSquared(in LabColor x, in LabColor y)
    {
        // No root is taken, so a limit must be squared before it is compared: a distance of 2.5
        // reads as 6.25.
        float dl = x.L - y.L, da = x.A - y.A, db = x.B - y.B;
        return dl * dl + da * da + db * db;
    }

    /// <summary>
    /// The CIEDE2000 color difference: about 1 is the smallest difference most people see side by side, 5 is
    /// clearly a different shade.
    /// </summary>
    public static double DeltaE2000(in LabColor x, in LabColor y)
    {
        double l1 = x.L, a1 = x.A, b1 = x.B, l2 = y.L, a2 = y.A, b2 = y.B;
        var c1 = Math.Sqrt(a1 * a1 + b1 * b1);
        var c2 = Math.Sqrt(a2 * a2 + b2 * b2);
        var cMean = (c1 + c2) / 2;
        var cMean7 = Math.Pow(cMean, 7);
        // Near 0.5 for grayish pairs and near 0 for vivid ones, so a* is stretched up to 1.5 times
        // close to the gray axis.
        var g = 0.5 * (1 - Math.Sqrt(cMean7 / (cMean7 + 6103515625.0))); // 25^7
        var a1p = (1 + g) * a1;
        var a2p = (1 + g) * a2;
        var c1p = Math.Sqrt(a1p * a1p + b1 * b1);
        var c2p = Math.Sqrt(a2p * a2p + b2 * b2);
        var h1p = Hue(b1, a1p);
        var h2p = Hue(b2, a2p);

        var dLp = l2 - l1;
        var dCp = c2p - c1p;
        double dhp;
        // A color without chroma has no hue, so the pair gets no hue difference.
        if (c1p * c2p == 0) dhp = 0;
        else
        {
            dhp = h2p - h1p;
            // Takes the short way round the circle: from 350° to 10° is -340, which becomes 20.
            if (dhp > 180) dhp -= 360;
            else if (dhp < -180) dhp += 360;
        }
        var dHp = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Radians(dhp / 2));

        var lMean = (l1 + l2) / 2;
        var cpMean = (c1p + c2p) / 2;
        double hpMean;
        // With one hue undefined and stored as 0, the sum is simply the other color's hue.
        if (c1p * c2p == 0) hpMean = h1p + h2p;
        else if (Math.Abs(h1p - h2p) <= 180) hpMean = (h1p + h2p) / 2;
        else hpMean = h1p + h2p < 360 ? (h1p + h2p + 360) / 2 : (h1p + h2p - 360) / 2;

        var t = 1 - 0.17 * Math.Cos(Radians(hpMean - 30)) + 0.24 * Math.Cos(Radians(2 * hpMean))
                + 0.32 * Math.Cos(Radians(3 * hpMean + 6)) - 0.20 * Math.Cos(Radians(4 * hpMean - 63));
        // Peaks at hue 275° (blue) and fades quickly on both sides; it drives the rotation term rt
        // below.
        var dTheta = 30 * Math.Exp(-Math.Pow((hpMean - 275) / 25, 2));
        var cpMean7 = Math.Pow(cpMean, 7);
        var rc = 2 * Math.Sqrt(cpMean7 / (cpMean7 + 6103515625.0));
        var lShift = (lMean - 50) * (lMean - 50);
        // Lightness differences count fully at a mean L* of 50 and less towards black or white; at
        // 100 the divisor is about 1.75.
        var sl = 1 + 0.015 * lShift / Math.Sqrt(20 + lShift);
        var sc = 1 + 0.045 * cpMean;
        var sh = 1 + 0.015 * cpMean * t;
        var rt = -Math.Sin(Radians(2 * dTheta)) * rc;

        double ql = dLp / sl, qc = dCp / sc, qh = dHp / sh;
        // The last term couples chroma and hue; rt is zero or negative, so differences of the same
        // sign lower the result.
        return Math.Sqrt(ql * ql + qc * qc + qh * qh + rt * qc * qh);
    }

    /// <summary>
    /// The hue angle in degrees, from 0 up to 360; Atan2 gives negative angles for negative b,
    /// which are moved up a full turn.
    /// </summary>
    private static double Hue(double b, double a)
    {
        if (a == 0 && b == 0) return 0;
        var h = Math.Atan2(b, a) * 180 / Math.PI;
        return h < 0 ? h + 360 : h;
    }

    private static double Radians(double degrees) => degrees * Math.PI / 180;
}
