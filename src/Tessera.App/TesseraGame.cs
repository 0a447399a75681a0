using Tessera.Platform;

namespace Tessera.App;

/// <summary>The game's entry point: registers its scenes and opens the start-up scene.</summary>
public static class TesseraGame
{
    /// <summary>Name of the start-up scene.</summary>
    public const string SplashSceneName = "Splash";

    /// <summary>Name of the main scene.</summary>
    public const string MainSceneName = "MainGame";

    /// <summary>Boots the game on a runtime; the host then steps frames.</summary>
    public static void Boot(Runtime runtime)
    {
        runtime.Scenes.Register(SplashSceneName, Shell.SplashSceneSetup.Build);
        runtime.Scenes.Register(MainSceneName, Scenes.MainSceneSetup.Build);
        runtime.Scenes.Load(SplashSceneName);
    }
}
