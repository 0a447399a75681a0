using System.Numerics;
using Tessera.Platform.Imaging;
using Tessera.Platform.Mathematics;
using Tessera.Platform.UI;

namespace Tessera.Platform.Rendering;

/// <summary>A backend that only records what would be drawn: for tests and the windowless host.</summary>
public sealed class RecordingBackend : IRenderBackend
{
    private readonly ITextMeasurer _measurer = new ApproxTextMeasurer();
    private readonly Stack<RectF> _clips = new();

    /// <summary>One drawn texture.</summary>
    public sealed record TextureDraw(Texture2D Texture, RectF Source, RectF Dest, Color Tint, RectF? Clip);

    /// <summary>One drawn line of text.</summary>
    public sealed record TextDraw(string Text, Vector2 TopLeft, float Size, Color Color);

    /// <summary>One filled or outlined rectangle.</summary>
    public sealed record RectDraw(RectF Rect, Color Color, bool Outline);

    public List<TextureDraw> Textures { get; } = new();

    /// <summary>Whether this backend keeps pictures (<see cref="IRenderBackend.BeginKeep"/>), as a window does; off by default, so every draw is recorded.</summary>
    public bool KeepsPictures { get; init; }

    /// <summary>The owners whose kept picture was shown again, in order (only with <see cref="KeepsPictures"/>).</summary>
    public List<object> KeptShown { get; } = new();

    private readonly Dictionary<object, KeptPicture> _kept = new(ReferenceEqualityComparer.Instance);
    private object? _keeping;

    /// <summary>Forgets what was drawn (not the kept pictures), for the next frame.</summary>
    public void Clear()
    {
        Textures.Clear();
        Texts.Clear();
        Rects.Clear();
        KeptShown.Clear();
    }

    public bool DrawKept(object owner, in KeptPicture key)
    {
        if (!KeepsPictures || !_kept.TryGetValue(owner, out var kept) || kept != key) return false;
        KeptShown.Add(owner);
        return true;
    }

    public bool BeginKeep(object owner, in KeptPicture key)
    {
        if (!KeepsPictures || _keeping != null) return false;
        _keeping = owner;
        _kept[owner] = key;
        return true;
    }

    public void EndKeep(object owner)
    {
        if (ReferenceEquals(_keeping, owner)) _keeping = null;
    }
    public List<TextDraw> Texts { get; } = new();
    public List<RectDraw> Rects { get; } = new();

    public Vector2 MeasureText(string text, float fontSize, FontStyle style = FontStyle.Normal) => _measurer.MeasureText(text, fontSize, style);
    public void FillRect(RectF rect, Color color, float cornerRadius) => Rects.Add(new RectDraw(rect, color, false));
    public void DrawRectOutline(RectF rect, float thickness, Color color, float cornerRadius) => Rects.Add(new RectDraw(rect, color, true));
    public void DrawTexture(Texture2D texture, RectF source, RectF dest, Color tint) =>
        Textures.Add(new TextureDraw(texture, source, dest, tint, _clips.Count > 0 ? _clips.Peek() : null));
    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color, FontStyle style) => Texts.Add(new TextDraw(text, topLeft, fontSize, color));
    public void PushClip(RectF rect) => _clips.Push(rect);
    public void PopClip() => _clips.Pop();
}
