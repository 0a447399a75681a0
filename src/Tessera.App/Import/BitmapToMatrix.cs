using System.Diagnostics;
using System.Runtime.InteropServices;
using Tessera.App.Content;
using Tessera.Platform;
using Tessera.Platform.Imaging;
using Tessera.Platform.Mathematics;

namespace Tessera.App.Import;

/// <summary>
/// Turns a square image into a painting: one cell per pixel, a palette of similar colors grouped under the color
/// of the first pixel that opened them, and the palette number of every cell. One instance serves one conversion.
/// </summary>
/// <remarks>
/// The grouping rule compares every pixel with the palette in palette order and takes the lowest similar
/// number. Done literally that costs pixels × palette comparisons, twice. Here each pixel is quantized to 8-bit
/// channels once, and the palette is indexed by a grid of cells one tolerance wide: two opaque palette entries are
/// never similar to each other (a similar color never opens an entry), so a cell holds at most one entry, and the
/// entries a pixel can be similar to all lie in its own cell or the 26 around it. Each cell keeps those candidates
/// in palette order, so the first similar candidate is the lowest similar number. The result is the literal
/// rule's, number for number.
/// </remarks>
public sealed class BitmapToMatrix
{
    private Texture2D? _sourceTex;
    private readonly List<Color> _colorArray = new();
    private readonly List<NumberColor> _myColor = new();
    private readonly float _colorWrongDelta = 25;

    private readonly Func<DateTime> _clock;

    // The palette in the 8-bit form the similarity rule compares (r | g << 8 | b << 16 | a << 24), by number.
    private readonly List<uint> _paletteKeys = new();
    private readonly int _reach;
    private readonly int _cellsPerAxis;
    private readonly int[] _cell = new int[256];
    // For every cell, the palette numbers that lie in it or next to it, in palette order; 27 places a cell.
    private readonly ushort[] _candidates;
    private readonly byte[] _candidateCount;
    private const int Neighbourhood = 27;

    // The quantization rule on floats, tabulated once for every 8-bit channel value an image can hold.
    private static readonly float[] LevelValue = new float[256];
    private static readonly byte[] LevelByte = new byte[256];
    private static readonly bool[] OpaqueAlpha = new bool[256];

    static BitmapToMatrix()
    {
        var levels = new Color[256];
        var alphas = new Color[256];
        for (var v = 0; v < 256; v++)
        {
            var c = Color.FromBytes((byte)v, (byte)v, (byte)v, (byte)v);
            levels[v] = c with { a = 1f };
            alphas[v] = new Color(0, 0, 0, c.a);
        }
        levels = removeFractionalParts(levels);
        alphas = removeFractionalParts(alphas);
        for (var v = 0; v < 256; v++)
        {
            LevelValue[v] = levels[v].r;
            LevelByte[v] = (byte)MathF.Round(levels[v].r * 255f);
            OpaqueAlpha[v] = alphas[v].a == 1f;
        }
    }

    /// <summary>Creates a converter; <paramref name="clock"/> gives the creation time (the app clock by default).</summary>
    public BitmapToMatrix(Func<DateTime>? clock = null)
    {
        _clock = clock ?? (() => Runtime.HasCurrent ? Runtime.Current.Clock.UtcNow : DateTime.UtcNow);
        // Channel values are whole numbers, so a difference is within the tolerance when it is within its floor.
        _reach = (int)MathF.Floor(_colorWrongDelta);
        var cellSize = Math.Max(0, _reach) + 1;
        _cellsPerAxis = 255 / cellSize + 1;
        for (var v = 0; v < 256; v++) _cell[v] = v / cellSize;
        var cells = _cellsPerAxis * _cellsPerAxis * _cellsPerAxis;
        _candidates = new ushort[cells * Neighbourhood];
        _candidateCount = new byte[cells];
    }

    /// <summary>Takes ownership of <paramref name="source"/> (until <see cref="Release"/>) and turns it into a painting.</summary>
    public PaintingItemData Convert(Texture2D source, int id, int category, int accessType)
    {
        if (_sourceTex != null && !ReferenceEquals(_sourceTex, source)) _sourceTex.Release();
        _sourceTex = source;
        return GetColorArrayFromFile(id, category, accessType);
    }

    /// <summary>Releases the source image, if any.</summary>
    public void Release()
    {
        _sourceTex?.Release();
        _sourceTex = null;
    }

    private PaintingItemData GetColorArrayFromFile(int id, int category, int accessType)
    {
        var texture = _sourceTex!;
        var now = _clock();
        if (now.Kind == DateTimeKind.Local) now = now.ToUniversalTime();
        var data = new PaintingItemData
        {
            ID = id,
            Category = category,
            AccessType = accessType,
            Width = texture.Width,
            Height = texture.Height,
            CreatedDate = (now - DateTime.UnixEpoch).TotalSeconds,
        };

        ReadOnlySpan<uint> raw = MemoryMarshal.Cast<byte, uint>(texture.RawData);
        var pixels = removeFractionalParts(raw);

        // Both lists restart together, so a second conversion cannot find colors of the first.
        _myColor.Clear();
        _colorArray.Clear();
        _paletteKeys.Clear();
        Array.Clear(_candidateCount);
        AddEntry(0, Color.Clear);

        var previous = 0u;
        for (var i = 0; i < pixels.Length; i++)
        {
            var key = pixels[i];
            if ((i > 0 && key == previous) || isColorInTheList(key))
            {
                previous = key;
                continue;
            }
            previous = key;
            var p = raw[i];
            AddEntry(key, new Color(LevelValue[p & 0xFF], LevelValue[(p >> 8) & 0xFF], LevelValue[(p >> 16) & 0xFF], 1f));
        }

        data.Matrix = getColorMatrix(pixels);
        data.Colors = _myColor.ToArray();
        return data;
    }

