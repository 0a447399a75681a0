using Tessera.App.Shell;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.App.Scenes;

/// <summary>Builds the main scene: the state machine and every screen.</summary>
public static class MainSceneSetup
{
    public static void Build(Scene scene)
    {
        var canvasNode = scene.CreateRoot("MainCanvas");
        canvasNode.AddComponent<Canvas>();
        var screens = Ui.Fill(canvasNode, "Screens");
        var gameState = new Node("GameState", canvasNode).AddComponent<GameState>();
        gameState.m_DefaultState = EGameState.MenuState;

        BaseState Placeholder(EGameState value, string title, params (string, Action<GameState>)[] actions)
        {
            var panel = Ui.ScreenPanel(screens, value.ToString());
            var state = new PlaceholderState { Title = title, Value = value };
            state.Actions.AddRange(actions);
            return panel.AddComponent(state);
        }

        gameState.m_MainMenuState = Placeholder(EGameState.MenuState, "LIBRARY",
            ("See all", g => g.PushState(EGameState.CategoryState)),
            ("Open a painting", g => g.PushState(EGameState.PaintingState)),
            ("My Artwork", g => g.PushState(EGameState.MyArtworkState)),
            ("Import", g => g.PushState(EGameState.ImportState)));
        gameState.m_CategoryState = Placeholder(EGameState.CategoryState, "CATEGORY");
        gameState.m_PaintingState = Placeholder(EGameState.PaintingState, "PAINTING",
            ("Share", g => g.PushState(EGameState.ShareState)));
        gameState.m_MyArtworkState = Placeholder(EGameState.MyArtworkState, "MY ARTWORK");
        gameState.m_ImportState = Placeholder(EGameState.ImportState, "IMPORT",
            ("Camera", g => g.PushState(EGameState.CameraState)));
        gameState.m_CameraState = Placeholder(EGameState.CameraState, "CAMERA",
            ("Take picture", g => g.PushState(EGameState.VerifyImageStage)));
        gameState.m_VerifyImageState = Placeholder(EGameState.VerifyImageStage, "VERIFY",
            ("Use", g => g.PopStateUntilReachThenPush(EGameState.PaintingState, [EGameState.ImportState])));
        gameState.m_ShareState = Placeholder(EGameState.ShareState, "SHARE");
    }
}
