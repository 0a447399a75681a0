using System.Numerics;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Rendering;

namespace Tessera.Platform.UI;

/// <summary>Where text sits inside its rectangle.</summary>
public enum TextAlign
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Font weight of a label.</summary>
public enum FontStyle { Normal, Bold }

/// <summary>A text label, with optional color markup and word wrapping.</summary>
public sealed class Label : Graphic
{
    public Label() => RaycastTarget = false;

    public string Text { get; set; } = "";

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 32;

    public FontStyle Style { get; set; }
    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;

    /// <summary>Whether the color markup is read (otherwise it shows as text).</summary>
    public bool RichText { get; set; } = true;

    /// <summary>Breaks lines at spaces to fit the width; a word wider than the whole line is broken between letters.</summary>
    public bool Wrap { get; set; }

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.2f;

    /// <summary>The lines of the label as drawn, each a list of runs.</summary>
    public List<List<TextRun>> Layout(ITextMeasurer measurer, float width, float fontSize)
    {
        var runs = RichText ? UI.RichText.Parse(Text) : new List<TextRun> { new(Text, null) };
        var lines = new List<List<TextRun>> { new() };
        var lineWidth = 0f;
        foreach (var run in runs)
        {
            var parts = run.Text.Split('\n');
            for (var p = 0; p < parts.Length; p++)
            {
                if (p > 0)
                {
                    lines.Add(new List<TextRun>());
                    lineWidth = 0;
                }
                if (!Wrap)
                {
                    if (parts[p].Length > 0) lines[^1].Add(new TextRun(parts[p], run.Color));
                    continue;
                }
                foreach (var word in SplitLongWords(SplitKeepingSpaces(parts[p]), measurer, width, fontSize))
                {
                    var w = measurer.MeasureText(word, fontSize, Style).X;
                    if (lineWidth > 0 && lineWidth + w > width && !string.IsNullOrWhiteSpace(word))
                    {
                        lines.Add(new List<TextRun>());
                        lineWidth = 0;
                    }
                    if (lineWidth == 0 && string.IsNullOrWhiteSpace(word)) continue;
                    lines[^1].Add(new TextRun(word, run.Color));
                    lineWidth += w;
                }
            }
        }
        return lines;
    }

    /// <summary>The height the text needs at the given width, in canvas units.</summary>
    public float PreferredHeight(ITextMeasurer measurer, float width) =>
        Layout(measurer, width, FontSize).Count * FontSize * LineSpacing;

    public override void Draw(DrawContext context)
    {
        if (string.IsNullOrEmpty(Text)) return;
        var alpha = Color.a * context.Alpha;
        if (alpha <= 0) return;
        var rect = context.ToScreen(Node.WorldRect);
        if (!context.IsVisible(rect)) return;
        // Text grows and shrinks with its node, like every other graphic (a zooming screen, a pulsing button).
        var size = FontSize * context.Scale * Math.Abs(Node.LossyScale.Y);
        if (size < 0.5f) return;
        var lineHeight = size * LineSpacing;
        var shaped = Shape(context.Backend, rect.Width, size);
        var lines = shaped.Lines;
        var total = lines.Count * lineHeight;
        var col = (int)Alignment % 3;
        var row = (int)Alignment / 3;
        var top = row switch
        {
            0 => rect.YMax,
            1 => rect.Y + rect.Height / 2 + total / 2,
            _ => rect.Y + total,
        };
        for (var li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            var widths = shaped.Widths[li];
            var x = col switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - shaped.LineWidths[li]) / 2,
                _ => rect.XMax - shaped.LineWidths[li],
            };
            // Centre the glyphs vertically in their line box.
            var y = top - li * lineHeight - (lineHeight - size) / 2;
            for (var r = 0; r < line.Count; r++)
            {
                var c = line[r].Color ?? Color;
                context.Backend.DrawText(line[r].Text, new Vector2(x, y), size, c.WithAlpha((line[r].Color?.a ?? 1f) * alpha), Style);
                x += widths[r];
            }
        }
    }

    private Shaped? _shaped;

    /// <summary>
    /// The lines and run widths of the text as drawn, kept until what they depend on changes (the text, the size, the
    /// style, the width when wrapping), so a label that stays as it is costs no work and no garbage per frame.
    /// </summary>
    private Shaped Shape(ITextMeasurer measurer, float width, float size)
    {
        var s = _shaped;
        if (s != null && ReferenceEquals(s.Text, Text) && s.Size == size && s.Style == Style && s.RichText == RichText && s.Wrap == Wrap &&
            (!Wrap || s.Width == width) && ReferenceEquals(s.Measurer, measurer))
            return s;
        var lines = Layout(measurer, width, size);
        var widths = new float[lines.Count][];
        var lineWidths = new float[lines.Count];
        for (var li = 0; li < lines.Count; li++)
        {
            widths[li] = new float[lines[li].Count];
            for (var r = 0; r < lines[li].Count; r++)
            {
                widths[li][r] = measurer.MeasureText(lines[li][r].Text, size, Style).X;
                lineWidths[li] += widths[li][r];
            }
        }
        _shaped = s = new Shaped(Text, size, Style, RichText, Wrap, width, measurer, lines, widths, lineWidths);
        return s;
    }

    private sealed record Shaped(string Text, float Size, FontStyle Style, bool RichText, bool Wrap, float Width, ITextMeasurer Measurer,
        List<List<TextRun>> Lines, float[][] Widths, float[] LineWidths);

    // A word that cannot fit on a line of its own is cut into pieces that each fit (at least one letter a piece,
    // never between the halves of a surrogate pair), so no text runs out of its box.
    private IEnumerable<string> SplitLongWords(IEnumerable<string> words, ITextMeasurer measurer, float width, float fontSize)
    {
        foreach (var word in words)
        {
            if (word == " " || width <= 0 || measurer.MeasureText(word, fontSize, Style).X <= width)
            {
                yield return word;
                continue;
            }
            var start = 0;
            while (start < word.Length)
            {
                var end = start + 1;
                if (end < word.Length && char.IsLowSurrogate(word[end])) end++;
                while (end < word.Length)
                {
                    var next = end + (end + 1 < word.Length && char.IsLowSurrogate(word[end + 1]) ? 2 : 1);
                    if (measurer.MeasureText(word[start..next], fontSize, Style).X > width) break;
                    end = next;
                }
                yield return word[start..end];
                start = end;
            }
        }
    }

    private static IEnumerable<string> SplitKeepingSpaces(string text)
    {
        var start = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] != ' ') continue;
            if (i > start) yield return text[start..i];
            yield return " ";
            start = i + 1;
        }
        if (start < text.Length) yield return text[start..];
    }
}
