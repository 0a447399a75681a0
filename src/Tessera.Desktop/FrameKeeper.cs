using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tessera.Platform.Logging;
using Tessera.Platform.Rendering;
using Tessera.Platform.UI;
using Color = Tessera.Platform.Mathematics.Color;
using RectF = Tessera.Platform.Mathematics.RectF;
using Texture2D = Tessera.Platform.Imaging.Texture2D;
using Rl = Raylib_cs.Raylib;

namespace Tessera.Desktop;

/// <summary>
/// Keeps the whole frame. The scene's draws are recorded (<see cref="DrawList"/>) and compared with the last frame's
/// before anything is drawn: a frame that draws what the last one drew is one quad of the kept picture (a texture of
/// the window's size) over the window; a frame that changes a little is drawn again into the picture only in the
/// boxes where it differs, under a scissor, then shown the same way. A frame that changes most of the window (zooming,
/// scrolling) is drawn into the picture when a still frame came just before it (the next one is likely still again,
/// as between the notches of a wheel), else straight to the window, leaving the picture behind; the first frame that
/// holds still after that is drawn whole into the picture. On a software rasteriser filling pixels is nearly all a
/// frame costs, and a still screen then fills each pixel once.
/// Where the window's pixels are not its units (high-density screens), or when switched off with
/// <see cref="SwitchVariable"/>, every call goes straight to the <see cref="RaylibBackend"/>.
/// </summary>
public sealed unsafe class FrameKeeper : IRenderBackend, IDisposable
{
    /// <summary>The environment variable that switches keeping off: "0", "off", "no" or "false".</summary>
    public const string SwitchVariable = "TESSERA_KEEP_FRAMES";

    // Above this share of the window to draw again, the frame goes straight to the window: drawing into the picture
    // and copying it would cost more than it saves.
    internal const double DirectShare = 0.6;

    // How many moving frames after a still one are still drawn into the picture.
    internal const int MovingFramesKept = 2;

    private const uint GlLowerLeft = 0x8CA1, GlUpperLeft = 0x8CA2, GlNegativeOneToOne = 0x935E, GlNoError = 0;

    private readonly RaylibBackend _inner;
    private readonly Raylib_cs.Color _background;
    private readonly Damage _damage = new();
    private readonly Stack<Rectangle> _clips = new();
    private readonly delegate* unmanaged<uint, uint, void> _clipControl;
    private readonly delegate* unmanaged<uint> _getError;
    private bool _enabled;
    private DrawList _current;
    private DrawList _previous;
    private bool _recording;
    private bool _lastRecorded;
    private RenderTexture2D _picture;
    // The picture shows the last recorded frame.
    private bool _complete;
    // Frames since the last one that changed little or nothing.
    private int _sinceStill = int.MaxValue - 1;
    private int _width = 1;
    private int _height = 1;

    /// <summary>Keeps frames drawn through <paramref name="inner"/>; <paramref name="background"/> is the window's clear color.</summary>
    public FrameKeeper(RaylibBackend inner, Raylib_cs.Color background, bool enabled = true)
    {
        _inner = inner;
        _background = background;
        _current = new DrawList(inner);
        _previous = new DrawList(inner);
        // The picture's clip origin is a GL call Raylib does not offer.
        if (enabled && NativeLibrary.TryLoad("libGL.so.1", out var gl) &&
            NativeLibrary.TryGetExport(gl, "glClipControl", out var clip) && NativeLibrary.TryGetExport(gl, "glGetError", out var error))
        {
            _clipControl = (delegate* unmanaged<uint, uint, void>)clip;
            _getError = (delegate* unmanaged<uint>)error;
            _enabled = true;
        }
        else if (enabled) Log.Info("Frames are drawn whole every time: this GL has no clip control");
    }

    /// <summary>Whether the environment leaves keeping on (<see cref="SwitchVariable"/> unset or not a no).</summary>
    public static bool EnabledBy(Func<string, string?> environment) =>
        environment(SwitchVariable)?.Trim().ToLowerInvariant() is not ("0" or "off" or "no" or "false");

