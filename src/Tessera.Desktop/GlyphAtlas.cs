using System.Runtime.InteropServices;
using Raylib_cs;
using Tessera.Platform.Logging;
using Font = Raylib_cs.Font;
using Rl = Raylib_cs.Raylib;

namespace Tessera.Desktop;

/// <summary>
/// A font rasterised into an atlas image, not yet on the GPU: what Raylib's font loading does before its upload,
/// done apart so that it can run on any thread (it only reads the file and fills memory). Two things differ, neither
/// changing a pixel of the text. The glyphs' own images, which Raylib keeps for drawing text into images, are freed
/// at once: the game draws text only on screen. And Raylib's atlas is two channels, gray and alpha, with the gray
/// always white; under a software renderer every texture also lives in the process's memory, so a 96-pixel atlas of
/// 355 glyphs (2048 × 2048 with its smaller levels) cost 11 MB a font. Here it is one channel of coverage that the
/// GPU reads as white with that coverage as alpha (a texture swizzle), which samples, filters and mipmaps as before
/// at half the memory (the memory work on the painting screen found this).
/// </summary>
public sealed unsafe class GlyphAtlas
{
    // Raylib's own padding around each glyph of a TrueType atlas, so sampling between mipmap levels stays clean.
    private const int Padding = 4;

    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Image _atlas;

    private GlyphAtlas(GlyphInfo* glyphs, Rectangle* recs, Image atlas, int count, int size)
    {
        _glyphs = glyphs;
        _recs = recs;
        _atlas = atlas;
        Count = count;
        Size = size;
    }

    /// <summary>The atlas image with its smaller levels, until <see cref="ToFont"/> hands it on (for checks).</summary>
    internal Image Image => _atlas;

    /// <summary>Where each glyph lies in the atlas (for checks).</summary>
    internal ReadOnlySpan<Rectangle> Places => new(_recs, _recs == null ? 0 : Count);

    /// <summary>Glyphs in the atlas.</summary>
    public int Count { get; }

    /// <summary>The size the glyphs were rasterised at, in pixels.</summary>
    public int Size { get; }

