/*
 * Turns color markup into a flat list of runs in one left-to-right pass: plain characters gather
 * in a buffer, and each recognised tag closes the buffer into a run before the stack of open
 * colors changes. Strip joins the same runs without their colors.
 */
using System.Text;
using Tessera.Platform.Mathematics;

namespace Tessera.Platform.UI;

/// <summary>A piece of text in one color; a null color means the label's own color.</summary>
public readonly record struct TextRun(string Text, Color? Color);

/// <summary>Reads the <c>&lt;color=#RRGGBB&gt;…&lt;/color&gt;</c> markup (nested, with optional alpha) into runs.</summary>
public static class RichText
{
    public static List<TextRun> Parse(string text)
    {
        var runs = new List<TextRun>();
        var colors = new Stack<Color>();
        var current = new StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            // Only a tag that is understood is consumed; a bad color, an unknown tag or a closing
            // tag with no open color falls through, and its '<' is kept as text.
            if (text[i] == '<')
            {
                var end = text.IndexOf('>', i);
                if (end > i)
                {
                    var tag = text.Substring(i + 1, end - i - 1);
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) &&
                        Color.TryParseHex(tag[6..].Trim('"'), out var c))
                    {
                        // Flush colors the run from the top of the stack, so it must come before
                        // the push, or the text ahead of the tag would take the new color.
                        Flush();
                        colors.Push(c);
                        i = end + 1;
                        continue;
                    }
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && colors.Count > 0)
                    {
                        Flush();
                        colors.Pop();
                        i = end + 1;
                        continue;
                    }
                }
            }
            current.Append(text[i]);
            i++;
        }
        // A color left open lasts to the end of the text.
        Flush();
        return runs;

        void Flush()
        {
            if (current.Length == 0) return;
            runs.Add(new TextRun(current.ToString(), colors.Count > 0 ? colors.Peek() : null));
            current.Clear();
        }
    }

    /// <summary>The text without its color markup.</summary>
    public static string Strip(string text) => string.Concat(Parse(text).Select(r => r.Text));
}
