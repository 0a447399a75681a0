/*
 * Shows the title on a plain canvas, whose loader component then starts loading the main scene
 * from its Start method.
 */
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.App.Scenes;

/// <summary>Builds the start-up scene.</summary>
public static class SplashSceneSetup
{
    public static void Build(Scene scene)
    {
        var canvas = scene.CreateRoot("SplashCanvas");
        canvas.AddComponent<Canvas>();
        Ui.Rect(canvas, Theme.Background);
        Ui.TextChild(canvas, "Title", "Tessera", 96, Theme.Accent, TextAlign.MiddleCenter, FontStyle.Bold);
        canvas.AddComponent<SplashLoader>();
    }

    /// <summary>Opens the main scene on the first frame.</summary>
    private sealed class SplashLoader : Component
    {
        /// <summary>
        /// The load is asynchronous; allowing activation on the returned operation lets the main
        /// scene take over without another call from here.
        /// </summary>
        protected override void Start() => Runtime.Scenes.LoadAsync(TesseraGame.MainSceneName).AllowSceneActivation = true;
    }
}