    /// <summary>True when this frame is being recorded and kept (false: drawn straight).</summary>
    public bool IsKeeping => _recording;

    private readonly int[] _ways = new int[4];
    private FrameWay _lastWay;

    /// <summary>How the last frame reached the window.</summary>
    public FrameWay LastWay
    {
        get => _lastWay;
        private set
        {
            _lastWay = value;
            _ways[(int)value]++;
        }
    }

    /// <summary>How many frames reached the window each way, as one log line's text.</summary>
    public string Summary =>
        $"Frames: {_ways[(int)FrameWay.Kept]} kept, {_ways[(int)FrameWay.Damaged]} redrawn where changed, " +
        $"{_ways[(int)FrameWay.Whole]} drawn whole into the kept picture, {_ways[(int)FrameWay.Straight]} drawn straight";

    /// <summary>Starts a frame (inside Raylib's BeginDrawing).</summary>
    public void BeginFrame(int renderWidth, int renderHeight)
    {
        _inner.BeginFrame(renderWidth, renderHeight);
        _width = Math.Max(1, renderWidth);
        _height = Math.Max(1, renderHeight);
        _clips.Clear();
        _recording = _enabled && _inner.DrawsOneToOne;
        if (!_recording)
        {
            // As before keeping: the window is cleared and everything drawn as it comes.
            if (_picture.Id != 0) FreePicture();
            _lastRecorded = false;
            _sinceStill = int.MaxValue - 1;
            _previous.Begin(_width, _height);
            _current.Begin(_width, _height);
            Rl.ClearBackground(_background);
            LastWay = FrameWay.Straight;
            return;
        }
        (_previous, _current) = (_current, _previous);
        _current.Begin(_width, _height);
    }

    /// <summary>Draws the recorded frame to the window: from the kept picture where it can, straight where it must.</summary>
    public void EndFrame()
    {
        if (!_recording) return;
        _clips.Clear();
        if (_picture.Id != 0 && (_picture.Texture.Width != _width || _picture.Texture.Height != _height)) FreePicture();
        var most = (long)(DirectShare * _width * _height);
        var comparable = _lastRecorded && _current.Differences(_previous, _damage, most);
        _lastRecorded = true;
        var sinceStill = _sinceStill;
        _sinceStill = comparable ? 0 : Math.Min(_sinceStill + 1, int.MaxValue - 1);
        if (!comparable)
        {
            // Most of the window changes (or there is nothing to compare with). Right after still frames, as between
            // the notches of a wheel, the next frame is likely still again: drawn into the picture, it will be one
            // copy. In a run of moving frames the picture is left behind and the window drawn straight.
            if (sinceStill < MovingFramesKept && (_picture.Id != 0 || NewPicture()))
            {
                _complete = false;
                DrawIntoPicture();
                return;
            }
            DrawStraight();
            return;
        }
        if (_complete && _damage.IsEmpty)
        {
            Show();
            LastWay = FrameWay.Kept;
            return;
        }
        if (_picture.Id == 0 && !NewPicture())
        {
            DrawStraight();
            return;
        }
        DrawIntoPicture();
    }

    // Draws the frame into the picture (where it changed when the picture is whole, else all of it) and shows it.
    private void DrawIntoPicture()
    {
        BeginPicture();
        if (_complete)
        {
            for (var i = 0; i < _damage.Count; i++) Replay(_damage[i], inPicture: true);
            LastWay = FrameWay.Damaged;
        }
        else
        {
            // Things hold still again: the frame is drawn whole into the picture.
            Replay(new PixelBox(0, 0, _width, _height), inPicture: true);
            LastWay = FrameWay.Whole;
        }
        EndPicture();
        _complete = true;
        Show();
    }

    private void DrawStraight()
    {
        Rlgl.DisableScissorTest();
        Rl.ClearBackground(_background);
        Replay(null, inPicture: false);
        Rl.EndScissorMode();
        _complete = false;
        LastWay = FrameWay.Straight;
    }

