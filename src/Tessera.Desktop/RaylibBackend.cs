using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Tessera.Platform.Imaging;
using Tessera.Platform.Logging;
using Tessera.Platform.Rendering;
using Tessera.Platform.Timing;
using Tessera.Platform.UI;
using Color = Tessera.Platform.Mathematics.Color;
using RectF = Tessera.Platform.Mathematics.RectF;
using Texture2D = Tessera.Platform.Imaging.Texture2D;
using Font = Raylib_cs.Font;
using Rl = Raylib_cs.Raylib;

namespace Tessera.Desktop;

/// <summary>
/// Draws through Raylib into the open window. Our coordinates are device pixels with y up; Raylib's are window
/// units with y down, so every rectangle is flipped here (and scaled, should the window's framebuffer be larger
/// than its size on a high-density screen). Keeps the GPU copies of textures in step with their versions.
/// </summary>
public sealed unsafe class RaylibBackend : IRenderBackend, IDisposable
{
    /// <summary>Real seconds a texture may go undrawn before <see cref="ReleaseUnused"/> frees its GPU copy.</summary>
    public const double UnusedAfterSeconds = 5;

    internal const string RegularFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string BoldFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    // Glyphs are rasterised once at this size and scaled down; mipmaps keep small text smooth.
    internal const int FontAtlasSize = 96;

    private readonly IClock _clock;
    private readonly ConditionalWeakTable<Texture2D, GpuTexture> _gpu = new();
    private readonly List<GpuTexture> _uploaded = new();
    private readonly Stack<Rectangle> _clips = new();
    private readonly RoundedCorners _rounded = new();
    private readonly Dictionary<string, byte[]> _utf8 = new(StringComparer.Ordinal);
    private const int MaxKeptTexts = 4096;
    private readonly Font _regular;
    private readonly Font _bold;
    private readonly bool _regularLoaded;
    private readonly bool _boldLoaded;
    private readonly ConditionalWeakTable<object, KeptTarget> _kept = new();
    private readonly List<KeptTarget> _keptList = new();
    private KeptTarget? _keeping;
    private bool _canKeep;
    private Vector2 _origin;
    private Texture2D? _lastTexture;
    private GpuTexture? _lastGpu;
    private int _renderHeight = 1;
    private int _renderWidth = 1;
    private float _toWindow = 1;

    /// <summary>
    /// Takes the fonts <paramref name="fonts"/> rasterised (started with <see cref="RasteriseFonts"/> before the
    /// window opened), or rasterises them now; needs the window to be open.
    /// </summary>
    public RaylibBackend(IClock clock, FontRaster? fonts = null)
    {
        _clock = clock;
        fonts ??= RasteriseFonts();
        (_regular, _regularLoaded) = fonts.Regular.Result is { } regular ? Upload(regular, RegularFontPath) : (Rl.GetFontDefault(), false);
        var bold = fonts.Bold.Result;
        if (_regularLoaded && bold != null) (_bold, _boldLoaded) = Upload(bold, BoldFontPath);
        else bold?.Free();
        if (!_boldLoaded) _bold = _regular;
        if (!_regularLoaded) Log.Info($"Font {RegularFontPath} not found; text uses Raylib's built-in font");
        // Plain shapes sample the corners' atlas from the first frame, so they batch with the rounded ones.
        _rounded.Prepare();
    }

    /// <summary>
    /// Starts rasterising the game's two fonts on worker threads. Turning a few hundred glyphs of each into an atlas is
    /// the slowest part of opening the game and needs no window: it runs while the window opens, and only the upload
    /// of the two atlases is left for the frame thread.
    /// </summary>
    public static FontRaster RasteriseFonts() =>
        // Threads of their own: the thread pool may be busy reading the paintings' files at the same moment.
        new(Task.Factory.StartNew(() => GlyphAtlas.Rasterise(RegularFontPath, FontAtlasSize, Codepoints()), TaskCreationOptions.LongRunning),
            Task.Factory.StartNew(() => GlyphAtlas.Rasterise(BoldFontPath, FontAtlasSize, Codepoints()), TaskCreationOptions.LongRunning));

