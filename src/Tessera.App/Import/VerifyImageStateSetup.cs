/*
 * Assembles the verify screen as a panel under the given parent and returns its state component
 * with the controls already handed over. `Build` places the parts from the top down, gets the
 * color row and its picker from `ColorCountRow`, and adds the state last, once the controls it
 * needs exist. No click or value handler is attached here; `VerifyImageState` does that itself
 * from the fields it is given.
 */
using System.Numerics;
using Tessera.App.Scenes;
using Tessera.App.Shell;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.App.Import;

/// <summary>Builds the verify screen (<see cref="VerifyImageState"/>).</summary>
public static class VerifyImageStateSetup
{
    // The verify screen also holds the color count, so its preview is a little smaller than the camera's.
    private const float PreviewSide = 540;
    /// <summary>
    /// Distances down from the panel's top edge, negated where a node is placed. Each builds on the
    /// one before, so a larger preview pushes down the slider, the color row and the hint together.
    /// </summary>
    private const float SliderTop = PhotoTemplates.PreviewTop + PreviewSide + 16;
    private const float ColorsTop = SliderTop + 136;

    /// <summary>
    /// The verify screen: the painting as it will look at the chosen grid and colors, the grid slider, the color
    /// count, and Retake and Use.
    /// </summary>
    public static VerifyImageState Build(Node screens)
    {
        var panel = Ui.ScreenPanel(screens, nameof(EGameState.VerifyImageStage));
        var close = PhotoTemplates.TitleBarWithClose(panel, "NEW PAINTING");
        var image = PhotoTemplates.Preview(panel, PreviewSide);
        var slider = PhotoTemplates.ResolutionSlider(panel, SliderTop);
        var colors = ColorCountRow(panel, ColorsTop);
        // The 140 clears the color row: its buttons start 56 below `ColorsTop` and are 72 high,
        // ending at 128, which leaves 12. A change to those sizes in `ColorCountRow` must be
        // matched here.
        Ui.Text(Ui.At(panel, "Hint", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -(ColorsTop + 140)), new Vector2(640, 44)),
            "More cells and colors: more detail, more to paint", Theme.SmallSize, Theme.TextMuted);

        // Both buttons hang from the bottom edge, so the offsets above don't move them. Centred at
        // -165 and 165 and 290 wide, they span -310 to -20 and 20 to 310, 40 apart.
        var retakeNode = Ui.At(panel, "Retake", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-165, 90), new Vector2(290, 110));
        var retake = Ui.Button(retakeNode, "Retake", Theme.SurfaceAlt, Theme.Text);
        var useNode = Ui.At(panel, "Use", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(165, 90), new Vector2(290, 110));
        var use = Ui.Button(useNode, "Use", Theme.Accent, Theme.Surface);

        // `VerifyImageState.Awake` skips a control whose field is null, so one left out below
        // would stay without a handler and raise no error.
        var state = panel.AddComponent<VerifyImageState>();
        state.m_StateEffect = EStateEffect.RightToLeft;
        state.m_CloseButton = close;
        state.m_Image = image;
        state.m_Slider = slider;
        state.m_ColorCountPicker = colors;
        state.m_RetakeButton = retake;
        state.m_UseButton = use;
        return state;
    }

    /// <summary>The "Colors" caption over one button for each color count, side by side.</summary>
    private static ColorCountPicker ColorCountRow(Node panel, float top)
    {
        const float width = 580, gap = 10, height = 72;
        var captions = Ui.At(panel, "ColorsCaption", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(width, 50));
        Ui.Text(Ui.Fill(captions, "Label"), "Colors", Theme.BodySize, Theme.TextMuted, TextAlign.MiddleLeft, FontStyle.Bold);
        var row = Ui.At(panel, "Colors", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -(top + 56)), new Vector2(width, height));
        var counts = PhotoPainting.ColorCounts.ToArray();
        // The buttons share what the gaps leave: four counts would give (580 - 30) / 4 = 137.5
        // each, starting at 0, 147.5, 295 and 442.5 and ending exactly at 580.
        var side = (width - gap * (counts.Length - 1)) / counts.Length;
        var buttons = new Button[counts.Length];
        var labels = new Label[counts.Length];
        for (var i = 0; i < counts.Length; i++)
        {
            var text = PhotoPainting.Describe(counts[i]);
            var node = Ui.At(row, text, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(i * (side + gap), 0), new Vector2(side, height));
            buttons[i] = Ui.Button(node, "", Theme.SurfaceAlt, Theme.Text, Theme.BodySize, height / 2);
            labels[i] = Ui.TextChild(node, "Caption", text, Theme.BodySize, Theme.Text, TextAlign.MiddleCenter, FontStyle.Bold);
        }
        var picker = row.AddComponent<ColorCountPicker>();
        // The three arrays run in parallel: index i is the same color count in each. The off
        // colors repeat those the buttons and captions were created with above.
        picker.m_Buttons = buttons;
        picker.m_Captions = labels;
        picker.m_Counts = counts;
        picker.m_OnColor = Theme.Text;
        picker.m_OnTextColor = Theme.Surface;
        picker.m_OffColor = Theme.SurfaceAlt;
        picker.m_OffTextColor = Theme.Text;
        return picker;
    }
}
