/*
 * Builds the splash screen's node tree in one pass, handing the title to TextColorChanger for
 * animation and the finished progress slider to SplashScene.
 */
using System.Numerics;
using Tessera.App.Scenes;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.App.Shell;

/// <summary>Builds the start-up scene (<see cref="SplashScene"/>): the game's name in cycling colors and the progress bar.</summary>
public static class SplashSceneSetup
{
    public static void Build(Scene scene)
    {
        var canvas = scene.CreateRoot("SplashCanvas");
        canvas.AddComponent<Canvas>();
        Ui.Rect(canvas, Theme.Background);
        var title = Ui.Text(Ui.At(canvas, "Title", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(640, 140)),
            "Tessera", 120, Theme.Accent, TextAlign.MiddleCenter, FontStyle.Bold);
        // Goes on the label's own node because its Awake looks the Label up there; it also turns
        // the label white, replacing the accent color.
        var cycle = title.Node.AddComponent<TextColorChanger>();
        cycle.m_ColorList.AddRange(Theme.BrandColors);
        // Each 0.35 s step shifts the colors one letter right: the color on "T" is on "e" next.
        cycle.m_Interval = 0.35f;
        Ui.Text(Ui.At(canvas, "Tagline", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(640, 60)),
            "Color by number, one tile at a time", Theme.BodySize, Theme.TextMuted);

        var bar = Ui.At(canvas, "Progress", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 220), new Vector2(480, 22));
        Ui.Rect(bar, Theme.SurfaceAlt, 11);
        var fill = Ui.Fill(bar, "Fill");
        Ui.Rect(fill, Theme.Accent, 11).RaycastTarget = false;
        var slider = bar.AddComponent<Slider>();
        slider.Fill = fill;
        // The bar only displays progress, so the player cannot drag it.
        slider.Interactable = false;
        canvas.AddComponent<SplashScene>().m_Slider = slider;
    }
}