    /// <summary>Starts a frame: follows the window's size and frees the GPU copies of released or collected textures.</summary>
    public void BeginFrame(int renderWidth, int renderHeight)
    {
        _renderHeight = Math.Max(1, renderHeight);
        _renderWidth = Math.Max(1, renderWidth);
        _toWindow = renderWidth > 0 ? Rl.GetScreenWidth() / (float)renderWidth : 1;
        _clips.Clear();
        _lastTexture = null;
        _lastGpu = null;
        for (var i = _uploaded.Count - 1; i >= 0; i--)
        {
            var entry = _uploaded[i];
            if (!entry.Owner.TryGetTarget(out var texture) || texture.IsReleased) Free(i, texture);
        }
        // Kept pictures are drawn one window pixel to one texel: not where the window's pixels are not its units.
        _canKeep = MathF.Abs(_toWindow - 1) < 1e-6f && Rl.GetRenderWidth() == Rl.GetScreenWidth();
        for (var i = _keptList.Count - 1; i >= 0; i--)
            if (!_keptList[i].Owner.TryGetTarget(out _)) FreeKept(i);
    }

    /// <summary>
    /// True this frame when one of our device pixels is one window pixel (no high-density scaling): pictures drawn
    /// into a texture of the window's size then match what is drawn straight.
    /// </summary>
    internal bool DrawsOneToOne => _canKeep;

    /// <summary>Counts a texture as drawn now, for <see cref="ReleaseUnused"/>: it is on screen in a kept frame.</summary>
    internal void MarkDrawn(Texture2D texture)
    {
        if (_gpu.TryGetValue(texture, out var gpu)) gpu.LastDrawn = _clock.RealtimeSinceStartup;
    }

    /// <summary>Frees the GPU copies of textures not drawn for a while; they upload again if drawn later.</summary>
    public void ReleaseUnused()
    {
        var now = _clock.RealtimeSinceStartup;
        for (var i = _uploaded.Count - 1; i >= 0; i--)
        {
            var entry = _uploaded[i];
            var alive = entry.Owner.TryGetTarget(out var texture);
            if (!alive || texture!.IsReleased || now - entry.LastDrawn > UnusedAfterSeconds) Free(i, texture);
        }
        for (var i = _keptList.Count - 1; i >= 0; i--)
            if (!_keptList[i].Owner.TryGetTarget(out _) || now - _keptList[i].LastDrawn > UnusedAfterSeconds) FreeKept(i);
    }

