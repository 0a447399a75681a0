using System.Numerics;

namespace Tessera.App.Import;

/// <summary>
/// Reduces a photo to a chosen number of colors the way a person would see it: k-means in CIELAB, started by
/// k-means++ from a fixed seed (so one photo always gives one painting), then cleaned so that every color is worth a
/// palette button: colors closer than <see cref="MergeDistance"/> (CIEDE2000) become one, and a color that would
/// cover fewer than <see cref="MinCells"/> cells gives its cells to the nearest other color. Pixels with alpha at
/// most one half are background, exactly as in the grouping converter, and never join a color.
/// </summary>
/// <remarks>
/// Palette order: from the darkest color to the lightest (CIELAB L*), so neighbouring numbers look alike and the
/// palette strip reads as a gradient.
/// </remarks>
public static class PhotoQuantizer
{
    /// <summary>Two palette colors closer than this (CIEDE2000) are merged into one.</summary>
    public const double MergeDistance = 5;

    /// <summary>A color must cover at least this many cells, else its cells go to the nearest other color.</summary>
    public const int MinCells = 3;

    /// <summary>Largest number of colors that can be asked for.</summary>
    public const int MaxColors = 256;

    private const ulong RandomSeed = 0x5EEDC0102E55E4A1UL;
    // Lloyd passes: the first refinement starts from scratch, later ones only settle one added center.
    private const int FirstIterations = 16;
    private const int LaterIterations = 4;
    private const int MaxRounds = 6;
    // A color this close (CIE76) to its center is served well enough to get no center of its own.
    private const float WellServed = 2.5f;

    /// <summary>
    /// Quantizes RGBA pixels (four bytes each) to at most <paramref name="colors"/> colors. The result holds one number
    /// a pixel: 0 for background, else 1 + the index into <paramref name="palette"/>, which is ordered dark to light.
    /// </summary>
    public static int[] Quantize(ReadOnlySpan<byte> rgba, int colors, out (byte r, byte g, byte b)[] palette)
    {
        if (colors < 1 || colors > MaxColors) throw new ArgumentOutOfRangeException(nameof(colors), colors, $"between 1 and {MaxColors}");
        var pixelCount = rgba.Length / 4;
        var matrix = new int[pixelCount];

        // Every distinct opaque color once, with the number of pixels that have it.
        var keys = new int[pixelCount];
        var opaque = 0;
        for (var i = 0; i < pixelCount; i++)
        {
            // Alpha above one half (128 and up of 255) is opaque, as in the grouping converter.
            if (rgba[i * 4 + 3] < 128) continue;
            keys[opaque++] = rgba[i * 4] << 16 | rgba[i * 4 + 1] << 8 | rgba[i * 4 + 2];
        }
        if (opaque == 0)
        {
            palette = [];
            return matrix;
        }
        var sorted = keys.AsSpan(0, opaque).ToArray();
        Array.Sort(sorted);
        var unique = new List<int>();
        var weights = new List<int>();
        foreach (var key in sorted)
        {
            if (unique.Count > 0 && unique[^1] == key) weights[^1]++;
            else
            {
                unique.Add(key);
                weights.Add(1);
            }
        }

        var set = new ColorSet(unique.ToArray(), weights.ToArray());
        set.Seed(colors);
        // Cleaning can free places in the palette; each round gives a freed place to the color that is worst
        // served, so the palette spends its colors where they lower the error most.
        for (var round = 0; ; round++)
        {
            set.Refine(round == 0 ? FirstIterations : LaterIterations);
            set.Clean();
            if (round == MaxRounds - 1 || set.Count >= colors || !set.AddCenterAtWorstColor()) break;
        }
        var (ranks, finalColors) = set.Palette();
        palette = finalColors;

        var uniqueKeys = set.Keys;
        for (var i = 0; i < pixelCount; i++)
        {
            if (rgba[i * 4 + 3] < 128) continue;
            var key = rgba[i * 4] << 16 | rgba[i * 4 + 1] << 8 | rgba[i * 4 + 2];
            matrix[i] = ranks[set.Assignment[Array.BinarySearch(uniqueKeys, key)]] + 1;
        }
        return matrix;
    }

    /// <summary>The distinct colors of a photo, their weights, and the cluster each one belongs to.</summary>
    private sealed class ColorSet
    {
        public readonly int[] Keys;
        public readonly int[] Assignment;
        private readonly int[] _weights;
        private readonly float[] _l, _a, _b;

