using Tessera.App.Import;
using Tessera.App.Services;
using Tessera.Platform.Logging;
using Tessera.Platform.Scenes;
using Tessera.Platform.Services;

namespace Tessera.App.Shell;

/// <summary>
/// A file dropped on the window, on any screen: a picture starts the photo import with it (the camera screen takes it
/// as a pick from the album, and goes on to the verify screen); anything else gets a short notice. Dropped on another
/// screen than the camera, the picture is first read and copied by the photo picker, off the frame loop, while the
/// player stays where they dropped it: one that cannot be used is told there, and only a usable one opens the camera.
/// </summary>
public sealed class FileDrop : Component
{
    /// <summary>The notice for a dropped file that is not a picture.</summary>
    public const string NotAPicture = "Only PNG and JPEG pictures can become paintings";

    // Drops handed to the picker from another screen whose outcome has not come back yet.
    private int _checking;
    private IPhotoPicker? _picker;

    /// <summary>Whether a picture dropped on another screen is still being read.</summary>
    public bool IsChecking => _checking > 0;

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
        if (machine.CurrentState == EGameState.CameraState)
        {
            camera.ImportDropped(picture);
            return;
        }
        var picker = camera.m_ImagePicker ?? Runtime.Services.PhotoPicker;
        if (picker == null)
        {
            // Nothing can read it off the frame loop: the camera screen says so, as it does for the album.
            OpenCamera(machine);
            if (machine.CurrentState == EGameState.CameraState) camera.ImportDropped(picture);
            return;
        }
        SoundManager.Instance?.PlaySound2D(SoundType.ButtonClick, 1);
        Listen(picker);
        _checking++;
        picker.Import(picture, CameraState.PickerFileName, CameraState.PickerMaxSize);
    }

    protected override void OnDestroy() => StopListening();

    private void Listen(IPhotoPicker picker)
    {
        if (_picker == picker) return;
        StopListening();
        _picker = picker;
        picker.PickCompleted += OnChecked;
        picker.PickFailed += OnRefused;
    }

    // Only while a drop is being read, so a pick nobody waits for is still logged as such by the picker.
    private void StopListening()
    {
        if (_picker == null) return;
        _picker.PickCompleted -= OnChecked;
        _picker.PickFailed -= OnRefused;
        _picker = null;
    }

    // True when this outcome is one of ours for this component to act on. When the camera screen is open by now, it
    // hears the picker itself and takes the outcome as any pick.
    private bool TakeOutcome(out GameState? machine)
    {
        machine = null;
        if (_checking == 0) return false;
        if (--_checking == 0) StopListening();
        machine = GameState.Instance;
        return machine != null && machine.CurrentState != EGameState.CameraState;
    }

    private void OnChecked(string copy)
    {
        if (!TakeOutcome(out var machine) || machine!.GetStateObject(EGameState.CameraState) is not CameraState camera) return;
        OpenCamera(machine);
        if (machine.CurrentState == EGameState.CameraState) camera.TakeDroppedCopy(copy);
    }

    private void OnRefused(string message)
    {
        if (!TakeOutcome(out _)) return;
        Log.Error(message);
        PopupManager.Instance?.ShowNotice(message);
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
