/*
 * Checks that the atlas can lose its lower rows without changing the text drawn from it. The test
 * rasterises the same font through GlyphAtlas and, in WholeAtlas, through Raylib's own calls, then
 * uses Level to compare the kept rows on each level from 0 to 7. Both images hold native memory,
 * so they are read before the finally block frees them.
 */
using Raylib_cs;
using Tessera.Desktop;
using Rl = Raylib_cs.Raylib;

namespace Tessera.Tests.Desktop;

/// <summary>The font atlas is rasterised on the CPU only, so these run without a window.</summary>
public unsafe class GlyphAtlasTests
{
    [Fact]
    public void The_atlas_keeps_only_its_glyph_rows_and_every_level_text_is_drawn_from_holds_the_same_pixels()
    {
        var path = RaylibBackend.RegularFontPath;
        Assert.True(File.Exists(path), $"{path} is missing (the game's text font; the Debian package is fonts-dejavu-core)");
        var codepoints = RaylibBackend.Codepoints();
        var size = RaylibBackend.FontAtlasSize;
        var atlas = GlyphAtlas.Rasterise(path, size, codepoints);
        Assert.NotNull(atlas);
        var reference = WholeAtlas(path, size, codepoints);
        try
        {
            var cut = atlas.Image;
            Assert.Equal(reference.Width, cut.Width);
            Assert.Equal(reference.Format, cut.Format);
            Assert.True(cut.Height < reference.Height, $"the atlas still has all its {reference.Height} rows");
            // Each level halves the height, so the kept height has to divide evenly for the shift
            // below to give whole rows: 512 rows would leave 4 at level 7.
            Assert.Equal(0, cut.Height % GlyphAtlas.RowMultiple);
            foreach (var r in atlas.Places) Assert.True(r.Y + r.Height <= cut.Height, $"glyph at {r.Y}+{r.Height} lies below the {cut.Height} kept rows");
            // Level 7 draws a 96-pixel glyph under a pixel tall: text never comes from deeper levels.
            for (var level = 0; level <= 7; level++)
            {
                var rows = cut.Height >> level;
                var want = Level(reference, level, rows);
                var got = Level(cut, level, rows);
                Assert.True(want.SequenceEqual(got), $"level {level}: the kept rows differ from the whole atlas's");
                // Two blank atlases would match as well; a non-zero byte shows that glyphs were
                // drawn.
                if (level == 0) Assert.Contains(got.ToArray(), b => b != 0);
            }
        }
        finally
        {
            atlas.Free();
            Rl.UnloadImage(reference);
        }
    }

    // What Raylib's own font loading makes, before any cut: its atlas as coverage, with its smaller levels.
    private static Image WholeAtlas(string path, int size, int[] codepoints)
    {
        var file = File.ReadAllBytes(path);
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* points = codepoints)
            glyphs = Rl.LoadFontData(data, file.Length, size, points, codepoints.Length, FontType.Default);
        Rectangle* recs = null;
        var atlas = Rl.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, 4, 0);
        Rl.UnloadFontData(glyphs, codepoints.Length);
        Rl.MemFree(recs);
        Assert.Equal(PixelFormat.UncompressedGrayAlpha, atlas.Format);
        var count = atlas.Width * atlas.Height;
        // Taken from Raylib's allocator, since ImageMipmaps grows this block and UnloadImage frees
        // it; managed memory would not do.
        var coverage = (byte*)Rl.MemAlloc((uint)count);
        // Two bytes a pixel, grey then alpha, and the coverage is the alpha: pixel 3 takes byte 7.
        for (var i = 0; i < count; i++) coverage[i] = ((byte*)atlas.Data)[2 * i + 1];
        var result = new Image { Data = coverage, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        Rl.UnloadImage(atlas);
        Rl.ImageMipmaps(&result);
        return result;
    }

    // The first rows of one level of a one-byte-a-pixel image whose levels follow each other, halving each side.
    private static ReadOnlySpan<byte> Level(Image image, int level, int rows)
    {
        Assert.True(image.Mipmaps > level, $"the atlas has {image.Mipmaps} levels, not {level + 1}");
        // Adds up the sizes of the levels before: for 512 × 256, level 2 starts at 131072 + 32768
        // = 163840. A side that has reached 1 stays there.
        long offset = 0;
        int w = image.Width, h = image.Height;
        for (var k = 0; k < level; k++)
        {
            offset += (long)w * h;
            if (w > 1) w /= 2;
            if (h > 1) h /= 2;
        }
        Assert.True(rows <= h);
        return new ReadOnlySpan<byte>((byte*)image.Data + offset, w * rows);
    }
}
