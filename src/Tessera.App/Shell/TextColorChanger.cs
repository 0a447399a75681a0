using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Routines;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.App.Shell;

/// <summary>Makes a label cycle through a list of colors, character by character.</summary>
public sealed partial class TextColorChanger : Component
{
    private static readonly string m_Pattern = "<color=#{0}>{1}</color>";
    private static readonly char[] m_IgnoreCharArray = [' ', '\n', '\t'];
    // Made by the source generator when the game is built: a regex compiled at run time costs the code generator
    // and its own jitted code, a few megabytes, for one pattern.
    [GeneratedRegex("<.*?>")]
    private static partial Regex Tags { get; }

    public Label? m_Text;
    public List<Color> m_ColorList = new();
    public bool m_LeftToRight = true;
    public float m_Interval = 1f;
    public float m_Delay;
    public int m_OffsetColor;

    protected override void Awake()
    {
        m_Text ??= GetComponent<Label>();
        if (m_Text == null) return;
        m_Text.Color = Color.White;
        m_Text.RichText = true;
    }

    protected override void OnEnable() => StartRoutine(Cycle());

    private IEnumerator<object?> Cycle()
    {
        yield return Wait.Seconds(m_Delay);
        while (true)
        {
            // Without colors there is nothing to cycle through; the label keeps its text.
            if (m_Text != null && m_ColorList.Count > 0) Step();
            yield return Wait.Seconds(m_Interval);
        }
    }

    /// <summary>Colors the label's text once and moves the offset on.</summary>
    public void Step()
    {
        var plain = Tags.Replace(m_Text!.Text, "");
        var n = m_ColorList.Count;
        if (m_OffsetColor >= n) m_OffsetColor -= n;
        var k = m_OffsetColor;
        var result = new StringBuilder();
        foreach (var c in plain)
        {
            if (Array.IndexOf(m_IgnoreCharArray, c) >= 0)
            {
                result.Append(c);
                continue;
            }
            while (k >= n) k -= n;
            while (k < 0) k += n;
            result.Append(string.Format(CultureInfo.InvariantCulture, m_Pattern, m_ColorList[k].ToHexRgb(), c));
            k = m_LeftToRight ? k - 1 : k + 1;
        }
        m_Text.Text = result.ToString();
        m_OffsetColor += 1;
    }
}
