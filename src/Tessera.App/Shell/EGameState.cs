namespace Tessera.App.Shell;

/// <summary>The screens of the app; the names are also reported to analytics.</summary>
public enum EGameState
{
    MenuState = 0,
    CategoryState = 1,
    PaintingState = 2,
    MyArtworkState = 3,
    ImportState = 4,
    CameraState = 5,
    VerifyImageStage = 6,
    ShareState = 9,
}
