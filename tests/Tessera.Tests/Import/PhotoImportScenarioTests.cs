/*
 * Drives the headless game through one whole photo import with taps on its own buttons: from the
 * HUD to the import screen, the camera, the check of the shot and the painting, then Back. Each
 * stage looks up the next state object through GameState and steps frames until that state is
 * current and no longer animating, because the next tap relies on it. What was stored is checked
 * in DataManager and on disk.
 */
using Tessera.App.Coloring;
using Tessera.App.Content;
using Tessera.App.Import;
using Tessera.App.Shell;
using Tessera.Platform.Hosting;
using Tessera.Tests.Support;

namespace Tessera.Tests.Import;

public class PhotoImportScenarioTests
{
    [Fact]
    public void A_camera_picture_becomes_a_painting_that_opens_and_then_shows_on_the_import_screen()
    {
        using var host = AppHost.Boot();
        var gs = GameState.Instance!;
        host.Tap(host.Runtime.FindObjectsOfType<Hud>().Single().m_ImportButton!.Node);
        AppHost.Settle(host);
        var import = (ImportState)gs.GetStateObject(EGameState.ImportState)!;
        host.Tap(import.m_CameraButton!.Node);
        var camera = (CameraState)gs.GetStateObject(EGameState.CameraState)!;
        Assert.True(host.StepUntil(() => gs.CurrentState == EGameState.CameraState && !camera.IsAnimating && camera.m_ScaleTexture != null, 120),
            "no camera frame reached the preview");
        Assert.Equal(64, camera.m_ScaleTexture!.Width);

        host.Tap(camera.m_TakePictureButton!.Node);
        var verify = (VerifyImageState)gs.GetStateObject(EGameState.VerifyImageStage)!;
        Assert.True(host.StepUntil(() => gs.CurrentState == EGameState.VerifyImageStage && !verify.IsAnimating, 120));
        host.Tap(verify.m_UseButton!.Node);
        var painting = (PaintingState)gs.GetStateObject(EGameState.PaintingState)!;
        Assert.True(host.StepUntil(() => gs.CurrentState == EGameState.PaintingState && !painting.IsAnimating, 300), "the painting screen did not open");

        var stored = Assert.Single(DataManager.Instance.CustomPaintingItemDataList!);
        Assert.Equal((64, 64), (stored.Width, stored.Height));
        Assert.Same(stored, DataManager.Instance.CurrentPaintingItem!.PaintingItemData);
        Assert.True(File.Exists(Path.Combine(host.Services.DataPath, "CustomPaintingItem", "0.json")));
        // The top of the stack comes first. The camera and verify screens are gone from it, which
        // is why Back below lands on the import screen.
        Assert.Equal([EGameState.PaintingState, EGameState.ImportState, EGameState.MenuState], gs.Stack);

        host.Key("Back");
        host.Step();
        AppHost.Settle(host);
        Assert.Equal(EGameState.ImportState, gs.CurrentState);
        var thumbnail = Assert.Single(import.m_Grid!.Children);
        // The same 0 that names the JSON file, which ties the thumbnail to the stored painting.
        Assert.Equal("0", thumbnail.Name);
    }
}
