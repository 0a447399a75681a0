using System.Runtime.CompilerServices;
using Tessera.Platform.Imaging;
using Tessera.Platform.Logging;
using Tessera.Platform.Mathematics;

namespace Tessera.App.Coloring;

/// <summary>
/// A large writable image made of square cell blocks that holds, per block, only what was written into it: a whole-block
/// pattern (the grid outline) and small pixel blocks (digit glyphs). It behaves like a texture of
/// <see cref="Width"/> × <see cref="Height"/> pixels (writes replace, row 0 at the bottom, shown after <see cref="Apply"/>)
/// without holding those pixels: a 96 × 96 painting at 60 pixels a cell would need over 130 MB as a real texture.
/// </summary>
public sealed class CellGlyphTexture
{
    /// <summary>One pixel block written at a position in its block (X and Y from the block's corner), by its glyph slot.</summary>
    internal readonly record struct GlyphWrite(int Slot, int X, int Y, int Width, int Height);

    internal struct Block
    {
        /// <summary>Index into the pattern list + 1; 0 = never written as a whole.</summary>
        public int Pattern;

        /// <summary>
        /// Glyphs whose origin lies in the block, oldest first; replaced, never changed in place, and so shared by
        /// every block that holds the same glyphs at the same places (see <see cref="SharedGlyphs"/>).
        /// </summary>
        public GlyphWrite[]? Glyphs;
    }

    // The blocks in chunks. What is written and what is shown share every chunk that has not been written since the
    // last Apply; a write copies its chunk first. So Apply costs one step per chunk, not a copy of every block: a
    // 512 x 512 painting has a quarter of a million blocks.
    private const int ChunkShift = 10;
    private const int ChunkSize = 1 << ChunkShift;
    private readonly Block[][] _blocks;
    private readonly Block[][] _shown;
    private readonly bool[] _shared;
    private readonly List<Color[]> _patterns = new();
    private readonly List<Color[]> _glyphs = new();
    private readonly List<(int Width, int Height)> _glyphSizes = new();
    private Texture2D?[]? _patternTextures;
    private readonly Dictionary<int, Texture2D?[]> _patternLods = new();
    private readonly Dictionary<int, (Texture2D? Atlas, int Step, int Band, int Glyphs)> _atlases = new();

    /// <summary>
    /// How many shrunk sizes keep their textures. Zooming passes through every side from 2 to the block size, and
    /// under a software renderer each kept texture costs its pixels twice in the process (its bytes here and the
    /// GPU's copy); the sides in use while zooming to and fro are the last few.
    /// </summary>
    internal const int KeptSides = 4;

    // Shrunk sides by when they were last asked for, most recent last.
    private readonly List<int> _recentSides = new();

    /// <summary>Creates an empty (transparent) image of <paramref name="blocksX"/> × <paramref name="blocksY"/> blocks.</summary>
    public CellGlyphTexture(int blocksX, int blocksY, int blockSize)
    {
        if (blocksX <= 0 || blocksY <= 0 || blockSize <= 0) throw new ArgumentOutOfRangeException(nameof(blocksX), $"{blocksX}x{blocksY} blocks of {blockSize}");
        BlocksX = blocksX;
        BlocksY = blocksY;
        BlockSize = blockSize;
        var count = blocksX * blocksY;
        var chunks = (count + ChunkSize - 1) >> ChunkShift;
        _blocks = new Block[chunks][];
        _shown = new Block[chunks][];
        _shared = new bool[chunks];
        for (var c = 0; c < chunks; c++)
        {
            _blocks[c] = _shown[c] = new Block[Math.Min(ChunkSize, count - (c << ChunkShift))];
            _shared[c] = true;
        }
    }

    public int BlocksX { get; }
    public int BlocksY { get; }
    public int BlockSize { get; }

    /// <summary>Width in pixels.</summary>
    public int Width => BlocksX * BlockSize;

    /// <summary>Height in pixels.</summary>
    public int Height => BlocksY * BlockSize;

    /// <summary>Grows with every <see cref="Apply"/>.</summary>
    public int Version { get; private set; }

    /// <summary>Sampling mode used when drawn.</summary>
    public FilterMode Filter { get; set; } = FilterMode.Point;