        // Cluster centers (compact: 0 .. _count - 1).
        private float[] _cl = [], _ca = [], _cb = [];
        private int _count;

        // CIEDE2000 between two stored colors (the pair of 24-bit keys, smaller first).
        private readonly Dictionary<long, double> _distances = new();

        public ColorSet(int[] keys, int[] weights)
        {
            Keys = keys;
            _weights = weights;
            Assignment = new int[keys.Length];
            _l = new float[keys.Length];
            _a = new float[keys.Length];
            _b = new float[keys.Length];
            for (var u = 0; u < keys.Length; u++)
            {
                var lab = LabColor.FromRgb((byte)(keys[u] >> 16), (byte)(keys[u] >> 8), (byte)keys[u]);
                _l[u] = lab.L;
                _a[u] = lab.A;
                _b[u] = lab.B;
            }
        }

        /// <summary>k-means++: each new center is drawn with odds of weight × squared distance to the nearest center so far.</summary>
        public void Seed(int k)
        {
            var n = Keys.Length;
            if (n <= k)
            {
                // Fewer distinct colors than asked for: each is its own center.
                Allocate(n);
                for (var u = 0; u < n; u++) SetCenter(u, u);
                return;
            }
            Allocate(k);
            var random = new SplitMix(RandomSeed);
            var nearest = new float[n];
            Array.Fill(nearest, float.MaxValue);
            double total = 0;
            foreach (var w in _weights) total += w;
            var first = Pick(random.NextDouble() * total, u => _weights[u]);
            SetCenter(0, first);
            for (var c = 1; c < k; c++)
            {
                var sum = UpdateNearest(c - 1, nearest);
                if (sum <= 0)
                {
                    // Every color already is a center.
                    _count = c;
                    break;
                }
                SetCenter(c, PickByDistance(random.NextDouble() * sum, nearest));
            }
        }

        private int Pick(double target, Func<int, double> weight)
        {
            var n = Keys.Length;
            for (var u = 0; u < n; u++)
            {
                target -= weight(u);
                if (target < 0) return u;
            }
            // Rounding left a sliver at the end: the last color with any weight.
            for (var u = n - 1; u > 0; u--)
                if (weight(u) > 0) return u;
            return 0;
        }

        // Lowers each color's squared distance to its nearest center with one more center; the weighted sum after.
        private double UpdateNearest(int center, float[] nearest)
        {
            float cl = _cl[center], ca = _ca[center], cb = _cb[center];
            double sum = 0;
            for (var u = 0; u < nearest.Length; u++)
            {
                float dl = _l[u] - cl, da = _a[u] - ca, db = _b[u] - cb;
                var d = dl * dl + da * da + db * db;
                if (d < nearest[u]) nearest[u] = d;
                sum += _weights[u] * (double)nearest[u];
            }
            return sum;
        }

        // The color at which the running sum of weight × squared distance passes the target.
        private int PickByDistance(double target, float[] nearest)
        {
            var n = Keys.Length;
            for (var u = 0; u < n; u++)
            {
                target -= _weights[u] * (double)nearest[u];
                if (target < 0) return u;
            }
            for (var u = n - 1; u > 0; u--)
                if (nearest[u] > 0) return u;
            return 0;
        }

        public int Count => _count;

        /// <summary>
        /// Adds a center at the color that costs most (weight × squared distance to its center); false when every
        /// color is already close to its center.
        /// </summary>
        public bool AddCenterAtWorstColor()
        {
            if (_count >= _cl.Length) return false;
            var worst = -1;
            double worstCost = 0;
            for (var u = 0; u < Keys.Length; u++)
            {
                var c = Assignment[u];
                float dl = _l[u] - _cl[c], da = _a[u] - _ca[c], db = _b[u] - _cb[c];
                var d = dl * dl + da * da + db * db;
                if (d < WellServed * WellServed) continue;
                var cost = (double)d * _weights[u];
                if (cost > worstCost)
                {
                    worstCost = cost;
                    worst = u;
                }
            }
            if (worst < 0) return false;
            SetCenter(_count++, worst);
            return true;
        }

        private void Allocate(int k)
        {
            _cl = new float[k];
            _ca = new float[k];
            _cb = new float[k];
            _count = k;
        }

        private void SetCenter(int c, int u)
        {
            _cl[c] = _l[u];
            _ca[c] = _a[u];
            _cb[c] = _b[u];
        }

