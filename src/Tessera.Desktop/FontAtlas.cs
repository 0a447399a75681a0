using System.Runtime.InteropServices;
using Raylib_cs;
using Tessera.Platform.Logging;
using Rl = Raylib_cs.Raylib;

namespace Tessera.Desktop;

/// <summary>
/// Keeps a loaded font's memory down without changing a pixel of its text. Raylib uploads a font atlas in two
/// channels, gray and alpha, with the gray always white, and keeps a CPU copy of every glyph for drawing text into
/// images, which the game never does. Under a software renderer every texture also lives in the process's memory,
/// so a 96-pixel atlas of 355 glyphs (2048 × 2048, with mipmaps) costs 11 MB a font that way. Here the atlas becomes
/// one channel of coverage that the GPU reads as white with that coverage as alpha (a texture swizzle), which samples,
/// filters and mipmaps exactly as before at half the memory, and the glyph copies are freed.
/// </summary>
internal static unsafe class FontAtlas
{
    /// <summary>Frees the CPU copies of the glyph images; drawing and measuring use only the atlas and the glyph metrics.</summary>
    public static void DropGlyphImages(ref Font font)
    {
        if (font.Glyphs == null) return;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            ref var glyph = ref font.Glyphs[i];
            if (glyph.Image.Data == null) continue;
            Rl.UnloadImage(glyph.Image);
            // UnloadFont frees every glyph's image again; a freed one must be empty for that.
            glyph.Image = default;
        }
    }

    /// <summary>
    /// Replaces a white gray-and-alpha atlas by its alpha channel alone, read as (1, 1, 1, coverage). False, with
    /// the font left as it was, when the atlas is not of that kind or the GL in use cannot swizzle.
    /// </summary>
    public static bool ToCoverageOnly(ref Font font)
    {
        var texture = font.Texture;
        if (texture.Format != PixelFormat.UncompressedGrayAlpha || texture.Mipmaps != 1) return false;
        if (Rlgl.GetVersion() is not (GlVersion.OpenGl33 or GlVersion.OpenGl43)) return false;
        var pixels = (byte*)Rlgl.ReadTexturePixels(texture.Id, texture.Width, texture.Height, texture.Format);
        if (pixels == null) return false;
        var count = texture.Width * texture.Height;
        var coverage = (byte*)NativeMemory.Alloc((nuint)count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                // A gray that is not white would be lost; such an atlas stays as it is.
                if (pixels[2 * i] != 255) return false;
                coverage[i] = pixels[2 * i + 1];
            }
            var id = Rlgl.LoadTexture(coverage, texture.Width, texture.Height, PixelFormat.UncompressedGrayscale, 1);
            if (id == 0) return false;
            if (!Gl.SwizzleToWhiteAlpha(id))
            {
                Rlgl.UnloadTexture(id);
                return false;
            }
            Rlgl.UnloadTexture(texture.Id);
            font.Texture = texture with { Id = id, Format = PixelFormat.UncompressedGrayscale };
            return true;
        }
        finally
        {
            NativeMemory.Free(coverage);
            Rl.MemFree(pixels);
        }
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