    /// <summary>True once released; a released image draws nothing.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>
    /// Writes a block of pixels. A write that covers exactly one cell block becomes that block's pattern and drops what
    /// the block held; any other write is kept as a glyph of the block that holds its lower-left corner.
    /// </summary>
    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] colors)
    {
        if (IsReleased) return;
        if (x < 0 || y < 0 || blockWidth <= 0 || blockHeight <= 0 || x + blockWidth > Width || y + blockHeight > Height || colors.Length < blockWidth * blockHeight)
        {
            Log.Error($"Block ({x}, {y}, {blockWidth}, {blockHeight}) does not fit a {Width}x{Height} cell image");
            return;
        }
        var s = BlockSize;
        ref var block = ref Writable(y / s * BlocksX + x / s);
        if (blockWidth == s && blockHeight == s && x % s == 0 && y % s == 0)
        {
            block.Pattern = PatternSlot(colors) + 1;
            block.Glyphs = null;
            return;
        }
        block.Glyphs = SharedGlyphs(block.Glyphs, new GlyphWrite(GlyphSlot(colors, blockWidth, blockHeight), x % s, y % s, blockWidth, blockHeight));
    }

    // The glyph lists made last, by the list written over and the glyph written, in a table looked up by a hash of
    // both: a painting's blocks hold a few dozen different lists (a digit or two at the same places), so a quarter of
    // a million blocks share them instead of holding a list each, and building the number layer makes next to no
    // garbage. Two pairs with the same hash take turns; a list not found is made again.
    private readonly (GlyphWrite[]? Old, GlyphWrite Write, GlyphWrite[]? List)[] _recentLists = new (GlyphWrite[]?, GlyphWrite, GlyphWrite[]?)[RecentLists];
    private const int RecentLists = 512;

    private GlyphWrite[] SharedGlyphs(GlyphWrite[]? old, GlyphWrite write)
    {
        var hash = (uint)(write.Slot * 0x2545F491 + write.X * 0x9E3779B1 + write.Y * 0x85EBCA77 + write.Width * 31 + write.Height);
        if (old != null) hash ^= (uint)RuntimeHelpers.GetHashCode(old) * 0xC2B2AE3Du;
        ref var recent = ref _recentLists[(hash ^ (hash >> 15)) & (RecentLists - 1)];
        if (recent.List != null && ReferenceEquals(recent.Old, old) && recent.Write == write) return recent.List;
        // A glyph written again at the same place replaces the old one; the new one goes last (it is drawn over).
        var same = 0;
        if (old != null)
            foreach (var g in old)
                if (g.X == write.X && g.Y == write.Y && g.Width == write.Width && g.Height == write.Height) same++;
        var glyphs = new GlyphWrite[(old?.Length ?? 0) - same + 1];
        var n = 0;
        if (old != null)
            foreach (var g in old)
                if (g.X != write.X || g.Y != write.Y || g.Width != write.Width || g.Height != write.Height) glyphs[n++] = g;
        glyphs[n] = write;
        recent = (old, write, glyphs);
        return glyphs;
    }

    /// <summary>Makes the writes so far visible.</summary>
    public void Apply()
    {
        if (IsReleased) return;
        for (var c = 0; c < _blocks.Length; c++)
        {
            if (_shared[c]) continue;
            _shown[c] = _blocks[c];
            _shared[c] = true;
        }
        Version++;
    }

    /// <summary>A block to write into; its chunk is copied first while the shown image still uses it.</summary>
    private ref Block Writable(int index)
    {
        var c = index >> ChunkShift;
        if (_shared[c])
        {
            _blocks[c] = (Block[])_blocks[c].Clone();
            _shared[c] = false;
        }
        return ref _blocks[c][index & (ChunkSize - 1)];
    }

    private static Block Read(Block[][] chunks, int index) => chunks[index >> ChunkShift][index & (ChunkSize - 1)];

    /// <summary>The pixel as written (<paramref name="shown"/>: as last applied), later writes over earlier ones.</summary>
    public Color GetPixel(int x, int y, bool shown = false)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) outside {Width}x{Height}");
        var blocks = shown ? _shown : _blocks;
        var s = BlockSize;
        var bx = x / s;
        var by = y / s;
        var result = Color.Clear;
        var block = Read(blocks, by * BlocksX + bx);
        if (block.Pattern > 0) result = _patterns[block.Pattern - 1][(y % s) * s + x % s];
        // Glyphs may reach over from the blocks to the left and below.
        for (var oy = Math.Max(0, by - 1); oy <= by; oy++)
        for (var ox = Math.Max(0, bx - 1); ox <= bx; ox++)
        {
            var glyphs = Read(blocks, oy * BlocksX + ox).Glyphs;
            if (glyphs == null) continue;
            int gx = x - ox * s, gy = y - oy * s;
            foreach (var g in glyphs)
                if (gx >= g.X && gx < g.X + g.Width && gy >= g.Y && gy < g.Y + g.Height)
                    result = _glyphs[g.Slot][(gy - g.Y) * g.Width + (gx - g.X)];
        }
        return result;
    }

    /// <summary>Frees the small textures the image is drawn from.</summary>
    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        foreach (var (atlas, _, _, _) in _atlases.Values) atlas?.Release();
        _atlases.Clear();
        if (_patternTextures != null)
            foreach (var t in _patternTextures) t?.Release();
        _patternTextures = null;
        foreach (var (side, textures) in _patternLods)
            if (side != BlockSize)
                foreach (var t in textures) t?.Release();
        _patternLods.Clear();
        _recentSides.Clear();
        Version++;
    }

    internal Block ShownBlock(int bx, int by) => Read(_shown, by * BlocksX + bx);

    /// <summary>Notes a shrunk side as the latest in use and frees the textures of the side used longest ago past <see cref="KeptSides"/>.</summary>
    private void UseSide(int side)
    {
        if (side >= BlockSize) return;
        var count = _recentSides.Count;
        if (count > 0 && _recentSides[count - 1] == side) return;
        _recentSides.Remove(side);
        _recentSides.Add(side);
        if (_recentSides.Count <= KeptSides) return;
        var oldest = _recentSides[0];
        _recentSides.RemoveAt(0);
        if (_atlases.Remove(oldest, out var atlas)) Forget(atlas.Atlas);
        if (_patternLods.Remove(oldest, out var patterns))
            foreach (var t in patterns) Forget(t);
    }

    private static void Forget(Texture2D? texture) => texture?.Release();

    /// <summary>
    /// The textures of every pattern drawn about <paramref name="side"/> device pixels a block (index: pattern − 1;
    /// none for a wholly transparent pattern). Below the block size each pattern is shrunk keeping, of every group of
    /// pixels, the most opaque one, so a one-pixel outline stays one pixel wide on screen instead of dropping out
    /// where it falls between pixel centres.
    /// </summary>
    internal Texture2D?[] PatternTextures(int side)
    {
        side = Math.Clamp(side, 2, BlockSize);
        UseSide(side);
        if (!_patternLods.TryGetValue(side, out var textures) || textures.Length < _patterns.Count)
        {
            var old = textures ?? [];
            textures = new Texture2D?[_patterns.Count];
            Array.Copy(old, textures, old.Length);
            for (var i = old.Length; i < _patterns.Count; i++)
                textures[i] = side == BlockSize ? PatternTexture(i + 1) : Shrunk(_patterns[i], side);
            _patternLods[side] = textures;
        }
        return textures;
    }

    private Texture2D? Shrunk(Color[] pattern, int side)
    {
        if (pattern.All(c => c.a <= 0)) return null;
        var t = new Texture2D(side, side, FilterMode.Point) { Name = "Cell pattern", Wrap = WrapMode.Repeat };
        t.SetPixels(Shrink(pattern, BlockSize, BlockSize, side, side, side));
        t.Apply();
        return t;
    }

    /// <summary>The 60 × 60 texture of a pattern, or none when the pattern is wholly transparent.</summary>
    internal Texture2D? PatternTexture(int pattern)
    {
        if (_patternTextures == null || _patternTextures.Length < _patterns.Count)
        {
            var old = _patternTextures ?? [];
            _patternTextures = new Texture2D?[_patterns.Count];
            Array.Copy(old, _patternTextures, old.Length);
            for (var i = old.Length; i < _patterns.Count; i++)
            {
                if (_patterns[i].All(c => c.a <= 0)) continue;
                // Repeating, so a row of blocks with this pattern can be drawn at once.
                var t = new Texture2D(BlockSize, BlockSize, Filter) { Name = "Cell pattern", Wrap = WrapMode.Repeat };
                t.SetPixels(_patterns[i]);
                t.Apply();
                _patternTextures[i] = t;
            }
        }
        return _patternTextures[pattern - 1];
    }

    /// <summary>
    /// The atlas of all glyphs side by side (slot i at x = i × step + <see cref="AtlasGutter"/>, the step being the
    /// widest glyph plus a gutter each side), in two bands: the glyphs as written from y = <see cref="AtlasGutter"/>,
    /// and from y = <c>LightBand</c> + <see cref="AtlasGutter"/> the same shapes in white, to be tinted a light ink over
    /// dark cells. For blocks drawn <paramref name="side"/> device pixels wide, below the block size, the glyphs are
    /// shrunk as the patterns are (<see cref="PatternTextures"/>), each to <see cref="ShrunkSize"/> pixels a side.
    /// </summary>
    internal (Texture2D Atlas, int Step, int LightBand) Atlas(int side = int.MaxValue)
    {
        side = Math.Clamp(side, 2, BlockSize);
        UseSide(side);
        if (!_atlases.TryGetValue(side, out var cached) || cached.Glyphs != _glyphs.Count) cached = BuildAtlas(side, cached.Atlas);
        return (cached.Atlas!, cached.Step, cached.Band);
    }

    /// <summary>How many transparent texels lie around every glyph of an atlas, on each side.</summary>
    internal const int AtlasGutter = 1;

    // Apart from Atlas: the lambdas here capture the side, and a captured parameter makes its closure on every call of
    // the method it belongs to, which for Atlas is every drawn block of every frame.
    private (Texture2D? Atlas, int Step, int Band, int Glyphs) BuildAtlas(int side, Texture2D? old)
    {
        (Texture2D? Atlas, int Step, int Band, int Glyphs) cached;
        {
            old?.Release();
            // Worked out here only: the layer asks for the atlas for every block it draws.
            // Every glyph sits in a ring of transparent texels: a glyph drawn at a fractional screen position or with
            // smooth filtering samples a little past its own edge, which without the gutter is the next glyph's edge
            // column (a dotted line beside the digit) or the other band's edge row.
            var step = 2 * AtlasGutter + (_glyphSizes.Count == 0 ? 1 : _glyphSizes.Max(g => ShrunkSize(g.Width, side)));
            var height = 2 * AtlasGutter + (_glyphSizes.Count == 0 ? 1 : _glyphSizes.Max(g => ShrunkSize(g.Height, side)));
            var atlas = new Texture2D(Math.Max(1, step * _glyphs.Count), 2 * height, Filter) { Name = "Glyph atlas" };
            for (var i = 0; i < _glyphs.Count; i++)
            {
                var (w, h) = _glyphSizes[i];
                var (sw, sh) = (ShrunkSize(w, side), ShrunkSize(h, side));
                var glyph = sw == w && sh == h ? _glyphs[i] : Shrink(_glyphs[i], w, h, sw, sh, side);
                atlas.SetPixels(i * step + AtlasGutter, AtlasGutter, sw, sh, glyph);
                var white = new Color[sw * sh];
                for (var k = 0; k < white.Length; k++) white[k] = Color.White.WithAlpha(glyph[k].a);
                atlas.SetPixels(i * step + AtlasGutter, height + AtlasGutter, sw, sh, white);
            }
            atlas.Apply();
            cached = (atlas, step, height, _glyphs.Count);
            _atlases[side] = cached;
        }
        return cached;
    }

    /// <summary>How many atlas pixels <paramref name="length"/> glyph pixels take for blocks <paramref name="side"/> pixels wide.</summary>
    internal int ShrunkSize(int length, int side) => side >= BlockSize ? length : Math.Max(1, (length * side + BlockSize - 1) / BlockSize);

    // Of every group of source pixels that one shrunk pixel stands for, the most opaque.
    private Color[] Shrink(Color[] source, int w, int h, int sw, int sh, int side)
    {
        var s = BlockSize;
        var pixels = new Color[sw * sh];
        for (var ty = 0; ty < sh; ty++)
        for (var tx = 0; tx < sw; tx++)
        {
            int x0 = tx * s / side, x1 = Math.Min(w, Math.Max(x0 + 1, (tx + 1) * s / side));
            int y0 = ty * s / side, y1 = Math.Min(h, Math.Max(y0 + 1, (ty + 1) * s / side));
            var best = Color.Clear;
            for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (source[y * w + x].a > best.a) best = source[y * w + x];
            pixels[ty * sw + tx] = best;
        }
        return pixels;
    }

    // Patterns and glyphs are the game's few fixed arrays (the outline, the clear block, ten digits), so they are
    // recognised by reference; a copy with equal content simply gets a slot of its own.
    private int PatternSlot(Color[] colors)
    {
        for (var i = 0; i < _patterns.Count; i++)
            if (ReferenceEquals(_patterns[i], colors)) return i;
        _patterns.Add(colors);
        return _patterns.Count - 1;
    }

    private int GlyphSlot(Color[] colors, int width, int height)
    {
        for (var i = 0; i < _glyphs.Count; i++)
            if (ReferenceEquals(_glyphs[i], colors) && _glyphSizes[i] == (width, height)) return i;
        _glyphs.Add(colors);
        _glyphSizes.Add((width, height));
        return _glyphs.Count - 1;
    }
}
