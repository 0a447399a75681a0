using Raylib_cs;
using Tessera.Platform.Logging;
using Font = Raylib_cs.Font;
using Rl = Raylib_cs.Raylib;

namespace Tessera.Desktop;

/// <summary>
/// A font rasterised into an atlas image, not yet on the GPU: what Raylib's font loading does before its upload,
/// done apart so that it can run on any thread (it only reads the file and fills memory). The glyphs' own images,
/// which Raylib keeps for drawing text into images, are freed at once: the game draws text only on screen, and they
/// held another few megabytes of pixels per font.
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
        // The smaller levels that keep small text smooth are made here too: made by the GPU driver on the frame
        // thread they cost more than all the rest of the fonts (a software renderer's first mipmap pass).
        Rl.ImageMipmaps(&atlas);
        return new GlyphAtlas(glyphs, recs, atlas, codepoints.Length, size);
    }

    /// <summary>Uploads the atlas (on the frame thread, with the window open) and hands everything to the font.</summary>
    public Font ToFont()
    {
        var font = new Font
        {
            BaseSize = Size,
            GlyphCount = Count,
            GlyphPadding = Padding,
            Glyphs = _glyphs,
            Recs = _recs,
            Texture = Rl.LoadTextureFromImage(_atlas),
        };
        Rl.UnloadImage(_atlas);
        _atlas = default;
        _glyphs = null;
        _recs = null;
        return font;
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
}
