using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tessera.Platform.Mathematics;

namespace Tessera.Platform.Imaging;

/// <summary>
/// A writable image: 8-bit RGBA pixels on the CPU, row 0 at the bottom, so pixel (x, y) is element y × width + x.
/// Writes become visible on screen after <see cref="Apply"/>; the host keeps the GPU copy in step with <see cref="Version"/>.
/// </summary>
public sealed class Texture2D
{
    // How many versions back ChangedSince can tell what changed, at first and at most; older ones count as the whole
    // texture. A texture written and applied a cell at a time (a finger sweeping over a large painting) may pass more
    // versions between two frames than the first few: it keeps more, so the host still sends only those cells.
    private const int FirstKept = 16;
    private const int MostKept = 256;
    private static int _liveCount;
    private byte[] _data;
    // Pixels written since the last Apply, and what each of the last versions changed (made at the second Apply:
    // most textures are written once).
    private PixelArea _pending;
    private (int Version, PixelArea Area)[]? _changes;
    // The version ChangedSince was last asked about: the host is still behind versions newer than it.
    private int _asked;

    /// <summary>Creates a texture of the given size, every pixel transparent black.</summary>
    public Texture2D(int width, int height, FilterMode filter = FilterMode.Bilinear)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height}");
        Width = width;
        Height = height;
        Filter = filter;
        _data = new byte[width * height * 4];
        Interlocked.Increment(ref _liveCount);
    }

    /// <summary>Number of textures created and not yet released, process-wide.</summary>
    public static int LiveCount => Volatile.Read(ref _liveCount);

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Sampling mode used when the texture is drawn.</summary>
    public FilterMode Filter { get; set; }

    /// <summary>What a draw whose source rectangle reaches past the edges shows there.</summary>
    public WrapMode Wrap { get; set; }

    /// <summary>A name for diagnostics.</summary>
    public string Name { get; set; } = "";

    /// <summary>Grows by one with every <see cref="Apply"/>; the host re-uploads when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>True once <see cref="Release"/> has run; a released texture must not be used.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>
    /// The raw RGBA bytes (4 per pixel, bottom row first). Writes need <see cref="Apply"/> to show. Whoever takes
    /// this span may write anywhere, so the next version counts as changed everywhere; readers use <see cref="Pixels"/>.
    /// </summary>
    public Span<byte> RawData
    {
        get
        {
            _pending = Whole;
            return _data;
        }
    }

    /// <summary>The raw RGBA bytes to read (4 per pixel, bottom row first).</summary>
    public ReadOnlySpan<byte> Pixels => _data;

    /// <summary>Makes the pixel writes visible (the host uploads the new content before its next draw).</summary>
    public void Apply()
    {
        Version++;
        if (_changes == null && Version > 1) _changes = new (int, PixelArea)[FirstKept];
        if (_changes != null)
        {
            // The version this one would push out is one the host has not caught up with yet.
            var pushed = _changes[Version % _changes.Length].Version;
            if (pushed > _asked && _changes.Length < MostKept) KeepMore();
            _changes[Version % _changes.Length] = (Version, _pending);
        }
        _pending = default;
    }

    private void KeepMore()
    {
        var more = new (int Version, PixelArea Area)[_changes!.Length * 2];
        foreach (var change in _changes)
            if (change.Version > 0) more[change.Version % more.Length] = change;
        _changes = more;
    }

    /// <summary>
    /// The pixels that may differ between version <paramref name="version"/> and <see cref="Version"/>: nothing when
    /// they are the same, the whole texture when that version is too old (or not one of this texture's) to tell.
    /// Never smaller than what changed; a host uploads only these rows and redraws only where they show.
    /// </summary>
    public PixelArea ChangedSince(int version)
    {
        if (version == Version) return default;
        _asked = version;
        if (version > Version || _changes == null || Version - version > _changes.Length - 1 || IsReleased) return Whole;
        var area = default(PixelArea);
        for (var v = version + 1; v <= Version; v++)
        {
            var (kept, changed) = _changes[v % _changes.Length];
            if (kept != v) return Whole;
            area = area.Union(changed);
        }
        return area;
    }

    private PixelArea Whole => new(0, 0, Width, Height);

    private void Changed(int x0, int y0, int x1, int y1) => _pending = _pending.Union(new PixelArea(x0, y0, x1, y1));

    /// <summary>Frees the texture; the host drops its GPU copy.</summary>
    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        Interlocked.Decrement(ref _liveCount);
        _data = Array.Empty<byte>();
        Version++;
        _changes = null;
    }

    /// <summary>Changes the size; the content becomes transparent black.</summary>
    public void Reinitialize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height}");
        Width = width;
        Height = height;
        _data = new byte[width * height * 4];
        _pending = Whole;
        // What earlier versions changed was measured in the old size.
        _changes = null;
    }

    public Color GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return Color.FromBytes(_data[i], _data[i + 1], _data[i + 2], _data[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var i = Index(x, y);
        _data[i] = Color.ToByte(c.r);
        _data[i + 1] = Color.ToByte(c.g);
        _data[i + 2] = Color.ToByte(c.b);
        _data[i + 3] = Color.ToByte(c.a);
        Changed(x, y, x + 1, y + 1);
    }

    /// <summary>Every pixel as a color, bottom row first.</summary>
    public Color[] GetPixels() => GetPixels(0, 0, Width, Height);

    /// <summary>The pixels of a block, bottom row first.</summary>
    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        CheckBlock(x, y, blockWidth, blockHeight);
        var result = new Color[blockWidth * blockHeight];
        for (var row = 0; row < blockHeight; row++)
        {
            var src = ((y + row) * Width + x) * 4;
            for (var col = 0; col < blockWidth; col++, src += 4)
                result[row * blockWidth + col] = Color.FromBytes(_data[src], _data[src + 1], _data[src + 2], _data[src + 3]);
        }
        return result;
    }

    /// <summary>Replaces every pixel; the array holds width × height colors, bottom row first.</summary>
    public void SetPixels(ReadOnlySpan<Color> colors) => SetPixels(0, 0, Width, Height, colors);

    /// <summary>Replaces the pixels of a block.</summary>
    public void SetPixels(int x, int y, int blockWidth, int blockHeight, ReadOnlySpan<Color> colors)
    {
        CheckBlock(x, y, blockWidth, blockHeight);
        if (colors.Length < blockWidth * blockHeight)
            throw new ArgumentException($"{colors.Length} colors for a block of {blockWidth}x{blockHeight}");
        if (blockWidth > 0 && blockHeight > 0) Changed(x, y, x + blockWidth, y + blockHeight);
        for (var row = 0; row < blockHeight; row++)
        {
            var dst = ((y + row) * Width + x) * 4;
            for (var col = 0; col < blockWidth; col++, dst += 4)
            {
                var c = colors[row * blockWidth + col];
                _data[dst] = Color.ToByte(c.r);
                _data[dst + 1] = Color.ToByte(c.g);
                _data[dst + 2] = Color.ToByte(c.b);
                _data[dst + 3] = Color.ToByte(c.a);
            }
        }
    }

    /// <summary>
    /// Gives every listed pixel one color; a pixel is numbered y × width + x. The color is turned into bytes once,
    /// so many scattered pixels cost little more than the bytes they change. Compiled fully optimised at once: a Fill
    /// of a large region is its first call, and would otherwise spend its frame in the first tier's loops and in
    /// compiling them again while they run.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SetPixels(ReadOnlySpan<int> pixels, Color color)
    {
        var count = Width * Height;
        foreach (var p in pixels)
            if ((uint)p >= (uint)count) throw new ArgumentOutOfRangeException(nameof(pixels), $"Pixel {p} outside {Width}x{Height}");
        var value = Packed(color);
        var words = MemoryMarshal.Cast<byte, uint>(_data.AsSpan());
        int first = int.MaxValue, last = -1;
        foreach (var p in pixels)
        {
            words[p] = value;
            if (p < first) first = p;
            if (p > last) last = p;
        }
        if (last < 0) return;
        // The rows between the first and the last pixel written (exactly the columns when that is one row).
        int firstRow = first / Width, lastRow = last / Width;
        if (firstRow == lastRow) Changed(first - firstRow * Width, firstRow, last - firstRow * Width + 1, firstRow + 1);
        else Changed(0, firstRow, Width, lastRow + 1);
    }

    /// <summary>
    /// Gives <paramref name="count"/> pixels in a row one color, from pixel (<paramref name="x"/>, <paramref name="y"/>)
    /// to the right.
    /// </summary>
    public void SetPixelRun(int x, int y, int count, Color color)
    {
        if (count <= 0) return;
        CheckBlock(x, y, count, 1);
        MemoryMarshal.Cast<byte, uint>(_data.AsSpan()).Slice(y * Width + x, count).Fill(Packed(color));
        Changed(x, y, x + count, y + 1);
    }

    // A color's four bytes as the word a pixel holds.
    private static uint Packed(Color color)
    {
        Span<byte> rgba = stackalloc byte[4];
        rgba[0] = Color.ToByte(color.r);
        rgba[1] = Color.ToByte(color.g);
        rgba[2] = Color.ToByte(color.b);
        rgba[3] = Color.ToByte(color.a);
        return MemoryMarshal.Read<uint>(rgba);
    }

    /// <summary>A copy of the raw RGBA bytes.</summary>
    public byte[] GetPixels32() => _data.ToArray();

    /// <summary>Replaces the raw RGBA bytes (width × height × 4).</summary>
    public void SetPixels32(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != _data.Length) throw new ArgumentException($"{rgba.Length} bytes for {Width}x{Height}");
        rgba.CopyTo(_data);
        _pending = Whole;
    }

    /// <summary>Decodes PNG or JPEG bytes into this texture, which takes the picture's size. False when they do not decode.</summary>
    public bool LoadImage(byte[] bytes) => LoadImage(bytes, out _);

    /// <summary>As <see cref="LoadImage(byte[])"/>; <paramref name="reason"/> keeps the decoder's word on a refusal.</summary>
    public bool LoadImage(byte[] bytes, out string reason)
    {
        if (!ImageCodec.TryDecode(bytes, out var width, out var height, out var rgba, out reason)) return false;
        Width = width;
        Height = height;
        _data = rgba;
        _pending = Whole;
        _changes = null;
        Apply();
        return true;
    }

    /// <summary>The PNG encoding of the texture.</summary>
    public byte[] EncodeToPng() => ImageCodec.EncodePng(Width, Height, _data);

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) outside {Width}x{Height}");
        return (y * Width + x) * 4;
    }

    private void CheckBlock(int x, int y, int w, int h)
    {
        if (x < 0 || y < 0 || w < 0 || h < 0 || x + w > Width || y + h > Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Block ({x}, {y}, {w}, {h}) outside {Width}x{Height}");
    }
}
