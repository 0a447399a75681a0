/*
 * Drops files on the running app from many starting screens and checks where the player ends up. A
 * usable picture must lead to the verify screen with the same stack of screens below it, wherever
 * it was dropped. An unusable file must leave the player on the same screen with a notice that
 * fades by itself, and the next good picture must still work. Both tests start from AtLibrary, go
 * to the screen under test, and confirm they got there before dropping anything.
 */
using Tessera.App.Library;
using Tessera.App.Shell;
using Tessera.Tests.Support;

namespace Tessera.Tests.Import;

public class DropAnywhereTests
{
    /// <summary>
    /// PhotoRig comes up on the camera screen, so the states above the menu are popped first. The
    /// caller owns the rig and must dispose it.
    /// </summary>
    private static PhotoRig AtLibrary()
    {
        var rig = new PhotoRig();
        rig.Machine.PopStateUntilReach([EGameState.MenuState]);
        AppHost.Settle(rig.Host);
        return rig;
    }

    [Theory]
    [InlineData(EGameState.MenuState)]
    [InlineData(EGameState.CategoryState)]
    [InlineData(EGameState.MyArtworkState)]
    [InlineData(EGameState.ImportState)]
    [InlineData(EGameState.PaintingState)]
    [InlineData(EGameState.ShareState)]
    [InlineData(EGameState.VerifyImageStage)]
    public void A_picture_dropped_on_any_screen_starts_the_photo_import_with_it(EGameState start)
    {
        using var rig = AtLibrary();
        var menu = (MainMenuState)rig.Machine.GetStateObject(EGameState.MenuState)!;
        // Screens that depend on a choice are reached the way a player would, by clicking or
        // tapping, so that their data is set. Painting needs a tapped picture, and sharing is
        // pushed on top of it. The verify screen is reached by a first drop, so there the second
        // drop meets an import already under way.
        switch (start)
        {
            case EGameState.CategoryState:
                menu.CategoryItemList[0].m_SeeAllButton!.Click();
                break;
            case EGameState.PaintingState or EGameState.ShareState:
                rig.Host.Tap(menu.CategoryItemList[0].PaintingItemList[0].Node);
                rig.Host.Step(60);
                if (start == EGameState.ShareState) rig.Machine.PushState(EGameState.ShareState);
                break;
            case EGameState.VerifyImageStage:
                rig.Host.Drop(rig.Png("first.png", 64, 64));
                rig.WaitForPicture();
                break;
            case EGameState.MenuState:
                break;
            default:
                rig.Machine.PushState(start);
                break;
        }
        AppHost.Settle(rig.Host);
        // Without this check, a start screen that never opened would go unnoticed and the case
        // would test some other screen.
        Assert.Equal(start, rig.Machine.CurrentState);

        rig.Host.Drop(rig.Png("photo.png", 120, 80));
        rig.WaitForPicture();
        AppHost.Settle(rig.Host);

        Assert.Equal(EGameState.VerifyImageStage, rig.Machine.CurrentState);
        // The top of the stack comes first. Category, painting or share screens open at the time
        // of the drop must be gone, so closing the import leads back to the menu.
        Assert.Equal([EGameState.VerifyImageStage, EGameState.CameraState, EGameState.ImportState, EGameState.MenuState], rig.Machine.Stack);
        Assert.Equal((96, 96), (rig.Verify.m_OriginalTexture!.Width, rig.Verify.m_OriginalTexture.Height));
        Assert.Equal("", PopupManager.Instance!.NoticeText);
    }

    // Refused where it was dropped: the player never sees the camera screen for a file that cannot be used.
    [Theory]
    [InlineData("notes.txt", "some text", FileDrop.NotAPicture, EGameState.MenuState)]
    [InlineData("broken.png", "not a png at all", "That file is not a PNG or JPEG picture.", EGameState.MenuState)]
    [InlineData("broken.png", "not a png at all", "That file is not a PNG or JPEG picture.", EGameState.PaintingState)]
    [InlineData("empty.jpg", "", "That file is empty: there is no picture in it.", EGameState.CategoryState)]
    public void Anything_else_dropped_gets_a_short_notice_on_that_screen_and_nothing_is_imported(string name, string content, string notice, EGameState on)
    {
        using var rig = AtLibrary();
        var menu = (MainMenuState)rig.Machine.GetStateObject(EGameState.MenuState)!;
        if (on == EGameState.CategoryState) menu.CategoryItemList[0].m_SeeAllButton!.Click();
        if (on == EGameState.PaintingState)
        {
            rig.Host.Tap(menu.CategoryItemList[0].PaintingItemList[0].Node);
            rig.Host.Step(60);
        }
        AppHost.Settle(rig.Host);
        Assert.Equal(on, rig.Machine.CurrentState);
        var file = Path.Combine(rig.Files.Path, name);
        File.WriteAllText(file, content);

        var seen = new HashSet<EGameState>();
        rig.Host.Drop(file);
        // The condition runs while the host steps and also records the current screen, so even a
        // brief visit to the camera screen would end up in the set and fail the comparison below.
        Assert.True(rig.StepUntil(() =>
        {
            seen.Add(rig.Machine.CurrentState);
            return rig.Notice.Length > 0;
        }), "no notice came");
        AppHost.Settle(rig.Host);
        rig.Host.Step(20); // faded in

        Assert.Equal(notice, PopupManager.Instance!.NoticeText);
        Assert.Contains(notice, AppHost.VisibleTexts(rig.Host));
        Assert.Equal([on], seen);
        Assert.Equal(on, rig.Machine.CurrentState);
        // A refused file must not leave a pick pending.
        Assert.Equal(0, rig.Picker.Busy);
        rig.Host.Step(300);
        Assert.Equal("", PopupManager.Instance.NoticeText); // it goes by itself
        Assert.Equal(on, rig.Machine.CurrentState);

        // The next picture dropped there goes through as before.
        rig.Host.Drop(rig.Png("photo.png", 120, 80));
        rig.WaitForPicture();
        AppHost.Settle(rig.Host);
        Assert.Equal(EGameState.VerifyImageStage, rig.Machine.CurrentState);
    }
}
