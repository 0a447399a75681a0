using Tessera.Platform.Scenes;

namespace Tessera.App.Scenes;

/// <summary>Builds the main scene.</summary>
public static class MainSceneSetup
{
    public static void Build(Scene scene)
    {
    }
}
