using Tessera.App.Import;
using Tessera.Platform.Logging;
using Tessera.Platform.Scenes;
using Tessera.Platform.Services;

namespace Tessera.App.Shell;

/// <summary>
/// A file dropped on the window, on any screen: a picture starts the photo import with it (the camera screen takes it
/// as a pick from the album, and goes on to the verify screen); anything else gets a short notice.
/// </summary>
public sealed class FileDrop : Component
{
    /// <summary>The notice for a dropped file that is not a picture.</summary>
    public const string NotAPicture = "Only PNG and JPEG pictures can become paintings";

    protected override void Update()
    {
        var files = Runtime.Input.DroppedFiles;
        if (files.Count == 0) return;
        var picture = files.FirstOrDefault(PickedImage.LooksLikeImage);
        if (picture == null)
        {
            Log.Info($"Dropped file {files[0]} is not a picture; nothing imported");
            PopupManager.Instance?.ShowNotice(NotAPicture);
            return;
        }
        var machine = GameState.Instance;
        if (machine == null || machine.GetStateObject(EGameState.CameraState) is not CameraState camera) return;
        OpenCamera(machine);
        if (machine.CurrentState == EGameState.CameraState) camera.ImportDropped(picture);
    }

    // The import goes the way the player would go: Import tab, camera; the screens in between leave as usual (a
    // painting left this way stores its progress as on any way out).
    private static void OpenCamera(GameState machine)
    {
        if (machine.CurrentState == EGameState.CameraState) return;
        if (machine.Stack.Contains(EGameState.ImportState))
        {
            machine.PopStateUntilReachThenPush(EGameState.CameraState, [EGameState.ImportState]);
            return;
        }
        machine.PopStateUntilReachThenPush(EGameState.ImportState, [EGameState.MenuState]);
        machine.PushState(EGameState.CameraState);
    }
}
