using System.Numerics;
using Tessera.App.Scenes;
using Tessera.App.Shell;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.App.Import;

/// <summary>Builds the verify screen (<see cref="VerifyImageState"/>).</summary>
public static class VerifyImageStateSetup
{
    /// <summary>The verify screen: gray preview at the chosen grid, the grid slider, and Retake and Use.</summary>
    public static VerifyImageState Build(Node screens)
    {
        var panel = Ui.ScreenPanel(screens, nameof(EGameState.VerifyImageStage));
        var close = PhotoTemplates.TitleBarWithClose(panel, "GRID SIZE");
        var image = PhotoTemplates.Preview(panel);
        var slider = PhotoTemplates.ResolutionSlider(panel);
        Ui.Text(Ui.At(panel, "Hint", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -(PhotoTemplates.SliderTop + 150)), new Vector2(640, 44)),
            "More cells: more detail, more to paint", Theme.SmallSize, Theme.TextMuted);

        var retakeNode = Ui.At(panel, "Retake", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-165, 90), new Vector2(290, 110));
        var retake = Ui.Button(retakeNode, "Retake", Theme.SurfaceAlt, Theme.Text);
        var useNode = Ui.At(panel, "Use", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(165, 90), new Vector2(290, 110));
        var use = Ui.Button(useNode, "Use", Theme.Accent, Theme.Surface);

        var state = panel.AddComponent<VerifyImageState>();
        state.m_StateEffect = EStateEffect.RightToLeft;
        state.m_CloseButton = close;
        state.m_Image = image;
        state.m_Slider = slider;
        state.m_RetakeButton = retake;
        state.m_UseButton = use;
        return state;
    }
}