    // A window's framebuffer is rasterised top row first, a texture's bottom row first: a sample that falls exactly
    // between two texels could go either way in each, and the picture would differ from the window in a few pixels.
    // With the clip origin at the upper left the picture is rasterised as the window is (same rows, same edge rule),
    // and it holds its top row first.
    private void BeginPicture()
    {
        Rl.BeginTextureMode(_picture);
        _clipControl(GlUpperLeft, GlNegativeOneToOne);
    }

    private void EndPicture()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        _clipControl(GlLowerLeft, GlNegativeOneToOne);
        Rl.EndTextureMode();
    }

    private static void Scissor(PixelBox box, bool inPicture)
    {
        if (!inPicture)
        {
            RaylibBackend.Scissor(box);
            return;
        }
        // The picture's rows count from the top, as our boxes do.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(box.X0, box.Y0, Math.Max(0, box.X1 - box.X0), Math.Max(0, box.Y1 - box.Y0));
    }

    // Draws the recorded draws that touch `area` (all when none), each under its clip (and the area); in the picture
    // the area is cleared first.
    private void Replay(PixelBox? area, bool inPicture)
    {
        PixelBox? scissor = null;
        if (area is { } a)
        {
            Scissor(a, inPicture);
            scissor = a;
            if (inPicture) Rl.ClearBackground(_background);
        }
        var list = _current;
        for (var k = 0; k < list.Count; k++)
        {
            ref readonly var op = ref list[k];
            PixelBox? wanted;
            if (area is { } box)
            {
                if (!op.Bounds.Overlaps(box)) continue;
                wanted = op.Clipped ? op.Clip.Intersect(box) : box;
            }
            else wanted = op.Clipped ? op.Clip : null;
            if (wanted != scissor)
            {
                if (wanted is { } w) Scissor(w, inPicture);
                else Rl.EndScissorMode();
                scissor = wanted;
            }
            switch (op.Kind)
            {
                case DrawKind.Fill:
                    _inner.FillRect(op.Rect, DrawList.Unpack(op.Color), op.Radius);
                    break;
                case DrawKind.Outline:
                    _inner.DrawRectOutline(op.Rect, op.Thickness, DrawList.Unpack(op.Color), op.Radius);
                    break;
                case DrawKind.Texture:
                    _inner.DrawTexture((Texture2D)list.RefAt(k)!, op.Source, op.Rect, DrawList.Unpack(op.Color));
                    break;
                default:
                    _inner.DrawText((string)list.RefAt(k)!, new Vector2(op.Rect.X, op.Rect.Y), op.Rect.Width, DrawList.Unpack(op.Color), op.Style);
                    break;
            }
        }
    }

    // The picture over the whole window, texel for pixel, replacing what is there (no blending: its alpha is only
    // what the draws' blending left, not a coverage). Drawn as one quad with the shader every draw uses, which costs
    // the GL driver less than a framebuffer blit (no shaders of its own to compile).
    private void Show()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.DisableColorBlend();
        // The picture holds its top row first, as a texture's source rectangle counts: upright as it is.
        Rl.DrawTexturePro(_picture.Texture, new Rectangle(0, 0, _width, _height), new Rectangle(0, 0, _width, _height), Vector2.Zero, 0,
            Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    // An 8-bit color target of the window's size, no depth: the frame's draws use none.
    private bool NewPicture()
    {
        var texture = Rlgl.LoadTexture(null, _width, _height, PixelFormat.UncompressedR8G8B8A8, 1);
        var fbo = Rlgl.LoadFramebuffer();
        if (texture != 0 && fbo != 0)
        {
            Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (Rlgl.FramebufferComplete(fbo) && HasClipControl())
            {
                _picture = new RenderTexture2D
                {
                    Id = fbo,
                    Texture = new Raylib_cs.Texture2D { Id = texture, Width = _width, Height = _height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
                };
                _complete = false;
                return true;
            }
        }
        if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
        if (texture != 0) Rlgl.UnloadTexture(texture);
        Log.Info($"No render target of {_width}x{_height}; frames are drawn whole");
        return false;
    }

    // The call exists in every GL library; the driver may still refuse it (it came with GL 4.5).
    private bool HasClipControl()
    {
        while (_getError() != GlNoError) { }
        _clipControl(GlLowerLeft, GlNegativeOneToOne);
        if (_getError() == GlNoError) return true;
        _enabled = false;
        Log.Info("Frames are drawn whole every time: the GL driver has no clip control");
        return false;
    }

    private void FreePicture()
    {
        Rlgl.UnloadFramebuffer(_picture.Id);
        Rlgl.UnloadTexture(_picture.Texture.Id);
        _picture = default;
        _complete = false;
    }

    /// <summary>The textures of the kept frame are still on screen: their GPU copies stay, then unused ones go.</summary>
    public void ReleaseUnused()
    {
        if (_lastRecorded)
        {
            object? last = null;
            for (var k = 0; k < _current.Count; k++)
                if (_current.RefAt(k) is Texture2D texture && !ReferenceEquals(texture, last))
                {
                    _inner.MarkDrawn(texture);
                    last = texture;
                }
        }
        _inner.ReleaseUnused();
    }

    public Vector2 MeasureText(string text, float fontSize, FontStyle style = FontStyle.Normal) => _inner.MeasureText(text, fontSize, style);

    public void FillRect(RectF rect, Color color, float cornerRadius)
    {
        if (_recording) _current.FillRect(rect, color, cornerRadius);
        else _inner.FillRect(rect, color, cornerRadius);
    }

    public void DrawRectOutline(RectF rect, float thickness, Color color, float cornerRadius)
    {
        if (_recording) _current.DrawRectOutline(rect, thickness, color, cornerRadius);
        else _inner.DrawRectOutline(rect, thickness, color, cornerRadius);
    }

    public void DrawTexture(Texture2D texture, RectF source, RectF dest, Color tint)
    {
        if (_recording) _current.DrawTexture(texture, source, dest, tint);
        else _inner.DrawTexture(texture, source, dest, tint);
    }

    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color, FontStyle style)
    {
        if (_recording) _current.DrawText(text, topLeft, fontSize, color, style);
        else _inner.DrawText(text, topLeft, fontSize, color, style);
    }

    // A kept frame holds the digits too: their own kept pictures would only cost a fill and memory.
    public bool DrawKept(object owner, in KeptPicture key) => !_recording && _inner.DrawKept(owner, key);

    public bool BeginKeep(object owner, in KeptPicture key) => !_recording && _inner.BeginKeep(owner, key);

    public void EndKeep(object owner)
    {
        if (!_recording) _inner.EndKeep(owner);
    }

    public void PushClip(RectF rect)
    {
        if (!_recording)
        {
            _inner.PushClip(rect);
            return;
        }
        // As the backend works it out, so the scissor is the same pixels.
        var r = new Rectangle(rect.X, _height - rect.YMax, rect.Width, rect.Height);
        if (_clips.Count > 0) r = RaylibBackend.Intersect(r, _clips.Peek());
        _clips.Push(r);
        _current.PushClip(RaylibBackend.ScissorBox(r));
    }

    public void PopClip()
    {
        if (!_recording)
        {
            _inner.PopClip();
            return;
        }
        if (_clips.Count == 0) return;
        _clips.Pop();
        _current.PopClip();
    }

    public void Dispose()
    {
        Log.Info(Summary);
        if (_picture.Id != 0) FreePicture();
    }
}

/// <summary>How a frame reached the window.</summary>
public enum FrameWay
{
    /// <summary>Drawn straight to the window (keeping off, or most of it changed).</summary>
    Straight,

    /// <summary>Drawn whole into the kept picture, then shown.</summary>
    Whole,

    /// <summary>Drawn again into the kept picture where it changed, then shown.</summary>
    Damaged,

    /// <summary>The kept picture shown as it was.</summary>
    Kept,
}
