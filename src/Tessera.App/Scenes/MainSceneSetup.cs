using Tessera.App.Coloring;
using Tessera.App.Content;
using Tessera.App.Import;
using Tessera.App.Library;
using Tessera.App.Services;
using Tessera.App.Share;
using Tessera.App.Shell;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.App.Scenes;

/// <summary>
/// Puts the main scene together: the state machine with one screen per value, the tab bar, the popups and the sound.
/// Each screen's widgets are built by the setup beside the screen (<c>MainMenuStateSetup</c> beside
/// <c>MainMenuState</c>, and so on); the pieces they share live in <see cref="Templates"/>, <see cref="Ui"/> and <see cref="Theme"/>.
/// </summary>
public static class MainSceneSetup
{
    public static void Build(Scene scene)
    {
        var canvasNode = scene.CreateRoot("MainCanvas");
        canvasNode.AddComponent<Canvas>();
        Ui.Rect(canvasNode, Theme.Background);
        var screens = Ui.Fill(canvasNode, "Screens");
        var gameState = new Node("GameState", canvasNode).AddComponent<GameState>();
        gameState.m_DefaultState = EGameState.MenuState;

        var thumbnail = Templates.PaintingItem();
        gameState.m_MainMenuState = MainMenuStateSetup.Build(screens, thumbnail);
        gameState.m_CategoryState = CategoryStateSetup.Build(screens);
        gameState.m_MyArtworkState = MyArtworkStateSetup.Build(screens);
        gameState.m_ImportState = ImportStateSetup.Build(screens, thumbnail);
        gameState.m_PaintingState = PaintingStateSetup.Build(screens);
        gameState.m_CameraState = CameraStateSetup.Build(screens);
        gameState.m_VerifyImageState = VerifyImageStateSetup.Build(screens);
        gameState.m_ShareState = ShareStateSetup.Build(screens);
        gameState.CurrentThumbnail = () => DataManager.Instance.CurrentPaintingItem is { IsDestroyed: false } item ? item.Node : null;

        var popups = new Node("Popups", canvasNode).AddComponent<PopupManager>();
        popups.m_HudGroup = HudSetup.Build(canvasNode);
        PopupManagerSetup.BuildYesNoPanel(canvasNode, popups);
        popups.m_LoadingPanelGroup = PopupManagerSetup.BuildLoadingPanel(canvasNode);
        PopupManagerSetup.BuildNotice(canvasNode, popups);
        new Node("FileDrop", canvasNode).AddComponent<FileDrop>();

        new Node("BackKey", canvasNode).AddComponent<BackKey>();
        var sound = new Node("Sound", canvasNode).AddComponent<SoundManager>();
        SoundSynth.Fill(sound);
        MessageDialog.Install(scene);
    }
}
