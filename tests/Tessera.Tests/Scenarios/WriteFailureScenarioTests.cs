/*
 * Blocks a path the game is about to write to, triggers the write through the real button, and
 * then clears the path and presses again. A folder is replaced by a file in one test, and a file's
 * place is taken by a folder in the other, which makes the write fail without any fake file
 * system. After the failure the tests look at the notice, the current state and the stored data;
 * after the retry they look for exactly one result.
 */
using Tessera.App.Content;
using Tessera.App.Library;
using Tessera.App.Share;
using Tessera.App.Shell;
using Tessera.Platform.Hosting;
using Tessera.Tests.Import;
using Tessera.Tests.Support;

namespace Tessera.Tests.Scenarios;

// Files the game writes besides progress: a photo painting and the share picture. When they cannot be written the
// player is told, nothing half-made is left, and trying again once the way is clear works.
public class WriteFailureScenarioTests
{
    [Fact]
    public void A_photo_painting_that_cannot_be_written_is_told_and_nothing_is_listed_counted_or_opened()
    {
        using var rig = new PhotoRig();
        rig.Host.Drop(rig.Png("photo.png", 120, 120));
        rig.WaitForPicture();
        Assert.Equal(EGameState.VerifyImageStage, rig.Machine.CurrentState);
        var folder = Path.Combine(rig.Host.Services.DataPath, DataManager.CustomPaintingItemFolder);
        Directory.Delete(folder, true);
        // With a file under the folder's name, neither the folder nor anything inside it can be
        // created, so saving the painting has to fail.
        File.WriteAllText(folder, "a file where the folder should be");

        rig.Click(rig.Verify.m_UseButton);
        rig.Host.Step(10);

        Assert.StartsWith("The painting could not be saved:", rig.Notice);
        Assert.Equal(EGameState.VerifyImageStage, rig.Machine.CurrentState);
        Assert.Empty(DataManager.Instance.CustomPaintingItemDataList!);
        // The stored id key must be absent as well: a failed attempt may not use up an id. The
        // retry below confirms this by writing 0.json.
        Assert.False(rig.Host.Services.Prefs.HasKey("CustomDataIdPrefix"));
        Assert.NotNull(rig.Verify.m_ScaleTexture); // Use can be pressed again

        File.Delete(folder);
        rig.Click(rig.Verify.m_UseButton);
        Assert.True(rig.Host.StepUntil(() => rig.Machine.CurrentState == EGameState.PaintingState, 120));
        Assert.Single(DataManager.Instance.CustomPaintingItemDataList!);
        Assert.True(File.Exists(Path.Combine(folder, "0.json")));
    }

    [Fact]
    public void A_share_picture_that_cannot_be_written_is_told_and_the_share_does_not_wait_for_it_for_ever()
    {
        using var host = AppHost.Boot();
        var menu = (MainMenuState)GameState.Instance!.GetStateObject(EGameState.MenuState)!;
        host.Tap(menu.CategoryItemList[0].PaintingItemList[0].Node);
        host.Step(120);
        GameState.Instance.PushState(EGameState.ShareState);
        AppHost.Settle(host);
        var share = (ShareState)GameState.Instance.GetStateObject(EGameState.ShareState)!;
        var picture = Path.Combine(host.Services.DataPath, "ScreenShot.png");
        // A directory now holds the picture's name, and its own subdirectory keeps it from being
        // empty, so writing a file at that path fails.
        Directory.CreateDirectory(Path.Combine(picture, "in the way"));
        var sheet = (RecordingShareSheet)host.Services.ShareSheet;
        host.Step(600); // the replay is over
        // Counted after the replay is over, because a replay routine that ended later would upset
        // the comparison after the failed share.
        var routines = host.Runtime.Routines.Count;

        share.m_ShareButton!.Click();
        host.Step(5);

        Assert.StartsWith("The picture could not be saved:", PopupManager.Instance!.NoticeText);
        Assert.Empty(sheet.Shares);
        Assert.Equal(routines, host.Runtime.Routines.Count); // the share routine has ended

        Directory.Delete(picture, true);
        share.m_ShareButton.Click();
        host.Step(5);
        Assert.Single(sheet.Shares, s => s.Mime == "image/png"); // the time-lapse .gif may follow it
    }
}