    /// <summary>The atlas of the TrueType font at <paramref name="path"/>, or none when it is missing or unreadable.</summary>
    public static GlyphAtlas? Rasterise(string path, int size, int[] codepoints)
    {
        byte[] file;
        try
        {
            if (!File.Exists(path)) return null;
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot read font {path}: {e.Message}");
            return null;
        }
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* points = codepoints)
            glyphs = Rl.LoadFontData(data, file.Length, size, points, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Rl.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
        for (var i = 0; i < codepoints.Length; i++)
        {
            Rl.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        if (recs == null || atlas.Width == 0)
        {
            Rl.UnloadFontData(glyphs, codepoints.Length);
            Rl.UnloadImage(atlas);
            if (recs != null) Rl.MemFree(recs);
            return null;
        }
        atlas = KeepGlyphRows(atlas, recs, codepoints.Length);
        atlas = ToCoverage(atlas);
        // The smaller levels that keep small text smooth are made here too: made by the GPU driver on the frame
        // thread they cost more than all the rest of the fonts (a software renderer's first mipmap pass).
        Rl.ImageMipmaps(&atlas);
        return new GlyphAtlas(glyphs, recs, atlas, codepoints.Length, size);
    }

    /// <summary>Uploads the atlas (on the frame thread, with the window open) and hands everything to the font.</summary>
    public Font ToFont()
    {
        // Coverage alone needs the swizzle; without one (another GL) it goes up as gray and alpha, as Raylib's does.
        var coverage = _atlas.Format == PixelFormat.UncompressedGrayscale;
        if (coverage && !Gl.CanSwizzle)
        {
            Rl.ImageFormat(ref _atlas, PixelFormat.UncompressedGrayAlpha);
            ToWhiteWithAlpha(_atlas);
            coverage = false;
        }
        var font = new Font
        {
            BaseSize = Size,
            GlyphCount = Count,
            GlyphPadding = Padding,
            Glyphs = _glyphs,
            Recs = _recs,
            Texture = Rl.LoadTextureFromImage(_atlas),
        };
        if (coverage && font.Texture.Id != 0 && !Gl.SwizzleToWhiteAlpha(font.Texture.Id))
        {
            // Drawn as it is, coverage would show as gray boxes: this atlas goes up the other way after all.
            Rl.UnloadTexture(font.Texture);
            Rl.ImageFormat(ref _atlas, PixelFormat.UncompressedGrayAlpha);
            ToWhiteWithAlpha(_atlas);
            font.Texture = Rl.LoadTextureFromImage(_atlas);
        }
        Rl.UnloadImage(_atlas);
        _atlas = default;
        _glyphs = null;
        _recs = null;
        return font;
    }

    /// <summary>
    /// The kept height of an atlas is a multiple of this: Raylib makes the atlas a power-of-two square, of which the
    /// rows below the last row of glyphs (a third to a half at 96 pixels) are empty, and cutting them at such a
    /// multiple leaves every mipmap level text is drawn from the very same pixels, row for row, up to level 7, where
    /// a 96-pixel glyph is under a pixel tall.
    /// </summary>
    internal const int RowMultiple = 128;

    /// <summary>How many rows of an atlas <paramref name="height"/> rows tall hold glyphs, with their padding, rounded up to <see cref="RowMultiple"/>.</summary>
    internal static int GlyphRows(ReadOnlySpan<Rectangle> recs, int height)
    {
        var used = 0;
        foreach (var r in recs) used = Math.Max(used, (int)MathF.Ceiling(r.Y + r.Height) + Padding);
        return Math.Clamp((used + RowMultiple - 1) / RowMultiple * RowMultiple, 1, Math.Max(1, height));
    }

    // Image rows are laid top first and Raylib packs the glyphs from the top, so the kept rows are the first ones.
    private static Image KeepGlyphRows(Image atlas, Rectangle* recs, int count)
    {
        var rows = GlyphRows(new ReadOnlySpan<Rectangle>(recs, count), atlas.Height);
        if (rows >= atlas.Height || atlas.Mipmaps != 1 || atlas.Data == null) return atlas;
        var size = Rl.GetPixelDataSize(atlas.Width, rows, atlas.Format);
        var kept = Rl.MemAlloc((uint)size);
        if (kept == null) return atlas;
        Buffer.MemoryCopy(atlas.Data, kept, size, size);
        var result = atlas with { Data = kept, Height = rows };
        Rl.UnloadImage(atlas);
        return result;
    }

    // Raylib's atlas is white in the gray channel with the glyphs' coverage as alpha: the alpha alone says it all.
    // An atlas that is not of that kind stays as it is.
    private static Image ToCoverage(Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Mipmaps != 1) return atlas;
        var count = atlas.Width * atlas.Height;
        var pixels = (byte*)atlas.Data;
        for (var i = 0; i < count; i++)
            if (pixels[2 * i] != 255) return atlas;
        var coverage = (byte*)Rl.MemAlloc((uint)count);
        if (coverage == null) return atlas;
        for (var i = 0; i < count; i++) coverage[i] = pixels[2 * i + 1];
        var result = new Image { Data = coverage, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        Rl.UnloadImage(atlas);
        return result;
    }

    // Back from coverage to Raylib's form: converting grayscale to gray and alpha gives (coverage, 255); the gray
    // becomes white and the coverage the alpha, in every level.
    private static void ToWhiteWithAlpha(Image image)
    {
        var pixels = (byte*)image.Data;
        long count = 0;
        int w = image.Width, h = image.Height;
        for (var level = 0; level < Math.Max(1, image.Mipmaps); level++)
        {
            count += (long)w * h;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        for (long i = 0; i < count; i++)
        {
            pixels[2 * i + 1] = pixels[2 * i];
            pixels[2 * i] = 255;
        }
    }

    /// <summary>Frees what was never handed to a font.</summary>
    public void Free()
    {
        if (_glyphs != null) Rl.UnloadFontData(_glyphs, Count);
        if (_recs != null) Rl.MemFree(_recs);
        Rl.UnloadImage(_atlas);
        _glyphs = null;
        _recs = null;
        _atlas = default;
    }

    /// <summary>The few GL calls Raylib does not expose, on the context Raylib made current.</summary>
    private static class Gl
    {
        private const string Library = "libGL.so.1";
        private const uint Texture2D = 0x0DE1;
        private const uint TextureSwizzleRgba = 0x8E46;
        private const int One = 1;
        private const int Red = 0x1903;
        private const uint NoError = 0;

        [DllImport(Library, EntryPoint = "glBindTexture")]
        private static extern void BindTexture(uint target, uint texture);

        [DllImport(Library, EntryPoint = "glTexParameteriv")]
        private static extern void TexParameteriv(uint target, uint name, int* values);

        [DllImport(Library, EntryPoint = "glGetError")]
        private static extern uint GetError();

        /// <summary>Whether the GL in use has texture swizzles (3.3 and later, as Raylib uses on the desktop).</summary>
        public static bool CanSwizzle => Rlgl.GetVersion() is GlVersion.OpenGl33 or GlVersion.OpenGl43;

        /// <summary>Makes texture <paramref name="id"/> read as white with its red channel as alpha.</summary>
        public static bool SwizzleToWhiteAlpha(uint id)
        {
            try
            {
                while (GetError() != NoError) { }
                var mask = stackalloc int[] { One, One, One, Red };
                BindTexture(Texture2D, id);
                TexParameteriv(Texture2D, TextureSwizzleRgba, mask);
                BindTexture(Texture2D, 0);
                return GetError() == NoError;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                Log.Info($"Fonts keep their two-channel atlas: {e.Message}");
                return false;
            }
        }
    }
}