    /// <summary>
    /// The quantization rule on float colors: opaque enough (alpha above 0.5) keeps its channels rounded to whole
    /// 8-bit steps in single precision (halves to even) with alpha 1; anything else becomes transparent black.
    /// </summary>
    internal static Color[] removeFractionalParts(ReadOnlySpan<Color> colors)
    {
        var result = new Color[colors.Length];
        for (var i = 0; i < colors.Length; i++)
        {
            var c = colors[i];
            result[i] = c.a > 0.5f
                ? new Color(MathF.Round(c.r * 255f) / 255f, MathF.Round(c.g * 255f) / 255f, MathF.Round(c.b * 255f) / 255f, 1f)
                : Color.Clear;
        }
        return result;
    }

    // The same rule on 8-bit pixels, giving each pixel's quantized color in the form the similarity test reads.
    private static uint[] removeFractionalParts(ReadOnlySpan<uint> rgba)
    {
        var result = new uint[rgba.Length];
        for (var i = 0; i < rgba.Length; i++)
        {
            var p = rgba[i];
            if (!OpaqueAlpha[p >> 24]) continue;
            result[i] = LevelByte[p & 0xFF] | (uint)LevelByte[(p >> 8) & 0xFF] << 8 | (uint)LevelByte[(p >> 16) & 0xFF] << 16 | 0xFF000000u;
        }
        return result;
    }

    // Alpha first: it is what tells the background from every other entry.
    private bool isTwoColorsSimilar(uint colorX, uint colorY)
    {
        var reach = _reach;
        return Math.Abs((int)(colorX >> 24) - (int)(colorY >> 24)) <= reach
            && Math.Abs((int)(colorX & 0xFF) - (int)(colorY & 0xFF)) <= reach
            && Math.Abs((int)((colorX >> 8) & 0xFF) - (int)((colorY >> 8) & 0xFF)) <= reach
            && Math.Abs((int)((colorX >> 16) & 0xFF) - (int)((colorY >> 16) & 0xFF)) <= reach;
    }

    private bool isColorInTheList(uint color) => LowestSimilar(color) >= 0;

    private int getColorNumber(uint color) => Math.Max(LowestSimilar(color), 0);

    private int[] getColorMatrix(uint[] colors)
    {
        var matrix = new int[colors.Length];
        var previous = 0u;
        var number = 0;
        for (var i = 0; i < colors.Length; i++)
        {
            var key = colors[i];
            if (i == 0 || key != previous) number = getColorNumber(key);
            matrix[i] = number;
            previous = key;
        }
        return matrix;
    }

    // The lowest palette number similar to the color, or -1.
    private int LowestSimilar(uint color)
    {
        var keys = CollectionsMarshal.AsSpan(_paletteKeys);
        if (isTwoColorsSimilar(keys[0], color)) return 0;
        var cell = CellOf(color);
        var candidates = _candidates.AsSpan(cell * Neighbourhood, _candidateCount[cell]);
        foreach (var number in candidates)
            if (isTwoColorsSimilar(keys[number], color)) return number;
        return -1;
    }

    private int CellOf(uint color) =>
        (_cell[color & 0xFF] * _cellsPerAxis + _cell[(color >> 8) & 0xFF]) * _cellsPerAxis + _cell[(color >> 16) & 0xFF];

    private void AddEntry(uint key, Color color)
    {
        var number = _myColor.Count;
        _colorArray.Add(color);
        _myColor.Add(new NumberColor { ID = number, Color = color });
        _paletteKeys.Add(key);
        // Entry 0, the transparent background, is checked on its own before any cell.
        if (number == 0) return;
        int r = _cell[key & 0xFF], g = _cell[(key >> 8) & 0xFF], b = _cell[(key >> 16) & 0xFF], n = _cellsPerAxis;
        for (var cr = Math.Max(0, r - 1); cr <= Math.Min(n - 1, r + 1); cr++)
        for (var cg = Math.Max(0, g - 1); cg <= Math.Min(n - 1, g + 1); cg++)
        for (var cb = Math.Max(0, b - 1); cb <= Math.Min(n - 1, b + 1); cb++)
        {
            var cell = (cr * n + cg) * n + cb;
            Debug.Assert(_candidateCount[cell] < Neighbourhood, "two palette entries within one tolerance");
            _candidates[cell * Neighbourhood + _candidateCount[cell]++] = (ushort)number;
        }
    }
}