        /// <summary>Lloyd iterations: every color to its nearest center, every center to the weighted mean of its colors.</summary>
        public void Refine(int iterations)
        {
            // Settled when hardly any color (one in 500) changes center any more.
            var settled = Keys.Length / 500;
            for (var iteration = 0; iteration < iterations; iteration++)
            {
                var changed = AssignNearest();
                UpdateCenters();
                if (changed <= settled) break;
            }
        }

        // Every color to its nearest center; how many changed. Several colors at once, one in each vector lane.
        private int AssignNearest()
        {
            var changed = 0;
            var k = _count;
            var n = Keys.Length;
            var width = Vector<float>.Count;
            var u = 0;
            Span<int> lanes = stackalloc int[width];
            for (; u + width <= n; u += width)
            {
                var l = new Vector<float>(_l, u);
                var a = new Vector<float>(_a, u);
                var b = new Vector<float>(_b, u);
                var bestDistance = new Vector<float>(float.MaxValue);
                var best = Vector<int>.Zero;
                for (var c = 0; c < k; c++)
                {
                    var dl = l - new Vector<float>(_cl[c]);
                    var da = a - new Vector<float>(_ca[c]);
                    var db = b - new Vector<float>(_cb[c]);
                    var d = dl * dl + da * da + db * db;
                    var closer = Vector.LessThan(d, bestDistance);
                    bestDistance = Vector.ConditionalSelect(closer, d, bestDistance);
                    best = Vector.ConditionalSelect(closer, new Vector<int>(c), best);
                }
                best.CopyTo(lanes);
                for (var i = 0; i < width; i++)
                {
                    if (Assignment[u + i] == lanes[i]) continue;
                    Assignment[u + i] = lanes[i];
                    changed++;
                }
            }
            for (; u < n; u++)
            {
                float l = _l[u], a = _a[u], b = _b[u];
                var best = 0;
                var bestDistance = float.MaxValue;
                for (var c = 0; c < k; c++)
                {
                    float dl = l - _cl[c], da = a - _ca[c], db = b - _cb[c];
                    var d = dl * dl + da * da + db * db;
                    if (d < bestDistance)
                    {
                        bestDistance = d;
                        best = c;
                    }
                }
                if (Assignment[u] == best) continue;
                Assignment[u] = best;
                changed++;
            }
            return changed;
        }

        /// <summary>Moves every center to the weighted mean of its colors; clusters left empty are dropped.</summary>
        private void UpdateCenters()
        {
            var k = _count;
            var sl = new double[k];
            var sa = new double[k];
            var sb = new double[k];
            var sw = new long[k];
            for (var u = 0; u < Keys.Length; u++)
            {
                var c = Assignment[u];
                var w = _weights[u];
                sl[c] += (double)_l[u] * w;
                sa[c] += (double)_a[u] * w;
                sb[c] += (double)_b[u] * w;
                sw[c] += w;
            }
            var renumber = new int[k];
            var live = 0;
            for (var c = 0; c < k; c++)
            {
                if (sw[c] == 0)
                {
                    renumber[c] = -1;
                    continue;
                }
                renumber[c] = live;
                _cl[live] = (float)(sl[c] / sw[c]);
                _ca[live] = (float)(sa[c] / sw[c]);
                _cb[live] = (float)(sb[c] / sw[c]);
                live++;
            }
            if (live == k) return;
            _count = live;
            for (var u = 0; u < Keys.Length; u++) Assignment[u] = renumber[Assignment[u]];
        }

        private long[] Cells()
        {
            var cells = new long[_count];
            for (var u = 0; u < Keys.Length; u++) cells[Assignment[u]] += _weights[u];
            return cells;
        }

        /// <summary>
        /// Merges colors that look alike and folds colors of too few cells, one at a time, until neither is left.
        /// Only ever joins clusters, so it ends, and what it leaves has no such pair and no such color. True when it
        /// changed anything.
        /// </summary>
        public bool Clean()
        {
            var changed = false;
            while (true)
            {
                // Drops what the last step emptied; a lone color is left as it is, however small.
                UpdateCenters();
                if (_count <= 1 || !(MergeAlike() || FoldSmall())) break;
                changed = true;
            }
            return changed;
        }

