using System.Runtime.InteropServices;
using Raylib_cs;
using Tessera.Platform.Logging;
using Rl = Raylib_cs.Raylib;

namespace Tessera.Desktop;

/// <summary>
/// Loads a TrueType font the way Raylib's <c>LoadFontEx</c> does (the same glyph rasterising, the same atlas packing,
/// so every glyph lands on the same atlas pixels) at a fraction of its memory, without changing a pixel of the text.
/// Raylib uploads the atlas in two channels, gray and alpha, with the gray always white; keeps a CPU copy of every
/// glyph for drawing text into images, which the game never does; and makes the atlas a power-of-two square of which
/// a third is empty. Under a software renderer every texture also lives in the process's memory, so a 96-pixel atlas
/// of 355 glyphs (2048 × 2048, with mipmaps) cost 11 MB a font. Here:
/// <list type="bullet">
/// <item>the atlas is one channel of coverage that the GPU reads as white with that coverage as alpha (a texture
/// swizzle), which samples, filters and mipmaps exactly as the two channels did;</item>
/// <item>the empty rows below the last glyph row are cut off, at a multiple of <see cref="RowMultiple"/> rows so that
/// every mipmap level text is drawn from averages the very same pixels as before;</item>
/// <item>no glyph copies are kept: drawing and measuring use only the atlas and the glyph metrics.</item>
/// </list>
/// </summary>
internal static unsafe class FontAtlas
{
    /// <summary>Raylib's padding around every glyph of a TrueType atlas (<c>FONT_TTF_DEFAULT_CHARS_PADDING</c>).</summary>
    private const int GlyphPadding = 4;

    /// <summary>
    /// The kept height is a multiple of this: mipmap level k of the cut atlas is then, row for row, level k of the
    /// whole one for every k up to 7, where a 96-pixel glyph is under a pixel tall.
    /// </summary>
    internal const int RowMultiple = 128;

    /// <summary>The font at <paramref name="size"/> pixels with these code points; false when the file gives no glyphs.</summary>
    public static bool TryLoad(string path, int size, int[] codepoints, out Font font)
    {
        font = default;
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot read font {path}: {e.Message}");
            return false;
        }
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* points = codepoints)
            glyphs = Rl.LoadFontData(data, file.Length, size, points, codepoints.Length, FontType.Default);
        if (glyphs == null) return false;
        Rectangle* recs = null;
        var atlas = Rl.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        for (var i = 0; i < codepoints.Length; i++)
        {
            Rl.UnloadImage(glyphs[i].Image);
            // UnloadFont frees every glyph's image again; a freed one must be empty for that.
            glyphs[i].Image = default;
        }
        font = new Font
        {
            BaseSize = size,
            GlyphCount = codepoints.Length,
            GlyphPadding = GlyphPadding,
            Glyphs = glyphs,
            Recs = recs,
        };
        try
        {
            if (atlas.Data == null || recs == null) return Fail(ref font);
            font.Texture = Upload(atlas, KeptRows(recs, codepoints.Length, atlas.Height));
            return Rl.IsTextureValid(font.Texture) || Fail(ref font);
        }
        finally
        {
            Rl.UnloadImage(atlas);
        }
    }

    /// <summary>How many atlas rows hold glyphs, with their padding, rounded up to <see cref="RowMultiple"/>.</summary>
    internal static int KeptRows(Rectangle* recs, int count, int height)
    {
        var used = 0;
        for (var i = 0; i < count; i++) used = Math.Max(used, (int)MathF.Ceiling(recs[i].Y + recs[i].Height) + GlyphPadding);
        return Math.Min(height, (used + RowMultiple - 1) / RowMultiple * RowMultiple);
    }

    /// <summary>The first <paramref name="rows"/> rows of a white gray-and-alpha atlas as a texture, one channel if the GL allows.</summary>
    private static Texture2D Upload(Image atlas, int rows)
    {
        var width = atlas.Width;
        var pixels = (byte*)atlas.Data;
        if (atlas.Format == PixelFormat.UncompressedGrayAlpha && Rlgl.GetVersion() is GlVersion.OpenGl33 or GlVersion.OpenGl43)
        {
            var count = width * rows;
            var coverage = (byte*)NativeMemory.Alloc((nuint)count);
            try
            {
                var white = true;
                for (var i = 0; i < count && white; i++)
                {
                    white = pixels[2 * i] == 255;
                    coverage[i] = pixels[2 * i + 1];
                }
                // A gray that is not white would be lost in one channel; such an atlas keeps both.
                var id = white ? Rlgl.LoadTexture(coverage, width, rows, PixelFormat.UncompressedGrayscale, 1) : 0;
                if (id != 0)
                {
                    if (Gl.SwizzleToWhiteAlpha(id))
                        return new Texture2D { Id = id, Width = width, Height = rows, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
                    Rlgl.UnloadTexture(id);
                }
            }
            finally
            {
                NativeMemory.Free(coverage);
            }
        }
        // Raylib's own upload of the kept rows: image rows are laid top first, so the first rows are the glyphs.
        return Rl.LoadTextureFromImage(atlas with { Height = rows });
    }

    private static bool Fail(ref Font font)
    {
        Rl.UnloadFontData(font.Glyphs, font.GlyphCount);
        if (font.Recs != null) Rl.MemFree(font.Recs);
        if (font.Texture.Id != 0) Rl.UnloadTexture(font.Texture);
        font = default;
        return false;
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

        /// <summary>Makes texture <paramref name="id"/> read as white with its red channel as alpha.</summary>
        public static bool SwizzleToWhiteAlpha(uint id)
        {
            try
            {
                for (var i = 0; i < 16 && GetError() != NoError; i++) { }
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
