using Tessera.App.Services;
using Tessera.Platform.Scenes;

namespace Tessera.App.Shell;

/// <summary>
/// The back key (Escape on the desktop): answers an open question with no, otherwise leaves the current screen
/// the way its own back or close control would. On the library it does nothing.
/// </summary>
public sealed class BackKey : Component
{
    protected override void Update()
    {
        if (!Runtime.Input.GetKeyDown("Back")) return;
        var popups = PopupManager.Instance;
        if (popups is { IsShowingYesNoPanel: true })
        {
            popups.m_NoButton?.Click();
            return;
        }
        var gs = GameState.Instance;
        if (gs == null || gs.CurrentState == EGameState.MenuState || gs.GetStateObject(gs.CurrentState) is { IsAnimating: true }) return;
        SoundManager.Instance?.PlaySound2D(SoundType.ButtonClick, 1);
        if (gs.CurrentState is EGameState.CameraState or EGameState.VerifyImageStage) gs.PopStateUntilReach([EGameState.ImportState]);
        else gs.PopState();
    }
}