    public Vector2 MeasureText(string text, float fontSize, FontStyle style = FontStyle.Normal)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return new Vector2(0, fontSize);
        var font = style == FontStyle.Bold ? _bold : _regular;
        // Raylib measures in the units it is given; sizes here are device pixels, so no window scaling applies.
        Vector2 size;
        fixed (byte* utf8 = Utf8(text)) size = Rl.MeasureTextEx(font, (sbyte*)utf8, fontSize, Spacing(fontSize));
        return new Vector2(size.X, fontSize);
    }

    public void FillRect(RectF rect, Color color, float cornerRadius)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || color.a <= 0) return;
        var c = ToRaylib(color);
        if (cornerRadius <= 0 && c.A == 255 && _clips.Count == 0 && _keeping == null && rect.X <= 0 && rect.Y <= 0 && rect.XMax >= _renderWidth && rect.YMax >= _renderHeight)
        {
            // An opaque rectangle over the whole window hides everything drawn so far: clearing gives the same
            // picture without blending a window's worth of pixels. What is still batched goes first, to keep the order.
            Rlgl.DrawRenderBatchActive();
            Rl.ClearBackground(c);
            return;
        }
        var r = ToWindow(rect);
        if (cornerRadius > 0) _rounded.Fill(r, cornerRadius * _toWindow, c);
        else Rl.DrawRectangleRec(r, c);
    }

    public void DrawRectOutline(RectF rect, float thickness, Color color, float cornerRadius)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || thickness <= 0 || color.a <= 0) return;
        var r = ToWindow(rect);
        var c = ToRaylib(color);
        var t = thickness * _toWindow;
        if (cornerRadius <= 0)
        {
            Rl.DrawRectangleLinesEx(r, t, c);
            return;
        }
        // The line lies inside the rectangle, as the square outline does.
        _rounded.Outline(r, cornerRadius * _toWindow, t, c);
    }

    public void DrawTexture(Texture2D texture, RectF source, RectF dest, Color tint)
    {
        if (texture.IsReleased || dest.Width <= 0 || dest.Height <= 0 || tint.a <= 0) return;
        GpuTexture? gpu;
        // The cells of a zoomed painting draw thousands of quads a frame from one or two textures: the same texture
        // as the last draw, unchanged, needs no look-up.
        if (ReferenceEquals(texture, _lastTexture) && _lastGpu is { } last && last.Version == texture.Version) gpu = last;
        else
        {
            gpu = Upload(texture);
            if (gpu == null) return;
            gpu.LastDrawn = _clock.RealtimeSinceStartup;
            _lastTexture = texture;
            _lastGpu = gpu;
        }
        var filter = texture.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear;
        if (gpu.Filter != filter)
        {
            Rl.SetTextureFilter(gpu.Handle, filter);
            gpu.Filter = filter;
        }
        var wrap = texture.Wrap == WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp;
        if (gpu.Wrap != wrap)
        {
            Rl.SetTextureWrap(gpu.Handle, wrap);
            gpu.Wrap = wrap;
        }
        // Our rows start at the bottom, Raylib's at the top: a negative source height turns the picture upright.
        var src = new Rectangle(source.X, source.Y, source.Width, -source.Height);
        Rl.DrawTexturePro(gpu.Handle, src, ToWindow(dest), Vector2.Zero, 0, ToRaylib(tint));
    }

    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color, FontStyle style)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0 || color.a <= 0) return;
        var font = style == FontStyle.Bold ? _bold : _regular;
        var position = new Vector2(topLeft.X * _toWindow, (_renderHeight - topLeft.Y) * _toWindow) - _origin;
        var size = fontSize * _toWindow;
        fixed (byte* utf8 = Utf8(text)) Rl.DrawTextEx(font, (sbyte*)utf8, position, size, Spacing(size), ToRaylib(color));
    }

    /// <summary>
    /// The text as zero-terminated UTF-8, kept per text: the captions of a screen are the same strings every frame,
    /// and converting them anew for every draw would be garbage every frame.
    /// </summary>
    private byte[] Utf8(string text)
    {
        if (_utf8.TryGetValue(text, out var bytes)) return bytes;
        if (_utf8.Count >= MaxKeptTexts) _utf8.Clear();
        bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(text) + 1];
        System.Text.Encoding.UTF8.GetBytes(text, bytes);
        _utf8[text] = bytes;
        return bytes;
    }

    // OpenGL's blend factors and equation, for the kept pictures' blending.
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    public bool DrawKept(object owner, in KeptPicture key)
    {
        if (!_canKeep || _keeping != null || !_kept.TryGetValue(owner, out var kept) || !kept.Complete || kept.Key != key) return false;
        Show(kept);
        return true;
    }

    /// <summary>
    /// Draws into a texture of the key's area, in window pixels, until <see cref="EndKeep"/>. The texture holds
    /// premultiplied color in 8 bits: its colors are the draws blended over a transparent start (each color times its
    /// alpha, rounded as the window's blending rounds it), and its alpha how much they cover, so showing it (one over,
    /// premultiplied) adds the window pixel times one minus that alpha: the very sum, with the very roundings, that
    /// drawing straight gives a window pixel covered by one draw. (Half floats would round differently: off by one
    /// step here and there.) Where two draws overlap with partial alpha the two can differ by a step; the digits and
    /// their gutters do not overlap.
    /// </summary>
    public bool BeginKeep(object owner, in KeptPicture key)
    {
        if (!_canKeep || _keeping != null) return false;
        var r = ToWindow(key.Area);
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.X + r.Width), y1 = (int)MathF.Ceiling(r.Y + r.Height);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0) return false;
        if (!_kept.TryGetValue(owner, out var kept) || kept.Width != w || kept.Height != h)
        {
            if (kept != null) FreeKept(_keptList.IndexOf(kept));
            kept = NewKept(owner, w, h);
            if (kept == null) return false;
        }
        kept.Complete = false;
        kept.Key = key;
        kept.X = x0;
        kept.Y = y0;
        kept.LastDrawn = _clock.RealtimeSinceStartup;
        if (_clips.Count > 0) Rl.EndScissorMode();
        Rl.BeginTextureMode(kept.Target);
        Rl.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rl.BeginBlendMode(BlendMode.CustomSeparate);
        _origin = new Vector2(x0, y0);
        _keeping = kept;
        return true;
    }

    public void EndKeep(object owner)
    {
        var kept = _keeping;
        if (kept == null || !kept.Owner.TryGetTarget(out var keeping) || !ReferenceEquals(keeping, owner)) return;
        Rl.EndBlendMode();
        Rl.EndTextureMode();
        _origin = Vector2.Zero;
        _keeping = null;
        if (_clips.Count > 0) Scissor(_clips.Peek());
        kept.Complete = true;
        Show(kept);
    }

    private void Show(KeptTarget kept)
    {
        kept.LastDrawn = _clock.RealtimeSinceStartup;
        Rl.BeginBlendMode(BlendMode.AlphaPremultiply);
        // Render textures are upside down to the window: a negative source height turns them upright.
        Rl.DrawTexturePro(kept.Target.Texture, new Rectangle(0, 0, kept.Width, -kept.Height), new Rectangle(kept.X, kept.Y, kept.Width, kept.Height),
            Vector2.Zero, 0, Raylib_cs.Color.White);
        Rl.EndBlendMode();
    }

    private KeptTarget? NewKept(object owner, int w, int h)
    {
        var format = PixelFormat.UncompressedR8G8B8A8;
        var texture = Rlgl.LoadTexture(null, w, h, format, 1);
        var fbo = Rlgl.LoadFramebuffer();
        if (texture == 0 || fbo == 0)
        {
            if (texture != 0) Rlgl.UnloadTexture(texture);
            if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
            return null;
        }
        Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(texture);
            Log.Info($"No render target of {w}x{h}; layers are drawn every frame");
            return null;
        }
        var target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Raylib_cs.Texture2D { Id = texture, Width = w, Height = h, Mipmaps = 1, Format = format },
        };
        var kept = new KeptTarget(new WeakReference<object>(owner), target) { Width = w, Height = h };
        _kept.AddOrUpdate(owner, kept);
        _keptList.Add(kept);
        return kept;
    }

    private void FreeKept(int index)
    {
        if (index < 0) return;
        var kept = _keptList[index];
        Rlgl.UnloadFramebuffer(kept.Target.Id);
        Rlgl.UnloadTexture(kept.Target.Texture.Id);
        _keptList.RemoveAt(index);
        if (kept.Owner.TryGetTarget(out var owner)) _kept.Remove(owner);
    }

    public void PushClip(RectF rect)
    {
        var r = ToWindow(rect);
        if (_clips.Count > 0) r = Intersect(r, _clips.Peek());
        _clips.Push(r);
        Scissor(r);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        if (_clips.Count > 0) Scissor(_clips.Peek());
        else Rl.EndScissorMode();
    }

    public void Dispose()
    {
        for (var i = _uploaded.Count - 1; i >= 0; i--) Free(i, null);
        for (var i = _keptList.Count - 1; i >= 0; i--) FreeKept(i);
        _rounded.Dispose();
        if (_boldLoaded) Rl.UnloadFont(_bold);
        if (_regularLoaded) Rl.UnloadFont(_regular);
    }

    private GpuTexture? Upload(Texture2D texture)
    {
        if (_gpu.TryGetValue(texture, out var gpu))
        {
            if (gpu.Version == texture.Version) return gpu;
            if (gpu.Width == texture.Width && gpu.Height == texture.Height)
            {
                UpdateChangedRows(gpu, texture);
                return gpu;
            }
            Free(_uploaded.IndexOf(gpu), texture);
        }

        Raylib_cs.Texture2D handle;
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            handle = Rl.LoadTextureFromImage(image);
        }
        if (!Rl.IsTextureValid(handle))
        {
            Log.Error($"Cannot upload texture {texture.Name} ({texture.Width}x{texture.Height}) to the GPU");
            return null;
        }
        gpu = new GpuTexture(new WeakReference<Texture2D>(texture), handle)
        {
            Version = texture.Version,
            Width = texture.Width,
            Height = texture.Height,
            Filter = TextureFilter.Point,
            Wrap = TextureWrap.Clamp,
        };
        Rl.SetTextureFilter(handle, TextureFilter.Point);
        // Unless asked for, repeating would let the opposite edge bleed into the border pixels when sampling smoothly.
        Rl.SetTextureWrap(handle, TextureWrap.Clamp);
        _gpu.AddOrUpdate(texture, gpu);
        _uploaded.Add(gpu);
        return gpu;
    }

    /// <summary>
    /// Brings the GPU copy up to the texture's version by sending only the rows that changed since (a painted cell
    /// is one row of a layer, not the megabyte of a 512 × 512 one).
    /// </summary>
    private static void UpdateChangedRows(GpuTexture gpu, Texture2D texture)
    {
        var changed = texture.ChangedSince(gpu.Version);
        gpu.Version = texture.Version;
        if (changed.IsEmpty) return;
        int y0 = Math.Clamp(changed.Y0, 0, texture.Height), y1 = Math.Clamp(changed.Y1, y0, texture.Height);
        var rowBytes = texture.Width * 4;
        var rows = texture.Pixels.Slice(y0 * rowBytes, (y1 - y0) * rowBytes);
        // Our row 0 is the first row of the GPU copy as well.
        fixed (byte* pixels = rows) Rl.UpdateTextureRec(gpu.Handle, new Rectangle(0, y0, texture.Width, y1 - y0), pixels);
    }

    private void Free(int index, Texture2D? texture)
    {
        if (index < 0) return;
        var entry = _uploaded[index];
        if (ReferenceEquals(entry, _lastGpu))
        {
            _lastGpu = null;
            _lastTexture = null;
        }
        Rl.UnloadTexture(entry.Handle);
        _uploaded.RemoveAt(index);
        if (texture != null) _gpu.Remove(texture);
    }

    // While a picture is kept, its texture's top-left corner is the origin.
    private Rectangle ToWindow(RectF rect) =>
        new(rect.X * _toWindow - _origin.X, (_renderHeight - rect.YMax) * _toWindow - _origin.Y, rect.Width * _toWindow, rect.Height * _toWindow);

    private static void Scissor(Rectangle r) => Scissor(ScissorBox(r));

    internal static void Scissor(PixelBox box) => Rl.BeginScissorMode(box.X0, box.Y0, Math.Max(0, box.X1 - box.X0), Math.Max(0, box.Y1 - box.Y0));

    /// <summary>The whole window pixels a clip rectangle (window units) restricts drawing to.</summary>
    internal static PixelBox ScissorBox(Rectangle r) =>
        new((int)MathF.Round(r.X), (int)MathF.Round(r.Y), (int)MathF.Round(r.X + r.Width), (int)MathF.Round(r.Y + r.Height));

    internal static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        var x0 = Math.Max(a.X, b.X);
        var y0 = Math.Max(a.Y, b.Y);
        var x1 = Math.Min(a.X + a.Width, b.X + b.Width);
        var y1 = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    // Raylib's built-in font needs a gap between glyphs; the TrueType fonts carry their own advance.
    private float Spacing(float size) => _regularLoaded ? 0 : size / 10;

    private static Raylib_cs.Color ToRaylib(Color c) =>
        new(Color.ToByte(c.r), Color.ToByte(c.g), Color.ToByte(c.b), Color.ToByte(c.a));

    // The atlas goes to the GPU; the font keeps the glyphs' metrics and places in the atlas.
    private static (Font Font, bool Loaded) Upload(GlyphAtlas atlas, string path)
    {
        var font = atlas.ToFont();
        if (!Rl.IsFontValid(font) || !Rl.IsTextureValid(font.Texture))
        {
            Log.Error($"Cannot load font {path}; text uses Raylib's built-in font");
            if (Rl.IsFontValid(font)) Rl.UnloadFont(font);
            return (Rl.GetFontDefault(), false);
        }
        if (font.Texture.Mipmaps <= 1) Rl.GenTextureMipmaps(ref font.Texture);
        Rl.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return (font, true);
    }

    /// <summary>Printable ASCII, Latin-1, Latin Extended-A, typographic punctuation and a few symbols the game's texts use.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (var c = 0xA0; c <= 0x17F; c++) list.Add(c);
        for (var c = 0x2010; c <= 0x2027; c++) list.Add(c);
        list.AddRange([0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2714, 0x2715, 0x2764]);
        return list.ToArray();
    }

    /// <summary>The two fonts being rasterised; none for a font file that is missing or unreadable.</summary>
    public sealed record FontRaster(Task<GlyphAtlas?> Regular, Task<GlyphAtlas?> Bold);

    /// <summary>A kept picture: its render target, where it lies in the window and what it shows.</summary>
    private sealed class KeptTarget(WeakReference<object> owner, RenderTexture2D target)
    {
        public WeakReference<object> Owner { get; } = owner;
        public RenderTexture2D Target { get; } = target;
        public int Width { get; init; }
        public int Height { get; init; }
        public int X { get; set; }
        public int Y { get; set; }
        public KeptPicture Key { get; set; }
        public bool Complete { get; set; }
        public double LastDrawn { get; set; }
    }

    /// <summary>The GPU copy of one texture and what it was made from.</summary>
    private sealed class GpuTexture(WeakReference<Texture2D> owner, Raylib_cs.Texture2D handle)
    {
        public WeakReference<Texture2D> Owner { get; } = owner;
        public Raylib_cs.Texture2D Handle { get; } = handle;
        public int Version { get; set; }
        public int Width { get; init; }
        public int Height { get; init; }
        public TextureFilter Filter { get; set; }
        public TextureWrap Wrap { get; set; }
        public double LastDrawn { get; set; }
    }
}