        // Every pair closer than the merge distance, judged on the colors the palette will really hold, closest
        // first; a cluster joins at most one pair a pass, since merging moves its color.
        private bool MergeAlike()
        {
            var (keys, shown) = ShownColors();
            var pairs = new List<(double d, int keep, int drop)>();
            for (var i = 0; i < _count; i++)
            for (var j = i + 1; j < _count; j++)
            {
                // Most colors are unchanged since the last pass, so their distances are looked up, not redone.
                var pair = (long)Math.Min(keys[i], keys[j]) << 24 | (uint)Math.Max(keys[i], keys[j]);
                if (!_distances.TryGetValue(pair, out var d))
                {
                    d = LabColor.DeltaE2000(shown[i], shown[j]);
                    _distances[pair] = d;
                }
                if (d < MergeDistance) pairs.Add((d, i, j));
            }
            if (pairs.Count == 0) return false;
            pairs.Sort();
            var target = new int[_count];
            var touched = new bool[_count];
            for (var c = 0; c < _count; c++) target[c] = c;
            foreach (var (_, keep, drop) in pairs)
            {
                if (touched[keep] || touched[drop]) continue;
                touched[keep] = touched[drop] = true;
                target[drop] = keep;
            }
            for (var u = 0; u < Keys.Length; u++) Assignment[u] = target[Assignment[u]];
            return true;
        }

        // Colors of too few cells give each of their colors to the nearest color that is big enough; when none is,
        // the smallest alone goes to its nearest neighbour.
        private bool FoldSmall()
        {
            var cells = Cells();
            var small = new bool[_count];
            var smallest = -1;
            var anyBig = false;
            for (var c = 0; c < _count; c++)
            {
                small[c] = cells[c] < MinCells;
                if (!small[c]) anyBig = true;
                else if (smallest < 0 || cells[c] < cells[smallest]) smallest = c;
            }
            if (smallest < 0) return false;
            if (!anyBig)
            {
                Array.Clear(small);
                small[smallest] = true;
            }
            var receivers = small.Select(s => !s).ToArray();
            if (!anyBig) receivers[smallest] = false;
            for (var u = 0; u < Keys.Length; u++)
                if (small[Assignment[u]]) Assignment[u] = Nearest(u, receivers);
            return true;
        }

        private int Nearest(int u, bool[] allowed)
        {
            var best = -1;
            var bestDistance = float.MaxValue;
            for (var c = 0; c < _count; c++)
            {
                if (!allowed[c]) continue;
                float dl = _l[u] - _cl[c], da = _a[u] - _ca[c], db = _b[u] - _cb[c];
                var d = dl * dl + da * da + db * db;
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = c;
                }
            }
            return best;
        }

        // The centers as the 8-bit colors they will be stored as, back in CIELAB.
        private (int[] keys, LabColor[] colors) ShownColors()
        {
            var keys = new int[_count];
            var shown = new LabColor[_count];
            for (var c = 0; c < _count; c++)
            {
                var (r, g, b) = new LabColor(_cl[c], _ca[c], _cb[c]).ToRgb();
                keys[c] = r << 16 | g << 8 | b;
                shown[c] = LabColor.FromRgb(r, g, b);
            }
            return (keys, shown);
        }

        /// <summary>Each cluster's place in the palette (dark to light) and the palette colors in that order.</summary>
        public (int[] ranks, (byte r, byte g, byte b)[] colors) Palette()
        {
            var rgb = new (byte r, byte g, byte b)[_count];
            var lightness = new float[_count];
            for (var c = 0; c < _count; c++)
            {
                rgb[c] = new LabColor(_cl[c], _ca[c], _cb[c]).ToRgb();
                lightness[c] = LabColor.FromRgb(rgb[c].r, rgb[c].g, rgb[c].b).L;
            }
            var order = Enumerable.Range(0, _count)
                .OrderBy(c => lightness[c])
                .ThenBy(c => rgb[c].r << 16 | rgb[c].g << 8 | rgb[c].b)
                .ToArray();
            var ranks = new int[_count];
            var colors = new (byte r, byte g, byte b)[_count];
            for (var place = 0; place < order.Length; place++)
            {
                ranks[order[place]] = place;
                colors[place] = rgb[order[place]];
            }
            return (ranks, colors);
        }
    }

    /// <summary>A small, fixed random sequence (SplitMix64), so the same photo always gives the same painting.</summary>
    private struct SplitMix(ulong state)
    {
        private ulong _state = state;

        public double NextDouble()
        {
            _state += 0x9E3779B97F4A7C15UL;
            var z = _state;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            z ^= z >> 31;
            return (z >> 11) * (1.0 / (1UL << 53));
        }
    }
}
