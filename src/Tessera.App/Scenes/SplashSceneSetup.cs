using Tessera.Platform.Scenes;

namespace Tessera.App.Scenes;

/// <summary>Builds the start-up scene.</summary>
public static class SplashSceneSetup
{
    public static void Build(Scene scene)
    {
    }
}
